using System.Collections;
using System.Globalization;
using Ostrevo.Engine;

namespace Ostrevo.Core;

/// <summary>
/// The maintenance screen: counts down to the window's end on real time while it holds the link
/// closed, then lets the link come back.
/// </summary>
public sealed class MaintenanceUI : Single<MaintenanceUI>
{
    public Text? timeTxt;
    public Text? msgTxt;
    private bool _holding;

    /// <summary>True once the countdown to the end has finished and the screen is about to close.</summary>
    public bool Ended { get; private set; }

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        var gs = GS.InstOrNull;
        if (gs == null) yield break;
        gs.onceTry = true;
        _holding = true;
        SocketHandler.Inst?.HoldClosed();

        var end = gs._config?.MMED ?? DateTime.MinValue;
        double remaining = (end - GS.LocalNow()).TotalSeconds;
        Runtime.Services.Log.Info("totalSec :::::::MaintenanceUI:::::::: " + remaining.ToString(CultureInfo.InvariantCulture));
        while (remaining >= 0)
        {
            if (timeTxt != null) timeTxt.Content = GS.FormatCountdown(remaining);
            remaining = (end - GS.LocalNow()).TotalSeconds;
            yield return Wait.Realtime(1);
        }
        yield return Wait.Realtime(1);
        Ended = true;
        Release();
        GS.ClearMaintenanceTexts();
        DestroySelf();
    }

    /// <summary>Lets go of the link: the next frame's check reconnects when a drop was marked.</summary>
    private void Release()
    {
        if (!_holding) return;
        _holding = false;
        var gs = GS.InstOrNull;
        if (gs != null) gs.onceTry = false;
    }

    // closed early (the window was cancelled): the link must not stay held
    protected override void OnDestroy() => Release();

    public static Node Build(Node parent)
    {
        var root = UiKit.Full(parent, "MaintenanceUI");
        root.Add(new Image(UiKit.FeltDark));
        root.Add(new CanvasGroup());
        UiKit.Picture(root, "Icon", "icon-maintenance", 0, -420, 260, 260, UiKit.Gold).Color = UiKit.Gold;
        var msg = UiKit.Label(root, "Message", "We are under maintenance.\nPlease come back soon.", 0, -120, 900, 220, 56);
        msg.Wrap = true;
        UiKit.Label(root, "Until", "Back in", 0, 90, 600, 80, 44, UiKit.TextLight);
        var time = UiKit.Label(root, "Time", "00:00:00", 0, 200, 700, 130, 96, UiKit.Gold);
        root.Add(new MaintenanceUI { timeTxt = time, msgTxt = msg });
        return root;
    }
}
