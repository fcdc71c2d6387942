/*
 * Turns pointer presses and drags into a whole number, shown through an optional fill image and
 * handle. The pointer handlers go through SetFromPointer, which assigns Value; the setter clamps,
 * calls Sync to update the visuals, then raises ValueChanged if the value differs. Changing Min or
 * Max does not call Sync, so the visuals follow at the next assignment.
 */
using System.Numerics;

namespace Ostrevo.Engine;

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
        // The inner Math.Max keeps Clamp from throwing when Max is below Min; the result is then
        // Min.
        get => Math.Clamp(_value, Min, Math.Max(Min, Max));
        set
        {
            // Read through the clamping getter: a stored 8 counts as 5 once Max drops to 5, so
            // assigning 5 raises no event.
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
        // With Min 0 and Max 10, t = 0.25 gives 2.5, which rounds to 3.
        Value = Min + (int)MathF.Round(t * (Max - Min), MidpointRounding.AwayFromZero);
    }

    public void OnPointerDown(PointerEvent e) => SetFromPointer(e.Position);
    public void OnBeginDrag(PointerEvent e) => SetFromPointer(e.Position);
    public void OnDrag(PointerEvent e) => SetFromPointer(e.Position);
}
