using System.Collections;
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Engine;

public class RectTransformTests
{
    private readonly HeadlessHost _host = new();

    private static RectF WorldRect(Node n) => Quad.FromRect(n.LocalRect, n.WorldMatrix).Bounds;

    /// <summary>A 400 × 200 panel centred on the virtual screen: its rectangle is (340, 860)–(740, 1060).</summary>
    private Node Panel() => _host.Root.CreateChild("Panel").At(0, 0, 400, 200);

    [Theory]
    [InlineData(0f, 0f, 10f, 20f, 350f, 880f)]      // top-left corner, offset right and down
    [InlineData(1f, 1f, -10f, -20f, 680f, 1000f)]   // bottom-right corner, offset back in
    [InlineData(0.5f, 0.5f, 0f, 0f, 515f, 940f)]    // centre
    [InlineData(1f, 0f, 0f, 0f, 690f, 860f)]        // top-right
    public void Anchored_placement_puts_the_rectangle_at_the_anchor(float ax, float ay, float x, float y, float left, float top)
    {
        var child = Panel().CreateChild("C").Place(ax, ay, x, y, 50, 40);
        var r = WorldRect(child);
        Kit.Near(new Vector2(left, top), new Vector2(r.X, r.Y));
        Kit.Near(new Vector2(50, 40), new Vector2(r.W, r.H));
    }

    [Fact]
    public void Stretched_anchors_follow_the_parent_size()
    {
        var panel = Panel();
        var fill = panel.CreateChild("Fill");
        fill.AnchorMin = Vector2.Zero; fill.AnchorMax = Vector2.One; fill.SizeDelta = new Vector2(-20, -40);
        Assert.Equal(new RectF(350, 880, 380, 160), WorldRect(fill));

        // a bar stretched along the top edge, 30 high, hanging from it
        var bar = panel.CreateChild("Bar");
        bar.AnchorMin = new Vector2(0, 0); bar.AnchorMax = new Vector2(1, 0); bar.Pivot = new Vector2(0.5f, 0);
        bar.SizeDelta = new Vector2(0, 30);
        Assert.Equal(new RectF(340, 860, 400, 30), WorldRect(bar));

        panel.Width = 600;
        Assert.Equal(580, fill.Width);
        Assert.Equal(new RectF(240, 860, 600, 30), WorldRect(bar));

        // setting the size of a stretched node changes its delta, not its anchors
        fill.Size = new Vector2(100, 100);
        Assert.Equal(new Vector2(-500, -100), fill.SizeDelta);
    }

    [Fact]
    public void The_pivot_is_the_centre_of_scale_and_rotation()
    {
        var corner = _host.Root.CreateChild("Corner");
        corner.AnchorMin = corner.AnchorMax = Vector2.Zero;
        corner.Pivot = Vector2.Zero;
        corner.AnchoredPosition = new Vector2(100, 100);
        corner.SizeDelta = new Vector2(200, 50);
        corner.Rotation = 90; // clockwise on screen: the width now points down
        var r = WorldRect(corner);
        Kit.Near(new Vector2(50, 100), new Vector2(r.X, r.Y));
        Kit.Near(new Vector2(50, 200), new Vector2(r.W, r.H));

        corner.Rotation = 0; corner.Scale = new Vector2(2, 2);
        Assert.Equal(new RectF(100, 100, 400, 100), WorldRect(corner));
    }

    [Fact]
    public void World_position_reads_and_writes_through_scaled_and_rotated_parents()
    {
        var parent = Panel();
        parent.Scale = new Vector2(2, 2);
        parent.Rotation = 90;
        var child = parent.CreateChild("C").At(10, 0, 20, 20);
        // (10, 0) scaled by 2 and turned a quarter clockwise is (0, 20)
        Kit.Near(new Vector2(540, 980), child.Position);
        Assert.Equal(2, child.LossyScale.X);
        Assert.Equal(90, child.WorldRotation);

        child.Position = new Vector2(500, 960);
        Kit.Near(new Vector2(500, 960), child.Position);
        Kit.Near(new Vector2(0, 20), child.AnchoredPosition); // 40 units left on screen is 20 along the turned parent's y
        Kit.Near(new Vector2(540, 960), HeadlessHost.CenterOf(parent));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_on_screen_place_unless_told_not_to(bool keep)
    {
        var a = _host.Root.CreateChild("A").At(-200, -300, 100, 100);
        a.Scale = new Vector2(2, 2); a.Rotation = 30;
        var b = _host.Root.CreateChild("B").At(250, 400, 100, 100);
        b.Scale = new Vector2(0.5f, 0.5f); b.Rotation = -45;
        var card = a.CreateChild("Card").At(20, 10, 60, 80);
        card.Rotation = 10;
        var before = Quad.FromRect(card.LocalRect, card.WorldMatrix);
        var local = (card.AnchoredPosition, card.Scale, card.Rotation);

        card.SetParent(b, keep);

        Assert.Same(b, card.Parent);
        Assert.DoesNotContain(card, a.Children);
        if (keep)
        {
            var after = Quad.FromRect(card.LocalRect, card.WorldMatrix);
            Kit.Near(before.TL, after.TL, 0.01f);
            Kit.Near(before.BR, after.BR, 0.01f);
            Kit.Near(40, card.WorldRotation);
        }
        else Assert.Equal(local, (card.AnchoredPosition, card.Scale, card.Rotation));
    }

    [Fact]
    public void A_node_cannot_become_its_own_descendant()
    {
        var a = _host.Root.CreateChild("A");
        var b = a.CreateChild("B");
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Same(_host.Root, a.Parent);
    }

    [Fact]
    public void Sibling_order_is_draw_order_and_the_later_sibling_takes_the_pointer()
    {
        var back = Kit.Box(_host.Root, "Back", 0, 0, 200, 200);
        back.Add(new Text("back"));
        var front = Kit.Box(_host.Root, "Front", 50, 0, 200, 200);
        front.Add(new Text("front"));
        var overlap = new Vector2(560, 960);

        Assert.Same(front, _host.Runtime.HitTest(overlap));
        Assert.Equal(new[] { "back", "front" }, DrawnTexts());

        front.SetAsFirstSibling();
        Assert.Equal(0, front.SiblingIndex);
        Assert.Same(back, _host.Runtime.HitTest(overlap));
        Assert.Equal(new[] { "front", "back" }, DrawnTexts());

        front.SetSiblingIndex(99); // clamped to the end
        Assert.Equal(1, front.SiblingIndex);
        Assert.Same(front, _host.Runtime.HitTest(overlap));
    }

    private List<string> DrawnTexts()
    {
        var r = new NullRenderer { KeepText = true };
        _host.Runtime.Draw(r);
        return r.TextLog;
    }

    [Fact]
    public void Find_follows_name_paths()
    {
        var canvas = _host.Root.CreateChild("Canvas");
        var login = canvas.CreateChild("Login");
        var guest = login.CreateChild("Guest");
        var deep = guest.CreateChild("Label");

        Assert.Same(guest, _host.Find("Canvas/Login/Guest"));
        Assert.Same(guest, canvas.Find("Login/Guest"));
        Assert.Same(canvas, _host.Root.Find("Canvas/"));
        Assert.Null(_host.TryFind("Canvas/Guest"));
        Assert.Same(deep, _host.FindNamed("Label"));
        Assert.Equal("Root/Canvas/Login/Guest", guest.Path);
        var e = Assert.Throws<InvalidOperationException>(() => _host.Find("Canvas/Nope"));
        Assert.Contains("Canvas/Nope", e.Message);
        Assert.Contains("Login", e.Message);
    }
}

/// <summary>Writes every life-cycle call into a shared journal.</summary>
internal class LifeProbe : Behaviour
{
    public List<string> Journal = new();
    public string Label = "";
    public Action? OnUpdate;
    protected override void Awake() => Journal.Add(Label + ".Awake");
    protected override void OnEnable() => Journal.Add(Label + ".OnEnable");
    protected override void Start() => Journal.Add(Label + ".Start");
    public override void Update() { Journal.Add(Label + ".Update"); OnUpdate?.Invoke(); }
    public override void LateUpdate() => Journal.Add(Label + ".LateUpdate");
    protected override void OnDisable() => Journal.Add(Label + ".OnDisable");
    protected override void OnDestroy() => Journal.Add(Label + ".OnDestroy");
}

public class LifeCycleTests
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = new();

    private LifeProbe Probe(Node n, string label, bool enabled = true)
    {
        var p = new LifeProbe { Journal = _journal, Label = label, Enabled = enabled };
        return n.Add(p);
    }

    [Fact]
    public void Calls_come_in_order_and_start_once_before_the_first_update()
    {
        var n = _host.Root.CreateChild("N");
        Probe(n, "a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, _journal);
        _host.Frame();
        _host.Frame();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate" }, _journal);
        _journal.Clear();
        n.Destroy();
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, _journal);
        _host.Frame();
        Assert.Equal(2, _journal.Count);
    }

    [Fact]
    public void Activity_of_parents_switches_behaviours_below()
    {
        var parent = _host.Root.CreateChild("P");
        parent.Active = false;
        var child = parent.CreateChild("C");
        var p = Probe(child, "c");
        _host.Frame();
        Assert.Empty(_journal); // nothing wakes inside an inactive parent

        parent.Active = true;
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, _journal);
        Assert.True(p.IsActiveAndEnabled);

        _journal.Clear();
        child.Active = false;
        parent.Active = false;  // already dark below: no second OnDisable
        parent.Active = true;   // child still switched off itself
        Assert.Equal(new[] { "c.OnDisable" }, _journal);
        _host.Frame();
        Assert.Equal(new[] { "c.OnDisable" }, _journal);

        child.Active = true;
        _host.Frame();
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate" }, _journal);
    }

    [Fact]
    public void A_disabled_behaviour_wakes_with_its_node_but_is_not_enabled_or_updated()
    {
        var n = _host.Root.CreateChild("N");
        var p = Probe(n, "d", enabled: false);
        _host.Frame();
        Assert.Equal(new[] { "d.Awake" }, _journal);
        p.Enabled = true;
        _host.Frame();
        Assert.Equal(new[] { "d.Awake", "d.OnEnable", "d.Start", "d.Update", "d.LateUpdate" }, _journal);
    }

    private sealed class StartsOnly : Behaviour
    {
        public List<string> Journal = new();
        protected override void Start() => Journal.Add("s.Start");
    }

    private sealed class LateOnly : Behaviour
    {
        public List<string> Journal = new();
        protected override void Start() => Journal.Add("l.Start");
        public override void LateUpdate() => Journal.Add("l.LateUpdate");
    }

    [Fact]
    public void A_behaviour_overriding_part_of_the_frame_starts_once_and_gets_what_it_overrides_in_order()
    {
        var n = _host.Root.CreateChild("N");
        n.Add(new StartsOnly { Journal = _journal });
        n.Add(new LateOnly { Journal = _journal });
        Probe(n, "a");
        _host.Frame();
        _host.Frame();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "s.Start", "l.Start", "a.Start", "a.Update", "l.LateUpdate", "a.LateUpdate", "a.Update", "l.LateUpdate", "a.LateUpdate" }, _journal);

        // one that first wakes later starts on its first active frame, as ever
        var late = _host.Root.CreateChild("Late");
        late.Active = false;
        late.Add(new StartsOnly { Journal = _journal });
        _host.Frame();
        _journal.Clear();
        late.Active = true;
        _host.Frame();
        Assert.Equal(new[] { "a.Update", "s.Start", "l.LateUpdate", "a.LateUpdate" }, _journal);
    }

    [Fact]
    public void A_behaviour_that_never_woke_gets_no_OnDestroy()
    {
        var n = _host.Root.CreateChild("N");
        n.Active = false;
        Probe(n, "x");
        n.Destroy();
        Assert.Empty(_journal);
    }

    [Fact]
    public void Destroy_cascades_to_children_and_removes_the_node()
    {
        var parent = _host.Root.CreateChild("P");
        var child = parent.CreateChild("C");
        var grandchild = child.CreateChild("G");
        Probe(parent, "p"); Probe(child, "c"); Probe(grandchild, "g");
        var told = new List<string>();
        foreach (var x in new[] { parent, child, grandchild }) x.Destroyed += d => told.Add(d.Name);
        _journal.Clear();

        parent.Destroy();

        Assert.Equal(new[] { "g.OnDisable", "g.OnDestroy", "c.OnDisable", "c.OnDestroy", "p.OnDisable", "p.OnDestroy" }, _journal);
        Assert.Equal(new[] { "G", "C", "P" }, told);
        Assert.True(grandchild.IsDestroyed && child.IsDestroyed && parent.IsDestroyed);
        Assert.Null(_host.TryFind("P"));
        Assert.False(grandchild.ActiveInHierarchy);
        parent.Destroy(); // a second time does nothing
        Assert.Equal(3, told.Count);
    }

    private static IEnumerator Forever(List<string> log, string name)
    {
        while (true) { log.Add(name); yield return null; }
    }

    [Fact]
    public void Destroy_cancels_tweens_calls_and_routines_of_the_node_its_components_and_its_children()
    {
        var parent = _host.Root.CreateChild("P");
        var child = parent.CreateChild("C");
        var other = _host.Root.CreateChild("Other");
        var ran = new List<string>();
        var pb = Probe(parent, "p");
        var cb = Probe(child, "c");

        var t1 = Tweens.Move(parent, new Vector2(0, 0));
        var t2 = Tweens.Scale(child, 2f);
        var t3 = Tweens.Rotate(child, 90).SetOwner(other); // owned elsewhere, but its target goes away
        bool completed = false;
        t2.OnComplete(() => completed = true);
        pb.Invoke("p", 0.5f, () => ran.Add("p-call"));
        cb.InvokeRepeating("c", 0.1f, 0.1f, () => ran.Add("c-call"));
        _host.Runtime.Scheduler.Invoke(child, "node", 0.5, () => ran.Add("node-call"));
        cb.StartCoroutine(Forever(ran, "c-routine"));
        _ = _host.Runtime.Scheduler.Invoke(other, "o", 0.5, () => ran.Add("other-call"));
        _host.Frame();
        ran.Clear();

        parent.Destroy();
        _host.Step(2);

        Assert.Equal(new[] { "other-call" }, ran);
        Assert.True(t1.Cancelled && t2.Cancelled && t3.Cancelled);
        Assert.False(completed);
        Assert.Equal(0, _host.Runtime.Tweens.Count);
        Assert.Equal(0, _host.Runtime.Scheduler.RoutineCount);
    }

    [Fact]
    public void Destroying_during_an_update_stops_the_victim_at_once()
    {
        var a = _host.Root.CreateChild("A");
        var b = _host.Root.CreateChild("B");
        var pa = Probe(a, "a");
        Probe(b, "b");
        _host.Frame();
        _journal.Clear();
        pa.OnUpdate = () => { b.Destroy(); a.Destroy(); };
        _host.Frame();
        Assert.Equal(new[] { "a.Update", "b.OnDisable", "b.OnDestroy", "a.OnDisable", "a.OnDestroy" }, _journal);
    }

    [Fact]
    public void A_behaviour_added_during_an_update_starts_next_frame()
    {
        var n = _host.Root.CreateChild("N");
        var host = Probe(n, "a");
        host.OnUpdate = () => { if (n.Get<Extra>() == null) n.Add(new Extra { Journal = _journal, Label = "x" }); };
        _host.Frame();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "x.Awake", "x.OnEnable", "a.LateUpdate" }, _journal);
        _journal.Clear();
        _host.Frame();
        Assert.Contains("x.Start", _journal);
        Assert.Contains("x.Update", _journal);
    }

    private sealed class Extra : LifeProbe { }

    [Fact]
    public void Removing_one_component_disables_and_destroys_it_alone()
    {
        var n = _host.Root.CreateChild("N");
        var a = Probe(n, "a");
        Probe(n, "b");
        var ran = false;
        a.Invoke("later", 0.1f, () => ran = true);
        _journal.Clear();
        a.DestroyComponent();
        _host.Step(0.5);
        Assert.False(ran);
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, _journal.Take(2));
        Assert.DoesNotContain("a.Update", _journal);
        Assert.Contains("b.Update", _journal);
        Assert.Null(n.Get<Extra>());
        Assert.Single(n.Components);
    }
}

public class FirstFrameTests
{
    private sealed class Deferring : Behaviour
    {
        public List<string> Journal = new();
        public string Label = "";
        protected override void Start() => AfterFirstFrame(() => Journal.Add(Label));
    }

    [Fact]
    public void Without_a_showing_host_waiting_work_runs_at_the_end_of_the_first_frame_in_order()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        host.Root.CreateChild("A").Add(new Deferring { Journal = journal, Label = "a" });
        host.Root.CreateChild("B").Add(new Deferring { Journal = journal, Label = "b" });
        host.Runtime.AfterFirstFrame(() => journal.Add("asked before"));
        Assert.Empty(journal);
        host.Frame();
        Assert.Equal(new[] { "asked before", "a", "b" }, journal);
        host.Runtime.AfterFirstFrame(() => journal.Add("asked after"));
        Assert.Equal("asked after", journal[^1]); // nothing waits any more: at once
    }

    [Fact]
    public void Under_a_showing_host_the_work_waits_for_the_frame_shown_then_runs_a_piece_a_frame()
    {
        var host = new HeadlessHost();
        var rt = host.Runtime;
        rt.HostShowsFrames = true;
        var journal = new List<string>();
        var gone = host.Root.CreateChild("Gone");
        gone.Add(new Deferring { Journal = journal, Label = "destroyed before its turn" });
        host.Root.CreateChild("A").Add(new Deferring { Journal = journal, Label = "a" });
        rt.AfterFirstFrame(() => throw new InvalidOperationException("one piece fails"));
        rt.AfterFirstFrame(() => journal.Add("c"));
        host.Frame();
        host.Frame();
        Assert.Empty(journal); // no frame shown yet
        Assert.False(rt.FirstFrameShown);

        rt.MarkFrameShown();
        Assert.Empty(journal); // the frame after the one shown takes the first piece
        gone.Destroy();
        rt.ThrowOnError = false;
        var counts = new List<int>();
        for (int i = 0; i < 5; i++) { host.Frame(); counts.Add(journal.Count); }
        // asked in the test first (the failing piece, then c), then by the behaviours' starts
        Assert.Equal(new[] { "c", "a" }, journal);
        Assert.Equal(new[] { 0, 1, 1, 2, 2 }, counts);
        Assert.Single(rt.Errors);
        Assert.Equal(0, rt.WaitingForFirstFrame);
    }
}
