using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Practice.Screens;

/// <summary>
/// A whole game scene with a seeded practice table, and the player's gestures: clicks on the fan's
/// visible strip of a card, the bid panel, the score card. Robots play through their own routines.
/// </summary>
internal sealed class PracticeTableKit : IDisposable
{
    public GameFixture F { get; }
    public HeadlessHost Host => F.Host;

    public PracticeTableKit(int seed = 7, Action<MemoryPreferences>? prefs = null)
    {
        ForgetInstances();
        // the lobby refills the allowance on the first wake of a day: make today's refill already done
        F = new GameFixture(p =>
        {
            p.SetString("LaunchDate", TimerController.DateText(DateTime.Now));
            prefs?.Invoke(p);
        });
        P_PlayUI.NewRandom = () => new Random(seed);
        F.GS._myDetail.username = "Asha";
        F.Step(0.1);
        // as in the lobby after sign-in: no overlay over the screens
        PreLoader.Inst?.DisablePreloader();
        F.Step(0.1);
    }

    public void Dispose()
    {
        P_PlayUI.NewRandom = () => new Random();
        F.Dispose();
        ForgetInstances();
    }

    /// <summary>The practice screens of an earlier scene are not destroyed, only dropped: forget them.</summary>
    private static void ForgetInstances()
    {
        P_PlayUI.ResetInstance();
        P_DistributUI.ResetInstance();
        P_BidSelectUI.ResetInstance();
        P_ScoreUI.ResetInstance();
        P_PracticeTable.ResetInstance();
    }

    public P_PlayUI Table => P_PlayUI.Inst ?? throw new InvalidOperationException("no practice table");
    public PracticeGame Game => Table.Game;
    public P_DistributUI Dist => Table.Distribut;
    public P_BidSelectUI Bid => Table.BidSelect;
    public P_ScoreUI Score => Table.Score;

    /// <summary>Opens a table at once with these choices (as the set-up dialog leaves them).</summary>
    public P_PlayUI Open(Varient v, int max = 100, int min = -100, int bags = 10)
    {
        var info = F.GS._tableInfo;
        info._varient = v;
        info._maxPoint = max;
        info._minPoint = min;
        info._bagAmount = bags;
        info.boot_amount = 0;
        var t = P_PlayUI.OpenTable(F.Scene.Screens) ?? throw new InvalidOperationException("refused");
        Host.Frame();
        return t;
    }

    public bool StepUntil(Func<bool> condition, double maxSeconds = 120) => Host.StepUntil(condition, maxSeconds);

    /// <summary>A point on the card that no neighbour in the fan covers (its left strip).</summary>
    public static Vector2 VisiblePoint(P_CardCell cell) => cell.Node.LocalToWorld(new Vector2(-P_CardCell.Size.X / 2 + 30, 0));

    public void ClickCard(P_CardCell cell) => Host.ClickAt(VisiblePoint(cell));

    public void DoubleClickCard(P_CardCell cell)
    {
        ClickCard(cell);
        ClickCard(cell);
    }

    public List<P_CardCell> Playable() => Dist.UserCards.Where(c => c.card_Btn.Interactable).ToList();

    private static bool Settled(Node n) => !Tweens.IsTweening(n);

    /// <summary>
    /// Does what a player does next, if anything is asked of them: continue on the score card, "see"
    /// on the blind-nil offer, a bid on the panel, or a card at their turn (double click, or a drag
    /// every third card). False when the win screen is up.
    /// </summary>
    public bool Act(Func<PlayerBidOptions, int>? chooseBid = null, bool blindNil = false)
    {
        if (Host.FindNamed("WinUI") != null) return false;
        var t = Table;
        if (t.Score.IsOpen && t.Score.scoreCanvas.Interactable)
        {
            var button = Game.IsSolo ? t.Score.soloScore.continueBtn!.Node : t.Score.ownContinue!;
            Host.Click(button);
            return true;
        }
        if (Bid.IsOptionOpen && Settled(Bid.Bid_Option))
        {
            Host.Click(Bid.Bid_Option.Find(blindNil ? "BlindNil" : "See")!);
            return true;
        }
        if (Bid.IsSelectionOpen && Settled(Bid.Bid_Selection))
        {
            var allowed = Game.BidOptions(0);
            int bid = chooseBid?.Invoke(allowed) ?? Nearest(allowed, Game.PlayersData[0].spadeCount + 1);
            Host.Click(Bid.bidButtons[bid].Node);
            return true;
        }
        if (t.isMyTurn && Dist.UserCards.All(c => Settled(c.Node)))
        {
            var card = Playable()[0];
            if (Game.TricksPlayed % 3 == 2) Host.Drag(VisiblePoint(card), VisiblePoint(card) + new Vector2(0, -300));
            else DoubleClickCard(card);
            return true;
        }
        Host.Step(0.05);
        return true;
    }

    public static int Nearest(PlayerBidOptions o, int want) =>
        o.AllowedBids.OrderBy(b => Math.Abs(b - want)).First();

    /// <summary>Texts of one row of the score card's sheet, in column order.</summary>
    public string[] SheetRow(int seat) => Score.sheet[seat].Select(t => t.Content).ToArray();
}
