/*
 * Presents the catalogue as a row of item pages that can be turned by arrows or swipes. Build
 * creates the frame with no items in it; InitList then makes one ShopCell per entry and can be
 * called again to replace them all. Arrows and swipes both change the page number in Pages and
 * then ease the scroll view towards it. Update watches the pointer for swipes and repaints the
 * dots.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Store;

/// <summary>
/// The merchandise shop: one page per item of the pushed catalogue, page dots, swipes and arrows.
/// It opens and closes without animation; a successful buy closes it (the dispatcher).
/// </summary>
public sealed class ShopUI : Single<ShopUI>
{
    public const float PageWidth = 960f;
    /// <summary>A swipe longer than this turns the page.</summary>
    public const float SwipeDistance = 200f;

    public Prefab? shopCell;
    public Node? shopParent, circleParent;
    public Vector2 touchPos;
    public readonly Pager Pages = new();
    private readonly List<Node> _pages = new();
    private bool _held;

    public float noOfPage => Pages.noOfPage;
    public float page => Pages.page;
    /// <summary>The pager's position: 0 at the first page, 1 at the last.</summary>
    public float _scrolbar => Pages.Value;
    /// <summary>
    /// Builds a new list on each read and leaves out pages whose node has been destroyed.
    /// </summary>
    public IReadOnlyList<ShopCell> Cells => _pages.Where(p => !p.IsDestroyed).Select(p => p.Get<ShopCell>()!).ToList();

    public void InitList(JsonArray? items)
    {
        // A null catalogue counts as an empty one: the old pages are removed and no new ones are
        // made.
        items ??= new JsonArray();
        foreach (var p in _pages) p.Destroy();
        _pages.Clear();
        foreach (var d in Pages.Dots) d.Node.Destroy();
        Pages.Dots.Clear();
        Pages.noOfPage = items.Count - 1;
        if (shopParent == null || shopCell == null) return;
        for (int i = 0; i < items.Count; i++)
        {
            var pageNode = shopCell.Instantiate(shopParent);
            // The page is activated before Init fills it with the entry and its position in the
            // catalogue.
            pageNode.SetActive(true);
            pageNode.Get<ShopCell>()?.Init(new shopDetail(items[i], i));
            _pages.Add(pageNode);
            if (circleParent != null) Pages.Dots.Add(Pager.Dot(circleParent, i, items.Count));
        }
        Pager.Layout(shopParent, _pages, PageWidth);
    }

    public void onUIOptionClick(string key)
    {
        GS.Inst.PlaySFX(0);
        switch (key)
        {
            case "next": Pages.Next(); Pages.Scroll(Node, scrollValue); break;
            case "prev": Pages.Prev(); Pages.Scroll(Node, scrollValue); break;
            case "close": Node.Destroy(); break;
        }
    }

    public void scrollValue(float value) => Pages.Value = value;

    public override void Update()
    {
        var input = Runtime.Input;
        // _held still has the previous frame's state here, so the two tests catch the moments of
        // press and release. Updating it before them would hide both.
        if (input.ButtonHeld && !_held) touchPos = input.PointerPosition;
        else if (!input.ButtonHeld && _held) Swipe(input.PointerPosition.X - touchPos.X);
        _held = input.ButtonHeld;
        Pages.PaintDots();
    }

    /// <summary>A released press: more than 200 units left turns forward, right turns back; the pager then settles.</summary>
    public void Swipe(float distance)
    {
        // With no page or a single one there is nowhere to turn.
        if (_pages.Count <= 1) return;
        if (distance < -SwipeDistance) Pages.Next();
        else if (distance > SwipeDistance) Pages.Prev();
        // Runs for short swipes too: a drag of 150 keeps the page number, but the view may have
        // moved with the finger and has to return.
        Pages.Scroll(Node, scrollValue);
    }

    public static Node Build(Node parent)
    {
        var root = UiKit.Full(parent, "ShopUI");
        root.Add(new Image(new Color(16, 20, 34)));
        var ui = new ShopUI { shopCell = new Prefab("ShopCell", ShopCell.Build) };
        UiKit.Label(root, "Title", "Shop", 0, -870, 800, 100, 64, UiKit.Gold).Bold = true;
        root.Add(new BackKey(UiKit.Button(root, "Close", "X", "close", ui.onUIOptionClick, 450, -870, 110, 110, UiKit.ButtonRed, 48)));
        var (view, content) = Pager.Build(root, "Pages", 0, 40, PageWidth, 1600);
        // From here on the pager reads and writes its position through this view, so dragging and
        // easing share one value.
        ui.Pages.View = view;
        ui.shopParent = content;
        UiKit.Button(root, "Prev", "<", "prev", ui.onUIOptionClick, -500, 40, 70, 160, UiKit.ButtonGrey, 48);
        UiKit.Button(root, "Next", ">", "next", ui.onUIOptionClick, 500, 40, 70, 160, UiKit.ButtonGrey, 48);
        ui.circleParent = UiKit.Node(root, "Dots", 0, 890, 900, 40);
        return root.Add(ui).Node;
    }
}
