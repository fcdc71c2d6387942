using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Core;

// The support chat's side of the global state: the conversation fetched at every sign-in, and the
// posting of new messages. Both talk to the maker's support service, not to the game server.
public partial class GS
{
    public const string SupportGameName = "Ostrevo";
    private const string SupportSegment = "/feedback-Ostrevo";

    /// <summary>The access token of the maker's web services (support chat and more games).</summary>
    public string ServiceToken
    {
        get
        {
            var token = Settings["ServiceToken"];
            Redactor.AddSecret(token);
            return token;
        }
    }

    /// <summary>
    /// The player's conversation: the history address, with the player id as one escaped path segment
    /// and the sign-in's token as the query's "token" (the service answers only the player's own).
    /// </summary>
    public string SupportHistoryUrl(string playerId) =>
        feedbackURL.TrimEnd('/') + SupportSegment + "/" + Uri.EscapeDataString(playerId ?? "") +
        (string.IsNullOrEmpty(_tmpToken) ? "" : "?token=" + Uri.EscapeDataString(_tmpToken));

    /// <summary>Where new messages are posted.</summary>
    public string SupportPostUrl => feedbackURL.TrimEnd('/') + SupportSegment;

    /// <summary>A history fetched this many seconds (real time) ago still counts as fresh for a repeated sign-in.</summary>
    public const double SupportHistoryFreshSeconds = 10;

    private string? _supportFetchFor;
    private int _supportFetchSignIn = -1;
    private bool _supportFetchRunning;
    private double _supportFetchedAt = double.NegativeInfinity;
    private double _supportFetchStartedAt;

    /// <summary>Support-history fetches started so far (diagnostics).</summary>
    public int SupportFetchesStarted { get; private set; }

    /// <summary>
    /// The sign-in answer's history fetch. Every new sign-in fetches again; repeats of one sign-in's
    /// answer do not while a fetch for the same player runs or ended moments ago, so a burst of
    /// repeated answers fetches once.
    /// </summary>
    public void FetchSupportHistoryOnce()
    {
        string player = _myDetail._id;
        int signIn = SocketHandler.Inst?.SignInsSent ?? 0;
        double now = Runtime.Current?.Clock.RealTime ?? 0;
        // a fetch that never ended (its routine was stopped) does not hold the next one back for long
        bool running = _supportFetchRunning && now - _supportFetchStartedAt < 60;
        bool sameSignIn = player == _supportFetchFor && signIn == _supportFetchSignIn;
        if (sameSignIn && (running || now - _supportFetchedAt < SupportHistoryFreshSeconds)) return;
        _supportFetchFor = player;
        _supportFetchSignIn = signIn;
        _supportFetchStartedAt = now;
        _supportFetchRunning = true;
        SupportFetchesStarted++;
        StartCoroutine(SupportHistoryFetch());
    }

    private IEnumerator SupportHistoryFetch()
    {
        try
        {
            var fetch = getSupportAdvanceWWWRequest();
            while (fetch.MoveNext()) yield return fetch.Current;
        }
        finally
        {
            _supportFetchRunning = false;
            _supportFetchedAt = Runtime.Current?.Clock.RealTime ?? 0;
        }
    }

    /// <summary>Fetches the player's conversation and replaces <see cref="_feedback"/> with it.</summary>
    public IEnumerator getSupportAdvanceWWWRequest()
    {
        var url = SupportHistoryUrl(_myDetail._id);
        Log.Info("getSupportAdvanceWWWRequest >> " + url);
        if (!UrlRules.IsDownloadable(url))
        {
            Log.Warning("Choose Server Error not a web address");
            yield break;
        }
        HttpResult? result = null;
        Services.Http.Get(url, r => result = r);
        yield return Wait.Until(() => result != null);
        if (result!.Ok) FeedbackDataSplit(ParseJsonNode(result.Text));
        else Log.Warning("Choose Server Error " + result.Error);
    }

    /// <summary>
    /// Fills the conversation from a history answer: the "records" of its first element, in order.
    /// Anything else (null, an empty array, no "records") leaves it empty; a record that is not an
    /// object is left out.
    /// </summary>
    public void FeedbackDataSplit(JsonNode? data)
    {
        var list = data as JsonArray;
        Log.Info("data ::::::::::::::: " + (list?.Count ?? 0));
        _feedback.Clear();
        if (list == null || list.Count == 0) return;
        var records = GetJsonArray(list[0], "records");
        if (records == null) return;
        foreach (var record in records)
            if (record is JsonObject) _feedback.Add(new Feedbacks(record));
    }

    /// <summary>
    /// The body of one posted message, keys in the order the service expects; its access token is the
    /// sign-in's, so that the service takes messages only from the player they name.
    /// </summary>
    public JsonObject SupportPostBody(string message) => new()
    {
        ["token"] = _tmpToken,
        ["message"] = message,
        ["me"] = "true",
        ["uid"] = _myDetail._id,
        ["userName"] = _myDetail.username,
        ["pp"] = _myDetail.profilePicUrl,
        ["game_name"] = SupportGameName,
    };

    /// <summary>
    /// Posts one message; the stored message that comes back joins the conversation and, while the
    /// chat is open, shows as the player's bubble. A failed or unreadable answer adds nothing.
    /// The popup runs this as its own routine, so an answer after it closed is not handled.
    /// </summary>
    public IEnumerator DataFeedbackSendToServer(string action, JsonObject form)
    {
        HttpResult? result = null;
        Services.Http.PostJson(SupportPostUrl, form.ToJsonString(), r => result = r);
        yield return Wait.Until(() => result != null);
        Log.Info("feedback post: " + ResultName(result!));
        if (!result!.Ok) yield break;
        if (ParseJsonObject(result.Text) is not { } answer)
        {
            Log.Warning("feedback post: the answer is not a JSON object");
            yield break;
        }
        var sent = new Feedbacks(answer);
        _feedback.Add(sent);
        FeedbackUI.Inst?.AddBubble(sent, fresh: true);
    }

    /// <summary>The request's outcome in a word, for the log.</summary>
    private static string ResultName(HttpResult r) => r.Ok ? "Success" : r.Status > 0 ? "ProtocolError" : "ConnectionError";

    /// <summary>Any JSON value from service text, or null when the text is not JSON.</summary>
    private static JsonNode? ParseJsonNode(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return JsonNode.Parse(text, documentOptions: StrictDocument);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// "5 minute(s) ago" for a creation time the service wrote (ISO 8601, or any invariant form;
    /// a time without a zone counts as UTC); null when it cannot be read.
    /// </summary>
    public static string? ElapsedSince(string cd, DateTime? now = null)
    {
        if (!DateTimeOffset.TryParse(cd, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when)) return null;
        return GetTimeElapsedString(when.UtcDateTime, now);
    }
}
