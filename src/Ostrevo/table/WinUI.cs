using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo;

/// <summary>
/// The win screen at a game's end: four player slots in two team blocks (slots 0 and 1, 2 and 3),
/// the result headline, "continue" and "exit". Made anew from its template for every game end; it
/// destroys itself when a button is pressed. In practice mode (<see cref="isPractice"/>) it runs no
/// countdown, shows no advertisement when it opens and sends nothing.
/// </summary>
public sealed class WinUI : Behaviour
{
    public const string YourTeamWon = "YOUR TEAM WON";
    public const string OpponentTeamWon = "OPPONENT TEAM WON";

    public CanvasGroup? UI;
    public Node?[] playersGlow = new Node?[4];
    public Text?[] playersName = new Text?[4];
    public Text?[] playersCoins = new Text?[4];
    public bool isPractice;
    public Text? resultTxt;
    public Text? countDownTxt;
    /// <summary>Where the celebration bursts are made.</summary>
    public Node? particlesParent;
    /// <summary>The advertisement roll of "exit"; the practice table hands over its own source.</summary>
    public Random Rng = Random.Shared;

    /// <summary>Slot of each seat: seats 0 and 2 form the first block, 1 and 3 the second.</summary>
    internal static readonly int[] SeatOfSlot = { 0, 2, 1, 3 };

    protected override void Start()
    {
        Tweens.Alpha(Node, 0f, 1f, 0.3f);
    }

    /// <summary>
    /// What the practice win screen shows: the four seats with their final totals, the winners'
    /// slots lit and a headline. <paramref name="winners"/> is empty when the top total is shared.
    /// </summary>
    public void ShowPracticeResult(IReadOnlyList<string> names, IReadOnlyList<int> totals, IReadOnlyList<int> winners, bool solo)
    {
        isPractice = true;
        countDownTxt?.Node.SetActive(false);
        for (int slot = 0; slot < 4; slot++)
        {
            int seat = SeatOfSlot[slot];
            if (playersName[slot] != null) playersName[slot]!.Content = seat < names.Count ? names[seat] : "";
            if (playersCoins[slot] != null) playersCoins[slot]!.Content = seat < totals.Count ? GS.FormatNumber(totals[seat]) + " pts" : "";
            playersGlow[slot]?.SetActive(winners.Contains(seat));
        }
        string headline;
        if (winners.Count == 0) headline = "GAME TIED";
        else if (solo) headline = (winners[0] < names.Count ? names[winners[0]] : "") + " WON THE GAME";
        else headline = winners.Contains(0) ? YourTeamWon : OpponentTeamWon;
        if (resultTxt != null) resultTxt.Content = headline;
        if (winners.Contains(0))
        {
            GS.InstOrNull?.PlaySFX(2);
            if (particlesParent != null)
                ParticleBurst.Burst(particlesParent, particlesParent.LocalToWorld(particlesParent.LocalRect.Center), 40, null, UiKit.Gold);
        }
    }

    /// <summary>The online game end (slots from "pi", outcome, countdown); filled in with the online table.</summary>
    public void OpenWinUI(JsonObject? data)
    {
        isPractice = false;
    }

    /// <summary>"continue" and "exit". In practice mode "continue" replaces the finished table with a new one and "exit" leaves it.</summary>
    public void OnUIClick(string key)
    {
        GS.InstOrNull?.PlaySFX(0);
        var table = Node.GetInParent<P_PlayUI>() ?? P_PlayUI.Inst;
        if (isPractice)
        {
            if (key == "continue") table?.ReplaceWithNewTable();
            else if (key == "exit")
            {
                if (Rng.Next(100) <= 40) AdsManager.Inst?.showInterstitialAd();
                table?.LeaveTable();
            }
        }
        else
        {
            var gs = GS.InstOrNull;
            if (key == "continue")
            {
                AdsManager.Inst?.ADMOB_BannerVisibility(true, false);
                PreLoader.Inst?.EnablePreloader(10, "");
                gs?.SocketHandler_OnSocketEmit("playAgain", new JsonObject());
                if (PlayUI.Inst?.backBtn != null) PlayUI.Inst.backBtn.Interactable = true;
            }
            else if (key == "exit")
            {
                PreLoader.Inst?.EnablePreloader(10, "");
                gs?.SocketHandler_OnSocketEmit("leaveTable", new JsonObject());
                if (Rng.Next(100) <= 40) AdsManager.Inst?.showInterstitialAd();
            }
        }
        Node.Destroy();
    }

    public static Node Build(Node parent)
    {
        var (root, _, panel) = UiKit.Popup(parent, "WinUI", 960, 1160);
        var ui = new WinUI { UI = root.GetOrAdd<CanvasGroup>(), particlesParent = panel };
        ui.UI.Alpha = 0;
        ui.resultTxt = UiKit.Label(panel, "Result", "", 0, -470, 880, 110, 68, UiKit.Gold);
        ui.countDownTxt = UiKit.Label(panel, "CountDown", "", 0, 330, 880, 60, 34);
        for (int slot = 0; slot < 4; slot++)
        {
            float x = slot % 2 == 0 ? -220 : 220, y = slot < 2 ? -250 : 60;
            var s = UiKit.Node(panel, "Slot" + slot, x, y, 380, 280);
            var glow = UiKit.Panel(s, "Glow", 0, -40, 200, 200, UiKit.Gold, 100);
            glow.Raycast = false;
            glow.Node.SetActive(false);
            ui.playersGlow[slot] = glow.Node;
            var pic = UiKit.Picture(s, "Avatar", SeatArt(SeatOfSlot[slot]), 0, -40, 170, 170, UiKit.ButtonBlue);
            pic.CornerRadius = 85;
            pic.Raycast = false;
            ui.playersName[slot] = UiKit.Label(s, "Name", "", 0, 75, 360, 56, 38);
            ui.playersCoins[slot] = UiKit.Label(s, "Coins", "", 0, 125, 360, 50, 36, UiKit.Gold);
        }
        UiKit.Label(panel, "VS", "VS", 0, -95, 200, 80, 54, UiKit.Gold);
        UiKit.Button(panel, "Continue", "CONTINUE", "continue", ui.OnUIClick, -210, 470, 380, 130);
        UiKit.Button(panel, "Exit", "EXIT", "exit", ui.OnUIClick, 210, 470, 380, 130, UiKit.ButtonRed);
        root.Add(ui);
        return root;
    }

    private static string SeatArt(int seat) => seat == 0 ? "avatar-0" : "avatar-robot";
}
