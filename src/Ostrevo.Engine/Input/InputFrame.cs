using System.Numerics;

namespace Ostrevo.Engine;

/// <summary>What a host read from the devices in one frame.</summary>
public sealed class InputFrame
{
    public static readonly InputFrame Empty = new();
    /// <summary>Pointer in virtual units; null when outside the game area.</summary>
    public Vector2? Pointer;
    public bool ButtonDown;   // pressed this frame
    public bool ButtonUp;     // released this frame
    public bool ButtonHeld;
    public float Wheel;
    public string TypedText = "";
    public List<(Key key, bool ctrl)> Keys = new();
    /// <summary>The back key (Escape) went down this frame.</summary>
    public bool BackPressed;
}
