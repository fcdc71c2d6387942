/*
 * Checks where the game finds its web services. Settings are loaded from KEY=VALUE overrides, and
 * the address read for a key must be either the one the setting names or a fixed path on the
 * server the settings select. The other tests go through the command line: a server option that is
 * no http or https address ends the program with exit code 2, and a good one must show up in the
 * socket's base address and in the service addresses the game state holds.
 */
using Ostrevo.Engine;

namespace Ostrevo.Tests.Core;

/// <summary>The service addresses follow the game server in use unless a setting names one.</summary>
public sealed class ServiceAddressTests
{
    /// <summary>
    /// ServerLocal is used where ServerType is not given, and a trailing slash on the server makes
    /// no difference: with or without it, one slash stands before the path.
    /// </summary>
    public static TheoryData<string, string[], string> Addresses => new()
    {
        // setting, overrides (KEY=VALUE), the address used
        { "InternetCheckUrl", ["ServerLocal=http://10.0.0.5:7000/"], "http://10.0.0.5:7000/ping" },
        { "FeedbackURL", ["ServerLocal=http://10.0.0.5:7000"], "http://10.0.0.5:7000/support" },
        { "MoreGameServerURL", ["ServerType=Dev", "ServerDev=https://dev.example/game/"], "https://dev.example/game/moregames/list" },
        { "MoreGameClickServerURL", ["ServerType=Live"], "https://play.ostrevo.example/moregames/click" },
        { "OfferURL", [], "http://127.0.0.1:4500/services/offers" },
        { "OfferCheckURL", [], "http://127.0.0.1:4500/services/checkoffer" },
        { "RuleLink", ["ServerLocal=http://h:1/"], "http://h:1/rules/Ostrevo" },
        { "PrivacyLink", ["ServerLocal=http://h:1/"], "http://h:1/home/privacy" },
        // a setting that names an address keeps it, whatever the server
        { "InternetCheckUrl", ["ServerLocal=http://h:1/", "InternetCheckUrl=https://probe.example/204"], "https://probe.example/204" },
        { "FeedbackURL", ["FeedbackURL=https://support.example"], "https://support.example" },
        // not a service of the game server: no address made up
        { "PromotionalCallAPI", ["ServerLocal=http://h:1/"], "" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void A_service_address_is_the_setting_or_its_path_on_the_server_in_use(string key, string[] overrides, string expected)
    {
        // The limit of 2 splits at the first equals sign, so a later one stays in the value. A key
        // given twice in one row would make ToDictionary throw.
        var o = overrides.Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        var s = GameSettings.Load(null, o, _ => null);
        Assert.Equal(expected, s.Address(key));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1:4500/")]
    [InlineData("127.0.0.1:4500")]
    [InlineData("")]
    public void The_program_stops_with_a_message_and_a_failing_exit_for_a_server_that_is_no_web_address(string server)
    {
        // Console.Error belongs to the whole process, so the finally block puts the old writer
        // back even when Main throws.
        var saved = Console.Error;
        using var err = new StringWriter();
        Console.SetError(err);
        int code;
        try { code = Program.Main(["--server", server, "--headless", "--seconds", "0"]); }
        finally { Console.SetError(saved); }
        Assert.Equal(2, code);
        Assert.Contains("--server needs an http or https address", err.ToString());
    }

    [Fact]
    public void The_server_option_moves_every_service_the_game_reads_with_it()
    {
        var settings = GameBoot.LoadSettings(AppOptions.Parse(["--server", "http://192.168.1.20:4600"]), new MemoryLog());
        using var f = new GameFixture(settings: settings);
        var gs = f.GS;
        Assert.Equal("http://192.168.1.20:4600/", f.Scene.Socket.getBaseUrl);
        foreach (var address in new[] { gs._internetCheckUrl, gs.feedbackURL, gs.moreGameServerURL, gs.moreGameClickServerURL, gs.ruleLink })
            Assert.StartsWith("http://192.168.1.20:4600/", address);
    }
}
