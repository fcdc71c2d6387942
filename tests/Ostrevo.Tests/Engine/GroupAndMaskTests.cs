/*
 * Adds and removes groups and masks on a panel with one child, recording a new draw list after
 * each step to see which of the two images are drawn and clipped.
 */
using Ostrevo.Engine;

namespace Ostrevo.Tests.Engine;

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
        // The mask clips the child's image but not the image on its own node, hence one clipped
        // call of two.
        Assert.Equal((2, 1), Drawn());
        mask.DestroyComponent();
        Assert.Equal((2, 0), Drawn());

        // a second group stays after the first goes
        panel.Add(new CanvasGroup { Alpha = 0 });
        // Removing the opaque group must not bring the panel back while the transparent one
        // remains.
        panel.Add(new CanvasGroup { Alpha = 1 }).DestroyComponent();
        Assert.Equal((0, 0), Drawn());
    }
}
