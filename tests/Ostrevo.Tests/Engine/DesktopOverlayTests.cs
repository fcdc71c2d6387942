using System.Net;
using System.Net.Sockets;
using System.Text;
using Ostrevo.Engine;
using Ostrevo.Engine.Desktop;

namespace Ostrevo.Tests.Engine;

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
