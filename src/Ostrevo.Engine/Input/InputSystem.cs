/*
 * Turns each frame's raw input into calls on the components of scene nodes. Process does the work
 * in a fixed order: hit test, hover, press or drag, release, wheel, then text and keys for the
 * focus holder. The pressed node, drag target, hover node and last click are kept between frames,
 * since a click or drag spans several of them. Find and FindNode climb from a node through its
 * parents to the nearest enabled handler, which is how an event on a child reaches its container.
 */
using System.Numerics;

namespace Ostrevo.Engine;

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
/// <summary>The pointer came over the node; <see cref="PointerEvent.ButtonHeld"/> tells whether it is pressed.</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
public interface IScrollHandler { void OnScroll(PointerEvent e); }
/// <summary>Receives typed text and editing keys while it holds the keyboard focus.</summary>
public interface IKeyboardFocus
{
    void OnText(string text);
    void OnKey(Key key, bool ctrl);
    void OnFocusLost();
}

public enum Key { None, Backspace, Delete, Left, Right, Home, End, Enter, Escape, Tab, Paste, Copy, SelectAll }

/// <summary>
/// Turns raw pointer and keyboard state into events on scene nodes: down, up, click with click
/// count, enter and exit, drag (after <see cref="DragThreshold"/> units), wheel, and keyboard focus.
/// </summary>
public sealed class InputSystem
{
    /// <summary>
    /// Measured in a straight line from the press point, not along the path; exactly 12 already
    /// counts as a drag.
    /// </summary>
    public const float DragThreshold = 12f;
    public const double MultiClickSeconds = 0.4;

    private readonly Runtime _rt;
    private Node? _pressed;           // node hit at press
    /// <summary>
    /// The node whose handler was told of the pointer, which may be an ancestor of the node
    /// actually hit.
    /// </summary>
    private Node? _hover;
    private Node? _dragTarget;
    private bool _dragging;
    private bool _tap;                // the press has not wandered past the drag threshold
    private Vector2 _pressPos, _lastPos;
    private Node? _lastClickNode;
    private double _lastClickTime = double.NegativeInfinity;
    private int _clickCount;

    public InputSystem(Runtime rt) { _rt = rt; }

    public Vector2 PointerPosition { get; private set; }
    public bool ButtonHeld { get; private set; }
    /// <summary>True during the one frame in which the back key went down.</summary>
    public bool BackPressed { get; private set; }
    public IKeyboardFocus? Focus { get; private set; }
    public bool IsDragging => _dragging;

    /// <summary>
    /// Takes this frame's back key press: true once, so that of several screens listening only the first acts.
    /// </summary>
    public bool ConsumeBack()
    {
        if (!BackPressed) return false;
        BackPressed = false;
        return true;
    }

    /// <summary>
    /// Focus changes before the old holder is told, so code in OnFocusLost already sees the new
    /// holder. Setting the current holder again does nothing.
    /// </summary>
    public void SetFocus(IKeyboardFocus? f)
    {
        if (Focus == f) return;
        var old = Focus;
        Focus = f;
        old?.OnFocusLost();
    }

    internal void Process(InputFrame f)
    {
        // Overwritten each frame, so a press nobody consumed does not linger into the next one.
        BackPressed = f.BackPressed;
        double now = _rt.Clock.RealTime;
        if (f.Pointer is Vector2 p)
        {
            PointerPosition = p;
            var hit = _rt.HitTest(p);
            // A blocker counts as hitting nothing: it gets no press or wheel, and a press on it
            // clears the focus.
            if (Runtime.IsBlocker(hit)) hit = null;
            // ButtonHeld is not yet updated for this frame, so the held state is worked out here
            // from the frame's own press and release.
            UpdateHover(hit, p, f.ButtonHeld || (ButtonHeld && !f.ButtonUp), now);

            if (f.ButtonDown)
            {
                ButtonHeld = true;
                _pressed = hit;
                _pressPos = _lastPos = p;
                _dragging = false;
                _tap = true;
                _dragTarget = null;
                // A press outside any focus handler drops the focus. A press on one only leaves
                // the focus as it is; taking it needs a call to SetFocus.
                var focusTarget = Find<IKeyboardFocus>(hit);
                if (focusTarget == null) SetFocus(null);
                Send<IPointerDownHandler>(hit, h => h.OnPointerDown(Ev(p, now, hit)));
            }
            else if (ButtonHeld && !f.ButtonUp && p != _lastPos)
            {
                // a movement of the threshold or more is no tap, whether or not anything drags
                if (Vector2.Distance(p, _pressPos) >= DragThreshold) _tap = false;
                if (!_dragging && Vector2.Distance(p, _pressPos) >= DragThreshold && _pressed != null)
                {
                    // The target comes from the pressed node, so the drag stays with it when the
                    // pointer leaves. An ancestor with IDragHandler wins over a nearer node that
                    // has only IBeginDragHandler.
                    _dragTarget = FindNode<IDragHandler>(_pressed) ?? FindNode<IBeginDragHandler>(_pressed);
                    if (_dragTarget != null)
                    {
                        _dragging = true;
                        var ev = Ev(p, now, hit); ev.Delta = p - _pressPos;
                        _dragTarget.Get<IBeginDragHandler>()?.OnBeginDrag(ev);
                        // Makes the first OnDrag cover the whole way from the press. Pressed at x
                        // 100 and moved to 105, then 115, it gets a delta of 15, not 10; a further
                        // move to 118 gives 3.
                        _lastPos = _pressPos;
                    }
                }
                if (_dragging && _dragTarget != null && !_dragTarget.IsDestroyed)
                {
                    var ev = Ev(p, now, hit); ev.Delta = p - _lastPos;
                    _dragTarget.Get<IDragHandler>()?.OnDrag(ev);
                }
                _lastPos = p;
            }

            // Not an else branch: a press and release arriving in the same frame are both handled,
            // and can make a click.
            if (f.ButtonUp && ButtonHeld)
            {
                ButtonHeld = false;
                var ev = Ev(p, now, hit);
                ev.ButtonHeld = false;
                if (_pressed != null && !_pressed.IsDestroyed)
                    Send<IPointerUpHandler>(_pressed, h => h.OnPointerUp(ev));
                if (_dragging)
                {
                    if (_dragTarget != null && !_dragTarget.IsDestroyed) _dragTarget.Get<IEndDragHandler>()?.OnEndDrag(ev);
                }
                else if (_tap && _pressed != null && !_pressed.IsDestroyed && hit != null)
                {
                    // a click lands when press and release hit the same handler
                    var a = FindNode<IPointerClickHandler>(_pressed);
                    // Comparing handler nodes, not raw hits, lets a press on a button's label and
                    // a release on its icon still click the button.
                    var b = FindNode<IPointerClickHandler>(hit);
                    if (a != null && a == b)
                    {
                        // The time runs from the previous click, not the first: clicks on one node
                        // at 0, 0.3 and 0.6 s count 1, 2, 3, and one at 1.2 s starts again at 1.
                        if (a == _lastClickNode && now - _lastClickTime <= MultiClickSeconds) _clickCount++;
                        else _clickCount = 1;
                        _lastClickNode = a;
                        _lastClickTime = now;
                        ev.ClickCount = _clickCount;
                        Find<IPointerClickHandler>(a)?.OnPointerClick(ev); // the enabled handler, not just the first
                    }
                }
                _pressed = null;
                _dragging = false;
                _dragTarget = null;
            }

            if (f.Wheel != 0 && hit != null)
            {
                var ev = Ev(p, now, hit); ev.Wheel = f.Wheel;
                Send<IScrollHandler>(hit, h => h.OnScroll(ev));
            }
        }
        else if (f.ButtonUp && ButtonHeld)
        {
            // released outside the game area: end any drag, no click
            ButtonHeld = false;
            // The frame has no pointer, so the event carries the last known position and no hit
            // node.
            if (_dragging && _dragTarget != null && !_dragTarget.IsDestroyed)
                _dragTarget.Get<IEndDragHandler>()?.OnEndDrag(Ev(PointerPosition, now, null));
            _pressed = null; _dragging = false; _dragTarget = null;
        }

        // Runs after the pointer part, so text typed in the frame of a press goes to whoever holds
        // the focus after it.
        if (Focus != null)
        {
            if (f.TypedText.Length > 0) Focus.OnText(f.TypedText);
            // Focus is read again for each key, because handling one may clear or move it.
            foreach (var (k, ctrl) in f.Keys) Focus?.OnKey(k, ctrl);
        }
    }

    private void UpdateHover(Node? hit, Vector2 p, bool held, double now)
    {
        // Moving between children of the same handler node leaves the target unchanged and sends
        // nothing.
        var target = FindNode<IPointerEnterHandler>(hit) ?? FindNode<IPointerExitHandler>(hit);
        if (target == _hover) return;
        var ev = Ev(p, now, hit); ev.ButtonHeld = held;
        if (_hover != null && !_hover.IsDestroyed) _hover.Get<IPointerExitHandler>()?.OnPointerExit(ev);
        _hover = target;
        _hover?.Get<IPointerEnterHandler>()?.OnPointerEnter(ev);
    }

    private PointerEvent Ev(Vector2 p, double now, Node? hit) => new()
    {
        Position = p, PressPosition = _pressPos, Time = now, ButtonHeld = ButtonHeld, Hit = hit,
    };

    /// <summary>
    /// A disabled Behaviour is passed over, so the event goes on to the next handler or ancestor.
    /// </summary>
    private static T? Find<T>(Node? n) where T : class
    {
        for (; n != null; n = n.Parent)
        {
            foreach (var c in n.Components)
                if (c is T t && (c is not Behaviour b || b.IsActiveAndEnabled)) return t;
        }
        return null;
    }

    /// <summary>
    /// The same search as Find, but gives the node, for comparing and remembering targets.
    /// </summary>
    private static Node? FindNode<T>(Node? n) where T : class
    {
        for (; n != null; n = n.Parent)
        {
            foreach (var c in n.Components)
                if (c is T && (c is not Behaviour b || b.IsActiveAndEnabled)) return n;
        }
        return null;
    }

    private static void Send<T>(Node? n, Action<T> act) where T : class
    {
        var h = Find<T>(n);
        if (h != null) act(h);
    }
}
