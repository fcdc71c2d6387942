/*
 * Clicks a dropdown through a headless host and reads back its value, its label and the nodes that
 * the open list adds under the host. xUnit builds a new instance for each test, so the
 * constructor's scene and the list of recorded changes start fresh each time.
 */
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Engine;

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
        // Checked before the click, so a list that lies under the later sibling fails here and not
        // as a missing change.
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
        // The first click opens the list again; the second lands on the same spot and has to close
        // it.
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
            // The three channel differences are added up, so a sum above 300 means an average gap
            // of more than 100 per channel.
            int contrast = Math.Abs(face.R - text.R) + Math.Abs(face.G - text.G) + Math.Abs(face.B - text.B);
            Assert.True(contrast > 300, $"entry {i}: text {text} on {face}");
            faces.Add(face);
        }
        // Entry 1 is the chosen one, so its face differs, while the unchosen entries 0 and 2 share
        // a face.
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
        // Deactivating has already closed the first list, so a second one is opened for the
        // destroy to take away.
        _dd.Open();
        _node.Destroy();
        Assert.Null(_host.FindNamed("DropdownList"));
        Assert.Null(_host.FindNamed("DropdownBlocker"));
    }
}
