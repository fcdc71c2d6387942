using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Table;

/// <summary>
/// The team round-result panel: both teams' names, running totals and bags, a verdict line and a
/// countdown line. Shown at full size, hidden at scale 0; never destroyed by its owner.
/// </summary>
public sealed class NormalScoreUI : Behaviour
{
    public Text? continueTxt;
    public Text? team1Name, team2Name;
    public Text? teamRounds1, teamRounds2;
    public Text? teamBags1, teamBags2;
    public Text? messageTxt;
    /// <summary>The running countdown announces the game's winner rather than the next round.</summary>
    public bool isWinner;
    public float _time;

    /// <summary>
    /// The practice fill: both teams of the open practice table (seats 0 and 2 against 1 and 3) with
    /// their running totals and bags; no countdown.
    /// </summary>
    public void UpdatePracticeNormalUpdate()
    {
        var table = Node.GetInParent<P_PlayUI>() ?? P_PlayUI.Inst;
        if (table == null) return;
        UiKit.Show(Node, true);
        continueTxt?.Node.SetActive(false);
        var rows = table.PlayersData;
        Set(team1Name, table.SeatName(0) + " & " + table.SeatName(2));
        Set(team2Name, table.SeatName(1) + " & " + table.SeatName(3));
        Set(teamRounds1, GS.FormatNumber(rows[0].handDetail.TotalPoints));
        Set(teamRounds2, GS.FormatNumber(rows[1].handDetail.TotalPoints));
        Set(teamBags1, GS.FormatNumber(rows[0].handDetail.TotalBags));
        Set(teamBags2, GS.FormatNumber(rows[1].handDetail.TotalBags));
    }

    public const string WinnerLead = "Winner Declare in ", RoundLead = "New round starting in ";

    /// <summary>The advertisement roll (0 to 99); tests hand over their own source.</summary>
    public Random Rng = Random.Shared;

    /// <summary>
    /// The online team round result: with a time above -1 the panel shows and counts down (the
    /// round advertisement rolled when data came), then the verdict line and both teams' totals on
    /// the table, the own team first. Time -1 leaves size, banner and countdown alone.
    /// </summary>
    public void UpdateNormalScore(JsonObject? data, float time)
    {
        ShowingScoreCard = false;
        if (time > -1)
        {
            AdsManager.Inst?.ADMOB_BannerVisibility(false, false);
            UiKit.Show(Node, true);
        }
        if (time != -1)
        {
            if (data != null && (GS.InstOrNull?._myDetail.adsPanel.round ?? 0) > Rng.Next(100)) AdsManager.Inst?.showInterstitialOnlyAd();
            _time = time;
            isWinner = data != null && GS.checkBOOLParseAndGetValue(data, "isWinner", false);
            WriteCountdown();
            continueTxt?.Node.SetActive(true);
            CancelInvoke(nameof(TimerStart));
            Invoke(nameof(TimerStart), 1f, TimerStart);
        }
        else continueTxt?.Node.SetActive(false);

        var rounds = GS.GetJsonArray(data, "roundPoints");
        var round = rounds is { Count: > 0 } ? rounds[rounds.Count - 1] as JsonArray : null;
        if (onlineSheet != null && data != null)
        {
            var screen = PlayUI.Inst;
            if (screen != null && round is { Count: 2 }) screen.LastRoundPoints = (JsonArray)round.DeepClone();
            FillOnline(GS.GetJsonArray(data, "userPoint") ?? screen?.LastUserPoint, round);
        }
        if (round is not { Count: 2 } last) return;
        int own = (GS.InstOrNull?._myDetail.si ?? 0) & 1;
        int ownRound = GS.checkINTParseAndGetValue(last[own], "roundPoints", 0), otherRound = GS.checkINTParseAndGetValue(last[1 - own], "roundPoints", 0);
        Set(messageTxt, ownRound > otherRound ? "You gained the round score." : "You lost the round");
        var table = PlayUI.Inst;
        if (table == null) return;
        Set(table.totalScoreATxt, "We (Total Score) \n " + GS.checkINTParseAndGetValue(last[own], "totalPoints", 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Set(table.totalScoreBTxt, "Them (Total Score) \n " + GS.checkINTParseAndGetValue(last[1 - own], "totalPoints", 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The table's score button: the current round (each side's bid and points so far) and the
    /// game's totals, until "continue" closes it. No countdown, no advertisement.
    /// </summary>
    public void ShowScoreCard()
    {
        CancelInvoke(nameof(TimerStart));
        continueTxt?.Node.SetActive(false);
        Set(messageTxt, "");
        ShowingScoreCard = true;
        RefreshScoreCard();
        UiKit.Show(Node, true);
    }

    /// <summary>The panel shows the score button's view (not a round result), and follows the score card while it does.</summary>
    public bool ShowingScoreCard { get; private set; }

    /// <summary>
    /// The score button's figures as they stand: during a round its bid and points so far and the
    /// game's totals before it; once the round's result came, that round whole.
    /// </summary>
    public void RefreshScoreCard()
    {
        if (!ShowingScoreCard) return;
        var table = PlayUI.Inst;
        FillOnline(table?.LastUserPoint, table?.LastRoundPoints, !(table?.RoundUnderway ?? false));
    }

    // ---- the online sheet: both sides, the own side first --------------------------------------

    public Node? onlineSheet;
    /// <summary>By side, the own side first: caption, players, bid, points of the round, round score, total score.</summary>
    public Text?[] sideName = new Text?[2], sidePlayers = new Text?[2], sideBid = new Text?[2], sidePoints = new Text?[2],
        sideRound = new Text?[2], sideTotal = new Text?[2];

    /// <summary>
    /// Both sides' figures: bid and points of the round from the partnership entries ("userPoint",
    /// entry 0 for seats 0 and 2), the round score and total from the round's entries ("roundPoints");
    /// a figure no entry gives reads "-". While a round is still played (<paramref name="roundOver"/>
    /// false) the round's entries are those of the round before: only their totals are shown.
    /// </summary>
    public void FillOnline(JsonArray? userPoint, JsonArray? round, bool roundOver = true)
    {
        if (onlineSheet == null) return;
        var gs = GS.InstOrNull;
        var table = PlayUI.Inst;
        bool watching = table?.IsWatching ?? false;
        int own = (gs?._myDetail.si ?? 0) & 1;
        for (int side = 0; side < 2; side++)
        {
            int team = side == 0 ? own : 1 - own;
            Set(sideName[side], watching ? (team == 0 ? "TEAM A" : "TEAM B") : side == 0 ? "WE" : "THEM");
            var names = new[] { team, team + 2 }.Select(si => table?.SeatOf(si)?._player.username).Where(n => !string.IsNullOrEmpty(n));
            Set(sidePlayers[side], RichText.Escape(string.Join(" & ", names)));
            var entry = userPoint is { Count: 2 } ? userPoint[team] : null;
            int bid = GS.checkINTParseAndGetValue(entry, "bid", 0);
            Set(sideBid[side], entry == null || bid <= 0 ? "-" : Number(bid));
            Set(sidePoints[side], entry == null ? "-" : Number(GS.checkINTParseAndGetValue(entry, "points", 0)));
            var result = round is { Count: 2 } ? round[team] : null;
            int gained = GS.checkINTParseAndGetValue(result, "roundPoints", 0);
            Set(sideRound[side], result == null || !roundOver ? "-" : (gained > 0 ? "+" : "") + Number(gained));
            Set(sideTotal[side], result == null ? "-" : Number(GS.checkINTParseAndGetValue(result, "totalPoints", 0)));
        }
    }

    private static string Number(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void WriteCountdown() =>
        Set(continueTxt, (isWinner ? WinnerLead : RoundLead) + _time.ToString(System.Globalization.CultureInfo.InvariantCulture) + " seconds.");

    /// <summary>One second of the countdown: the line, the tick sound; at 0 the panel hides.</summary>
    public void TimerStart()
    {
        if (_time > 0)
        {
            WriteCountdown();
            _time--;
            GS.InstOrNull?.PlaySFX(5);
            Invoke(nameof(TimerStart), 1f, TimerStart);
        }
        if (_time <= 0) OnHideScore();
    }

    /// <summary>Stops the countdown, brings the banner back unless a profile is open, and hides the panel.</summary>
    public void OnHideScore()
    {
        ShowingScoreCard = false;
        CancelInvoke();
        if (ProfileUI.Inst == null) AdsManager.Inst?.ADMOB_BannerVisibility(true, false);
        UiKit.Show(Node, false);
    }

    public void OnUIClick(string key)
    {
        if (key == "continue") OnHideScore();
    }

    private static void Set(Text? t, string s) { if (t != null) t.Content = s; }

    /// <summary>
    /// The online panel: a sheet of both sides (bid, points of the round, round score, total), the
    /// verdict and countdown lines and a continue button.
    /// </summary>
    public static NormalScoreUI BuildOnline(Node parent, float w = 900, float h = 620)
    {
        var root = UiKit.Node(parent, "NormalScoreUI", 0, 0, w, h);
        root.Add(new Image(new Color(10, 24, 18)) { CornerRadius = 24 });
        root.Add(new Outline { Color = UiKit.PanelEdge, Thickness = 4 });
        var ui = new NormalScoreUI();
        var sheet = ui.onlineSheet = UiKit.Node(root, "Sheet", 0, -60, w - 40, 440);
        // narrow captions, wide sides: a side's two names fit on two lines at the seat names' size
        float captionX = -290, sideX0 = 5, sideX1 = 295;
        string[] rows = { "BID", "POINTS", "ROUND SCORE", "TOTAL SCORE" };
        for (int r = 0; r < rows.Length; r++)
            UiKit.Label(sheet, "Caption" + r, rows[r], captionX, -40 + r * 70, 280, 56, 34, new Color(255, 255, 255, 200));
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? sideX0 : sideX1;
            ui.sideName[side] = UiKit.Label(sheet, "Side" + side, "", x, -180, 220, 56, 44, UiKit.Gold);
            ui.sidePlayers[side] = UiKit.Label(sheet, "Players" + side, "", x, -110, 280, 80, 30, new Color(255, 255, 255, 200));
            ui.sideBid[side] = UiKit.Label(sheet, "Bid" + side, "-", x, -40, 200, 56, 40);
            ui.sidePoints[side] = UiKit.Label(sheet, "Points" + side, "-", x, 30, 200, 56, 40);
            ui.sideRound[side] = UiKit.Label(sheet, "Round" + side, "-", x, 100, 200, 56, 40);
            ui.sideTotal[side] = UiKit.Label(sheet, "Total" + side, "-", x, 170, 200, 56, 44, UiKit.Gold);
        }
        ui.messageTxt = UiKit.Label(root, "Message", "", 0, h / 2 - 150, w - 40, 44, 32);
        ui.continueTxt = UiKit.Label(root, "Continue", "", 0, h / 2 - 100, w - 40, 44, 30);
        ui.continueTxt.Node.SetActive(false);
        UiKit.Button(root, "ContinueBtn", "CONTINUE", "continue", ui.OnUIClick, 0, h / 2 - 45, 300, 76);
        return root.Add(ui);
    }

    /// <summary>The panel: two team columns (name, points, bags) and the verdict and countdown lines.</summary>
    public static NormalScoreUI Build(Node parent, float w = 900, float h = 380)
    {
        var root = UiKit.Node(parent, "NormalScoreUI", 0, 0, w, h);
        root.Add(new Image(new Color(0, 0, 0, 90)) { CornerRadius = 24, Raycast = false });
        var ui = new NormalScoreUI();
        (Text name, Text points, Text bags) Column(string label, float x)
        {
            var col = UiKit.Node(root, label, x, 0, w / 2 - 30, h - 40);
            // the team's two names may take two lines
            var name = UiKit.Label(col, "Name", "", 0, -120, w / 2 - 50, 88, 36, UiKit.Gold);
            UiKit.Label(col, "PointsCaption", "POINTS", 0, -50, 300, 44, 32);
            var points = UiKit.Label(col, "Points", "0", 0, 8, 300, 72, 60);
            UiKit.Label(col, "BagsCaption", "BAGS", 0, 68, 300, 44, 32);
            var bags = UiKit.Label(col, "Bags", "0", 0, 122, 300, 60, 44);
            return (name, points, bags);
        }
        (ui.team1Name, ui.teamRounds1, ui.teamBags1) = Column("TeamA", -w / 4);
        (ui.team2Name, ui.teamRounds2, ui.teamBags2) = Column("TeamB", w / 4);
        ui.messageTxt = UiKit.Label(root, "Message", "", 0, h / 2 - 20, w - 40, 40, 30);
        ui.continueTxt = UiKit.Label(root, "Continue", "", 0, h / 2 + 30, w - 40, 50, 32);
        ui.continueTxt.Node.SetActive(false);
        return root.Add(ui);
    }
}
