namespace Ostrevo.Engine;

/// <summary>A drawn component with a colour (a tint for pictures).</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    /// <summary>Whether the pointer hits it.</summary>
    public bool Raycast = true;
    public override bool RaycastTarget => Raycast;
}
