/*
 * Drives Button and Toggle on a headless host, by simulated pointer input and by direct calls,
 * then checks handler calls, face colours and the checkmark. xUnit makes a new instance of the
 * class for each test case, so every case starts with its own host and node tree.
 */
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
        // The keyed handler and OnClick are separate paths; one click must run both.
        b.OnClick = () => plain++;

        _host.Click(node);
        Assert.Equal(new[] { "ok" }, keys);
        Assert.Equal(1, plain);

        b.Interactable = false;
        _host.Click(node);
        // Press skips the pointer, so this proves the button itself refuses while disabled, not
        // only the host's click.
        b.Press();
        Assert.Single(keys);
        Assert.True(node.Get<Image>()!.Color.R < 200, "a disabled button shows dimmed");

        b.Interactable = true;
        // Interactable is true again here, so only the inactive node can be what stops the press.
        node.Active = false;
        b.Press();
        Assert.Single(keys);
        node.Active = true;
        b.Press();
        // Clicks counts accepted presses: the first click and this last press make 2, and the
        // three refused attempts between them add nothing.
        Assert.Equal(2, b.Clicks);
    }

    static readonly Color Face = new(70, 110, 170);

    /// <summary>
    /// A null colour means the button takes the resting colour from its Image, here Face.
    /// </summary>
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
        // The channel sum stands for brightness: Face rests at 70 + 110 + 170 = 350, so held it
        // must come to less.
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
        // Disabling and enabling makes the button recolour its face; restoring a colour remembered
        // from earlier would bring back Face instead of the picked one.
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
        // One entry only: the click was announced, while SetWithoutNotify moved the mark silently
        // and the click on the disabled toggle did nothing.
        Assert.Equal(new[] { true }, heard);
    }
}
