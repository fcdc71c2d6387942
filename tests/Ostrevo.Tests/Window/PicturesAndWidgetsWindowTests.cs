/*
 * Puts game screens on a shared window fixture, captures pictures of them and judges the pixels
 * inside the rectangles that the scene computes for its controls. Three of the tests open a screen
 * in a game fixture, step or pump frames until it is ready and then capture it; the fourth renders
 * card art on a bare root. The static helpers turn a node into a rectangle of the picture, sample
 * it and compare colours. A picture holds only the moment it was taken, so each change to the
 * scene needs its own step and capture before it is checked.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;
using Ostrevo.Engine.Desktop;
using Ostrevo.Tests.Lobby;

namespace Ostrevo.Tests.Window;

/// <summary>
/// Dialogs, lists and downloaded pictures as the window draws them: every alert button's caption stands out from
/// its button, an open list's entries can be read, and a downloaded picture shows in its own colours. The checks
/// read the pixels inside the rectangles the scene gives for each control.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PicturesAndWidgetsWindowTests
{
    private readonly WindowFixture _window;
    public PicturesAndWidgetsWindowTests(WindowFixture window) { _window = window; }

    /// <summary>
    /// The colours lie at least 200 apart by Distance (Lime to Amber is 130 + 50 + 20), while
    /// AssertPictureColours accepts less than 60, so swapped halves cannot pass.
    /// </summary>
    static readonly Color Magenta = new(210, 40, 180), Lime = new(120, 220, 40), Amber = new(250, 170, 20);

    [WindowFact]
    public void Every_alert_kinds_button_caption_is_drawn_in_a_colour_apart_from_its_button_and_a_long_word_stays_in_its_box()
    {
        using var f = PopupKit.InLobby();
        var alert = AlertUI.Inst!;

        // The long word is 3 × 26 = 78 characters without a space, so breaking lines at spaces
        // alone cannot divide it.
        alert.InitAlert("Transaction Failed: " + string.Concat(Enumerable.Repeat("PAYMENT_DECLINED_BY_ISSUER", 3)) + " please try again");
        f.Step(0.5);
        var shot = Capture(f, "alert-message.png");
        AssertCaptionReadable(shot, alert.bgAlert!.Find("Close")!, "OK");
        AssertTextInside(shot, alert.Msg!, alert.bgAlert!);

        // One alert object serves both forms, so the message form is closed before the leave form
        // is opened and captured.
        alert.CloseAlert();
        alert.InitTableExitAlert();
        f.Step(0.5);
        shot = Capture(f, "alert-leave.png");
        AssertCaptionReadable(shot, alert.exitAlert!.Find("Leave")!, "Yes");
        AssertCaptionReadable(shot, alert.exitAlert!.Find("Close")!, "No");
        alert.CloseAlert();

        // the in-window stand-ins of the native dialogs, with the captions the game passes
        var dialogs = new DialogOverlay(new FrameLoop(f.Host.Runtime));
        foreach (var (caption, file) in new[] { ("Ok", "dialog-ok.png"), ("Close", "dialog-close.png") })
        {
            dialogs.Info("Transaction Failed", "PaymentDeclined", null, caption);
            f.Step(0.1);
            shot = Capture(f, file);
            var panel = f.Host.Find("Overlay/Dialog/Panel");
            AssertCaptionReadable(shot, panel.Find("OK")!, caption);
            // Clicking OK dismisses this dialog, so that the next lookup of the same fixed path
            // meets the new dialog's panel.
            f.Host.Click(panel.Find("OK")!);
        }
        dialogs.Confirm("Leave?", "Leave the table?", _ => { }, "Leave", "Stay");
        f.Step(0.1);
        shot = Capture(f, "dialog-confirm.png");
        var confirm = f.Host.Find("Overlay/Dialog/Panel");
        AssertCaptionReadable(shot, confirm.Find("Yes")!, "Leave");
        AssertCaptionReadable(shot, confirm.Find("No")!, "Stay");
    }

    [WindowFact]
    public void An_open_shop_list_reads_light_on_dark_and_the_shops_pictures_show_in_their_own_colours()
    {
        using var f = PopupKit.InLobby();
        // The responder is in place before the shop list arrives, because that answer brings the
        // picture addresses to load. Other addresses get a 404 result.
        f.Http().Responder = (_, url, _) => url.StartsWith("https://pics.example/", StringComparison.Ordinal)
            ? new HttpResult(true, 200, TestPictures.Jpeg(800, 600, TestPictures.Halves(800, 600, Magenta, Lime)), "")
            : HttpResult.Fail("no route", 404);
        f.Answer("shopList", new JsonObject
        {
            ["shopDetails"] = new JsonArray(new JsonObject
            {
                ["_id"] = "s1", ["description"] = "Team shirt", ["chip_price"] = 5000, ["rdp_price"] = 250,
                ["image"] = new JsonArray("https://pics.example/s1-1.jpg", "https://pics.example/s1-2.jpg"),
                ["size"] = new JsonArray("S", "M", "L", "XL"), ["colors"] = new JsonArray("#FF0000", "#0000FF"),
            }),
        });
        var shop = ShopUI.Inst!;
        var loaders = PopupKit.All<IMGLoader>(shop.Node);
        // Downloads finish over several frames, so the test pumps until no loader has a request
        // pending; a picture taken sooner could show an empty slot.
        Assert.True(f.Host.PumpUntil(() => loaders.All(l => l.Pending == 0), TimeSpan.FromSeconds(20)), "the shop's pictures came");
        var cell = PopupKit.All<ShopCell>(shop.Node).First();
        cell.size!.Open();
        f.Step(0.2);
        var shot = Capture(f, "shop-size-list.png");

        var list = cell.size.ListNode!;
        for (int i = 0; i < cell.size.Options.Count; i++)
            AssertCaptionReadable(shot, list.Find("Item" + i)!, cell.size.Options[i]);

        var picture = PopupKit.All<ProductCell>(shop.Node).First().itemImg!.icon!.Node;
        AssertPictureColours(shot, picture, Magenta, Lime);
    }

    [WindowFact]
    public void The_lobby_shows_the_players_own_downloaded_picture_and_name_on_one_line_and_an_offer_shows_its_banner()
    {
        using var f = new GameFixture();
        f.Boot();
        // The GIF uses palette entry 0 for x below 210, half of its 420 pixels, so its colour edge
        // falls in the middle, between the two points AssertPictureColours samples.
        f.Http().Responder = (_, url, _) => url switch
        {
            "https://pics.example/me.png" => new HttpResult(true, 200, TestPictures.Png(400, 400, TestPictures.Halves(400, 400, Amber, Magenta)), ""),
            "https://pics.example/offer.gif" => new HttpResult(true, 200, TestPictures.Gif(420, 470, [Lime, Magenta], (x, _) => x < 210 ? 0 : 1), ""),
            _ => HttpResult.Fail("no route", 404),
        };
        // The name carries a line break on purpose: the lobby has to show it as "Ravi kumar", with
        // a capital and a space, on a single line.
        var lobby = f.EnterLobby(name: "ravi\nkumar", pic: "https://pics.example/me.png");
        Assert.True(f.Host.PumpUntil(() => lobby.profilePic!.Pending == 0, TimeSpan.FromSeconds(10)));
        f.Step(0.2);
        var shot = Capture(f, "lobby-own-picture.png");
        AssertPictureColours(shot, lobby.profileImage!.Node, Amber, Magenta);
        Assert.Equal("Ravi kumar", lobby._userName!.PlainText);
        AssertOneLine(lobby._userName);

        // The offer joins the shared state before the button is pressed, so the popup has a banner
        // to load when it opens.
        f.GS.offerDetail.Add(new OfferDetail { background_image = "https://pics.example/offer.gif", chips = 5000 });
        lobby.OnDashboardBtnClick("shopoffer");
        var offer = PopupKit.All<OfferUI>(lobby.Node).Single();
        Assert.True(f.Host.PumpUntil(() => offer._offerBannerImg!.Pending == 0, TimeSpan.FromSeconds(10)));
        f.Step(0.8);
        shot = Capture(f, "offer-banner.png");
        AssertPictureColours(shot, offer._offerBannerImg!.icon!.Node, Lime, Magenta);
    }

    [WindowFact]
    public void Court_cards_are_drawn_as_figures_with_a_face_in_each_half()
    {
        var names = new[] { "l-11", "c-12", "f-13", "k-11", "k-12", "k-13" };
        var shot = _window.Render(root =>
        {
            root.Add(new Image(new Color(20, 90, 50)));
            // Cards fill three columns and two rows: index 5 gives column 2 and row 1, hence the
            // position (360, 280). The spacing exceeds the card size of 330 by 462, so no card
            // covers another's pixels.
            for (int i = 0; i < names.Length; i++)
                root.CreateChild(names[i]).At(-360 + (i % 3) * 360, -280 + (i / 3) * 560, 330, 462).Add(new Image(Ostrevo.Engine.Assets.CardArt.Get(names[i])));
        });
        shot.Save(WindowShot.OutputPath("court-cards.png"));
        foreach (var n in names)
        {
            var r = Bounds(shot.Runtime.Root.Find(n)!);
            // Counts skin-toned samples in a band of the card. (240, 200, 160) counts, since red
            // exceeds blue by 80; white fails the upper limit on green. Sampling takes every
            // second pixel both ways, so 80 hits stand for about 320 pixels.
            int Faces(float top, float bottom) => Pixels(shot, new RectF(r.X, r.Y + r.H * top, r.W, r.H * (bottom - top)))
                .Count(c => c.R > 215 && c.G is > 165 and < 225 && c.B is > 130 and < 195 && c.R - c.B > 40);
            Assert.True(Faces(0, 0.5f) > 80 && Faces(0.5f, 1) > 80, $"{n}: {Faces(0, 0.5f)} face pixels above, {Faces(0.5f, 1)} below");
        }
    }

    private WindowShot Capture(GameFixture f, string file) => _window.Capture(f.Host.Runtime, file);

    /// <summary>
    /// Carries the local rectangle through the world matrix and takes the upright box around it, so
    /// scaling and parent offsets are included. The result indexes the picture directly.
    /// </summary>
    static RectF Bounds(Node n) => Quad.FromRect(n.LocalRect, n.WorldMatrix).Bounds;

    /// <summary>
    /// Sums the channel differences, from 0 for equal colours to 765 for black against white; alpha
    /// plays no part.
    /// </summary>
    static int Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>
    /// Skips a one-pixel rim and whatever lies outside the picture. A 10 by 10 rectangle at the
    /// origin gives x and y of 1, 3, 5 and 7, so 16 samples. A rectangle wholly outside yields
    /// nothing.
    /// </summary>
    static IEnumerable<Color> Pixels(WindowShot shot, RectF r, int step = 2)
    {
        for (int y = (int)r.Y + 1; y < r.Bottom - 1; y += step)
            for (int x = (int)r.X + 1; x < r.Right - 1; x += step)
                if (x >= 0 && y >= 0 && x < shot.Width && y < shot.Height) yield return shot.At(x, y);
    }

    /// <summary>
    /// The button shows its caption, and the caption is drawn: inside the caption's rectangle enough pixels stand
    /// far from the button's own face colour (the most common colour over the button).
    /// </summary>
    static void AssertCaptionReadable(WindowShot shot, Node button, string caption)
    {
        var label = button.FindDeep("Label")?.Get<Text>() ?? button.Descendants().Select(n => n.Get<Text>()).OfType<Text>().First();
        Assert.Equal(caption, label.PlainText);
        // Groups identical colours and takes the largest group, which needs the button's face to
        // outnumber its caption. A button outside the picture leaves no group, and First then
        // throws.
        var face = Pixels(shot, Bounds(button)).GroupBy(c => c).OrderByDescending(g => g.Count()).First().Key;
        // the middle of the caption's box, clear of the button's rounded corners
        var box = Bounds(label.Node);
        var middle = new RectF(box.X + box.W * 0.2f, box.Y + box.H * 0.2f, box.W * 0.6f, box.H * 0.6f);
        // Reads every pixel, because thin strokes could slip between samples taken two apart.
        int standOut = Pixels(shot, middle, 1).Count(c => Distance(c, face) > 200);
        Assert.True(standOut > 30, $"\"{caption}\" on {button.Path}: {standOut} caption pixels stand out from its face {face}");
    }

    /// <summary>A picture's slot shows the picture's own colours, its left half one and its right half the other.</summary>
    static void AssertPictureColours(WindowShot shot, Node slot, Color left, Color right)
    {
        // Samples one point in the middle of each half, away from the seam and the borders. A slot
        // 200 wide starting at x = 100 is read at 150 and 250.
        var r = Bounds(slot);
        var l = shot.At(r.X + r.W * 0.25f, r.Y + r.H / 2);
        var rr = shot.At(r.X + r.W * 0.75f, r.Y + r.H / 2);
        Assert.True(Distance(l, left) < 60 && Distance(rr, right) < 60, $"{slot.Path} shows {l} and {rr}, not {left} and {right}");
    }

    /// <summary>No light text pixel stands just outside the panel on either side, level with the message.</summary>
    static void AssertTextInside(WindowShot shot, Text message, Node panel)
    {
        var p = Bounds(panel);
        var m = Bounds(message.Node);
        // The layout is checked before the pixels; the extra 0.5 absorbs rounding in the measured
        // width.
        Assert.True(message.PreferredSize().X <= message.Node.Width + 0.5f, "the message is laid out within its width");
        // For a panel from 400 to 900 the strips cover 280 to 390 and 910 to 1020, leaving a gap
        // of 10 so that the panel's own edge is not counted.
        var outside = new[] { new RectF(p.X - 120, m.Y, 110, m.H), new RectF(p.Right + 10, m.Y, 110, m.H) };
        int light = outside.Sum(r => Pixels(shot, r).Count(c => c.R + c.G + c.B > 500));
        Assert.True(light == 0, light + " light pixels beside the alert box");
    }

    static void AssertOneLine(Text t)
    {
        Assert.DoesNotContain('\n', t.PlainText);
        // Catches wrapping, which leaves no line break in the text: at font size 30 the limit is
        // 48, too low for two lines.
        Assert.True(t.PreferredSize().Y <= t.FontSize * 1.6f, "the name takes one line: " + t.PreferredSize().Y);
    }
}
