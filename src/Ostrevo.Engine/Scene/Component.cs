using System.Collections;

namespace Ostrevo.Engine;

/// <summary>Something attached to a node: a widget, or a behaviour with a life cycle.</summary>
public abstract class Component
{
    public Node Node { get; internal set; } = null!;

    /// <summary>The runtime of the node (or the current one before attachment).</summary>
    public Runtime Runtime => Node?.Runtime ?? Runtime.Current ?? throw new InvalidOperationException("no runtime");

    internal virtual void InternalAttached() { }

    /// <summary>Draws the component in the node's world transform. Alpha is the inherited opacity.</summary>
    public virtual void Draw(IRenderer r, in DrawContext ctx) { }

    /// <summary>Whether a pointer at this local point hits the component.</summary>
    public virtual bool RaycastTarget => false;

    public void DestroyComponent()
    {
        if (this is Behaviour b)
        {
            if (b.Node.ActiveInHierarchy) b.InternalDisable();
            b.InternalDestroy();
        }
        Runtime.CancelOwned(this);
        Node.RemoveComponent(this);
    }

    // Short hands for scheduling owned by this component (cancelled when its node is destroyed).

    public TimedCall Invoke(string name, float seconds, Action action) => Runtime.Scheduler.Invoke(this, name, seconds, action);
    public TimedCall InvokeRealtime(string name, float seconds, Action action) => Runtime.Scheduler.Invoke(this, name, seconds, action, TimeKind.Real);
    public TimedCall InvokeRepeating(string name, float first, float every, Action action, TimeKind kind = TimeKind.Game) =>
        Runtime.Scheduler.InvokeRepeating(this, name, first, every, action, kind);
    public void CancelInvoke(string name) => Runtime.Scheduler.Cancel(this, name);
    public void CancelInvoke() => Runtime.Scheduler.CancelAll(this);
    public bool IsInvoking(string name) => Runtime.Scheduler.IsPending(this, name);
    public Routine StartCoroutine(IEnumerator routine) => Runtime.Scheduler.StartRoutine(this, routine);
    public void StopCoroutine(Routine? routine) => routine?.Stop();
    public void StopAllCoroutines() => Runtime.Scheduler.StopRoutines(this);
}

/// <summary>
/// A component with a life cycle: <see cref="Awake"/> once when its node first becomes active (even while the behaviour is disabled),
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> as it becomes active or inactive, <see cref="Start"/>
/// before its first update, <see cref="Update"/> every frame while active, <see cref="OnDestroy"/> once.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _awoken, _started, _enabledState, _destroyed;
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Node != null && Node.ActiveInHierarchy)
            {
                if (value) InternalEnable(); else InternalDisable();
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && !_destroyed && Node != null && Node.ActiveInHierarchy;
    public bool IsDestroyed => _destroyed;
    internal bool Started => _started;

    /// <summary>Whether the kind overrides <see cref="Update"/> / <see cref="LateUpdate"/>: a started one that does not has nothing to do in a frame.</summary>
    internal readonly bool Updates, LateUpdates;

    protected Behaviour() => (Updates, LateUpdates) = FrameWork.For(GetType());

    private static class FrameWork
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool, bool)> Kinds = new();

        public static (bool, bool) For(Type t) => Kinds.GetOrAdd(t, static t => (Overrides(t, nameof(Update)), Overrides(t, nameof(LateUpdate))));

        private static bool Overrides(Type t, string name) =>
            t.GetMethod(name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    public virtual void Update() { }
    /// <summary>Runs after every behaviour's update in the frame.</summary>
    public virtual void LateUpdate() { }
    protected virtual void OnDestroy() { }

    internal override void InternalAttached()
    {
        Runtime.Register(this);
        if (Node.ActiveInHierarchy) InternalEnable();
    }

    internal void InternalEnable()
    {
        if (_destroyed || _enabledState) return;
        // Awake comes with the node's activation, whether or not the behaviour itself is enabled.
        if (!_awoken) { _awoken = true; Awake(); if (_destroyed || !Node.ActiveInHierarchy) return; }
        if (!_enabled) return;
        _enabledState = true;
        OnEnable();
    }

    internal void InternalDisable()
    {
        if (!_enabledState) return;
        _enabledState = false;
        OnDisable();
    }

    internal void InternalStart()
    {
        if (_started) return;
        _started = true;
        Start();
    }

    internal void InternalDestroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        if (_awoken) OnDestroy();
    }

    /// <summary>Destroys this behaviour's node (and so the behaviour).</summary>
    public void DestroySelf() => Node?.Destroy();

    /// <summary>Runs work once the player has seen the first frame (at once after it), unless this is destroyed by then.</summary>
    protected void AfterFirstFrame(Action work) => Runtime.AfterFirstFrame(() => { if (!_destroyed) work(); });
}

/// <summary>What a component needs to draw itself.</summary>
public readonly struct DrawContext
{
    public readonly System.Numerics.Matrix3x2 World;
    public readonly float Alpha;
    public readonly RectF Rect;

    public DrawContext(System.Numerics.Matrix3x2 world, float alpha, RectF rect)
    {
        World = world; Alpha = alpha; Rect = rect;
    }

    /// <summary>The four world corners of a local rectangle: top-left, top-right, bottom-right, bottom-left.</summary>
    public Quad Corners(RectF local) => Quad.FromRect(local, World);
}

/// <summary>Four world-space corners: top-left, top-right, bottom-right, bottom-left.</summary>
public readonly record struct Quad(System.Numerics.Vector2 TL, System.Numerics.Vector2 TR, System.Numerics.Vector2 BR, System.Numerics.Vector2 BL)
{
    public static Quad FromRect(RectF r, System.Numerics.Matrix3x2 m) => new(
        System.Numerics.Vector2.Transform(new(r.X, r.Y), m),
        System.Numerics.Vector2.Transform(new(r.Right, r.Y), m),
        System.Numerics.Vector2.Transform(new(r.Right, r.Bottom), m),
        System.Numerics.Vector2.Transform(new(r.X, r.Bottom), m));

    public RectF Bounds => RectF.Bounds(stackalloc[] { TL, TR, BR, BL });
}
