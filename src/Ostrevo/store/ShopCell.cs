/*
 * Takes one shop item from display to order. Build creates the controls, and Init fills them from
 * a shopDetail and calls InitItemImg to lay out the picture carousel. Later picks change
 * hashClrStr and the Pictures pager, whose dots Update repaints. A buy button leads to
 * onUIOptionClick, which insists on every form field and then emits the JSON that Order assembles.
 * FormFields, Form and the inputs made in Build are matched by index, so adding or moving a field
 * means changing them all together.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Store;

/// <summary>
/// One item page of the shop: pictures, description, size and colour choices, the shipping form and
/// the two buy buttons. The form's personal fields are sent to the game server only, never logged.
/// </summary>
public sealed class ShopCell : Behaviour
{
    public const float PictureWidth = 560f;

    /// <summary>The form fields in order, with the toast an empty one shows.</summary>
    public static readonly (string Key, string Toast)[] FormFields =
    {
        ("full_name", "Please enter fullname!"),
        ("country", "Please enter country!"),
        ("address", "Please enter address!"),
        ("city", "Please enter city!"),
        ("state", "Please enter state!"),
        ("postal_code", "Please enter postal code!"),
        ("telephone", "Please enter telephone!"),
    };

    /// <summary>Makes the form's keys secret in every log line (the socket trace prints each request).</summary>
    public static void RegisterPersonalKeys() => Redactor.AddKeys(FormFields.Select(f => f.Key).ToArray());

    /// <summary>
    /// Runs before the first cell is created, so the keys are registered before a form can be
    /// filled in. A call to RegisterPersonalKeys from elsewhere triggers this first and so adds the
    /// same keys twice.
    /// </summary>
    static ShopCell() => RegisterPersonalKeys();

    public Text? descriptionTxt, btnChipTxt, btnRdpTxt;
    public Dropdown? size;
    public SwatchRow? color;
    public Image? colorSwatch;
    public InputField? full_name, country, address, city, state, postal_code, telephone;
    public shopDetail shopDetail = new();
    /// <summary>
    /// The chosen colour in the catalogue's own spelling, which Order sends unchanged; it stays ""
    /// for an item without colours.
    /// </summary>
    public string hashClrStr = "";
    public Prefab? productCell;
    public Node? productParent, circleParent;
    public readonly Pager Pictures = new();
    private readonly List<Node> _pictures = new();

    /// <summary>
    /// Makes a new array on each read, so it reflects the controls as they are now. Its order has
    /// to follow FormFields.
    /// </summary>
    public InputField?[] Form => new[] { full_name, country, address, city, state, postal_code, telephone };

    /// <summary>
    /// Call it once per cell: the sizes are appended and a handler is added to ValueChanged, so a
    /// second call would double both.
    /// </summary>
    public void Init(shopDetail detail)
    {
        shopDetail = detail;
        // The invariant culture keeps the price in the same format whatever language the device is
        // set to.
        if (btnChipTxt != null) btnChipTxt.Content = "$" + detail.chip_price.ToString(CultureInfo.InvariantCulture) + "\nCHIPS PRICE";
        if (btnRdpTxt != null) btnRdpTxt.Content = "$" + detail.rdp_price.ToString(CultureInfo.InvariantCulture) + "\nRDP PRICE";
        if (descriptionTxt != null) descriptionTxt.Content = RichText.Escape(detail.description);
        if (size != null)
        {
            size.Options.AddRange(detail.size);
            size.Value = 0;
        }
        if (color != null)
        {
            color.Show(detail.colors);
            color.ValueChanged += _ => onColorValueChange();
        }
        if (detail.colors.Count > 0)
        {
            // The first colour is selected here, so an order placed without touching the swatches
            // still names one.
            hashClrStr = detail.colors[0];
            if (colorSwatch != null) colorSwatch.Color = Swatch(hashClrStr);
        }
        InitItemImg();
    }

    public void InitItemImg()
    {
        // The old pictures and dots go first, so a repeated call replaces the carousel instead of
        // adding to it.
        foreach (var p in _pictures) p.Destroy();
        _pictures.Clear();
        foreach (var d in Pictures.Dots) d.Node.Destroy();
        Pictures.Dots.Clear();
        // This is the index of the last page, not a count: three pictures give 2, one gives 0 and
        // none gives -1. Pager.Scroll does nothing at 0 or below.
        Pictures.noOfPage = shopDetail.image.Count - 1;
        if (productParent == null || productCell == null) return;
        for (int i = 0; i < shopDetail.image.Count; i++)
        {
            var n = productCell.Instantiate(productParent);
            n.SetActive(true);
            n.Get<ProductCell>()?.Init(shopDetail.image[i]);
            _pictures.Add(n);
            if (circleParent != null) Pictures.Dots.Add(Pager.Dot(circleParent, i, shopDetail.image.Count, 18));
        }
        Pager.Layout(productParent, _pictures, PictureWidth);
    }

    public void onColorValueChange()
    {
        // An index past the end of the item's colours is ignored, and the earlier choice stays.
        if (color == null || color.Value >= shopDetail.colors.Count) return;
        hashClrStr = shopDetail.colors[color.Value];
        if (colorSwatch != null) colorSwatch.Color = Swatch(hashClrStr);
    }

    /// <summary>
    /// The colour of an HTML colour text: "#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name ("navy",
    /// "teal", ...); white when unreadable.
    /// </summary>
    public static Color Swatch(string text)
    {
        var t = text.Trim();
        if (t.StartsWith('#'))
        {
            var h = t[1..];
            // The short form doubles each digit: "0af" becomes "00aaff".
            if (h.Length == 3) h = string.Concat(h.Select(c => new string(c, 2)));
            if ((h.Length == 6 || h.Length == 8) && uint.TryParse(h, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            {
                // Six digits carry no alpha, so they move up one byte and the low byte becomes
                // 255: 0x00AAFF turns into 0x00AAFFFF. The casts below keep one byte each, giving
                // 0, 170, 255 and 255.
                if (h.Length == 6) v = (v << 8) | 0xFF;
                return new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            }
            return Color.White;
        }
        // the standard library knows the web's colour names; the desktop's system colours are not colour texts
        var named = System.Drawing.Color.FromName(t);
        // FromName does not throw on an unknown name but returns a colour with all components
        // zero, which would show as transparent; IsKnownColor sorts those out.
        if (!named.IsKnownColor || named.IsSystemColor || t.Length == 0) return Color.White;
        return new Color(named.R, named.G, named.B, named.A);
    }

    public void onScrollOptionClick(string key)
    {
        GS.Inst.PlaySFX(0);
        if (key == "next") Pictures.Next();
        else if (key == "prev") Pictures.Prev();
        else return;
        // Runs even when Next or Prev stopped at an end, and then eases back to the page already
        // shown.
        Pictures.Scroll(Node, scrollValue);
    }

    public void scrollValue(float value) => Pictures.Value = value;

    public override void Update() => Pictures.PaintDots();

    public void onUIOptionClick(string key)
    {
        var gs = GS.Inst;
        gs.PlaySFX(0);
        if (key == "close") { Node.Destroy(); return; }
        if (key != "chipsubmit" && key != "rdpsubmit") return;
        var fields = Form;
        for (int i = 0; i < FormFields.Length; i++)
        {
            // A control that is missing reads as empty and blocks the order as well. The loop
            // stops at the first empty field, so one toast shows at a time, in form order.
            if ((fields[i]?.TextValue ?? "").Length > 0) continue;
            gs.ShowToastMsg(FormFields[i].Toast, 2);
            return;
        }
        PreLoader.Inst?.EnablePreloader(10, "");
        // "chipsubmit" contains "chips" because the "s" of "submit" completes the word;
        // "rdpsubmit" does not. Renaming either key can therefore change which price is ordered.
        gs.SocketHandler_OnSocketEmit("buyShopItem", Order(key.Contains("chips", StringComparison.Ordinal)));
    }

    /// <summary>The "buyShopItem" data: the form as typed, the item, its price and type, the chosen size and colour.</summary>
    public JsonObject Order(bool withChips)
    {
        var o = new JsonObject();
        var fields = Form;
        for (int i = 0; i < FormFields.Length; i++) o[FormFields[i].Key] = fields[i]?.TextValue ?? "";
        o["shop_id"] = shopDetail._id;
        // The price and its type are chosen by the same flag and must stay in step.
        o["price"] = withChips ? shopDetail.chip_price : shopDetail.rdp_price;
        o["price_type"] = withChips ? "chips" : "rdp";
        // The pattern covers both a missing dropdown and one without options; either sends ""
        // rather than indexing an empty list.
        o["product_size"] = size is { Options.Count: > 0 } s ? s.Options[s.Value] : "";
        o["product_color"] = hashClrStr;
        return o;
    }

    public static Node Build(Node parent)
    {
        var page = UiKit.Node(parent, "ShopCell", 0, 0, ShopUI.PageWidth, 1600);
        // The prefab only stores how to build a picture; the cells themselves are instantiated in
        // InitItemImg, once the item is known.
        var cell = new ShopCell { productCell = new Prefab("ProductCell", ProductCell.Build) };
        Action<string> key = cell.onUIOptionClick;

        var (view, content) = Pager.Build(page, "Pictures", 0, -560, PictureWidth, 440);
        cell.Pictures.View = view;
        cell.productParent = content;
        UiKit.Button(page, "PicPrev", "<", "prev", cell.onScrollOptionClick, -330, -560, 70, 120, UiKit.ButtonGrey, 40);
        UiKit.Button(page, "PicNext", ">", "next", cell.onScrollOptionClick, 330, -560, 70, 120, UiKit.ButtonGrey, 40);
        cell.circleParent = UiKit.Node(page, "PicDots", 0, -315, 600, 30);
        cell.descriptionTxt = UiKit.Label(page, "Description", "", 0, -240, 880, 100, 34);

        cell.size = Choice(page, "Size", -220, -140);
        var colorBox = UiKit.Panel(page, "Color", 220, -140, 420, 80, new Color(255, 255, 255, 235), 14).Node;
        // the chosen colour, then every colour to choose from: swatches only, no text
        cell.colorSwatch = UiKit.Panel(colorBox, "Swatch", -172, 0, 56, 56, Color.White, 8);
        cell.colorSwatch.Raycast = false;
        cell.colorSwatch.Node.Add(new Outline { Color = new Color(60, 60, 60), Thickness = 2 });
        UiKit.Panel(colorBox, "Divider", -132, 0, 3, 60, new Color(150, 150, 160), 1).Raycast = false;
        cell.color = UiKit.Node(colorBox, "Swatches", 42, 0, 322, 70).Add(new SwatchRow());

        string[] labels = { "Full name", "Country", "Address", "City", "State", "Postal code", "Telephone" };
        var inputs = new InputField[labels.Length];
        // Fields fill two columns, even indexes on the left, and each pair moves down 120. The
        // telephone field, index 6, lands at x -225 and y -40 + 3 * 120 = 320.
        for (int i = 0; i < labels.Length; i++)
            inputs[i] = Field(page, FormFields[i].Key, labels[i], i % 2 == 0 ? -225 : 225, -40 + (i / 2) * 120, InputContent.Standard);
        (cell.full_name, cell.country, cell.address, cell.city, cell.state, cell.postal_code, cell.telephone) =
            (inputs[0], inputs[1], inputs[2], inputs[3], inputs[4], inputs[5], inputs[6]);

        // The button's own caption is left empty because the two-line price goes into a separate
        // label, which Init fills.
        var chips = UiKit.Button(page, "ChipBuy", "", "chipsubmit", key, -225, 560, 420, 140, UiKit.ButtonGreen);
        cell.btnChipTxt = UiKit.Label(chips.Node, "Label", "", 0, 0, 400, 130, 36, Color.White);
        var rdp = UiKit.Button(page, "RdpBuy", "", "rdpsubmit", key, 225, 560, 420, 140, UiKit.ButtonBlue);
        cell.btnRdpTxt = UiKit.Label(rdp.Node, "Label", "", 0, 0, 400, 130, 36, Color.White);
        return page.Add(cell).Node;
    }

    private static Dropdown Choice(Node page, string name, float x, float y)
    {
        var box = UiKit.Panel(page, name, x, y, 420, 80, new Color(255, 255, 255, 235), 14).Node;
        var label = UiKit.Full(box, "Label").Add(new Text("", 34) { Color = new Color(30, 30, 30) });
        return box.Add(new Dropdown { Label = label });
    }

    private static InputField Field(Node page, string name, string hint, float x, float y, InputContent kind)
    {
        var box = UiKit.Panel(page, name, x, y, 420, 90, new Color(255, 255, 255, 235), 14).Node;
        var text = UiKit.Full(box, "Text").Add(new Text("", 34) { Color = new Color(30, 30, 30), Align = HAlign.Left });
        text.Node.SizeDelta = new Vector2(-30, 0);
        var ph = UiKit.Full(box, "Placeholder").Add(new Text(hint, 34) { Color = new Color(120, 120, 120), Align = HAlign.Left });
        ph.Node.SizeDelta = new Vector2(-30, 0);
        return box.Add(new InputField { TextView = text, Placeholder = ph, CharacterLimit = 120, ContentType = kind });
    }
}
