/*
 * Checks how GameSettings.Load layers its sources over the built-in defaults and what it does with
 * input it cannot use. Load takes the file path, the command line values, a lookup function for
 * the environment and an optional receiver for warnings, so the tests pass their own sources and
 * never touch the real environment.
 */
using Ostrevo.Engine;

namespace Ostrevo.Tests.Core;

public class GameSettingsTests
{
    [Fact]
    public void File_then_environment_then_command_line_override_in_that_order()
    {
        var file = Path.GetTempFileName();
        try
        {
            // Each key shows one layer: ServerType stands in the file alone, ServerDev is
            // overridden by the environment, and MoreGameKeyWord is in all three, where the
            // command line wins. Environment names are the key in capitals after OSTREVO_.
            File.WriteAllText(file, "{\"ServerType\":\"Dev\",\"ServerDev\":\"http://file/\",\"Encryption\":1,\"MoreGameKeyWord\":\"fromfile\"}");
            var env = new Dictionary<string, string> { ["OSTREVO_SERVERDEV"] = "http://env/", ["OSTREVO_MOREGAMEKEYWORD"] = "fromenv" };
            var cli = new Dictionary<string, string> { ["MoreGameKeyWord"] = "fromcli" };
            var s = GameSettings.Load(file, cli, k => env.TryGetValue(k, out var v) ? v : null);
            Assert.Equal(ChooseSERVER.Dev, s.ServerType);
            Assert.Equal("http://env/", s.ChooseServer[1]);
            Assert.True(s.Flag("Encryption")); // a JSON number reads as its text
            Assert.Equal("fromcli", s["MoreGameKeyWord"]);
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// The bodies fail differently: text that is not JSON, valid JSON that is a list instead of an
    /// object, and nothing at all.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void A_broken_file_keeps_the_defaults_and_says_so(string body)
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, body);
            var warnings = new List<string>();
            var s = GameSettings.Load(file, null, _ => null, warnings.Add);
            Assert.Equal(GameSettings.Defaults()["ServerLocal"], s["ServerLocal"]);
            Assert.Single(warnings);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void An_unknown_server_kind_falls_back_to_local_and_secrets_never_reach_the_log()
    {
        var s = GameSettings.Load(null, new Dictionary<string, string> { ["ServerType"] = "Moon", ["EncKeyString"] = "SecretKey0123456" }, _ => null);
        Assert.Equal(ChooseSERVER.Local, s.ServerType);
        Assert.DoesNotContain("SecretKey0123456", Redactor.Redact("key is SecretKey0123456"));
    }

    [Fact]
    public void The_shipped_settings_file_matches_the_built_in_defaults()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, GameSettings.FileName);
        Assert.True(File.Exists(shipped), "settings file is copied beside the program");
        var s = GameSettings.Load(shipped, null, _ => null);
        var d = GameSettings.Defaults();
        // The loop runs over the keys of the defaults, so a key found only in the shipped file
        // would go unnoticed here.
        foreach (var k in d.Keys) Assert.Equal(d[k], s[k]);
    }
}
