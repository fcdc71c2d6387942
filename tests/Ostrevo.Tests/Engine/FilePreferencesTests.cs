/*
 * Saves preferences in one instance and reads them back in another over the same folder, so the
 * values have to pass through the file. The tests cover the types of values, the files left behind
 * by a save, and bad content, which must give defaults and still allow a good save afterwards.
 */
using Ostrevo.Engine;
using Ostrevo.Engine.Desktop;

namespace Ostrevo.Tests.Engine;

public sealed class FilePreferencesTests
{
    [Fact]
    public void Values_survive_a_new_instance_and_keep_their_type()
    {
        using var dir = new TempFolder();
        var log = new MemoryLog();
        var a = new FilePreferences(dir.Path, log);
        a.SetInt("coins", -42);
        a.SetFloat("volume", 0.25f);
        a.SetString("name", "Zoë \"quoted\" <b>");
        // JSON has no number for NaN, so this value needs a form of its own in the file.
        a.SetFloat("odd", float.NaN);
        a.SetString("changed", "text");
        a.SetInt("changed", 7); // a new type replaces the old value
        a.Save();

        var b = new FilePreferences(dir.Path, log);
        Assert.Equal(-42, b.GetInt("coins"));
        Assert.Equal(0.25f, b.GetFloat("volume"));
        Assert.Equal("Zoë \"quoted\" <b>", b.GetString("name"));
        // The fallback is 1, so a lost key cannot pass for a stored NaN.
        Assert.True(float.IsNaN(b.GetFloat("odd", 1)));
        Assert.Equal(7, b.GetInt("changed"));
        Assert.Equal("dflt", b.GetString("changed", "dflt"));
        // a value is only read back as its own type
        Assert.Equal(5, b.GetInt("name", 5));
        Assert.Equal(5, b.GetInt("volume", 5));
        // Even an int is not widened to a float: coins holds -42, yet the fallback 3 comes back.
        Assert.Equal(3f, b.GetFloat("coins", 3f));
        Assert.Equal("x", b.GetString("coins", "x"));
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);

        b.DeleteKey("coins");
        b.Save();
        var c = new FilePreferences(dir.Path, log);
        Assert.False(c.HasKey("coins"));
        Assert.True(c.HasKey("volume"));
        c.DeleteAll();
        c.Save();
        // The deletion has to reach the file, so the keys are read from yet another instance.
        Assert.Empty(new FilePreferences(dir.Path, log).Keys);
    }

    [Fact]
    public void Save_replaces_the_file_through_a_temporary_one_and_leaves_nothing_else()
    {
        using var dir = new TempFolder();
        // what a crash in the middle of an earlier save leaves behind
        File.WriteAllText(dir.File("prefs.json.tmp-0123"), "{\"int\":{\"half\":");
        var p = new FilePreferences(dir.Path, new MemoryLog());
        for (int i = 0; i < 3; i++)
        {
            p.SetInt("round", i);
            p.Save();
        }
        // The leftover from the crash has to be gone as well, not just the temporary files of
        // these three saves.
        Assert.Equal(new[] { "prefs.json" }, dir.Names());
        Assert.Equal(2, new FilePreferences(dir.Path, new MemoryLog()).GetInt("round"));
        // Unix file modes cannot be read on Windows. Elsewhere the owner alone may read and write
        // the file.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(dir.File("prefs.json")));
    }

    /// <summary>
    /// No row yields a usable int under the key a. The truncated row ends right after the digit 1,
    /// which might be the start of a longer number, so that value is not taken. 99999999999 is
    /// above the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("garbage bytes", "\u0001\u0002\u00ff not json")]
    [InlineData("truncated", "{\"int\":{\"a\":1")]
    [InlineData("empty", "")]
    [InlineData("array", "[1,2,3]")]
    [InlineData("section not an object", "{\"int\":5}")]
    [InlineData("unknown section", "{\"bool\":{\"a\":true}}")]
    [InlineData("text in int", "{\"int\":{\"a\":\"x\"}}")]
    [InlineData("fraction in int", "{\"int\":{\"a\":1.5}}")]
    [InlineData("int too large", "{\"int\":{\"a\":99999999999}}")]
    [InlineData("number in string", "{\"string\":{\"a\":5}}")]
    [InlineData("object in float", "{\"float\":{\"a\":{}}}")]
    public void A_bad_file_gives_defaults_one_warning_and_is_kept_aside(string why, string content)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("prefs.json"), content);
        var log = new MemoryLog();
        var p = new FilePreferences(dir.Path, log);

        Assert.False(p.HasKey("a"), why);
        Assert.Equal(9, p.GetInt("a", 9));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        // The copy has to match the bad content exactly, even where that is an empty file.
        Assert.Equal(content, File.ReadAllText(dir.File("prefs.json.bad")));

        // the next save writes a good file that loads without complaint
        p.SetInt("a", 1);
        p.Save();
        var again = new MemoryLog();
        Assert.Equal(1, new FilePreferences(dir.Path, again).GetInt("a"));
        Assert.Empty(again.Lines);
    }
}
