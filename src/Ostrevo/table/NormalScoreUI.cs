using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo;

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
        if (rounds is not { Count: > 0 } || rounds[rounds.Count - 1] is not JsonArray { Count: 2 } last) return;
        int own = (GS.InstOrNull?._myDetail.si ?? 0) & 1;
        int ownRound = GS.checkINTParseAndGetValue(last[own], "roundPoints", 0), otherRound = GS.checkINTParseAndGetValue(last[1 - own], "roundPoints", 0);
        Set(messageTxt, ownRound > otherRound ? "You gained the round score." : "You lost the round");
        var table = PlayUI.Inst;
        if (table == null) return;
        Set(table.totalScoreATxt, "We (Total Score) \n " + GS.checkINTParseAndGetValue(last[own], "totalPoints", 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Set(table.totalScoreBTxt, "Them (Total Score) \n " + GS.checkINTParseAndGetValue(last[1 - own], "totalPoints", 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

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
        CancelInvoke();
        if (ProfileUI.Inst == null) AdsManager.Inst?.ADMOB_BannerVisibility(true, false);
        UiKit.Show(Node, false);
    }

    public void OnUIClick(string key)
    {
        if (key == "continue") OnHideScore();
    }

    private static void Set(Text? t, string s) { if (t != null) t.Content = s; }

    /// <summary>The panel: two team columns (name, points, bags) and the verdict and countdown lines.</summary>
    public static NormalScoreUI Build(Node parent, float w = 900, float h = 380)
    {
        var root = UiKit.Node(parent, "NormalScoreUI", 0, 0, w, h);
        root.Add(new Image(new Color(0, 0, 0, 90)) { CornerRadius = 24, Raycast = false });
        var ui = new NormalScoreUI();
        (Text name, Text points, Text bags) Column(string label, float x)
        {
            var col = UiKit.Node(root, label, x, 0, w / 2 - 30, h - 40);
            var name = UiKit.Label(col, "Name", "", 0, -120, w / 2 - 50, 70, 40, UiKit.Gold);
            UiKit.Label(col, "PointsCaption", "POINTS", 0, -50, 300, 40, 28);
            var points = UiKit.Label(col, "Points", "0", 0, 10, 300, 80, 64);
            UiKit.Label(col, "BagsCaption", "BAGS", 0, 75, 300, 40, 28);
            var bags = UiKit.Label(col, "Bags", "0", 0, 125, 300, 60, 44);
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
