using System.Globalization;
using Ostrevo.Engine;

namespace Ostrevo.Table;

/// <summary>The notice of a marriage: the bid it moves the target to.</summary>
public sealed class MarriageUI : TableNotice
{
    public Text? updatedBid;

    /// <summary>The notice of the bid the marriage moved to; it says raised when it is above the bid before (when known, 1 or more).</summary>
    public void Init(int bid, int before = 0)
    {
        string how = before >= 1 && bid > before ? "Bid Raised to " : "Bid Reduced to ";
        if (updatedBid != null) updatedBid.Content = how + bid.ToString(CultureInfo.InvariantCulture);
    }

    public static Node Build(Node parent)
    {
        var (root, line) = Frame(parent, "MarriageUI", new Color(120, 20, 60, 210));
        UiKit.Label(root, "Caption", "MARRIAGE", 0, -60, 400, 50, 34, UiKit.Gold);
        root.Add(new MarriageUI { updatedBid = line });
        return root;
    }
}
