/*
 * Checks how Text shrinks, wraps and breaks its content to fit a box, and how RichText makes a
 * name fit for a one-line label. The layout tests install a measurer with fixed arithmetic, so
 * expected widths can be worked out by hand and do not depend on a real font. Its call counter
 * also shows whether a draw laid the text out again.
 */
using Ostrevo.Engine;

namespace Ostrevo.Tests.Engine;

public class TextFitTests
{
    private sealed class CountingMeasurer : ITextMeasurer
    {
        public int Calls;
        /// <summary>
        /// Each char is 0.55 of the font size wide, so a surrogate pair counts as two; bold makes
        /// no difference.
        /// </summary>
        public float Measure(string text, float fontSize, bool bold) { Calls++; return text.Length * fontSize * 0.55f; }
        public float LineHeight(float fontSize) => fontSize * 1.2f;
    }

    [Fact]
    public void A_shrunk_text_finds_its_size_once_and_again_only_when_its_content_or_box_changes()
    {
        var host = new HeadlessHost();
        var m = new CountingMeasurer();
        host.Runtime.TextMeasurer = m;
        var n = host.Root.CreateChild("Label").At(0, 0, 300, 60);
        // At size 60 the 42 characters would be 1386 wide, far over 300, so a smaller size has to
        // be searched for.
        var t = n.Add(new Text("a rather long line that must shrink to fit", 60) { BestFit = true, Wrap = false });
        var r = new NullRenderer();
        host.Runtime.Draw(r);
        int first = m.Calls;
        Assert.True(first > 0);
        host.Runtime.Draw(r);
        host.Runtime.Draw(r);
        Assert.Equal(first, m.Calls); // later frames reuse the fitted layout

        t.Content = "short";
        host.Runtime.Draw(r);
        Assert.True(m.Calls > first);
        int second = m.Calls;
        // Only the box height changes here, which alone must trigger a new fit.
        n.SizeDelta = new System.Numerics.Vector2(300, 30);
        host.Runtime.Draw(r);
        Assert.True(m.Calls > second);
    }

    [Fact]
    public void A_shrinking_caption_keeps_its_one_word_whole_by_taking_a_smaller_size()
    {
        // a button's caption two lines high: at its own size the word is wider than the box, and
        // breaking it in two would fit the height, but shrinking is what keeps it readable
        var host = new HeadlessHost();
        host.Runtime.TextMeasurer = new CountingMeasurer();
        var n = host.Root.CreateChild("Caption").At(0, 0, 100, 92);
        // At size 28 the word is 8 * 28 * 0.55 = 123.2 wide against a box of 100, so it fits only
        // below about 22.7.
        var t = n.Add(new Text("SETTINGS", 28) { BestFit = true, Bold = true });
        var words = t.LaidOutWords();
        Assert.Equal(["SETTINGS"], words.Select(w => w.Word));
        Assert.True(words[0].Size < 28);
    }

    /// <summary>
    /// At size 40 a char is 22 wide, so 18 fit on a line of 400; the 120 W's need seven lines.
    /// </summary>
    public static TheoryData<string, string> LongWords => new()
    {
        // what the label holds, the text as it must read
        { "one endless word", new string('W', 120) },
        { "a short word then an endless one", "Error: " + string.Concat(Enumerable.Repeat("abcdefghij", 14)) },
        { "an endless word then more", string.Concat(Enumerable.Repeat("0123456789", 12)) + " is not a valid code" },
        { "pairs kept whole", string.Concat(Enumerable.Repeat("\U0001F600", 60)) },
    };

    [Theory]
    [MemberData(nameof(LongWords))]
    public void A_word_longer_than_its_box_is_broken_at_the_box_edge_and_nothing_is_lost(string kind, string content)
    {
        var host = new HeadlessHost();
        host.Runtime.TextMeasurer = new CountingMeasurer();
        var n = host.Root.CreateChild("Message").At(0, 0, 400, 600);
        var t = n.Add(new Text(content, 40));
        var size = t.PreferredSize();
        // The extra half unit allows for float rounding.
        Assert.True(size.X <= 400.5f, $"{kind}: {size.X} wide in a box of 400");
        // Taller than two lines of 48, so the text really was broken up.
        Assert.True(size.Y > 40 * 1.2f * 2, $"{kind}: spread over lines ({size.Y})");

        var drawn = new NullRenderer { KeepText = true };
        host.Runtime.Draw(drawn);
        // Spaces are left out on both sides, so a space dropped at a line break does not count as
        // lost text.
        Assert.Equal(content.Replace(" ", ""), string.Concat(drawn.TextLog).Replace(" ", ""));
        // An odd number of surrogates in a piece means a pair was cut in half.
        Assert.DoesNotContain(drawn.TextLog, piece => piece.Count(char.IsSurrogate) % 2 == 1);
    }

    /// <summary>
    /// Line breaks at either end vanish, an inner run such as CR, LF and tab becomes one space, and
    /// angle brackets turn into entities so the label shows them as text.
    /// </summary>
    [Theory]
    [InlineData("Ravi\nKumar", "Ravi Kumar")]
    [InlineData("\r\nRavi\r\n\tK\u2028", "Ravi K")]
    [InlineData("<b>Zed</b>\n", "&lt;b&gt;Zed&lt;/b&gt;")]
    [InlineData("", "")]
    public void A_name_for_a_one_line_label_has_no_line_breaks_and_no_markup(string name, string label)
    {
        Assert.Equal(label, RichText.EscapeLine(name));
    }
}
