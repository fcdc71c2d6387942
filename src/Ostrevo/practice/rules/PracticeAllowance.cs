namespace Ostrevo.Practice.Rules;

/// <summary>
/// The daily allowance of practice games, kept in the stored preference "totalgame".
/// Every practice table spends one game when it opens, whatever the count: the lobby lets the
/// set-up dialog open only while a game is left, but the win screen's "continue" opens the next
/// table without asking, so the stored count can fall below 0. A count of 0 or less reads as none
/// left. The lobby refills it on a new day.
/// </summary>
public sealed class PracticeAllowance
{
    public const string PrefKey = "totalgame";
    public const int GamesPerDay = 6;

    private readonly Func<string, int, int> _getInt;
    private readonly Action<string, int> _setInt;
    private readonly Action? _save;
    private readonly Action<int>? _changed;

    /// <param name="getInt">reads an int preference, giving the default passed when it is absent</param>
    /// <param name="setInt">writes an int preference</param>
    /// <param name="save">flushes the preferences, if the store needs it</param>
    /// <param name="changed">hears the new count after every write (the lobby's "games left" label)</param>
    public PracticeAllowance(Func<string, int, int> getInt, Action<string, int> setInt, Action? save = null, Action<int>? changed = null)
    {
        _getInt = getInt;
        _setInt = setInt;
        _save = save;
        _changed = changed;
    }

    /// <summary>Games that may still be started today; a negative stored value reads as 0.</summary>
    public int Remaining => Math.Max(0, _getInt(PrefKey, GamesPerDay));

    public bool CanStart => Remaining > 0;

    /// <summary>The count as stored (below 0 once "continue" went on past the last game).</summary>
    public int Stored => _getInt(PrefKey, GamesPerDay);

    /// <summary>Spends one game for a table that opens: the stored count goes down by one, whatever it is.</summary>
    public void Spend()
    {
        int stored = Stored;
        // a count already at the bottom of the int range stays there rather than wrapping round to "plenty left"
        Store(stored == int.MinValue ? stored : stored - 1);
    }

    /// <summary>Refills the allowance; the lobby calls it on the first start of a new day.</summary>
    public void ResetForNewDay() => Store(GamesPerDay);

    private void Store(int value)
    {
        _setInt(PrefKey, value);
        _save?.Invoke();
        _changed?.Invoke(Remaining);
    }
}
