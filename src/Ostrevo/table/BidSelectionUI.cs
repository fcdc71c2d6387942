using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Table;

/// <summary>
/// The local bidder's bid popup: a grid of bids (14 and up, button k standing for 14 + k; "28"
/// and "29" each have their own grid) and a pass control, which the first bidder of a deal cannot
/// use. Bids at or below the last bid are disabled. Closing slides the grid out and destroys it.
/// </summary>
public sealed class BidSelectionUI : Single<BidSelectionUI>
{
    public const int LowestBid = 14;
    /// <summary>Where the grid waits outside the popup.</summary>
    public const float OutX = 850;

    public Node? Bid_Option;
    public Node? _rectTrans;
    public List<Button> bidButtons = new();
    public List<Button> bid29Buttons = new();
    public Node?[] bidSelectionItems = new Node?[2];
    public Button? ActionButtonsBeforePopup;
    public Button?[] ActionButtonsForPass = new Button?[2];
    public List<int> tmpBtnList = new();
    public Node? Bid_Selection;

    private bool _closing;

    private static bool Is28 => GS.InstOrNull?._tableInfo.tableName == "28Cards";

    /// <summary>The grid in use on this table.</summary>
    public List<Button> Grid => bidSelectionItems[0] is { Active: true } ? bidButtons : bid29Buttons;

    protected override void OnAwake()
    {
        tmpBtnList = new List<int>();
        bool is28 = Is28;
        bidSelectionItems[0]?.SetActive(is28);
        bidSelectionItems[1]?.SetActive(!is28);
        Bid_Selection = bidSelectionItems[is28 ? 0 : 1] ?? Bid_Selection;
        bool mayPass = MayPass;
        if (ActionButtonsBeforePopup != null) ActionButtonsBeforePopup.Interactable = mayPass;
        foreach (var b in ActionButtonsForPass) if (b != null) b.Interactable = mayPass;
    }

    /// <summary>Someone has bid in this deal, so the local bidder may pass.</summary>
    public static bool MayPass => (PlayUI.Inst?.highestBid ?? 0) > 0;

    /// <summary>Prepares the popup for the local seat and slides the grid in.</summary>
    public void InitBidSelectUI(int myseatIndex, int lastBid)
    {
        var table = PlayUI.Inst;
        if (table == null) return;
        if (table.highestBid == 0) Invoke(nameof(playVoice), 0.3f, playVoice);
        ProfileUI.Inst?.OpenProfileScreen(false);
        if (table.normalScore != null && Vector2.DistanceSquared(table.normalScore.Node.Scale, Vector2.One) < 1e-10f) table.normalScore.OnHideScore();
        if (table.soloScore != null && Vector2.DistanceSquared(table.soloScore.Node.Scale, Vector2.One) < 1e-10f) table.soloScore.OnHideScore();
        if (table.SeatOf(myseatIndex) == null || table.SeatOf((myseatIndex + 2) % 4) == null) return;

        tmpBtnList = new List<int>();
        for (int i = 0; i <= lastBid - LowestBid; i++) tmpBtnList.Add(i);
        var grid = Grid;
        foreach (var b in grid) b.Interactable = true;
        // a last bid beyond the grid disables the whole grid and nothing more
        foreach (int i in tmpBtnList) if (i < grid.Count) grid[i].Interactable = false;

        if (_rectTrans != null) _rectTrans.Scale = Vector2.One;
        table.UserSeeCard();
        if (Bid_Selection != null) Tweens.MoveLocal(Bid_Selection, new Vector2(0, Bid_Selection.LocalPosition.Y), 0.3f).SetEase(Ease.InExpo);
    }

    public void playVoice() => PlayUI.Inst?.PlaySFX(3);

    /// <summary>A bid (0 passes): click sound, close, send.</summary>
    public void onBidSelectionClick(int bid_value)
    {
        if (_closing || (bid_value == 0 && !MayPass)) return;
        GS.InstOrNull?.PlaySFX(0);
        CloseScreen();
        PlayUI.Inst?.SentSelectBid(bid_value);
    }

    /// <summary>The option panel: "see" shows the grid, "nil" passes.</summary>
    public void onBidOptionalBtnClick(string str)
    {
        if (_closing) return;
        GS.InstOrNull?.PlaySFX(0);
        PlayUI.Inst?.UserSeeCard();
        if (Bid_Option != null) Tweens.MoveLocal(Bid_Option, new Vector2(-650, Bid_Option.LocalPosition.Y), 0.3f).SetEase(Ease.OutExpo);
        if (str == "see")
        {
            if (Bid_Selection != null) Tweens.MoveLocal(Bid_Selection, new Vector2(0, Bid_Selection.LocalPosition.Y), 0.3f).SetEase(Ease.InExpo);
        }
        else if (str == "nil" && MayPass)
        {
            PlayUI.Inst?.SentSelectBid(0);
            CloseScreen();
        }
    }

    /// <summary>Slides the grid out and destroys the popup when the slide ends.</summary>
    public void CloseScreen()
    {
        if (_closing) return;
        _closing = true;
        if (Bid_Selection == null)
        {
            HideBidScreen();
            return;
        }
        Tweens.MoveLocal(Bid_Selection, new Vector2(OutX, Bid_Selection.LocalPosition.Y), 0.3f).SetEase(Ease.OutExpo).OnComplete(HideBidScreen).SetOwner(this);
    }

    public void HideBidScreen() => Node.Destroy();

    /// <summary>Where the popup stands and its size: right of the own seat (its picture, name, chips and
    /// bid bubble stay in sight), under the side seats and the centre's status box, above the hand,
    /// and left of the viewers' and invitation buttons.</summary>
    public static readonly Vector2 At = new(30, 362), Size = new(580, 500);
    private const int PerRow = 5;
    private const float Pitch = 112;

    /// <summary>The popup: a panel beside the own seat with the grids and the pass button.</summary>
    public static Node Build(Node parent)
    {
        var root = UiKit.Node(parent, "BidSelectionUI", At.X, At.Y, Size.X, Size.Y);
        root.Scale = Vector2.Zero;
        var ui = new BidSelectionUI { _rectTrans = root };
        var holder = UiKit.Node(root, "Holder", 0, 0, Size.X, Size.Y);
        holder.Add(new RectMask());
        ui.bidSelectionItems[0] = BuildGrid(holder, "Grid28", 15, ui.bidButtons, ui);
        ui.bidSelectionItems[1] = BuildGrid(holder, "Grid29", 16, ui.bid29Buttons, ui);
        ui.Bid_Selection = ui.bidSelectionItems[0];
        // The table only ever brings the grid in, so the option panel stays out of sight and out of
        // reach: parked beside the grid it would lie over the bids of the grid's second row.
        ui.Bid_Option = UiKit.Node(holder, "Option", -650, 0, Size.X, Size.Y);
        UiKit.Button(ui.Bid_Option, "See", "SEE CARDS", "see", ui.onBidOptionalBtnClick, 0, -70, 340, 110);
        UiKit.Button(ui.Bid_Option, "Nil", "NIL", "nil", ui.onBidOptionalBtnClick, 0, 70, 340, 110, UiKit.ButtonRed);
        ui.Bid_Option.SetActive(false);
        root.Add(ui);
        return root;
    }

    private static Node BuildGrid(Node parent, string name, int count, List<Button> buttons, BidSelectionUI ui)
    {
        var grid = UiKit.Node(parent, name, OutX, 0, Size.X, Size.Y);
        grid.Add(new Image(new Color(0, 0, 0, 150)) { CornerRadius = 30 });
        float left = -(PerRow - 1) * Pitch / 2, top = -Size.Y / 2 + 70;
        for (int k = 0; k < count; k++)
        {
            int bid = LowestBid + k;
            float x = left + (k % PerRow) * Pitch, y = top + (k / PerRow) * Pitch;
            buttons.Add(UiKit.Button(grid, "Bid" + bid, bid.ToString(System.Globalization.CultureInfo.InvariantCulture), "bid",
                _ => ui.onBidSelectionClick(bid), x, y, 100, 100, UiKit.ButtonBlue, 44));
        }
        // the pass button closes the last row, after its bids
        int lastRow = (count - 1) / PerRow, inLast = count - lastRow * PerRow;
        bool ownRow = inLast >= PerRow - 2;
        float passY = top + (ownRow ? lastRow + 1 : lastRow) * Pitch;
        float passLeft = ownRow ? left - 50 : left + inLast * Pitch - 50;
        float passW = left + (PerRow - 1) * Pitch + 50 - passLeft;
        var pass = UiKit.Button(grid, "Pass", "PASS", "pass", _ => ui.onBidSelectionClick(0), passLeft + passW / 2, passY, passW, 100, UiKit.ButtonRed);
        if (name == "Grid28") ui.ActionButtonsForPass[0] = pass;
        else ui.ActionButtonsForPass[1] = pass;
        return grid;
    }
}
