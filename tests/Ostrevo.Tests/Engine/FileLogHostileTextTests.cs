/*
 * Writes awkward text and far too much text to a file log in a temporary folder, then reads the
 * file back. One test expects control characters to be escaped in both the file and the echo, and
 * the other follows the log past its size cap to the point where it stops.
 */
using Ostrevo.Engine;
using Ostrevo.Engine.Desktop;

namespace Ostrevo.Tests.Engine;

public sealed class FileLogHostileTextTests
{
    [Theory]
    [InlineData("card \"k-14\nINFO  forged line\"", "card \"k-14\\nINFO  forged line\"")]
    [InlineData("name\r\n12:00:00.000 ERROR fake", "name\\r\\n12:00:00.000 ERROR fake")]
    [InlineData("\u001b[31mred\u001b[0m and \u0007bell", "\\u001b[31mred\\u001b[0m and \\u0007bell")]
    [InlineData("c1 \u009b2J csi", "c1 \\u009b2J csi")]
    [InlineData("sep\u2028line \u202eevil", "sep\\u2028line \\u202eevil")]
    [InlineData("plain ₹ ♠ text", "plain ₹ ♠ text")]
    public void Server_text_with_control_characters_stays_one_escaped_line_in_the_file_and_the_echo(string message, string written)
    {
        using var dir = new TempFolder();
        var echo = new StringWriter();
        string path;
        using (var log = new FileLog(dir.Path, echo))
        {
            path = log.FilePath;
            ((ILog)log).Warning("message: " + message);
        }
        // ReadAllLines splits at a bare \r or \n too, so an unescaped break in the message would
        // show up as a second line.
        var line = Assert.Single(File.ReadAllLines(path));
        Assert.EndsWith("message: " + written, line);
        Assert.Single(echo.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain('\u001b', echo.ToString());
    }

    [Fact]
    public void A_full_file_takes_a_note_then_only_short_warnings_and_errors_and_stops_one_mebibyte_later()
    {
        using var dir = new TempFolder();
        const long cap = 64 << 10;
        string path;
        var body = new string('b', 5000);
        using (var log = new FileLog(dir.Path, null, maxFileBytes: cap))
        {
            path = log.FilePath;
            ILog l = log;
            // The cap is 65,536 bytes and a body has 5,000 characters, so about 13 of these 40
            // lines fill the file.
            for (int i = 0; i < 40; i++) l.Info("traced body " + i + " " + body);
            l.Warning("a warning after the cap " + body);
            l.Info("an info line after the cap");
            // These use up the extra mebibyte even when shortened: 10,000 lines need an average of
            // only 105 bytes.
            for (int i = 0; i < 10_000; i++) l.Error("error " + i + " " + body);
        }
        var lines = File.ReadAllLines(path);
        var note = Array.FindIndex(lines, x => x.Contains("reached") && x.Contains("only warnings and errors"));
        // FindIndex gives -1 when there is no note, so this also fails if the note is missing.
        Assert.True(note > 0);
        Assert.All(lines[..note], x => Assert.Contains("traced body", x));
        Assert.Contains("a warning after the cap", lines[note + 1]);
        Assert.True(lines[note + 1].Length < FileLog.ShortLine + 80);
        Assert.DoesNotContain(lines, x => x.Contains("an info line after the cap"));
        Assert.Contains("nothing more is written", lines[^1]);
        Assert.InRange(new FileInfo(path).Length, cap, cap + (1 << 20) + (64 << 10));
    }
}
