using System.Collections;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Core;

// The life of the link: start, connect, heartbeat, drop detection, reconnection and the repeated
// sign-in. Everything here runs on the frame loop except the three link notifications, which may
// come from the socket library's threads and only touch atomic flags.
public partial class SocketHandler
{
    private bool _initialized;
    private bool _closing;
    private Routine? _reconnect;
    private Routine? _heartbeat;
    private int _reloginFailures;
    private volatile bool _signInAwaited;
    private const string SignInEvent = "GAME_LOGIN";

    /// <summary>
    /// True from a "GAME_LOGIN" request until its answer, or until the link it went out on drops
    /// (its answer is then lost). Another sign-in is not sent while one is awaited.
    /// </summary>
    public bool IsSignInAwaited => _signInAwaited;

    /// <summary>Seconds (real time) a sign-in may wait for its answer before it is said on screen and sent again.</summary>
    public const double SignInAnswerLimit = 15;

    /// <summary>What the loading overlay says while a sign-in gets no answer.</summary>
    public const string SignInUnansweredText = "The server does not answer. Trying again...";

    private double _signInSentAt;

    /// <summary>Sign-ins sent again because their answer did not come in time (diagnostics).</summary>
    public int SignInRetries { get; private set; }

    /// <summary>Longest first wait of the reconnect routine after repeated failed sign-ins.</summary>
    public const double MaxReloginBackoff = 30;

    /// <summary>
    /// The socket address the link connects to ("ws://host:port/socket.io/?EIO=4&amp;transport=websocket");
    /// set by the start gates.
    /// </summary>
    public string socketAddress = "";

    /// <summary>Reconnect routines started so far (diagnostics).</summary>
    public int ReconnectRoutinesStarted { get; private set; }

    /// <summary>True while a reconnect routine runs.</summary>
    public bool IsReconnecting => _reconnect is { Finished: false };

    // ---- notifications (any thread) ----

    private void TestOpen()
    {
        if (isDebugLog) Log.Info("[SocketIO] TestOpen");
    }

    private void TestError(string reason)
    {
        if (isDebugLog) Log.Info("[SocketIO] TestError");
        if (_closing) return;
        _signInAwaited = false;
        var gs = GS.InstOrNull;
        if (gs != null && !gs.isReloginCalled) gs.isSocketDisconnect = true;
    }

    private void TestClose(string reason)
    {
        if (isDebugLog) Log.Info("[SocketIO] TestClose");
        if (_closing) return;
        _signInAwaited = false;
        var gs = GS.InstOrNull;
        if (gs == null) return;
        if (!gs.isReloginCalled) gs.isSocketDisconnect = true;
        gs.notificationData = null;
    }

    private void TestPong() => isPongReceived = true;

    // ---- start ----

    protected override void Start()
    {
        if (AutoStart) StartCoroutine(WaitForNetwork());
    }

    /// <summary>Checks every 0.1 s of real time for a network, then fetches the configuration.</summary>
    internal IEnumerator WaitForNetwork()
    {
        while (true)
        {
            var gs = GS.InstOrNull;
            if (gs != null && (gs.internetAvail || gs.isReachable)) break;
            yield return Wait.Realtime(0.1);
        }
        StartCoroutine(ChooseServer());
    }

    /// <summary>
    /// Connects to <see cref="socketAddress"/> and starts the heartbeat. Runs once a run (the start
    /// gates call it last); a second call does nothing.
    /// </summary>
    public void Init()
    {
        if (_initialized) return;
        _initialized = true;
        // the link's handlers were registered when the link was attached
        Connect();
        _heartbeat = StartCoroutine(CheckPingPong());
    }

    /// <summary>True once <see cref="Init"/> has run.</summary>
    public bool IsInitialized => _initialized;

    /// <summary>Asks the link to connect when it is not connected; the link runs one attempt at a time.</summary>
    public void Connect()
    {
        if (_link == null || isSocketConnected) return;
        _link.Connect(socketAddress);
    }

    /// <summary>Closes the link for good (the application quits).</summary>
    public void Close()
    {
        if (!isSocketConnected || _link == null) return;
        _closing = true;
        _link.Disconnect();
    }

    public void OnApplicationQuit() => Close();

    protected override void OnDestroy() => Close();

    // ---- heartbeat ----

    /// <summary>
    /// "hb" 4 s after start, then every 3 s while connected with a network; 1 s checks otherwise.
    /// Missed answers are only counted (1 to 3, back to 0 on the fourth miss; an answer resets it).
    /// </summary>
    private IEnumerator CheckPingPong()
    {
        yield return Wait.Realtime(4);
        while (true)
        {
            var gs = GS.InstOrNull;
            if (isSocketConnected && _link != null && gs != null && gs.internetAvail)
            {
                isPongReceived = false;
                _link.Emit("hb", new JsonObject());
                yield return Wait.Realtime(3);
                pingMissCounter = isPongReceived ? 0 : pingMissCounter >= 3 ? 0 : pingMissCounter + 1;
            }
            else yield return Wait.Realtime(1);
        }
    }

    // ---- reconnection ----

    /// <summary>The per-frame pass: answers first, then the reconnect trigger.</summary>
    public override void Update()
    {
        DeliverQueued();
        CheckReconnect();
        CheckSignInAnswered();
    }

    /// <summary>Sign-ins sent on this run so far: an answer to a new one is a new sign-in, a repeat of the last is not.</summary>
    public int SignInsSent { get; private set; }

    private void MarkSignInSent()
    {
        SignInsSent++;
        _signInAwaited = true;
        _signInSentAt = Runtime.Clock.RealTime;
    }

    /// <summary>
    /// A sign-in whose answer does not come within <see cref="SignInAnswerLimit"/> on a link that is up:
    /// the loading overlay says so, and the sign-in is sent again (so again every time the limit passes).
    /// </summary>
    private void CheckSignInAnswered()
    {
        if (!_signInAwaited || !isSocketConnected || _closing) return;
        if (Runtime.Clock.RealTime - _signInSentAt < SignInAnswerLimit) return;
        SignInRetries++;
        Log.Warning("[SocketIO] no answer to the sign-in after " + SignInAnswerLimit + " s; sending it again");
        _signInAwaited = false;
        _signInSentAt = Runtime.Clock.RealTime;
        // a kind that sends nothing by itself (the sign-in screen) is not waited for again
        LoginUI.Inst?.LoginUser();
        // said after the sign-in's own overlay, whose text it replaces
        PreLoader.Inst?.EnablePreloader((float)SignInAnswerLimit, SignInUnansweredText);
    }

    private void CheckReconnect()
    {
        var gs = GS.InstOrNull;
        if (gs == null || _closing) return;
        // the maintenance screen holds the link closed until it ends
        if (MaintenanceUI.Inst != null) return;

        if (!gs.isSocketDisconnect && !gs.onceTry && !gs.isReloginCalled)
        {
            _reloginFailures = 0;
            return;
        }

        // The repeated sign-in was sent but the link is down again: its answer can never come,
        // so start over rather than wait behind the connection-lost overlay for ever.
        if (gs.isReloginCalled && !isSocketConnected && !IsReconnecting)
        {
            Log.Warning("[SocketIO] link lost before the repeated sign-in was answered; reconnecting");
            gs.isReloginCalled = false;
            gs.onceTry = false;
            gs.isSocketDisconnect = true;
        }

        if (gs.isSocketDisconnect && !gs.onceTry)
        {
            gs.onceTry = true;
            gs.isReloginCalled = false;
            StartReconnect(ReloginBackoff());
        }
    }

    private double ReloginBackoff() => _reloginFailures == 0 ? 1 : Math.Min(MaxReloginBackoff, Math.Pow(2, _reloginFailures));

    private void StartReconnect(double firstWait)
    {
        _reconnect?.Stop();
        ReconnectRoutinesStarted++;
        _reconnect = StartCoroutine(ReInitSocket(firstWait));
    }

    /// <summary>Stops a running reconnect routine (the maintenance screen holds the link closed).</summary>
    public void StopReconnect()
    {
        _reconnect?.Stop();
        _reconnect = null;
    }

    /// <summary>
    /// The reconnect routine: after the first wait, while a network is reachable, asks for a
    /// connection every 3 s until the link is up, then repeats the sign-in; 0.5 s checks while offline.
    /// </summary>
    private IEnumerator ReInitSocket(double firstWait)
    {
        yield return Wait.Realtime(firstWait);
        while (true)
        {
            var gs = GS.InstOrNull;
            if (gs != null && gs.isReachable && gs.internetAvail)
            {
                if (isSocketConnected)
                {
                    // a sign-in answered since the drop (the first one, sent once the link was back)
                    // has already restored the link: a second sign-in would only repeat it
                    if (!gs.isSocketDisconnect && !gs.onceTry)
                    {
                        _reconnect = null;
                        yield break;
                    }
                    gs.isReloginCalled = true;
                    _reconnect = null;
                    ReLogin();
                    yield break;
                }
                Connect();
                yield return Wait.Realtime(3);
            }
            else yield return Wait.Realtime(0.5);
        }
    }

    /// <summary>
    /// Repeats the sign-in once the link is back. On the sign-in screen the player signs in by hand,
    /// so the link flags are only cleared; elsewhere the stored kind of sign-in is repeated (unless a
    /// sign-in already awaits its answer on this link) and the flags stay set until the "GAME_LOGIN" answer.
    /// </summary>
    public void ReLogin()
    {
        Log.Info("==============>ReLogin");
        var gs = GS.InstOrNull;
        if (gs == null) return;
        if (gs.currentState == UIState.Login)
        {
            gs.onceTry = false;
            gs.isSocketDisconnect = false;
            gs.isReloginCalled = false;
            return;
        }
        // the first sign-in went out on this link and its answer will settle the flags
        if (_signInAwaited) return;
        LoginUI.Inst?.LoginUser();
    }

    /// <summary>
    /// The dispatcher calls this on a failed "GAME_LOGIN" answer. When it answers the repeated
    /// sign-in, the reconnect routine starts again (after 2, 4, 8... up to 30 s as failures repeat),
    /// so the client does not stay behind the connection-lost overlay. A failed first sign-in
    /// changes nothing here.
    /// </summary>
    public void OnSignInFailed()
    {
        var gs = GS.InstOrNull;
        if (gs == null || !gs.isReloginCalled) return;
        _reloginFailures++;
        Log.Warning("[SocketIO] the repeated sign-in failed; trying again");
        gs.isReloginCalled = false;
        gs.onceTry = false;
        gs.isSocketDisconnect = true;
    }

    /// <summary>
    /// The maintenance screen holds the link closed: no reconnect routine runs, and an open link is
    /// closed (which marks the drop, so the link comes back once the screen ends).
    /// </summary>
    public void HoldClosed()
    {
        StopReconnect();
        var gs = GS.InstOrNull;
        if (gs != null) gs.isReloginCalled = false;
        if (isSocketConnected) _link?.Disconnect();
    }
}
