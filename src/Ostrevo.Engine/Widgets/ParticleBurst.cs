/*
 * Simulates and draws short-lived particles kept in one list, in the node's local space. Emit
 * fills the list, Update ages and moves the entries and drops the expired ones, and Draw turns the
 * rest into fading quads. Emit has to come before the first Update that runs with Started true, as
 * Burst arranges, because an empty list then destroys the node unless DestroyWhenDone is off.
 */
using System.Numerics;

namespace Ostrevo.Engine;

/// <summary>
/// A burst of small pictures flying out from the node's centre and fading; the burst removes itself
/// from the scene when its last particle is gone.
/// </summary>
public sealed class ParticleBurst : Behaviour
{
    private struct P { public Vector2 Pos, Vel; public float Life, Age, Spin, Angle; }
    private readonly List<P> _ps = new();
    public Sprite? Sprite;
    public Color Color = Color.White;
    public float ParticleSize = 48;
    public float Gravity = 1400;
    public bool DestroyWhenDone = true;

    /// <summary>Starts <paramref name="count"/> particles with speeds up to <paramref name="speed"/>.</summary>
    public void Emit(int count, float speed = 900, float life = 1.2f, Random? rng = null)
    {
        rng ??= Random.Shared;
        for (int i = 0; i < count; i++)
        {
            var a = (float)(rng.NextDouble() * MathF.PI * 2);
            var s = speed * (0.4f + 0.6f * (float)rng.NextDouble());
            // With speed 900, s lies between 360 and 900, and the 450 subtracted shifts the
            // vertical velocity to roughly -1350 to 450, against the positive Gravity that Update
            // adds.
            _ps.Add(new P { Vel = new Vector2(MathF.Cos(a) * s, MathF.Sin(a) * s - speed * 0.5f), Life = life * (0.7f + 0.3f * (float)rng.NextDouble()), Spin = (float)(rng.NextDouble() * 720 - 360) });
        }
    }

    public int Alive => _ps.Count;

    public override void Update()
    {
        float dt = Runtime.Clock.DeltaTime;
        // Runs backwards so that RemoveAt shifts only entries already handled.
        for (int i = _ps.Count - 1; i >= 0; i--)
        {
            var p = _ps[i];
            p.Age += dt;
            if (p.Age >= p.Life) { _ps.RemoveAt(i); continue; }
            p.Vel.Y += Gravity * dt;
            p.Pos += p.Vel * dt;
            p.Angle += p.Spin * dt;
            // P is a struct, so p is a copy and its changes are lost unless stored back.
            _ps[i] = p;
        }
        if (_ps.Count == 0 && DestroyWhenDone && Started) Node.Destroy();
    }

    public override void Draw(IRenderer r, in DrawContext ctx)
    {
        foreach (var p in _ps)
        {
            float a = 1 - p.Age / p.Life;
            // Rotation comes first so that a quad turns about its own centre, not the node's.
            var m = Matrix3x2.CreateRotation(p.Angle * MathF.PI / 180) * Matrix3x2.CreateTranslation(p.Pos) * ctx.World;
            var h = ParticleSize / 2;
            r.DrawQuad(Sprite, Quad.FromRect(new RectF(-h, -h, ParticleSize, ParticleSize), m), Color.WithAlpha(Color.Alpha * a * ctx.Alpha), new RectF(0, 0, 1, 1));
        }
    }

    /// <summary>Makes a burst under a parent at a world point.</summary>
    public static ParticleBurst Burst(Node parent, Vector2 world, int count, Sprite? sprite, Color? color = null)
    {
        var n = parent.CreateChild("Burst");
        n.SizeDelta = Vector2.Zero;
        n.Position = world;
        var b = n.Add(new ParticleBurst { Sprite = sprite, Color = color ?? Color.White });
        b.Emit(count);
        return b;
    }
}
