/*
 * Checks how command line options become settings and stored preferences before the game starts.
 * Options are parsed by AppOptions, then GameBoot.LoadSettings builds the settings and
 * GameBoot.ApplyPrefs writes to the store; memory versions of log and store keep the tests off the
 * disk.
 */
using Ostrevo.Engine;

namespace Ostrevo.Tests.Core;

public class GameBootTests
{
    /// <summary>
    /// A null expectation marks an address that must be refused. An accepted address ends in
    /// exactly one slash: it is added in the first case and not doubled in the second.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9999", "http://127.0.0.1:9999/")]
    [InlineData("https://example.org/api/", "https://example.org/api/")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("ws://127.0.0.1:4500", null)]
    [InlineData("127.0.0.1:4500", null)]
    [InlineData("", null)]
    public void Server_option_replaces_the_base_address_of_the_kind_in_use_and_anything_but_a_web_address_stops(string server, string? expected)
    {
        var options = AppOptions.Parse(new[] { "--server", server });
        if (expected == null)
        {
            // A refused address must show in both places: as a message from ServerOptionError and
            // as an exception from LoadSettings.
            Assert.Contains("--server needs an http or https address", GameBoot.ServerOptionError(options));
            Assert.Throws<FormatException>(() => GameBoot.LoadSettings(options, new MemoryLog()));
            return;
        }
        Assert.Null(GameBoot.ServerOptionError(options));
        var s = GameBoot.LoadSettings(options, new MemoryLog());
        Assert.Equal(expected, s.ChooseServer[(int)s.ServerType]);
    }

    [Fact]
    public void Setting_and_pref_options_reach_the_settings_and_the_store_before_the_game_wakes()
    {
        var options = AppOptions.Parse(new[] { "--setting", "ServerType=Dev", "--pref", "session=1", "--pref", "name=Asha", "--pref", "ratio=0.5" });
        var s = GameBoot.LoadSettings(options, new MemoryLog());
        Assert.Equal(ChooseSERVER.Dev, s.ServerType);
        var prefs = new MemoryPreferences();
        GameBoot.ApplyPrefs(options, prefs);
        Assert.Equal(1, prefs.GetInt("session"));
        Assert.Equal("Asha", prefs.GetString("name"));
        Assert.Equal("0.5", prefs.GetString("ratio"));
        // Three preferences are applied, yet the store is saved once, after the batch.
        Assert.Equal(1, prefs.Saves);
    }
}
