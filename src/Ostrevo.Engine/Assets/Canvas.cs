/*
 * Draws vector shapes, text and other pictures into one RGBA byte array held in memory. The shape
 * and text methods build a Shape and pass it to Rasterise, which works out how much of each pixel
 * is covered and hands colour and coverage to Blend. Pictures take another route: each canvas
 * pixel is mapped back into the source and sampled there. Both routes meet in BlendPremultiplied,
 * which does the source-over arithmetic, except that fully covered opaque pixels are written
 * directly and erasing only lowers alpha. Drawing order matters, because each call blends over
 * what earlier calls left in the array.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ostrevo.Engine.Assets;

/// <summary>
/// A small software rasteriser over straight-alpha RGBA pixels (rows top to bottom), for drawing
/// the game's pictures at start. Shapes are filled with exact horizontal coverage and
/// <see cref="SubRows"/> samples down each pixel, so edges come out anti-aliased.
/// </summary>
public sealed class Canvas
{
    /// <summary>
    /// Vertical coverage comes in steps of 1/6: a rectangle whose top is at y = 0.5 is hit by the
    /// sample lines at 7/12, 9/12 and 11/12, giving 3/6. More lines smooth nearly level edges, but
    /// the crossing work grows in proportion.
    /// </summary>
    private const int SubRows = 6;

    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Four bytes a pixel in the order R, G, B, A; pixel (x, y) starts at (y * Width + x) * 4.
    /// </summary>
    public byte[] Pixels { get; }

    /// <summary>
    /// The new array is all zeros, so a canvas starts fully transparent.
    /// </summary>
    public Canvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>Hands the pixels over to a sprite (the canvas must not be drawn on afterwards).</summary>
    public Sprite ToSprite(string name) => new(name, Width, Height, Pixels);

    /// <summary>
    /// Does not clip as Blend does: the caller keeps x and y inside the canvas. An x equal to Width
    /// would read the first pixel of the next row.
    /// </summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>
    /// Replaces every pixel, alpha included, without blending.
    /// </summary>
    public void Clear(Color c)
    {
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
        }
    }

    // ---- shapes ----

    public void FillRect(float x, float y, float w, float h, Paint paint) => Fill(new Shape().AddRect(x, y, w, h), paint);

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Paint paint) =>
        Fill(new Shape().AddRoundedRect(x, y, w, h, radius), paint);

    /// <summary>A rounded frame of a width lying inside the rectangle.</summary>
    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float width, Paint paint) =>
        Fill(new Shape().AddRoundedRect(x, y, w, h, radius)
            .AddRoundedRect(x + width, y + width, w - 2 * width, h - 2 * width, Math.Max(0, radius - width), hole: true), paint);

    public void FillCircle(float cx, float cy, float r, Paint paint) => Fill(new Shape().AddCircle(cx, cy, r), paint);

    public void FillEllipse(float cx, float cy, float rx, float ry, Paint paint) => Fill(new Shape().AddEllipse(cx, cy, rx, ry), paint);

    public void FillPolygon(IEnumerable<Vector2> points, Paint paint) => Fill(new Shape().AddPolygon(points), paint);

    public void DrawLine(Vector2 a, Vector2 b, float width, Paint paint, bool roundEnds = true) =>
        Fill(new Shape().AddLine(a, b, width, roundEnds), paint);

    /// <summary>A ring, or a part of one from <paramref name="startDeg"/> (0 = right, clockwise).</summary>
    public void FillArcBand(float cx, float cy, float outer, float inner, float startDeg, float sweepDeg, Paint paint, bool roundEnds = false) =>
        Fill(new Shape().AddArcBand(cx, cy, outer, inner, startDeg, sweepDeg, roundEnds), paint);

    /// <summary>Text in the built-in font; <paramref name="cell"/> is the size of one font pixel.</summary>
    public void DrawText(string text, float x, float y, float cell, Paint paint, float spacing = 1) =>
        Fill(BitmapFont.Layout(text, x, y, cell, spacing), paint);

    /// <summary>Text in the built-in font centred on a point.</summary>
    public void DrawTextCentered(string text, float cx, float cy, float cell, Paint paint, float spacing = 1)
    {
        // Measure leaves out the spacing after the last glyph, so the visible text is what gets
        // centred. For "?" with a cell of 9 at (64, 64) the width is 45 and the top-left corner
        // falls at (41.5, 32.5).
        float w = BitmapFont.Measure(text, cell, spacing);
        DrawText(text, cx - w / 2, cy - BitmapFont.GlyphHeight * cell / 2, cell, paint, spacing);
    }

    /// <summary>Blends a paint over the pixels a path covers.</summary>
    public void Fill(Shape path, Paint paint) => Rasterise(path, paint, erase: false);

    /// <summary>Makes the pixels a path covers transparent, in proportion to the coverage.</summary>
    public void Erase(Shape path) => Rasterise(path, Color.Clear, erase: true);

    // ---- pictures ----

    /// <summary>
    /// Draws a picture through a matrix from its pixel space to this canvas, sampled bilinearly
    /// (several samples a pixel when it is shrunk), its edges fading out smoothly.
    /// </summary>
    public void DrawImage(Sprite source, Matrix3x2 transform, float opacity = 1f) =>
        DrawImage(source.Pixels, source.Width, source.Height, transform, opacity);

    /// <summary>
    /// The source should be another canvas: drawn onto itself, it would be sampled while its pixels
    /// are changing.
    /// </summary>
    public void DrawImage(Canvas source, Matrix3x2 transform, float opacity = 1f) =>
        DrawImage(source.Pixels, source.Width, source.Height, transform, opacity);

    /// <summary>Draws a picture scaled into a rectangle.</summary>
    public void DrawImage(Sprite source, float x, float y, float w, float h, float opacity = 1f) =>
        DrawImage(source, Matrix3x2.CreateScale(w / source.Width, h / source.Height) * Matrix3x2.CreateTranslation(x, y), opacity);

    /// <summary>
    /// Goes over the canvas pixels and looks each one up in the source through the inverse matrix.
    /// Going the other way, from source to canvas, would leave gaps when the picture is enlarged.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawImage(byte[] src, int sw, int sh, Matrix3x2 m, float opacity)
    {
        // A matrix that flattens the picture, such as a scale of 0, has no inverse, and nothing is
        // drawn.
        if (!Matrix3x2.Invert(m, out var inv)) return;
        // Under rotation any corner can be the outermost, so all four go into the bounding box.
        Span<Vector2> corners = [Vector2.Transform(Vector2.Zero, m), Vector2.Transform(new Vector2(sw, 0), m),
                                 Vector2.Transform(new Vector2(sw, sh), m), Vector2.Transform(new Vector2(0, sh), m)];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            minX = Math.Min(minX, c.X); minY = Math.Min(minY, c.Y);
            maxX = Math.Max(maxX, c.X); maxY = Math.Max(maxY, c.Y);
        }
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), y0 = Math.Max(0, (int)MathF.Floor(minY));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(maxX)), y1 = Math.Min(Height, (int)MathF.Ceiling(maxY));
        // The determinant is the change in area, so its root is the average change in length; the
        // absolute value lets mirrored pictures through.
        float scale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        // Bilinear sampling holds up to about two-thirds size; smaller than that, average several samples.
        int k = scale >= 0.66f ? 1 : Math.Min(6, (int)MathF.Ceiling(1 / scale));
        // The k * k samples are summed and then averaged: at a scale of 0.25, k is 4 and each of
        // the 16 samples counts 1/16 of the opacity.
        float weight = opacity / (k * k);
        for (int py = y0; py < y1; py++)
        for (int px = x0; px < x1; px++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (int sy = 0; sy < k; sy++)
            for (int sx = 0; sx < k; sx++)
            {
                // Samples sit at the centres of a k by k grid inside the pixel, for k = 2 at 0.25
                // and 0.75.
                var s = Vector2.Transform(new Vector2(px + (sx + 0.5f) / k, py + (sy + 0.5f) / k), inv);
                // Pixel centres lie at .5, so subtracting 0.5 makes a whole number mean exactly
                // one source pixel. With the identity matrix canvas pixel 3 maps to 3.5, then 3,
                // and takes source pixel 3 unmixed.
                SampleBilinear(src, sw, sh, s.X - 0.5f, s.Y - 0.5f, ref r, ref g, ref b, ref a);
            }
            BlendPremultiplied((py * Width + px) * 4, r * weight, g * weight, b * weight, a * weight);
        }
    }

    /// <summary>Adds the premultiplied colour (0..1 channels) at a source point; outside the picture is transparent.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SampleBilinear(byte[] src, int sw, int sh, float x, float y, ref float r, ref float g, ref float b, ref float a)
    {
        // Floor is needed because a cast rounds towards zero: -0.25 must give index -1 and
        // fraction 0.75.
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        for (int j = 0; j < 2; j++)
        for (int i = 0; i < 2; i++)
        {
            int cx = ix + i, cy = iy + j;
            // Neighbours outside are skipped, not replaced by the border pixel, which is what
            // fades the edges: at x = -0.25 only column 0 counts, with weight 0.75.
            if (cx < 0 || cy < 0 || cx >= sw || cy >= sh) continue;
            float w = (i == 0 ? 1 - fx : fx) * (j == 0 ? 1 - fy : fy);
            int o = (cy * sw + cx) * 4;
            // Weighting colour by alpha keeps the hidden colour of transparent pixels from
            // bleeding into the edges.
            float pa = src[o + 3] / 255f * w;
            r += src[o] / 255f * pa; g += src[o + 1] / 255f * pa; b += src[o + 2] / 255f * pa; a += pa;
        }
    }

    // ---- blending ----

    /// <summary>Source-over of a colour at a coverage (0..1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Blend(int x, int y, Color c, float coverage)
    {
        // As uint a negative coordinate becomes huge, so one comparison covers both ends of the
        // range.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        if (c.A == 255 && coverage >= 1)
        {
            int o = (y * Width + x) * 4;
            Pixels[o] = c.R; Pixels[o + 1] = c.G; Pixels[o + 2] = c.B; Pixels[o + 3] = 255;
            return;
        }
        float sa = c.A / 255f * Math.Clamp(coverage, 0, 1);
        BlendPremultiplied((y * Width + x) * 4, c.R / 255f * sa, c.G / 255f * sa, c.B / 255f * sa, sa);
    }

    /// <summary>
    /// Takes a byte index and a premultiplied colour in 0..1, while the array holds straight alpha.
    /// The index is not checked; callers clip first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BlendPremultiplied(int i, float r, float g, float b, float a)
    {
        // Skips invisible contributions, and also keeps oa above zero for the division below.
        if (a <= 1e-4f) return;
        var p = Pixels;
        if (p[i + 3] == 255)
        {
            // Over an opaque pixel the result stays opaque: no division needed.
            float keep = 1 - a;
            p[i] = ToByte(r * 255f + p[i] * keep);
            p[i + 1] = ToByte(g * 255f + p[i + 1] * keep);
            p[i + 2] = ToByte(b * 255f + p[i + 2] * keep);
            return;
        }
        // The old pixel keeps the share of its alpha that the new colour leaves uncovered.
        // Dividing by the total alpha returns to straight colour: half-covering red (r = a = 0.5)
        // over a transparent pixel gives oa = 0.5, inv = 510, so red is 255 and alpha 128.
        float da = p[i + 3] / 255f * (1 - a);
        float oa = a + da;
        float inv = 255f / oa;
        p[i] = ToByte((r + p[i] / 255f * da) * inv);
        p[i + 1] = ToByte((g + p[i + 1] / 255f * da) * inv);
        p[i + 2] = ToByte((b + p[i + 2] / 255f * da) * inv);
        p[i + 3] = ToByte(oa * 255f);
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest; the clamp catches small overshoots of float
    /// arithmetic.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);

    // ---- the scanline rasteriser ----

    private struct Edge
    {
        /// <summary>
        /// Y0 is the upper end and always less than Y1, X0 is the x at Y0, and Slope is the change
        /// in x per unit of y.
        /// </summary>
        public float X0, Y0, Y1, Slope;
        /// <summary>
        /// 1 where the contour ran down the canvas, -1 where it ran up; kept because the ends may
        /// have been swapped.
        /// </summary>
        public int Dir;
    }

    /// <summary>
    /// Collects the edges, then for each pixel row crosses them with SubRows sample lines, adds the
    /// spans inside the shape to a coverage buffer and paints from it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Rasterise(Shape path, Paint paint, bool erase)
    {
        var edges = new List<Edge>();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in path.Contours)
        {
            // Starting j at the last point adds the closing edge, so contours need not repeat
            // their first point.
            for (int i = 0, j = c.Length - 1; i < c.Length; j = i++)
            {
                Vector2 a = c[j], b = c[i];
                // One non-finite coordinate drops the whole shape, before anything has been drawn.
                if (!float.IsFinite(a.X) || !float.IsFinite(a.Y) || !float.IsFinite(b.X) || !float.IsFinite(b.Y)) return;
                minX = Math.Min(minX, b.X); maxX = Math.Max(maxX, b.X);
                minY = Math.Min(minY, b.Y); maxY = Math.Max(maxY, b.Y);
                // A level edge never crosses a sample line, and its slope would divide by zero.
                if (a.Y == b.Y) continue;
                int dir = a.Y < b.Y ? 1 : -1;
                if (dir < 0) (a, b) = (b, a);
                edges.Add(new Edge { X0 = a.X, Y0 = a.Y, Y1 = b.Y, Slope = (b.X - a.X) / (b.Y - a.Y), Dir = dir });
            }
        }
        if (edges.Count == 0) return;
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(Width, (int)MathF.Ceiling(maxX));
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(Height, (int)MathF.Ceiling(maxY));
        if (x0 >= x1 || y0 >= y1) return;

        // Sorted by top, the edges can be taken in with one index that only moves forward.
        edges.Sort((p, q) => p.Y0.CompareTo(q.Y0));
        // Per row: fractional coverage at span ends, and a running sum of whole-pixel coverage.
        var frac = new float[x1 - x0 + 1];
        // A span clipped at x1 writes to index x1 - x0, one past the last painted pixel, so both
        // buffers are longer than the row.
        var delta = new float[x1 - x0 + 2];
        // Crossings of the current sample line, sized for every edge; only the first k entries are
        // valid.
        var xs = new float[edges.Count];
        var ds = new int[edges.Count];
        var active = new List<int>();
        int next = 0;
        const float weight = 1f / SubRows;
        bool rowConstant = paint.IsRowConstant;

        for (int py = y0; py < y1; py++)
        {
            while (next < edges.Count && edges[next].Y0 < py + 1) active.Add(next++);
            // Going backwards lets RemoveAt shift only entries already checked. This also drops
            // edges that end above the canvas.
            for (int i = active.Count - 1; i >= 0; i--)
                if (edges[active[i]].Y1 <= py) active.RemoveAt(i);
            if (active.Count == 0) continue;
            Array.Clear(frac);
            Array.Clear(delta);
            for (int s = 0; s < SubRows; s++)
            {
                float sy = py + (s + 0.5f) * weight;
                int k = 0;
                foreach (int ei in active)
                {
                    var e = edges[ei];
                    // The top end counts and the bottom end does not, so a corner shared by two
                    // edges is not crossed twice.
                    if (e.Y0 > sy || sy >= e.Y1) continue;
                    float x = e.X0 + (sy - e.Y0) * e.Slope;
                    int at = k++;
                    // Insertion sort by x, moving each direction along with its crossing.
                    while (at > 0 && xs[at - 1] > x) { xs[at] = xs[at - 1]; ds[at] = ds[at - 1]; at--; }
                    xs[at] = x; ds[at] = e.Dir;
                }
                int wind = 0;
                for (int i = 0; i + 1 < k; i++)
                {
                    // Non-zero winding: a contour inside another and running the opposite way
                    // gives 1, 0, 1, 0, leaving a hole, while two overlapping contours of the same
                    // direction give 1, 2, 1, 0 and fill throughout.
                    wind += ds[i];
                    if (wind != 0) AddSpan(frac, delta, x0, x1, xs[i], xs[i + 1], weight);
                }
            }
            int row = py * Width;
            var rowColour = rowConstant ? paint.At(0, py + 0.5f) : default;
            float run = 0;
            for (int px = x0; px < x1; px++)
            {
                // The running sum turns the marks in delta into coverage for pixels wholly inside
                // spans; frac adds the partial ones.
                run += delta[px - x0];
                float c = run + frac[px - x0];
                if (c < 1e-3f) continue;
                // Six float additions of 1/6 may fall just short of 1; snapping lets Blend take
                // its opaque shortcut and leaves no faint show-through.
                if (c > 0.999f) c = 1;
                if (erase)
                {
                    int i = (row + px) * 4 + 3;
                    // Only alpha shrinks; the colour bytes stay as they were and the paint is not
                    // used.
                    Pixels[i] = ToByte(Pixels[i] * (1 - c));
                }
                else Blend(px, py, rowConstant ? rowColour : paint.At(px + 0.5f, py + 0.5f), c);
            }
        }
    }

    /// <summary>
    /// Records a span in constant time however long it is. From 2.25 to 5.5 with x0 = 0, pixel 2
    /// gets 0.75 w, delta gains w at 3 and loses it at 5, and pixel 5 gets 0.5 w: 3.25 w in all.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddSpan(float[] frac, float[] delta, int x0, int x1, float a, float b, float w)
    {
        // Cuts the span to the painted columns; one lying wholly outside collapses to zero width
        // and is dropped.
        a = Math.Clamp(a, x0, x1);
        b = Math.Clamp(b, x0, x1);
        if (b <= a) return;
        int ia = (int)a, ib = (int)b;
        if (ia == ib) { frac[ia - x0] += (b - a) * w; return; }
        frac[ia - x0] += (ia + 1 - a) * w;
        delta[ia + 1 - x0] += w;
        delta[ib - x0] -= w;
        frac[ib - x0] += (b - ib) * w;
    }
}
