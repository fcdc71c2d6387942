/*
 * Checks how nodes are laid out and arranged in their tree, on a headless host. The tests set
 * anchors, pivot, size, scale and rotation and compare the resulting world rectangle, then go on
 * to reparenting, sibling order and lookup by name. The expected numbers rest on a screen centre
 * of (540, 960) with y growing downward.
 */
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Engine;

public class RectTransformTests
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Takes the upright bounds of the four transformed corners. For a node turned by anything but
    /// quarter turns they would be larger than the node, so the tests that turn a node by other
    /// angles compare quads instead.
    /// </summary>
    private static RectF WorldRect(Node n) => Quad.FromRect(n.LocalRect, n.WorldMatrix).Bounds;

    /// <summary>A 400 × 200 panel centred on the virtual screen: its rectangle is (340, 860)–(740, 1060).</summary>
    private Node Panel() => _host.Root.CreateChild("Panel").At(0, 0, 400, 200);

    [Theory]
    [InlineData(0f, 0f, 10f, 20f, 350f, 880f)]      // top-left corner, offset right and down
    [InlineData(1f, 1f, -10f, -20f, 680f, 1000f)]   // bottom-right corner, offset back in
    [InlineData(0.5f, 0.5f, 0f, 0f, 515f, 940f)]    // centre
    [InlineData(1f, 0f, 0f, 0f, 690f, 860f)]        // top-right
    public void Anchored_placement_puts_the_rectangle_at_the_anchor(float ax, float ay, float x, float y, float left, float top)
    {
        // The child's own matching point lands on the anchor plus the offset. For (1, 1, -10, -20)
        // its bottom-right corner goes to (740 - 10, 1060 - 20) = (730, 1040), which puts its top
        // left at (680, 1000).
        var child = Panel().CreateChild("C").Place(ax, ay, x, y, 50, 40);
        var r = WorldRect(child);
        Kit.Near(new Vector2(left, top), new Vector2(r.X, r.Y));
        Kit.Near(new Vector2(50, 40), new Vector2(r.W, r.H));
    }

    [Fact]
    public void Stretched_anchors_follow_the_parent_size()
    {
        var panel = Panel();
        var fill = panel.CreateChild("Fill");
        // With stretched anchors SizeDelta is added to the parent's size: 400 - 20 = 380 and 200 -
        // 40 = 160, which leaves a margin of 10 at the sides and 20 above and below.
        fill.AnchorMin = Vector2.Zero; fill.AnchorMax = Vector2.One; fill.SizeDelta = new Vector2(-20, -40);
        Assert.Equal(new RectF(350, 880, 380, 160), WorldRect(fill));

        // a bar stretched along the top edge, 30 high, hanging from it
        var bar = panel.CreateChild("Bar");
        // A pivot y of 0 holds the bar's top on the edge; a centred pivot would put half of it
        // above the panel.
        bar.AnchorMin = new Vector2(0, 0); bar.AnchorMax = new Vector2(1, 0); bar.Pivot = new Vector2(0.5f, 0);
        bar.SizeDelta = new Vector2(0, 30);
        Assert.Equal(new RectF(340, 860, 400, 30), WorldRect(bar));

        // The panel grows about its centre, so its left edge moves to 540 - 300 = 240 and the fill
        // becomes 600 - 20 = 580 wide.
        panel.Width = 600;
        Assert.Equal(580, fill.Width);
        Assert.Equal(new RectF(240, 860, 600, 30), WorldRect(bar));

        // setting the size of a stretched node changes its delta, not its anchors
        fill.Size = new Vector2(100, 100);
        // The delta is the wanted size less the parent's: 100 - 600 = -500 and 100 - 200 = -100.
        Assert.Equal(new Vector2(-500, -100), fill.SizeDelta);
    }

    [Fact]
    public void The_pivot_is_the_centre_of_scale_and_rotation()
    {
        var corner = _host.Root.CreateChild("Corner");
        corner.AnchorMin = corner.AnchorMax = Vector2.Zero;
        corner.Pivot = Vector2.Zero;
        corner.AnchoredPosition = new Vector2(100, 100);
        corner.SizeDelta = new Vector2(200, 50);
        corner.Rotation = 90; // clockwise on screen: the width now points down
        // Turned about (100, 100), the width of 200 runs down to y = 300 and the height of 50 runs
        // left to x = 50.
        var r = WorldRect(corner);
        Kit.Near(new Vector2(50, 100), new Vector2(r.X, r.Y));
        Kit.Near(new Vector2(50, 200), new Vector2(r.W, r.H));

        corner.Rotation = 0; corner.Scale = new Vector2(2, 2);
        // The pivot is the top-left corner, so that corner stays put while the size doubles.
        Assert.Equal(new RectF(100, 100, 400, 100), WorldRect(corner));
    }

    [Fact]
    public void World_position_reads_and_writes_through_scaled_and_rotated_parents()
    {
        var parent = Panel();
        parent.Scale = new Vector2(2, 2);
        parent.Rotation = 90;
        var child = parent.CreateChild("C").At(10, 0, 20, 20);
        // (10, 0) scaled by 2 and turned a quarter clockwise is (0, 20)
        Kit.Near(new Vector2(540, 980), child.Position);
        Assert.Equal(2, child.LossyScale.X);
        Assert.Equal(90, child.WorldRotation);

        child.Position = new Vector2(500, 960);
        Kit.Near(new Vector2(500, 960), child.Position);
        Kit.Near(new Vector2(0, 20), child.AnchoredPosition); // 40 units left on screen is 20 along the turned parent's y
        // Writing the child's position must leave the parent where it was.
        Kit.Near(new Vector2(540, 960), HeadlessHost.CenterOf(parent));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_on_screen_place_unless_told_not_to(bool keep)
    {
        var a = _host.Root.CreateChild("A").At(-200, -300, 100, 100);
        // Both parents are scaled and turned differently, so keeping the place on screen means the
        // card's local values must change.
        a.Scale = new Vector2(2, 2); a.Rotation = 30;
        var b = _host.Root.CreateChild("B").At(250, 400, 100, 100);
        b.Scale = new Vector2(0.5f, 0.5f); b.Rotation = -45;
        var card = a.CreateChild("Card").At(20, 10, 60, 80);
        card.Rotation = 10;
        var before = Quad.FromRect(card.LocalRect, card.WorldMatrix);
        var local = (card.AnchoredPosition, card.Scale, card.Rotation);

        card.SetParent(b, keep);

        Assert.Same(b, card.Parent);
        Assert.DoesNotContain(card, a.Children);
        if (keep)
        {
            var after = Quad.FromRect(card.LocalRect, card.WorldMatrix);
            Kit.Near(before.TL, after.TL, 0.01f);
            Kit.Near(before.BR, after.BR, 0.01f);
            // 30 from A and 10 of its own make 40. Under B, turned by -45, that takes a local
            // rotation of 85.
            Kit.Near(40, card.WorldRotation);
        }
        else Assert.Equal(local, (card.AnchoredPosition, card.Scale, card.Rotation));
    }

    [Fact]
    public void A_node_cannot_become_its_own_descendant()
    {
        var a = _host.Root.CreateChild("A");
        var b = a.CreateChild("B");
        // The move would close a loop cut off from the root. It is refused before anything
        // changes, as the next check shows.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Same(_host.Root, a.Parent);
    }

    [Fact]
    public void Sibling_order_is_draw_order_and_the_later_sibling_takes_the_pointer()
    {
        var back = Kit.Box(_host.Root, "Back", 0, 0, 200, 200);
        back.Add(new Text("back"));
        var front = Kit.Box(_host.Root, "Front", 50, 0, 200, 200);
        front.Add(new Text("front"));
        // The point has to lie in both boxes, otherwise sibling order would not decide the hit.
        var overlap = new Vector2(560, 960);

        Assert.Same(front, _host.Runtime.HitTest(overlap));
        Assert.Equal(new[] { "back", "front" }, DrawnTexts());

        front.SetAsFirstSibling();
        Assert.Equal(0, front.SiblingIndex);
        Assert.Same(back, _host.Runtime.HitTest(overlap));
        Assert.Equal(new[] { "front", "back" }, DrawnTexts());

        front.SetSiblingIndex(99); // clamped to the end
        Assert.Equal(1, front.SiblingIndex);
        Assert.Same(front, _host.Runtime.HitTest(overlap));
    }

    private List<string> DrawnTexts()
    {
        // The text log lists strings as they are drawn, which shows the draw order without looking
        // at pixels.
        var r = new NullRenderer { KeepText = true };
        _host.Runtime.Draw(r);
        return r.TextLog;
    }

    [Fact]
    public void Find_follows_name_paths()
    {
        var canvas = _host.Root.CreateChild("Canvas");
        var login = canvas.CreateChild("Login");
        var guest = login.CreateChild("Guest");
        var deep = guest.CreateChild("Label");

        Assert.Same(guest, _host.Find("Canvas/Login/Guest"));
        Assert.Same(guest, canvas.Find("Login/Guest"));
        Assert.Same(canvas, _host.Root.Find("Canvas/"));
        // A path names each level, so a grandchild is not found directly under Canvas. TryFind
        // answers null where Find throws.
        Assert.Null(_host.TryFind("Canvas/Guest"));
        Assert.Same(deep, _host.FindNamed("Label"));
        // Path starts with the root's own name, while the paths given to Find leave it out.
        Assert.Equal("Root/Canvas/Login/Guest", guest.Path);
        var e = Assert.Throws<InvalidOperationException>(() => _host.Find("Canvas/Nope"));
        Assert.Contains("Canvas/Nope", e.Message);
        // The message also names a child that does exist where the path broke off.
        Assert.Contains("Login", e.Message);
    }
}
