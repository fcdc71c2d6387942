using System.Numerics;

namespace Ostrevo.Engine;

/// <summary>
/// A scene object with a rectangle transform. Coordinates are virtual screen units, y pointing down.
/// A node's pivot sits at the origin of its own local space; its rectangle spans
/// [-Pivot * Size, (1 - Pivot) * Size]. The pivot is placed in the parent's space at the anchor
/// reference point plus <see cref="AnchoredPosition"/>, exactly like a UI rect transform.
/// </summary>
public class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private Node? _parent;
    private bool _active = true;
    private bool _destroyed;

    public string Name { get; set; }
    public object? Tag { get; set; }

    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Pivot offset from the anchor reference point, in parent units.</summary>
    public Vector2 AnchoredPosition;
    /// <summary>With equal anchors this is the size; with stretched anchors it is added to the stretched span.</summary>
    public Vector2 SizeDelta = new(100, 100);
    public Vector2 Scale = Vector2.One;
    /// <summary>Rotation in degrees, clockwise on screen.</summary>
    public float Rotation;

    public Node(string name = "Node") { Name = name; }

    // ---- hierarchy ----

    public Node? Parent => _parent;
    public IReadOnlyList<Node> Children => _children;
    public int ChildCount => _children.Count;
    public Node GetChild(int i) => _children[i];
    public bool IsDestroyed => _destroyed;
    public event Action<Node>? Destroyed;

    /// <summary>The runtime this node lives in (the current one when it was made).</summary>
    public Runtime? Runtime { get; internal set; } = Runtime.Current;

    public Node AddChild(Node child)
    {
        child.SetParent(this, false);
        return child;
    }

    /// <summary>Makes a new child node.</summary>
    public Node CreateChild(string name)
    {
        var n = new Node(name) { Runtime = Runtime };
        n.SetParent(this, false);
        return n;
    }

    /// <summary>
    /// Moves the node under another parent. With <paramref name="keepWorldPlace"/> the node stays where it
    /// is on the screen (position, scale and rotation are recomputed in the new parent's space).
    /// </summary>
    public void SetParent(Node? newParent, bool keepWorldPlace = true)
    {
        if (newParent == _parent) return;
        if (newParent != null)
        {
            for (var p = newParent; p != null; p = p._parent)
                if (p == this) throw new InvalidOperationException("a node cannot become its own descendant");
        }
        bool wasActive = ActiveInHierarchy;
        Vector2 worldPos = default, worldScale = default;
        float worldRot = 0;
        if (keepWorldPlace) { worldPos = Position; worldScale = LossyScale; worldRot = WorldRotation; }
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (newParent?.Runtime != null) SetRuntimeDeep(newParent.Runtime);
        if (keepWorldPlace)
        {
            var ps = newParent?.LossyScale ?? Vector2.One;
            Scale = new Vector2(ps.X == 0 ? worldScale.X : worldScale.X / ps.X, ps.Y == 0 ? worldScale.Y : worldScale.Y / ps.Y);
            Rotation = worldRot - (newParent?.WorldRotation ?? 0);
            Position = worldPos;
        }
        if (wasActive != ActiveInHierarchy) PropagateActiveChange(!wasActive);
    }

    private void SetRuntimeDeep(Runtime rt)
    {
        if (Runtime == rt) return;
        Runtime = rt;
        foreach (var c in _children) c.SetRuntimeDeep(rt);
    }

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Draw last among siblings (in front).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    /// <summary>Draw first among siblings (behind).</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>The child with this name, or a slash-separated path of names ("Panel/Close").</summary>
    public Node? Find(string path)
    {
        Node? cur = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var c in cur!._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>First node of that name anywhere below (depth first, draw order).</summary>
    public Node? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public IEnumerable<Node> Descendants()
    {
        foreach (var c in _children.ToArray())
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    // ---- activity ----

    /// <summary>The node's own switch.</summary>
    public bool Active
    {
        get => _active;
        set
        {
            if (_active == value) return;
            bool before = ActiveInHierarchy;
            _active = value;
            if (before != ActiveInHierarchy) PropagateActiveChange(!before);
        }
    }

    public void SetActive(bool value) => Active = value;

    public bool ActiveInHierarchy => _active && !_destroyed && (_parent == null || _parent.ActiveInHierarchy);

    private void PropagateActiveChange(bool nowActive)
    {
        foreach (var c in _components.ToArray())
            if (c is Behaviour b) { if (nowActive) b.InternalEnable(); else b.InternalDisable(); }
        foreach (var ch in _children.ToArray())
            if (ch._active) ch.PropagateActiveChange(nowActive);
    }

    // ---- components ----

    public IReadOnlyList<Component> Components => _components;

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        if (component.Node != null) throw new InvalidOperationException("component already attached");
        component.Node = this;
        _components.Add(component);
        NoteKinds();
        component.InternalAttached();
        return component;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public T GetOrAdd<T>() where T : Component, new() => Get<T>() ?? Add<T>();

    public IEnumerable<T> GetAll<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) yield return t;
    }

    public T? GetInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n._parent)
        {
            var c = n.Get<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T? GetInChildren<T>() where T : class
    {
        var own = Get<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            var d = c.GetInChildren<T>();
            if (d != null) return d;
        }
        return null;
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        NoteKinds();
    }

    /// <summary>Whether a canvas group or a clipper is among the components (read by every walk of the scene).</summary>
    internal bool HasGroup { get; private set; }
    internal bool HasClipper { get; private set; }

    private void NoteKinds()
    {
        bool group = false, clipper = false;
        foreach (var c in _components)
        {
            group |= c is CanvasGroup;
            clipper |= c is IClipper;
        }
        (HasGroup, HasClipper) = (group, clipper);
    }

    // ---- destruction ----

    /// <summary>
    /// Removes the node and its whole subtree: every component is told, and every tween, timed call and
    /// routine owned by the node or its components is cancelled.
    /// </summary>
    public void Destroy()
    {
        if (_destroyed) return;
        bool wasActive = ActiveInHierarchy;
        foreach (var ch in _children.ToArray()) ch.DestroyInner(wasActive);
        FinishDestroy(wasActive);
        _parent?._children.Remove(this);
        _parent = null;
    }

    private void DestroyInner(bool parentWasActive)
    {
        bool wasActive = parentWasActive && _active;
        foreach (var ch in _children.ToArray()) ch.DestroyInner(wasActive);
        FinishDestroy(wasActive);
    }

    private void FinishDestroy(bool wasActive)
    {
        foreach (var c in _components.ToArray())
        {
            if (c is Behaviour b)
            {
                if (wasActive) b.InternalDisable();
                b.InternalDestroy();
            }
            Runtime?.CancelOwned(c);
        }
        _destroyed = true;
        Runtime?.CancelOwned(this);
        Destroyed?.Invoke(this);
    }

    // ---- transform ----

    /// <summary>This node's size, after anchors stretch it inside its parent.</summary>
    public Vector2 Size
    {
        get => SizeIn(_parent?.Size ?? Vector2.Zero);
        set
        {
            var ps = _parent?.Size ?? Vector2.Zero;
            SizeDelta = value - (AnchorMax - AnchorMin) * ps;
        }
    }

    public float Width { get => Size.X; set => Size = new Vector2(value, Size.Y); }
    public float Height { get => Size.Y; set => Size = new Vector2(Size.X, value); }

    /// <summary>The node's rectangle in its own local space (pivot at the origin).</summary>
    public RectF LocalRect => RectOf(Size);

    // The layout in steps, so that a walk down the tree can hand each node its parent's size and
    // rectangle instead of every node working them out again up to the root (the same arithmetic).
    internal Vector2 SizeIn(Vector2 parentSize) => (AnchorMax - AnchorMin) * parentSize + SizeDelta;

    internal RectF RectOf(Vector2 size) => new(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);

    private Vector2 AnchorReference() => _parent == null ? Vector2.Zero : AnchorIn(_parent.LocalRect);

    private Vector2 AnchorIn(RectF pr)
    {
        var amin = new Vector2(pr.X + AnchorMin.X * pr.W, pr.Y + AnchorMin.Y * pr.H);
        var amax = new Vector2(pr.X + AnchorMax.X * pr.W, pr.Y + AnchorMax.Y * pr.H);
        return amin + (amax - amin) * Pivot;
    }

    /// <summary><see cref="LocalMatrix"/> given the parent's rectangle (null: no parent).</summary>
    internal Matrix3x2 MatrixIn(RectF? parentRect) => MatrixAt((parentRect is RectF pr ? AnchorIn(pr) : Vector2.Zero) + AnchoredPosition);

    /// <summary>The pivot's place in the parent's local space.</summary>
    public Vector2 LocalPosition
    {
        get => AnchorReference() + AnchoredPosition;
        set => AnchoredPosition = value - AnchorReference();
    }

    public Matrix3x2 LocalMatrix => MatrixAt(LocalPosition);

    private Matrix3x2 MatrixAt(Vector2 p)
    {
        // unturned (most nodes): the same matrix without the sine and cosine
        if (Rotation == 0) return new Matrix3x2(Scale.X, 0, 0, Scale.Y, p.X, p.Y);
        return Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(p);
    }

    public Matrix3x2 WorldMatrix => _parent == null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;

    /// <summary>The pivot's place in world (virtual screen) space.</summary>
    public Vector2 Position
    {
        get => Vector2.Transform(Vector2.Zero, WorldMatrix);
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            if (!Matrix3x2.Invert(_parent.WorldMatrix, out var inv)) return;
            LocalPosition = Vector2.Transform(value, inv);
        }
    }

    public Vector2 LossyScale => _parent == null ? Scale : Scale * _parent.LossyScale;
    public float WorldRotation => Rotation + (_parent?.WorldRotation ?? 0);

    /// <summary>A world point in this node's local space (null when the node is scaled to nothing).</summary>
    public Vector2? WorldToLocal(Vector2 world)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return null;
        return Vector2.Transform(world, inv);
    }

    public Vector2 LocalToWorld(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    /// <summary>Fill the parent completely.</summary>
    public Node Stretch()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; SizeDelta = Vector2.Zero; AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Convenience for layout code: anchor and pivot at the same normalised point, then size and offset.</summary>
    public Node Place(float anchorX, float anchorY, float x, float y, float w, float h)
    {
        AnchorMin = AnchorMax = new Vector2(anchorX, anchorY);
        Pivot = new Vector2(anchorX, anchorY);
        AnchoredPosition = new Vector2(x, y);
        SizeDelta = new Vector2(w, h);
        return this;
    }

    /// <summary>Centre anchored placement: the pivot at the parent's centre plus (x, y).</summary>
    public Node At(float x, float y, float w, float h)
    {
        AnchorMin = AnchorMax = Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = new Vector2(x, y);
        SizeDelta = new Vector2(w, h);
        return this;
    }

    public override string ToString() => $"Node({Path})";
}

/// <summary>An axis-aligned rectangle.</summary>
public readonly record struct RectF(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;

    public RectF Intersect(RectF o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(Right, o.Right), y1 = MathF.Min(Bottom, o.Bottom);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The bounding box of four corners.</summary>
    public static RectF Bounds(ReadOnlySpan<Vector2> pts)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in pts) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}
