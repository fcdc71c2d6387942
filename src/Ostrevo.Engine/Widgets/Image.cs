using System.Numerics;

namespace Ostrevo.Engine;

public enum ImageKind { Simple, RadialFill, HorizontalFill, VerticalFill }

/// <summary>A picture or a plain colour filling the node's rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageKind Kind = ImageKind.Simple;
    /// <summary>0..1 for the fill kinds.</summary>
    public float FillAmount = 1f;
    public bool FillClockwise = true;
    /// <summary>Keep the picture's proportions inside the rectangle.</summary>
    public bool PreserveAspect;
    /// <summary>Corner radius for plain colour panels (0 = square).</summary>
    public float CornerRadius;
    /// <summary>
    /// Drawn round, for round frames whatever shape the picture itself has: a picture cut to the ellipse
    /// that fills the rectangle, a plain colour as a pill (both a circle in a square).
    /// </summary>
    public bool Round;
    /// <summary>
    /// A radial fill whose tint runs on as it creeps (a turn ring turning colour): a new tint is shown with
    /// the sweep's next step, or once it has waited this long (seconds), so the fill redraws as its sweep
    /// does and not every frame besides. 0: every tint is shown at once.
    /// </summary>
    public float TintHold;
    private Color _heldTint;
    private float _heldStep = float.NaN;
    private double _heldAt;

    public Image() { }
    public Image(Color c) { Color = c; }
    public Image(Sprite? s) { Sprite = s; }

    public override void Draw(IRenderer r, in DrawContext ctx)
    {
        var rect = ctx.Rect;
        if (PreserveAspect && Sprite != null && rect.W > 0 && rect.H > 0)
        {
            float sa = (float)Sprite.Width / Sprite.Height, ra = rect.W / rect.H;
            if (sa > ra) { float h = rect.W / sa; rect = new RectF(rect.X, rect.Y + (rect.H - h) / 2, rect.W, h); }
            else { float w = rect.H * sa; rect = new RectF(rect.X + (rect.W - w) / 2, rect.Y, w, rect.H); }
        }
        var tint = Color.WithAlpha(Color.Alpha * ctx.Alpha);
        if (tint.A == 0) return;
        switch (Kind)
        {
            case ImageKind.RadialFill:
            {
                var corners = ctx.Corners(rect);
                float amount = ShownFill(corners, Math.Min(1f, FillAmount), Runtime.PixelsPerUnit, DrawList.DrawnReach(Sprite));
                if (amount <= 0) return;
                r.DrawRadial(Sprite, corners, TintHold > 0 ? Held(tint, amount) : tint, amount, FillClockwise);
                return;
            }
            case ImageKind.HorizontalFill:
            {
                float a = Math.Clamp(FillAmount, 0, 1);
                if (a <= 0) return;
                var part = new RectF(rect.X, rect.Y, rect.W * a, rect.H);
                r.DrawQuad(Sprite, ctx.Corners(part), tint, new RectF(0, 0, a, 1));
                return;
            }
            case ImageKind.VerticalFill:
            {
                float a = Math.Clamp(FillAmount, 0, 1);
                if (a <= 0) return;
                var part = new RectF(rect.X, rect.Bottom - rect.H * a, rect.W, rect.H * a);
                r.DrawQuad(Sprite, ctx.Corners(part), tint, new RectF(0, 1 - a, 1, a));
                return;
            }
            default:
                if (Sprite == null && Round) r.DrawRoundedRect(ctx.Corners(rect), tint, Math.Min(rect.W, rect.H) / 2);
                else if (Sprite == null && CornerRadius > 0) r.DrawRoundedRect(ctx.Corners(rect), tint, CornerRadius);
                else r.DrawQuad(Round && Sprite != null ? Assets.RoundPictures.Of(Sprite) : Sprite, ctx.Corners(rect), tint, new RectF(0, 0, 1, 1));
                return;
        }
    }

    /// <summary>The tint to show with a radial fill's step (see <see cref="TintHold"/>).</summary>
    private Color Held(Color tint, float step)
    {
        double now = Runtime.Clock.GameTime;
        if (step != _heldStep || now - _heldAt >= TintHold - 1e-4 || now < _heldAt)
            (_heldTint, _heldStep, _heldAt) = (tint, step, now);
        return _heldTint;
    }

    /// <summary>
    /// A radial fill as shown: the sweep moves on in steps of a whole screen pixel where it moves farthest,
    /// so a fill that creeps (a turn timer) changes the picture only when a pixel changes. That is along
    /// the rectangle's edge, or for a picture that shows nothing beyond a radius <paramref name="reach"/>
    /// (unit-square coordinates: a ring) along that circle, when it is shorter.
    /// </summary>
    internal static float ShownFill(in Quad corners, float amount, float pixelsPerUnit, float reach = float.PositiveInfinity)
    {
        if (amount <= 0 || amount >= 1) return amount;
        float w = Vector2.Distance(corners.TL, corners.TR), h = Vector2.Distance(corners.TL, corners.BL);
        float edge = 2 * (w + h) * pixelsPerUnit;
        float round = MathF.Tau * reach * MathF.Max(w, h) * pixelsPerUnit;
        float span = MathF.Min(edge, round);
        if (!(span >= 8)) return amount;
        float steps = MathF.Ceiling(span);
        return MathF.Round(amount * steps) / steps;
    }
}
