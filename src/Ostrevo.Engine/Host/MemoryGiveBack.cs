namespace Ostrevo.Engine;

/// <summary>
/// Hands memory the process no longer uses back to the system once a screen has settled (the window's host
/// says when, after freeing the textures no longer drawn), or after a burst of pictures. Building a screen
/// leaves much of it behind: the managed heap keeps the room its collections emptied, and the C library's
/// heap (where the graphics driver, raylib and the font loader allocate) keeps what they freed — textures
/// made and dropped, the software renderer's shader compiling for the new picture — returning only its top.
/// </summary>
public static class MemoryGiveBack
{
    /// <summary>The time without a large redraw after which the screen counts as settled.</summary>
    public static readonly TimeSpan SettleTime = TimeSpan.FromSeconds(2);

    private static int _given, _settled;
    private static bool _noTrim;

    /// <summary>How often the memory was handed back (for tests and diagnostics).</summary>
    public static int Given => Volatile.Read(ref _given);
    /// <summary>How often that followed a screen settling.</summary>
    public static int Settled => Volatile.Read(ref _settled);

    /// <summary>A screen has settled (no large redraw for <see cref="SettleTime"/>): the memory goes back on a pool thread.</summary>
    public static void Settle() => ThreadPool.UnsafeQueueUserWorkItem(_ =>
    {
        Now();
        Interlocked.Increment(ref _settled);
    }, null);

    /// <summary>One compacting collection that returns the emptied managed heap, then the C heap's free pages.</summary>
    public static void Now()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNative();
        Interlocked.Increment(ref _given);
    }

    /// <summary>Hands the C heap's free pages back; a C library without malloc_trim is left alone.</summary>
    private static void TrimNative()
    {
        if (_noTrim || !OperatingSystem.IsLinux()) return;
        try { _ = MallocTrim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _noTrim = true; }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
