/*
 * Covers the merchandise shop: the item pages, the order form with its checks, and the colour
 * choice. The shop opens when the server answers shopList, and a later answer refills the same
 * window. Each item becomes a ShopCell holding its own form; a submit key checks the fields in
 * order and, if none is empty, sends buyShopItem with the item's price. Helpers build an item,
 * deliver the list and fill the form, so a test changes only the value it is about.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Tests.Lobby;
using static Ostrevo.Tests.Store.StoreKit;

namespace Ostrevo.Tests.Store;

[Collection(SceneCollection.Name)]
public class ShopTests
{
    /// <summary>
    /// The order has to match ShopCell.Form, because Fill pairs the two by index and the last entry
    /// is read back as the telephone number. The log test searches for these values, so they must
    /// not be words that occur in ordinary log lines.
    /// </summary>
    static readonly string[] Typed = { "Zorawar Quillfeather", "Zindia", "42 Xylem Lane", "Quokkaville", "Zedstate", "99817", "+91 98765 43210" };

    /// <summary>
    /// A null chipPrice writes a JSON null, not a missing field, which is how a test gets an item
    /// without a chip price.
    /// </summary>
    static JsonObject Item(string id, int? chipPrice = 5000, int rdp = 250) => new()
    {
        ["_id"] = id,
        ["description"] = "T-shirt " + id,
        ["chip_price"] = chipPrice is int c ? c : null,
        ["rdp_price"] = rdp,
        ["image"] = new JsonArray("https://pics.example/" + id + "-1.png", "https://pics.example/" + id + "-2.png"),
        ["size"] = new JsonArray("M", "L"),
        ["colors"] = new JsonArray("#FF0000", "blue"),
    };

    /// <summary>
    /// The answer is what opens the shop, so ShopUI.Inst can be read only after it. When a shop is
    /// already open, the same call replaces its items.
    /// </summary>
    static ShopUI Shop(GameFixture f, params JsonObject[] items)
    {
        f.Answer("shopList", new JsonObject { ["shopDetails"] = new JsonArray(items) });
        return ShopUI.Inst!;
    }

    /// <summary>
    /// The default of -1 matches no index and fills the whole form; any other value leaves just
    /// that field empty.
    /// </summary>
    static void Fill(ShopCell cell, int skip = -1)
    {
        var form = cell.Form;
        for (int i = 0; i < form.Length; i++) form[i]!.TextValue = i == skip ? "" : Typed[i];
    }

    [Theory]
    [InlineData("chipsubmit", 5000, "chips")]
    [InlineData("rdpsubmit", 250, "rdp")]
    public void A_buy_sends_the_form_as_typed_with_the_item_its_price_and_the_chosen_size_and_colour(string key, int price, string type)
    {
        using var f = InLobby();
        var shop = Shop(f, Item("a1"));
        var cell = shop.Cells.Single();
        Fill(cell);
        // This overwrites the name set by Fill, so it must come after it.
        cell.full_name!.TextValue = "  Zorawar  ";   // spaces are kept
        // The choices count from 0, so 1 selects the second entries, "L" and "blue".
        cell.size!.Value = 1;
        cell.color!.Value = 1;

        cell.onUIOptionClick(key);

        var order = Data(Assert.Single(f.Sent("buyShopItem")));
        Assert.Equal(new[] { "full_name", "country", "address", "city", "state", "postal_code", "telephone", "shop_id", "price", "price_type", "product_size", "product_color" },
            order.Select(kv => kv.Key));
        Assert.Equal("  Zorawar  ", (string)order["full_name"]!);
        Assert.Equal(Typed[6], (string)order["telephone"]!);
        // The pressed key decides both price and type: chipsubmit takes chip_price, 5000, and
        // rdpsubmit takes rdp_price, 250.
        Assert.Equal(("a1", price, type, "L", "blue"),
            ((string)order["shop_id"]!, (int)order["price"]!, (string)order["price_type"]!, (string)order["product_size"]!, (string)order["product_color"]!));
        Assert.True(PreLoader.Inst!.IsShown);

        // A refused order keeps the window and what was typed, so the player can try again; only
        // the successful answer after it closes the shop.
        f.Answer("buyShopItem", new JsonObject(), status: "error", message: "Not enough chips");
        Assert.NotNull(ShopUI.Inst);
        Assert.Equal("  Zorawar  ", cell.full_name.TextValue);
        f.Answer("buyShopItem", new JsonObject());
        Assert.Null(ShopUI.Inst);
    }

    /// <summary>
    /// The number is the index of the emptied field in the form, so these rows also fix the order
    /// of the fields.
    /// </summary>
    [Theory]
    [InlineData(0, "Please enter fullname!")]
    [InlineData(1, "Please enter country!")]
    [InlineData(2, "Please enter address!")]
    [InlineData(3, "Please enter city!")]
    [InlineData(4, "Please enter state!")]
    [InlineData(5, "Please enter postal code!")]
    [InlineData(6, "Please enter telephone!")]
    public void An_empty_field_stops_the_buy_with_its_toast(int empty, string toast)
    {
        using var f = InLobby();
        var cell = Shop(f, Item("a1")).Cells.Single();
        Fill(cell, empty);
        cell.onUIOptionClick("chipsubmit");
        Assert.Equal((toast, 2), f.Toasts().Last());
        // The check runs before anything is sent or covered: no request goes out and the overlay
        // stays hidden.
        Assert.Empty(f.Sent("buyShopItem"));
        Assert.False(PreLoader.Inst!.IsShown);
    }

    [Fact]
    public void The_first_empty_field_is_named_even_when_later_ones_are_empty_too()
    {
        using var f = InLobby();
        var cell = Shop(f, Item("a1")).Cells.Single();
        // Nothing is filled in, and Single proves that the check stops at the first empty field
        // instead of raising seven toasts.
        cell.onUIOptionClick("rdpsubmit");
        Assert.Equal(("Please enter fullname!", 2), f.Toasts().Single());
    }

    [Fact]
    public void The_personal_fields_appear_in_no_log_line()
    {
        using var f = InLobby();
        // Without the trace the request would not be printed at all and the search below would
        // prove nothing. For the same reason a line naming buyShopItem must be found before the
        // values are looked for.
        Assert.True(f.Scene.Socket.isDebugLog);   // the socket trace prints every request
        var cell = Shop(f, Item("a1")).Cells.Single();
        Fill(cell);
        cell.onUIOptionClick("chipsubmit");
        f.Step(0.1);

        Assert.Single(f.Sent("buyShopItem"));
        Assert.Contains(f.Log.Lines, l => l.Line.Contains("buyShopItem"));
        foreach (var value in Typed)
            Assert.DoesNotContain(f.Log.Lines, l => l.Line.Contains(value));
    }

    [Fact]
    public void An_item_page_shows_its_prices_description_pictures_and_first_colour()
    {
        using var f = InLobby();
        // The second item has no chip price, which is shown as $0 while the item stays listed.
        var shop = Shop(f, Item("a1"), Item("a2", chipPrice: null));
        var cells = shop.Cells;
        Assert.Equal("$5000\nCHIPS PRICE", cells[0].btnChipTxt!.Content);
        Assert.Equal("$250\nRDP PRICE", cells[0].btnRdpTxt!.Content);
        Assert.Equal("$0\nCHIPS PRICE", cells[1].btnChipTxt!.Content);
        Assert.Equal("T-shirt a1", cells[0].descriptionTxt!.PlainText);
        Assert.Equal("#FF0000", cells[0].hashClrStr);
        Assert.Equal(new Ostrevo.Engine.Color(255, 0, 0), cells[0].colorSwatch!.Color);
        // This picture belongs to the second item, so the pictures of a page that is not in view
        // are fetched as well.
        Assert.Contains(f.Http().Requests, r => r.Url == "https://pics.example/a2-2.png");
        // Each picture gets a ProductCell of its own, and the item has two.
        Assert.Equal(2, shop.Cells[0].Node.Descendants().Count(n => n.Name == "ProductCell"));
    }

    /// <summary>
    /// The limit itself does not count: -200 stays on the page and -250 turns it. A swipe to the
    /// right on the first page and a swipe with a single item have nowhere to go.
    /// </summary>
    [Theory]
    // items, swipe distance (negative: to the left), page afterwards
    [InlineData(3, -250, 1)]
    [InlineData(3, -200, 0)]
    [InlineData(3, 250, 0)]
    [InlineData(1, -250, 0)]
    public void Swipes_longer_than_200_turn_the_page(int items, float distance, int page)
    {
        using var f = InLobby();
        var shop = Shop(f, Enumerable.Range(0, items).Select(i => Item("i" + i)).ToArray());
        var from = new Vector2(700, 300);
        f.Host.Drag(from, from + new Vector2(distance, 0));
        f.Step(0.3);
        Assert.Equal(page, shop.page);
        // The scroll position is the page as a share of noOfPage. It is left unchecked for a
        // single item, which has no second page to scroll to.
        if (items > 1) Assert.Equal(page / shop.noOfPage, shop._scrolbar, 2);
    }

    [Fact]
    public void Arrows_stop_at_both_ends_and_a_new_catalogue_keeps_the_page()
    {
        using var f = InLobby();
        var shop = Shop(f, Item("a"), Item("b"), Item("c"));
        shop.onUIOptionClick("prev");
        Assert.Equal(0, shop.page);
        shop.onUIOptionClick("next");
        shop.onUIOptionClick("next");
        // The third step would lead past the last of three pages; the page stays at 2, where the
        // scroll position is 1.
        shop.onUIOptionClick("next");
        f.Step(0.3);
        Assert.Equal(2, shop.page);
        Assert.Equal(1f, shop._scrolbar, 2);

        // The new list has four items, so page 2 still exists and is kept, in the same window as
        // before.
        Shop(f, Item("x"), Item("y"), Item("z"), Item("w"));
        Assert.Same(shop, ShopUI.Inst);
        Assert.Equal(4, shop.Cells.Count);
        Assert.Equal(2, shop.page);
        // An answer without shopDetails clears the items but leaves the shop open, so it can still
        // be closed normally.
        f.Answer("shopList", new JsonObject());
        Assert.Empty(shop.Cells);
        shop.onUIOptionClick("close");
        Assert.Null(ShopUI.Inst);
    }

    /// <summary>
    /// Three digits are doubled one by one, so #0f0 is 0, 255, 0; with eight digits the last pair
    /// is the alpha. Names ignore case and surrounding spaces. Anything else gives opaque white,
    /// the empty text included.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#0f0", 0, 255, 0, 255)]
    [InlineData("#11223344", 0x11, 0x22, 0x33, 0x44)]
    [InlineData("navy", 0, 0, 128, 255)]
    [InlineData(" Teal ", 0, 128, 128, 255)]
    [InlineData("rebeccapurple", 102, 51, 153, 255)]
    [InlineData("blue", 0, 0, 255, 255)]
    [InlineData("Control", 255, 255, 255, 255)]    // a desktop system colour is no colour text
    [InlineData("nonsense", 255, 255, 255, 255)]
    [InlineData("#GG0000", 255, 255, 255, 255)]
    [InlineData("", 255, 255, 255, 255)]
    public void Colour_texts_and_names_parse_to_their_colour_and_anything_else_to_white(string text, int r, int g, int b, int a) =>
        Assert.Equal(new Ostrevo.Engine.Color((byte)r, (byte)g, (byte)b, (byte)a), ShopCell.Swatch(text));

    [Fact]
    public void The_colour_choice_is_a_row_of_swatches_without_text_and_a_click_chooses_one()
    {
        using var f = InLobby();
        var item = Item("a1");
        item["colors"] = new JsonArray("#FF0000", "navy", "#00FF00");
        var cell = Shop(f, item).Cells.Single();
        var box = cell.Node.Find("Color")!;
        Assert.DoesNotContain(box.Descendants(), n => n.Get<Ostrevo.Engine.Text>() != null);
        var swatches = cell.color!.Swatches;
        Assert.Equal(3, swatches.Count);
        // The colour is read from the node at each call, so the same function also shows the state
        // after the click.
        Ostrevo.Engine.Color ColourOf(int i) => swatches[i].Find("Colour")!.Get<Ostrevo.Engine.Image>()!.Color;
        Assert.Equal(new[] { ShopCell.Swatch("#FF0000"), new Ostrevo.Engine.Color(0, 0, 128), ShopCell.Swatch("#00FF00") },
            Enumerable.Range(0, 3).Select(ColourOf));
        // The ring marks the choice and starts on the first swatch.
        Assert.Equal(new[] { true, false, false }, swatches.Select(s => s.Find("Ring")!.Active));

        // The click goes to the Hit child of the second swatch. It must move the ring and update
        // both the cell's colour text and its preview.
        f.Host.Click(swatches[1].Find("Hit")!);

        Assert.Equal("navy", cell.hashClrStr);
        Assert.Equal(new Ostrevo.Engine.Color(0, 0, 128), cell.colorSwatch!.Color);
        Assert.Equal(new[] { false, true, false }, swatches.Select(s => s.Find("Ring")!.Active));
        Assert.Equal(new Ostrevo.Engine.Color(0, 0, 128), ColourOf(1));   // pressing never tints the swatch
    }
}
