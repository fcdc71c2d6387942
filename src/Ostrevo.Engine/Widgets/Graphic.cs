using System.Numerics;

namespace Ostrevo.Engine;

/// <summary>A drawn component with a colour (a tint for pictures).</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    /// <summary>Whether the pointer hits it.</summary>
    public bool Raycast = true;
    public override bool RaycastTarget => Raycast;
}

public enum ImageKind { Simple, RadialFill, HorizontalFill, VerticalFill }

/// <summary>A picture or a plain colour filling the node's rectangle.</summary>
public sealed partial class Image : Graphic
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
}

public sealed partial class Image
{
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

/// <summary>Lets a node's group fade together and refuse or pass through the pointer.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    /// <summary>False: the pointer passes through the subtree as if it were not there.</summary>
    public bool BlocksRaycasts = true;
    /// <summary>False: the subtree still swallows the pointer, but nothing in it reacts.</summary>
    public bool Interactable = true;
}

/// <summary>Clips the node's children to its rectangle.</summary>
public sealed class RectMask : Component, IClipper
{
    public bool Clips => true;
}

/// <summary>A coloured outline around the rectangle; it follows the rounded corners of the node's panel.</summary>
public sealed class Outline : Component
{
    public Color Color = Color.Black;
    public float Thickness = 3;
    /// <summary>Corner radius; when unset, the radius of the node's plain colour image.</summary>
    public float? Radius;

    public override void Draw(IRenderer r, in DrawContext ctx)
    {
        var c = Color.WithAlpha(Color.Alpha * ctx.Alpha);
        var rect = ctx.Rect;
        float radius = Math.Min(Radius ?? Node.Get<Image>()?.CornerRadius ?? 0, Math.Min(rect.W, rect.H) / 2);
        if (radius <= 0.5f)
        {
            var q = ctx.Corners(rect);
            r.DrawLine(q.TL, q.TR, Thickness, c);
            r.DrawLine(q.TR, q.BR, Thickness, c);
            r.DrawLine(q.BR, q.BL, Thickness, c);
            r.DrawLine(q.BL, q.TL, Thickness, c);
            return;
        }
        // straight sides between the corners, each corner as a short polyline of its arc
        const int steps = 6;
        var centres = new[]
        {
            new Vector2(rect.Right - radius, rect.Y + radius), new Vector2(rect.Right - radius, rect.Bottom - radius),
            new Vector2(rect.X + radius, rect.Bottom - radius), new Vector2(rect.X + radius, rect.Y + radius),
        };
        var world = ctx.World;
        Vector2 Point(int corner, int step)
        {
            float a = (-90 + corner * 90 + step * 90f / steps) * MathF.PI / 180f;
            var local = centres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            return Vector2.Transform(local, world);
        }
        Vector2? prev = null;
        Vector2 first = default;
        for (int corner = 0; corner < 4; corner++)
            for (int step = 0; step <= steps; step++)
            {
                var p = Point(corner, step);
                if (prev is Vector2 q) r.DrawLine(q, p, Thickness, c);
                else first = p;
                prev = p;
            }
        if (prev is Vector2 last) r.DrawLine(last, first, Thickness, c);
    }
}

/// <summary>Lays out the node's active children in a row or a column, optionally resizing the node to fit.</summary>
public sealed class LayoutGroup : Behaviour
{
    public bool Vertical = true;
    public float Spacing;
    public float PaddingStart, PaddingEnd;
    /// <summary>Resize the node along the layout axis to hold the children (a scroll view's content).</summary>
    public bool FitContent = true;
    /// <summary>Columns for a grid (0 = a single row or column).</summary>
    public int GridColumns;
    public Vector2 CellSize = new(200, 200);

    public override void LateUpdate() => Arrange();

    public void Arrange()
    {
        float pos = PaddingStart;
        int col;
        int index = 0;
        foreach (var c in Node.Children)
        {
            if (!c.Active) continue;
            if (GridColumns > 0)
            {
                int row = index / GridColumns; col = index % GridColumns;
                c.AnchorMin = c.AnchorMax = Vector2.Zero;
                c.Pivot = new Vector2(0.5f, 0.5f);
                c.AnchoredPosition = new Vector2(PaddingStart + col * (CellSize.X + Spacing) + CellSize.X / 2,
                                                 PaddingStart + row * (CellSize.Y + Spacing) + CellSize.Y / 2);
                pos = PaddingStart + (row + 1) * (CellSize.Y + Spacing) - Spacing;
            }
            else if (Vertical)
            {
                c.AnchorMin = c.AnchorMax = new Vector2(0.5f, 0);
                c.Pivot = new Vector2(0.5f, 0);
                c.AnchoredPosition = new Vector2(c.AnchoredPosition.X, pos);
                pos += c.Height * Math.Abs(c.Scale.Y) + Spacing;
            }
            else
            {
                c.AnchorMin = c.AnchorMax = new Vector2(0, 0.5f);
                c.Pivot = new Vector2(0, 0.5f);
                c.AnchoredPosition = new Vector2(pos, c.AnchoredPosition.Y);
                pos += c.Width * Math.Abs(c.Scale.X) + Spacing;
            }
            index++;
        }
        if (GridColumns == 0 && index > 0) pos -= Spacing;
        pos += PaddingEnd;
        if (FitContent)
        {
            if (Vertical || GridColumns > 0) Node.Height = Math.Max(0, pos);
            else Node.Width = Math.Max(0, pos);
        }
    }
}
