using Ostrevo.Engine;

namespace Ostrevo.Tests.Support;

/// <summary>Where a node stands in the scene tree.</summary>
public static class NodeTree
{
    /// <summary>The node is <paramref name="ancestor"/> itself or lies somewhere under it.</summary>
    public static bool Within(Node n, Node? ancestor)
    {
        for (var p = n; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }
}
