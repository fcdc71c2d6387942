/*
 * Plays the process runner in tests: Installed decides what Find reports, Launched keeps each
 * start in order.
 */
using Ostrevo.Engine.Desktop;

namespace Ostrevo.Tests.Engine;

/// <summary>Records what would have been started instead of starting anything.</summary>
internal sealed class RecordingRunner : IProcessRunner
{
    public HashSet<string> Installed { get; } = new() { "xdg-open" };
    public List<(string Program, string[] Args)> Launched { get; } = new();
    public Func<string, IReadOnlyList<string>, ProcessOutcome> Outcome { get; set; } = (_, _) => new ProcessOutcome(1, "");
    public string? Find(string program) => Installed.Contains(program) ? "/usr/bin/" + program : null;
    /// <summary>
    /// Returns true even for a program missing from Installed; only Find looks there. The arguments
    /// are copied, so later changes by the caller don't alter the record.
    /// </summary>
    public bool Launch(string program, IReadOnlyList<string> args) { Launched.Add((program, args.ToArray())); return true; }
    public Task<ProcessOutcome> RunAsync(string program, IReadOnlyList<string> args, CancellationToken cancel = default)
    {
        Launched.Add((program, args.ToArray()));
        return Task.FromResult(Outcome(program, args));
    }
}
