/*
 * Checks how pointer, wheel and back-key input reaches behaviours, using a headless host and two
 * overlapping boxes. xUnit builds a new instance of the class for each test case, so the scene and
 * probes start fresh and a test may hide or move a box freely. Host calls feed input to the
 * runtime, which picks a node and calls its handlers; the tests then read what was recorded. Their
 * order matters, since hover, press, drag and click count carry over from one call to the next.
 */
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Engine;

public class InputTests
{
    private readonly HeadlessHost _host = new();
    private readonly Node _back, _front;
    private readonly PointerProbe _backProbe, _frontProbe;
    private static readonly Vector2 Overlap = new(600, 960);   // inside both
    private static readonly Vector2 BackOnly = new(400, 960);

    public InputTests()
    {
        // Boxes are placed from the root's centre, (540, 960), so y runs 760..1160 for Back and
        // 860..1060 for Front. Creating Front second puts it on top, which the tests rely on.
        _back = Kit.Box(_host.Root, "Back", 0, 0, 400, 400);       // x 340..740
        _front = Kit.Box(_host.Root, "Front", 100, 0, 200, 200);   // x 540..740
        _backProbe = _back.Add(new PointerProbe());
        _frontProbe = _front.Add(new PointerProbe());
    }

    [Fact]
    public void The_later_sibling_gets_the_click_and_events_come_in_order()
    {
        _host.ClickAt(Overlap);
        Assert.Equal(new[] { "enter", "down", "up", "click" }, _frontProbe.Events);
        Assert.DoesNotContain("click", _backProbe.Events);
        _host.ClickAt(BackOnly);
        Assert.Equal(1, _backProbe.Count("click"));
        Assert.Contains("exit", _frontProbe.Events);
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("zero scale")]
    [InlineData("inactive parent")]
    [InlineData("group passes through")]
    [InlineData("image not a target")]
    public void Hidden_or_see_through_nodes_let_the_pointer_reach_what_is_behind(string how)
    {
        switch (how)
        {
            case "inactive": _front.Active = false; break;
            case "zero scale": _front.Scale = new Vector2(0, 1); break;
            case "inactive parent":
                var holder = _host.Root.CreateChild("Holder").Stretch();
                // Holder fills the root, so Front stays over the same point and only Holder's
                // inactivity can take it out of the way.
                _front.SetParent(holder);
                holder.Active = false;
                break;
            case "group passes through": _front.Add(new CanvasGroup { BlocksRaycasts = false }); break;
            case "image not a target": _front.Get<Image>()!.Raycast = false; break;
        }
        _host.ClickAt(Overlap);
        Assert.Equal(1, _backProbe.Count("click"));
        Assert.Equal(0, _frontProbe.Count("click"));
    }

    [Fact]
    public void A_non_interactable_group_swallows_the_pointer()
    {
        _front.Add(new CanvasGroup { Interactable = false });
        _host.ClickAt(Overlap);
        Assert.Empty(_frontProbe.Events);
        Assert.DoesNotContain("click", _backProbe.Events);
        // The hit test still finds something here, a blocker, which is why the click does not fall
        // through to Back.
        Assert.True(Runtime.IsBlocker(_host.Runtime.HitTest(Overlap)));
    }

    [Fact]
    public void A_mask_clips_hits_on_its_children()
    {
        var mask = _host.Root.CreateChild("Mask").At(-300, 0, 100, 100); // x 190..290
        mask.Add(new RectMask());
        // Wide is centred in the mask and spans x -260..740, so BackOnly at x 400 lies within it
        // and only the mask can keep that click away.
        var wide = Kit.Box(mask, "Wide", 0, 0, 1000, 100);              // reaches far past the mask
        var probe = wide.Add(new PointerProbe());
        _host.ClickAt(new Vector2(240, 960));
        Assert.Equal(1, probe.Count("click"));
        _host.ClickAt(BackOnly); // inside the wide child but outside its mask
        Assert.Equal(1, probe.Count("click"));
        Assert.Equal(1, _backProbe.Count("click"));
    }

    [Fact]
    public void Clicks_on_the_same_node_within_the_double_click_time_count_up()
    {
        _host.DoubleClick(_front);
        Assert.Equal(new[] { 1, 2 }, _frontProbe.ClickCounts);

        // The gaps of 0.5 and then 0.41 both outlast the double-click time, so each of these
        // clicks starts again at 1.
        _host.Step(0.5);
        _host.Click(_front);
        _host.Step(0.41);
        _host.Click(_front);
        Assert.Equal(new[] { 1, 2, 1, 1 }, _frontProbe.ClickCounts);

        _host.Step(1);
        _host.Click(_front);
        // A click on another node breaks the series: the next click on Front counts as 1 although
        // the test steps no time in between.
        _host.ClickAt(BackOnly);
        _host.Click(_front);
        Assert.Equal(new[] { 1, 2, 1, 1, 1, 1 }, _frontProbe.ClickCounts);
    }

    [Fact]
    public void A_drag_begins_after_twelve_units_and_then_is_no_click()
    {
        var start = HeadlessHost.CenterOf(_front);
        _host.PointerDown(start);
        _host.PointerMove(start + new Vector2(11.9f, 0));
        Assert.DoesNotContain("begin", _frontProbe.Events);
        _host.PointerUp(start + new Vector2(11.9f, 0));
        Assert.Equal(1, _frontProbe.Count("click"));
        Assert.False(_host.Runtime.Input.IsDragging);

        _frontProbe.Events.Clear();
        _host.PointerDown(start);
        _host.PointerMove(start + new Vector2(0, 12));
        // Reaching exactly 12 is enough, and the move that begins the drag also delivers the first
        // drag event.
        Assert.Equal(new[] { "down", "begin", "drag" }, _frontProbe.Events);
        Assert.True(_host.Runtime.Input.IsDragging);
        _host.PointerMove(start + new Vector2(-300, 40)); // off the node: the drag stays with it
        _host.PointerUp(start + new Vector2(-300, 40));
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "end" }, _frontProbe.Events.Where(e => e is not ("enter" or "exit")));
        // The first drag delta covers the whole way from the press: (0, 12) and then (-300, 28)
        // add up to (-300, 40). The earlier 11.9 press sent no drag and so added nothing.
        Kit.Near(new Vector2(-300, 40), _frontProbe.DragTotal);
    }

    /// <summary>
    /// Takes clicks but no drags, so a click withheld from it cannot be put down to a drag having
    /// begun on the node.
    /// </summary>
    private sealed class ClickOnly : Behaviour, IPointerClickHandler
    {
        public int Clicks;
        public void OnPointerClick(PointerEvent e) => Clicks++;
    }

    [Fact]
    public void A_press_that_wanders_past_the_threshold_is_no_click_even_without_a_drag_handler()
    {
        var plain = Kit.Box(_host.Root, "Plain", 0, -500, 300, 300);
        var c = plain.Add(new ClickOnly());
        var p = HeadlessHost.CenterOf(plain);
        _host.PointerDown(p);
        _host.PointerMove(p + new Vector2(40, 0));
        _host.PointerMove(p); // back where it started, still too far for a tap
        _host.PointerUp(p);
        Assert.Equal(0, c.Clicks);
        _host.Click(plain);
        Assert.Equal(1, c.Clicks);
    }

    [Fact]
    public void A_disabled_click_handler_is_passed_over_for_an_enabled_one_on_the_node()
    {
        var node = Kit.Box(_host.Root, "Two", 0, -500, 200, 200);
        // The disabled handler is added first, so a lookup that stopped at the first match would
        // lose the click.
        var off = node.Add(new ClickOnly { Enabled = false });
        var on = node.Add(new ClickOnly());
        _host.Click(node);
        Assert.Equal((0, 1), (off.Clicks, on.Clicks));
    }

    [Fact]
    public void Pointer_enter_says_whether_the_button_is_held()
    {
        _host.PointerMove(BackOnly);
        _host.PointerMove(Overlap); // hovering: not held
        // Front took the hover from Back although Overlap lies inside both, so this press enters
        // Back a second time, now with the button held.
        _host.PointerDown(BackOnly);
        _host.PointerMove(Overlap); // a press sliding onto the front node
        _host.PointerUp(Overlap);
        Assert.Equal(new[] { false, true }, _frontProbe.EnterHeld);
        Assert.Equal(new[] { false, true }, _backProbe.EnterHeld); // a press arriving on a node enters it held, as a touch does
    }

    private sealed class BackWatcher : Behaviour
    {
        /// <summary>
        /// Gets one entry per Update, so its length also tells how many frames have run.
        /// </summary>
        public readonly List<bool> Seen = new();
        public override void Update() => Seen.Add(Runtime.Input.BackPressed);
    }

    [Fact]
    public void The_back_key_reads_true_for_exactly_one_frame_and_can_be_taken_once()
    {
        var w = _host.Root.Add(new BackWatcher());
        _host.Frame();
        // Back runs a frame of its own: with the three Frame calls that makes four entries, and
        // the true one belongs to this call.
        _host.Back();
        _host.Frame();
        _host.Frame();
        Assert.Equal(new[] { false, true, false, false }, w.Seen);

        _host.Back();
        // The press can still be taken after the frame that Back ran; taking it also clears
        // BackPressed.
        Assert.True(_host.Runtime.Input.ConsumeBack());
        Assert.False(_host.Runtime.Input.ConsumeBack());
        Assert.False(_host.Runtime.Input.BackPressed);
    }

    [Fact]
    public void The_wheel_goes_to_the_scroll_handler_under_the_pointer()
    {
        var list = _host.Root.CreateChild("List").At(0, 600, 400, 200);
        var sv = list.Add(new ScrollView());
        var content = list.CreateChild("Content");
        // Content 1000 high in a list 200 high leaves room to scroll, so one wheel step of -1 can
        // move it by the full -120.
        content.SizeDelta = new Vector2(400, 1000);
        sv.Content = content;
        _host.Wheel(HeadlessHost.CenterOf(list), -1);
        Assert.Equal(-120, content.AnchoredPosition.Y);
        _host.Wheel(BackOnly, -1); // not over the list
        Assert.Equal(-120, content.AnchoredPosition.Y);
    }
}
