using System.Numerics;
using System.Text.Json.Nodes;

namespace Ostrevo.Engine;

/// <summary>
/// Runs the same frames as the window without one: a clock the caller steps by hand, a simulated
/// pointer and keyboard, and lookup of nodes by name path. Used by tests and by the benchmark.
/// </summary>
public sealed class HeadlessHost
{
    public const double FrameSeconds = 1.0 / 60.0;

    public Runtime Runtime { get; }
    public NullRenderer Renderer { get; } = new();
    public bool DrawEachFrame { get; set; }
    private InputFrame _next = new();
    private Vector2 _pointer = new(-1, -1);
    private bool _held;

    public HeadlessHost(Services? services = null)
    {
        Runtime = new Runtime(services) { ThrowOnError = true };
    }

    public Node Root => Runtime.Root;
    public Services Services => Runtime.Services;
    public Clock Clock => Runtime.Clock;

    /// <summary>One frame of the given length, with whatever input was queued.</summary>
    public void Frame(double seconds = FrameSeconds)
    {
        var f = _next;
        _next = new InputFrame { Pointer = _pointer.X >= 0 ? _pointer : null, ButtonHeld = _held };
        if (f.Pointer == null && _pointer.X >= 0) f.Pointer = _pointer;
        f.ButtonHeld = _held || f.ButtonDown;
        Runtime.Frame(seconds, f);
        if (DrawEachFrame) Runtime.Draw(Renderer);
    }

    /// <summary>Advances the clock by whole frames until the time has passed.</summary>
    public void Step(double seconds, double frame = FrameSeconds)
    {
        double left = seconds;
        while (left > 1e-9)
        {
            double d = Math.Min(frame, left);
            Frame(d);
            left -= d;
        }
    }

    /// <summary>Steps frames until the condition holds or the simulated time runs out; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds, double frame = FrameSeconds)
    {
        double t = 0;
        while (t < maxSeconds)
        {
            if (condition()) return true;
            Frame(frame);
            t += frame;
        }
        return condition();
    }

    /// <summary>
    /// Steps frames until the condition holds, waiting on real time for outside work (the network)
    /// for at most <paramref name="realTimeout"/>. Each frame advances the clock by one frame.
    /// </summary>
    public bool PumpUntil(Func<bool> condition, TimeSpan realTimeout)
    {
        var end = DateTime.UtcNow + realTimeout;
        while (DateTime.UtcNow < end)
        {
            Frame();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return condition();
    }

    // ---- pointer ----

    public void PointerMove(Vector2 p)
    {
        _pointer = p;
        _next.Pointer = p;
        Frame();
    }

    public void PointerDown(Vector2 p)
    {
        _pointer = p;
        _next.Pointer = p;
        _next.ButtonDown = true;
        _held = true;
        Frame();
    }

    public void PointerUp(Vector2 p)
    {
        _pointer = p;
        _next.Pointer = p;
        _next.ButtonUp = true;
        _held = false;
        Frame();
    }

    public void ClickAt(Vector2 p)
    {
        PointerDown(p);
        PointerUp(p);
    }

    /// <summary>The world point at the centre of a node.</summary>
    public static Vector2 CenterOf(Node n) => n.LocalToWorld(n.LocalRect.Center);

    /// <summary>Clicks the centre of a node (it must be the top-most thing there).</summary>
    public void Click(Node n) => ClickAt(CenterOf(n));

    public void Click(string path) => Click(Find(path));

    public void DoubleClick(Node n)
    {
        Click(n);
        Click(n);
    }

    /// <summary>Press, move in steps and release: a drag.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        PointerDown(from);
        for (int i = 1; i <= steps; i++) PointerMove(Vector2.Lerp(from, to, (float)i / steps));
        PointerUp(to);
    }

    public void Wheel(Vector2 at, float amount)
    {
        _pointer = at;
        _next.Pointer = at;
        _next.Wheel = amount;
        Frame();
    }

    // ---- keyboard ----

    public void Type(string text)
    {
        _next.TypedText += text;
        Frame();
    }

    public void Press(Key key, bool ctrl = false)
    {
        _next.Keys.Add((key, ctrl));
        Frame();
    }

    public void Back()
    {
        _next.BackPressed = true;
        Frame();
    }

    // ---- lookup ----

    /// <summary>A node by slash path from the root ("Canvas/Login/Guest"); throws with the path when absent.</summary>
    public Node Find(string path) => Root.Find(path) ?? throw new InvalidOperationException("no node at " + path + "\n" + SceneDump.Outline(Root));

    public Node? TryFind(string path) => Root.Find(path);

    /// <summary>First node of that name anywhere.</summary>
    public Node? FindNamed(string name) => Root.Name == name ? Root : Root.FindDeep(name);

    public JsonObject Dump() => SceneDump.Dump(Root);
}
