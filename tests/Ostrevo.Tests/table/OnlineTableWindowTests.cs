/*
 * Plays the start of a trick on a headless table, then lends that scene's runtime to a real
 * window, which draws it and reads the pixels back. Every seat, every hand card and the first card
 * on the table must be visible and show several colours. The kit has to outlive the checks,
 * because the measured nodes belong to its scene.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;
using Ostrevo.Tests.Window;

namespace Ostrevo.Tests.Table;

/// <summary>The online table in a real window, in the middle of a trick.</summary>
[Collection(WindowCollection.Name)]
public sealed class OnlineTableWindowTests
{
    private readonly WindowFixture _window;
    public OnlineTableWindowTests(WindowFixture window) { _window = window; }

    [WindowFact]
    public void A_trick_in_play_draws_the_seats_the_fanned_hand_and_the_played_cards()
    {
        using var k = new OnlineTableKit();
        k.MyTurnWith("l-9 l-12 c-8 c-11 f-7 f-13 k-10 k-14");
        k.F.Answer("throwCard", new JsonObject { ["si"] = 1, ["card"] = "c-7" });
        k.F.Answer("UTS", new JsonObject { ["nt"] = 0, ["turnTime"] = 20 });
        k.F.Step(1);

        var rt = k.Host.Runtime;
        var shot = _window.Invoke(host =>
        {
            host.Runtime = rt;
            host.Render();
            return new WindowShot(host.VirtualWidth, host.VirtualHeight, host.ReadPixels(), rt);
        });
        // Saved before the assertions, so the picture is there to look at when one of them fails.
        shot.Save(WindowShot.OutputPath("online-table-trick.png"));

        var drawn = k.Table.playersData.Select(s => s.Node).Concat(k.Table.UserCards.Select(c => c.Node)).Append(k.Table._4DeckCardlist[0].Node);
        foreach (var node in drawn)
        {
            Assert.True(SceneDump.IsVisible(node), node.Path + " is visible");
            var r = Quad.FromRect(node.LocalRect, node.WorldMatrix).Bounds;
            var colours = new HashSet<Color>();
            // Samples every 8 units, 4 in from the edges; points outside the shot are skipped.
            for (int y = (int)r.Y + 4; y < r.Bottom - 4; y += 8)
                for (int x = (int)r.X + 4; x < r.Right - 4; x += 8)
                    if (x >= 0 && y >= 0 && x < shot.Width && y < shot.Height) colours.Add(shot.At(x, y));
            Assert.True(colours.Count >= 3, node.Path + " shows more than a flat colour");
        }
    }
}
