/*
 * Drives a text field with clicks, typed text and key presses from a headless host, then checks
 * its text, caret, events and views. The constructor builds a field with a text view and a
 * placeholder for each test. The clipboard source is static and outlives a test, so Dispose clears
 * it.
 */
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Engine;

public sealed class InputFieldTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Node _node;
    private readonly InputField _field;
    private readonly Text _view, _placeholder;

    public InputFieldTests()
    {
        _node = Kit.Box(_host.Root, "Name", 0, 0, 600, 100);
        _view = _node.CreateChild("Text").Stretch().Add(new Text("", 40) { Align = HAlign.Left });
        _placeholder = _node.CreateChild("Placeholder").Stretch().Add(new Text("Your name"));
        _field = _node.Add(new InputField { TextView = _view, Placeholder = _placeholder });
    }

    public void Dispose() => InputField.ClipboardSource = null;

    [Fact]
    public void Typing_and_editing_keys_move_the_caret()
    {
        Assert.True(_placeholder.Node.Active);
        _host.Click(_node);
        Assert.True(_field.IsFocused);
        // Focus alone hides the placeholder, before any text is typed.
        Assert.False(_placeholder.Node.Active);

        _host.Type("abc");
        Assert.Equal(("abc", 3), (_field.TextValue, _field.Caret));
        // The caret goes from 3 to 1, so Backspace removes the a and leaves the caret at 0 in
        // front of bc.
        _host.Press(Key.Left);
        _host.Press(Key.Left);
        _host.Press(Key.Backspace);
        Assert.Equal(("bc", 0), (_field.TextValue, _field.Caret));
        _host.Press(Key.Backspace); // nothing before the caret
        _host.Type("X\t");           // control characters are dropped
        Assert.Equal(("Xbc", 1), (_field.TextValue, _field.Caret));
        // Takes the b after the caret and leaves Xc. Home and Right then put the caret at 1.
        _host.Press(Key.Delete);
        _host.Press(Key.End);
        _host.Press(Key.Delete);     // nothing after the caret
        _host.Press(Key.Home);
        _host.Press(Key.Right);
        Assert.Equal(("Xc", 1), (_field.TextValue, _field.Caret));
    }

    [Fact]
    public void Enter_submits_and_a_click_elsewhere_ends_the_edit()
    {
        var submitted = new List<string>();
        var ended = new List<string>();
        _field.Submit += submitted.Add;
        _field.EndEdit += ended.Add;
        _host.Click(_node);
        _host.Type("Ann");
        _host.Press(Key.Enter);
        Assert.Equal(new[] { "Ann" }, submitted);
        // Enter raises both events and drops the focus as well.
        Assert.Equal(new[] { "Ann" }, ended);
        Assert.False(_field.IsFocused);
        _host.Type("more"); // no focus, no typing
        Assert.Equal("Ann", _field.TextValue);

        _host.Click(_node);
        _host.ClickAt(new Vector2(10, 10));
        Assert.False(_field.IsFocused);
        // Leaving by a click ends the edit a second time, although the text has not changed since
        // Enter.
        Assert.Equal(2, ended.Count);
    }

    [Fact]
    public void The_character_limit_holds_for_typing_paste_and_assignment()
    {
        _field.CharacterLimit = 5;
        _host.Click(_node);
        _host.Type("abcdefgh");
        Assert.Equal("abcde", _field.TextValue);
        _field.TextValue = "1234567";
        Assert.Equal("12345", _field.TextValue);
        // Makes room for one character, so just the x of the three pasted ones fits. It also shows
        // that the assignment left the caret at the end.
        _host.Press(Key.Backspace);
        InputField.ClipboardSource = () => "xyz";
        _host.Press(Key.Paste);
        Assert.Equal("1234x", _field.TextValue);
    }

    [Fact]
    public void Paste_reads_the_clipboard_source_on_one_line()
    {
        InputField.ClipboardSource = () => "line one\r\nline two";
        _host.Click(_node);
        _host.Type("> ");
        _host.Press(Key.Paste);
        // The pair \r\n turns into one space, not two.
        Assert.Equal("> line one line two", _field.TextValue);
        // A source that returns null pastes nothing and leaves the text alone.
        InputField.ClipboardSource = () => null;
        _host.Press(Key.Paste);
        Assert.Equal("> line one line two", _field.TextValue);
    }

    /// <summary>
    /// The minus counts only as the first character, so 1-2 loses it and --5 keeps one. In 4.5e1
    /// the point and the e are dropped, which leaves 451.
    /// </summary>
    [Theory]
    [InlineData("-12a3", "-123")]
    [InlineData("1-2", "12")]
    [InlineData("--5", "-5")]
    [InlineData("4.5e1", "451")]
    public void Integer_content_keeps_digits_and_one_leading_minus(string typed, string expected)
    {
        _field.ContentType = InputContent.Integer;
        _host.Click(_node);
        _host.Type(typed);
        Assert.Equal(expected, _field.TextValue);
    }

    [Fact]
    public void Integer_content_refuses_anything_in_front_of_the_minus()
    {
        _field.ContentType = InputContent.Integer;
        _field.TextValue = "-12";
        _host.Click(_node);
        _host.Press(Key.Home);
        // The caret stands before the existing minus, where a second minus or a digit would give
        // --12 or 7-12. Both are refused.
        _host.Type("-");
        _host.Type("7");
        Assert.Equal("-12", _field.TextValue);
        // With the minus deleted the caret is still at 0, so a new minus is accepted there.
        _host.Press(Key.Delete);
        Assert.Equal("12", _field.TextValue);
        _host.Type("-");
        Assert.Equal("-12", _field.TextValue);
    }

    [Fact]
    public void The_view_shows_the_typed_text_literally_and_never_the_caret()
    {
        _host.Click(_node);
        _host.Type("<b>Zed</b>");
        // Four steps of 0.25 cover a second, so the view is read at several points of the
        // blinking.
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal("<b>Zed</b>", _view.PlainText);
            _host.Step(0.25);
        }
        _field.ContentType = InputContent.Password;
        _field.TextValue = "secret";
        // One star stands for each of the six characters.
        Assert.Equal("******", _view.PlainText);
    }

    [Fact]
    public void The_caret_blinks_as_a_drawn_line_while_focused()
    {
        var r = new NullRenderer();
        // The renderer's counter is reset before the draw, so the result is the quads of a single
        // pass.
        int Drawn() { r.Quads = 0; _host.Runtime.Draw(r); return r.Quads; }
        _host.Click(_node);
        _host.Type("abc");
        // Waits up to a second for the lit phase, so the test does not depend on the blink period.
        Assert.True(_host.StepUntil(() => _field.CaretVisible, 1));
        var lit = Drawn();
        Assert.True(_host.StepUntil(() => !_field.CaretVisible, 1));
        // The scene is otherwise the same, so the one missing quad is the caret.
        Assert.Equal(lit - 1, Drawn());
        _field.Deactivate();
        Assert.False(_field.CaretVisible);
    }

    [Fact]
    public void A_non_interactable_field_takes_no_focus()
    {
        _field.Interactable = false;
        _host.Click(_node);
        _host.Type("x");
        Assert.False(_field.IsFocused);
        Assert.Equal("", _field.TextValue);
    }
}
