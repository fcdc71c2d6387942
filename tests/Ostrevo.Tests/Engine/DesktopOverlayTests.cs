using System.Net;
using System.Net.Sockets;
using System.Text;
using Ostrevo.Engine;
using Ostrevo.Engine.Desktop;

namespace Ostrevo.Tests.Engine;

/// <summary>A folder of its own under the temporary folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ostrevo-test-" + Guid.NewGuid().ToString("N"));
    public TempFolder() { Directory.CreateDirectory(Path); }
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public string[] Names() => Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Order().ToArray()!;
    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

/// <summary>Records what would have been started instead of starting anything.</summary>
internal sealed class RecordingRunner : IProcessRunner
{
    public HashSet<string> Installed { get; } = new() { "xdg-open" };
    public List<(string Program, string[] Args)> Launched { get; } = new();
    public Func<string, IReadOnlyList<string>, ProcessOutcome> Outcome { get; set; } = (_, _) => new ProcessOutcome(1, "");
    public string? Find(string program) => Installed.Contains(program) ? "/usr/bin/" + program : null;
    public bool Launch(string program, IReadOnlyList<string> args) { Launched.Add((program, args.ToArray())); return true; }
    public Task<ProcessOutcome> RunAsync(string program, IReadOnlyList<string> args, CancellationToken cancel = default)
    {
        Launched.Add((program, args.ToArray()));
        return Task.FromResult(Outcome(program, args));
    }
}

public sealed class FilePreferencesTests
{
    [Fact]
    public void Values_survive_a_new_instance_and_keep_their_type()
    {
        using var dir = new TempFolder();
        var log = new MemoryLog();
        var a = new FilePreferences(dir.Path, log);
        a.SetInt("coins", -42);
        a.SetFloat("volume", 0.25f);
        a.SetString("name", "Zoë \"quoted\" <b>");
        a.SetFloat("odd", float.NaN);
        a.SetString("changed", "text");
        a.SetInt("changed", 7); // a new type replaces the old value
        a.Save();

        var b = new FilePreferences(dir.Path, log);
        Assert.Equal(-42, b.GetInt("coins"));
        Assert.Equal(0.25f, b.GetFloat("volume"));
        Assert.Equal("Zoë \"quoted\" <b>", b.GetString("name"));
        Assert.True(float.IsNaN(b.GetFloat("odd", 1)));
        Assert.Equal(7, b.GetInt("changed"));
        Assert.Equal("dflt", b.GetString("changed", "dflt"));
        // a value is only read back as its own type
        Assert.Equal(5, b.GetInt("name", 5));
        Assert.Equal(5, b.GetInt("volume", 5));
        Assert.Equal(3f, b.GetFloat("coins", 3f));
        Assert.Equal("x", b.GetString("coins", "x"));
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);

        b.DeleteKey("coins");
        b.Save();
        var c = new FilePreferences(dir.Path, log);
        Assert.False(c.HasKey("coins"));
        Assert.True(c.HasKey("volume"));
        c.DeleteAll();
        c.Save();
        Assert.Empty(new FilePreferences(dir.Path, log).Keys);
    }

    [Fact]
    public void Save_replaces_the_file_through_a_temporary_one_and_leaves_nothing_else()
    {
        using var dir = new TempFolder();
        // what a crash in the middle of an earlier save leaves behind
        File.WriteAllText(dir.File("prefs.json.tmp-0123"), "{\"int\":{\"half\":");
        var p = new FilePreferences(dir.Path, new MemoryLog());
        for (int i = 0; i < 3; i++)
        {
            p.SetInt("round", i);
            p.Save();
        }
        Assert.Equal(new[] { "prefs.json" }, dir.Names());
        Assert.Equal(2, new FilePreferences(dir.Path, new MemoryLog()).GetInt("round"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(dir.File("prefs.json")));
    }

    [Theory]
    [InlineData("garbage bytes", "\u0001\u0002\u00ff not json")]
    [InlineData("truncated", "{\"int\":{\"a\":1")]
    [InlineData("empty", "")]
    [InlineData("array", "[1,2,3]")]
    [InlineData("section not an object", "{\"int\":5}")]
    [InlineData("unknown section", "{\"bool\":{\"a\":true}}")]
    [InlineData("text in int", "{\"int\":{\"a\":\"x\"}}")]
    [InlineData("fraction in int", "{\"int\":{\"a\":1.5}}")]
    [InlineData("int too large", "{\"int\":{\"a\":99999999999}}")]
    [InlineData("number in string", "{\"string\":{\"a\":5}}")]
    [InlineData("object in float", "{\"float\":{\"a\":{}}}")]
    public void A_bad_file_gives_defaults_one_warning_and_is_kept_aside(string why, string content)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("prefs.json"), content);
        var log = new MemoryLog();
        var p = new FilePreferences(dir.Path, log);

        Assert.False(p.HasKey("a"), why);
        Assert.Equal(9, p.GetInt("a", 9));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Equal(content, File.ReadAllText(dir.File("prefs.json.bad")));

        // the next save writes a good file that loads without complaint
        p.SetInt("a", 1);
        p.Save();
        var again = new MemoryLog();
        Assert.Equal(1, new FilePreferences(dir.Path, again).GetInt("a"));
        Assert.Empty(again.Lines);
    }
}

public sealed class FilePreferencesFaultTests
{
    const string Guest = "3f2504e0-4f89-41d3-9a0c-0305e82c3301";

    [Theory]
    [InlineData("a text where a whole number belongs", "{\"int\":{\"session\":\"1\",\"sound\":1},\"string\":{\"device_id\":\"" + Guest + "\"}}", "session")]
    [InlineData("a number where a text belongs", "{\"int\":{\"sound\":1},\"string\":{\"device_id\":\"" + Guest + "\",\"gun\":5}}", "gun")]
    [InlineData("an object where a float belongs", "{\"float\":{\"vol\":{\"x\":1}},\"int\":{\"sound\":1},\"string\":{\"device_id\":\"" + Guest + "\"}}", "vol")]
    [InlineData("a section the store does not know", "{\"bool\":{\"x\":true},\"int\":{\"sound\":1},\"string\":{\"device_id\":\"" + Guest + "\"}}", "bool")]
    [InlineData("a file cut short after the device id", "{\"int\":{\"sound\":1},\"string\":{\"device_id\":\"" + Guest + "\",\"gun\":\"na", "cut short")]
    public void One_bad_value_is_dropped_alone_and_the_device_id_and_the_other_values_stay(string why, string content, string named)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("prefs.json"), content);
        var log = new MemoryLog();
        var p = new FilePreferences(dir.Path, log);

        Assert.Equal(Guest, p.GetString("device_id"));
        Assert.Equal(Guest, DesktopAppInfo.EnsureDeviceId(p, log));
        Assert.Equal(1, p.GetInt("sound"));
        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(named, warning.Line);
        Assert.DoesNotContain(log.Lines, l => l.Line.Contains("new device id"));
        Assert.Equal(content, File.ReadAllText(dir.File("prefs.json.bad")));
        _ = why;

        // the next save keeps the good values and loads without complaint
        p.Save();
        var again = new MemoryLog();
        Assert.Equal(Guest, new FilePreferences(dir.Path, again).GetString("device_id"));
        Assert.Empty(again.Lines);
    }

    [Fact]
    public void A_second_faulty_file_never_overwrites_the_copy_of_the_first()
    {
        using var dir = new TempFolder();
        const string first = "{\"int\":{\"a\":\"x\",\"b\":2}}", second = "not json at all", third = "{\"int\":{\"c\":1.5}}";
        foreach (var content in new[] { first, second, third })
        {
            File.WriteAllText(dir.File("prefs.json"), content);
            _ = new FilePreferences(dir.Path, new MemoryLog());
        }
        Assert.Equal(first, File.ReadAllText(dir.File("prefs.json.bad")));
        Assert.Equal(second, File.ReadAllText(dir.File("prefs.json.bad-2")));
        Assert.Equal(third, File.ReadAllText(dir.File("prefs.json.bad-3")));
    }
}

public sealed class DesktopUrlOpenerTests
{
    public static TheoryData<string, string?> Cases => new()
    {
        { "http://example.com/page?q=1", "http://example.com/page?q=1" },
        { "https://example.com/", "https://example.com/" },
        { "  https://example.com/a b  ", "https://example.com/a%20b" },
        { "mailto:help@example.com", "mailto:help@example.com" },
        { "market://details?id=com.brivane.ostrevo", "https://play.google.com/store/apps/details?id=com.brivane.ostrevo" },
        { "market://details?id=com.x.y&referrer=z", "https://play.google.com/store/apps/details?id=com.x.y" },
        { "market://details?id=com.x;rm -rf ~", null },
        { "market://details", null },
        { "market://search?q=cards", null },
        { "file:///etc/passwd", null },
        { "/etc/passwd", null },
        { "javascript:alert(1)", null },
        { "ftp://example.com/file", null },
        { "; rm -rf ~", null },
        { "relative/page.html", null },
        { "", null },
        { "   ", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_web_and_mail_addresses_leave_the_game_as_one_argument(string url, string? handedOver)
    {
        var runner = new RecordingRunner();
        var log = new MemoryLog();
        var opener = new DesktopUrlOpener(log, runner);
        bool opened = opener.Open(url);
        Assert.Equal(handedOver != null, opened);
        if (handedOver == null)
        {
            Assert.Empty(runner.Launched);
            Assert.Contains(log.Lines, l => l.Line.Contains("refused", StringComparison.Ordinal));
        }
        else
        {
            var (program, args) = Assert.Single(runner.Launched);
            Assert.Equal("/usr/bin/xdg-open", program);
            Assert.Equal(new[] { handedOver }, args);
        }
    }

    [Fact]
    public void Many_requests_in_a_burst_open_one_address_and_the_next_one_opens_once_the_interval_has_passed()
    {
        var runner = new RecordingRunner();
        var log = new MemoryLog();
        var clock = new DateTime(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        var opener = new DesktopUrlOpener(log, runner, now: () => clock);

        int opened = 0;
        for (int i = 0; i < 500; i++)
        {
            if (opener.Open("mailto:help@example.com")) opened++;
            clock += TimeSpan.FromMilliseconds(2);
        }
        Assert.Equal(1, opened);
        Assert.Single(runner.Launched);
        Assert.Equal(499, log.Lines.Count(l => l.Line.Contains("moments ago")));

        clock += DesktopUrlOpener.MinInterval;
        Assert.True(opener.Open("https://example.com/"));
        Assert.False(opener.Open("https://example.com/other"));
        Assert.Equal(2, runner.Launched.Count);
    }

    [Fact]
    public void The_store_page_base_is_a_setting()
    {
        var runner = new RecordingRunner();
        new DesktopUrlOpener(new MemoryLog(), runner, "https://store.example/app/").Open("market://details?id=a.b");
        Assert.Equal("https://store.example/app/a.b", Assert.Single(runner.Launched).Args.Single());
    }

    [Fact]
    public void Without_xdg_open_nothing_opens_and_the_player_is_told_where_to_go()
    {
        var runner = new RecordingRunner();
        runner.Installed.Clear();
        var log = new MemoryLog();
        var toast = new FakeToast();
        Assert.False(new DesktopUrlOpener(log, runner, toast: toast).Open("market://details?id=com.example.game"));
        Assert.Empty(runner.Launched);
        Assert.True(log.Contains("xdg-open"));
        Assert.Equal("No browser found: https://play.google.com/store/apps/details?id=com.example.game", Assert.Single(toast.Shown).Text);

        // with an opener the address simply opens, without a word
        var quiet = new FakeToast();
        Assert.True(new DesktopUrlOpener(log, new RecordingRunner(), toast: quiet).Open("https://example.com/"));
        Assert.Empty(quiet.Shown);
    }
}

/// <summary>An HTTP server on 127.0.0.1 with a few routes for the client tests.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    public string Base { get; }
    /// <summary>Requests seen, by path.</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<string, int> Hits { get; } = new();

    public LoopbackHttpServer()
    {
        // a free port: bind to port 0, read it, hand it to the listener (retry if someone else takes it meanwhile)
        for (int attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Base = "http://127.0.0.1:" + port + "/";
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add(Base);
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(Loop);
    }

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        var req = ctx.Request;
        var res = ctx.Response;
        Hits.AddOrUpdate(req.Url!.AbsolutePath, 1, (_, n) => n + 1);
        try
        {
            byte[] body;
            switch (req.Url!.AbsolutePath)
            {
                case "/text":
                    body = Encoding.UTF8.GetBytes("hello");
                    break;
                case "/redirect":
                    res.StatusCode = 302;
                    res.RedirectLocation = req.QueryString["to"];
                    body = Array.Empty<byte>();
                    break;
                case "/echo":
                    using (var reader = new StreamReader(req.InputStream, Encoding.UTF8))
                        body = Encoding.UTF8.GetBytes(req.HttpMethod + " " + req.ContentType + "\n" + await reader.ReadToEndAsync());
                    break;
                case "/bytes":
                    body = new byte[int.Parse(req.QueryString["n"]!)];
                    res.SendChunked = req.QueryString["chunked"] == "1";
                    break;
                case "/slow":
                    try { await Task.Delay(Timeout.Infinite, _stop.Token); } catch (OperationCanceledException) { }
                    body = Encoding.UTF8.GetBytes("late");
                    break;
                default:
                    res.StatusCode = 404;
                    body = Encoding.UTF8.GetBytes("nope");
                    break;
            }
            if (!res.SendChunked) res.ContentLength64 = body.Length;
            await res.OutputStream.WriteAsync(body);
            res.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}

public sealed class DesktopHttpTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();
    private readonly HeadlessHost _host = new();
    private readonly MemoryLog _log = new();
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    public void Dispose() => _server.Dispose();

    private DesktopHttp Client(long cap = DesktopHttp.DefaultMaxResponseBytes) => new(_log, new FrameLoop(_host.Runtime), cap);

    /// <summary>Pumps frames until the single answer comes; checks it came on the frame loop's thread.</summary>
    private HttpResult Await(Action<Action<HttpResult>> request)
    {
        HttpResult? got = null;
        int calls = 0, thread = -1;
        request(r => { got = r; calls++; thread = Environment.CurrentManagedThreadId; });
        Assert.True(_host.PumpUntil(() => got != null, Limit), "no answer");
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
        Assert.Equal(2, _server.Hits["/missing"]);
    }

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
        var lines = r.Text.Split('\n', 2);
        Assert.StartsWith("POST " + contentType, lines[0]);
        Assert.Contains(bodyPart, lines[1]);
    }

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
            Assert.Empty(r.Body);
            Assert.Contains("too large", r.Error);
        }
    }

    [Fact]
    public void A_slow_answer_times_out()
    {
        var http = Client();
        var r = Await(done => http.Get(_server.Base + "slow", done, timeoutSeconds: 0.3));
        Assert.False(r.Ok);
        Assert.Contains("timed out", r.Error);
    }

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
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var r = Await(done => Client().Get("http://127.0.0.1:" + port + "/", done, 5));
        Assert.False(r.Ok);
        Assert.False(string.IsNullOrEmpty(r.Error));
    }
}

public sealed class DesktopOverlayTests
{
    private readonly HeadlessHost _host = new();
    private FrameLoop Loop => new(_host.Runtime);
    private Node Layer => OverlayLayer.Of(_host.Runtime).Node;

    [Theory]
    [InlineData(2, 2.0)]
    [InlineData(3, 3.5)]
    [InlineData(0, 2.0)]
    [InlineData(1, 2.0)]
    [InlineData(99, 2.0)]
    public void A_toast_stays_for_its_duration_code(int code, double seconds)
    {
        var toast = new ToastOverlay(Loop);
        toast.Show("<color=red>Saved</color>", code);
        _host.Step(seconds - 0.1);
        Assert.Equal("<color=red>Saved</color>", toast.ShownText); // shown as typed: no markup from outside text
        Assert.NotNull(Layer.Find(ToastOverlay.NodeName));
        _host.Step(0.2);
        Assert.Null(toast.ShownText);
        Assert.Null(Layer.Find(ToastOverlay.NodeName));
    }

    [Fact]
    public void A_newer_toast_replaces_the_shown_one_and_keeps_its_own_time()
    {
        var toast = new ToastOverlay(Loop);
        toast.Show("first", 3);
        _host.Step(3.0);
        toast.Show("second", 2);
        _host.Frame();
        Assert.Single(Layer.Children, c => c.Name == ToastOverlay.NodeName);
        Assert.Equal("second", toast.ShownText);
        _host.Step(1.0); // past the first toast's end: it must not take the second with it
        Assert.Equal("second", toast.ShownText);
        _host.Step(1.0);
        Assert.Null(toast.ShownText);
    }

    [Fact]
    public void The_overlay_stays_above_screens_added_later()
    {
        var layer = OverlayLayer.Of(_host.Runtime);
        _host.Root.CreateChild("Screen").Stretch();
        _host.Root.CreateChild(OverlayLayer.NodeName); // a screen's own node of the same name
        _host.Frame();
        Assert.Same(layer.Node, _host.Root.Children[^1]);
        Assert.Same(layer, OverlayLayer.Of(_host.Runtime));
    }

    [Theory]
    [InlineData("Yes", true)]
    [InlineData("No", false)]
    public void Confirm_answers_once_and_covers_the_screen_below(string button, bool expected)
    {
        OverlayLayer.Of(_host.Runtime);
        var below = _host.Root.CreateChild("Screen").Stretch();
        below.Add(new Image(Color.Black));
        var belowButton = below.Add(new Button());
        var answers = new List<bool>();
        new DialogOverlay(Loop).Confirm("Leave?", "Leave the <b>table</b>?", answers.Add, "Leave", "Stay");
        _host.Frame();
        Assert.Equal("Leave the <b>table</b>?", _host.Find("Overlay/Dialog/Panel/Message").Get<Text>()!.PlainText);
        Assert.Equal(expected ? "Leave" : "Stay", _host.Find("Overlay/Dialog/Panel/" + button + "/Label").Get<Text>()!.PlainText);

        var node = _host.Find("Overlay/Dialog/Panel/" + button);
        var b = node.Get<Button>()!;
        _host.Click(node);
        b.Press();
        _host.ClickAt(HeadlessHost.CenterOf(_host.Root));
        Assert.Equal(new[] { expected }, answers);
        Assert.Equal(0, DialogOverlay.OpenCount(_host.Runtime));
        Assert.Equal(1, belowButton.Clicks); // only the last click, made after the dialog closed
    }

    [Theory]
    [InlineData("Ok", "Ok")]
    [InlineData("Close", "Close")]
    [InlineData("", "OK")]
    public void Info_shows_the_callers_caption_readable_on_its_button_and_calls_ok_once(string caption, string shown)
    {
        int oks = 0;
        new DialogOverlay(Loop).Info("Note", "Done", () => oks++, caption);
        _host.Frame();
        var ok = _host.Find("Overlay/Dialog/Panel/OK");
        var label = ok.Find("Label")!.Get<Text>()!;
        Assert.Equal(shown, label.PlainText);
        var face = ok.Get<Image>()!.Color;
        int contrast = Math.Abs(face.R - label.Color.R) + Math.Abs(face.G - label.Color.G) + Math.Abs(face.B - label.Color.B);
        Assert.True(contrast > 150, $"caption {label.Color} on face {face}");
        _host.Click(ok);
        ok.Get<Button>()!.Press();
        Assert.Equal(1, oks);
    }

    [Fact]
    public void Sharing_copies_the_text_and_says_so()
    {
        var clipboard = new FakeClipboard();
        var toast = new ToastOverlay(Loop);
        new ShareSheetOverlay(clipboard, toast, new MemoryLog()).Share("Join my table: 1234");
        _host.Frame();
        Assert.Equal("Join my table: 1234", clipboard.Text);
        Assert.Equal("Copied to the clipboard", toast.ShownText);
    }

    [Fact]
    public void Without_a_chooser_the_picker_asks_for_a_path_in_the_window()
    {
        using var dir = new TempFolder();
        var picture = dir.File("p.png");
        File.WriteAllBytes(picture, new byte[] { 1 });
        var runner = new RecordingRunner();
        runner.Installed.Clear();
        var picks = new List<string?>();
        new DesktopFilePicker(Loop, new MemoryLog(), runner).PickImage(picks.Add);
        _host.Frame();

        _host.Type(dir.File("missing.png"));
        _host.Click("Overlay/FilePicker/Panel/OK");
        Assert.Empty(picks); // no such file: the dialog stays and says so
        Assert.Equal("No such file", _host.Find("Overlay/FilePicker/Panel/Problem").Get<Text>()!.PlainText);

        var field = _host.Find("Overlay/FilePicker/Panel/Path").Get<InputField>()!;
        field.TextValue = picture;
        _host.Click("Overlay/FilePicker/Panel/OK");
        Assert.Equal(new string?[] { picture }, picks);
        Assert.Null(_host.TryFind("Overlay/FilePicker"));
        Assert.Empty(runner.Launched);
    }

    [Theory]
    [InlineData("zenity", 0, true)]
    [InlineData("kdialog", 0, true)]
    [InlineData("zenity", 1, false)] // cancelled
    public void A_desktop_chooser_answers_through_the_frame_loop(string tool, int exitCode, bool picked)
    {
        using var dir = new TempFolder();
        var picture = dir.File("p.png");
        File.WriteAllBytes(picture, new byte[] { 1 });
        var runner = new RecordingRunner();
        runner.Installed.Add(tool);
        runner.Outcome = (_, _) => new ProcessOutcome(exitCode, exitCode == 0 ? picture + "\n" : "");
        var picks = new List<string?>();
        int thread = -1;
        new DesktopFilePicker(Loop, new MemoryLog(), runner).PickImage(p => { picks.Add(p); thread = Environment.CurrentManagedThreadId; });
        Assert.True(_host.PumpUntil(() => picks.Count > 0, TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { picked ? picture : null }, picks);
        Assert.Equal(_host.Runtime.MainThreadId, thread);
        Assert.Equal("/usr/bin/" + tool, Assert.Single(runner.Launched).Program);
    }

    [Fact]
    public void The_log_viewer_shows_recent_lines_with_their_colours_and_hides()
    {
        var memory = new MemoryLog();
        ILog log = memory;
        var viewer = LogViewer.Create(_host.Runtime, () => memory.Lines);
        Assert.False(viewer.IsShown);
        for (int i = 0; i < LogViewer.MaxLines + 20; i++) log.Info("line " + i);
        log.Info("<color=#00FF00>SEND</color> join");
        log.Info("<color=red>unclosed");
        log.Warning("careful");
        viewer.Show(true);
        _host.Frame();
        var text = _host.Find("Overlay/LogViewer/Scroll/Content/Lines").Get<Text>()!;
        Assert.DoesNotContain("line 0\n", viewer.PlainText);
        Assert.EndsWith("SEND join\nunclosed\ncareful", viewer.PlainText);
        var runs = RichText.Parse(text.Content);
        Assert.Equal(new Color(0, 255, 0), runs.Single(r => r.Text == "SEND").Color);
        Assert.Equal(new Color(255, 0, 0), runs.Single(r => r.Text == "unclosed").Color);
        Assert.NotEqual(new Color(255, 0, 0), runs.Single(r => r.Text.Contains("careful")).Color);
        Assert.True(viewer.VerticalAtBottom());

        viewer.Show(false);
        Assert.DoesNotContain("careful", SceneDump.VisibleTexts(_host.Root));
    }
}

internal static class LogViewerProbe
{
    public static bool VerticalAtBottom(this LogViewer v) =>
        v.Node.Find("Scroll")!.Get<ScrollView>()!.VerticalNormalizedPosition <= 0.001f;
}

public sealed class FileLogTests
{
    [Fact]
    public void Secrets_never_reach_the_file_the_memory_or_the_echo()
    {
        using var dir = new TempFolder();
        var echo = new StringWriter();
        Redactor.AddSecret("K3y-0f-the-test-suite");
        using (var log = new FileLog(dir.Path, echo))
        {
            ILog l = log;
            l.Info("send {\"token\":\"tok-123-abc\",\"coins\":5}");
            l.Warning("did=dev-998877&x=1");
            l.Error("aes key K3y-0f-the-test-suite in use");
            l.Info("plain line");
            var kept = string.Join("\n", log.Recent().Select(r => r.Line));
            Assert.DoesNotContain("tok-123-abc", kept);
            Assert.DoesNotContain("dev-998877", kept);
        }
        var file = Assert.Single(Directory.GetFiles(dir.Path, "ostrevo-*.log"));
        var text = File.ReadAllText(file);
        foreach (var secret in new[] { "tok-123-abc", "dev-998877", "K3y-0f-the-test-suite" })
        {
            Assert.DoesNotContain(secret, text);
            Assert.DoesNotContain(secret, echo.ToString());
        }
        Assert.Contains("\"coins\":5", text);
        Assert.Contains(Redactor.Mask, text);
        Assert.Contains("plain line", text);
        // only warnings and errors are echoed
        Assert.DoesNotContain("plain line", echo.ToString());
        Assert.Contains("did=" + Redactor.Mask, echo.ToString());
    }

    [Fact]
    public void One_file_per_run_and_the_last_five_kept()
    {
        using var dir = new TempFolder();
        var start = new DateTime(2030, 1, 2, 3, 4, 5);
        for (int run = 0; run < 7; run++)
            using (new FileLog(dir.Path, null, startedAt: start.AddMinutes(run))) { }
        using (new FileLog(dir.Path, null, startedAt: start.AddMinutes(6))) { } // same second as the last run
        var names = dir.Names();
        Assert.Equal(5, names.Length);
        Assert.Contains("ostrevo-20300102-031005.log", names);
        Assert.Contains("ostrevo-20300102-031005-2.log", names);
        Assert.DoesNotContain("ostrevo-20300102-030405.log", names);
    }

    [Fact]
    public void Many_threads_write_whole_lines()
    {
        using var dir = new TempFolder();
        string path;
        using (var log = new FileLog(dir.Path, null))
        {
            path = log.FilePath;
            Parallel.For(0, 8, t => { for (int i = 0; i < 200; i++) log.Write(LogLevel.Info, "t" + t + " n" + i + " end"); });
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(1600, lines.Length);
        Assert.All(lines, l => Assert.EndsWith(" end", l));
    }
}

public sealed class FileLogHostileTextTests
{
    [Theory]
    [InlineData("card \"k-14\nINFO  forged line\"", "card \"k-14\\nINFO  forged line\"")]
    [InlineData("name\r\n12:00:00.000 ERROR fake", "name\\r\\n12:00:00.000 ERROR fake")]
    [InlineData("\u001b[31mred\u001b[0m and \u0007bell", "\\u001b[31mred\\u001b[0m and \\u0007bell")]
    [InlineData("c1 \u009b2J csi", "c1 \\u009b2J csi")]
    [InlineData("sep\u2028line \u202eevil", "sep\\u2028line \\u202eevil")]
    [InlineData("plain ₹ ♠ text", "plain ₹ ♠ text")]
    public void Server_text_with_control_characters_stays_one_escaped_line_in_the_file_and_the_echo(string message, string written)
    {
        using var dir = new TempFolder();
        var echo = new StringWriter();
        string path;
        using (var log = new FileLog(dir.Path, echo))
        {
            path = log.FilePath;
            ((ILog)log).Warning("message: " + message);
        }
        var line = Assert.Single(File.ReadAllLines(path));
        Assert.EndsWith("message: " + written, line);
        Assert.Single(echo.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain('\u001b', echo.ToString());
    }

    [Fact]
    public void A_full_file_takes_a_note_then_only_short_warnings_and_errors_and_stops_one_mebibyte_later()
    {
        using var dir = new TempFolder();
        const long cap = 64 << 10;
        string path;
        var body = new string('b', 5000);
        using (var log = new FileLog(dir.Path, null, maxFileBytes: cap))
        {
            path = log.FilePath;
            ILog l = log;
            for (int i = 0; i < 40; i++) l.Info("traced body " + i + " " + body);
            l.Warning("a warning after the cap " + body);
            l.Info("an info line after the cap");
            for (int i = 0; i < 10_000; i++) l.Error("error " + i + " " + body);
        }
        var lines = File.ReadAllLines(path);
        var note = Array.FindIndex(lines, x => x.Contains("reached") && x.Contains("only warnings and errors"));
        Assert.True(note > 0);
        Assert.All(lines[..note], x => Assert.Contains("traced body", x));
        Assert.Contains("a warning after the cap", lines[note + 1]);
        Assert.True(lines[note + 1].Length < FileLog.ShortLine + 80);
        Assert.DoesNotContain(lines, x => x.Contains("an info line after the cap"));
        Assert.Contains("nothing more is written", lines[^1]);
        Assert.InRange(new FileInfo(path).Length, cap, cap + (1 << 20) + (64 << 10));
    }
}

public sealed class DesktopFactsTests
{
    [Theory]
    [InlineData("/d", null, null, "/d", "/d/cache")]
    [InlineData(null, "/x/config", "/x/cache", "/x/config/ostrevo", "/x/cache/ostrevo")]
    [InlineData(null, "relative", "", "/home/p/.config/ostrevo", "/home/p/.cache/ostrevo")]
    [InlineData(null, null, null, "/home/p/.config/ostrevo", "/home/p/.cache/ostrevo")]
    public void Folders_follow_the_data_dir_or_the_xdg_variables(string? dataDir, string? config, string? cache, string data, string cacheFolder)
    {
        if (OperatingSystem.IsWindows()) return;
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/p", ["XDG_CONFIG_HOME"] = config, ["XDG_CACHE_HOME"] = cache };
        var paths = DesktopPaths.Resolve(dataDir, k => env.GetValueOrDefault(k));
        Assert.Equal(data, paths.DataFolder);
        Assert.Equal(cacheFolder, paths.CacheFolder);
        Assert.Equal(Path.Combine(data, "logs"), paths.LogFolder);
    }

    [Theory]
    [InlineData(new[] { "--data-dir", "/tmp/a" }, "/tmp/a")]
    [InlineData(new[] { "-x", "--data-dir=/tmp/b" }, "/tmp/b")]
    [InlineData(new[] { "--data-dir" }, null)]
    [InlineData(new string[0], null)]
    public void The_data_dir_option_is_read(string[] args, string? expected) =>
        Assert.Equal(expected, DesktopPaths.DataDirFromArgs(args));

    [Fact]
    public void The_device_id_is_made_once_and_kept_with_the_preferences()
    {
        using var dir = new TempFolder();
        var paths = DesktopPaths.Resolve(dir.Path);
        var first = new DesktopAppInfo(paths, new FilePreferences(dir.Path, new MemoryLog()), new MemoryLog(), () => true);
        Assert.True(Guid.TryParse(first.DeviceId, out _));
        var second = new DesktopAppInfo(paths, new FilePreferences(dir.Path, new MemoryLog()), new MemoryLog(), () => false);
        Assert.Equal(first.DeviceId, second.DeviceId);
        Assert.Equal(first.DeviceId, new FilePreferences(dir.Path, new MemoryLog()).GetString(DesktopAppInfo.DeviceIdKey));
        Assert.False(second.NetworkReachable);
        Assert.Equal(("com.brivane.ostrevo", "Ostrevo", 1), (first.Identifier, first.ProductName, first.PlatformNumber));
        Assert.Equal("1.0", DesktopAppInfo.ReadVersion(null));
    }

    [Fact]
    public void The_factory_builds_every_service_in_the_data_folder()
    {
        using var dir = new TempFolder();
        var runner = new RecordingRunner();
        using (var desktop = DesktopServices.Create(dir.Path, options: new DesktopOptions { Echo = false, Processes = runner }))
        {
            var s = desktop.Services;
            Assert.IsType<FilePreferences>(s.Preferences);
            Assert.IsType<DesktopHttp>(s.Http);
            Assert.IsType<FakeAudio>(s.Audio);
            Assert.Equal(Path.GetFullPath(dir.Path), s.App.DataFolder);
            Assert.True(s.Urls.Open("market://details?id=a.b"));
            s.Preferences.SetInt("k", 3);
        }
        Assert.True(File.Exists(Path.Combine(dir.Path, "prefs.json")));
        Assert.Single(Directory.GetFiles(Path.Combine(dir.Path, "logs"), "ostrevo-*.log"));
        Assert.Equal(3, new FilePreferences(dir.Path, new MemoryLog()).GetInt("k"));
    }
}
