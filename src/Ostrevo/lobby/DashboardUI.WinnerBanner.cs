using System.Text.Json.Nodes;

namespace Ostrevo.Lobby;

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
