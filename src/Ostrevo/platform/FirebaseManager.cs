using System.Text.Json;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Platform;

/// <summary>Where recorded analytics events go.</summary>
public interface IAnalyticsSink
{
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters);
}

/// <summary>
/// Analytics and push messages: records the client's analytics events, keeps the push token
/// ("firebase_token") and reports it to the game server, and turns a push message into the pending
/// <see cref="GS.notificationData"/>. The messaging service may call on its own thread: its handlers
/// post their work to the frame loop.
/// </summary>
public sealed class FirebaseManager : Single<FirebaseManager>
{
    public const string SaveTokenEvent = "saveFirebaseTokenId";
    public bool firebaseInitialized;
    private readonly AtomicFlag _tokenArrived = new();
    public bool isGetAsyncResponse => _tokenArrived.Value;

    /// <summary>Where events go; none keeps them only in <see cref="Events"/>.</summary>
    public IAnalyticsSink? Sink { get; set; }
    /// <summary>The events recorded, with the object handed over.</summary>
    public List<(string Name, JsonObject Data)> Events { get; } = new();
    /// <summary>The same events with their parameters as written.</summary>
    public List<(string Name, IReadOnlyList<KeyValuePair<string, string>> Parameters)> Recorded { get; } = new();

    /// <summary>The stored push token ("firebase_token"), empty when none arrived yet.</summary>
    public static string firebaseTokenId => Runtime.Current?.Services.Preferences.GetString("firebase_token", "") ?? "";

    private ILog Log => Runtime.Services.Log;

    protected override void OnAwake()
    {
        Log.Info("0 - FirebaseManager >>>> Starting Initialization");
        // the desktop has no dependencies to resolve: the check answers "Available" at once
        Log.Info("1 - FirebaseManager >>>> dependencyStatus Available");
        firebaseInitialized = true;
    }

    /// <summary>Records one event: one text parameter per key, each the field's JSON text.</summary>
    public void CustomeEvents(string eventName, JsonObject? data)
    {
        data ??= new JsonObject();
        if (!(GS.InstOrNull?.internetAvail ?? false) || !firebaseInitialized) return;
        var parameters = Parameters(data);
        Events.Add((eventName, data));
        Recorded.Add((eventName, parameters));
        Sink?.LogEvent(eventName, parameters);
    }

    /// <summary>The parameters of an event object, in key order: a text keeps its double quotes.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Parameters(JsonObject data) =>
        data.Select(kv => new KeyValuePair<string, string>(kv.Key, kv.Value?.ToJsonString() ?? "null")).ToList();

    // ---- push token ----

    /// <summary>The messaging service reports a new or refreshed token (any thread).</summary>
    public void OnTokenReceived(string token) => AdThreads.OnMainThread(this, () =>
    {
        if (IsDestroyed || !firebaseInitialized) return;
        Log.Info("OnTokenReceived >> " + token);
        var prefs = Runtime.Services.Preferences;
        prefs.SetString("firebase_token", token);
        prefs.Save();
        _tokenArrived.Set();
    });

    public override void LateUpdate()
    {
        if (_tokenArrived.Take()) SendFirebaseTokenToServer();
    }

    public void SendFirebaseTokenToServer()
    {
        var token = firebaseTokenId;
        if (token.Length == 0) return;
        GS.InstOrNull?.SocketHandler_OnSocketEmit(SaveTokenEvent, new JsonObject { ["firebaseTokenId"] = token });
    }

    // ---- push messages ----

    /// <summary>A push message with its data map arrives (any thread).</summary>
    public void OnMessageReceived(IReadOnlyDictionary<string, string>? data) => AdThreads.OnMainThread(this, () =>
    {
        if (IsDestroyed || !firebaseInitialized) return;
        Log.Info("OnMessageReceived >>>>> " + (data == null ? "{}" : JsonSerializer.Serialize(data)));
        if (data == null || !data.TryGetValue("notificationData", out var text) || text == null) return;
        var gs = GS.InstOrNull;
        if (gs == null) return;
        if (GS.ParseJsonObject(text) is not { } push)
        {
            Log.Warning("OnMessageReceived >>>> notificationData is not a JSON object");
            return;
        }
        gs.notificationData = push;
        if (SocketHandler.Inst?.isDebugLog ?? false) Log.Info("OnMessageReceived >>>> " + push.ToJsonString());
        if (gs.currentState != UIState.Login && GS.checkSTRINGParseAndGetValue(push, "type", "") == "PLAY_REFUNDED")
        {
            var message = GS.checkSTRINGParseAndGetValue(push, "message", "");
            gs.notificationData = null;
            gs.OnDialogInfo("Alert", message, "Ok");
        }
    });

    /// <summary>Injects a push message whose "notificationData" is the given JSON text (log viewer, command line).</summary>
    public void InjectPush(string notificationDataJson) =>
        OnMessageReceived(new Dictionary<string, string> { ["notificationData"] = notificationDataJson });

    /// <summary>A sample message of a kind, as the log viewer's buttons inject it.</summary>
    public static string Sample(string type) => type == "PLAY_REFUNDED"
        ? new JsonObject { ["type"] = type, ["message"] = "Your table was closed. 500 chips were refunded." }.ToJsonString()
        : new JsonObject { ["type"] = type, ["tableId"] = "test-table" }.ToJsonString();

    protected override void Start() => AfterFirstFrame(SetUp);

    private void SetUp()
    {
        var gs = GS.InstOrNull;
        if (gs?.logViewer is { IsDestroyed: false } viewer && viewer.Find("PushTools") == null)
        {
            var bar = UiKit.Node(viewer, "PushTools", 0, Runtime.VirtualHeight / 2 - 90, 1000, 110);
            UiKit.Button(bar, "PushRefund", "Push: refund", "PLAY_REFUNDED", k => InjectPush(Sample(k)), -260, 0, 480, 100, UiKit.ButtonGrey, 34);
            UiKit.Button(bar, "PushInvite", "Push: invitation", "PLAY_INVITATION", k => InjectPush(Sample(k)), 260, 0, 480, 100, UiKit.ButtonGrey, 34);
        }
        // "--pref PushMessage={...}" on the command line: injected once at start, then forgotten
        var prefs = Runtime.Services.Preferences;
        if (prefs.HasKey(PushPreference))
        {
            var pending = prefs.GetString(PushPreference, "").Trim();
            prefs.DeleteKey(PushPreference);
            prefs.Save();
            if (pending.Length > 0) InjectPush(pending);
        }
    }

    /// <summary>The preference that carries a push message to inject at start.</summary>
    public const string PushPreference = "PushMessage";

    /// <summary>Builds the adapter writing its events to the data folder.</summary>
    public static FirebaseManager Build(Node managers) =>
        managers.CreateChild("FirebaseManager").Add(new FirebaseManager
        {
            Sink = new JsonLinesAnalytics(System.IO.Path.Combine(Runtime.Current!.Services.App.DataFolder, JsonLinesAnalytics.FileName)),
        });
}
