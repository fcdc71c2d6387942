using System.Globalization;
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Practice;

/// <summary>
/// The practice score card: after the thirteenth trick it scores the round (the game's rules), opens
/// with the summary of the variant (teams or seats) and every seat's score sheet, and its continue
/// starts the next round or, once a total has reached a limit, the win screen. The table's "score"
/// button opens the same card during a round; its continue then only closes it.
/// </summary>
public sealed class P_ScoreUI : Single<P_ScoreUI>
{
    public const float FadeSeconds = 0.3f;
    /// <summary>The sheet's columns, in sheet order.</summary>
    public static readonly string[] Columns = { "Bid", "Made", "RoundBags", "Bonus", "RoundPoints", "BagPenalty", "TotalBags", "TotalPoints" };

    public P_PlayUI Table = null!;
    public CanvasGroup scoreCanvas = null!;
    public NormalScoreUI normalScore = null!;
    public SoloScoreUI soloScore = null!;
    /// <summary>A round has just been scored; continue must move the game on.</summary>
    public bool Resultdeclare;
    public Text? roundTxt;
    /// <summary>The sheet: [seat][column] in the order of <see cref="Columns"/>.</summary>
    public Text[][] sheet = Array.Empty<Text[]>();
    public Text?[] sheetNames = new Text?[P_PlayUI.Seats];
    public Node? ownContinue;

    private PracticeGame Game => Table.Game;

    /// <summary>Whether the card is open (or opening).</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Scores the finished round and opens the card.</summary>
    public void ScoreUpdate()
    {
        if (Game.Phase != PracticePhase.RoundOver) return;
        Game.ScoreRound();
        RoundScore();
        Table.onPlayingScreenButtonclick("score");
        Resultdeclare = true;
    }

    /// <summary>Fills the summary of the variant and the sheet.</summary>
    public void RoundScore()
    {
        bool solo = Game.IsSolo;
        if (solo)
        {
            UiKit.Show(normalScore.Node, false);
            soloScore.UpdatePracticeSoloUpdate();
        }
        else
        {
            UiKit.Show(soloScore.Node, false);
            normalScore.UpdatePracticeNormalUpdate();
        }
        ownContinue?.SetActive(!solo);
        if (roundTxt != null) roundTxt.Content = "ROUND " + Game._Round.ToString(CultureInfo.InvariantCulture);
        for (int s = 0; s < sheet.Length && s < Game.PlayersData.Count; s++)
        {
            var row = Game.PlayersData[s];
            var h = row.handDetail;
            int[] values = { h.Bid, h.Made, h.RoundBags, h.Bonus, h.RoundPoints, h.BagPenalty, h.TotalBags, h.TotalPoints };
            if (sheetNames[s] != null) sheetNames[s]!.Content = Table.SeatName(s);
            for (int c = 0; c < values.Length && c < sheet[s].Length; c++)
                sheet[s][c].Content = c == 0 && row.isBidnil ? "Blind" : values[c].ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Opens (fading in) or closes (fading out) the card; it does not react while it fades.</summary>
    public void OpenScoreCard(bool isEnable)
    {
        scoreCanvas.Interactable = false;
        IsOpen = isEnable;
        if (isEnable)
        {
            RoundScore();
            // Shown at once so that the fade-in can be seen.
            Node.Scale = Vector2.One;
            Node.SetAsLastSibling();
        }
        Tweens.CancelAll(Node);
        Tweens.Value(Node, isEnable ? 0f : scoreCanvas.Alpha, isEnable ? 1f : 0f, FadeSeconds, a => scoreCanvas.Alpha = a)
            .OnComplete(() =>
            {
                Node.Scale = isEnable ? Vector2.One : Vector2.Zero;
                scoreCanvas.Interactable = true;
            });
    }

    /// <summary>The card's continue: closes it and, after a scored round, deals the next round or ends the game.</summary>
    public void OnContinue()
    {
        if (!scoreCanvas.Interactable) return;
        Table.onPlayingScreenButtonclick("scoreclose");
        if (!Resultdeclare) return;
        Resultdeclare = false;
        if (Game.IsGameOver) OpenWinUI();
        else Table.GameStart();
    }

    /// <summary>The game end test of the game's rules.</summary>
    public bool isResultDeclared() => Game.isResultDeclared();

    /// <summary>The win screen in practice mode, made inside the table.</summary>
    public void OpenWinUI()
    {
        var prefab = GS.Inst.winPrefeb;
        if (prefab == null) return;
        var win = prefab.Instantiate<WinUI>(Table.Node);
        win.isPractice = true;
        win.Rng = Table.Rng;
        var names = Enumerable.Range(0, P_PlayUI.Seats).Select(Table.SeatName).ToList();
        var totals = Game.PlayersData.Select(p => p.handDetail.TotalPoints).ToList();
        var pictures = Table.player_profile.Select(p => p?.Sprite).ToList();
        win.ShowPracticeResult(names, totals, Game.WinningSeats(), Game.IsSolo, pictures);
    }

    public void OnUIClick(string key)
    {
        if (key == "continue") OnContinue();
    }

    /// <summary>The card: dimmed background, title and round, the summary panels, the sheet and continue.</summary>
    public static P_ScoreUI Build(Node parent, P_PlayUI table)
    {
        var (root, _, panel) = UiKit.Popup(parent, "ScoreCard", 1020, 1560, "SCORE CARD");
        var ui = new P_ScoreUI { Table = table, scoreCanvas = root.GetOrAdd<CanvasGroup>() };
        ui.scoreCanvas.Alpha = 0;
        root.Scale = Vector2.Zero;
        ui.roundTxt = UiKit.Label(panel, "Round", "", 0, -640, 600, 60, 40);
        var summary = UiKit.Node(panel, "Summary", 0, -370, 940, 440);
        ui.normalScore = NormalScoreUI.Build(summary, 940, 380);
        ui.soloScore = SoloScoreUI.Build(summary, 940, 440);
        ui.soloScore.onContinue = ui.OnContinue;
        ui.soloScore.continueBtn!.Node.AnchoredPosition = new Vector2(0, 990);
        UiKit.Show(ui.normalScore.Node, false);
        UiKit.Show(ui.soloScore.Node, false);

        // the sheet: a column per seat under its name, a row per figure under its caption, every text
        // at the size of the seat names
        var sheet = UiKit.Node(panel, "Sheet", 0, 230, 960, 520);
        sheet.Add(new Image(new Color(0, 0, 0, 70)) { CornerRadius = 20, Raycast = false });
        string[] heads = { "BID", "MADE", "ROUND BAGS", "BONUS", "ROUND POINTS", "PENALTY", "TOTAL BAGS", "TOTAL POINTS" };
        const float captionW = 250, colW = 175, rowH = 52;
        float X(int s) => -480 + captionW + colW * s + colW / 2;
        float Y(int c) => -145 + c * rowH;
        for (int c = 0; c < heads.Length; c++)
        {
            var row = UiKit.Node(sheet, "Row" + Columns[c], 0, Y(c), 940, rowH - 4);
            row.Add(new Image(new Color(255, 255, 255, c % 2 == 0 ? (byte)22 : (byte)10)) { CornerRadius = 12, Raycast = false });
            UiKit.Label(row, "Head", heads[c], -470 + captionW / 2, 0, captionW - 16, rowH - 6, 32, UiKit.Gold, HAlign.Left);
        }
        ui.sheet = new Text[P_PlayUI.Seats][];
        for (int s = 0; s < P_PlayUI.Seats; s++)
        {
            ui.sheetNames[s] = UiKit.Label(sheet, "Name" + s, "", X(s), -215, colW - 8, 86, 32);
            ui.sheet[s] = new Text[Columns.Length];
            for (int c = 0; c < Columns.Length; c++)
                ui.sheet[s][c] = UiKit.Label(sheet, Columns[c] + s, "0", X(s), Y(c), colW - 10, rowH - 6, 34, c == Columns.Length - 1 ? UiKit.Gold : null);
        }
        ui.ownContinue = UiKit.Button(panel, "Continue", "CONTINUE", "continue", ui.OnUIClick, 0, 620, 420, 120).Node;
        root.Add(new BackKey(() => ui.ownContinue is { Active: true } own ? own.Get<Button>() : ui.soloScore.continueBtn));
        root.Add(ui);
        return ui;
    }
}
