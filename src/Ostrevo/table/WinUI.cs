using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Table;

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
    /// What the practice win screen shows: the four seats with their pictures (the player's own as the
    /// table shows it) and final totals, the winners' slots lit and a headline. <paramref name="winners"/>
    /// is empty when the top total is shared. In solo every seat played for itself: each has a block
    /// of its own instead of the two team columns.
    /// </summary>
    public void ShowPracticeResult(IReadOnlyList<string> names, IReadOnlyList<int> totals, IReadOnlyList<int> winners, bool solo,
        IReadOnlyList<Sprite?>? pictures = null)
    {
        isPractice = true;
        countDownTxt?.Node.SetActive(false);
        versus?.SetActive(!solo); // every seat plays for itself: no sides face each other
        if (solo) PlaceInSoloBlocks();
        for (int slot = 0; slot < 4; slot++)
        {
            int seat = SeatOfSlot[slot];
            if (playersName[slot] != null) playersName[slot]!.Content = seat < names.Count ? names[seat] : "";
            if (playersCoins[slot] != null) playersCoins[slot]!.Content = seat < totals.Count ? GS.FormatNumber(totals[seat]) + " pts" : "";
            if (playersProfile[slot] != null && pictures != null && seat < pictures.Count && pictures[seat] is { } pic) playersProfile[slot]!.Sprite = pic;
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

    /// <summary>One block per seat, seats 0 and 1 above 2 and 3, in place of the two team columns.</summary>
    private void PlaceInSoloBlocks()
    {
        foreach (var side in sides) side?.SetActive(false);
        for (int slot = 0; slot < 4; slot++)
        {
            if (soloBlocks[slot] is not { } block || slotNodes[slot] is not { } node) continue;
            block.SetActive(true);
            node.SetParent(block, false);
            node.LocalPosition = System.Numerics.Vector2.Zero;
            if (playerProfileCircle[slot] != null) playerProfileCircle[slot]!.Color = UiKit.PanelEdge;
        }
    }

    /// <summary>Where each slot's own block stands in solo (by the slot's seat: 0 and 1 above, 2 and 3 below).</summary>
    public static System.Numerics.Vector2 SoloBlockAt(int seat) => new(seat % 2 == 0 ? -SideX : SideX, seat < 2 ? -250 : 70);

    public const string ContinueWaiting = "Wait upto 40 seconds for next gameplay start...";

    /// <summary>Slot pictures and frames; the frame colours of the two team blocks.</summary>
    public Image?[] playersProfile = new Image?[4];
    public Image?[] playerProfileCircle = new Image?[4];
    public Color[] circleImg = { new(64, 150, 255), new(255, 96, 96) };
    /// <summary>The advertisement roll when the screen opens (0 to 99).</summary>
    public Random AdRng = Random.Shared;
    /// <summary>The outcome clips (0 a win, 1 any other outcome) and the source that plays them.</summary>
    public string[] globalClips = { "coins", "turn" };
    public string globalSFX = "win-screen";
    /// <summary>The clip played for the outcome: 0 the winning sound, 1 any other (-1 none yet).</summary>
    public int PlayedClip { get; private set; } = -1;

    private Routine? _countdown;

    /// <summary>
    /// The online game end: every listed seat's new balance, the four slots (seats 0 and 2 in the
    /// first block), the outcome with its sound and glows, the countdown to the next game, the
    /// advertisement roll, and the table cleared for the next game.
    /// </summary>
    public void OpenWinUI(JsonObject? data)
    {
        isPractice = false;
        var gs = GS.Inst;
        var table = PlayUI.Inst;
        if (table is { IsWatching: false }) PlaceOwnSideLeft(gs._myDetail.si & 1);
        _countdown = StartCoroutine(TimerStart(gs._config?.NRT ?? 0));
        string team = "";
        int ownWinner = -1;
        var pi = GS.GetJsonArray(data, "pi") ?? new JsonArray();
        for (int k = 0; k < pi.Count; k++)
        {
            var entry = pi[k];
            if (!GS.HasKey(entry, "si")) continue;
            var seat = table?.SeatOf(GS.checkINTParseAndGetValue(entry, "si", 0));
            if (seat == null) continue;
            long won = GS.checkLONGParseAndGetValue(entry, "userWinnerChips", 0L);
            seat._player.chips = GS.checkLONGParseAndGetValue(entry, "chips", seat._player.chips);
            seat.ShowPlayerChip();
            int si = seat._player.si;
            if (seat.isLocalUser && won > 0) ownWinner = si;
            if (team.Length == 0) team = si % 2 == 0 ? "TEAM A" : "TEAM B";
            if (k >= 4) continue;
            int slot = SlotOfEntry[k];
            if (playerProfileCircle[slot] != null) playerProfileCircle[slot]!.Color = circleImg[k % 2];
            if (playersProfile[slot] != null && seat.profilePic?.profileSprite is { } pic) playersProfile[slot]!.Sprite = pic;
            if (playersName[slot] != null) playersName[slot]!.Content = RichText.EscapeLine(seat._player.username);
            if (playersCoins[slot] != null)
                playersCoins[slot]!.Content = won > 0 ? "+ " + GS.FormatNumber(won) : "- " + gs._tableInfo.boot_amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        // a game end without data names no winner
        if (data != null) Announce(table, team, ownWinner);
        if (data != null)
        {
            var adv = gs._myDetail.adsPanel;
            if (adv.winner > AdRng.Next(100))
            {
                if (adv.winnerAdIndex == 0) AdsManager.Inst?.showRewardAd();
                else if (adv.winnerAdIndex == 1) AdsManager.Inst?.showInterstitialAd();
                else AdsManager.Inst?.showInterstitialOnlyAd();
            }
        }
        table?.CleanPlay(true);
    }

    /// <summary>The outcome: who won, with its sound, glows and, for the own team, the celebration.</summary>
    private void Announce(PlayUI? table, string team, int ownWinner)
    {
        if (table == null || table.IsWatching)
        {
            PlaySFX(1);
            Glow(team == "TEAM A" ? 0 : 2);
            if (resultTxt != null) resultTxt.Content = team + " WON THE GAME";
        }
        else if (ownWinner >= 0)
        {
            PlaySFX(0);
            Glow(ownWinner % 2 == 0 ? 0 : 2);
            if (resultTxt != null) resultTxt.Content = YourTeamWon;
            table.PlayVoiceSFX(0);
            table.GenerateBlastShower();
            if (particlesParent != null)
            {
                var at = particlesParent.LocalToWorld(particlesParent.LocalRect.Center);
                Invoke(EmitCoins, 0.4f, () => ParticleBurst.Burst(particlesParent, at, 15 + AdRng.Next(5), UiKit.Art("chip"), UiKit.Gold));
            }
        }
        else
        {
            PlaySFX(1);
            if (resultTxt != null) resultTxt.Content = OpponentTeamWon;
        }
    }

    /// <summary>Slot filled by the k-th "pi" entry: seats in order land 0 and 2 in the first block.</summary>
    internal static readonly int[] SlotOfEntry = { 0, 2, 1, 3 };

    public const string EmitCoins = "EmitCoins";

    private void Glow(int firstSlot)
    {
        playersGlow[firstSlot]?.SetActive(true);
        playersGlow[firstSlot + 1]?.SetActive(true);
    }

    /// <summary>Plays an outcome clip when sound is on.</summary>
    public void PlaySFX(int clip)
    {
        PlayedClip = clip;
        if (GS.InstOrNull is { isSound: true } && clip >= 0 && clip < globalClips.Length) Runtime.Services.Audio.PlayOn(globalSFX, globalClips[clip]);
    }

    /// <summary>The countdown to the next game on real time; the screen closes when it runs out (nothing is sent).</summary>
    private System.Collections.IEnumerator TimerStart(float t)
    {
        while (t > 0)
        {
            if (countDownTxt != null) countDownTxt.Content = "New game starting in " + t.ToString(System.Globalization.CultureInfo.InvariantCulture) + " seconds.";
            yield return Wait.Realtime(1);
            t -= 1;
        }
        Node.Destroy();
    }

    protected override void OnDestroy() => PlayUI.Inst?.ClearBlastShower();

    /// <summary>
    /// "continue" and "exit". In practice mode "continue" replaces the finished table with a new one;
    /// "exit" closes only this screen, and the finished table stays until its own back button.
    /// </summary>
    public void OnUIClick(string key)
    {
        GS.InstOrNull?.PlaySFX(0);
        var table = Node.GetInParent<P_PlayUI>() ?? P_PlayUI.Inst;
        if (isPractice)
        {
            if (key == "continue") table?.ReplaceWithNewTable();
            else if (key == "exit" && Rng.Next(100) <= 40) AdsManager.Inst?.showInterstitialAd();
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
                PlayUI.Inst?.ShowWaiting(ContinueWaiting);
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
        // each team block is a column of its two players; the two columns face each other across "VS"
        for (int block = 0; block < 2; block++)
        {
            var side = UiKit.Panel(panel, "Side" + block, SideX * (block == 0 ? -1 : 1), SideY, 400, 660, new Color(255, 255, 255, 18), 30);
            side.Raycast = false;
            side.Node.Add(new Outline { Color = ui.circleImg[block], Thickness = 3 });
            ui.sides[block] = side.Node;
        }
        for (int slot = 0; slot < 4; slot++)
        {
            var at = SoloBlockAt(SeatOfSlot[slot]);
            var block = UiKit.Panel(panel, "Block" + slot, at.X, at.Y, 400, 300, new Color(255, 255, 255, 18), 30);
            block.Raycast = false;
            block.Node.Add(new Outline { Color = UiKit.PanelEdge, Thickness = 3 });
            block.Node.SetActive(false);
            ui.soloBlocks[slot] = block.Node;
        }
        for (int slot = 0; slot < 4; slot++)
        {
            var s = UiKit.Node(ui.sides[slot / 2]!, "Slot" + slot, 0, slot % 2 == 0 ? -155 : 155, 380, 280);
            ui.slotNodes[slot] = s;
            var glow = UiKit.Panel(s, "Glow", 0, -40, 200, 200, UiKit.Gold, 100);
            glow.Raycast = false;
            glow.Node.SetActive(false);
            ui.playersGlow[slot] = glow.Node;
            var frame = UiKit.Panel(s, "Frame", 0, -40, 186, 186, ui.circleImg[slot < 2 ? 0 : 1], 93);
            frame.Raycast = false;
            ui.playerProfileCircle[slot] = frame;
            var pic = UiKit.Picture(s, "Avatar", SeatArt(SeatOfSlot[slot]), 0, -40, 170, 170, UiKit.ButtonBlue);
            pic.CornerRadius = 85;
            pic.Raycast = false;
            ui.playersProfile[slot] = pic;
            ui.playersName[slot] = UiKit.Label(s, "Name", "", 0, 75, 360, 56, 38);
            ui.playersCoins[slot] = UiKit.Label(s, "Coins", "", 0, 125, 360, 50, 36, UiKit.Gold);
        }
        ui.versus = UiKit.Label(panel, "VS", "VS", 0, SideY, 60, 80, 54, UiKit.Gold).Node;
        UiKit.Button(panel, "Continue", "CONTINUE", "continue", ui.OnUIClick, -210, 470, 380, 130);
        root.Add(new BackKey(UiKit.Button(panel, "Exit", "EXIT", "exit", ui.OnUIClick, 210, 470, 380, 130, UiKit.ButtonRed)));
        root.Add(ui);
        return root;
    }

    /// <summary>The two team columns (block 0: slots 0 and 1; block 1: slots 2 and 3) and the "VS" between them.</summary>
    public Node?[] sides = new Node?[2];
    /// <summary>The solo layout: a block per slot (shown only in solo), and each slot's own node.</summary>
    public Node?[] soloBlocks = new Node?[4], slotNodes = new Node?[4];
    public Node? versus;
    public const float SideX = 240, SideY = -95;

    /// <summary>The own team's column stands on the left (block 1 when the own seat is odd).</summary>
    public void PlaceOwnSideLeft(int ownBlock)
    {
        for (int block = 0; block < 2; block++)
            if (sides[block] is { } side) side.LocalPosition = new System.Numerics.Vector2(block == ownBlock ? -SideX : SideX, SideY);
    }

    private static string SeatArt(int seat) => seat == 0 ? "avatar-0" : "avatar-robot";
}
