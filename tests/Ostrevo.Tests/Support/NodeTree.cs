using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Support;

/// <summary>Where a node stands in the scene tree and on the screen.</summary>
public static class NodeTree
{
    /// <summary>The node is <paramref name="ancestor"/> itself or lies somewhere under it.</summary>
    public static bool Within(Node n, Node? ancestor)
    {
        for (var p = n; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Runs frames until the node's corners stop moving, at most <paramref name="maxFrames"/>: a
    /// control still moving in (a popup growing, a panel sliding) can leave the pointer between a
    /// click's press and its release.
    /// </summary>
    public static void WaitStill(Node node, Action frame, int maxFrames = 30)
    {
        (Vector2, Vector2) Corners()
        {
            var r = node.LocalRect;
            return (node.LocalToWorld(new Vector2(r.X, r.Y)), node.LocalToWorld(new Vector2(r.Right, r.Bottom)));
        }
        for (var i = 0; i < maxFrames; i++)
        {
            var (a, b) = Corners();
            frame();
            var (a2, b2) = Corners();
            if (Vector2.Distance(a, a2) <= 0.5f && Vector2.Distance(b, b2) <= 0.5f) return;
        }
    }
}
