namespace Ostrevo.Engine.Desktop;

/// <summary>
/// Hands work to a runtime's frame loop. Services are made before the runtime exists, so each one either is
/// bound to a runtime or uses the one whose frame is running when it is called.
/// </summary>
public sealed class FrameLoop
{
    private Runtime? _bound;

    public FrameLoop(Runtime? runtime = null) { _bound = runtime; }

    /// <summary>Ties the services to this runtime from now on.</summary>
    public void Bind(Runtime runtime) => _bound = runtime;

    /// <summary>The bound runtime, else the current one.</summary>
    public Runtime? Runtime => _bound ?? Ostrevo.Engine.Runtime.Current;

    /// <summary>
    /// Runs the action now when called on the frame loop's thread, else posts it to the next frame.
    /// Without any runtime it runs at once (there is no other loop to run it on).
    /// </summary>
    public void Run(Action action)
    {
        var rt = Runtime;
        if (rt == null || rt.IsMainThread) action();
        else rt.Post(action);
    }
}
