/*
 * Checks what a file log leaves behind: masked secrets, a limited number of files per folder, and
 * whole lines under parallel writes. The tests write through a log in a temporary folder, dispose
 * it, and then inspect the files, while the recent lines in memory are read before the disposal.
 */
using Ostrevo.Engine;
using Ostrevo.Engine.Desktop;

namespace Ostrevo.Tests.Engine;

public sealed class FileLogTests
{
    [Fact]
    public void Secrets_never_reach_the_file_the_memory_or_the_echo()
    {
        using var dir = new TempFolder();
        var echo = new StringWriter();
        // The bare key stands in no name and value pair that could give it away, so it is
        // registered before anything is logged.
        Redactor.AddSecret("K3y-0f-the-test-suite");
        using (var log = new FileLog(dir.Path, echo))
        {
            ILog l = log;
            l.Info("send {\"token\":\"tok-123-abc\",\"coins\":5}");
            l.Warning("did=dev-998877&x=1");
            l.Error("aes key K3y-0f-the-test-suite in use");
            l.Info("plain line");
            var kept = string.Join("\n", log.Recent().Select(r => r.Line));
            Assert.DoesNotContain("tok-123-abc", kept);
            Assert.DoesNotContain("dev-998877", kept);
        }
        var file = Assert.Single(Directory.GetFiles(dir.Path, "ostrevo-*.log"));
        var text = File.ReadAllText(file);
        foreach (var secret in new[] { "tok-123-abc", "dev-998877", "K3y-0f-the-test-suite" })
        {
            Assert.DoesNotContain(secret, text);
            Assert.DoesNotContain(secret, echo.ToString());
        }
        // Masking has to stop at the value: the field next to the token stays readable.
        Assert.Contains("\"coins\":5", text);
        Assert.Contains(Redactor.Mask, text);
        Assert.Contains("plain line", text);
        // only warnings and errors are echoed
        Assert.DoesNotContain("plain line", echo.ToString());
        Assert.Contains("did=" + Redactor.Mask, echo.ToString());
    }

    [Fact]
    public void One_file_per_run_and_the_last_five_kept()
    {
        using var dir = new TempFolder();
        var start = new DateTime(2030, 1, 2, 3, 4, 5);
        for (int run = 0; run < 7; run++)
            using (new FileLog(dir.Path, null, startedAt: start.AddMinutes(run))) { }
        // Run 6 started at 03:10:05, so this eighth log would get the same name and takes the
        // suffix -2. With five kept, three of the eight files have to go, the one from 03:04:05
        // among them.
        using (new FileLog(dir.Path, null, startedAt: start.AddMinutes(6))) { } // same second as the last run
        var names = dir.Names();
        Assert.Equal(5, names.Length);
        Assert.Contains("ostrevo-20300102-031005.log", names);
        Assert.Contains("ostrevo-20300102-031005-2.log", names);
        Assert.DoesNotContain("ostrevo-20300102-030405.log", names);
    }

    [Fact]
    public void Many_threads_write_whole_lines()
    {
        using var dir = new TempFolder();
        string path;
        using (var log = new FileLog(dir.Path, null))
        {
            path = log.FilePath;
            Parallel.For(0, 8, t => { for (int i = 0; i < 200; i++) log.Write(LogLevel.Info, "t" + t + " n" + i + " end"); });
        }
        var lines = File.ReadAllLines(path);
        // 8 tasks of 200 lines make 1,600. Two writes run together would change the count or leave
        // a line without its ending.
        Assert.Equal(1600, lines.Length);
        Assert.All(lines, l => Assert.EndsWith(" end", l));
    }
}
