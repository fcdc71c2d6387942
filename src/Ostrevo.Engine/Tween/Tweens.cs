using System.Numerics;

namespace Ostrevo.Engine;

/// <summary>Factory of the tweens the game uses. Each targets a node, which owns the tween.</summary>
public static class Tweens
{
    // At the end of a curve the value is the target itself, not a float sum that misses it by a hair.
    private static float L(float from, float to, float v) => v == 1f ? to : from + (to - from) * v;
    private static Vector2 L(Vector2 from, Vector2 to, float v) => v == 1f ? to : Vector2.Lerp(from, to, v);

    private static TweenManager Mgr(Node? n) => (n?.Runtime ?? Runtime.Current ?? throw new InvalidOperationException("no runtime")).Tweens;

    private static Tween Make(Node node, float duration, Action begin, Action<float> apply)
    {
        var t = new Tween { Owner = node, Target = node, Begin = begin, Apply = apply };
        t.SetDuration(duration);
        return Mgr(node).Add(t);
    }

    /// <summary>Moves the node's pivot in world space.</summary>
    public static Tween Move(Node node, Vector2 to, float duration = Tween.DefaultDuration)
    {
        Vector2 from = default;
        return Make(node, duration, () => from = node.Position, v => node.Position = L(from, to, v));
    }

    /// <summary>Moves the node in its parent's space.</summary>
    public static Tween MoveLocal(Node node, Vector2 to, float duration = Tween.DefaultDuration)
    {
        Vector2 from = default;
        return Make(node, duration, () => from = node.LocalPosition, v => node.LocalPosition = L(from, to, v));
    }

    public static Tween MoveX(Node node, float x, float duration = Tween.DefaultDuration)
    {
        Vector2 from = default;
        return Make(node, duration, () => from = node.Position, v => node.Position = new Vector2(L(from.X, x, v), node.Position.Y));
    }

    public static Tween MoveLocalX(Node node, float x, float duration = Tween.DefaultDuration)
    {
        Vector2 from = default;
        return Make(node, duration, () => from = node.LocalPosition, v => node.LocalPosition = new Vector2(L(from.X, x, v), node.LocalPosition.Y));
    }

    public static Tween MoveLocalY(Node node, float y, float duration = Tween.DefaultDuration)
    {
        Vector2 from = default;
        return Make(node, duration, () => from = node.LocalPosition, v => node.LocalPosition = new Vector2(node.LocalPosition.X, L(from.Y, y, v)));
    }

    public static Tween Scale(Node node, Vector2 to, float duration = Tween.DefaultDuration)
    {
        Vector2 from = default;
        return Make(node, duration, () => from = node.Scale, v => node.Scale = L(from, to, v));
    }

    public static Tween Scale(Node node, float to, float duration = Tween.DefaultDuration) => Scale(node, new Vector2(to, to), duration);

    /// <summary>Turns to an absolute rotation in degrees.</summary>
    public static Tween Rotate(Node node, float toDegrees, float duration = Tween.DefaultDuration)
    {
        float from = 0;
        return Make(node, duration, () => from = node.Rotation, v => node.Rotation = L(from, toDegrees, v));
    }

    /// <summary>Turns by an amount of degrees from wherever the node is when the tween starts.</summary>
    public static Tween RotateBy(Node node, float degrees, float duration = Tween.DefaultDuration)
    {
        float from = 0;
        return Make(node, duration, () => from = node.Rotation, v => node.Rotation = from + degrees * v);
    }

    /// <summary>A float from one value to another, handed to a setter every step.</summary>
    public static Tween Value(Node owner, float from, float to, float duration, Action<float> set) =>
        Make(owner, duration, () => { }, v => set(L(from, to, v)));

    /// <summary>A vector from one value to another.</summary>
    public static Tween Value(Node owner, Vector2 from, Vector2 to, float duration, Action<Vector2> set) =>
        Make(owner, duration, () => { }, v => set(L(from, to, v)));

    /// <summary>Fades the node's canvas group (added when missing) to an alpha.</summary>
    public static Tween Alpha(Node node, float to, float duration = Tween.DefaultDuration)
    {
        var g = node.GetOrAdd<CanvasGroup>();
        float from = 0;
        return Make(node, duration, () => from = g.Alpha, v => g.Alpha = L(from, to, v));
    }

    /// <summary>Fades from a given alpha to another.</summary>
    public static Tween Alpha(Node node, float from, float to, float duration)
    {
        var g = node.GetOrAdd<CanvasGroup>();
        return Make(node, duration, () => g.Alpha = from, v => g.Alpha = L(from, to, v));
    }

    /// <summary>Fades an image or text colour's alpha.</summary>
    public static Tween ColorAlpha(Graphic g, float to, float duration = Tween.DefaultDuration)
    {
        float from = 0;
        return Make(g.Node, duration, () => from = g.Color.Alpha, v => g.Color = g.Color.WithAlpha(L(from, to, v)));
    }

    public static Tween Color(Graphic g, Color to, float duration = Tween.DefaultDuration)
    {
        Color from = default;
        return Make(g.Node, duration, () => from = g.Color, v => g.Color = Engine.Color.Lerp(from, to, v));
    }

    /// <summary>A scale shake around the current scale that ends where it began.</summary>
    public static Tween PunchScale(Node node, Vector2 punch, float duration = Tween.DefaultDuration)
    {
        Vector2 from = default;
        var t = Make(node, duration, () => from = node.Scale, v => node.Scale = from + punch * v);
        t.SetEase(Ease.Punch);
        return t;
    }

    /// <summary>Waits, then calls: a tween with nothing to animate.</summary>
    public static Tween DelayedCall(Node owner, float seconds, Action a)
    {
        var t = Make(owner, seconds, () => { }, _ => { });
        t.SetEase(Ease.Linear).OnComplete(a);
        return t;
    }

    public static void CancelAll(Node node) => Mgr(node).CancelOwned(node);
    public static bool IsTweening(Node node) => Mgr(node).IsTweening(node);
}
