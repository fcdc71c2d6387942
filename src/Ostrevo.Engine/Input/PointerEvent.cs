using System.Numerics;

namespace Ostrevo.Engine;

/// <summary>One pointer event, delivered to the nearest handler on the hit node or its ancestors.</summary>
public sealed class PointerEvent
{
    /// <summary>Pointer place in world (virtual screen) units.</summary>
    public Vector2 Position;
    /// <summary>Movement since the previous event of the drag.</summary>
    public Vector2 Delta;
    public Vector2 PressPosition;
    /// <summary>Clicks in a row on the same node, each within <see cref="InputSystem.MultiClickSeconds"/> of the last.</summary>
    public int ClickCount;
    /// <summary>Real time of the event.</summary>
    public double Time;
    public bool ButtonHeld;
    /// <summary>The node under the pointer (the raw hit, before bubbling).</summary>
    public Node? Hit;
    public float Wheel;
}
