/*
 * Runs small visual and sound components in a game scene and checks what they have done after a
 * set amount of stepped time. Each test adds a component to a node under Popups, advances the
 * scene with Frame or Step, then reads scale, position, played sounds or angles. No real waiting
 * is involved.
 */
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Core;

[Collection(GameSceneCollection.Name)]
public sealed class ScreenEffectsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has its own scene and
    /// Dispose ends it.
    /// </summary>
    readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The rows fit 1 - distance / 200 with a floor of 0.8: 20 gives 0.9, 40 gives 0.8, and 100
    /// would give 0.5 but stays at 0.8.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(20f, 0.9f)]
    [InlineData(40f, 0.8f)]
    [InlineData(100f, 0.8f)]
    public void Fish_eye_shrinks_with_distance_down_to_80_percent(float distance, float scale)
    {
        var center = f.Scene.Popups.CreateChild("Center");
        var item = f.Scene.Popups.CreateChild("Item");
        // The factors 0.6 and 0.8 form a vector of length 1, so distance 20 becomes (12, 16),
        // still 20 away. The scale must therefore use both axes.
        item.AnchoredPosition = new Vector2(distance * 0.6f, distance * 0.8f);
        item.Add(new fishEyeView { center = center });
        f.Host.Frame();
        Assert.Equal(scale, item.Scale.X, 4);
        Assert.Equal(scale, item.Scale.Y, 4);
    }

    [Fact]
    public void The_carousel_settles_with_one_item_exactly_under_the_centre()
    {
        var root = f.Scene.Popups;
        var center = root.CreateChild("Center");
        var panel = root.CreateChild("Panel");
        // Starts the panel off the centre, so the snap has to move it; the 40 must survive, as
        // only the horizontal position may change.
        panel.AnchoredPosition = new Vector2(130, 40);
        var items = Enumerable.Range(0, 5).Select(i =>
        {
            var n = panel.CreateChild("Item" + i);
            n.AnchoredPosition = new Vector2(i * 200, 0);
            return n;
        }).ToArray();
        var snap = root.CreateChild("Snap").Add(new ScrollRectSnap_CS { panel = panel, _objects = items, center = center, targetPos = 500 });

        f.Step(12);

        var nearest = items[snap.NearestIndex];
        Assert.True(Math.Abs(center.Position.X - nearest.Position.X) < 0.01f, $"offset {center.Position.X - nearest.Position.X}");
        Assert.Equal(40, panel.AnchoredPosition.Y);
        // The five items span 800, so settling on the first with the spacing unchanged would leave
        // the last beyond the limit of 500.
        Assert.All(items, n => Assert.InRange(Math.Abs(center.Position.X - n.Position.X), 0, 500));
    }

    [Fact]
    public void Blasts_sound_after_a_second_and_a_quarter_and_then_every_two_and_a_half()
    {
        var audio = (FakeAudio)f.Services.Audio;
        f.Scene.Popups.CreateChild("Blast").Add(new BlastAudio { mainSFX = "fx", blastClips = new[] { "boom1", "boom2" } });
        // Sounds fall due at 1.25, 3.75 and 6.25 seconds, and the checks come at 1.2, 1.3 and 6.3,
        // which gives none, one and three.
        f.Step(1.2);
        Assert.Empty(audio.Played);
        f.Step(0.1);
        Assert.Single(audio.Played);
        f.Step(5);
        Assert.Equal(3, audio.Played.Count);
        // Either clip may play each time, so only membership is checked, with the mainSFX prefix.
        Assert.All(audio.Played, p => Assert.Contains(p, new[] { "fx:boom1", "fx:boom2" }));
    }

    [Fact]
    public void Turning_follows_game_time_on_the_chosen_axes()
    {
        var spin = f.Scene.Popups.CreateChild("Spin").Add(new Rotate());
        var custom = f.Scene.Popups.CreateChild("Custom").Add(new CustomizeRotate { isYAxis = false, isZAxis = true, speed = 0.5f });
        f.Step(0.5);
        // Half a second gives about 50 degrees by default, and 25 at speed 0.5; the comparison
        // rounds to whole degrees.
        Assert.Equal(50f, spin.angle.Y, 0);
        Assert.Equal(0f, spin.angle.Z);
        Assert.Equal(25f, custom.angle.Z, 0);
        Assert.Equal(0f, custom.angle.Y);
        // The node's rotation runs opposite in sign to the component's Z angle.
        Assert.Equal(-custom.angle.Z, custom.Node.Rotation, 3);
    }
}
