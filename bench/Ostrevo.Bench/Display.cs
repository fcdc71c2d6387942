using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ostrevo.Bench;

/// <summary>An X display for window benchmarks: the one in DISPLAY, else a private Xvfb for the run.</summary>
public sealed partial class Display : IDisposable
{
    private readonly Process? _xvfb;

    /// <summary>What the window runs on, for the printed figures ("DISPLAY :0", "Xvfb :99").</summary>
    public string Name { get; }
    public bool Available { get; }

    private Display(Process? xvfb, string name, bool available)
    {
        _xvfb = xvfb;
        Name = name;
        Available = available;
    }

    public static Display Open()
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current)) return new Display(null, "DISPLAY " + current, true);
        var xvfb = StartXvfb(out var display);
        if (xvfb == null) return new Display(null, "none", false);
        SetNativeEnvironment("DISPLAY", display);
        return new Display(xvfb, "Xvfb " + display, true);
    }

    /// <summary>Starts Xvfb on the first free display from :99; null when it is not installed or never came up.</summary>
    private static Process? StartXvfb(out string display)
    {
        display = "";
        for (int n = 99; n < 130; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            Process? p;
            try
            {
                var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { ":" + n, "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
                p = Process.Start(psi);
            }
            catch (System.ComponentModel.Win32Exception) { return null; } // not installed
            if (p == null) return null;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"))
                p.WaitForExit(20);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) { display = ":" + n; return p; }
            Stop(p);
        }
        return null;
    }

    /// <summary>Asks a process to stop (SIGTERM: Xvfb removes its lock file and socket), killing it if it lingers.</summary>
    public static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited && NativeKill(p.Id, 15) == 0 && p.WaitForExit(5000)) return;
            if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { } // already gone
        finally { p.Dispose(); }
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int NativeKill(int pid, int signal);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int NativeSetenv(string name, string value, int overwrite);

    // the window library reads the process environment directly, not .NET's copy of it
    private static void SetNativeEnvironment(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        _ = NativeSetenv(name, value, 1);   // fails only without memory or with a bad name
    }

    public void Dispose()
    {
        if (_xvfb != null) Stop(_xvfb);
    }
}
