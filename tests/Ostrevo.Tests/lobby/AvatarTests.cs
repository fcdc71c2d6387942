/*
 * Exercises the avatar shop popup from opening to closing: tile labels, prices, buying, choosing
 * and the closing interstitial. InShop puts a game fixture in the lobby, seeds prices and owned
 * avatars, and opens the shop through the profile popup, so the profile must be answered before
 * its Avatar control is clicked. The tests then click tiles and compare the buyAvatar requests
 * with the local state. Popups are reached through static Inst fields, so the class joins the
 * scene collection, whose tests xunit does not run in parallel with one another.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Lobby;

[Collection(SceneCollection.Name)]
public class AvatarTests
{
    /// <summary>The lobby with the avatar shop opened from the own profile; the player uses avatar 3.</summary>
    static GameFixture InShop(out AvatarUI shop, long chips = 12345, int[]? prices = null, params int[] owned)
    {
        // Prices go in before LoadAvatar and the owned list after it, so the avatars load with the
        // test's prices and the test's ownership is what stands when the shop opens. With prices
        // left null the game's own list applies, for example 480 for avatar 5 and 510 for avatar
        // 6.
        var f = PopupKit.InLobby(chips: chips, pic: "3");
        if (prices != null) f.GS._AvatarPrices = prices;
        f.GS.LoadAvatar();
        f.GS.PurchasedAvatarList = owned.ToList();
        f.Answer("userProfile", new JsonObject { ["_id"] = "me-1", ["userName"] = "ravi", ["chips"] = chips, ["pp"] = "3" });
        f.Step(1);
        f.ClickIn(ProfileUI.Inst!.Node, "Avatar");
        f.Step(1);
        shop = AvatarUI.Inst!;
        return f;
    }

    static AvatarRend Tile(AvatarUI shop, int id) => shop.renderList[id];

    /// <summary>
    /// Null means the label is hidden, as on a priced avatar the player does not own.
    /// </summary>
    static string? Label(AvatarRend tile) => SceneDump.IsVisible(tile.BuyText!.Node) ? tile.BuyText.PlainText : null;

    [Fact]
    public void Tiles_show_price_coin_and_label_by_ownership_and_use()
    {
        using var f = InShop(out var shop, owned: new[] { 3, 5 });

        Assert.Equal(f.GS.AvatarList.Length, shop.renderList.Count);
        Assert.Equal(new[] { "USED", "SELECT", null }, new[] { 3, 5, 6 }.Select(i => Label(Tile(shop, i))));
        Assert.Equal("480", Tile(shop, 5).priceText!.PlainText);
        Assert.Equal(new[] { false, true }, new[] { 5, 6 }.Select(i => Tile(shop, i).coinObj!.Active));
        Assert.Contains("AvatarUI", FacebookLoginManager.Inst!.Events);
    }

    /// <summary>
    /// Avatar 6 costs 510, so 510 chips sit exactly on the limit and 509 fall one short.
    /// </summary>
    [Theory]
    [InlineData(510L, true)]
    [InlineData(509L, false)]
    public void A_balance_equal_to_the_price_buys_and_one_chip_less_is_refused(long chips, bool buys)
    {
        using var f = InShop(out var shop, chips);
        f.Host.Click(Tile(shop, 6).Node);

        Assert.Equal(buys, f.Sent("buyAvatar").Count == 1);
        Assert.Equal(buys, f.GS.PurchasedAvatarList.Contains(6));
        Assert.Equal(!buys, AlertUI.Inst!.IsOpen);
        if (!buys) Assert.Equal(AvatarUI.NotEnoughChipsText, AlertUI.Inst.Msg!.PlainText);
        // A refusal must leave the picture in use at 3, not just hold back the request.
        Assert.Equal(buys ? "6" : "3", f.GS._myDetail.profilePicUrl);
    }

    [Fact]
    public void Buying_sends_the_price_turns_the_tile_to_used_and_shows_the_picture_everywhere_without_lowering_the_balance()
    {
        using var f = InShop(out var shop, 5000, owned: 3);
        var pic = new Sprite("avatar-7", 4, 4);
        // Avatar 7 gets its sprite beforehand, so the request count taken next can prove that
        // buying reuses the loaded picture instead of downloading it.
        f.GS.AvatarVoList[7].ImgSprite = pic;
        int downloads = f.Http().Requests.Count;
        f.Host.Click(Tile(shop, 7).Node);

        var data = LobbyKit.Data(f.LastSent("buyAvatar"));
        Assert.Equal(new[] { "index", "chips" }, LobbyKit.Keys(data));
        Assert.Equal((7, 510), ((int)data["index"]!, (int)data["chips"]!));
        Assert.Equal(("USED", "SELECT"), (Label(Tile(shop, 7)), Label(Tile(shop, 3))));
        Assert.Equal("7", f.GS._myDetail.profilePicUrl);
        Assert.Same(pic, f.GS.profilePic);
        Assert.Same(pic, DashboardUI.Inst!.profileImage!.Sprite);
        Assert.Same(pic, ProfileUI.Inst!.profileImg!.profileSprite);
        // The price goes out in the request, yet the local balance stays at 5000 after the
        // purchase.
        Assert.Equal(5000, f.GS._myDetail.chips);
        Assert.Equal(downloads, f.Http().Requests.Count);
    }

    [Fact]
    public void Choosing_an_owned_avatar_again_sends_no_chips()
    {
        using var f = InShop(out var shop, owned: new[] { 3, 9 });
        f.Host.Click(Tile(shop, 3).Node);
        f.Host.Click(Tile(shop, 9).Node);

        // Clicking avatar 3, which is already in use, still sends a request; owned avatars carry a
        // price of 0.
        Assert.Equal(new[] { (3, 0), (9, 0) }, f.Sent("buyAvatar").Select(r => ((int)r["data"]!["index"]!, (int)r["data"]!["chips"]!)));
        Assert.Equal(new[] { 3, 9 }, f.GS.PurchasedAvatarList);
    }

    [Fact]
    public void A_configured_price_list_sets_the_prices_and_avatars_past_its_end_are_not_for_sale()
    {
        using var f = InShop(out var shop, prices: new[] { 100, 200 });

        Assert.Equal(new[] { "100", "200" }, new[] { 0, 1 }.Select(i => Tile(shop, i).priceText!.PlainText));
        Assert.False(Tile(shop, 5).button!.Interactable);
        // Calling onBuy directly bypasses the disabled button, which shows that the method itself
        // refuses an avatar without a price. The default 12345 chips rule out a low balance as the
        // cause.
        Tile(shop, 5).onBuy();
        Assert.Empty(f.Sent("buyAvatar"));
        Assert.DoesNotContain(5, f.GS.PurchasedAvatarList);
    }

    [Fact]
    public void An_avatar_of_price_zero_is_free_to_take()
    {
        using var f = InShop(out var shop, prices: Enumerable.Repeat(0, 20).ToArray());
        Assert.Equal(AvatarRend.FreeText, Label(Tile(shop, 4)));
        Assert.False(Tile(shop, 4).coinObj!.Active);
        f.Host.Click(Tile(shop, 4).Node);
        Assert.Equal(0, (int)LobbyKit.Data(f.LastSent("buyAvatar"))["chips"]!);
        Assert.Equal("USED", Label(Tile(shop, 4)));
    }

    [Theory]
    [InlineData(30, 1)]
    [InlineData(31, 0)]
    public void Closing_shows_an_interstitial_on_a_roll_of_30_or_less_whatever_the_ad_flag(int roll, int interstitials)
    {
        using var f = InShop(out var shop);
        f.GS._myDetail.ad = false;
        PopupKit.FixRoll(roll);
        f.ClickIn(shop.Node, "Close");
        // The popup outlives the click by its closing time: it still exists after 0.3 seconds and
        // is gone by 0.5.
        f.Step(0.3);
        Assert.NotNull(AvatarUI.Inst);
        f.Step(0.2);

        Assert.Null(AvatarUI.Inst);
        Assert.Equal(interstitials, PopupKit.Interstitials);
    }
}
