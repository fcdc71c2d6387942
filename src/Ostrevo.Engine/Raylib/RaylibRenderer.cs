using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Ostrevo.Engine;

/// <summary>
/// Draws the scene with raylib's immediate-mode layer (rlgl) into whatever target is bound: the window
/// (the caller sets the letterbox's scale and offset as the current transform) or a virtual-size render
/// texture for a screenshot. Sprites are uploaded on first use and again when their
/// <see cref="Sprite.Version"/> changes.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;
    private const int SweepEveryFrames = 600;

    private readonly RaylibFonts _fonts;
    private readonly SpriteTextures _textures = new();
    private readonly List<RectF> _clips = new();
    private readonly List<Vector2> _fan = new();
    private int _frames;

    // Shapes take their colour from a white texel of whatever texture is bound (a font atlas or a sprite
    // page), so shapes, text and pictures batch into few draw calls; every texture switch costs one.
    private readonly uint _shapeTexture;
    private readonly Vector2 _shapeWhite;
    private readonly Dictionary<uint, Vector2> _fontWhites = new();
    private uint _bound;
    private Vector2 _white;
    // where the virtual screen lies in the target's pixels, and the pixel box nothing is drawn outside of
    private Letterbox _view = new(1, 0, 0);
    private (int X, int Y, int W, int H) _limit;
    private (int X, int Y, int W, int H)? _scissor;

    // plain-colour shapes need no texture lookup: under a software renderer the lookup is most of a pixel's cost
    private const string FlatFragment = "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform vec4 colDiffuse;\nout vec4 finalColor;\nvoid main() { finalColor = fragColor*colDiffuse; }\n";
    private Shader? _flat;
    private bool _flatOn;
    /// <summary>Shapes are drawn by a shader that reads no texture.</summary>
    public bool FlatShapes { get; set; }

    public RaylibRenderer(RaylibFonts fonts)
    {
        _fonts = fonts;
        foreach (var f in new[] { fonts.Regular, fonts.Bold })
            if (f.WhiteTexel is Vector2 w) _fontWhites[f.Font.Texture.Id] = w;
        if (fonts.Regular.WhiteTexel is Vector2 rw) { _shapeTexture = fonts.Regular.Font.Texture.Id; _shapeWhite = rw; }
        else { _shapeTexture = Rlgl.GetTextureIdDefault(); _shapeWhite = new Vector2(0.5f, 0.5f); }
    }

    public RaylibFonts Fonts => _fonts;
    /// <summary>Sprite textures on the GPU: atlas pages plus sprites too large for one.</summary>
    public int TextureCount => _textures.PageCount + _textures.OwnTextureCount;
    /// <summary>What the sprite textures hold, for diagnostics.</summary>
    internal SpriteTextures.Usage TextureUsage() => _textures.Measure();

    /// <summary>Call inside the target's drawing block before the scene (a target of the virtual size).</summary>
    public void BeginFrame() =>
        BeginFrame(new Letterbox(1, 0, 0), (0, 0, (int)Runtime.VirtualWidth, (int)Runtime.VirtualHeight));

    /// <summary>
    /// Call inside the target's drawing block before the scene: <paramref name="view"/> places virtual units
    /// in the target's pixels (the same scale and offset the caller set as the transform), and nothing is
    /// drawn outside the pixel box <paramref name="limit"/>.
    /// </summary>
    public void BeginFrame(Letterbox view, (int X, int Y, int W, int H) limit)
    {
        Rlgl.DrawRenderBatchActive();
        _view = view;
        _limit = limit;
        _scissor = null;
        SetScissor(limit);
        // mirrored nodes turn their quads over: draw both faces
        Rlgl.DisableBackfaceCulling();
        // colour blends as usual; alpha accumulates towards opaque so the frame stays opaque
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        _clips.Clear();
        _bound = 0;
    }

    public void EndFrame()
    {
        _clips.Clear();
        Flat(false);
        if (_scissor != null) { _scissor = null; Raylib.EndScissorMode(); }
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        _textures.EndFrame();
        if (++_frames % SweepEveryFrames == 0) _textures.Sweep();
    }

    private static RlColor Rl(Color c) => new(c.R, c.G, c.B, c.A);

    // ---- textures ----

    /// <summary>
    /// Puts the pictures of a frame on the GPU before any of it is drawn: an upload between draws makes the
    /// driver finish what was drawn so far first (under a software renderer, one wait each).
    /// </summary>
    public void Upload(DrawList frame) => frame.ForEachSprite(_upload ??= s => _textures.For(s));
    private Action<Sprite>? _upload;

    /// <summary>Frees the textures of sprites nobody holds any more.</summary>
    public void SweepDeadTextures() => _textures.Sweep();

    /// <summary>Frees the textures of large pictures no longer on screen (see <see cref="SpriteTextures.FreeUndrawnOwn"/>).</summary>
    internal int FreeUndrawnTextures() => _textures.FreeUndrawnOwn();

    // ---- shapes ----

    public void DrawQuad(Sprite? sprite, in Quad quad, Color tint, RectF uv)
    {
        if (tint.A == 0) return;
        var area = Begin(sprite, tint);
        Vertex(quad.TL, Map(area, new Vector2(uv.X, uv.Y)));
        Vertex(quad.BL, Map(area, new Vector2(uv.X, uv.Bottom)));
        Vertex(quad.BR, Map(area, new Vector2(uv.Right, uv.Bottom)));
        Vertex(quad.TR, Map(area, new Vector2(uv.Right, uv.Y)));
        End();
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

    /// <summary>
    /// A fan whose first point is the centre and the rest go round the edge (unit-square coordinates).
    /// Drawn in quad mode, like text, so it joins the same batch: each quad (centre, a, b, c) covers the
    /// triangles (centre, a, b) and (centre, b, c); an odd last triangle repeats its final point.
    /// </summary>
    private void DrawFan(Sprite? sprite, in Quad quad, Color tint, List<Vector2> fan)
    {
        var area = Begin(sprite, tint);
        var c = fan[0];
        for (int i = 1; i + 1 < fan.Count; i += 2)
        {
            var a = fan[i];
            var b = fan[i + 1];
            var d = i + 2 < fan.Count ? fan[i + 2] : b;
            Vertex(QuadPoint(quad, c), Map(area, c));
            Vertex(QuadPoint(quad, a), Map(area, a));
            Vertex(QuadPoint(quad, b), Map(area, b));
            Vertex(QuadPoint(quad, d), Map(area, d));
        }
        End();
    }

    /// <summary>
    /// Starts quads with a sprite's texture, or for a shape with the bound texture when it has a white
    /// texel; gives the sprite's area in its texture (null for a shape: every vertex takes <see cref="_white"/>).
    /// </summary>
    private RectF? Begin(Sprite? sprite, Color tint)
    {
        RectF? area = null;
        uint tex;
        Flat(sprite == null && FlatShapes);
        if (sprite != null)
        {
            var slot = _textures.For(sprite);
            tex = slot.Texture.Id;
            area = slot.Uv;
        }
        else if (_bound != 0 && (_fontWhites.TryGetValue(_bound, out _white) || _textures.WhiteTexels.TryGetValue(_bound, out _white)))
            tex = _bound;
        else { tex = _shapeTexture; _white = _shapeWhite; }
        _bound = tex;
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        return area;
    }

    private Vector2 Map(RectF? area, Vector2 uv) =>
        area is RectF a ? new Vector2(a.X + uv.X * a.W, a.Y + uv.Y * a.H) : _white;

    private static void Vertex(Vector2 p, Vector2 uv)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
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
        var along = b - a;
        float len = along.Length();
        if (len <= 0) return;
        var side = new Vector2(-along.Y, along.X) / len * (MathF.Max(1, thickness) / 2);
        Begin(null, color);
        Vertex(a + side, _white);
        Vertex(a - side, _white);
        Vertex(b - side, _white);
        Vertex(b + side, _white);
        End();
    }

    // ---- text ----

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color, float rotationDegrees, bool bold)
    {
        if (color.A == 0 || string.IsNullOrEmpty(text) || fontSize <= 0) return;
        Flat(false);
        var font = _fonts.Get(bold);
        // the measurer gives each line LineFactor × size; the glyph box (size tall) sits in its middle
        float down = fontSize * (RaylibTextMeasurer.LineFactor - 1) / 2;
        float rad = rotationDegrees * MathF.PI / 180f;
        var pos = topLeft + new Vector2(-MathF.Sin(rad) * down, MathF.Cos(rad) * down);
        Raylib.DrawTextPro(font.Font, text, pos, Vector2.Zero, rotationDegrees, fontSize, font.Metrics.Spacing(fontSize), Rl(color));
        _bound = font.Font.Texture.Id;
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
        else SetScissor(_limit);
    }

    private readonly Dictionary<(string Text, float Size, bool Bold), float> _widths = new();

    /// <summary>The width of a run of text as drawn, in virtual units (kept: the same texts come every frame).</summary>
    public float TextWidth(string text, float fontSize, bool bold)
    {
        if (text.Length == 0) return 0;
        if (_widths.TryGetValue((text, fontSize, bold), out var known)) return known;
        if (_widths.Count >= 8192) _widths.Clear();
        var font = _fonts.Get(bold);
        return _widths[(text, fontSize, bold)] = Raylib.MeasureTextEx(font.Font, text, fontSize, font.Metrics.Spacing(fontSize)).X;
    }

    /// <summary>The scissor box in whole pixels covering a rectangle (never negative).</summary>
    internal static (int X, int Y, int W, int H) PixelBox(RectF r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.Right), y1 = (int)MathF.Ceiling(r.Bottom);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The pixel box of a virtual rectangle in the target, within the frame's limit.</summary>
    private void ApplyClip(RectF r)
    {
        var p = new RectF(_view.OffsetX + r.X * _view.Scale, _view.OffsetY + r.Y * _view.Scale, r.W * _view.Scale, r.H * _view.Scale);
        var (x, y, w, h) = PixelBox(p);
        int x0 = Math.Max(x, _limit.X), y0 = Math.Max(y, _limit.Y);
        int x1 = Math.Min(x + w, _limit.X + _limit.W), y1 = Math.Min(y + h, _limit.Y + _limit.H);
        SetScissor((x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)));
    }

    private void SetScissor((int X, int Y, int W, int H) box)
    {
        if (_scissor == box) return;
        _scissor = box;
        Raylib.BeginScissorMode(box.X, box.Y, box.W, box.H); // draws what is batched first
    }

    private unsafe void Flat(bool on)
    {
        if (_flatOn == on) return;
        Rlgl.DrawRenderBatchActive();
        if (on)
        {
            _flat ??= Raylib.LoadShaderFromMemory(null, FlatFragment);
            Rlgl.SetShader(_flat.Value.Id, _flat.Value.Locs);
        }
        else Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        _flatOn = on;
    }

    public void Dispose()
    {
        if (_flat is Shader f) Raylib.UnloadShader(f);
        _textures.Dispose();
    }
}
