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
