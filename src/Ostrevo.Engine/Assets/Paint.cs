using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ostrevo.Engine.Assets;

/// <summary>What a fill puts down at each pixel: one colour, a gradient, or a function of the position.</summary>
public readonly struct Paint
{
    private enum Kind { Solid, Linear, Radial, Shader }

    private readonly Kind _kind;
    private readonly Color _a, _b;
    private readonly Vector2 _p, _q;
    private readonly float _r;
    private readonly Func<float, float, Color>? _shader;

    private Paint(Kind kind, Color a, Color b, Vector2 p, Vector2 q, float r, Func<float, float, Color>? shader)
    {
        _kind = kind; _a = a; _b = b; _p = p; _q = q; _r = r; _shader = shader;
    }

    public static implicit operator Paint(Color c) => new(Kind.Solid, c, c, default, default, 0, null);

    /// <summary>From colour <paramref name="a"/> at point <paramref name="from"/> to <paramref name="b"/> at <paramref name="to"/>, clamped beyond.</summary>
    public static Paint Linear(Vector2 from, Color a, Vector2 to, Color b) => new(Kind.Linear, a, b, from, to, 0, null);

    public static Paint Vertical(float top, Color a, float bottom, Color b) => Linear(new(0, top), a, new(0, bottom), b);

    /// <summary><paramref name="inner"/> at the centre to <paramref name="outer"/> at the radius and beyond.</summary>
    public static Paint Radial(Vector2 centre, float radius, Color inner, Color outer) =>
        new(Kind.Radial, inner, outer, centre, default, Math.Max(radius, 1e-3f), null);

    /// <summary>A colour computed from the pixel centre.</summary>
    public static Paint Shader(Func<float, float, Color> shader) => new(Kind.Shader, default, default, default, default, 0, shader);

    internal bool IsSolid => _kind == Kind.Solid;

    /// <summary>The colour does not change along a row (one colour, or a top-to-bottom gradient).</summary>
    internal bool IsRowConstant => _kind == Kind.Solid || (_kind == Kind.Linear && _p.X == _q.X);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal Color At(float x, float y)
    {
        switch (_kind)
        {
            case Kind.Linear:
            {
                var d = _q - _p;
                float len2 = d.LengthSquared();
                float t = len2 < 1e-6f ? 0 : Vector2.Dot(new Vector2(x, y) - _p, d) / len2;
                return Mix(_a, _b, t);
            }
            case Kind.Radial:
                return Mix(_a, _b, Vector2.Distance(new Vector2(x, y), _p) / _r);
            case Kind.Shader:
                return _shader!(x, y);
            default:
                return _a;
        }
    }

    /// <summary>A quick straight blend of two colours, t clamped to 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color Mix(Color a, Color b, float t)
    {
        t = t < 0 ? 0 : t > 1 ? 1 : t;
        return new Color((byte)(a.R + (b.R - a.R) * t + 0.5f), (byte)(a.G + (b.G - a.G) * t + 0.5f),
                         (byte)(a.B + (b.B - a.B) * t + 0.5f), (byte)(a.A + (b.A - a.A) * t + 0.5f));
    }
}
