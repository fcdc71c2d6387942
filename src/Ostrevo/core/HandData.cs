namespace Ostrevo.Core;

/// <summary>One hand's score columns in sheet order.</summary>
public sealed class HandData
{
    public int Bid, Made, RoundBags, Bonus, RoundPoints, BagPenalty, TotalBags, TotalPoints;

    public HandData() { }

    /// <summary>A new hand carrying the running totals of <paramref name="obj"/>.</summary>
    public HandData(HandData obj)
    {
        TotalBags = obj.TotalBags;
        TotalPoints = obj.TotalPoints;
    }

    public bool isZero => Bid == 0 && Made == 0;

    public HandData Clone() => (HandData)MemberwiseClone();
}
