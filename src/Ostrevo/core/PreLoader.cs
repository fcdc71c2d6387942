using System.Collections;
using Ostrevo.Engine;

namespace Ostrevo.Core;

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

    /// <summary>
    /// The start-up ended for this run: the loading texts stop, the spinner goes and the overlay stays
    /// with the message (no scheduled hide takes it away).
    /// </summary>
    public void ShowStopped(string message)
    {
        CancelInvoke("TextCycle");
        Runtime.Scheduler.CancelAll(_hides);
        UiKit.Show(Node, true);
        Node.SetAsLastSibling();
        spinner?.SetActive(false);
        if (loadTxt == null) return;
        // two lines on a dark card where the spinner and the text stood
        if (Node.Find("Stopped") == null)
        {
            var card = UiKit.Panel(Node, "Stopped", 0, -10, 960, 240, new Color(0, 0, 0, 210), 36).Node;
            card.Add(new Outline { Color = UiKit.PanelEdge, Thickness = 3 });
            loadTxt.Node.SetAsLastSibling();
        }
        var at = loadTxt.Node.AnchoredPosition;
        loadTxt.Node.At(at.X, -10, 900, 200);
        loadTxt.Wrap = true;
        loadTxt.Content = RichText.Escape(message);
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
