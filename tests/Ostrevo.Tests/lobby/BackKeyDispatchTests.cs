/*
 * Checks how a back key press finds its handler, using bare nodes on a headless host without the
 * game's scenes. Handlers are BackKey components holding a callback, a button or nothing, and a
 * press goes from the front-most one backwards until one takes it. Each test builds its own host
 * and uses no static popup, so the class needs no scene collection.
 */
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Lobby;

/// <summary>The back key's search: the front-most shown handler takes it; hidden ones are passed over.</summary>
public sealed class BackKeyDispatchTests
{
    [Theory]
    [InlineData("shown", "front")]
    [InlineData("inactive", "back")]
    [InlineData("scaled to nothing", "back")]
    [InlineData("kept at a hundredth", "back")]
    [InlineData("faded out", "back")]
    [InlineData("declines", "back")]
    public void The_front_most_shown_handler_takes_the_key(string front, string expected)
    {
        var host = new HeadlessHost();
        var got = new List<string>();
        var back = host.Root.CreateChild("Back").Stretch();
        back.Add(new BackKey(() => { got.Add("back"); return true; }));
        // Created after Back under the same parent, so it lies in front.
        var top = host.Root.CreateChild("Front").Stretch();
        top.Add(new BackKey(() => { got.Add("front"); return front != "declines"; }));
        switch (front)
        {
            case "inactive": top.SetActive(false); break;
            case "scaled to nothing": top.Scale = Vector2.Zero; break;
            case "kept at a hundredth": top.Scale = new Vector2(0.01f, 0.01f); break;
            case "faded out": top.Add(new CanvasGroup { Alpha = 0 }); break;
        }

        host.Back();
        // The last entry is the handler that took the key. When the front one declines, the log
        // reads front, back, which is why two entries are expected below.
        Assert.Equal(expected, got[^1]);
        Assert.False(host.Runtime.Input.BackPressed); // taken: nothing polling it later sees it
        host.Frame();
        Assert.Equal(front == "declines" ? 2 : 1, got.Count); // once per press
    }

    [Fact]
    public void A_child_popup_is_in_front_of_its_screen_and_a_bare_back_key_swallows_the_press()
    {
        var host = new HeadlessHost();
        var pressed = 0;
        var screen = host.Root.CreateChild("Screen").Stretch();
        var leave = screen.CreateChild("Leave").Add(new Button("back", _ => pressed++));
        screen.Add(new BackKey(leave));
        var decision = screen.CreateChild("Decision").Stretch();
        decision.Add(new BackKey());

        host.Back();
        Assert.Equal(0, pressed);
        // The destroyed popup must stop swallowing at once, as no frame runs before the next
        // press.
        decision.Destroy();
        host.Back();
        Assert.Equal(1, pressed);
        // A disabled button is not clicked by the back key, so the count stays at 1.
        leave.Interactable = false;
        host.Back();
        Assert.Equal(1, pressed);
    }
}
