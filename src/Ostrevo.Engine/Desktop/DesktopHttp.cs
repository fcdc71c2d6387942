using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Ostrevo.Engine.Desktop;

/// <summary>
/// HTTP over one shared <see cref="HttpClient"/> with the platform's certificate checks. Each call returns at
/// once; the network work runs on the pool and its result is posted to the frame loop, so callbacks only ever
/// run there. Only http and https addresses are fetched, each request has a time limit, and a response body
/// larger than <see cref="MaxResponseBytes"/> is refused. Failures arrive as <see cref="HttpResult.Fail"/>.
/// </summary>
public sealed class DesktopHttp : IHttp
{
    public const long DefaultMaxResponseBytes = 8L * 1024 * 1024;
    private const double DefaultTimeoutSeconds = 30;

    private static readonly Lazy<HttpClient> Shared = new(() => CreateClient(null));
    // its own pool: a connection made without the guard is never reused for a guarded request
    private static readonly Lazy<HttpClient> Guarded = new(() => CreateClient(GuardedConnect));
    private static readonly HttpRequestOptionsKey<Func<IPAddress, string, int, bool>> GuardKey = new("ostrevo.mayConnect");

    /// <summary>The one client of the process (connection pooling; certificate checks left as they are).</summary>
    public static HttpClient SharedClient => Shared.Value;

    private readonly FrameLoop _loop;
    private readonly ILog _log;
    private int _inFlight;

    public DesktopHttp(ILog log, FrameLoop? loop = null, long maxResponseBytes = DefaultMaxResponseBytes)
    {
        _log = log;
        _loop = loop ?? new FrameLoop();
        MaxResponseBytes = maxResponseBytes;
    }

    /// <summary>The largest body accepted, in bytes.</summary>
    public long MaxResponseBytes { get; set; }

    /// <summary>Requests whose network work has not finished (their answers may still wait for a frame).</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    private static HttpClient CreateClient(Func<SocketsHttpConnectionContext, CancellationToken, ValueTask<Stream>>? connect)
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(15),
            MaxAutomaticRedirections = 10,
            ConnectCallback = connect,
        };
        // a proxy would be the one address connected to: guarded requests go direct
        if (connect != null) handler.UseProxy = false;
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Ostrevo", "1.0"));
        return client;
    }

    public void Get(string url, Action<HttpResult> done, double timeoutSeconds = 30)
    {
        Task<HttpResult>? ahead;
        lock (_ahead) _ahead.Remove(url, out ahead);
        if (ahead == null || _loop.Runtime is not { } rt)
        {
            Send("GET", url, u => new HttpRequestMessage(HttpMethod.Get, u), done, timeoutSeconds);
            return;
        }
        ArgumentNullException.ThrowIfNull(done);
        Interlocked.Increment(ref _inFlight);
        _ = ahead.ContinueWith(t =>
        {
            var result = t.Result;
            Interlocked.Decrement(ref _inFlight);
            // an answer that came too early to count (the server was not up yet) is asked for again
            if (!result.Ok) { Get(url, done, timeoutSeconds); return; }
            _log.Write(LogLevel.Trace, "HTTP GET " + Describe(url) + " -> " + result.Status + " (" + result.Body.Length + " bytes, asked ahead)");
            rt.Post(() => done(result));
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private readonly Dictionary<string, Task<HttpResult>> _ahead = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts, before anyone asks, a GET the game is certain to make as soon as it runs (the start-up
    /// configuration), so that it travels while the window opens. The first <see cref="Get"/> of the
    /// same address takes its answer when it succeeded, and asks afresh otherwise; a second prefetch of an
    /// address not yet taken does nothing.
    /// </summary>
    public void Prefetch(string url, double timeoutSeconds = DefaultTimeoutSeconds)
    {
        if (!UrlRules.IsDownloadable(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return;
        lock (_ahead)
        {
            if (_ahead.ContainsKey(url)) return;
            long cap = MaxResponseBytes;
            _ahead[url] = Task.Run(async () =>
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                try { return await Execute("GET", uri, request, timeoutSeconds, cap).ConfigureAwait(false); }
                catch (Exception e) { return HttpResult.Fail("GET " + uri.Host + " failed: " + e.Message); }
            });
        }
    }

    public void GetGuarded(string url, Func<IPAddress, string, int, bool> mayConnect, Action<HttpResult> done, double timeoutSeconds = 30)
    {
        ArgumentNullException.ThrowIfNull(mayConnect);
        Send("GET", url, u =>
        {
            var request = new HttpRequestMessage(HttpMethod.Get, u);
            request.Options.Set(GuardKey, mayConnect);
            return request;
        }, done, timeoutSeconds);
    }

    /// <summary>
    /// Connects a guarded request (and each of its redirects): the host's addresses are looked up here
    /// and only those the request's guard allows are tried.
    /// </summary>
    private static async ValueTask<Stream> GuardedConnect(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var host = context.DnsEndPoint.Host;
        int port = context.DnsEndPoint.Port;
        var addresses = IPAddress.TryParse(host.Trim('[', ']'), out var literal)
            ? new[] { literal }
            : await Dns.GetHostAddressesAsync(host, cancel).ConfigureAwait(false);
        if (context.InitialRequestMessage.Options.TryGetValue(GuardKey, out var mayConnect))
            addresses = addresses.Where(a => mayConnect(a, host, port)).ToArray();
        if (addresses.Length == 0) throw new HttpRequestException("refused: " + host + ":" + port + " is not an address this request may reach");
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(addresses, port, cancel).ConfigureAwait(false);
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    public void PostJson(string url, string json, Action<HttpResult> done, double timeoutSeconds = 30) =>
        Send("POST", url, u => new HttpRequestMessage(HttpMethod.Post, u)
        {
            Content = new StringContent(json ?? "", Encoding.UTF8, "application/json"),
        }, done, timeoutSeconds);

    public void PostForm(string url, IReadOnlyDictionary<string, string> fields, Action<HttpResult> done, double timeoutSeconds = 30) =>
        Send("POST", url, u => new HttpRequestMessage(HttpMethod.Post, u)
        {
            Content = new FormUrlEncodedContent(fields.Select(kv => new KeyValuePair<string, string>(kv.Key, kv.Value ?? ""))),
        }, done, timeoutSeconds);

    public void PostMultipart(string url, IReadOnlyList<MultipartPart> parts, Action<HttpResult> done, double timeoutSeconds = 60) =>
        Send("POST", url, u =>
        {
            var content = new MultipartFormDataContent();
            foreach (var p in parts)
            {
                var part = new ByteArrayContent(p.Data ?? Array.Empty<byte>());
                part.Headers.ContentType = MediaTypeHeaderValue.Parse(p.ContentType);
                // quoted, as browsers send it: some servers read nothing else
                part.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data")
                {
                    Name = Quoted(p.Name),
                    FileName = p.FileName == null ? null : Quoted(p.FileName),
                };
                content.Add(part);
            }
            return new HttpRequestMessage(HttpMethod.Post, u) { Content = content };
        }, done, timeoutSeconds);

    private void Send(string method, string url, Func<Uri, HttpRequestMessage> make, Action<HttpResult> done, double timeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(done);
        var rt = _loop.Runtime;
        if (rt == null)
        {
            // No frame loop exists to answer on: say so on the caller's own thread.
            done(HttpResult.Fail("no frame loop to deliver the answer"));
            return;
        }
        if (!UrlRules.IsDownloadable(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
        {
            _log.Warning("HTTP refused (only http and https): " + Describe(url));
            rt.Post(() => done(HttpResult.Fail("refused: only http and https addresses are fetched")));
            return;
        }
        HttpRequestMessage request;
        try { request = make(uri); }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
        {
            rt.Post(() => done(HttpResult.Fail("bad request: " + e.Message)));
            return;
        }
        var timeout = double.IsFinite(timeoutSeconds) && timeoutSeconds > 0 ? timeoutSeconds : DefaultTimeoutSeconds;
        long cap = MaxResponseBytes;
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            HttpResult result;
            try { result = await Execute(method, uri, request, timeout, cap).ConfigureAwait(false); }
            catch (Exception e) { result = HttpResult.Fail(method + " " + uri.Host + " failed: " + e.Message); }
            finally { request.Dispose(); }
            if (result.Ok) _log.Write(LogLevel.Trace, "HTTP " + method + " " + Describe(url) + " -> " + result.Status + " (" + result.Body.Length + " bytes)");
            else _log.Info("HTTP " + method + " " + Describe(url) + " failed: " + result.Error);
            rt.Post(() => done(result));
            Interlocked.Decrement(ref _inFlight);
        });
    }

    private static async Task<HttpResult> Execute(string method, Uri uri, HttpRequestMessage request, double timeout, long cap)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeout));
        string what = method + " " + uri.Host;
        try
        {
            var client = request.Options.TryGetValue(GuardKey, out _) ? Guarded.Value : SharedClient;
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (response.Content.Headers.ContentLength is long declared && declared > cap)
                return HttpResult.Fail(TooLarge(what, cap), status);
            byte[]? body;
            await using (var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false))
                body = await ReadCapped(stream, cap, cts.Token).ConfigureAwait(false);
            if (body == null) return HttpResult.Fail(TooLarge(what, cap), status);
            return response.IsSuccessStatusCode
                ? new HttpResult(true, status, body, "")
                : new HttpResult(false, status, body, what + ": HTTP " + status + " " + response.ReasonPhrase);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return HttpResult.Fail(what + ": timed out after " + timeout.ToString("0.###", CultureInfo.InvariantCulture) + " s");
        }
        catch (HttpRequestException e)
        {
            return HttpResult.Fail(what + ": network error: " + e.Message, e.StatusCode is HttpStatusCode c ? (int)c : 0);
        }
        catch (IOException e)
        {
            return HttpResult.Fail(what + ": connection broken: " + e.Message);
        }
    }

    private static string Quoted(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    private static string TooLarge(string what, long cap) => what + ": response too large (limit " + cap + " bytes)";

    /// <summary>The body, or null once it grows past the cap.</summary>
    private static async Task<byte[]?> ReadCapped(Stream stream, long cap, CancellationToken cancel)
    {
        using var ms = new MemoryStream();
        var buffer = new byte[81920];
        while (true)
        {
            int n = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false);
            if (n == 0) return ms.ToArray();
            if (ms.Length + n > cap) return null;
            ms.Write(buffer, 0, n);
        }
    }

    /// <summary>The address without its query (queries carry tokens).</summary>
    private static string Describe(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "(empty address)";
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https")
            return u.GetLeftPart(UriPartial.Path);
        return url.Length > 80 ? url[..80] + "…" : url;
    }
}
