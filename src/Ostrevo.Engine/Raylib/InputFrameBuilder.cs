using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Ostrevo.Engine;

/// <summary>The device state a frame's input is read from (the window, or a script in tests).</summary>
public interface IRawInput
{
    /// <summary>Mouse position in window pixels.</summary>
    Vector2 MousePosition { get; }
    bool MousePressed { get; }
    bool MouseReleased { get; }
    bool MouseDown { get; }
    float Wheel { get; }
    /// <summary>
    /// The pointer is over the window. While it is elsewhere (and no button is held) the window takes no
    /// pointer: nothing is hit-tested, a still frame costs nothing for it.
    /// </summary>
    bool PointerInWindow => true;
    /// <summary>The next typed character (a Unicode code point), 0 when none is left this frame.</summary>
    int NextChar();
    /// <summary>The key went down this frame.</summary>
    bool KeyPressed(KeyboardKey key);
    /// <summary>The key is held and the system's key repeat fired this frame.</summary>
    bool KeyRepeated(KeyboardKey key);
    bool KeyDown(KeyboardKey key);
}

/// <summary>Turns raw device state into the runtime's <see cref="InputFrame"/>.</summary>
public static class InputFrameBuilder
{
    // Editing keys act on the press and again on every system repeat while held.
    private static readonly (KeyboardKey Raw, Key Key)[] EditingKeys =
    {
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Tab, Key.Tab),
    };

    // Shortcuts act once per press.
    private static readonly (KeyboardKey Raw, Key Key)[] CtrlShortcuts =
    {
        (KeyboardKey.V, Key.Paste), (KeyboardKey.C, Key.Copy), (KeyboardKey.A, Key.SelectAll),
    };

    public static InputFrame Build(IRawInput raw, Letterbox box)
    {
        var f = new InputFrame
        {
            // a held button keeps its drag going past the window's edge (the system reports it there)
            Pointer = raw.PointerInWindow || raw.MouseDown || raw.MouseReleased ? box.ToVirtual(raw.MousePosition) : null,
            ButtonDown = raw.MousePressed,
            ButtonUp = raw.MouseReleased,
            ButtonHeld = raw.MouseDown,
            Wheel = raw.Wheel,
        };

        bool ctrl = raw.KeyDown(KeyboardKey.LeftControl) || raw.KeyDown(KeyboardKey.RightControl);
        bool shift = raw.KeyDown(KeyboardKey.LeftShift) || raw.KeyDown(KeyboardKey.RightShift);

        StringBuilder? typed = null;
        for (int guard = 0; guard < 256; guard++)
        {
            int cp = raw.NextChar();
            if (cp == 0) break;
            // control characters never become text; with Ctrl held a letter is a shortcut, not text
            if (cp < 32 || cp == 127 || (cp >= 0x80 && cp < 0xA0) || ctrl || !Rune.IsValid(cp)) continue;
            (typed ??= new StringBuilder()).Append(new Rune(cp).ToString());
        }
        if (typed != null) f.TypedText = typed.ToString();

        foreach (var (rawKey, key) in EditingKeys)
            if (raw.KeyPressed(rawKey) || raw.KeyRepeated(rawKey)) f.Keys.Add((key, ctrl));
        if (ctrl)
        {
            foreach (var (rawKey, key) in CtrlShortcuts)
                if (raw.KeyPressed(rawKey)) f.Keys.Add((key, true));
        }
        if (shift && raw.KeyPressed(KeyboardKey.Insert)) f.Keys.Add((Key.Paste, true));

        // the back key: once per press, never on repeat
        if (raw.KeyPressed(KeyboardKey.Escape))
        {
            f.BackPressed = true;
            f.Keys.Add((Key.Escape, ctrl));
        }
        return f;
    }
}
