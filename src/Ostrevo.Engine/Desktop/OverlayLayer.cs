namespace Ostrevo.Engine.Desktop;

/// <summary>
/// The top-most layer of a runtime: a full-screen node kept last among the root's children, so toasts, dialogs
/// and the log viewer draw above every screen and get the pointer first. The node itself takes no input.
/// </summary>
public sealed class OverlayLayer : Behaviour
{
    public const string NodeName = "Overlay";

    /// <summary>The runtime's layer, made on first use.</summary>
    public static OverlayLayer Of(Runtime runtime)
    {
        foreach (var child in runtime.Root.Children)
        {
            // found by its component, not its name: a screen may well call a node "Overlay" too
            var existing = child.Get<OverlayLayer>();
            if (existing != null && !existing.IsDestroyed) return existing;
        }
        var node = runtime.Root.CreateChild(NodeName).Stretch();
        return node.Add(new OverlayLayer());
    }

    /// <summary>Anything added to the root after the layer goes behind it again.</summary>
    public override void LateUpdate() => KeepOnTop();

    public void KeepOnTop()
    {
        var parent = Node.Parent;
        if (parent != null && parent.GetChild(parent.ChildCount - 1) != Node) Node.SetAsLastSibling();
    }

    /// <summary>A new full-screen child of the layer, in front of the ones already there.</summary>
    public Node AddPanel(string name)
    {
        KeepOnTop();
        return Node.CreateChild(name).Stretch();
    }
}
