using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace Ostrevo.Engine;

/// <summary>
/// Draws the scene with raylib's immediate-mode layer (rlgl) into whatever target is bound: the
/// virtual-size render texture, whose pixels are virtual units. Sprites are uploaded on first use and
/// again when their <see cref="Sprite.Version"/> changes.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private sealed class GpuTexture
    {
        public readonly RaylibRenderer Owner;
        public Texture2D Texture;
        public int Version;
        public GpuTexture(RaylibRenderer owner, Texture2D tex, int version) { Owner = owner; Texture = tex; Version = version; }
    }

    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;
    private const int SweepEveryFrames = 600;

    private readonly RaylibFonts _fonts;
    private readonly List<(WeakReference<Sprite> Sprite, Texture2D Texture)> _uploaded = new();
    private readonly List<RectF> _clips = new();
    private readonly List<Vector2> _fan = new();
    private int _frames;

    public RaylibRenderer(RaylibFonts fonts) { _fonts = fonts; }

    public RaylibFonts Fonts => _fonts;
    public int TextureCount => _uploaded.Count;

    /// <summary>Call inside the target's drawing block before the scene.</summary>
    public void BeginFrame()
    {
        Rlgl.DrawRenderBatchActive();
        // mirrored nodes turn their quads over: draw both faces
        Rlgl.DisableBackfaceCulling();
        // colour blends as usual; alpha accumulates towards opaque so the frame stays opaque
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        _clips.Clear();
    }

    public void EndFrame()
    {
        if (_clips.Count > 0) { _clips.Clear(); Raylib.EndScissorMode(); }
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (++_frames % SweepEveryFrames == 0) SweepDeadTextures();
    }

    private static RlColor Rl(Color c) => new(c.R, c.G, c.B, c.A);

    // ---- textures ----

    private unsafe uint TextureFor(Sprite s)
    {
        if (s.GpuHandle is GpuTexture g && g.Owner == this)
        {
            if (g.Version != s.Version)
            {
                Rlgl.DrawRenderBatchActive(); // quads already batched keep the old picture
                fixed (byte* p = s.Pixels) Raylib.UpdateTexture(g.Texture, p);
                g.Version = s.Version;
            }
            return g.Texture.Id;
        }
        Texture2D tex;
        fixed (byte* p = s.Pixels)
        {
            var img = new RlImage { Data = p, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        s.GpuHandle = new GpuTexture(this, tex, s.Version);
        _uploaded.Add((new WeakReference<Sprite>(s), tex));
        return tex.Id;
    }

    /// <summary>Frees the textures of sprites nobody holds any more.</summary>
    public void SweepDeadTextures()
    {
        for (int i = _uploaded.Count - 1; i >= 0; i--)
        {
            if (_uploaded[i].Sprite.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(_uploaded[i].Texture);
            _uploaded.RemoveAt(i);
        }
    }

    // ---- shapes ----

    public void DrawQuad(Sprite? sprite, in Quad quad, Color tint, RectF uv)
    {
        if (tint.A == 0) return;
        Rlgl.SetTexture(sprite == null ? Rlgl.GetTextureIdDefault() : TextureFor(sprite));
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(quad.TL.X, quad.TL.Y);
        Rlgl.TexCoord2f(uv.X, uv.Bottom); Rlgl.Vertex2f(quad.BL.X, quad.BL.Y);
        Rlgl.TexCoord2f(uv.Right, uv.Bottom); Rlgl.Vertex2f(quad.BR.X, quad.BR.Y);
        Rlgl.TexCoord2f(uv.Right, uv.Y); Rlgl.Vertex2f(quad.TR.X, quad.TR.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawRadial(Sprite? sprite, in Quad quad, Color tint, float amount, bool clockwise)
    {
        if (tint.A == 0 || amount <= 0) return;
        if (amount >= 1) { DrawQuad(sprite, quad, tint, new RectF(0, 0, 1, 1)); return; }
        RadialFan(amount, clockwise, _fan);
        DrawFan(sprite, quad, tint, _fan);
    }

    public void DrawRoundedRect(in Quad quad, Color color, float radius)
    {
        if (color.A == 0) return;
        float w = Vector2.Distance(quad.TL, quad.TR), h = Vector2.Distance(quad.TL, quad.BL);
        if (radius < 0.5f || w <= 0 || h <= 0) { DrawQuad(null, quad, color, new RectF(0, 0, 1, 1)); return; }
        RoundedOutline(w, h, radius, _fan);
        DrawFan(null, quad, color, _fan);
    }

    /// <summary>A closed fan: the first point is the centre, the rest go round the edge (unit-square coordinates).</summary>
    private void DrawFan(Sprite? sprite, in Quad quad, Color tint, List<Vector2> fan)
    {
        Rlgl.SetTexture(sprite == null ? Rlgl.GetTextureIdDefault() : TextureFor(sprite));
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var c = fan[0];
        for (int i = 1; i + 1 < fan.Count; i++)
        {
            Emit(quad, c);
            Emit(quad, fan[i + 1]);
            Emit(quad, fan[i]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Emit(in Quad q, Vector2 uv)
    {
        var p = QuadPoint(q, uv);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A point of the quad from its unit-square coordinates (0,0 top-left, 1,1 bottom-right).</summary>
    internal static Vector2 QuadPoint(in Quad q, Vector2 uv) => q.TL + (q.TR - q.TL) * uv.X + (q.BL - q.TL) * uv.Y;

    /// <summary>
    /// The fan of a radial fill in unit-square coordinates: the centre, then points on the square's edge from
    /// the top centre round by <paramref name="amount"/> of a turn (clockwise on screen, y down), taking in
    /// every corner passed.
    /// </summary>
    internal static void RadialFan(float amount, bool clockwise, List<Vector2> pts)
    {
        pts.Clear();
        var centre = new Vector2(0.5f, 0.5f);
        pts.Add(centre);
        float end = Math.Clamp(amount, 0, 1) * MathF.Tau;
        pts.Add(EdgePoint(0, clockwise));
        for (int k = 0; k < 4; k++)
        {
            float corner = MathF.PI / 4 + k * MathF.PI / 2;
            if (corner >= end) break;
            pts.Add(EdgePoint(corner, clockwise));
        }
        pts.Add(EdgePoint(end, clockwise));
    }

    private static Vector2 EdgePoint(float angle, bool clockwise)
    {
        float dx = MathF.Sin(angle) * (clockwise ? 1 : -1), dy = -MathF.Cos(angle);
        float t = 0.5f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vector2(Math.Clamp(0.5f + dx * t, 0, 1), Math.Clamp(0.5f + dy * t, 0, 1));
    }

    /// <summary>
    /// The fan of a rounded rectangle of a size in world units, in unit-square coordinates: the centre,
    /// then the outline clockwise from the top-left corner's arc, closed.
    /// </summary>
    internal static void RoundedOutline(float w, float h, float radius, List<Vector2> pts, int segments = 8)
    {
        pts.Clear();
        pts.Add(new Vector2(0.5f, 0.5f));
        float r = MathF.Min(radius, MathF.Min(w, h) / 2);
        // corner centres in world units, each with the angle its quarter arc starts at (y down, clockwise)
        Span<(float cx, float cy, float a0)> corners = stackalloc (float, float, float)[]
        {
            (r, r, MathF.PI), (w - r, r, 1.5f * MathF.PI), (w - r, h - r, 0), (r, h - r, 0.5f * MathF.PI),
        };
        foreach (var (cx, cy, a0) in corners)
        {
            for (int i = 0; i <= segments; i++)
            {
                float a = a0 + i * (MathF.PI / 2) / segments;
                pts.Add(new Vector2((cx + MathF.Cos(a) * r) / w, (cy + MathF.Sin(a) * r) / h));
            }
        }
        pts.Add(pts[1]);
    }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color)
    {
        if (color.A == 0) return;
        Raylib.DrawLineEx(a, b, MathF.Max(1, thickness), Rl(color));
    }

    // ---- text ----

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color, float rotationDegrees, bool bold)
    {
        if (color.A == 0 || string.IsNullOrEmpty(text) || fontSize <= 0) return;
        var font = _fonts.Get(bold);
        // the measurer gives each line LineFactor × size; the glyph box (size tall) sits in its middle
        float down = fontSize * (RaylibTextMeasurer.LineFactor - 1) / 2;
        float rad = rotationDegrees * MathF.PI / 180f;
        var pos = topLeft + new Vector2(-MathF.Sin(rad) * down, MathF.Cos(rad) * down);
        Raylib.DrawTextPro(font.Font, text, pos, Vector2.Zero, rotationDegrees, fontSize, font.Metrics.Spacing(fontSize), Rl(color));
    }

    // ---- clipping ----

    public void PushClip(RectF worldRect)
    {
        var r = _clips.Count > 0 ? _clips[^1].Intersect(worldRect) : worldRect;
        _clips.Add(r);
        ApplyClip(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count > 0) ApplyClip(_clips[^1]);
        else Raylib.EndScissorMode();
    }

    /// <summary>The scissor box in whole pixels covering a rectangle (never negative).</summary>
    internal static (int X, int Y, int W, int H) PixelBox(RectF r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.Right), y1 = (int)MathF.Ceiling(r.Bottom);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static void ApplyClip(RectF r)
    {
        var (x, y, w, h) = PixelBox(r);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    public void Dispose()
    {
        foreach (var (_, t) in _uploaded) Raylib.UnloadTexture(t);
        _uploaded.Clear();
    }
}
