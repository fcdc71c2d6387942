using System.Collections.Concurrent;
using System.Numerics;

namespace Ostrevo.Engine;

/// <summary>
/// One running game: the scene root, the clock, the scheduler, tweens, input and services.
/// Hosts (window or headless) own a runtime and call <see cref="Frame"/> once per frame.
/// Everything here runs on the frame loop's thread; other threads hand work over with <see cref="Post"/>.
/// </summary>
public sealed class Runtime
{
    public const float VirtualWidth = 1080f;
    public const float VirtualHeight = 1920f;

    private static Runtime? _current;
    /// <summary>The runtime that new nodes join (the last one made).</summary>
    public static Runtime? Current { get => _current; set => _current = value; }

    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _newBehaviours = new();
    private readonly ConcurrentQueue<Action> _posted = new();

    public Clock Clock { get; } = new();
    public Scheduler Scheduler { get; }
    public TweenManager Tweens { get; }
    public InputSystem Input { get; }
    public Services Services { get; }
    public Node Root { get; }
    /// <summary>Measures text for layout; the window backend replaces the estimate with real font metrics.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new EstimateTextMeasurer();
    public ILog Log => Services.Log;
    public int MainThreadId { get; }
    /// <summary>
    /// Screen pixels to a virtual unit where the scene is shown (the window's letterbox scale; 1 headless):
    /// creeping fills move in whole pixels of it. 0 draws them exactly (screenshots).
    /// </summary>
    public float PixelsPerUnit { get; set; } = 1f;
    /// <summary>Set by the game to ask the host to close.</summary>
    public bool QuitRequested { get; private set; }

    public Runtime(Services? services = null) : this(services, Environment.CurrentManagedThreadId) { }

    /// <summary>A runtime whose frame loop will run on another thread than the one making it (the scene is built ahead).</summary>
    public Runtime(Services? services, int mainThreadId)
    {
        MainThreadId = mainThreadId;
        Services = services ?? Services.CreateFakes();
        Scheduler = new Scheduler(Clock) { OnError = ReportError };
        Tweens = new TweenManager(Clock) { OnError = ReportError };
        _current = this;
        Root = new Node("Root") { Runtime = this };
        Root.AnchorMin = Root.AnchorMax = Vector2.Zero;
        Root.Pivot = Vector2.Zero;
        Root.SizeDelta = new Vector2(VirtualWidth, VirtualHeight);
        Input = new InputSystem(this);
    }

    public void Quit() => QuitRequested = true;

    // ---- the first frame shown ----

    private readonly List<Action> _afterFirstFrame = new();

    /// <summary>
    /// Set by a host that shows frames (the window): the first frame counts as shown when the host says
    /// so (<see cref="MarkFrameShown"/>). Without one, the end of the first <see cref="Frame"/> counts.
    /// </summary>
    public bool HostShowsFrames { get; set; }

    /// <summary>Whether the player has been shown a frame of this runtime.</summary>
    public bool FirstFrameShown { get; private set; }

    /// <summary>
    /// Runs work that can wait until the player sees the first frame (set-up of services nobody looks
    /// at yet), in the order asked; at once when that frame was shown and nothing else waits. Under a
    /// host that shows frames, the waiting work runs one piece a frame, so that none of the frames after
    /// the first holds back for all of it.
    /// </summary>
    public void AfterFirstFrame(Action work)
    {
        if (FirstFrameShown && _afterFirstFrame.Count == 0) work();
        else _afterFirstFrame.Add(work);
    }

    /// <summary>Pieces of work still waiting for the first frame or their turn.</summary>
    public int WaitingForFirstFrame => _afterFirstFrame.Count;

    /// <summary>The host has shown a frame. Without a host that shows frames, the waiting work runs now.</summary>
    public void MarkFrameShown()
    {
        if (FirstFrameShown) return;
        FirstFrameShown = true;
        if (!HostShowsFrames) while (RunWaiting()) { }
    }

    private bool RunWaiting()
    {
        if (!FirstFrameShown || _afterFirstFrame.Count == 0) return false;
        var w = _afterFirstFrame[0];
        _afterFirstFrame.RemoveAt(0);
        try { w(); } catch (Exception e) { ReportError(e); }
        return true;
    }

    internal void Register(Behaviour b) => _newBehaviours.Add(b);

    /// <summary>Runs an action on the frame loop at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action a) => _posted.Enqueue(a);

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public void CancelOwned(object owner)
    {
        Scheduler.CancelOwned(owner);
        Tweens.CancelOwned(owner);
    }

    /// <summary>A frame: posted work, input, updates, timed calls and routines, tweens, late updates.</summary>
    public void Frame(double realSeconds, InputFrame? input = null)
    {
        Current = this;
        Clock.Advance(realSeconds);
        while (_posted.TryDequeue(out var a))
        {
            try { a(); } catch (Exception e) { ReportError(e); }
        }
        RunWaiting();
        Input.Process(input ?? InputFrame.Empty);
        if (Input.BackPressed)
        {
            try { if (BackKey.Dispatch(this)) Input.ConsumeBack(); }
            catch (Exception e) { ReportError(e); }
        }

        if (_newBehaviours.Count > 0) { _behaviours.AddRange(_newBehaviours); _newBehaviours.Clear(); }
        _behaviours.RemoveAll(b => b.IsDestroyed);
        var snapshot = _behaviours.ToArray();
        foreach (var b in snapshot)
        {
            if (b.Started && !b.Updates) continue;
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                if (!b.Started) b.InternalStart();
                if (b.IsActiveAndEnabled) b.Update();
            }
            catch (Exception e) { ReportError(e); }
        }
        Scheduler.Tick();
        Tweens.Tick();
        foreach (var b in snapshot)
        {
            if (!b.LateUpdates || !b.IsActiveAndEnabled || !b.Started) continue;
            try { b.LateUpdate(); } catch (Exception e) { ReportError(e); }
        }
        if (!HostShowsFrames) MarkFrameShown();
    }

    /// <summary>
    /// An exception escaping game code is logged and the frame goes on; tests can make it fatal.
    /// </summary>
    public bool ThrowOnError { get; set; }
    public List<Exception> Errors { get; } = new();

    public void ReportError(Exception e)
    {
        Errors.Add(e);
        Log.Error("Unhandled: " + e);
        if (ThrowOnError) throw new AggregateException("game code threw", e);
    }

    // ---- drawing and hit testing ----

    /// <summary>Draws the whole visible tree in order.</summary>
    public void Draw(IRenderer r)
    {
        DrawNode(Root, r, Matrix3x2.Identity, 1f, null, Vector2.Zero, null); // the root has no parent
    }

    private static void DrawNode(Node n, IRenderer r, Matrix3x2 parentWorld, float alpha, RectF? clip, Vector2 parentSize, RectF? parentRect)
    {
        if (!n.Active || n.Scale.X == 0 || n.Scale.Y == 0) return;
        var world = n.MatrixIn(parentRect) * parentWorld;
        var group = n.HasGroup ? n.Get<CanvasGroup>() : null;
        if (group != null) alpha *= group.Alpha;
        if (alpha <= 0.001f) return;
        var size = n.SizeIn(parentSize);
        var rect = n.RectOf(size);
        var ctx = new DrawContext(world, alpha, rect);
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++) comps[i].Draw(r, ctx);
        var clipper = n.HasClipper ? n.Get<IClipper>() : null;
        bool pushed = false;
        if (clipper != null && clipper.Clips)
        {
            var b = ctx.Corners(rect).Bounds;
            var c = clip.HasValue ? clip.Value.Intersect(b) : b;
            r.PushClip(c);
            clip = c;
            pushed = true;
        }
        var kids = n.Children;
        for (int i = 0; i < kids.Count; i++) DrawNode(kids[i], r, world, alpha, clip, size, rect);
        if (pushed) r.PopClip();
    }

    /// <summary>
    /// The top-most node under a world point that takes pointer input, honouring draw order,
    /// clipping, zero scale, inactive nodes and canvas groups that block or refuse input.
    /// </summary>
    public Node? HitTest(Vector2 world)
    {
        Node? hit = null;
        HitNode(Root, world, Matrix3x2.Identity, null, true, Vector2.Zero, null, ref hit);
        return hit;
    }

    private static void HitNode(Node n, Vector2 p, Matrix3x2 parentWorld, RectF? clip, bool interactable, Vector2 parentSize, RectF? parentRect, ref Node? hit)
    {
        if (!n.Active || n.Scale.X == 0 || n.Scale.Y == 0) return;
        var group = n.HasGroup ? n.Get<CanvasGroup>() : null;
        if (group != null)
        {
            if (!group.BlocksRaycasts) return;
            if (!group.Interactable) interactable = false;
        }
        var world = n.MatrixIn(parentRect) * parentWorld;
        var size = n.SizeIn(parentSize);
        var rect = n.RectOf(size);
        // most nodes take no pointer: only a target's own rectangle is worth the inverse
        bool target = false;
        foreach (var c in n.Components)
            if (c.RaycastTarget) { target = true; break; }
        if (target && (!clip.HasValue || clip.Value.Contains(p)) && Matrix3x2.Invert(world, out var inv) && rect.Contains(Vector2.Transform(p, inv)))
            hit = interactable ? n : BlockerFor(n);
        var clipper = n.HasClipper ? n.Get<IClipper>() : null;
        if (clipper != null && clipper.Clips)
        {
            var b = Quad.FromRect(rect, world).Bounds;
            clip = clip.HasValue ? clip.Value.Intersect(b) : b;
        }
        foreach (var k in n.Children) HitNode(k, p, world, clip, interactable, size, rect, ref hit);
    }

    // A non-interactable group still swallows the pointer: the hit lands on a node nobody handles.
    private static readonly Node Swallow = new("(blocked)");
    private static Node BlockerFor(Node n) => Swallow;

    public static bool IsBlocker(Node? n) => n == Swallow;
}
