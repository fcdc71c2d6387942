/*
 * Checks how ScrollView moves tall content inside a shorter view, driven through simulated wheel
 * and drag input on a headless host. The constructor puts content 1000 high in a view 200 high, so
 * the scroll range is 800: AnchoredPosition.Y runs from 0 at the top to -800 at the bottom, while
 * the normalised position runs from 1 to 0. xUnit builds a new instance for each case, so
 * scrolling never carries over.
 */
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Engine;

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
        // Anchored at mid height on purpose: the top position the first test expects must then
        // come from assigning Content.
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
        // One notch moves 120 units of the 800, leaving 0.85.
        _host.Wheel(centre, -1);
        Kit.Near(1 - 120f / 800, _sv.VerticalNormalizedPosition);
        // Ten more notches ask for 1320 units in total, past the 800 available.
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
        // From -150, a pull of 400 would reach 250, so the top limit holds it at 0.
        _host.Drag(start, start + new Vector2(0, 400)); // pulled past the top
        Assert.Equal(0, _content.AnchoredPosition.Y);
    }

    [Fact]
    public void A_scaled_view_scrolls_by_the_pointer_distance_in_its_own_units()
    {
        _view.Scale = new Vector2(2, 2);
        var start = HeadlessHost.CenterOf(_view);
        // At scale 2, 100 units of pointer travel are 50 of the view's own.
        _host.Drag(start, start - new Vector2(0, 100));
        Kit.Near(-50, _content.AnchoredPosition.Y, 0.01f);
    }

    /// <summary>
    /// Y is -(1 - normalised) * 800, so 0.5 gives -400; -3 is clamped to 0 first.
    /// </summary>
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
        // The range is now 300 - 200 = 100; the frame lets the view pull the old -800 back to
        // -100.
        _host.Frame();
        Assert.Equal(-100, _content.AnchoredPosition.Y);
    }
}
