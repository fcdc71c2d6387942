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

/// <summary>Writes the visible node tree as JSON (names, places, texts) for tests and for people.</summary>
public static class SceneDump
{
    public static bool IsVisible(Node n)
    {
        for (var p = n; p != null; p = p.Parent)
        {
            if (!p.Active || p.Scale.X == 0 || p.Scale.Y == 0) return false;
            var g = p.Get<CanvasGroup>();
            if (g != null && g.Alpha <= 0.001f) return false;
        }
        return true;
    }

    public static JsonObject Dump(Node root)
    {
        var o = DumpNode(root) ?? new JsonObject();
        return o;
    }

    private static JsonObject? DumpNode(Node n)
    {
        if (!n.Active || n.Scale.X == 0 || n.Scale.Y == 0) return null;
        var g = n.Get<CanvasGroup>();
        if (g != null && g.Alpha <= 0.001f) return null;
        var world = Quad.FromRect(n.LocalRect, n.WorldMatrix).Bounds;
        var o = new JsonObject
        {
            ["name"] = n.Name,
            ["rect"] = new JsonArray(Round(world.X), Round(world.Y), Round(world.W), Round(world.H)),
        };
        var t = n.Get<Text>();
        if (t != null && t.Content.Length > 0) o["text"] = t.PlainText;
        var img = n.Get<Image>();
        if (img?.Sprite != null) o["sprite"] = img.Sprite.Name;
        var b = n.Get<Button>();
        if (b != null) { o["button"] = b.Key; if (!b.Interactable) o["disabled"] = true; }
        var inp = n.Get<InputField>();
        if (inp != null) o["input"] = inp.TextValue;
        var kids = new JsonArray();
        foreach (var c in n.Children)
        {
            var d = DumpNode(c);
            if (d != null) kids.Add(d);
        }
        if (kids.Count > 0) o["children"] = kids;
        return o;
    }

    private static JsonNode Round(float v) => JsonValue.Create(MathF.Round(v, 1));

    /// <summary>An indented outline of names (for error messages).</summary>
    public static string Outline(Node root, int maxLines = 200)
    {
        var sb = new System.Text.StringBuilder();
        int lines = 0;
        void Walk(Node n, int depth)
        {
            if (lines++ > maxLines) return;
            sb.Append(' ', depth * 2).Append(n.Name).Append(n.ActiveInHierarchy ? "" : " (inactive)").Append('\n');
            foreach (var c in n.Children) Walk(c, depth + 1);
        }
        Walk(root, 0);
        return sb.ToString();
    }

    /// <summary>Every visible text, in draw order.</summary>
    public static List<string> VisibleTexts(Node root)
    {
        var list = new List<string>();
        void Walk(Node n)
        {
            if (!n.Active || n.Scale.X == 0 || n.Scale.Y == 0) return;
            var g = n.Get<CanvasGroup>();
            if (g != null && g.Alpha <= 0.001f) return;
            var t = n.Get<Text>();
            if (t != null && t.Content.Length > 0) list.Add(t.PlainText);
            foreach (var c in n.Children) Walk(c);
        }
        Walk(root);
        return list;
    }
}
