/*
 * Holds device state as plain properties and sets that a script fills in and the IRawInput reader
 * queries. NextFrame then drops the one-frame edges, while MouseDown, Down and unread Chars carry
 * over.
 */
using System.Numerics;
using Ostrevo.Engine;
using Raylib_cs;

namespace Ostrevo.Tests.Window;

/// <summary>Scripted device state for the input builder.</summary>
internal sealed class ScriptedInput : IRawInput
{
    public Vector2 MousePosition { get; set; }
    public bool MousePressed { get; set; }
    public bool MouseReleased { get; set; }
    public bool MouseDown { get; set; }
    public float Wheel { get; set; }
    public bool PointerInWindow { get; set; } = true;
    public Queue<int> Chars { get; } = new();
    public HashSet<KeyboardKey> Pressed { get; } = new();
    public HashSet<KeyboardKey> Repeated { get; } = new();
    public HashSet<KeyboardKey> Down { get; } = new();
    /// <summary>
    /// Returns 0 once the queue is empty, so a reader can loop until 0.
    /// </summary>
    public int NextChar() => Chars.Count > 0 ? Chars.Dequeue() : 0;
    public bool KeyPressed(KeyboardKey key) => Pressed.Contains(key);
    public bool KeyRepeated(KeyboardKey key) => Repeated.Contains(key);
    public bool KeyDown(KeyboardKey key) => Down.Contains(key) || Pressed.Contains(key);

    /// <summary>The next frame: edges clear, held keys stay held.</summary>
    public void NextFrame()
    {
        // Must come before Pressed.Clear, or a key pressed this frame would not stay held.
        Down.UnionWith(Pressed);
        Pressed.Clear();
        Repeated.Clear();
        MousePressed = MouseReleased = false;
        Wheel = 0;
    }
}
