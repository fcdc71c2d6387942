/*
 * Shows one product picture: Build makes a panel as wide as a carousel page, with a spinner and an
 * image loader, and Init then records the address and starts the load.
 */
using Ostrevo.Engine;

namespace Ostrevo.Store;

/// <summary>One picture of an item's carousel.</summary>
public sealed class ProductCell : Behaviour
{
    public IMGLoader? itemImg;
    public string Address { get; private set; } = "";

    public void Init(string address)
    {
        Address = address;
        itemImg?.LoadDirectImage(address);
    }

    public static Node Build(Node parent)
    {
        var n = UiKit.Panel(parent, "ProductCell", 0, 0, ShopCell.PictureWidth, 440, new Color(255, 255, 255, 30), 20);
        var cell = new ProductCell();
        var spinner = UiKit.Spinner(n.Node, 90, UiKit.Gold);
        cell.itemImg = n.Node.Add(new IMGLoader { icon = n, preloader = spinner });
        return n.Node.Add(cell).Node;
    }
}
