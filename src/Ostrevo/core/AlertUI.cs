using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo;

/// <summary>The alert overlay: a message with a close button, and the exit confirmation.</summary>
public sealed class AlertUI : Single<AlertUI>
{
    public Text? Msg;
    public Text? ExitTxt;
    /// <summary>The dimmed background, faded in and out.</summary>
    public Node? _BG;
    public Node? bgAlert;
    public Node? exitAlert;
    /// <summary>A leave request was sent less than 2 s ago.</summary>
    public bool isTap;

    public const string QuitQuestion = "Are you sure?\nYou want to quit the game!";
    public const string LeaveQuestion = "Are you sure you want to leave!";

    protected override void OnAwake() => CloseAlert();

    private void OpenOverlay()
    {
        UiKit.Show(Node, true);
        Node.SetAsLastSibling();
        if (_BG != null) Tweens.Alpha(_BG, 0f, 1f, 0.3f).SetEase(Ease.OutExpo);
    }

    /// <summary>Shows the message panel with the text (shown as the server sent it).</summary>
    public void InitAlert(string message)
    {
        if (Msg != null) Msg.Content = RichText.Escape(message);
        bgAlert?.SetActive(true);
        OpenOverlay();
    }

    public void InitExitAlert()
    {
        if (ExitTxt != null) ExitTxt.Content = QuitQuestion;
        exitAlert?.SetActive(true);
        OpenOverlay();
    }

    public void InitTableExitAlert()
    {
        if (ExitTxt != null) ExitTxt.Content = LeaveQuestion;
        exitAlert?.SetActive(true);
        OpenOverlay();
    }

    public void OnAlertBtnClick(string key)
    {
        GS.InstOrNull?.PlaySFX(0);
        switch (key)
        {
            case "leave":
                if (ExitTxt != null && ExitTxt.Content.Contains("quit"))
                {
                    GS.InstOrNull?.OnApplicationQuit();
                    Runtime.Quit();
                    return;
                }
                if (isTap) return;
                isTap = true;
                Invoke("ClearTap", 2f, () => isTap = false);
                PreLoader.Inst?.EnablePreloader(10, "");
                var seated = PlayUI.Inst?.playersData.Any(p => p.isLocalUser) ?? false;
                GS.InstOrNull?.SocketHandler_OnSocketEmit(seated ? "leaveTable" : "leaveRoom", new JsonObject());
                break;
            case "close":
                if (_BG != null) Tweens.Alpha(_BG, 1f, 0f, 0.3f).SetEase(Ease.OutExpo).OnComplete(CloseAlert);
                else CloseAlert();
                break;
        }
    }

    /// <summary>Closes at once: background clear, both panels off, scaled to nothing.</summary>
    public void CloseAlert()
    {
        if (_BG != null) _BG.GetOrAdd<CanvasGroup>().Alpha = 0;
        bgAlert?.SetActive(false);
        exitAlert?.SetActive(false);
        UiKit.Show(Node, false);
    }

    public bool IsOpen => UiKit.Shown(Node);

    /// <summary>The overlay's scene objects.</summary>
    public static AlertUI Build(Node parent)
    {
        var root = UiKit.Full(parent, "AlertUI");
        var bg = UiKit.Full(root, "BG");
        bg.Add(new Image(UiKit.Dim));
        var ui = new AlertUI { _BG = bg };

        var (alertPanel, msg) = MakePanel(root, "Alert", 860, 560);
        ui.bgAlert = alertPanel;
        ui.Msg = msg;
        var ok = UiKit.Button(alertPanel, "Close", "OK", "close", k => ui.OnAlertBtnClick(k), 0, 180, 320, 110);

        var (exitPanel, exitTxt) = MakePanel(root, "Exit", 860, 560);
        ui.exitAlert = exitPanel;
        ui.ExitTxt = exitTxt;
        UiKit.Button(exitPanel, "Leave", "Yes", "leave", k => ui.OnAlertBtnClick(k), -180, 180, 300, 110, UiKit.ButtonRed);
        var no = UiKit.Button(exitPanel, "Close", "No", "close", k => ui.OnAlertBtnClick(k), 180, 180, 300, 110);
        // the back key answers the confirmation with its "No", and closes a message as its button does
        root.Add(new BackKey(() => exitPanel.Active ? no : ok));
        return root.Add(ui);
    }

    private static (Node panel, Text text) MakePanel(Node root, string name, float w, float h)
    {
        var p = UiKit.Panel(root, name, 0, 0, w, h, UiKit.PanelBg, 36).Node;
        p.Add(new Outline { Color = UiKit.PanelEdge, Thickness = 4 });
        var t = UiKit.Label(p, "Text", "", 0, -60, w - 100, h - 240, 46);
        t.Wrap = true;
        p.Active = false;
        return (p, t);
    }
}

/// <summary>
/// The loading overlay: a dimmed cover with a short text that hides by itself after a given time of
/// game time (the earliest pending hide wins). On the first frame it waits for the link and starts
/// the first sign-in.
/// </summary>
public sealed class PreLoader : Single<PreLoader>
{
    public int txtCount;
    public Text? loadTxt;
    public Node? spinner;
    public readonly string[] loadindStr =
    {
        "Loading.", "Loading..", "Connecting to server.", "Connecting to server..",
        "Get active players.", "Get active players..", "Retriving active tables.", "Retriving active tables..",
    };
    private int _hideSeq;
    private readonly object _hides = new();
    private readonly Random _rng = new();
    /// <summary>Draws the wait before the first sign-in (0.3 to 0.5 s); tests may fix it.</summary>
    public Func<double>? FirstSignInDelay;
    public bool FirstSignInStarted { get; private set; }

    protected override void Start() => StartCoroutine(FirstFrame());

    public override void Update()
    {
        if (spinner != null && UiKit.Shown(Node)) spinner.Rotation += 360f * Runtime.Clock.RealDeltaTime;
    }

    public void EnablePreloader(float seconds, string message)
    {
        UiKit.Show(Node, true);
        Node.SetAsLastSibling();
        if (loadTxt != null) loadTxt.Content = string.IsNullOrEmpty(message) ? loadindStr[0] : RichText.Escape(message);
        // each call schedules its own hide; earlier ones stay, so the earliest wins
        Runtime.Scheduler.Invoke(_hides, "Hide" + (++_hideSeq), seconds, DisablePreloader);
    }

    public void DisablePreloader()
    {
        UiKit.Show(Node, false);
        Runtime.Scheduler.CancelAll(_hides);
    }

    /// <summary>Hides still scheduled.</summary>
    public int PendingHides => Runtime.Scheduler.PendingCount(_hides);

    protected override void OnDestroy() => Runtime.Scheduler.CancelAll(_hides);

    public bool IsShown => UiKit.Shown(Node);

    private IEnumerator FirstFrame()
    {
        InvokeRepeating("TextCycle", 0f, 0.5f, () =>
        {
            if (loadTxt != null) loadTxt.Content = loadindStr[txtCount];
            txtCount = (txtCount + 1) % loadindStr.Length;
        });
        UiKit.Show(Node, true);
        yield return Wait.Until(() => SocketHandler.Inst?.isSocketConnected ?? false);
        GameBoot.Step("link_up");
        // 0.3 to 0.5 s, both ends included
        double wait = FirstSignInDelay?.Invoke() ?? 0.3 + _rng.Next(0, 201) / 1000.0;
        yield return Wait.Realtime(wait);
        CancelInvoke("TextCycle");
        FirstSignInStarted = true;
        // a reconnect that got the link back first has already sent the sign-in
        GameBoot.Step("sign_in");
        if (SocketHandler.Inst?.IsSignInAwaited != true) LoginUI.Inst?.LoginUser();
    }

    /// <summary>
    /// A covering overlay keeps the back key from what it covers, as it keeps the pointer; on the sign-in
    /// screen the key still reaches the quit question.
    /// </summary>
    public static bool BlocksBackKey() => GS.InstOrNull?.currentState != UIState.Login;

    public static PreLoader Build(Node parent)
    {
        var root = UiKit.Full(parent, "PreLoader");
        root.Add(new Image(new Color(0, 0, 0, 150)));
        var spin = UiKit.Picture(root, "Spinner", "icon-spinner", 0, -60, 160, 160, UiKit.Gold);
        var txt = UiKit.Label(root, "Text", "Loading.", 0, 90, 900, 90, 48, UiKit.TextLight);
        root.Add(new BackKey(BlocksBackKey));
        return root.Add(new PreLoader { loadTxt = txt, spinner = spin.Node });
    }
}

/// <summary>The connection-lost overlay: shown exactly while the link's disconnect flag is set.</summary>
public sealed class NetworkPreLoader : Single<NetworkPreLoader>
{
    public Node? wifiIndicator;

    protected override void OnAwake() => UiKit.Show(Node, false);

    public override void Update()
    {
        // the maintenance screen explains the closed link itself
        bool down = (GS.InstOrNull?.isSocketDisconnect ?? false) && MaintenanceUI.Inst == null;
        if (down)
        {
            if (Node.Scale.X != 1)
            {
                UiKit.Show(Node, true);
                Node.SetAsLastSibling();
                wifiIndicator?.SetActive(true);
            }
        }
        else if (Node.Scale.X != 0)
        {
            UiKit.Show(Node, false);
            wifiIndicator?.SetActive(false);
        }
    }

    public bool IsShown => UiKit.Shown(Node);

    /// <summary>Hides the icon for 5 s of real time (the overlay itself still follows the flag).</summary>
    public void TemporaryHideIcon() => StartCoroutine(HideIcon());

    private IEnumerator HideIcon()
    {
        if (wifiIndicator != null) wifiIndicator.Scale = Vector2.Zero;
        yield return Wait.Realtime(5);
        if (wifiIndicator != null) wifiIndicator.Scale = Vector2.One;
    }

    public static NetworkPreLoader Build(Node parent)
    {
        var root = UiKit.Full(parent, "NetworkPreLoader");
        root.Add(new Image(new Color(0, 0, 0, 190)));
        var icon = UiKit.Picture(root, "Wifi", "icon-wifi-off", 0, -80, 220, 220, UiKit.ButtonRed);
        UiKit.Label(root, "Text", "Connection lost. Reconnecting...", 0, 110, 900, 90, 46);
        root.Add(new BackKey(PreLoader.BlocksBackKey));
        return root.Add(new NetworkPreLoader { wifiIndicator = icon.Node });
    }
}
