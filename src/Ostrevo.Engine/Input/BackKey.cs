namespace Ostrevo.Engine;

/// <summary>Something that answers the back key (Escape) while its node is shown.</summary>
public interface IBackKeyHandler
{
    /// <summary>Acts on the back key; false lets it go on to whatever is shown below.</summary>
    bool OnBackKey();
}

/// <summary>
/// The back key of a popup, panel or screen: put on the node whose showing means "open", it presses the
/// node's own close control (so Escape does exactly what that control does), or runs a handler. A back
/// key without a control or handler takes the key and does nothing: a panel that must be answered.
/// </summary>
public sealed class BackKey : Component, IBackKeyHandler
{
    private readonly Func<Button?>? _control;
    private readonly Func<bool>? _handler;

    /// <summary>Swallows the key: nothing under this node reacts to it.</summary>
    public BackKey() { }

    /// <summary>Presses the control (when it can be pressed; the key is taken either way).</summary>
    public BackKey(Button? control) { _control = () => control; }

    /// <summary>Presses the control that the function names at the moment of the press.</summary>
    public BackKey(Func<Button?> control) { _control = control; }

    /// <summary>Runs the handler; its false lets the key go on below.</summary>
    public BackKey(Func<bool> handler) { _handler = handler; }

    public bool OnBackKey()
    {
        if (_handler != null) return _handler();
        var b = _control?.Invoke();
        if (b != null && !b.IsDestroyed && b.Interactable && b.IsActiveAndEnabled) b.Press();
        return true;
    }

    /// <summary>
    /// Hands this frame's back key to the top-most shown node with a handler, in draw order from the front:
    /// the first handler that takes it ends the search. A node counts as shown while it and its parents
    /// are active, not scaled to (next to) nothing and not faded out.
    /// </summary>
    public static bool Dispatch(Runtime rt)
    {
        var handlers = new List<IBackKeyHandler>();
        Collect(rt.Root, handlers);
        for (int i = handlers.Count - 1; i >= 0; i--)
            if (handlers[i].OnBackKey()) return true;
        return false;
    }

    /// <summary>Below this scale a node is put away (a popup kept in the scene shrinks to 0.01 when closed).</summary>
    public const float HiddenScale = 0.05f;

    private static void Collect(Node n, List<IBackKeyHandler> into)
    {
        if (!n.Active || n.IsDestroyed || Math.Abs(n.Scale.X) < HiddenScale || Math.Abs(n.Scale.Y) < HiddenScale) return;
        var group = n.Get<CanvasGroup>();
        if (group != null && group.Alpha <= 0.001f) return;
        foreach (var c in n.Components)
            if (c is IBackKeyHandler h && (c is not Behaviour b || b.IsActiveAndEnabled)) into.Add(h);
        foreach (var k in n.Children) Collect(k, into);
    }
}
