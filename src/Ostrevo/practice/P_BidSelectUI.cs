using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Practice;

/// <summary>
/// The practice bidding: the turn passes from seat to seat from the seat that leads; each robot bids
/// after a pause of 1 to 2 s (real time), the player on a panel that offers exactly the bids the
/// variant allows (in classic first the blind-nil offer). Every bid shows in a speech bubble and in
/// the seat's made/bid label; after the fourth the first trick starts.
/// </summary>
public sealed class P_BidSelectUI : Single<P_BidSelectUI>
{
    public P_PlayUI Table = null!;
    /// <summary>How far beside its place a panel waits, out of sight: the bid buttons right, the offer left.</summary>
    public const float OutX = 1200;
    /// <summary>The panel of bid buttons; slides in to x 0 and out to x <see cref="OutX"/>.</summary>
    public Node Bid_Selection = null!;
    /// <summary>The blind-nil offer ("see" / "nil"); slides in to x 0 and out to x −<see cref="OutX"/>.</summary>
    public Node Bid_Option = null!;
    public Button[] bidButtons = new Button[PracticeRules.MaxBid + 1];
    public Image[] bidImgButtons = new Image[PracticeRules.MaxBid + 1];
    public Node?[] BidLabel = new Node?[P_PlayUI.Seats];
    public Text?[] BidText = new Text?[P_PlayUI.Seats];
    public Node _rectTrans = null!;
    public Color disableClr = new(110, 110, 120, 255);
    /// <summary>The bids the player may press at the current step.</summary>
    public List<int> tmpBtnList = new();
    private int BidSelectProcedureCount;
    private PlayerBidOptions? _options;
    private bool _optionOpen, _selectionOpen;

    private PracticeGame Game => Table.Game;
    private P_DistributUI Dist => Table.Distribut;

    /// <summary>Whether the player's bid buttons are waiting for a press.</summary>
    public bool IsSelectionOpen => _selectionOpen;
    /// <summary>Whether the blind-nil offer is waiting for "see" or "nil".</summary>
    public bool IsOptionOpen => _optionOpen;

    /// <summary>Starts the deal's bidding with the seat that leads.</summary>
    public void InitBidSelectUI()
    {
        int f = Game.First_Turn;
        if (f == 0) UserChooseBid();
        else StartCoroutine(RobotBidSelect(f));
        Dist.TurnIndicatorObj(f);
    }

    /// <summary>The player's bid step: the panel with the allowed bids, or the bid the variant makes itself.</summary>
    public void UserChooseBid()
    {
        var options = Game.UserChooseBid();
        _options = options;
        tmpBtnList = new List<int>(options.AllowedBids);
        if (options.ForcedBid != null)
        {
            Dist.UserSeeCard();
            BIDScreenShow(0);
            return;
        }
        ListBidButtonHideShow(true);
    }

    /// <summary>Applies <see cref="tmpBtnList"/> as the allowed bids and opens the panel.</summary>
    public void ListBidButtonHideShow(bool isList)
    {
        for (int v = 0; v < bidButtons.Length; v++)
        {
            bool allowed = tmpBtnList.Contains(v) == isList;
            bidButtons[v].Interactable = allowed;
            bidImgButtons[v].Color = allowed ? Color.White : disableClr;
        }
        OpenBidSelectionPanel(_options?.BlindNilOffered ?? false);
    }

    /// <summary>Shows the panel root and slides in the blind-nil offer or, with the cards turned up, the bid buttons.</summary>
    public void OpenBidSelectionPanel(bool isOptionalShow)
    {
        _rectTrans.Scale = Vector2.One;
        if (isOptionalShow)
        {
            _optionOpen = true;
            Tweens.MoveLocalX(Bid_Option, 0, 0.3f).SetEase(Ease.InExpo);
        }
        else
        {
            Dist.UserSeeCard();
            _selectionOpen = true;
            Tweens.MoveLocalX(Bid_Selection, 0, 0.3f).SetEase(Ease.InExpo);
        }
    }

    /// <summary>"see" shows the cards and the bid buttons; "nil" bids blind nil.</summary>
    public void onBidOptionalBtnClick(string str)
    {
        if (!_optionOpen || (str != "see" && str != "nil")) return;
        GS.Inst.PlaySFX(0);
        _optionOpen = false;
        Dist.UserSeeCard();
        Tweens.MoveLocalX(Bid_Option, -OutX, 0.3f).SetEase(Ease.OutExpo);
        if (str == "see")
        {
            _selectionOpen = true;
            Tweens.MoveLocalX(Bid_Selection, 0, 0.3f).SetEase(Ease.InExpo);
            return;
        }
        if (!TryRecord(0, true)) return;
        BIDScreenShow(0);
        Tweens.MoveLocalX(Bid_Selection, OutX, 0.3f).SetEase(Ease.OutExpo).OnComplete(HideBidScreen);
    }

    /// <summary>The player's bid button <paramref name="bid_value"/>.</summary>
    public void onBidSelectionClick(int bid_value)
    {
        if (!_selectionOpen || _options == null || !_options.IsAllowed(bid_value)) return;
        GS.Inst.PlaySFX(0);
        if (!TryRecord(bid_value, false)) return;
        _selectionOpen = false;
        BIDScreenShow(0);
        Tweens.MoveLocalX(Bid_Selection, OutX, 0.3f).SetEase(Ease.OutExpo).OnComplete(HideBidScreen);
    }

    private bool TryRecord(int bid, bool blindNil)
    {
        try
        {
            Game.RecordBid(0, bid, blindNil);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Runtime.Log.Warning("practice bid refused: " + e.Message);
            return false;
        }
    }

    public void HideBidScreen()
    {
        if (!_selectionOpen && !_optionOpen) _rectTrans.Scale = Vector2.Zero;
    }

    /// <summary>A robot's bid step: its pause, then its bid.</summary>
    public IEnumerator RobotBidSelect(int id1)
    {
        yield return Wait.Realtime(Dist.Uniform(1.0, 2.0));
        Game.RobotBidSelectionCalculation(id1);
        BIDScreenShow(id1);
    }

    /// <summary>Shows seat <paramref name="id"/>'s bid and moves the bidding on (after the fourth, the first trick).</summary>
    public void BIDScreenShow(int id)
    {
        BidSelectProcedureCount++;
        var info = Game.PlayersData[id];
        ShowBidAndHand(id, info);
        if (BidText[id] != null)
            BidText[id]!.Content = "I Bid " + (info.isBidnil ? "Nil" : info.handDetail.Bid.ToString(CultureInfo.InvariantCulture));
        if (BidLabel[id] is Node bubble)
        {
            Tweens.CancelAll(bubble);
            Tweens.Scale(bubble, 1f, 0.2f).SetEase(RandomEase());
            StartCoroutine(HideBid_Label(id));
        }
        if (Game.Phase == PracticePhase.Playing)
        {
            BidSelectProcedureCount = 0;
            Dist.NextCardThrow(Game.First_Turn, false);
            return;
        }
        int n = Game.CurrentTurn;
        Dist.TurnIndicatorObj(n);
        if (n == 0) UserChooseBid();
        else StartCoroutine(RobotBidSelect(n));
    }

    /// <summary>Seat <paramref name="id"/>'s label: tricks made, "/", and the bid ("00" for blind nil).</summary>
    public void ShowBidAndHand(int id, TableUserData info)
    {
        var label = Table.player_bid[id];
        if (label == null) return;
        label.Content = info.handDetail.Made.ToString(CultureInfo.InvariantCulture) + "/"
            + (info.isBidnil ? "00" : info.handDetail.Bid.ToString(CultureInfo.InvariantCulture));
    }

    public IEnumerator HideBid_Label(int id)
    {
        yield return Wait.Realtime(1);
        if (BidLabel[id] is Node bubble) Tweens.Scale(bubble, 0f, 0.2f).SetEase(RandomEase());
    }

    /// <summary>One of the nineteen curves after ease-in-quad in the tween list, drawn uniformly.</summary>
    private Ease RandomEase() => (Ease)(Table.Rng.Next(1, 20) + 1);
}
