using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo;

/// <summary>
/// A screen, popup or manager with one live instance reachable as <c>T.Inst</c>; set when it wakes,
/// and absent again once its node is destroyed.
/// </summary>
public abstract class Single<T> : Behaviour where T : Single<T>
{
    private static T? _inst;

    /// <summary>The live instance, or null when none woke or it was destroyed.</summary>
    public static T? Inst => _inst is { IsDestroyed: false } i && !i.Node.IsDestroyed ? i : null;

    protected override void Awake()
    {
        _inst = (T)this;
        OnAwake();
    }

    /// <summary>Wake-up work of the derived class (after <see cref="Inst"/> is set).</summary>
    protected virtual void OnAwake() { }

    /// <summary>Forgets the instance (tests start each scene afresh).</summary>
    internal static void ResetInstance() => _inst = null;
}

/// <summary>A template: a factory that builds a node subtree under a parent.</summary>
public sealed class Prefab
{
    public string Name { get; }
    private readonly Func<Node, Node> _build;

    public Prefab(string name, Func<Node, Node> build) { Name = name; _build = build; }

    public Node Instantiate(Node parent)
    {
        var n = _build(parent);
        if (n.Parent != parent) n.SetParent(parent, false);
        return n;
    }

    /// <summary>Builds and returns the component of type <typeparamref name="T"/> on the made root.</summary>
    public T Instantiate<T>(Node parent) where T : class =>
        Instantiate(parent).Get<T>() ?? throw new InvalidOperationException(Name + " has no " + typeof(T).Name);
}

/// <summary>The animations every popup shares.</summary>
public static class PopupAnim
{
    /// <summary>Scale the panel up with overshoot and fade its dimmed background in.</summary>
    public static void Open(Node panel, Node? background, float duration = 0.4f, float fade = 0.2f, Ease ease = Ease.OutBack)
    {
        panel.Scale = new Vector2(0.001f, 0.001f);
        Tweens.Scale(panel, 1f, duration).SetEase(ease);
        if (background != null) Tweens.Alpha(background, 0f, 1f, fade);
    }

    /// <summary>Shrink the panel, fade the background, then run <paramref name="done"/> (usually destroy).</summary>
    public static void Close(Node panel, Node? background, Action? done, float duration = 0.2f, float fade = 0.4f)
    {
        if (background != null) Tweens.Alpha(background, 0f, fade);
        Tweens.Scale(panel, 0.001f, duration).SetEase(Ease.InBack).OnComplete(() => done?.Invoke());
    }
}
