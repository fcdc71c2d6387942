/*
 * Checks that markup is split into styled runs, that broken tags stay as text, and that escaped
 * names come back unchanged as plain text. Runs are compared through one formatter that joins
 * text, colour, size and flags with bars, so an unstyled run ends in three bars.
 */
using Ostrevo.Engine;

namespace Ostrevo.Tests.Engine;

public class RichTextTests
{
    /// <summary>A run as "text|RRGGBBAA|size|flags", empty parts where unstyled.</summary>
    private static string Describe(TextRun r) =>
        $"{r.Text}|{r.Color?.ToHex()}|{r.Size}|{(r.Bold ? "b" : "")}{(r.Italic ? "i" : "")}";

    /// <summary>
    /// Closing a tag restores the style around it: in the nested colour case c is red again, not
    /// unstyled. Six hex digits get the alpha FF.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF0000>red</color> plain", "red|FF0000FF||", " plain|||")]
    [InlineData("<color=#00FF0080>half</color>", "half|00FF0080||")]
    [InlineData("<color=red>to the end", "to the end|FF0000FF||")]
    [InlineData("<color=\"blue\">q</color>", "q|0000FFFF||")]
    [InlineData("<size=30>s</size>t", "s||30|", "t|||")]
    [InlineData("<b>a<i>b</i></b>c", "a|||b", "b|||bi", "c|||")]
    [InlineData("<B>loud</B>", "loud|||b")]
    [InlineData("<color=red>a<color=blue>b</color>c</color>d", "a|FF0000FF||", "b|0000FFFF||", "c|FF0000FF||", "d|||")]
    [InlineData("<b>never closed", "never closed|||b")]
    [InlineData("</b>stray close", "stray close|||")]
    public void Markup_becomes_styled_runs(string markup, params string[] runs)
    {
        Assert.Equal(runs, RichText.Parse(markup).Select(Describe));
    }

    [Theory]
    [InlineData("<u>x</u>")]
    [InlineData("<color=#GG0000>x")]
    [InlineData("<color=nocolour>x")]
    [InlineData("<size=abc>x")]
    [InlineData("a < b > c")]
    [InlineData("1 <2")]
    public void Unknown_or_broken_tags_stay_literal(string text)
    {
        var runs = RichText.Parse(text);
        // The runs are joined first, so the test does not depend on how many pieces the literal
        // text is split into.
        Assert.Equal(text, string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.Equal($"{r.Text}|||", Describe(r)));
    }

    [Theory]
    [InlineData("<b>Bob</b>")]
    [InlineData("<color=red>Eve")]
    [InlineData("a&lt;b")]
    [InlineData("&amp; & &gt;")]
    [InlineData("x > y < z")]
    [InlineData("")]
    public void An_escaped_name_shows_exactly_as_written(string name)
    {
        // Ampersands need escaping as well as brackets: left alone, the name a&lt;b would be
        // decoded and shown as a<b.
        var shown = "<b>" + RichText.Escape(name) + "</b> joined";
        Assert.Equal(name + " joined", RichText.Plain(shown));
        // The last run is the unstyled tail. For the empty name it may be the only run, and
        // Assert.All accepts an empty sequence.
        Assert.All(RichText.Parse(shown).SkipLast(1), r => Assert.True(r.Bold));
    }

    [Fact]
    public void Plain_text_drops_markup_and_decodes_escapes()
    {
        Assert.Equal("Hi there <3", RichText.Plain("<b>Hi</b> <color=#FFFFFF>there</color> &lt;3"));
        Assert.Equal("", RichText.Plain(null));
        Assert.Equal("", RichText.Escape(null));
        Assert.Equal("Score: 28", new Text("<size=50>Score:</size> <b>28</b>").PlainText);
    }
}
