/*
 * Pins how the game's records are filled from server JSON and what they hold when members are
 * missing, mistyped or odd. Each test parses a small literal, passes it to a record's constructor
 * or list reader, and compares the resulting fields. The defaults of the empty constructors are
 * pinned separately, since some differ from those of a record built from JSON. Card naming and the
 * carry-over between hands are covered at the end without JSON.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Core;

public class RecordsTests
{
    /// <summary>
    /// The text must not be the JSON literal null, for which Parse returns a null reference; tests
    /// that need a null node pass null directly.
    /// </summary>
    private static JsonNode Json(string text) => JsonNode.Parse(text)!;

    [Fact]
    public void A_full_GT_table_object_fills_every_keyed_field()
    {
        // Several members land under other names: ip becomes isPrivate, cd becomes dealer, game
        // becomes tableName. The boot amount of 5,000,000,000 exceeds the int range, and maxPoint
        // is quoted yet must read as 50.
        var t = new TableInfo(Json("""
            {"_id":"t1","ip":1,"cd":2,"game":"29Cards","privateTableCode":"AB+/12","tblBootedAmount":5000000000,
             "minPoint":-50,"maxPoint":"50","subGameType":"plus","gameType":"solo","isMarried":true,"doubleCount":4,
             "trumpOpen":true,"trumpcard":"k","sidedSI":1,"singleHandchallengerSi":3,"marriedData":{"si":2}}
            """));
        Assert.Equal(("t1", true, 2, "29Cards", "AB+/12"), (t._id, t.isPrivate, t.dealer, t.tableName, t.privateTableCode));
        Assert.Equal(5_000_000_000L, t.boot_amount);
        Assert.Equal((-50, 50, "plus", Varient.solo), (t._minPoint, t._maxPoint, t.subGameType, t._varient));
        Assert.Equal((true, 4, true, "k", 1, 3), (t.isMarried, t.doubleCount, t.trumpOpen, t.trumpcard, t.sidedSI, t.singleHandchallengerSi));
        Assert.Equal("""{"si":2}""", t.marriedData.ToJsonString());
        // A table built from JSON without a bag amount gets 0, whereas the parameterless
        // constructor gives 10.
        Assert.Equal((0, false), (t._bagAmount, t.roudResult));
    }

    [Fact]
    public void A_sparse_or_mistyped_GT_table_object_falls_back_field_by_field()
    {
        // Each bad member falls back alone: "two" gives 0, the quoted "true" does not count as a
        // boolean, and an array in place of the married data gives an empty object. Absent members
        // take defaults such as 10 for the boot amount and -1 for the dealer.
        var t = new TableInfo(Json("""{"doubleCount":"two","isMarried":"true","marriedData":[1],"gameType":null}"""));
        Assert.Equal(10L, t.boot_amount);
        Assert.Equal(-1, t.dealer);
        Assert.Equal((-100, 100, -1, -1), (t._minPoint, t._maxPoint, t.sidedSI, t.singleHandchallengerSi));
        Assert.Equal(0, t.doubleCount);
        Assert.False(t.isMarried);
        Assert.Empty(t.marriedData);
        Assert.Equal(Varient.normal, t._varient);
    }

    /// <summary>
    /// Number 1 and its quoted form both count; the boolean true does not, so this is a comparison
    /// with 1 and not a truth test.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("\"1\"", true)]
    [InlineData("2", false)]
    [InlineData("0", false)]
    [InlineData("true", false)]
    [InlineData("\"yes\"", false)]
    public void Only_ip_1_makes_a_table_private(string ip, bool expected) =>
        Assert.Equal(expected, new TableInfo(Json($$"""{"ip":{{ip}}}""")).isPrivate);

    /// <summary>
    /// The match is exact and case-sensitive. Enum.TryParse alone would accept "3" and "solo,
    /// mirror", so replacing the lookup with it would break these rows.
    /// </summary>
    [Theory]
    [InlineData("\"mirror\"", Varient.mirror)]
    [InlineData("\"autodouble\"", Varient.autodouble)]
    [InlineData("\"Mirror\"", Varient.normal)]
    [InlineData("\"3\"", Varient.normal)]
    [InlineData("\"solo, mirror\"", Varient.normal)]
    [InlineData("\"underHalf\"", Varient.normal)]
    [InlineData("7", Varient.normal)]
    public void gameType_is_a_member_name_or_normal(string gameType, Varient expected) =>
        Assert.Equal(expected, new TableInfo(Json($$"""{"gameType":{{gameType}}}"""))._varient);

    [Fact]
    public void The_empty_table_record()
    {
        var t = new TableInfo();
        Assert.Equal((10L, -1, 10, -100, 100, -1, -1), (t.boot_amount, t.dealer, t._bagAmount, t._minPoint, t._maxPoint, t.sidedSI, t.singleHandchallengerSi));
        Assert.Equal(Varient.normal, t._varient);
        Assert.Empty(t.marriedData);
    }

    [Fact]
    public void The_married_data_is_a_copy_the_answer_can_be_reused_after()
    {
        var gt = Json("""{"marriedData":{"a":1}}""").AsObject();
        var t = new TableInfo(gt);
        // After this the source no longer holds the member, yet the table must still read it. A
        // JsonNode can have only one parent, so the value must also be free to join another
        // object.
        gt.Remove("marriedData");
        _ = new JsonObject { ["again"] = t.marriedData };   // would throw if the node still had its old parent
        Assert.Equal(1, (int)t.marriedData["a"]!);
    }

    [Fact]
    public void A_seat_entry_fills_its_six_fields_only()
    {
        // The name stays "guest" because userName is not the member read for it. The e-mail and ad
        // members are ignored too, although both are sent. The chips exceed the int range and si
        // arrives quoted.
        var p = new PlayerDetail(Json("""{"_id":"u1","si":"3","chips":"12345678901","pp":"https://p/x+y.png","isRobot":true,"email":"e@x","userName":"n","ad":true}"""));
        Assert.Equal(("u1", 3, "guest", 12_345_678_901L, "https://p/x+y.png", true), (p._id, p.si, p.username, p.chips, p.profilePicUrl, p.isRobo));
        Assert.Equal(("", "", "", ""), (p.email, p.facebook_id, p.google_id, p.apple_id));
        Assert.False(p.ad);
        Assert.False(p.newUser);
        Assert.Null(p.P28GamesStatisctics);
    }

    [Fact]
    public void A_seat_entry_with_odd_values_still_makes_a_seat()
    {
        // A fractional seat index gives 0 rather than being cut to 1, null chips give 0, and a
        // quoted "true" does not make a robot.
        var p = new PlayerDetail(Json("""{"name":"Zoë 名","si":1.5,"chips":null,"isRobot":"true"}"""));
        Assert.Equal(("Zoë 名", 0, 0L, false), (p.username, p.si, p.chips, p.isRobo));
    }

    [Fact]
    public void The_empty_player_record_may_see_ads()
    {
        var p = new PlayerDetail();
        // True only for the parameterless constructor; a record made from a seat entry has false,
        // even when the entry says true.
        Assert.True(p.ad);
        Assert.Equal(("", "", 0L), (p._id, p.username, p.chips));
        Assert.Equal(0f, p.adsPanel.round);
    }

    [Fact]
    public void adV_round_only_sets_round()
    {
        var a = new Adv(Json("""{"round":40}"""));
        Assert.Equal(40f, a.round);
        // Lists the other members one by one, so a value that spilled from round into any of these
        // would show.
        Assert.All(new[] { a.settings, a.leaderboard, a.buddies, a.profile, a.store, a.moregames, a.rules, a.playtable, a.winner, a.winnerAdIndex },
            v => Assert.Equal(0f, v));
    }

    [Fact]
    public void adV_with_quoted_odd_and_missing_members_loses_only_those()
    {
        // The quoted "25" still reads as 25, while the text "x", null and an object each give 0
        // without disturbing their neighbours; the unknown member is ignored.
        var a = new Adv(Json("""{"settings":"25","leaderboard":"x","buddies":null,"store":{"a":1},"winner":12.5,"winnerAdIndex":2,"extra":9}"""));
        Assert.Equal((25f, 0f, 0f, 0f, 12.5f, 2f), (a.settings, a.leaderboard, a.buddies, a.store, a.winner, a.winnerAdIndex));
        // A root that is not an object, or no node at all, gives a record of zeros instead of an
        // exception.
        Assert.Equal(0f, new Adv(Json("[1]")).round);
        Assert.Equal(0f, new Adv(null).round);
    }

    [Fact]
    public void Chip_packs_from_depositChips_skip_what_is_not_a_pack()
    {
        // Of five entries only the two objects survive, in their order. The last is kept although
        // its price "free" is no number, and gets 0 for price and chips.
        var packs = StoreDetail.ListFrom(Json("""
            [{"plan_id":"chips_1","chips":"2500000000","price":"0.99","_id":"p1"}, 5, null, "x", {"price":"free"}]
            """));
        Assert.Equal(2, packs.Count);
        Assert.Equal(("p1", "chips_1", 0.99f, 2_500_000_000d), (packs[0]._id, packs[0].plan_id, packs[0].price, packs[0].chips));
        Assert.Equal(("", 0f, 0d), (packs[1].plan_id, packs[1].price, packs[1].chips));
        // An object in place of the array, like a null node, gives an empty list, so callers can
        // loop without a null check.
        Assert.Empty(StoreDetail.ListFrom(Json("""{"a":1}""")));
        Assert.Empty(StoreDetail.ListFrom(null));
    }

    /// <summary>
    /// Both the boolean and the exact lower-case text count as true, unlike isMarried and isRobot,
    /// which accept only the boolean. The number 1 does not count.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("\"true\"", true)]
    [InlineData("\"TRUE\"", false)]
    [InlineData("false", false)]
    [InlineData("1", false)]
    public void A_support_message_is_mine_when_me_reads_true(string me, bool expected) =>
        Assert.Equal(expected, new Feedbacks(Json($$"""{"me":{{me}}}""")).me);

    [Fact]
    public void A_support_message_keeps_its_text_unchanged()
    {
        var f = new Feedbacks(Json("""{"message":"\"Hi\" — 5+5/2 ₹ ok","cd":"2024-01-02T03:04:05.000Z"}"""));
        // The decoded text begins with a quotation mark that the expected one lacks; the inner
        // mark, plus sign, slash and rupee sign stay. The date is kept as text, not parsed.
        Assert.Equal(("Hi\" — 5+5/2 ₹ ok", "2024-01-02T03:04:05.000Z", false), (f.message, f.cd, f.me));
    }

    /// <summary>
    /// The part before the dash is the suit and the part after it the value. An unknown suit falls
    /// back to l but keeps its value, so "x-9" gives l and 9; an empty value gives 0.
    /// </summary>
    [Theory]
    [InlineData("k-14", CardType.k, 14)]
    [InlineData("c-10", CardType.c, 10)]
    [InlineData("l-7", CardType.l, 7)]
    [InlineData("x-9", CardType.l, 9)]
    [InlineData("k-", CardType.k, 0)]
    public void A_card_takes_suit_and_value_from_its_picture_name(string name, CardType type, int value)
    {
        var card = new CARD { card_sprite = new Sprite(name, 1, 1) };
        card.setCardDetail();
        Assert.Equal((name, type, value), (card.card_name, card.card_type, card.card_value));
    }

    [Fact]
    public void A_new_hand_carries_only_the_running_totals()
    {
        var old = new HandData { Bid = 3, Made = 4, RoundBags = 1, Bonus = 5, RoundPoints = 31, BagPenalty = 2, TotalBags = 7, TotalPoints = 230 };
        // The copy constructor takes over TotalBags and TotalPoints and leaves the per-round
        // numbers at 0.
        var next = new HandData(old);
        Assert.Equal((0, 0, 0, 0, 0, 0, 7, 230), (next.Bid, next.Made, next.RoundBags, next.Bonus, next.RoundPoints, next.BagPenalty, next.TotalBags, next.TotalPoints));
        // Holds with totals of 7 and 230, so isZero does not depend on them.
        Assert.True(next.isZero);
    }
}
