/*
 * Checks what stands between the player and a practice table: the daily allowance of games and the
 * limits on a game's settings. The allowance tests run PracticeAllowance on an in-memory store, so
 * they can compare the raw stored count with the figure the player sees. The settings tests cover
 * the dialog's choice indexes, the constructor's refusals and the mode label.
 */
namespace Ostrevo.Tests.Practice;

public class PracticeSetupTests
{
    /// <summary>
    /// Stands in for stored preferences through three delegates: read with a default, write and
    /// save. Values keeps the raw count, which may be negative, and Saves shows that each spent
    /// game is saved.
    /// </summary>
    private sealed class Prefs
    {
        public readonly Dictionary<string, int> Values = [];
        public int Saves;
        public PracticeAllowance Allowance() =>
            new((k, d) => Values.TryGetValue(k, out var v) ? v : d, (k, v) => Values[k] = v, () => Saves++);
    }

    [Fact]
    public void Six_games_a_day_then_none_until_the_next_day()
    {
        var prefs = new Prefs();
        var allowance = prefs.Allowance();
        Assert.Equal(6, allowance.Remaining);
        for (int i = 0; i < 6; i++)
        {
            Assert.True(allowance.CanStart);
            allowance.Spend();
        }
        Assert.Equal(0, prefs.Values["totalgame"]);
        Assert.Equal(6, prefs.Saves);
        Assert.False(allowance.CanStart);

        // the win screen's "continue" opens the next table without asking: the count goes below 0
        allowance.Spend();
        Assert.Equal(-1, prefs.Values["totalgame"]);
        Assert.Equal(0, allowance.Remaining);
        Assert.False(allowance.CanStart);

        allowance.ResetForNewDay();
        Assert.Equal(6, allowance.Remaining);
    }

    /// <summary>
    /// A null means the key is absent, so the count starts from 6 and one table leaves 5. Counting
    /// goes on below zero, but int.MinValue must stay where it is: wrapping round to a large
    /// positive number would hand out games.
    /// </summary>
    [Theory]
    [InlineData(null, 1, 5, 5)]
    [InlineData(1, 1, 0, 0)]
    [InlineData(0, 1, -1, 0)]
    [InlineData(-3, 2, -5, 0)]
    [InlineData(int.MinValue, 1, int.MinValue, 0)]
    public void Every_table_spends_a_game_whatever_is_left_and_a_count_at_or_below_zero_reads_as_none(int? stored, int spends, int after, int remaining)
    {
        var prefs = new Prefs();
        if (stored is int v) prefs.Values["totalgame"] = v;
        var allowance = prefs.Allowance();
        for (int i = 0; i < spends; i++) allowance.Spend();
        Assert.Equal(after, allowance.Stored);
        Assert.Equal(remaining, allowance.Remaining);
        Assert.Equal(remaining > 0, allowance.CanStart);
        Assert.Equal(spends, prefs.Saves);
    }

    /// <summary>
    /// An index outside a stepper's range takes the nearest end: 9 gives the same 300 as 6, -1 the
    /// same -10 as 0, and 20 the same 10 bags as 8.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 10, -10, 2)]
    [InlineData(6, 6, 8, 300, -300, 10)]
    [InlineData(9, -1, 20, 300, -10, 10)]
    public void Settings_from_the_dialog_steppers(int maxIndex, int minIndex, int bagIndex, int max, int min, int bags)
    {
        var s = PracticeSettings.FromChoices(Varient.whiz, maxIndex, minIndex, bagIndex);
        Assert.Equal((Varient.whiz, max, min, bags), (s._varient, s._maxPoint, s._minPoint, s._bagAmount));
    }

    /// <summary>
    /// Each row has a single unacceptable value, so a refusal can be traced to it: the reverse
    /// variant, or a zero in one of the three limits.
    /// </summary>
    [Theory]
    [InlineData(Varient.reverse, 100, -100, 10)]
    [InlineData(Varient.normal, 0, -100, 10)]
    [InlineData(Varient.normal, 100, 0, 10)]
    [InlineData(Varient.normal, 100, -100, 0)]
    public void Settings_outside_the_game_are_refused(Varient v, int max, int min, int bags) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new PracticeSettings(v, max, min, bags));

    [Theory]
    [InlineData(Varient.normal, "CLASSIC")]
    [InlineData(Varient.suicide, "SUICIDE")]
    public void Mode_label(Varient v, string label) => Assert.Equal(label, new PracticeSettings(v, 10, -10, 2).ModeLabel);
}
