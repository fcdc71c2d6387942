/*
 * Exercises the overlays drawn above the game's screens: toasts, dialogs, the share sheet, the
 * path dialog and the log viewer. A headless host supplies the runtime, and the tests move time
 * with Step and Frame, so a toast's seconds pass without real waiting; the desktop chooser test
 * instead pumps frames until an answer arrives. Overlays hang under the one overlay layer of a
 * runtime, and the tests reach them there by node name or path. Answers come back through
 * callbacks, collected in lists or counters so that a second answer would show.
 */
using Ostrevo.Engine;
using Ostrevo.Engine.Desktop;

namespace Ostrevo.Tests.Engine;

public sealed class DesktopOverlayTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so no scene, clock or queued toast
    /// carries over from one case to the next.
    /// </summary>
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Each read builds a new FrameLoop, but over the same runtime, so objects given separate loops
    /// still share one scene and one clock.
    /// </summary>
    private FrameLoop Loop => new(_host.Runtime);
    private Node Layer => OverlayLayer.Of(_host.Runtime).Node;

    /// <summary>
    /// Code 3 gives 3.5 seconds, code 2 gives 2, and the codes 0, 1 and 99 fall back to 2 seconds
    /// as well.
    /// </summary>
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
        // The two steps straddle the end of the duration: for code 3 the toast must still be there
        // at 3.4 s and be gone at 3.6 s.
        _host.Step(seconds - 0.1);
        Assert.Equal("<color=red>Saved</color>", toast.ShownText); // shown as typed: no markup from outside text
        Assert.NotNull(Layer.Find(ToastOverlay.NodeName));
        _host.Step(0.2);
        Assert.Null(toast.ShownText);
        Assert.Null(Layer.Find(ToastOverlay.NodeName));
    }

    /// <summary>
    /// The addresses are the hard cases: long words without a space, which must be laid out whole
    /// and still fit the pill.
    /// </summary>
    [Theory]
    [InlineData("Upload successfully.")]
    [InlineData("No browser found: https://play.google.com/store/apps/details?id=com.brivane.ostrevo.cardgames.twentyeight")]
    [InlineData("No browser found: https://127.0.0.1:4500/home/privacy?from=settings&page=terms-of-use-and-privacy")]
    [InlineData("Copied to the clipboard: Join my private table of 29 with the code 123456 at Ostrevo, the card game of the evening")]
    public void A_toast_wraps_at_spaces_and_never_inside_a_word(string text)
    {
        var toast = new ToastOverlay(Loop);
        toast.Show(text, 2);
        _host.Frame();
        var pill = Layer.Find(ToastOverlay.NodeName)!;
        var label = pill.Find("Text")!.Get<Text>()!;
        var words = label.LaidOutWords(_host.Runtime.TextMeasurer);
        // A word laid out in pieces would add an entry to this list, so equality with the text
        // split at spaces proves that lines break between words.
        Assert.Equal(text.Split(' '), words.Select(w => w.Word));
        Assert.InRange(pill.Width, 1, ToastOverlay.MaxWidth);
        Assert.True(label.PreferredSize(_host.Runtime.TextMeasurer).X <= label.Node.Width + 0.5f, "the lines keep inside the pill");
    }

    [Fact]
    public void A_toast_waits_for_the_one_before_it_and_each_is_shown_its_full_time()
    {
        var toast = new ToastOverlay(Loop);
        // "Upload successfully." (2 s), then two more within the same frame, the last a long one
        toast.Show("Upload successfully.", 2);
        toast.Show("Private code coppied", 2);
        toast.Show("Long one", 3);
        _host.Frame();
        Assert.Single(Layer.Children, c => c.Name == ToastOverlay.NodeName);
        // The first toast went straight to the screen; Waiting counts the other two, not the one
        // shown.
        Assert.Equal(2, toast.Waiting);

        // (seconds from the first Show, the text on screen)
        var seen = new (double At, string? Text)[]
        {
            (1.9, "Upload successfully."), (2.1, "Private code coppied"), (3.9, "Private code coppied"),
            (4.1, "Long one"), (7.4, "Long one"), (7.6, null),
        };
        // The times in the table are absolute while Step takes a difference, so now keeps the last
        // time reached. The toasts last 2, 2 and 3.5 s and so end at 2, 4 and 7.5 s; each row lies
        // 0.1 s to one side of such an end.
        double now = 0;
        foreach (var (at, text) in seen)
        {
            _host.Step(at - now);
            now = at;
            Assert.Equal((at, text), (at, toast.ShownText));
            Assert.True(Layer.Children.Count(c => c.Name == ToastOverlay.NodeName) <= 1, "one toast at a time");
        }

        // with the queue empty, the next toast shows at once
        toast.Show("Fresh", 2);
        // No frame runs between Show and this check, so the text must be up by the time Show
        // returns.
        Assert.Equal("Fresh", toast.ShownText);
    }

    [Fact]
    public void A_burst_of_toasts_keeps_a_bounded_queue_and_a_torn_down_toast_does_not_hold_it()
    {
        var toast = new ToastOverlay(Loop);
        // "tap 0" is shown at once and the next MaxWaiting texts are queued; the later ones are
        // dropped, so the queue keeps the earliest taps.
        for (int i = 0; i < 20; i++) toast.Show("tap " + i, 2);
        Assert.Equal("tap 0", toast.ShownText);
        Assert.Equal(ToastOverlay.MaxWaiting, toast.Waiting);
        _host.Step(2.1);
        Assert.Equal("tap 1", toast.ShownText);

        // the scene is torn down with the toast on screen: the waiting ones still come, one by one
        foreach (var c in Layer.Children.ToArray()) c.Destroy();
        Assert.Null(toast.ShownText);
        // With nothing on screen, Show brings up the oldest waiting text, "tap 2", and puts
        // "after" at the end of the queue.
        toast.Show("after", 2);
        Assert.Equal("tap 2", toast.ShownText);
        // "tap 1" and "tap 2" have left the queue and "after" has joined it, so MaxWaiting - 1
        // texts wait behind the one shown. That makes MaxWaiting toasts of 2 s, and 2.1 s for each
        // is enough to empty the queue.
        _host.Step(2.1 * ToastOverlay.MaxWaiting);
        Assert.Null(toast.ShownText);
        Assert.Equal(0, toast.Waiting);
    }

    [Fact]
    public void The_overlay_stays_above_screens_added_later()
    {
        var layer = OverlayLayer.Of(_host.Runtime);
        _host.Root.CreateChild("Screen").Stretch();
        _host.Root.CreateChild(OverlayLayer.NodeName); // a screen's own node of the same name
        _host.Frame();
        // The last child of the root is drawn over its siblings. The layer was made before both
        // other nodes, so it has to move behind them in the list to pass.
        Assert.Same(layer.Node, _host.Root.Children[^1]);
        Assert.Same(layer, OverlayLayer.Of(_host.Runtime));
    }

    [Theory]
    [InlineData("Yes", true)]
    [InlineData("No", false)]
    public void Confirm_answers_once_and_covers_the_screen_below(string button, bool expected)
    {
        // The layer is made before the screen, so the dialog has to cover a screen that was added
        // after it.
        OverlayLayer.Of(_host.Runtime);
        var below = _host.Root.CreateChild("Screen").Stretch();
        below.Add(new Image(Color.Black));
        var belowButton = below.Add(new Button());
        var answers = new List<bool>();
        new DialogOverlay(Loop).Confirm("Leave?", "Leave the <b>table</b>?", answers.Add, "Leave", "Stay");
        _host.Frame();
        Assert.Equal("Leave the <b>table</b>?", _host.Find("Overlay/Dialog/Panel/Message").Get<Text>()!.PlainText);
        // The nodes are named Yes and No whatever the caller's captions are; the captions appear
        // in the labels alone.
        Assert.Equal(expected ? "Leave" : "Stay", _host.Find("Overlay/Dialog/Panel/" + button + "/Label").Get<Text>()!.PlainText);

        var node = _host.Find("Overlay/Dialog/Panel/" + button);
        // The button is kept here so that it can be pressed again after the click has closed the
        // dialog; that second press must not add an answer.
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
        // The node is named OK for each caption; an empty caption also shows as "OK", while "Ok"
        // stays as the caller wrote it.
        var ok = _host.Find("Overlay/Dialog/Panel/OK");
        var label = ok.Find("Label")!.Get<Text>()!;
        Assert.Equal(shown, label.PlainText);
        var face = ok.Get<Image>()!.Color;
        // Sums the differences of the three channels, from 0 to 765. White on a grey of 220 gives
        // 3 * 35 = 105 and would fail as unreadable.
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
        // With no program installed the picker finds no chooser and falls back to its own dialog
        // in the window.
        runner.Installed.Clear();
        var picks = new List<string?>();
        new DesktopFilePicker(Loop, new MemoryLog(), runner).PickImage(picks.Add);
        _host.Frame();

        _host.Type(dir.File("missing.png"));
        _host.Click("Overlay/FilePicker/Panel/OK");
        Assert.Empty(picks); // no such file: the dialog stays and says so
        Assert.Equal("No such file", _host.Find("Overlay/FilePicker/Panel/Problem").Get<Text>()!.PlainText);

        var field = _host.Find("Overlay/FilePicker/Panel/Path").Get<InputField>()!;
        // Replaces the rejected path as a whole; the same dialog must then accept the new one,
        // since a failed try does not close it.
        field.TextValue = picture;
        _host.Click("Overlay/FilePicker/Panel/OK");
        Assert.Equal(new string?[] { picture }, picks);
        Assert.Null(_host.TryFind("Overlay/FilePicker"));
        Assert.Empty(runner.Launched);
    }

    [Fact]
    public void The_back_key_cancels_the_path_dialog_before_it_reaches_the_screen_that_asked()
    {
        var runner = new RecordingRunner();
        runner.Installed.Clear();
        int screenBacks = 0;
        var screen = _host.Root.CreateChild("Profile").Stretch();
        screen.Add(new BackKey(() => { screenBacks++; return true; }));
        var picks = new List<string?>();
        new DesktopFilePicker(Loop, new MemoryLog(), runner).PickImage(picks.Add);
        _host.Frame();
        Assert.NotNull(_host.TryFind("Overlay/FilePicker"));

        _host.Back(); // the field has the keyboard: the key still goes to the dialog in front
        // Cancelling answers with one null, so the caller hears that nothing was picked instead of
        // waiting on.
        Assert.Equal(new string?[] { null }, picks);
        Assert.Null(_host.TryFind("Overlay/FilePicker"));
        Assert.Equal(0, screenBacks);
        _host.Back();
        Assert.Equal(1, screenBacks);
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
        // The chooser prints the path with a line end, which the picker must strip for the
        // comparison below to hold. Exit code 1 means no picture and gives null.
        runner.Outcome = (_, _) => new ProcessOutcome(exitCode, exitCode == 0 ? picture + "\n" : "");
        var picks = new List<string?>();
        int thread = -1;
        // Notes the thread the callback runs on, which must be the runtime's main thread wherever
        // the chooser was waited for.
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
        // The viewer gets a function, not a list, so lines logged after its creation can still be
        // shown.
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
        // The unclosed red tag must end with its own line and not colour the warning after it.
        Assert.NotEqual(new Color(255, 0, 0), runs.Single(r => r.Text.Contains("careful")).Color);
        Assert.True(viewer.VerticalAtBottom());

        viewer.Show(false);
        Assert.DoesNotContain("careful", SceneDump.VisibleTexts(_host.Root));
    }
}
