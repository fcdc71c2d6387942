using System.Globalization;
using System.Text.Json.Nodes;

namespace Ostrevo.Lobby;

/// <summary>A winner notice read from {"pp", "message", "time"}.</summary>
public sealed class NotificationDetail
{
    public string pp;
    public string message;
    /// <summary>The notice's time in local time; now when the notice has none or an unreadable one.</summary>
    public DateTime time;

    public NotificationDetail(JsonNode? notice, DateTime now)
    {
        pp = GS.checkSTRINGParseAndGetValue(notice, "pp", "");
        message = GS.checkSTRINGParseAndGetValue(notice, "message", "empty");
        time = ParseServerTime(GS.checkSTRINGParseAndGetValue(notice, "time", "")) ?? now;
    }

    /// <summary>"yyyy-MM-ddTHH:mm:ss" by fixed positions, taken as UTC, in local time; null when unreadable.</summary>
    public static DateTime? ParseServerTime(string text)
    {
        if (text.Length < 19) return null;
        int Part(int at, int len) =>
            int.TryParse(text.AsSpan(at, len), NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : -1;
        int y = Part(0, 4), mo = Part(5, 2), d = Part(8, 2), h = Part(11, 2), mi = Part(14, 2), s = Part(17, 2);
        if (y < 1 || mo < 1 || mo > 12 || d < 1 || d > DateTime.DaysInMonth(y, mo) || h > 23 || mi > 59 || s > 59 || h < 0 || mi < 0 || s < 0)
            return null;
        return new DateTime(y, mo, d, h, mi, s, DateTimeKind.Utc).ToLocalTime();
    }

    /// <summary>
    /// "5 Hour 3 Minute 2 Second Ago": each non-zero part of the time since the notice, or "0 Second Ago"
    /// for none (a notice from the future included). Hours count whole hours, so a day shows as 24.
    /// </summary>
    public static string ElapsedText(DateTime when, DateTime now)
    {
        var span = now - when;
        var text = "";
        int hours = (int)span.TotalHours;
        if (hours > 0) text += hours + " Hour ";
        if (span.Minutes > 0) text += span.Minutes + " Minute ";
        if (span.Seconds > 0) text += span.Seconds + " Second Ago";
        return text.Length == 0 ? "0 Second Ago" : text;
    }
}
