/*
 * Notes each pointer call as a short word in Events, so that tests can check which handlers ran
 * and in what order.
 */
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Engine;

/// <summary>Records pointer events reaching a node.</summary>
internal sealed class PointerProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Events = new();
    /// <summary>
    /// One entry for each "click" in Events, in the same order.
    /// </summary>
    public readonly List<int> ClickCounts = new();
    public readonly List<bool> EnterHeld = new();
    /// <summary>
    /// Sum of the deltas of all drags; nothing resets it, so a second drag adds to the first.
    /// </summary>
    public Vector2 DragTotal;

    public void OnPointerDown(PointerEvent e) => Events.Add("down");
    public void OnPointerUp(PointerEvent e) => Events.Add("up");
    public void OnPointerClick(PointerEvent e) { Events.Add("click"); ClickCounts.Add(e.ClickCount); }
    public void OnPointerEnter(PointerEvent e) { Events.Add("enter"); EnterHeld.Add(e.ButtonHeld); }
    public void OnPointerExit(PointerEvent e) => Events.Add("exit");
    public void OnBeginDrag(PointerEvent e) => Events.Add("begin");
    public void OnDrag(PointerEvent e) { Events.Add("drag"); DragTotal += e.Delta; }
    public void OnEndDrag(PointerEvent e) => Events.Add("end");
    /// <summary>
    /// Compares whole words, so an unknown word gives 0.
    /// </summary>
    public int Count(string what) => Events.Count(e => e == what);
}
