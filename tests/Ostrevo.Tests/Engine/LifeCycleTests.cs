/*
 * Pins down the order in which behaviours are woken, started, updated and destroyed. Probes write
 * their calls to one shared journal, and the tests step the headless host and compare the journal
 * with the expected sequence. The journal is often cleared midway, so later checks see just the
 * calls made after that point. Further tests cover what has to stop when a node goes: tweens,
 * delayed calls and routines, including during an update.
 */
using System.Collections;
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Engine;

public class LifeCycleTests
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = new();

    private LifeProbe Probe(Node n, string label, bool enabled = true)
    {
        // Journal, label and enabled state are set before Add, because Add on an active node calls
        // Awake and OnEnable at once and these already write to the journal.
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
        // Still the two entries from the destroy, so the frame after it called nothing.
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

        // Switching the parent on wakes the child at once, without a frame. Start has to wait for
        // the next frame.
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
        // Start shows up only now because the child was switched off before a frame could run it.
        // Awake is not repeated.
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

    /// <summary>
    /// Overrides Start alone, so after its first frame it must leave no more entries in the
    /// journal.
    /// </summary>
    private sealed class StartsOnly : Behaviour
    {
        public List<string> Journal = new();
        protected override void Start() => Journal.Add("s.Start");
    }

    /// <summary>
    /// Has no Update, yet it must still be started before its first LateUpdate.
    /// </summary>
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
        // Within a frame the late updates come after the updates, and each group follows the order
        // of adding: l before a. The second frame has no Start left.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "s.Start", "l.Start", "a.Start", "a.Update", "l.LateUpdate", "a.LateUpdate", "a.Update", "l.LateUpdate", "a.LateUpdate" }, _journal);

        // one that first wakes later starts on its first active frame, as ever
        var late = _host.Root.CreateChild("Late");
        late.Active = false;
        late.Add(new StartsOnly { Journal = _journal });
        _host.Frame();
        _journal.Clear();
        late.Active = true;
        _host.Frame();
        // Start comes after a.Update here because the Late node follows N. A behaviour is started
        // when the update pass reaches it, not in a separate pass before all updates.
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
        // Records the Destroyed events apart from the journal, so their order can be compared with
        // that of the behaviours.
        foreach (var x in new[] { parent, child, grandchild }) x.Destroyed += d => told.Add(d.Name);
        _journal.Clear();

        parent.Destroy();

        // The deepest node goes first, and a behaviour gets both OnDisable and OnDestroy before
        // its parent's turn comes.
        Assert.Equal(new[] { "g.OnDisable", "g.OnDestroy", "c.OnDisable", "c.OnDestroy", "p.OnDisable", "p.OnDestroy" }, _journal);
        Assert.Equal(new[] { "G", "C", "P" }, told);
        Assert.True(grandchild.IsDestroyed && child.IsDestroyed && parent.IsDestroyed);
        Assert.Null(_host.TryFind("P"));
        Assert.False(grandchild.ActiveInHierarchy);
        parent.Destroy(); // a second time does nothing
        Assert.Equal(3, told.Count);
    }

    /// <summary>
    /// Never ends by itself, so a routine count of zero can only come from cancelling it.
    /// </summary>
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
        // Owned by the node itself and not by a component, so this is a separate case for the
        // cancelling.
        _host.Runtime.Scheduler.Invoke(child, "node", 0.5, () => ran.Add("node-call"));
        cb.StartCoroutine(Forever(ran, "c-routine"));
        _ = _host.Runtime.Scheduler.Invoke(other, "o", 0.5, () => ran.Add("other-call"));
        // One frame lets the routine begin; its entry is then cleared, so what follows shows only
        // what ran after the destroy.
        _host.Frame();
        ran.Clear();

        parent.Destroy();
        // Two seconds go well past the delays of 0.1 and 0.5, so a call that was left over would
        // have run by now.
        _host.Step(2);

        Assert.Equal(new[] { "other-call" }, ran);
        Assert.True(t1.Cancelled && t2.Cancelled && t3.Cancelled);
        // Cancelling a tween must not count as completing it.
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
        // b is later in the order and still waits for its update in this frame, while a is in the
        // middle of its own. Neither b.Update nor a.LateUpdate may follow.
        pa.OnUpdate = () => { b.Destroy(); a.Destroy(); };
        _host.Frame();
        Assert.Equal(new[] { "a.Update", "b.OnDisable", "b.OnDestroy", "a.OnDisable", "a.OnDestroy" }, _journal);
    }

    [Fact]
    public void A_behaviour_added_during_an_update_starts_next_frame()
    {
        var n = _host.Root.CreateChild("N");
        var host = Probe(n, "a");
        // Runs in each update, so the check keeps a second Extra from being added in the next
        // frame.
        host.OnUpdate = () => { if (n.Get<Extra>() == null) n.Add(new Extra { Journal = _journal, Label = "x" }); };
        _host.Frame();
        // The new behaviour wakes inside the running update but gets no Start, Update or
        // LateUpdate in this frame.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "x.Awake", "x.OnEnable", "a.LateUpdate" }, _journal);
        _journal.Clear();
        _host.Frame();
        Assert.Contains("x.Start", _journal);
        Assert.Contains("x.Update", _journal);
    }

    /// <summary>
    /// A type of its own, so that the lookup finds the added behaviour and not the probe that adds
    /// it.
    /// </summary>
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
        // The removed component's two calls come first, before the updates of b that the step
        // brings.
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, _journal.Take(2));
        Assert.DoesNotContain("a.Update", _journal);
        Assert.Contains("b.Update", _journal);
        Assert.Null(n.Get<Extra>());
        // The node itself survives, with b as its one component.
        Assert.Single(n.Components);
    }
}
