/*
 * Checks how AppOptions.Parse turns command-line arguments into typed fields, values kept by name,
 * or a FormatException. Each test parses its own argument array and looks only at that result,
 * apart from the culture test, which swaps the current culture and must put it back.
 */
namespace Ostrevo.Tests.Window;

public sealed class AppOptionsTests
{
    [Fact]
    public void The_test_aids_are_read()
    {
        // Both spellings are mixed on purpose: a value as the next argument and a value after "=".
        // Values stays empty because options with a field of their own are not stored there as
        // well.
        var o = AppOptions.Parse(new[] { "--seconds", "2.5", "--screenshot", "/tmp/a.png", "--dump-scene=/tmp/s.json", "--data-dir", "d" });
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal("/tmp/a.png", o.Screenshot);
        Assert.Equal("/tmp/s.json", o.DumpScene);
        Assert.Equal("d", o.DataDir);
        Assert.False(o.Headless);
        Assert.Empty(o.Values);
    }

    [Fact]
    public void No_arguments_run_the_game_for_ever()
    {
        var o = AppOptions.Parse(Array.Empty<string>());
        Assert.Null(o.Seconds);
        Assert.Null(o.Screenshot);
        Assert.False(o.Headless || o.Help);
    }

    [Fact]
    public void Other_options_are_kept_by_name_and_repeated_ones_in_order()
    {
        var o = AppOptions.Parse(new[]
        {
            "--server", "http://127.0.0.1:5000", "--pref", "music=0", "--headless", "--pref=name=Zoë", "--setting", "k=v=w", "--verbose",
        });
        Assert.True(o.Headless);
        Assert.Equal("http://127.0.0.1:5000", o.Get("server"));
        Assert.Equal(new[] { "music=0", "name=Zoë" }, o.GetAll("pref"));
        // Of repeated values Get gives the last one, while GetAll keeps them in order.
        Assert.Equal("name=Zoë", o.Get("pref"));
        Assert.Equal(new[] { new KeyValuePair<string, string>("music", "0"), new("name", "Zoë") }, o.Pairs("pref"));
        // Pairs splits at the first "=" only, so "k=v=w" gives the key "k" and the value "v=w".
        Assert.Equal(new[] { new KeyValuePair<string, string>("k", "v=w") }, o.Pairs("setting"));
        Assert.True(o.Has("verbose"));
        Assert.Equal("", o.Get("verbose"));
        Assert.Empty(o.GetAll("missing"));
        Assert.Null(o.Get("missing"));
    }

    /// <summary>
    /// The last row is refused for the combination: a screenshot path is valid alone, but not
    /// together with headless.
    /// </summary>
    [Theory]
    [InlineData("--seconds")]
    [InlineData("--seconds", "soon")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--screenshot", "--headless")]
    [InlineData("--dump-scene=")]
    [InlineData("stray")]
    [InlineData("--")]
    [InlineData("--headless=yes")]
    [InlineData("--headless", "--screenshot", "a.png")]
    public void Wrong_arguments_are_refused_with_a_message(params string[] args)
    {
        var e = Assert.Throws<FormatException>(() => AppOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void Numbers_do_not_depend_on_the_culture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes the decimal sign as a comma, so parsing by the current culture would
            // not read "1.5" as one and a half.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(1.5, AppOptions.Parse(new[] { "--seconds", "1.5" }).Seconds);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }
}
