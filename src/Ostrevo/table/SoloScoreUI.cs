using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Table;

/// <summary>
/// The per-seat round-result panel of a solo game: one <see cref="SoloResultCell"/> per seat, a
/// countdown line and a continue button. Shown at full size, hidden at scale 0.
/// </summary>
public sealed class SoloScoreUI : Behaviour
{
    public List<SoloResultCell> soloPlayerlist = new();
    public Text? continueTxt;
    public Button? continueBtn;
    public float _time;
    /// <summary>Where "continue" goes when an owner handles it (the practice score card); else the panel hides.</summary>
    public Action? onContinue;

    /// <summary>The practice fill: every seat's name, running points and bags; the continue button shown.</summary>
    public void UpdatePracticeSoloUpdate()
    {
        var table = Node.GetInParent<P_PlayUI>() ?? P_PlayUI.Inst;
        if (table == null) return;
        UiKit.Show(Node, true);
        continueBtn?.Node.SetActive(true);
        continueTxt?.Node.SetActive(false);
        int rows = Math.Min(soloPlayerlist.Count, table.PlayersData.Count);
        for (int i = 0; i < rows; i++) soloPlayerlist[i].UpdatePlayerResult(table.SeatName(i), table.PlayersData[i]);
    }

    /// <summary>The advertisement roll (0 to 99); tests hand over their own source.</summary>
    public Random Rng = Random.Shared;

    /// <summary>
    /// The online per-seat round result: row i shows the seat of index i with its running points
    /// ("userPoint" entry i when given). With a time it counts down, else the continue button shows.
    /// </summary>
    public void UpdateSoloScore(JsonObject? data, float time)
    {
        if (data != null && Rng.Next(100) <= 30) AdsManager.Inst?.showInterstitialAd();
        AdsManager.Inst?.ADMOB_BannerVisibility(false, false);
        UiKit.Show(Node, true);
        if (time != -1)
        {
            _time = time;
            WriteCountdown();
            CancelInvoke(nameof(TimerStart));
            Invoke(nameof(TimerStart), 1f, TimerStart);
            continueTxt?.Node.SetActive(true);
            continueBtn?.Node.SetActive(false);
        }
        else
        {
            continueBtn?.Node.SetActive(true);
            continueTxt?.Node.SetActive(false);
        }
        var points = GS.GetJsonArray(data, "userPoint") ?? new JsonArray();
        var table = PlayUI.Inst;
        if (table == null) return;
        for (int i = 0; i < soloPlayerlist.Count; i++)
        {
            var seat = table.SeatOf(i);
            if (seat == null) continue;
            soloPlayerlist[i].UpdatePlayerResult(seat, points.Count > 0 && i < points.Count ? points[i] : null);
        }
    }

    private void WriteCountdown()
    {
        if (continueTxt != null) continueTxt.Content = "New round starting in " + _time.ToString(System.Globalization.CultureInfo.InvariantCulture) + " seconds.";
    }

    /// <summary>One second of the countdown; at 0 the panel hides.</summary>
    public void TimerStart()
    {
        if (_time > 0)
        {
            WriteCountdown();
            _time--;
            Invoke(nameof(TimerStart), 1f, TimerStart);
        }
        if (_time <= 0) OnHideScore();
    }

    public void ResetResult()
    {
        foreach (var row in soloPlayerlist) row.ResetResult();
    }

    public void OnUIClick(string key)
    {
        if (key != "continue") return;
        if (onContinue != null) onContinue();
        else OnHideScore();
    }

    public void OnHideScore()
    {
        CancelInvoke();
        if (ProfileUI.Inst == null) AdsManager.Inst?.ADMOB_BannerVisibility(true, false);
        UiKit.Show(Node, false);
    }

    public static SoloScoreUI Build(Node parent, float w = 900, float h = 430, int seats = 4)
    {
        var root = UiKit.Node(parent, "SoloScoreUI", 0, 0, w, h);
        root.Add(new Image(new Color(0, 0, 0, 90)) { CornerRadius = 24, Raycast = false });
        var ui = new SoloScoreUI();
        float top = -h / 2 + 40;
        UiKit.Label(root, "HeaderPoints", "POINTS", w * 0.12f, top, w * 0.22f, 44, 32);
        UiKit.Label(root, "HeaderBags", "BAGS", w * 0.36f, top, w * 0.2f, 44, 32);
        for (int i = 0; i < seats; i++) ui.soloPlayerlist.Add(SoloResultCell.Build(root, "Row" + i, top + 65 + i * 78, w - 40));
        ui.continueTxt = UiKit.Label(root, "Continue", "", 0, h / 2 - 35, w - 40, 50, 30);
        ui.continueTxt.Node.SetActive(false);
        ui.continueBtn = UiKit.Button(root, "ContinueBtn", "CONTINUE", "continue", ui.OnUIClick, 0, h / 2 + 80, 380, 110);
        return root.Add(ui);
    }
}
