using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Store;

/// <summary>The small flying coin and its flight along a path, shared by the lobby bonus and the bonus wheel.</summary>
public static class CoinFlight
{
    public const int Coins = 14;
    public const float Spacing = 0.1f;

    /// <summary>The coin template: a small gold coin picture.</summary>
    public static Node BuildCoin(Node parent)
    {
        var n = UiKit.Node(parent, "FlyingCoin", 0, 0, 90, 90);
        var art = UiKit.Art("coin");
        n.Add(new Image(art) { Color = art == null ? UiKit.Gold : Color.White, CornerRadius = art == null ? 45 : 0, Raycast = false });
        return n;
    }

    /// <summary>The point a fraction <paramref name="t"/> along a polyline.</summary>
    public static Vector2 Along(IReadOnlyList<Vector2> path, float t)
    {
        if (path.Count == 0) return Vector2.Zero;
        if (path.Count == 1 || t <= 0) return path[0];
        if (t >= 1) return path[^1];
        float f = t * (path.Count - 1);
        int i = (int)f;
        return Vector2.Lerp(path[i], path[i + 1], f - i);
    }

    /// <summary>Four control points to a path of <paramref name="segments"/> points on their cubic Bezier curve.</summary>
    public static List<Vector2> Curve(IReadOnlyList<Vector2> controls, int segments = 20) =>
        GS.AddCurve(controls.Select(p => new Vector3(p, 0)).ToList(), segments).Select(p => new Vector2(p.X, p.Y)).ToList();

    /// <summary>
    /// Launches one coin: made inside <paramref name="parent"/> at the path's first point (world positions),
    /// it flies along the path in 2 s, scaling to <paramref name="endScale"/>, and turns about its vertical
    /// axis to 80° and back; it is destroyed after <paramref name="life"/> seconds, or at the end of its flight.
    /// </summary>
    public static Node Launch(Prefab coin, Node parent, IReadOnlyList<Vector2> path, float startScale, float endScale, float? life)
    {
        var n = coin.Instantiate(parent);
        var points = path.ToArray();
        float size = startScale, turn = 0;
        // the turn about the vertical axis shows as the coin's width narrowing and widening again
        void Apply() => n.Scale = new Vector2(size * MathF.Cos(turn * MathF.PI / 180f), size);
        if (points.Length > 0) n.Position = points[0];
        Apply();
        var flight = Tweens.Value(n, 0f, 1f, 2f, t =>
        {
            n.Position = Along(points, t);
            size = startScale + (endScale - startScale) * t;
            Apply();
        });
        if (life == null) flight.OnComplete(() => n.Destroy());
        Tweens.Value(n, 0f, 80f, 0.4f, d => { turn = d; Apply(); }).SetEase(Ease.InExpo).OnComplete(() =>
        {
            Tweens.Value(n, 80f, 0f, 0.8f, d => { turn = d; Apply(); });
            if (life is float l) Tweens.Value(n, 0f, 1f, l, _ => { }).OnComplete(() => n.Destroy());
        });
        return n;
    }
}
