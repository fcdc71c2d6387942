/*
 * Checks that a whole-number Slider keeps its value in range and turns pointer positions into
 * values. The track is 400 wide for the values 1 to 5, so each step covers 100 units of x, and the
 * changes raised are collected in a list.
 */
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Engine;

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
        // Subscribed after Min and Max are set, so the list holds only changes made by the test.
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
        // No case expects 2, so the press itself has to change the value.
        _slider.Value = 2;
        _host.ClickAt(new Vector2(x, 960));
        Assert.Equal(expected, _slider.Value);
    }

    [Fact]
    public void Dragging_follows_the_pointer_and_tells_each_change_once()
    {
        // Sixteen moves of 25 units give several positions per value, yet each value is reported
        // once and the starting 1 is not.
        _host.Drag(new Vector2(340, 960), new Vector2(740, 960), steps: 16);
        Assert.Equal(5, _slider.Value);
        Assert.Equal(new[] { 2, 3, 4, 5 }, _changes);
        _host.Drag(new Vector2(700, 960), new Vector2(100, 960)); // past the left end
        Assert.Equal(1, _slider.Value);
        _slider.Interactable = false;
        // This press would give 5 if the slider still took input.
        _host.ClickAt(new Vector2(740, 960));
        Assert.Equal(1, _slider.Value);
    }
}
