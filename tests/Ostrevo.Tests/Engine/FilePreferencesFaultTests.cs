/*
 * Loads preference files with a fault in them and checks that the damage stays contained. Good
 * values next to a bad one survive, the faulty content is kept under a .bad name, and a later
 * fault gets a name of its own.
 */
using Ostrevo.Engine;
using Ostrevo.Engine.Desktop;

namespace Ostrevo.Tests.Engine;

public sealed class FilePreferencesFaultTests
{
    const string Guest = "3f2504e0-4f89-41d3-9a0c-0305e82c3301";

    /// <summary>
    /// The last column is text that the warning has to contain: the bad key, the unknown section,
    /// or the words for a file that ends too early.
    /// </summary>
    [Theory]
    [InlineData("a text where a whole number belongs", "{\"int\":{\"session\":\"1\",\"sound\":1},\"string\":{\"device_id\":\"" + Guest + "\"}}", "session")]
    [InlineData("a number where a text belongs", "{\"int\":{\"sound\":1},\"string\":{\"device_id\":\"" + Guest + "\",\"gun\":5}}", "gun")]
    [InlineData("an object where a float belongs", "{\"float\":{\"vol\":{\"x\":1}},\"int\":{\"sound\":1},\"string\":{\"device_id\":\"" + Guest + "\"}}", "vol")]
    [InlineData("a section the store does not know", "{\"bool\":{\"x\":true},\"int\":{\"sound\":1},\"string\":{\"device_id\":\"" + Guest + "\"}}", "bool")]
    [InlineData("a file cut short after the device id", "{\"int\":{\"sound\":1},\"string\":{\"device_id\":\"" + Guest + "\",\"gun\":\"na", "cut short")]
    public void One_bad_value_is_dropped_alone_and_the_device_id_and_the_other_values_stay(string why, string content, string named)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("prefs.json"), content);
        var log = new MemoryLog();
        var p = new FilePreferences(dir.Path, log);

        Assert.Equal(Guest, p.GetString("device_id"));
        // The stored id has to come back unchanged; a newly made one would also show up in the log
        // lines checked below.
        Assert.Equal(Guest, DesktopAppInfo.EnsureDeviceId(p, log));
        Assert.Equal(1, p.GetInt("sound"));
        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(named, warning.Line);
        Assert.DoesNotContain(log.Lines, l => l.Line.Contains("new device id"));
        Assert.Equal(content, File.ReadAllText(dir.File("prefs.json.bad")));
        _ = why;

        // the next save keeps the good values and loads without complaint
        p.Save();
        // The first log already holds the warning, so a fresh one is needed to show that the saved
        // file loads without a single line.
        var again = new MemoryLog();
        Assert.Equal(Guest, new FilePreferences(dir.Path, again).GetString("device_id"));
        Assert.Empty(again.Lines);
    }

    [Fact]
    public void A_second_faulty_file_never_overwrites_the_copy_of_the_first()
    {
        using var dir = new TempFolder();
        const string first = "{\"int\":{\"a\":\"x\",\"b\":2}}", second = "not json at all", third = "{\"int\":{\"c\":1.5}}";
        // Loading alone sets the faulty content aside, as nothing is saved in this loop. The three
        // texts differ, so the checks below can tell which copy went to which name.
        foreach (var content in new[] { first, second, third })
        {
            File.WriteAllText(dir.File("prefs.json"), content);
            _ = new FilePreferences(dir.Path, new MemoryLog());
        }
        Assert.Equal(first, File.ReadAllText(dir.File("prefs.json.bad")));
        Assert.Equal(second, File.ReadAllText(dir.File("prefs.json.bad-2")));
        Assert.Equal(third, File.ReadAllText(dir.File("prefs.json.bad-3")));
    }
}
