namespace Ostrevo.Tests.Platform;

static class Threads
{
    /// <summary>Runs an action on a thread of its own (never inlined on the test's thread) and waits for it.</summary>
    public static void Run(Action a)
    {
        Exception? error = null;
        var t = new Thread(() => { try { a(); } catch (Exception e) { error = e; } });
        t.Start();
        t.Join();
        if (error != null) throw new InvalidOperationException("the other thread failed", error);
    }
}
