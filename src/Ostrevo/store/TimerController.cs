using System.Globalization;

namespace Ostrevo.Store;

/// <summary>
/// The timed free-coin countdown: the configured lengths ("MAGIC_TIME") one after the other, from the
/// start again after the last; and the lobby's once-a-day check on the stored "LaunchDate".
/// </summary>
public sealed class TimerController : Single<TimerController>
{
    public int _index;
    /// <summary>Whole seconds left; 0 or less means the bonus is ready.</summary>
    public int _time;
    public bool initlized;
    public TimeSpan CollectTimeSpan;
    public TimeSpan tmpTimeSpan;
    public string CollectTimer = "";
    public int _Days;
    /// <summary>The local clock of the daily check.</summary>
    public Func<DateTime> Now = () => DateTime.Now;

    private static List<int> Times => GS.InstOrNull?._config?.MAGIC_TIME ?? new List<int>();

    /// <summary>Starts the first countdown, once per run; an empty list starts none.</summary>
    public void InitTimer()
    {
        if (initlized) return;
        _index = 0;
        initlized = true;
        var times = Times;
        if (times.Count == 0) return;
        _time = times[0];
        StartCollectChipTimer(_time);
    }

    public void StartCollectChipTimer(int sec)
    {
        CollectTimeSpan = TimeSpan.FromSeconds(sec);
        CollectTimer = CountdownText(CollectTimeSpan);
        DashboardUI.Inst?.ShowMagicTimers();
        CancelInvoke("UpdateCollectTimer");
        InvokeRepeating("UpdateCollectTimer", 1f, 1f, UpdateCollectTimer);
    }

    public void UpdateCollectTimer()
    {
        // on the desktop the frames go on while the window is minimised: hold the countdown then
        if (_paused) return;
        if (CollectTimeSpan.TotalSeconds > 0)
        {
            _time--;
            CollectTimeSpan -= TimeSpan.FromSeconds(1);
        }
        else
        {
            _time = 0;
            CancelInvoke("UpdateCollectTimer");
        }
        CollectTimer = CountdownText(CollectTimeSpan);
        DashboardUI.Inst?.ShowMagicTimers();
    }

    /// <summary>The next countdown of the list.</summary>
    public void AfterCollectChipStartTimer()
    {
        var times = Times;
        if (times.Count == 0) return;
        _index++;
        if (_index >= times.Count) _index = 0;
        _time = times[_index];
        StartCollectChipTimer(_time);
    }

    /// <summary>"mm:ss" below an hour, else "hh:mm:ss" (whole days are counted into the hours).</summary>
    public static string CountdownText(TimeSpan span)
    {
        if (span < TimeSpan.Zero) span = TimeSpan.Zero;
        int hours = (int)span.TotalHours;
        return hours < 1
            ? string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", span.Minutes, span.Seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", hours, span.Minutes, span.Seconds);
    }

    /// <summary>
    /// Time away from the game does not count down. A phone stops the game while it is away; the
    /// desktop keeps running the frames of a minimised window, so the countdown also holds until the
    /// window is restored (else the span put back would disagree with the seconds counted meanwhile).
    /// An unfocused window is not away: its countdown runs on.
    /// </summary>
    public void OnApplicationPause(bool paused)
    {
        _paused = paused;
        if (paused) tmpTimeSpan = CollectTimeSpan;
        else CollectTimeSpan = tmpTimeSpan;
    }

    private bool _paused;

    /// <summary>The text "LaunchDate" holds: the local date and time in the current culture.</summary>
    public static string DateText(DateTime when) => when.ToString(CultureInfo.CurrentCulture);

    /// <summary>True on the first launch of a new calendar day (the very first launch only stores the date); the caller saves.</summary>
    public bool IsResetDaily()
    {
        var prefs = GS.Inst.Prefs;
        var now = Now();
        if (!prefs.HasKey("LaunchDate")) prefs.SetString("LaunchDate", DateText(now));
        var stored = DateTime.TryParse(prefs.GetString("LaunchDate", ""), CultureInfo.CurrentCulture, DateTimeStyles.None, out var d)
            ? d : DateTime.MinValue;
        _Days = (int)Math.Min(int.MaxValue, (now.Date - stored.Date).TotalDays);
        if (_Days >= 1)
        {
            prefs.SetString("LaunchDate", DateText(now));
            return true;
        }
        return false;
    }
}
