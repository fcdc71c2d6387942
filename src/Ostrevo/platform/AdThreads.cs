using Ostrevo.Engine;

namespace Ostrevo.Platform;

/// <summary>Handing work to the frame loop.</summary>
public static class AdThreads
{
    /// <summary>Runs at once on the frame loop of <paramref name="owner"/>'s runtime, else posts it there.</summary>
    public static void OnMainThread(Component owner, Action a) => OnMainThread(owner.Node?.Runtime ?? Runtime.Current, a);

    public static void OnMainThread(Runtime? rt, Action a)
    {
        if (rt == null || rt.IsMainThread) a();
        else rt.Post(a);
    }

    public static IAdNetwork NetworkFor(string name, GameSettings settings, Func<Node?> layer) =>
        settings.Flag("PlatformTestMode") ? new TestAdNetwork(name, layer) : new UnavailableAdNetwork();
}
