using System.Numerics;

namespace Ostrevo.Engine;

/// <summary>
/// A pressable control. Each button calls one handler with its string key; while not interactable
/// it ignores the pointer and shows dimmed.
/// </summary>
public sealed class Button : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private bool _pressed;
    public string Key = "";
    /// <summary>Handler taking the key.</summary>
    public Action<string>? OnKey;
    /// <summary>Handler without arguments.</summary>
    public Action? OnClick;
    /// <summary>The graphic tinted by the button's state (defaults to the node's image).</summary>
    public Graphic? TargetGraphic;
    /// <summary>The graphic's colour at rest; unset, the colour it has of its own (its builder's or a later change).</summary>
    public Color? NormalColor;
    /// <summary>The colour while held; unset, the resting colour a quarter darker.</summary>
    public Color? PressedColor;
    /// <summary>The colour while not interactable; unset, the resting colour greyed.</summary>
    public Color? DisabledColor;
    private Color _own;
    private Color? _applied;
    /// <summary>Clicks handled so far (a diagnostic for tests).</summary>
    public int Clicks { get; private set; }

    public Button() { }
    public Button(string key, Action<string> handler) { Key = key; OnKey = handler; }

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyTint(); }
    }

    protected override void Awake()
    {
        TargetGraphic ??= Node.Get<Image>();
        ApplyTint();
    }

    /// <summary>
    /// Colours the graphic for the button's state. The state colours are worked out from the graphic's own colour
    /// unless given, so a button never repaints its face (and so its caption's background) a colour nobody chose;
    /// a colour someone else set on the graphic since the last tint becomes its own colour.
    /// </summary>
    private void ApplyTint()
    {
        var g = TargetGraphic;
        if (g == null) return;
        if (_applied != g.Color) _own = g.Color;
        var rest = NormalColor ?? _own;
        var c = !_interactable ? DisabledColor ?? Greyed(rest)
            : _pressed ? PressedColor ?? Color.Lerp(rest, Color.Black, 0.25f).WithAlpha(rest.Alpha)
            : rest;
        g.Color = new Color(c.R, c.G, c.B, g.Color.A);
        _applied = g.Color;
    }

    private static Color Greyed(Color c) => Color.Lerp(c, new Color(128, 128, 128), 0.6f).WithAlpha(c.Alpha * 0.8f);

    public void OnPointerDown(PointerEvent e) { if (_interactable) { _pressed = true; ApplyTint(); } }
    public void OnPointerUp(PointerEvent e) { _pressed = false; ApplyTint(); }
    public void OnPointerExit(PointerEvent e) { if (_pressed) { _pressed = false; ApplyTint(); } }

    public void OnPointerClick(PointerEvent e)
    {
        if (!_interactable) return;
        Press();
    }

    /// <summary>Acts as if the player clicked it (when it can be clicked).</summary>
    public void Press()
    {
        if (!_interactable || !IsActiveAndEnabled) return;
        Clicks++;
        OnKey?.Invoke(Key);
        OnClick?.Invoke();
    }
}

/// <summary>An on/off switch; its check mark node shows while on.</summary>
public sealed class Toggle : Behaviour, IPointerClickHandler
{
    private bool _on;
    public Node? Checkmark;
    public bool Interactable = true;
    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => _on;
        set { if (_on == value) return; _on = value; Sync(); ValueChanged?.Invoke(value); }
    }

    /// <summary>Sets the state without telling listeners.</summary>
    public void SetWithoutNotify(bool on) { _on = on; Sync(); }

    protected override void Awake() => Sync();
    private void Sync() { if (Checkmark != null) Checkmark.Active = _on; }

    public void OnPointerClick(PointerEvent e) { if (Interactable) IsOn = !IsOn; }
}

/// <summary>A whole-number slider from <see cref="Min"/> to <see cref="Max"/>, dragged along its width.</summary>
public sealed class Slider : Behaviour, IPointerDownHandler, IDragHandler, IBeginDragHandler
{
    private int _value;
    public int Min, Max = 10;
    public Node? Handle;
    public Image? FillImage;
    public bool Interactable = true;
    public event Action<int>? ValueChanged;

    /// <summary>The value, always inside [Min, Max] (also before anything set it, and after the range moved).</summary>
    public int Value
    {
        get => Math.Clamp(_value, Min, Math.Max(Min, Max));
        set
        {
            var before = Value;
            var v = Math.Clamp(value, Min, Math.Max(Min, Max));
            _value = v; Sync();
            if (v != before) ValueChanged?.Invoke(v);
        }
    }

    public float Normalized => Max <= Min ? 0 : (float)(Value - Min) / (Max - Min);

    protected override void Awake() => Sync();

    private void Sync()
    {
        if (FillImage != null) { FillImage.Kind = ImageKind.HorizontalFill; FillImage.FillAmount = Normalized; }
        if (Handle != null)
        {
            var r = Node.LocalRect;
            Handle.LocalPosition = new Vector2(r.X + r.W * Normalized, Handle.LocalPosition.Y);
        }
    }

    private void SetFromPointer(Vector2 world)
    {
        if (!Interactable) return;
        var local = Node.WorldToLocal(world);
        if (local == null) return;
        var r = Node.LocalRect;
        float t = r.W <= 0 ? 0 : Math.Clamp((local.Value.X - r.X) / r.W, 0, 1);
        Value = Min + (int)MathF.Round(t * (Max - Min), MidpointRounding.AwayFromZero);
    }

    public void OnPointerDown(PointerEvent e) => SetFromPointer(e.Position);
    public void OnBeginDrag(PointerEvent e) => SetFromPointer(e.Position);
    public void OnDrag(PointerEvent e) => SetFromPointer(e.Position);
}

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
