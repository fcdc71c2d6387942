/*
 * Checks how a JSON configuration becomes a Config: defaults, key-by-key reading, lenient and
 * strict lists, and the maintenance dates. Most tests go through Build, which hands the parsed
 * text to Config.TryParse with a fixed time and fails with the parser's own error. The strict-list
 * test calls TryParse and FromJson directly because it expects them to fail. The date test calls
 * updateMMConfig several times on one Config, so its steps depend on their order.
 */
using System.Text.Json.Nodes;

namespace Ostrevo.Tests.Core;

public class ConfigTests
{
    /// <summary>
    /// Passed in as the current time, so that absent MMSD and MMED, which fall back to it, can be
    /// compared exactly.
    /// </summary>
    private static readonly DateTime Now = new(2024, 6, 1, 12, 0, 0, DateTimeKind.Local);

    private static Config Build(string json)
    {
        Assert.True(Config.TryParse(JsonNode.Parse(json), out var config, out var error, Now), error);
        return config;
    }

    [Fact]
    public void An_empty_configuration_gives_the_defaults()
    {
        var c = Build("{}");
        Assert.Equal(("", "", "http"), (c.host, c.port, c.proto));
        Assert.True(c.isloaded);
        Assert.False(c.IS_DEV_MODE || c.FRONTEND_LOG || c.avfd || c.ivfd || c.anyOneAd || c.forceAdByUsers || c.MM || c.MMSFLAG);
        Assert.Equal((AdsPriority.Admob, AdsPriority.Admob, AdsPriority.Admob), (c.BannerPriority, c.InterstitialPriority, c.RewardPriority));
        Assert.Equal((0, 0, 0, 0, 0f, 0f, 0f, 0f), (c.BTT, c.STT, c.SDT, c.SSHT, c.AV, c.IV, c.NRT, c.TTS));
        Assert.Equal(("", "", ""), (c.BACKGROUND_IMG, c.MORE_GAME_URL, c.gameRulelink));
        Assert.Equal(1, c.referralBonus);
        Assert.Empty(c.MAGIC_BONUS); Assert.Empty(c.MAGIC_TIME); Assert.Empty(c.prize); Assert.Empty(c.masterPrize);
        // These two lists stay null when their keys are absent, while the bonus lists above come
        // out empty, so code that reads them has to tell the two apart.
        Assert.Null(c.AvatarPrices);
        Assert.Null(c.PrivateWager);
        Assert.Equal((Now, Now, "We are under maintanance!"), (c.MMSD, c.MMED, c.MMMSG));
    }

    [Fact]
    public void A_full_configuration_is_read_key_by_key()
    {
        var c = Build("""
            {"host":"game.example","port":"3000","proto":"https","IS_DEV_MODE":true,"anyOneAd":true,"forceAdByUsers":true,
             "BA":1,"IA":"2","RA":0,"gameRulelink":"https://r/x?a=1+2","av":"2.5","iv":1.1,"avfd":true,"ivfd":"true",
             "NRT":"7.5","TTS":15,"BACKGROUND_IMG":"bg.png","MORE_GAME_URL":"m","BTT":10,"STT":"11","SDT":12,"SSHT":13,
             "AVATAR_PRICES":["300",400],"MAGIC_BONUS":[1,2],"MAGIC_TIME":[60,120],"PRIVATE_WAGER":[500,"1000"],
             "PURCHASE_DAILY_BONUS":[9000000000],"referralBonus":5,"MM":false,"MMSFLAG":true,"MMMSG":"Back soon ✓"}
            """);
        Assert.Equal(("game.example", "3000", "https", true), (c.host, c.port, c.proto, c.IS_DEV_MODE));
        // BA is the number 1 and IA the string "2": network codes are read from either form.
        Assert.Equal((AdsPriority.Vidora, AdsPriority.Meta, AdsPriority.Admob), (c.BannerPriority, c.InterstitialPriority, c.RewardPriority));
        // ivfd arrives as the string "true" and stays false, while avfd is a JSON true and is on.
        // Numbers are looser: av is the string "2.5" and still reads as 2.5.
        Assert.Equal(("https://r/x?a=1+2", 2.5f, 1.1f, true, false), (c.gameRulelink, c.AV, c.IV, c.avfd, c.ivfd));
        Assert.Equal((7.5f, 15f, 10, 11, 12, 13), (c.NRT, c.TTS, c.BTT, c.STT, c.SDT, c.SSHT));
        Assert.Equal(new[] { 300, 400 }, c.AvatarPrices);
        Assert.Equal(new[] { 500, 1000 }, c.PrivateWager);
        Assert.Equal(new[] { 1, 2 }, c.MAGIC_BONUS);
        Assert.Equal(new[] { 60, 120 }, c.MAGIC_TIME);
        // PURCHASE_DAILY_BONUS fills masterPrize. Nine billion does not fit in 32 bits, so the
        // elements must stay long.
        Assert.Equal(new[] { 9_000_000_000L }, c.masterPrize);
        Assert.Equal((5, true, "Back soon ✓"), (c.referralBonus, c.MMSFLAG, c.MMMSG));
    }

    /// <summary>
    /// The value is spliced in as raw JSON, so the escaped quotes make it the string "1". Both
    /// forms of 1 switch logging on; a JSON true does not.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("\"1\"", true)]
    [InlineData("2", false)]
    [InlineData("true", false)]
    public void FRONTEND_LOG_is_on_only_for_1(string value, bool on) =>
        Assert.Equal(on, Build($$"""{"FRONTEND_LOG":{{value}}}""").FRONTEND_LOG);

    /// <summary>
    /// Codes beyond the known 0, 1 and 2 end up as Meta too, negative ones included.
    /// </summary>
    [Theory]
    [InlineData(0, AdsPriority.Admob)]
    [InlineData(1, AdsPriority.Vidora)]
    [InlineData(2, AdsPriority.Meta)]
    [InlineData(5, AdsPriority.Meta)]
    [InlineData(-1, AdsPriority.Meta)]
    public void Network_codes_map_to_preferences(int code, AdsPriority expected) =>
        Assert.Equal(expected, Config.PriorityOf(code));

    [Fact]
    public void Daily_bonus_lists_are_lenient()
    {
        var c = Build("""{"DAILY_BONUS":["100","many",300,null,1.5]}""");
        // Unreadable entries become 0 instead of being dropped, so 300 keeps its third place. A
        // fraction counts as unreadable and is not rounded.
        Assert.Equal(new[] { 100L, 0L, 300L, 0L, 0L }, c.prize);
        Assert.Empty(Build("""{"DAILY_BONUS":"100"}""").prize);
    }

    [Fact]
    public void MAGIC_TIME_is_read_only_with_MAGIC_BONUS() =>
        Assert.Empty(Build("""{"MAGIC_TIME":[60]}""").MAGIC_TIME);

    /// <summary>
    /// Here one bad element fails the whole configuration. MAGIC_BONUS and MAGIC_TIME refuse even
    /// numeric strings, which AVATAR_PRICES and PRIVATE_WAGER accept. The MAGIC_TIME row carries a
    /// valid MAGIC_BONUS because the times are not read without it, and 3000000000 fails for being
    /// above the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("""{"MAGIC_BONUS":["5"]}""")]
    [InlineData("""{"MAGIC_BONUS":[1],"MAGIC_TIME":[60,"120"]}""")]
    [InlineData("""{"AVATAR_PRICES":[300,2.5]}""")]
    [InlineData("""{"AVATAR_PRICES":[300,null]}""")]
    [InlineData("""{"AVATAR_PRICES":"300"}""")]
    [InlineData("""{"PRIVATE_WAGER":["x"]}""")]
    [InlineData("""{"PRIVATE_WAGER":[3000000000]}""")]
    public void A_strict_list_holding_anything_but_whole_integers_fails_the_build(string json)
    {
        Assert.False(Config.TryParse(JsonNode.Parse(json), out _, out var error));
        Assert.NotEmpty(error);
        Assert.Null(Config.FromJson(JsonNode.Parse(json)));
    }

    [Fact]
    public void Maintenance_dates_are_local_time()
    {
        var c = new Config();
        // MMED holds an extra pair of quotes inside the string, which must be stripped before
        // parsing. Its +02:00 offset makes 10:00 into 08:00 UTC.
        c.updateMMConfig(JsonNode.Parse("""{"MM":true,"MMSD":"2024-05-01T10:00:00Z","MMED":"\"2024-05-01T10:00:00+02:00\""}"""), Now);
        Assert.True(c.MM);
        Assert.Equal(new DateTime(2024, 5, 1, 10, 0, 0, DateTimeKind.Utc).ToLocalTime(), c.MMSD);
        Assert.Equal(new DateTime(2024, 5, 1, 8, 0, 0, DateTimeKind.Utc).ToLocalTime(), c.MMED);
        Assert.Equal(DateTimeKind.Local, c.MMSD.Kind);

        // This update leaves out MM, which turns the earlier true back to false: a missing key
        // resets the value and does not keep it. An unreadable date gives DateTime.MinValue,
        // unlike a missing one, which gives the time passed in.
        c.updateMMConfig(JsonNode.Parse("""{"MMSD":"2024-05-01 10:00:00","MMED":"soon"}"""), Now);
        Assert.Equal(new DateTime(2024, 5, 1, 10, 0, 0, DateTimeKind.Utc).ToLocalTime(), c.MMSD);   // no zone: UTC
        Assert.Equal(DateTime.MinValue, c.MMED);
        Assert.False(c.MM);

        c.updateMMConfig(JsonNode.Parse("{}"), Now);
        Assert.Equal((Now, Now), (c.MMSD, c.MMED));
    }
}
