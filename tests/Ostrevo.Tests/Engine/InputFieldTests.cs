using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Engine;

public class ButtonAndToggleTests
{
    private readonly HeadlessHost _host = new();

    [Fact]
    public void A_button_calls_its_handler_with_its_key_only_while_interactable_and_active()
    {
        var keys = new List<string>();
        var node = Kit.Box(_host.Root, "Ok", 0, 0, 200, 100);
        var b = node.Add(new Button("ok", keys.Add));
        int plain = 0;
        b.OnClick = () => plain++;

        _host.Click(node);
        Assert.Equal(new[] { "ok" }, keys);
        Assert.Equal(1, plain);

        b.Interactable = false;
        _host.Click(node);
        b.Press();
        Assert.Single(keys);
        Assert.True(node.Get<Image>()!.Color.R < 200, "a disabled button shows dimmed");

        b.Interactable = true;
        node.Active = false;
        b.Press();
        Assert.Single(keys);
        node.Active = true;
        b.Press();
        Assert.Equal(2, b.Clicks);
    }

    static readonly Color Face = new(70, 110, 170);

    public static TheoryData<string, Color?, Color> Rest => new()
    {
        // how the button was made, its explicit resting colour, the colour its face shows at rest
        { "its own colour", null, Face },
        { "a chosen colour", new Color(10, 200, 10), new Color(10, 200, 10) },
    };

    [Theory]
    [MemberData(nameof(Rest))]
    public void A_button_keeps_its_face_colour_and_only_darkens_it_while_held_or_dims_it_while_disabled(string kind, Color? normal, Color rest)
    {
        var node = _host.Root.CreateChild("Btn").At(0, 0, 300, 110);
        var face = node.Add(new Image(Face));
        var b = node.Add(new Button { NormalColor = normal });
        _host.Frame();
        Assert.Equal(rest, face.Color);

        _host.PointerDown(HeadlessHost.CenterOf(node));
        Assert.True(face.Color.R + face.Color.G + face.Color.B < rest.R + rest.G + rest.B, kind + ": held shows darker");
        _host.PointerUp(HeadlessHost.CenterOf(node));
        Assert.Equal(rest, face.Color);

        b.Interactable = false;
        Assert.NotEqual(rest, face.Color);
        b.Interactable = true;
        Assert.Equal(rest, face.Color);
    }

    [Fact]
    public void A_face_colour_set_after_the_button_woke_stays_its_colour()
    {
        var node = _host.Root.CreateChild("Tab").At(0, 0, 300, 110);
        var face = node.Add(new Image(Face));
        var b = node.Add(new Button());
        var picked = new Color(200, 60, 60);
        face.Color = picked;
        b.Interactable = false;
        b.Interactable = true;
        Assert.Equal(picked, face.Color);
    }

    [Fact]
    public void A_toggle_flips_on_click_shows_its_mark_and_tells_listeners()
    {
        var node = Kit.Box(_host.Root, "Sound", 0, 0, 100, 100);
        var mark = node.CreateChild("Check");
        var t = node.Add(new Toggle { Checkmark = mark });
        var heard = new List<bool>();
        t.ValueChanged += heard.Add;
        Assert.False(mark.Active);

        _host.Click(node);
        Assert.True(t.IsOn);
        Assert.True(mark.Active);
        t.SetWithoutNotify(false);
        Assert.False(mark.Active);
        t.Interactable = false;
        _host.Click(node);
        Assert.False(t.IsOn);
        Assert.Equal(new[] { true }, heard);
    }
}

public class InputFieldTests : IDisposable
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
        Assert.False(_placeholder.Node.Active);

        _host.Type("abc");
        Assert.Equal(("abc", 3), (_field.TextValue, _field.Caret));
        _host.Press(Key.Left);
        _host.Press(Key.Left);
        _host.Press(Key.Backspace);
        Assert.Equal(("bc", 0), (_field.TextValue, _field.Caret));
        _host.Press(Key.Backspace); // nothing before the caret
        _host.Type("X\t");           // control characters are dropped
        Assert.Equal(("Xbc", 1), (_field.TextValue, _field.Caret));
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
        Assert.Equal(new[] { "Ann" }, ended);
        Assert.False(_field.IsFocused);
        _host.Type("more"); // no focus, no typing
        Assert.Equal("Ann", _field.TextValue);

        _host.Click(_node);
        _host.ClickAt(new Vector2(10, 10));
        Assert.False(_field.IsFocused);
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
        Assert.Equal("> line one line two", _field.TextValue);
        InputField.ClipboardSource = () => null;
        _host.Press(Key.Paste);
        Assert.Equal("> line one line two", _field.TextValue);
    }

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
        _host.Type("-");
        _host.Type("7");
        Assert.Equal("-12", _field.TextValue);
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
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal("<b>Zed</b>", _view.PlainText);
            _host.Step(0.25);
        }
        _field.ContentType = InputContent.Password;
        _field.TextValue = "secret";
        Assert.Equal("******", _view.PlainText);
    }

    [Fact]
    public void The_caret_blinks_as_a_drawn_line_while_focused()
    {
        var r = new NullRenderer();
        int Drawn() { r.Quads = 0; _host.Runtime.Draw(r); return r.Quads; }
        _host.Click(_node);
        _host.Type("abc");
        Assert.True(_host.StepUntil(() => _field.CaretVisible, 1));
        var lit = Drawn();
        Assert.True(_host.StepUntil(() => !_field.CaretVisible, 1));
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

public class GroupAndMaskTests
{
    private readonly HeadlessHost _host = new();

    [Fact]
    public void A_group_or_a_mask_counts_from_when_it_is_added_until_it_is_removed()
    {
        var panel = _host.Root.CreateChild("Panel").At(0, 0, 100, 100);
        panel.Add(new Image(Color.White));
        panel.CreateChild("Inner").At(0, 0, 50, 50).Add(new Image(Color.White));
        // the calls drawn, and how many of them under a clip
        (int Quads, int Clips) Drawn()
        {
            var list = new DrawList();
            list.Record(_host.Runtime);
            return (list.Count, Enumerable.Range(0, list.Count).Count(i => list[i].Clipped));
        }
        Assert.Equal((2, 0), Drawn());

        var group = panel.Add(new CanvasGroup { Alpha = 0 });
        Assert.Equal((0, 0), Drawn());
        var mask = panel.Add(new RectMask());
        group.DestroyComponent();
        Assert.Equal((2, 1), Drawn());
        mask.DestroyComponent();
        Assert.Equal((2, 0), Drawn());

        // a second group stays after the first goes
        panel.Add(new CanvasGroup { Alpha = 0 });
        panel.Add(new CanvasGroup { Alpha = 1 }).DestroyComponent();
        Assert.Equal((0, 0), Drawn());
    }
}

public class DropdownTests
{
    private readonly HeadlessHost _host = new();
    private readonly Node _node;
    private readonly Dropdown _dd;
    private readonly List<int> _changes = new();

    public DropdownTests()
    {
        _node = Kit.Box(_host.Root, "Server", 0, 0, 400, 90);
        var label = _node.CreateChild("Label").Stretch().Add(new Text());
        _dd = _node.Add(new Dropdown { Options = { "Live", "Test", "<b>Local</b>" }, Label = label });
        _dd.ValueChanged += _changes.Add;
        Kit.Box(_host.Root, "Below", 0, 150, 400, 200); // a later sibling where the list opens
    }

    [Fact]
    public void Choosing_an_entry_sets_the_value_and_closes_the_list()
    {
        _host.Click(_node);
        Assert.True(_dd.IsOpen);
        var item = _dd.ListNode!.Find("Item2")!;
        Assert.Same(item, _host.Runtime.HitTest(HeadlessHost.CenterOf(item)));
        _host.Click(item);
        Assert.False(_dd.IsOpen);
        Assert.Equal(2, _dd.Value);
        Assert.Equal(new[] { 2 }, _changes);
        Assert.Equal("<b>Local</b>", _dd.Label!.PlainText);
        Assert.Null(_host.FindNamed("DropdownList"));
    }

    [Fact]
    public void A_click_outside_or_on_the_dropdown_closes_without_a_choice()
    {
        _host.Click(_node);
        _host.ClickAt(new Vector2(50, 50));
        Assert.False(_dd.IsOpen);
        _host.Click(_node);
        _host.Click(_node);
        Assert.False(_dd.IsOpen);
        Assert.Empty(_changes);
        Assert.Equal("Live", _dd.Label!.PlainText);
    }

    [Fact]
    public void Every_open_entry_is_light_text_on_a_dark_face_and_the_chosen_one_stands_out()
    {
        _dd.Value = 1;
        _host.Click(_node);
        _host.Frame();
        var faces = new List<Color>();
        for (int i = 0; i < 3; i++)
        {
            var item = _dd.ListNode!.Find("Item" + i)!;
            var face = item.Get<Image>()!.Color;
            var text = item.Find("Label")!.Get<Text>()!.Color;
            int contrast = Math.Abs(face.R - text.R) + Math.Abs(face.G - text.G) + Math.Abs(face.B - text.B);
            Assert.True(contrast > 300, $"entry {i}: text {text} on {face}");
            faces.Add(face);
        }
        Assert.NotEqual(faces[0], faces[1]);
        Assert.Equal(faces[0], faces[2]);
    }

    [Fact]
    public void The_list_goes_away_with_the_dropdown()
    {
        _dd.Open();
        _node.Active = false;
        Assert.False(_dd.IsOpen);
        _node.Active = true;
        _dd.Open();
        _node.Destroy();
        Assert.Null(_host.FindNamed("DropdownList"));
        Assert.Null(_host.FindNamed("DropdownBlocker"));
    }
}

public class ScrollViewTests
{
    private readonly HeadlessHost _host = new();
    private readonly Node _view, _content;
    private readonly ScrollView _sv;

    public ScrollViewTests()
    {
        _view = _host.Root.CreateChild("List").At(0, 0, 400, 200);
        _sv = _view.Add(new ScrollView());
        _content = _view.CreateChild("Content");
        _content.AnchorMin = new Vector2(0, 0.5f);
        _content.AnchorMax = new Vector2(1, 0.5f); // stretched to the width
        _content.SizeDelta = new Vector2(0, 1000);
        _sv.Content = _content; // set after the view woke
    }

    [Fact]
    public void Content_set_after_waking_is_anchored_at_the_top_and_keeps_its_stretched_width()
    {
        Assert.Equal(400, _content.Width);
        Assert.Equal(1000, _content.Height);
        Assert.Equal(1, _sv.VerticalNormalizedPosition);
        Kit.Near(new Vector2(540, 860), _content.Position); // top edge on the view's top, centred across
    }

    [Fact]
    public void The_wheel_scrolls_in_steps_and_stops_at_both_ends()
    {
        var centre = HeadlessHost.CenterOf(_view);
        _host.Wheel(centre, 1); // already at the top
        Assert.Equal(1, _sv.VerticalNormalizedPosition);
        _host.Wheel(centre, -1);
        Kit.Near(1 - 120f / 800, _sv.VerticalNormalizedPosition);
        for (int i = 0; i < 10; i++) _host.Wheel(centre, -1);
        Assert.Equal(0, _sv.VerticalNormalizedPosition);
        Assert.Equal(-800, _content.AnchoredPosition.Y);
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer_clamped_and_a_drag_from_a_button_is_no_click()
    {
        int clicks = 0;
        var row = Kit.Box(_content, "Row", 0, 0, 300, 100);
        row.Add(new Button { OnClick = () => clicks++ });
        var start = HeadlessHost.CenterOf(_view);
        _host.Drag(start, start - new Vector2(0, 150));
        Kit.Near(-150, _content.AnchoredPosition.Y, 0.01f);
        Assert.Equal(0, clicks);
        Assert.False(_sv.IsDragging);
        _host.Drag(start, start + new Vector2(0, 400)); // pulled past the top
        Assert.Equal(0, _content.AnchoredPosition.Y);
    }

    [Fact]
    public void A_scaled_view_scrolls_by_the_pointer_distance_in_its_own_units()
    {
        _view.Scale = new Vector2(2, 2);
        var start = HeadlessHost.CenterOf(_view);
        _host.Drag(start, start - new Vector2(0, 100));
        Kit.Near(-50, _content.AnchoredPosition.Y, 0.01f);
    }

    [Theory]
    [InlineData(0f, -800f)]
    [InlineData(0.5f, -400f)]
    [InlineData(1f, 0f)]
    [InlineData(-3f, -800f)]
    public void The_normalised_position_maps_onto_the_range(float normalised, float anchoredY)
    {
        _sv.VerticalNormalizedPosition = normalised;
        Assert.Equal(anchoredY, _content.AnchoredPosition.Y);
    }

    [Fact]
    public void Shrinking_content_is_pulled_back_inside()
    {
        _sv.VerticalNormalizedPosition = 0;
        _content.SizeDelta = new Vector2(0, 300);
        _host.Frame();
        Assert.Equal(-100, _content.AnchoredPosition.Y);
    }
}

public class SliderTests
{
    private readonly HeadlessHost _host = new();
    private readonly Node _node;
    private readonly Slider _slider;
    private readonly List<int> _changes = new();

    public SliderTests()
    {
        _node = Kit.Box(_host.Root, "Bet", 0, 0, 400, 40); // x 340..740
        _slider = _node.Add(new Slider { Min = 1, Max = 5 });
        _slider.ValueChanged += _changes.Add;
    }

    [Fact]
    public void The_value_stays_inside_the_range_from_the_start()
    {
        Assert.Equal(1, _slider.Value);
        _slider.Value = 99;
        Assert.Equal(5, _slider.Value);
        _slider.Max = 3;
        Assert.Equal(3, _slider.Value);
        Assert.Equal(1, _slider.Normalized);
    }

    [Theory]
    [InlineData(340f, 1)]
    [InlineData(540f, 3)]
    [InlineData(590f, 4)]   // 3.5 rounds up
    [InlineData(740f, 5)]
    public void A_press_picks_the_nearest_whole_number(float x, int expected)
    {
        _slider.Value = 2;
        _host.ClickAt(new Vector2(x, 960));
        Assert.Equal(expected, _slider.Value);
    }

    [Fact]
    public void Dragging_follows_the_pointer_and_tells_each_change_once()
    {
        _host.Drag(new Vector2(340, 960), new Vector2(740, 960), steps: 16);
        Assert.Equal(5, _slider.Value);
        Assert.Equal(new[] { 2, 3, 4, 5 }, _changes);
        _host.Drag(new Vector2(700, 960), new Vector2(100, 960)); // past the left end
        Assert.Equal(1, _slider.Value);
        _slider.Interactable = false;
        _host.ClickAt(new Vector2(740, 960));
        Assert.Equal(1, _slider.Value);
    }
}

public class TextFitTests
{
    private sealed class CountingMeasurer : ITextMeasurer
    {
        public int Calls;
        public float Measure(string text, float fontSize, bool bold) { Calls++; return text.Length * fontSize * 0.55f; }
        public float LineHeight(float fontSize) => fontSize * 1.2f;
    }

    [Fact]
    public void A_shrunk_text_finds_its_size_once_and_again_only_when_its_content_or_box_changes()
    {
        var host = new HeadlessHost();
        var m = new CountingMeasurer();
        host.Runtime.TextMeasurer = m;
        var n = host.Root.CreateChild("Label").At(0, 0, 300, 60);
        var t = n.Add(new Text("a rather long line that must shrink to fit", 60) { BestFit = true, Wrap = false });
        var r = new NullRenderer();
        host.Runtime.Draw(r);
        int first = m.Calls;
        Assert.True(first > 0);
        host.Runtime.Draw(r);
        host.Runtime.Draw(r);
        Assert.Equal(first, m.Calls); // later frames reuse the fitted layout

        t.Content = "short";
        host.Runtime.Draw(r);
        Assert.True(m.Calls > first);
        int second = m.Calls;
        n.SizeDelta = new System.Numerics.Vector2(300, 30);
        host.Runtime.Draw(r);
        Assert.True(m.Calls > second);
    }

    [Fact]
    public void A_shrinking_caption_keeps_its_one_word_whole_by_taking_a_smaller_size()
    {
        // a button's caption two lines high: at its own size the word is wider than the box, and
        // breaking it in two would fit the height, but shrinking is what keeps it readable
        var host = new HeadlessHost();
        host.Runtime.TextMeasurer = new CountingMeasurer();
        var n = host.Root.CreateChild("Caption").At(0, 0, 100, 92);
        var t = n.Add(new Text("SETTINGS", 28) { BestFit = true, Bold = true });
        var words = t.LaidOutWords();
        Assert.Equal(["SETTINGS"], words.Select(w => w.Word));
        Assert.True(words[0].Size < 28);
    }

    public static TheoryData<string, string> LongWords => new()
    {
        // what the label holds, the text as it must read
        { "one endless word", new string('W', 120) },
        { "a short word then an endless one", "Error: " + string.Concat(Enumerable.Repeat("abcdefghij", 14)) },
        { "an endless word then more", string.Concat(Enumerable.Repeat("0123456789", 12)) + " is not a valid code" },
        { "pairs kept whole", string.Concat(Enumerable.Repeat("\U0001F600", 60)) },
    };

    [Theory]
    [MemberData(nameof(LongWords))]
    public void A_word_longer_than_its_box_is_broken_at_the_box_edge_and_nothing_is_lost(string kind, string content)
    {
        var host = new HeadlessHost();
        host.Runtime.TextMeasurer = new CountingMeasurer();
        var n = host.Root.CreateChild("Message").At(0, 0, 400, 600);
        var t = n.Add(new Text(content, 40));
        var size = t.PreferredSize();
        Assert.True(size.X <= 400.5f, $"{kind}: {size.X} wide in a box of 400");
        Assert.True(size.Y > 40 * 1.2f * 2, $"{kind}: spread over lines ({size.Y})");

        var drawn = new NullRenderer { KeepText = true };
        host.Runtime.Draw(drawn);
        Assert.Equal(content.Replace(" ", ""), string.Concat(drawn.TextLog).Replace(" ", ""));
        Assert.DoesNotContain(drawn.TextLog, piece => piece.Count(char.IsSurrogate) % 2 == 1);
    }

    [Theory]
    [InlineData("Ravi\nKumar", "Ravi Kumar")]
    [InlineData("\r\nRavi\r\n\tK\u2028", "Ravi K")]
    [InlineData("<b>Zed</b>\n", "&lt;b&gt;Zed&lt;/b&gt;")]
    [InlineData("", "")]
    public void A_name_for_a_one_line_label_has_no_line_breaks_and_no_markup(string name, string label)
    {
        Assert.Equal(label, RichText.EscapeLine(name));
    }
}
