using System.Globalization;
using Ostrevo.Engine;

namespace Ostrevo.Store;

/// <summary>One chip pack of the store: its price, its chips and a buy button.</summary>
public sealed class DepositCell : Behaviour
{
    public StoreDetail _detail = new();
    public string _skuName = "";
    public Text? priceTxt, coinTxt;
    public Image? coinImg;
    public Sprite?[] coinSprites = Array.Empty<Sprite?>();

    public void Init(StoreDetail detail, int index)
    {
        _detail = detail;
        _skuName = detail.plan_id;
        if (priceTxt != null) priceTxt.Content = RichText.Escape(PriceText(detail));
        if (coinTxt != null) coinTxt.Content = CoinText(detail.chips);
    }

    /// <summary>The store's localized price, else "$ " and the server's price with two decimals.</summary>
    public static string PriceText(StoreDetail pack)
    {
        var local = InAppManager.getLocalizePackPrice(pack.plan_id);
        return local.Length > 0 ? local : string.Format(CultureInfo.InvariantCulture, "$ {0:F2}", pack.price);
    }

    /// <summary>The amount's size tag is written for a canvas on which it stands above the word: 16 × 3.5 = 56 against 40.</summary>
    public const float CoinSizeTagScale = 3.5f;

    public static string CoinText(double chips) => "<size=16>" + GS.FormatNumber(chips) + "</size> Coins";

    public void OnBtnClick()
    {
        GS.Inst.PlaySFX(0);
        InAppManager.PurchasePack(_detail);
    }

    public static Node Build(Node parent)
    {
        var row = UiKit.Panel(parent, "DepositCell", 0, 0, 860, 150, new Color(0, 0, 0, 120), 24).Node;
        var cell = new DepositCell();
        cell.coinImg = UiKit.Picture(row, "Coin", "coin", -350, 0, 100, 100, UiKit.Gold);
        cell.coinTxt = UiKit.Label(row, "Coins", "", -90, 0, 400, 100, 40, UiKit.Gold, HAlign.Left);
        cell.coinTxt.SizeTagScale = CoinSizeTagScale;
        var buy = UiKit.Button(row, "Buy", "", "buy", _ => cell.OnBtnClick(), 280, 0, 260, 110);
        cell.priceTxt = UiKit.Label(buy.Node, "Price", "", 0, 0, 240, 90, 40, Color.White);
        return row.Add(cell).Node;
    }
}
