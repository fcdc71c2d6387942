/*
 * Runs DesktopHttp against a loopback server inside the test process. Requests do their network
 * work in the background, but answers are handed to a FrameLoop and reach the callback only when
 * the host runs a frame. Most tests therefore go through Await, which pumps frames until the
 * answer comes; those about timing call the client directly and step the host themselves.
 */
using System.Net;
using System.Net.Sockets;
using Ostrevo.Engine;
using Ostrevo.Engine.Desktop;

namespace Ostrevo.Tests.Engine;

public sealed class DesktopHttpTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();
    private readonly HeadlessHost _host = new();
    private readonly MemoryLog _log = new();
    /// <summary>
    /// The longest a test waits before it fails instead of hanging; a passing wait ends as soon as
    /// its condition holds.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// xUnit disposes the instance after each test case, so each has its own server and its hit
    /// counts start from nothing.
    /// </summary>
    public void Dispose() => _server.Dispose();

    /// <summary>
    /// The client's frame loop sits on the host's runtime, so pumping _host is what delivers its
    /// answers.
    /// </summary>
    private DesktopHttp Client(long cap = DesktopHttp.DefaultMaxResponseBytes) => new(_log, new FrameLoop(_host.Runtime), cap);

    /// <summary>Pumps frames until the single answer comes; checks it came on the frame loop's thread.</summary>
    private HttpResult Await(Action<Action<HttpResult>> request)
    {
        HttpResult? got = null;
        int calls = 0, thread = -1;
        request(r => { got = r; calls++; thread = Environment.CurrentManagedThreadId; });
        Assert.True(_host.PumpUntil(() => got != null, Limit), "no answer");
        // One more step gives a wrongly repeated callback the chance to arrive before the calls
        // are counted.
        _host.Step(0.1);
        Assert.Equal(1, calls);
        Assert.Equal(_host.Runtime.MainThreadId, thread);
        return got!;
    }

    [Fact]
    public void Get_reads_text_and_reports_failing_statuses_with_their_body()
    {
        var http = Client();
        var ok = Await(done => http.Get(_server.Base + "text", done));
        Assert.True(ok.Ok, ok.Error);
        Assert.Equal(200, ok.Status);
        Assert.Equal("hello", ok.Text);

        var missing = Await(done => http.Get(_server.Base + "missing", done));
        Assert.False(missing.Ok);
        Assert.Equal(404, missing.Status);
        Assert.Equal("nope", missing.Text);
        // A status such as 404 counts as a failure, yet status and body stay readable and the
        // error text names the code.
        Assert.Contains("404", missing.Error);
    }

    [Fact]
    public void The_answer_waits_for_a_frame_and_runs_on_the_frame_loop()
    {
        var http = Client();
        int calls = 0;
        http.Get(_server.Base + "text", _ => calls++);
        // the network work finishes on its own; the answer must still wait for the frame loop
        Assert.True(SpinWait.SpinUntil(() => http.InFlight == 0, Limit));
        // The request is finished but no frame has run since, so the callback must not have been
        // called from the network side.
        Assert.Equal(0, calls);
        _host.Frame();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_get_asked_ahead_is_answered_once_and_a_failed_one_is_asked_again()
    {
        var http = Client();
        http.Prefetch(_server.Base + "text");
        http.Prefetch(_server.Base + "text"); // once is enough
        // Waiting for the hit ensures the Get below meets a prefetch already sent, so the count of
        // 1 shows that the two shared a request.
        Assert.True(SpinWait.SpinUntil(() => _server.Hits.GetValueOrDefault("/text") == 1, Limit));
        var first = Await(done => http.Get(_server.Base + "text", done));
        Assert.True(first.Ok, first.Error);
        Assert.Equal("hello", first.Text);
        Assert.Equal(1, _server.Hits["/text"]);
        // taken: the next request of the address goes out afresh
        Assert.True(Await(done => http.Get(_server.Base + "text", done)).Ok);
        Assert.Equal(2, _server.Hits["/text"]);

        http.Prefetch(_server.Base + "missing");
        Assert.True(SpinWait.SpinUntil(() => _server.Hits.GetValueOrDefault("/missing") == 1, Limit));
        var missing = Await(done => http.Get(_server.Base + "missing", done));
        Assert.Equal(404, missing.Status);
        // A failed prefetch is not handed out: it made the first hit, and the Get made the second,
        // whose own 404 reaches the caller.
        Assert.Equal(2, _server.Hits["/missing"]);
    }

    /// <summary>
    /// Each row holds the kind of post, how its content type begins and a piece its body must
    /// contain. In the form row "x y&amp;z" becomes "x+y%26z": the escaped ampersand keeps the
    /// value from splitting into another pair.
    /// </summary>
    public static TheoryData<string, string, string> Posts => new()
    {
        { "json", "application/json", "{\"a\":1}" },
        { "form", "application/x-www-form-urlencoded", "a=1&b=x+y%26z" },
        { "multipart", "multipart/form-data", "name=\"pic\"; filename=\"p.png\"" },
    };

    [Theory]
    [MemberData(nameof(Posts))]
    public void Posts_send_their_body_with_its_content_type(string kind, string contentType, string bodyPart)
    {
        var http = Client();
        var url = _server.Base + "echo";
        var r = Await(done =>
        {
            switch (kind)
            {
                case "json": http.PostJson(url, "{\"a\":1}", done); break;
                case "form": http.PostForm(url, new Dictionary<string, string> { ["a"] = "1", ["b"] = "x y&z" }, done); break;
                default:
                    http.PostMultipart(url, new[] { new MultipartPart("pic", new byte[] { 1, 2, 3 }, "p.png", "image/png") }, done);
                    break;
            }
        });
        Assert.True(r.Ok, r.Error);
        // The echo answers with method and content type on the first line and the body after it.
        // Splitting into at most two pieces keeps line breaks inside a multipart body together.
        var lines = r.Text.Split('\n', 2);
        // Only the beginning is compared, because parameters such as the multipart boundary follow
        // the type.
        Assert.StartsWith("POST " + contentType, lines[0]);
        Assert.Contains(bodyPart, lines[1]);
    }

    /// <summary>
    /// The cap is inclusive: with 1024, a body of 1024 bytes passes and one of 1025 is refused.
    /// </summary>
    [Theory]
    [InlineData(1024, false, true)]
    [InlineData(1025, false, false)]
    [InlineData(1024, true, true)]
    [InlineData(50_000, true, false)] // no length declared: the cap holds while reading
    public void Bodies_over_the_cap_are_refused(int size, bool chunked, bool accepted)
    {
        var http = Client(cap: 1024);
        var r = Await(done => http.Get(_server.Base + "bytes?n=" + size + "&chunked=" + (chunked ? 1 : 0), done));
        Assert.Equal(accepted, r.Ok);
        if (accepted) Assert.Equal(size, r.Body.Length);
        else
        {
            // A refused body comes back empty, not cut off at the cap, so a caller cannot take a
            // part for the whole.
            Assert.Empty(r.Body);
            Assert.Contains("too large", r.Error);
        }
    }

    [Fact]
    public void A_slow_answer_times_out()
    {
        var http = Client();
        // The 0.3 second timeout lies far below Limit, so the client's own timeout must end the
        // request.
        var r = Await(done => http.Get(_server.Base + "slow", done, timeoutSeconds: 0.3));
        Assert.False(r.Ok);
        Assert.Contains("timed out", r.Error);
    }

    /// <summary>
    /// The last two rows have no scheme at all and are refused like the foreign ones.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("relative/path")]
    [InlineData("")]
    public void Other_schemes_are_refused_and_the_refusal_also_waits_for_a_frame(string url)
    {
        var http = Client();
        HttpResult? got = null;
        http.Get(url, r => got = r);
        // The refusal needs no network, yet it must not run inside Get: callers can rely on Get
        // returning before their callback runs.
        Assert.Null(got);
        _host.Frame();
        Assert.NotNull(got);
        Assert.False(got!.Ok);
        Assert.Contains("refused", got.Error);
        Assert.Equal(0, http.InFlight);
    }

    [Fact]
    public void Nothing_listening_is_a_failure_not_an_exception()
    {
        // Port 0 lets the system pick a free port; stopping the listener leaves a port number
        // where nothing should answer.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // The failure must arrive through the callback like any other answer; an exception out of
        // Get would fail the test here.
        var r = Await(done => Client().Get("http://127.0.0.1:" + port + "/", done, 5));
        Assert.False(r.Ok);
        Assert.False(string.IsNullOrEmpty(r.Error));
    }
}
