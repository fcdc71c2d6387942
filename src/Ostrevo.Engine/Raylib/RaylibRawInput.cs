/*
 * Passes each query straight to raylib's global input state and stores nothing, so a press or
 * release reads the same until raylib next polls events.
 */
using System.Numerics;
using Raylib_cs;

namespace Ostrevo.Engine;

/// <summary>Reads the window's devices through raylib.</summary>
internal sealed class RaylibRawInput : IRawInput
{
    public Vector2 MousePosition => Raylib.GetMousePosition();
    public bool MousePressed => Raylib.IsMouseButtonPressed(MouseButton.Left);
    public bool MouseReleased => Raylib.IsMouseButtonReleased(MouseButton.Left);
    public bool MouseDown => Raylib.IsMouseButtonDown(MouseButton.Left);
    public float Wheel => Raylib.GetMouseWheelMove();
    public bool PointerInWindow => Raylib.IsCursorOnScreen();
    /// <summary>
    /// Each call removes one code point from raylib's queue; 0 means it is empty.
    /// </summary>
    public int NextChar() => Raylib.GetCharPressed();
    public bool KeyPressed(KeyboardKey key) => Raylib.IsKeyPressed(key);
    /// <summary>
    /// True on auto-repeat only; the first press shows in KeyPressed.
    /// </summary>
    public bool KeyRepeated(KeyboardKey key) => Raylib.IsKeyPressedRepeat(key);
    public bool KeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);
}
