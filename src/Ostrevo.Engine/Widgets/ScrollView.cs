using System.Numerics;

namespace Ostrevo.Engine;

/// <summary>
/// A scrolling viewport: the node clips, and its <see cref="Content"/> child moves under wheel and drag.
/// Normalised position 1 is the top (or left), 0 the bottom (or right), as list screens expect.
/// </summary>
public sealed class ScrollView : Behaviour, IClipper, IScrollHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Node? _content;
    /// <summary>The moving child; set before or after the scroll view wakes, it is anchored at the top-left.</summary>
    public Node? Content
    {
        get => _content;
        set { _content = value; PrepareContent(); }
    }
    public bool Vertical = true;
    public bool Horizontal;
    public float WheelStep = 120f;
    public bool Clips => true;
    public override bool RaycastTarget => true;
    public event Action<Vector2>? ValueChanged;
    public bool IsDragging { get; private set; }

    private Vector2 Range()
    {
        if (Content == null) return Vector2.Zero;
        var view = Node.Size;
        var cs = Content.Size * Content.Scale;
        return new Vector2(Math.Max(0, cs.X - view.X), Math.Max(0, cs.Y - view.Y));
    }

    protected override void Awake() => PrepareContent();

    /// <summary>
    /// Anchors the content at the viewport's top-left along the scrolling axes so offsets are simple (its anchored
    /// position becomes minus the offset), keeping its size; along an axis that does not scroll it keeps its anchors
    /// (a list stretched to the width stays so).
    /// </summary>
    public void PrepareContent()
    {
        var c = _content;
        if (c == null) return;
        var size = c.Size;
        if (Horizontal) { c.AnchorMin.X = c.AnchorMax.X = 0; c.Pivot.X = 0; }
        if (Vertical) { c.AnchorMin.Y = c.AnchorMax.Y = 0; c.Pivot.Y = 0; }
        c.Size = size;
    }

    private void SetContentOffset(Vector2 off)
    {
        if (Content == null) return;
        var range = Range();
        off = Vector2.Clamp(off, Vector2.Zero, range);
        var before = Content.AnchoredPosition;
        Content.AnchoredPosition = new Vector2(Horizontal ? -off.X : before.X, Vertical ? -off.Y : before.Y);
        if (Content.AnchoredPosition != before) ValueChanged?.Invoke(NormalizedPosition);
    }

    private Vector2 CurrentOffset => Content == null ? Vector2.Zero : -Content.AnchoredPosition;

    /// <summary>(x, y) each 0..1; y 1 shows the top of the content.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var r = Range(); var o = CurrentOffset;
            return new Vector2(r.X <= 0 ? 0 : o.X / r.X, r.Y <= 0 ? 1 : 1 - o.Y / r.Y);
        }
        set
        {
            var r = Range();
            SetContentOffset(new Vector2(Math.Clamp(value.X, 0, 1) * r.X, (1 - Math.Clamp(value.Y, 0, 1)) * r.Y));
        }
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = new Vector2(NormalizedPosition.X, value);
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y);
    }

    public void OnScroll(PointerEvent e)
    {
        var d = -e.Wheel * WheelStep;
        SetContentOffset(CurrentOffset + (Vertical ? new Vector2(0, d) : new Vector2(d, 0)));
    }

    public void OnBeginDrag(PointerEvent e) => IsDragging = true;

    public void OnDrag(PointerEvent e)
    {
        var s = Node.LossyScale;
        var d = new Vector2(s.X == 0 ? 0 : e.Delta.X / s.X, s.Y == 0 ? 0 : e.Delta.Y / s.Y);
        SetContentOffset(CurrentOffset - new Vector2(Horizontal ? d.X : 0, Vertical ? d.Y : 0));
    }

    public void OnEndDrag(PointerEvent e) => IsDragging = false;

    public override void LateUpdate() => SetContentOffset(CurrentOffset); // keep inside after content changes
}
