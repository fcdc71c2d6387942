/*
 * Feeds scripted keyboard, mouse and character input to InputFrameBuilder.Build and checks the
 * frame it makes for the engine. Every test fills a ScriptedInput of its own, builds one frame
 * with the shared letterbox and reads the keys, text, pointer and button states. Tests about two
 * frames in a row call NextFrame between the builds, so that the second one starts without the
 * first one's presses.
 */
using System.Numerics;
using Ostrevo.Engine;
using Raylib_cs;

namespace Ostrevo.Tests.Window;

public sealed class InputFrameBuilderTests
{
    /// <summary>
    /// At this window size one window pixel is two virtual units and there are no bars: (270, 480)
    /// becomes (540, 960).
    /// </summary>
    private static readonly Letterbox Box = Letterbox.Fit(540, 960);

    [Fact]
    public void Escape_is_the_back_key_once_per_press_even_while_it_repeats()
    {
        var raw = new ScriptedInput();
        raw.Pressed.Add(KeyboardKey.Escape);
        var first = InputFrameBuilder.Build(raw, Box);
        raw.NextFrame();
        // The key counts as repeating now, not as pressed. Other editing keys would be delivered
        // again, but a back key that repeated could leave several screens in one long press.
        raw.Repeated.Add(KeyboardKey.Escape);
        var held = InputFrameBuilder.Build(raw, Box);
        Assert.True(first.BackPressed);
        Assert.Contains((Key.Escape, false), first.Keys);
        Assert.False(held.BackPressed);
        Assert.Empty(held.Keys);
    }

    /// <summary>
    /// Each row is one frame, so a shortcut needs its modifier among the held keys and its letter
    /// among the pressed ones; a letter that only repeats does not fire it.
    /// </summary>
    public static TheoryData<KeyboardKey[], KeyboardKey[], KeyboardKey[], Key[]> KeyCases => new()
    {
        // held, pressed this frame, repeating this frame → keys delivered
        { Array.Empty<KeyboardKey>(), new[] { KeyboardKey.Backspace }, Array.Empty<KeyboardKey>(), new[] { Key.Backspace } },
        { new[] { KeyboardKey.Left }, Array.Empty<KeyboardKey>(), new[] { KeyboardKey.Left }, new[] { Key.Left } },   // repeat
        { new[] { KeyboardKey.Left }, Array.Empty<KeyboardKey>(), Array.Empty<KeyboardKey>(), Array.Empty<Key>() },                   // held, no repeat yet
        { new[] { KeyboardKey.LeftControl }, new[] { KeyboardKey.V }, Array.Empty<KeyboardKey>(), new[] { Key.Paste } },
        { new[] { KeyboardKey.RightControl }, new[] { KeyboardKey.A }, Array.Empty<KeyboardKey>(), new[] { Key.SelectAll } },
        { new[] { KeyboardKey.LeftControl, KeyboardKey.V }, Array.Empty<KeyboardKey>(), new[] { KeyboardKey.V }, Array.Empty<Key>() }, // no repeated paste
        { Array.Empty<KeyboardKey>(), new[] { KeyboardKey.V }, Array.Empty<KeyboardKey>(), Array.Empty<Key>() },                      // a plain v is text, not a key
        { new[] { KeyboardKey.LeftShift }, new[] { KeyboardKey.Insert }, Array.Empty<KeyboardKey>(), new[] { Key.Paste } },
        { Array.Empty<KeyboardKey>(), new[] { KeyboardKey.KpEnter, KeyboardKey.Delete }, Array.Empty<KeyboardKey>(), new[] { Key.Delete, Key.Enter } },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Editing_keys_repeat_and_shortcuts_fire_once(KeyboardKey[] held, KeyboardKey[] pressed, KeyboardKey[] repeated, Key[] expected)
    {
        var raw = new ScriptedInput();
        raw.Down.UnionWith(held);
        raw.Pressed.UnionWith(pressed);
        raw.Repeated.UnionWith(repeated);
        var f = InputFrameBuilder.Build(raw, Box);
        // Both sides are sorted because the order within a frame is not part of the rule; a key
        // delivered twice would still fail.
        Assert.Equal(expected.OrderBy(k => k), f.Keys.Select(k => k.key).OrderBy(k => k));
        Assert.False(f.BackPressed);
    }

    [Fact]
    public void Typed_characters_become_text_without_control_characters()
    {
        var raw = new ScriptedInput();
        // Characters arrive as code points. 0x7F and 0x08 are control characters and are dropped;
        // 0x1F600 is above 0xFFFF and has to become a surrogate pair, two chars in the string.
        foreach (var c in new[] { 'R', 'ā', 0x7F, 0x08, 0x20B9, 0x1F600, ' ' }) raw.Chars.Enqueue(c);
        Assert.Equal("Rā₹😀 ", InputFrameBuilder.Build(raw, Box).TypedText);
    }

    [Fact]
    public void Letters_typed_with_ctrl_held_are_shortcuts_not_text()
    {
        var raw = new ScriptedInput();
        raw.Down.Add(KeyboardKey.LeftControl);
        raw.Chars.Enqueue('v');
        Assert.Equal("", InputFrameBuilder.Build(raw, Box).TypedText);
    }

    [Fact]
    public void The_pointer_is_in_virtual_units_and_absent_off_the_game_area()
    {
        var raw = new ScriptedInput { MousePosition = new Vector2(270, 480), MousePressed = true, MouseDown = true, Wheel = -1 };
        var f = InputFrameBuilder.Build(raw, Box);
        Assert.Equal(new Vector2(540, 960), f.Pointer);
        Assert.True(f.ButtonDown && f.ButtonHeld && !f.ButtonUp);
        Assert.Equal(-1, f.Wheel);

        raw.NextFrame();
        // The game area ends at x = 540, so 600 lies beside it and yields no pointer.
        raw.MousePosition = new Vector2(600, 480);
        raw.MouseReleased = true;
        raw.MouseDown = false;
        var outside = InputFrameBuilder.Build(raw, Box);
        Assert.Null(outside.Pointer);
        Assert.True(outside.ButtonUp); // a release off the game area still ends the press
    }

    [Theory]
    [InlineData(true, false, false, true)]   // resting over the window
    [InlineData(false, false, false, false)] // gone elsewhere: its last place is no pointer
    [InlineData(false, true, false, true)]   // dragging past the edge: the press goes on
    [InlineData(false, false, true, true)]   // released there: the release still lands
    public void A_pointer_that_left_the_window_is_no_pointer_unless_a_button_holds_it(bool inWindow, bool down, bool released, bool present)
    {
        var raw = new ScriptedInput { MousePosition = new Vector2(100, 200), PointerInWindow = inWindow, MouseDown = down, MouseReleased = released };
        var f = InputFrameBuilder.Build(raw, Box);
        // The scale of two turns (100, 200) into (200, 400) when the pointer counts as present.
        Assert.Equal(present ? new Vector2(200, 400) : null, f.Pointer);
        Assert.Equal(released, f.ButtonUp);
    }
}
