/*
 * Checks how offers and promotions are fetched, read and shown, and that an offer is verified
 * before its purchase starts. WithServices points the three service addresses at fixed texts and
 * lets a test's function answer the requests, so each test chooses the replies and then looks at
 * the recorded requests. The offer list arrives encrypted and may be wrapped in pre tags, while
 * the promotion list and the offer check are answered here in plain text. Broken replies must
 * leave the lists empty and start no purchase.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;
using Ostrevo.Tests.Lobby;
using Ostrevo.Tests.Practice;
using static Ostrevo.Tests.Store.StoreKit;

namespace Ostrevo.Tests.Store;

[Collection(SceneCollection.Name)]
public class OfferTests
{
    const string OfferList = "https://offers.example/list";
    const string OfferCheck = "https://offers.example/services/checkoffer";
    const string PromoList = "https://promo.example/list";

    /// <summary>The requests to the marketing services (the connectivity probe left out).</summary>
    // the offer and promotion services only (the connectivity probe and the more-games list also run)
    static List<(string Method, string Url, string Body)> Asked(GameFixture f) =>
        f.Http().Requests.Where(r => r.Url == OfferList || r.Url == PromoList || r.Url == OfferCheck).ToList();

    static HttpResult Ok(string body) => new(true, 200, System.Text.Encoding.UTF8.GetBytes(body), "");

    /// <summary>
    /// The first entry has a quoted number too large for an int, escaped slashes and an unreadable
    /// prob, which must become 0. The bare 5 is no object and must be skipped without losing its
    /// neighbours. The last entry has unreadable chips and date, which become 0 and
    /// DateTime.MinValue while the offer itself is kept.
    /// </summary>
    static readonly string Offers = new JsonObject
    {
        ["error"] = false,
        ["data"] = new JsonArray(
            new JsonObject
            {
                ["chips"] = "\"7000000000\"", ["background_image"] = "https:\\/\\/pics.example\\/o1.png", ["close_button"] = "",
                ["package_id"] = "brivaneostrevopack5", ["offer_id"] = "o1", ["expirydate"] = "2030-01-31 10:00:00", ["prob"] = "x",
            },
            5,
            new JsonObject { ["chips"] = "lots", ["package_id"] = "brivaneostrevopack6", ["offer_id"] = "o2", ["expirydate"] = "someday" }),
    }.ToJsonString();

    /// <summary>
    /// The given function receives the address and body of each request made from here on,
    /// including ones a test does not care about, so it should have an answer for unknown addresses
    /// too.
    /// </summary>
    static GameFixture WithServices(Func<string, string, HttpResult> answer)
    {
        var f = InLobby(c => c.OFFER_URL = OfferList);
        f.GS.PromotionalCallAPI = PromoList;
        f.GS.Settings["OfferCheckURL"] = OfferCheck;
        f.Http().Responder = (_, url, body) => answer(url, body);
        return f;
    }

    [Fact]
    public void The_offer_list_is_decrypted_read_and_shows_the_offer_button()
    {
        // The reply has to be encrypted by the fixture's own GS, which does not exist until the
        // fixture is built. The lambda captures the variable, so gs must be assigned before the
        // list is requested.
        GS? gs = null;
        using var f = WithServices((url, _) => url == OfferList ? Ok(gs!.AESEncrypt("<pre>" + Offers + "</pre>")) : HttpResult.Fail("none"));
        gs = f.GS;
        // The button is created here and switched off, so finding it active afterwards can only
        // come from reading the list.
        DashboardUI.Inst!.offerBtn = DashboardUI.Inst.Node.CreateChild("OfferBtn");
        DashboardUI.Inst.offerBtn.SetActive(false);

        f.GS.offerGameURL();

        var (method, _, body) = Asked(f).Single(r => r.Url == OfferList);
        Assert.Equal("POST", method);
        Assert.Equal("game=ostrevo&det=" + f.Services.App.PlatformNumber + "&token=" + f.GS.Settings["OfferToken"] + "&method=post", body);
        // The number between the two objects has left no entry, and the order of the list is kept.
        Assert.Equal(new[] { "o1", "o2" }, f.GS.offerDetail.Select(o => o.offer_id));
        var first = f.GS.offerDetail[0];
        // 7,000,000,000 does not fit into 32 bits, so chips has to stay a long. The quotes around
        // it and the backslashes in the picture address are gone.
        Assert.Equal((7_000_000_000L, "brivaneostrevopack5", "https://pics.example/o1.png", 0), (first.chips, first.sku_id, first.background_image, first.prob));
        Assert.Equal(new DateTime(2030, 1, 31, 10, 0, 0), first.expirydate);
        Assert.Equal((0L, DateTime.MinValue), (f.GS.offerDetail[1].chips, f.GS.offerDetail[1].expirydate));
        Assert.True(DashboardUI.Inst.offerBtn.Active);
    }

    /// <summary>
    /// In order: text that cannot be decrypted, an empty wrapper, a JSON null, a reply flagged as
    /// an error, data as an object instead of an array, an array at the top level, and a repeated
    /// data key.
    /// </summary>
    public static TheoryData<string> BadOfferBodies => new()
    {
        "not base64 at all",
        "<pre></pre>",
        "null",
        "{\"error\":true,\"data\":[{\"offer_id\":\"x\"}]}",
        "{\"data\":{\"offer_id\":\"x\"}}",
        "[1,2,3]",
        "{\"data\":[{\"offer_id\":\"x\"}],\"data\":[]}",
    };

    [Theory]
    [MemberData(nameof(BadOfferBodies))]
    public void A_bad_offer_list_is_ignored(string plain)
    {
        GS? gs = null;
        // Only the text starting with "not" is sent raw, to fail at decryption. The others are
        // encrypted properly, "null" included, so that they get through it and are turned down
        // when their content is read.
        using var f = WithServices((_, _) => Ok(plain.StartsWith("not", StringComparison.Ordinal) ? plain : gs!.AESEncrypt(plain)));
        gs = f.GS;
        f.GS.offerGameURL();
        // One request and no more: a bad reply does not lead to another attempt.
        Assert.Single(Asked(f));
        Assert.Empty(f.GS.offerDetail);
    }

    [Theory]
    [InlineData(true, false)]    // transport error
    [InlineData(false, true)]    // no network: not even asked
    public void No_list_is_read_without_an_answer(bool fails, bool offline)
    {
        using var f = WithServices((_, _) => fails ? HttpResult.Fail("timeout") : Ok("{}"));
        ((FakeAppInfo)f.Services.App).NetworkReachable = !offline;
        f.GS.offerGameURL();
        f.GS.PromotionalURL();
        // With a network both lists are asked for and fail, which makes two requests; without one
        // the calls stop before sending anything.
        Assert.Equal(offline ? 0 : 2, Asked(f).Count);
        Assert.Empty(f.GS.offerDetail);
        Assert.Empty(f.GS._promotioalDetails);
    }

    [Fact]
    public void A_promotions_banner_is_fetched_ahead_decoded_off_the_frame_loop_and_shown_in_its_own_colours()
    {
        var teal = new Color(20, 170, 160);
        var list = new JsonObject
        {
            ["error"] = false,
            ["data"] = new JsonArray(new JsonObject { ["_id"] = "p1", ["link"] = "https://a.example/x", ["background_image"] = "https://pics.example/big.jpg" }),
        }.ToJsonString();
        // Both halves have the same colour, so any sampled point should be teal whatever the
        // scaling does.
        var banner = TestPictures.Jpeg(2000, 2400, TestPictures.Halves(2000, 2400, teal, teal));
        using var f = WithServices((url, _) => url == PromoList ? Ok(list)
            : url == "https://pics.example/big.jpg" ? new HttpResult(true, 200, banner, "") : HttpResult.Fail("none"));
        f.GS.PromotionalURL();
        var entry = Assert.Single(f.GS._promotioalDetails);
        // Decoding happens away from the frame loop and takes real time, so the test pumps frames
        // until the picture is there instead of stepping a fixed span.
        Assert.True(f.Host.PumpUntil(() => entry._promMainTex != null, TimeSpan.FromSeconds(10)), "the banner came");
        // The picture is shrunk to a width of 1024 with its proportions kept: 2400 x 1024 / 2000 =
        // 1228.8, hence the limit of 1229.
        Assert.True(entry._promMainTex!.Width <= 1024 && entry._promMainTex.Height <= 1229, $"kept at {entry._promMainTex.Width} x {entry._promMainTex.Height}");

        f.GS.PromotionRng = new FixedRandom(0);
        f.GS.OpenPromotional();
        var popup = PromotionalUI.Inst!;
        f.Step(0.1);
        var icon = popup._prompBannerImg!.icon!;
        Assert.Same(entry._promMainTex, icon.Sprite);
        // A white tint leaves the picture's colours unchanged. The pixel check allows a tolerance
        // because JPEG does not keep exact values.
        Assert.Equal(Color.White, icon.Color);
        Assert.True(TestPictures.Near(TestPictures.At(icon.Sprite!, 50, 50), teal), "banner " + TestPictures.At(icon.Sprite!, 50, 50));
    }

    [Fact]
    public void The_promotion_list_is_read_and_each_close_without_an_interstitial_shows_one_of_them()
    {
        var list = new JsonObject
        {
            ["error"] = false,
            ["data"] = new JsonArray(
                new JsonObject { ["_id"] = "p1", ["link"] = "https://play.example/details?id=com.a", ["background_image"] = "https://pics.example/p 1.png" },
                new JsonObject { ["_id"] = "p2", ["link"] = "https://a.example/x" },
                new JsonObject { ["_id"] = "p3", ["link"] = "https://a.example/?a=1&b=2", ["probabilities"] = 7 }),
        }.ToJsonString();
        using var f = WithServices((url, _) => url == PromoList ? Ok(list) : HttpResult.Fail("none"));
        // Before a list is loaded there is nothing to choose from, and the call must pass without
        // opening a popup.
        f.GS.OpenPromotional();
        Assert.Null(PromotionalUI.Inst);

        f.GS.PromotionalURL();
        var body = JsonNode.Parse(Asked(f)[0].Body)!.AsObject();
        Assert.Equal(new[] { "keyword", "device_type", "organization", "token" }, body.Select(kv => kv.Key));
        Assert.Equal(("qz", 41), ((string)body["organization"]!, ((string)body["token"]!).Length));
        // The space in the picture address has to be escaped before it is requested.
        Assert.Contains(f.Http().Requests, r => r.Url == "https://pics.example/p%201.png");
        // The bundle name is taken from the id parameter of the link, so links without one give an
        // empty string. A missing probabilities field counts as 50.
        Assert.Equal(new[] { "com.a", "", "" }, f.GS._promotioalDetails.Select(p => p.bundleName));
        Assert.Equal(new[] { 50, 50, 7 }, f.GS._promotioalDetails.Select(p => p.prob));

        var shown = new HashSet<string>();
        for (int i = 0; i < 3; i++)
        {
            // The fixed rolls 0, 1 and 2 must reach three different entries. They are gathered in
            // a set and sorted, so which roll gives which entry is left open.
            f.GS.PromotionRng = new FixedRandom(i);
            f.GS.OpenPromotional();
            var popup = PromotionalUI.Inst!;
            Assert.Same(DashboardUI.Inst!.Node, popup.Node.Parent);
            f.Step(0.1);
            shown.Add(popup._detail!.prom_id);
            popup.OnOfferUIClick("redirect");
            popup.OpenScreen(false);
            // The closing popup needs this time to be destroyed before the next round opens its
            // own.
            f.Step(0.5);
            Assert.True(popup.IsDestroyed);
        }
        Assert.Equal(new[] { "p1", "p2", "p3" }, shown.Order());
        Assert.Equal(3, ((FakeUrlOpener)f.Services.Urls).Opened.Count);
    }

    /// <summary>
    /// Only a readable reply without an error and with expired false lets the purchase start, with
    /// or without the pre wrapper. An expired offer brings the alert; an error flag or unreadable
    /// text brings neither alert nor purchase.
    /// </summary>
    [Theory]
    [InlineData("{\"error\":false,\"data\":{\"expired\":true}}", true, false)]
    [InlineData("<pre>{\"error\":false,\"data\":{\"expired\":false}}</pre>", false, true)]
    [InlineData("{\"error\":true,\"data\":{\"expired\":false}}", false, false)]
    [InlineData("null", false, false)]
    [InlineData("<html>bad gateway</html>", false, false)]
    public void The_offer_is_checked_before_its_purchase_starts(string answer, bool expired, bool buys)
    {
        using var f = WithServices((url, _) => url == OfferCheck ? Ok(answer) : HttpResult.Fail("none"));
        var store = f.Store();
        // The offer is put straight into the list, before the popup opens, so no list request is
        // involved.
        f.GS.offerDetail.Add(new OfferDetail { offer_id = "o9", sku_id = "brivaneostrevopack5" });
        DashboardUI.Inst!.OnDashboardBtnClick("shopoffer");
        f.Step(0.6);
        var popup = OfferUI.Inst!;

        // The checks follow without a step: the fake service replies within the click, so the
        // alert or the purchase is already there.
        popup.OnOfferUIClick("offer");

        Assert.StartsWith("offer_id=o9&token=", Asked(f).Single(r => r.Url == OfferCheck).Body);
        Assert.Equal(expired, AlertUI.Inst!.IsOpen && AlertUI.Inst.Msg!.Content == OfferUI.ExpiredText);
        Assert.Equal(buys ? new[] { "brivaneostrevopack5" } : Array.Empty<string>(), store.Started);
        if (!buys) Assert.False(PreLoader.Inst!.IsShown);

        popup.OnOfferUIClick("close");
        f.Step(0.6);
        Assert.Null(OfferUI.Inst);
    }

    [Fact]
    public void The_offer_popup_without_an_offer_or_a_network_buys_nothing()
    {
        // The service would approve any offer, so only the missing offer or the missing network
        // can stop the purchase.
        using var f = WithServices((_, _) => Ok("{\"error\":false,\"data\":{\"expired\":false}}"));
        var store = f.Store();
        DashboardUI.Inst!.OnDashboardBtnClick("shopoffer");
        f.Step(0.1);
        OfferUI.Inst!.OnOfferUIClick("offer");
        Assert.Empty(Asked(f));
        Assert.False(PreLoader.Inst!.IsShown);

        ((FakeAppInfo)f.Services.App).NetworkReachable = false;
        // The offer list is still empty, yet the toast about the network appears, so the network
        // is tested whether or not there is an offer.
        OfferUI.Inst.OnOfferUIClick("offer");
        Assert.Contains((OfferUI.NoInternetText, 2), f.Toasts());
        Assert.Empty(store.Started);
    }
}
