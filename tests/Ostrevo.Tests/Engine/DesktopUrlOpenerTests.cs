/*
 * Checks which addresses the game hands to the system's opener program, in what form, and how
 * often. A recording runner takes the place of real processes, so the tests read the program and
 * its arguments from its Launched list, while a memory log and a fake toast show what was
 * reported. An address goes through the opener's check and rewriting first, and a refused one must
 * launch nothing.
 */
using Ostrevo.Engine;
using Ostrevo.Engine.Desktop;

namespace Ostrevo.Tests.Engine;

public sealed class DesktopUrlOpenerTests
{
    /// <summary>
    /// Each row holds the address asked for and the one handed over, with null for a refusal. Outer
    /// spaces are trimmed and an inner one becomes %20. A market details address turns into the
    /// store's web page and keeps its id alone, so the referrer is lost; an id with other
    /// characters, such as a semicolon, is refused.
    /// </summary>
    public static TheoryData<string, string?> Cases => new()
    {
        { "http://example.com/page?q=1", "http://example.com/page?q=1" },
        { "https://example.com/", "https://example.com/" },
        { "  https://example.com/a b  ", "https://example.com/a%20b" },
        { "mailto:help@example.com", "mailto:help@example.com" },
        { "market://details?id=com.brivane.ostrevo", "https://play.google.com/store/apps/details?id=com.brivane.ostrevo" },
        { "market://details?id=com.x.y&referrer=z", "https://play.google.com/store/apps/details?id=com.x.y" },
        { "market://details?id=com.x;rm -rf ~", null },
        { "market://details", null },
        { "market://search?q=cards", null },
        { "file:///etc/passwd", null },
        { "/etc/passwd", null },
        { "javascript:alert(1)", null },
        { "ftp://example.com/file", null },
        { "; rm -rf ~", null },
        { "relative/page.html", null },
        { "", null },
        { "   ", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_web_and_mail_addresses_leave_the_game_as_one_argument(string url, string? handedOver)
    {
        var runner = new RecordingRunner();
        var log = new MemoryLog();
        var opener = new DesktopUrlOpener(log, runner);
        bool opened = opener.Open(url);
        Assert.Equal(handedOver != null, opened);
        if (handedOver == null)
        {
            Assert.Empty(runner.Launched);
            Assert.Contains(log.Lines, l => l.Line.Contains("refused", StringComparison.Ordinal));
        }
        else
        {
            var (program, args) = Assert.Single(runner.Launched);
            Assert.Equal("/usr/bin/xdg-open", program);
            // Comparing the whole argument list shows that the address arrives as one argument,
            // with nothing split off or added.
            Assert.Equal(new[] { handedOver }, args);
        }
    }

    [Fact]
    public void Many_requests_in_a_burst_open_one_address_and_the_next_one_opens_once_the_interval_has_passed()
    {
        var runner = new RecordingRunner();
        var log = new MemoryLog();
        // The opener reads this variable through the lambda, so adding to it moves the opener's
        // time without any waiting.
        var clock = new DateTime(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        var opener = new DesktopUrlOpener(log, runner, now: () => clock);

        int opened = 0;
        // The 500 calls are 2 ms apart, the last at 998 ms, all inside the interval that began
        // with the first; the other 499 each log a refusal.
        for (int i = 0; i < 500; i++)
        {
            if (opener.Open("mailto:help@example.com")) opened++;
            clock += TimeSpan.FromMilliseconds(2);
        }
        Assert.Equal(1, opened);
        Assert.Single(runner.Launched);
        Assert.Equal(499, log.Lines.Count(l => l.Line.Contains("moments ago")));

        clock += DesktopUrlOpener.MinInterval;
        Assert.True(opener.Open("https://example.com/"));
        // The clock has not moved since the call before, and a different address is held back too:
        // the interval counts for the opener, not for each address.
        Assert.False(opener.Open("https://example.com/other"));
        Assert.Equal(2, runner.Launched.Count);
    }

    [Fact]
    public void The_store_page_base_is_a_setting()
    {
        var runner = new RecordingRunner();
        // The id is appended directly to the base, so a base has to end with whatever separates
        // the two, here a slash.
        new DesktopUrlOpener(new MemoryLog(), runner, "https://store.example/app/").Open("market://details?id=a.b");
        Assert.Equal("https://store.example/app/a.b", Assert.Single(runner.Launched).Args.Single());
    }

    [Fact]
    public void Without_xdg_open_nothing_opens_and_the_player_is_told_where_to_go()
    {
        var runner = new RecordingRunner();
        runner.Installed.Clear();
        var log = new MemoryLog();
        var toast = new FakeToast();
        Assert.False(new DesktopUrlOpener(log, runner, toast: toast).Open("market://details?id=com.example.game"));
        Assert.Empty(runner.Launched);
        Assert.True(log.Contains("xdg-open"));
        // The toast names the rewritten web address, which a player can type into a browser
        // elsewhere, and not the market one that was asked for.
        Assert.Equal("No browser found: https://play.google.com/store/apps/details?id=com.example.game", Assert.Single(toast.Shown).Text);

        // with an opener the address simply opens, without a word
        var quiet = new FakeToast();
        Assert.True(new DesktopUrlOpener(log, new RecordingRunner(), toast: quiet).Open("https://example.com/"));
        Assert.Empty(quiet.Shown);
    }
}
