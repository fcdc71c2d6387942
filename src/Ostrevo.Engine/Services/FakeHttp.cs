/*
 * Every request method goes through Answer, which records the call, works out the reply and either
 * delivers it before returning or queues it while Hold is on. Queued replies wait for Flush, even
 * if Hold is switched off meanwhile. Timeouts are ignored.
 */
namespace Ostrevo.Engine;

/// <summary>Answers requests from a table of canned replies; unknown addresses fail.</summary>
public sealed class FakeHttp : IHttp
{
    public List<(string Method, string Url, string Body)> Requests { get; } = new();
    public Func<string, string, string, HttpResult>? Responder { get; set; }
    /// <summary>Hold answers until <see cref="Flush"/> (simulates latency).</summary>
    public bool Hold { get; set; }
    private readonly List<(Action<HttpResult>, HttpResult)> _held = new();

    private void Answer(string method, string url, string body, Action<HttpResult> done)
    {
        Requests.Add((method, url, body));
        // The reply is fixed here even under Hold, so changing Responder later does not alter
        // queued replies.
        var r = Responder?.Invoke(method, url, body) ?? HttpResult.Fail("no route", 404);
        if (Hold) _held.Add((done, r)); else done(r);
    }

    /// <summary>
    /// Copying and clearing first lets a callback send another request: under Hold it joins the
    /// emptied list and waits for the next Flush.
    /// </summary>
    public void Flush() { var h = _held.ToArray(); _held.Clear(); foreach (var (d, r) in h) d(r); }
    public void Get(string url, Action<HttpResult> done, double timeoutSeconds = 30) => Answer("GET", url, "", done);
    public void PostJson(string url, string json, Action<HttpResult> done, double timeoutSeconds = 30) => Answer("POST", url, json, done);
    /// <summary>
    /// Fields are joined unencoded: a=1 and b=2 are recorded as "a=1&amp;b=2".
    /// </summary>
    public void PostForm(string url, IReadOnlyDictionary<string, string> fields, Action<HttpResult> done, double timeoutSeconds = 30) =>
        Answer("POST", url, string.Join("&", fields.Select(kv => kv.Key + "=" + kv.Value)), done);
    public void PostMultipart(string url, IReadOnlyList<MultipartPart> parts, Action<HttpResult> done, double timeoutSeconds = 60) =>
        Answer("POST", url, string.Join(",", parts.Select(p => p.Name)), done);
}
