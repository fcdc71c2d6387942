namespace Ostrevo.Engine;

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
