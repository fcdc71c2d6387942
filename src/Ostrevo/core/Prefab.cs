using Ostrevo.Engine;

namespace Ostrevo.Core;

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
