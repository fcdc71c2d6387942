using System.Diagnostics;

namespace Ostrevo.Engine.Desktop;

/// <summary>What a program printed and how it ended.</summary>
public sealed record ProcessOutcome(int ExitCode, string StandardOutput);

/// <summary>
/// Starts other programs. Every argument is handed over as one argument of its own; no shell ever reads them.
/// </summary>
public interface IProcessRunner
{
    /// <summary>The full path of a program found on PATH, or null.</summary>
    string? Find(string program);
    /// <summary>Starts a program and does not wait for it; false when it could not start.</summary>
    bool Launch(string program, IReadOnlyList<string> args);
    /// <summary>Runs a program to its end and reads its standard output.</summary>
    Task<ProcessOutcome> RunAsync(string program, IReadOnlyList<string> args, CancellationToken cancel = default);
}

public sealed class SystemProcessRunner : IProcessRunner
{
    public static readonly SystemProcessRunner Instance = new();

    public string? Find(string program)
    {
        if (program.Contains('/')) return File.Exists(program) ? program : null;
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue; // a relative PATH entry would run whatever sits in the working folder
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static ProcessStartInfo Info(string program, IReadOnlyList<string> args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    public bool Launch(string program, IReadOnlyList<string> args)
    {
        try
        {
            var p = Process.Start(Info(program, args));
            if (p == null) return false;
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) => p.Dispose();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }

    public async Task<ProcessOutcome> RunAsync(string program, IReadOnlyList<string> args, CancellationToken cancel = default)
    {
        var psi = Info(program, args);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + program);
        var output = p.StandardOutput.ReadToEndAsync(cancel);
        var errors = p.StandardError.ReadToEndAsync(cancel);
        try
        {
            await p.WaitForExitAsync(cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
            throw;
        }
        await errors.ConfigureAwait(false);
        return new ProcessOutcome(p.ExitCode, await output.ConfigureAwait(false));
    }
}
