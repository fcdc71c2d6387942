using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Core;

// The maintenance window: the countdown shown on the lobby and the table until it starts, the
// screen that holds the link closed until it ends, and the server's changes to the window.
public partial class GS
{
    public const string MaintenancePrefix = "Game under maintanance after";

    /// <summary>The local wall clock the maintenance window is measured against (tests may fix it).</summary>
    public static Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    /// <summary>Stops a running countdown, then starts a new one.</summary>
    public void startMaintananceTimer()
    {
        _maintananceTimer?.Stop();
        _maintananceTimer = StartCoroutine(StartMaintananceTimer());
    }

    /// <summary>Clears both maintenance texts, stops the countdown and closes the maintenance screen.</summary>
    public void stopMaintananceTimer()
    {
        SetMaintenanceTexts("");
        _maintananceTimer?.Stop();
        _maintananceTimer = null;
        MaintenanceUI.Inst?.DestroySelf();
    }

    /// <summary>
    /// The server moved or cancelled the maintenance window ("MMOF"): reads the window from the
    /// event's data, then counts down to it when it is scheduled, or stops the countdown.
    /// </summary>
    public void OnMaintenanceChanged(JsonObject? data)
    {
        if (_config == null)
        {
            Log.Warning("maintenance change ignored: no configuration yet");
            return;
        }
        _config.updateMMConfig(data);
        if (_config.MMSFLAG) startMaintananceTimer();
        else stopMaintananceTimer();
    }

    /// <summary>
    /// Counts down to the window's start on real time, once a second, on the lobby and the table;
    /// when it is reached (or cannot be read) the maintenance screen opens.
    /// </summary>
    public IEnumerator StartMaintananceTimer()
    {
        if (_config == null) yield break;
        double remaining = (_config.MMSD - LocalNow()).TotalSeconds;
        while (true)
        {
            if (!(remaining >= 0))
            {
                if (MaintenanceUI.Inst == null && maintenancePrefeb != null && _UIParent != null)
                    maintenancePrefeb.Instantiate(_UIParent);
                _maintananceTimer = null;
                yield break;
            }
            SetMaintenanceTexts(MaintenancePrefix + FormatCountdown(remaining));
            remaining -= 1;
            yield return Wait.Realtime(1);
        }
    }

    /// <summary>"hh:mm:ss" of a span in seconds: hours 0 to 23 (whole days are not shown), fractions dropped.</summary>
    public static string FormatCountdown(double seconds)
    {
        if (!(seconds >= 0)) seconds = 0;
        long whole = seconds >= long.MaxValue ? long.MaxValue : (long)Math.Floor(seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", whole / 3600 % 24, whole / 60 % 60, whole % 60);
    }

    private static void SetMaintenanceTexts(string text)
    {
        var escaped = RichText.Escape(text);
        if (DashboardUI.Inst?.maintanaceTxt is { } lobby) lobby.Content = escaped;
        if (PlayUI.Inst?.maintanaceTxt is { } table) table.Content = escaped;
    }

    internal static void ClearMaintenanceTexts() => SetMaintenanceTexts("");
}
