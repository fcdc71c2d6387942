using System.Diagnostics;
using System.Globalization;

namespace Ostrevo.Bench;

/// <summary>
/// Whole practice games with four robots, one variant after another on one thread, and the robots'
/// win rate in classic against a partnership that bids its spade count and plays random legal cards.
/// Options: --seconds S (time per variant, default 1), --games N (win-rate games, default 4000), --seed N.
/// </summary>
public static class PracticeBench
{
    private static readonly (string name, Varient varient)[] Variants =
    [
        ("classic", Varient.normal), ("solo", Varient.solo), ("mirror", Varient.mirror),
        ("whiz", Varient.whiz), ("suicide", Varient.suicide),
    ];

    public static int Run(string[] args)
    {
        double seconds = Option(args, "--seconds", 1.0);
        int winGames = (int)Option(args, "--games", 4000);
        int seed = (int)Option(args, "--seed", 7);
        PinToOneCore();

        var random = new Random(seed);
        // Limits of a default table record: to 100 or -100, ten bags.
        PracticeSettings Settings(Varient v) => new(v, 100, -100, 10);

        // Warm-up, long enough for the JIT to settle on its optimised code.
        for (int i = 0; i < 400; i++)
            foreach (var (_, v) in Variants) PracticeRunner.PlayGame(Settings(v), random);

        long allRounds = 0, allGames = 0;
        double allTime = 0;
        foreach (var (name, v) in Variants)
        {
            var settings = Settings(v);
            long rounds = 0, games = 0;
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                var result = PracticeRunner.PlayGame(settings, random);
                if (!result.Ended) { Console.Error.WriteLine($"{name}: a game did not end"); return 1; }
                rounds += result.Rounds;
                games++;
            }
            double t = sw.Elapsed.TotalSeconds;
            Print($"{name}_rounds_per_second", rounds / t);
            Print($"{name}_games_per_second", games / t);
            allRounds += rounds;
            allGames += games;
            allTime += t;
        }
        Print("rounds_per_second", allRounds / allTime);
        Print("games_per_second", allGames / allTime);

        // Robots at seats 0 and 2 against spade-count bidders playing random legal cards at 1 and 3.
        var opponents = new SpadeCountRandomPolicy(random);
        IPracticeSeatPolicy?[] seats = [null, opponents, null, opponents];
        int wins = 0;
        for (int g = 0; g < winGames; g++)
        {
            var result = PracticeRunner.PlayGame(Settings(Varient.normal), random, seats);
            if (result.WinningSeats.Contains(0)) wins++;
        }
        Console.WriteLine($"robot_win_games: {winGames}");
        Print("robot_win_rate", (double)wins / winGames);
        return 0;
    }

    private static void Print(string name, double value) =>
        Console.WriteLine($"{name}: {value.ToString(value < 10 ? "0.000" : "0", CultureInfo.InvariantCulture)}");

    private static double Option(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            ? v : fallback;
    }

    private static void PinToOneCore()
    {
        try
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
                Process.GetCurrentProcess().ProcessorAffinity = 1;
        }
        catch (Exception e) when (e is PlatformNotSupportedException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Unpinned figures are still single-threaded.
        }
    }
}
