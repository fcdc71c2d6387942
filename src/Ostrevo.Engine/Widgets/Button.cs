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
