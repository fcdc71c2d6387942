using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Engine;

/// <summary>Small builders shared by the engine tests.</summary>
internal static class Kit
{
    /// <summary>A child with a raycast image, placed by its centre relative to the parent's centre.</summary>
    public static Node Box(Node parent, string name, float x, float y, float w, float h)
    {
        var n = parent.CreateChild(name).At(x, y, w, h);
        n.Add(new Image(Color.White));
        return n;
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void Near(float expected, float actual, float tolerance = 1e-3f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
