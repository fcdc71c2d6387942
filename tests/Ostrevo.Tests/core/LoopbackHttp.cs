/*
 * Runs GET, JSON and form requests through one shared HttpClient and reports each outcome as an
 * HttpResult. Those three methods only describe the request; Send builds and sends it on a pool
 * thread, then queues the callback on the runtime, so a test must keep pumping frames to receive
 * it. Multipart posts fail at once on the caller's thread.
 */
using Ostrevo.Engine;

namespace Ostrevo.Tests.Core;

/// <summary>
/// HTTP over a real HttpClient for link tests against the loopback server; answers are handed to
/// the frame loop, as the desktop service does.
/// </summary>
public sealed class LoopbackHttp : IHttp, IDisposable
{
    readonly HttpClient client = new();
    readonly Func<Runtime?> runtime;

    public LoopbackHttp(Func<Runtime?> runtime) => this.runtime = runtime;

    public void Get(string url, Action<HttpResult> done, double timeoutSeconds = 30) =>
        Send(() => new HttpRequestMessage(HttpMethod.Get, url), done, timeoutSeconds);

    public void PostJson(string url, string json, Action<HttpResult> done, double timeoutSeconds = 30) =>
        Send(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(json) }, done, timeoutSeconds);

    public void PostForm(string url, IReadOnlyDictionary<string, string> fields, Action<HttpResult> done, double timeoutSeconds = 30) =>
        Send(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields) }, done, timeoutSeconds);

    public void PostMultipart(string url, IReadOnlyList<MultipartPart> parts, Action<HttpResult> done, double timeoutSeconds = 60) =>
        done(HttpResult.Fail("not served in link tests"));

    /// <summary>
    /// Takes a factory so that the request is built inside the task's try: a malformed address ends
    /// in a failed result instead of an exception at the caller.
    /// </summary>
    void Send(Func<HttpRequestMessage> make, Action<HttpResult> done, double timeoutSeconds)
    {
        // Read before the task starts, so the answer goes to the runtime in place when the request
        // was made.
        var rt = runtime();
        _ = Task.Run(async () =>
        {
            HttpResult result;
            try
            {
                // One token limits both the sending and the reading of the body; running out of
                // time throws and becomes a failed result.
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
                using var res = await client.SendAsync(make(), cts.Token);
                var body = await res.Content.ReadAsByteArrayAsync(cts.Token);
                result = res.IsSuccessStatusCode ? new HttpResult(true, (int)res.StatusCode, body, "")
                    : new HttpResult(false, (int)res.StatusCode, body, "HTTP " + (int)res.StatusCode);
            }
            catch (Exception e)
            {
                result = HttpResult.Fail(e.Message);
            }
            // With no runtime the callback runs directly on the pool thread.
            if (rt != null) rt.Post(() => done(result)); else done(result);
        });
    }

    public void Dispose() => client.Dispose();
}
