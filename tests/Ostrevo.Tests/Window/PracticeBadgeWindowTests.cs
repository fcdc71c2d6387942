/*
 * Builds the badge through the shared window fixture, saves the shot, then checks the caption's
 * measured size, how the rectangles nest on the screen and the pixels drawn.
 */
using Ostrevo.Engine;

namespace Ostrevo.Tests.Window;

/// <summary>The practice table's spades-broken badge at its resting place, drawn with the window's fonts.</summary>
[Collection(WindowCollection.Name)]
public sealed class PracticeBadgeWindowTests
{
    private readonly WindowFixture _window;
    public PracticeBadgeWindowTests(WindowFixture window) { _window = window; }

    [WindowFact]
    public void The_spades_broken_caption_fits_inside_its_badge_and_the_badge_inside_the_screen()
    {
        // Set inside the render callback, so it may be read only after Render has run it.
        Node? badge = null;
        var shot = _window.Render(rt =>
        {
            var screen = UiKit.Full(rt.Root, "Screen");
            screen.Add(new Image(UiKit.Felt));
            var rest = UiKit.Node(screen, "BadgeRest", PracticeTableTemplate.BadgeRestAt.X, PracticeTableTemplate.BadgeRestAt.Y, 10, 10);
            badge = SpadesBrokenBadge.Build(rest);
        });
        shot.Save(WindowShot.OutputPath("spades-broken-badge.png"));
        var caption = badge!.Find("Caption")!.Get<Text>()!;
        var inner = badge.Find("Inner")!;
        // at its own size, not shrunk to fit, the caption's lines fit inside its box
        caption.BestFit = false;
        // The shot is already taken, so switching BestFit around this measurement does not alter
        // the pixels counted below.
        var size = caption.PreferredSize(shot.Runtime.TextMeasurer);
        caption.BestFit = true;
        Assert.True(size.X <= caption.Node.Width + 1 && size.Y <= caption.Node.Height + 1,
            $"\"SPADES BROKEN\" needs {size.X:0} × {size.Y:0} in a box of {caption.Node.Width} × {caption.Node.Height}");
        // Local rectangles have different origins; the world matrices bring them into one space,
        // where edges compare directly and also index the shot's pixels.
        var c = Quad.FromRect(caption.Node.LocalRect, caption.Node.WorldMatrix).Bounds;
        var i = Quad.FromRect(inner.LocalRect, inner.WorldMatrix).Bounds;
        Assert.True(c.X >= i.X && c.Right <= i.Right && c.Y >= i.Y && c.Bottom <= i.Bottom, "the caption's box lies inside the badge's plate");
        var b = Quad.FromRect(badge.LocalRect, badge.WorldMatrix).Bounds;
        Assert.True(b.X >= 0 && b.Right <= Runtime.VirtualWidth && b.Y >= 0, "the badge at rest lies inside the screen");
        // and the caption's gold letters are drawn there
        int gold = 0;
        // The cast drops the fraction and the loop runs up to the far edge, so partly covered rows
        // count: 10.6 to 20.4 scans rows 10 to 20.
        for (int y = (int)c.Y; y < c.Bottom; y++)
            for (int x = (int)c.X; x < c.Right; x++)
                if (WindowShot.Close(shot.At(x, y), UiKit.Gold, 60)) gold++;
        // A few stray gold pixels are not enough: 40 fails, 41 passes.
        Assert.True(gold > 40, "the caption is drawn (" + gold + " gold pixels)");
    }
}
