using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo;

// The lobby's banner of recent winners: a queue of notices that rotate while the lobby shows, one
// banner at a time, each for 10 s with a 5 s gap before the next.

public sealed partial class DashboardUI
{
    /// <summary>Puts the notices at the front of the queue in their order, then tries the banner.</summary>
    public void ShowNotificationArray(JsonArray? entries)
    {
        if (entries != null)
        {
            var list = entries.OfType<JsonObject>().Select(e => (JsonObject)e.DeepClone()).ToList();
            notificationList.InsertRange(0, list);
        }
        FIRED();
    }

    public void ShowNotification(JsonObject? notice)
    {
        if (notice != null) notificationList.Insert(0, (JsonObject)notice.DeepClone());
        FIRED();
    }

    /// <summary>
    /// Shows the front notice unless a banner is up or the lobby is not the current screen; notices
    /// older than a day are dropped on the way. The shown one moves to the back of the queue.
    /// </summary>
    public void FIRED()
    {
        if (IsDestroyed) return;
        while (notificationList.Count > 0 && !isNotificationAlive && GS.Inst.currentState == UIState.Dashboard)
        {
            var notice = notificationList[0];
            var now = Now();
            var detail = new NotificationDetail(notice, now);
            if ((now - detail.time).TotalMinutes > NoticeMaxAgeMinutes)
            {
                notificationList.RemoveAt(0);
                continue;
            }
            var cell = notificationPrefab?.Instantiate(notificationParent ?? Node).Get<NotificationCell>();
            if (cell == null) return;
            cell.Init(notice);
            notificationList.Add(notice);
            notificationList.RemoveAt(0);
            isNotificationAlive = true;
            return;
        }
    }

    /// <summary>The banner went away: try the next one after the gap.</summary>
    public void ReFired()
    {
        isNotificationAlive = false;
        Invoke("FIRED", BannerGapSeconds, FIRED);
    }
}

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

/// <summary>One winner banner: slides in, stays 10 s, slides back and lets the lobby try the next.</summary>
public sealed class NotificationCell : Behaviour
{
    public IMGLoader? profileImgLoader;
    public Text? msgTxt, timeTxt;
    public DateTime time;
    public Vector2 sourcePos;

    public void Init(JsonObject notice)
    {
        var lobby = DashboardUI.Inst;
        var now = lobby?.Now() ?? DateTime.Now;
        var detail = new NotificationDetail(notice, now);
        time = detail.time;
        sourcePos = Node.LocalPosition;
        var target = lobby?.notificationRef is { } r && r.Parent == Node.Parent ? r.LocalPosition : new Vector2(sourcePos.X + Node.Width, sourcePos.Y);
        Tweens.MoveLocal(Node, target, 0.3f).SetEase(Ease.OutExpo);
        profileImgLoader?.LoadIMG(detail.pp, false);
        if (msgTxt != null) msgTxt.Content = RichText.Escape(detail.message);
        if (timeTxt != null) timeTxt.Content = NotificationDetail.ElapsedText(detail.time, now);
        Invoke("HideNotification", DashboardUI.BannerShownSeconds, HideNotification);
    }

    public void HideNotification() =>
        Tweens.MoveLocal(Node, sourcePos, 0.3f).SetEase(Ease.OutExpo).OnComplete(HIDE);

    public void HIDE()
    {
        DashboardUI.Inst?.ReFired();
        Node.Destroy();
    }

    /// <summary>The banner: picture, message and age on a gold-edged strip, starting off the left edge.</summary>
    public static Node Build(Node parent)
    {
        var n = UiKit.Node(parent, "NotificationCell", -1100, 0, 1000, 130);
        n.Add(new Image(new Color(20, 16, 36, 235)) { CornerRadius = 65 });
        n.Add(new Outline { Color = UiKit.PanelEdge, Thickness = 3 });
        var cell = n.Add(new NotificationCell());
        UiKit.Panel(n, "Frame", -430, 0, 112, 112, UiKit.Gold, 56);
        var picture = UiKit.Picture(n, "Picture", "avatar-0", -430, 0, 100, 100);
        var spinner = UiKit.Picture(picture.Node, "Spinner", "spinner", 0, 0, 46, 46, new Color(255, 255, 255, 160));
        spinner.Node.SetActive(false);
        cell.profileImgLoader = picture.Node.Add(new IMGLoader { icon = picture, preloader = spinner });
        UiKit.Picture(n, "Trophy", "icon-trophy", 440, 0, 80, 80, UiKit.Gold);
        cell.msgTxt = UiKit.Label(n, "Message", "", 30, -18, 720, 60, 38, UiKit.TextLight, HAlign.Left);
        cell.timeTxt = UiKit.Label(n, "Time", "", 30, 32, 720, 40, 28, UiKit.Gold, HAlign.Left);
        return n;
    }
}
