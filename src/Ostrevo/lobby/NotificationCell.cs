/*
 * Runs one banner through its whole life, from a single call to Init. Init reads the notice,
 * slides the banner in and starts a timer; the timer calls HideNotification, which slides it back,
 * and the end of that slide calls HIDE. HIDE tells the lobby it may show another and destroys the
 * node, so a banner is used once.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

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
        // One reading of the clock, the lobby's if there is one, serves both the parsing and the
        // age text, so the two agree.
        var now = lobby?.Now() ?? DateTime.Now;
        var detail = new NotificationDetail(notice, now);
        time = detail.time;
        // Must be read before the slide starts, since HideNotification returns the banner to this
        // point.
        sourcePos = Node.LocalPosition;
        // Local positions compare only under the same parent, so the lobby's marker is used only
        // when it shares this one. Otherwise the banner moves right by its own width: from x -1100
        // with width 1000 it stops at -100.
        var target = lobby?.notificationRef is { } r && r.Parent == Node.Parent ? r.LocalPosition : new Vector2(sourcePos.X + Node.Width, sourcePos.Y);
        Tweens.MoveLocal(Node, target, 0.3f).SetEase(Ease.OutExpo);
        profileImgLoader?.LoadIMG(detail.pp, false);
        if (msgTxt != null) msgTxt.Content = RichText.Escape(detail.message);
        if (timeTxt != null) timeTxt.Content = NotificationDetail.ElapsedText(detail.time, now);
        // The wait is started along with the slide-in, so the shown time includes those 0.3 s.
        Invoke("HideNotification", DashboardUI.BannerShownSeconds, HideNotification);
    }

    public void HideNotification() =>
        Tweens.MoveLocal(Node, sourcePos, 0.3f).SetEase(Ease.OutExpo).OnComplete(HIDE);

    /// <summary>
    /// Without a lobby the call is skipped and the banner still destroys itself.
    /// </summary>
    public void HIDE()
    {
        DashboardUI.Inst?.ReFired();
        Node.Destroy();
    }

    /// <summary>The banner: picture, message and age on a gold-edged strip, starting off the left edge.</summary>
    public static Node Build(Node parent)
    {
        var n = UiKit.Node(parent, "NotificationCell", -1100, 0, 1000, 130);
        n.Add(new Image(new Color(20, 16, 36)) { CornerRadius = 65 });
        n.Add(new Outline { Color = UiKit.PanelEdge, Thickness = 3 });
        var cell = n.Add(new NotificationCell());
        // The gold disc is 112 across and the picture over it 100, which leaves a 6-unit ring; it
        // is added first so that the picture covers it.
        UiKit.Panel(n, "Frame", -430, 0, 112, 112, UiKit.Gold, 56);
        var picture = UiKit.Picture(n, "Picture", "avatar-0", -430, 0, 100, 100);
        picture.Round = true;
        var spinner = UiKit.Spinner(picture.Node, 46);
        cell.profileImgLoader = picture.Node.Add(new IMGLoader { icon = picture, preloader = spinner });
        UiKit.Picture(n, "Trophy", "icon-trophy", 440, 0, 80, 80, UiKit.Gold);
        cell.msgTxt = UiKit.Label(n, "Message", "", 30, -18, 720, 60, 38, UiKit.TextLight, HAlign.Left);
        cell.timeTxt = UiKit.Label(n, "Time", "", 30, 32, 720, 40, 28, UiKit.Gold, HAlign.Left);
        return n;
    }
}
