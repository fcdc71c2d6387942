namespace Ostrevo.Practice.Rules;

/// <summary>
/// The rules a practice game is played by: variant, score limits and bag limit.
/// A game takes its own copy when it is created, so nothing that later rewrites the shared
/// table record (a sign-in answer, a lobby reset) can change a game in progress.
/// </summary>
public sealed record PracticeSettings
{
    /// <summary>The choices of the set-up dialog's maximum-score stepper.</summary>
    public static IReadOnlyList<int> _MaxValues { get; } = [10, 20, 50, 100, 150, 200, 300];
    /// <summary>The choices of the minimum-score stepper, from -10 towards -300.</summary>
    public static IReadOnlyList<int> _MinValues { get; } = [-10, -20, -50, -100, -150, -200, -300];
    /// <summary>The choices of the bag-limit stepper.</summary>
    public static IReadOnlyList<int> _BagAmount { get; } = [2, 3, 4, 5, 6, 7, 8, 9, 10];

    public Varient _varient { get; }
    /// <summary>A total at or above this ends the game (positive).</summary>
    public int _maxPoint { get; }
    /// <summary>A total at or below this ends the game (negative).</summary>
    public int _minPoint { get; }
    /// <summary>Running bags at or above this cost a penalty.</summary>
    public int _bagAmount { get; }

    public PracticeSettings(Varient varient, int maxPoint, int minPoint, int bagAmount)
    {
        if (!IsPracticeVarient(varient))
            throw new ArgumentOutOfRangeException(nameof(varient), varient, "not a practice variant");
        // A limit on the wrong side of zero would end every game after its first round,
        // and a bag limit below 1 would charge the penalty every round.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxPoint);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(minPoint, 0);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bagAmount);
        _varient = varient;
        _maxPoint = maxPoint;
        _minPoint = minPoint;
        _bagAmount = bagAmount;
    }

    /// <summary>The settings at the set-up dialog's stepper positions; positions outside a table are held at its ends.</summary>
    public static PracticeSettings FromChoices(Varient varient, int maxIndex, int minIndex, int bagIndex) =>
        new(varient, Pick(_MaxValues, maxIndex), Pick(_MinValues, minIndex), Pick(_BagAmount, bagIndex));

    /// <summary>Solo is every seat for itself; the other four variants are played by partnerships.</summary>
    public bool IsSolo => _varient == Varient.solo;

    public static bool IsPracticeVarient(Varient v) => v is >= Varient.normal and <= Varient.suicide;

    /// <summary>The variant as the table labels it: "CLASSIC" for normal, else the name in capitals.</summary>
    public string ModeLabel => _varient == Varient.normal ? "CLASSIC" : _varient.ToString().ToUpperInvariant();

    private static int Pick(IReadOnlyList<int> table, int index) => table[Math.Clamp(index, 0, table.Count - 1)];
}
