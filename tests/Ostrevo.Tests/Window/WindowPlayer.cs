using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;
using static Ostrevo.Tests.Support.NodeTree;
using Color = Ostrevo.Engine.Color;

namespace Ostrevo.Tests.Window;

/// <summary>The person at the window: clicks at a control's place and types, one frame at a time.</summary>
internal sealed class WindowPlayer
{
    private readonly RaylibHost _host;
    private readonly Runtime _rt;
    public ScriptedInput Input { get; } = new();

    public WindowPlayer(RaylibHost host, Runtime rt) { _host = host; _rt = rt; }

    public void Frame()
    {
        _host.Frame(1.0 / 60);
        Input.NextFrame();
    }

    public void Settle(int frames)
    {
        for (int i = 0; i < frames; i++) { Frame(); Thread.Sleep(1); }
    }

    /// <summary>Frames until the condition holds; a bounded wait for the server and the tweens.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 15)
    {
        var until = Stopwatch.StartNew();
        while (!condition())
        {
            if (until.Elapsed.TotalSeconds > seconds)
            {
                Shot("timed-out.png");
                throw new Xunit.Sdk.XunitException("timed out waiting for " + what + "\n" + SceneDump.Outline(_rt.Root));
            }
            Frame();
            Thread.Sleep(2);
        }
    }

    /// <summary>Frames until the node stands still (its opening animation is over) for a few frames.</summary>
    public void Still(Node node, string what)
    {
        Matrix3x2 last = default;
        int same = 0;
        Until(() =>
        {
            var m = node.WorldMatrix;
            same = m == last ? same + 1 : 0;
            last = m;
            return same >= 5;
        }, what + " to stand still");
    }

    /// <summary>The first sign-in of the day brings the bonus wheel, which these tests pass over with its own "Skip".</summary>
    public void SkipDailyBonus()
    {
        if (GS.Inst.isDailyBonus) Until(() => _rt.Root.FindDeep("DailyBonusUI") != null, "the bonus wheel");
        while (_rt.Root.FindDeep("DailyBonusUI") is { } wheel)
        {
            Still(wheel.FindDeep("Skip") ?? wheel, "the bonus wheel");
            Click(Key(wheel, "skip"));
            Until(() => wheel.IsDestroyed, "the bonus wheel to close");
        }
    }

    /// <summary>Out through the settings' "Log Out" and in again with "Play as Guest".</summary>
    public void SignInAgain()
    {
        Click(Key(DashboardUI.Inst!.Node, "setting"));
        Still(SettingUI.Inst!.popup!, "the settings");
        Click(Key(SettingUI.Inst!.Node, "logout"));
        Until(() => GS.Inst.currentState == UIState.Login && LoginUI.Inst != null, "the sign-in screen");
        Still(LoginUI.Inst!.Node, "the sign-in screen");
        Click(Key(LoginUI.Inst!.Node, "guest"));
        Until(() => GS.Inst.currentState == UIState.Dashboard && DashboardUI.Inst != null, "the lobby again");
        Still(DashboardUI.Inst!.Node, "the lobby");
        Settle(20);
    }

    public Node? Named(string name) => _rt.Root.FindDeep(name) is { } n && SceneDump.IsVisible(n) ? n : null;

    /// <summary>The visible button with this key under <paramref name="scope"/>.</summary>
    public Node Key(Node scope, string key)
    {
        Node? found = null;
        Until(() => (found = Find(scope, key)) != null, "a control \"" + key + "\" under " + scope.Path);
        return found!;
    }

    private static Node? Find(Node n, string key)
    {
        if (n.Get<Button>() is { } b && b.Key == key && SceneDump.IsVisible(n)) return n;
        foreach (var c in n.Children)
            if (Find(c, key) is { } f) return f;
        return null;
    }

    /// <summary>A click of the mouse at the middle of a node, as the window sees it.</summary>
    public void Click(Node node)
    {
        WaitStill(node, Frame);
        var world = node.LocalToWorld(node.LocalRect.Center);
        var top = _rt.HitTest(world);
        if (top != null && !Within(top, node) && !Within(node, top))
            throw new Xunit.Sdk.XunitException(node.Path + " is covered by " + top.Path);
        var at = _host.Letterbox.ToWindow(world);
        Input.MousePosition = at;
        Input.MousePressed = Input.MouseDown = true;
        Frame();
        Input.MouseDown = false;
        Input.MouseReleased = true;
        Frame();
        Settle(2);
    }

    public void Type(string text)
    {
        foreach (var c in text) Input.Chars.Enqueue(c);
        Frame();
    }

    public bool MagentaIn(Node node)
    {
        var shot = new WindowShot(_host.VirtualWidth, _host.VirtualHeight, _host.ReadPixels(), _rt);
        var p = node.LocalToWorld(node.LocalRect.Center);
        return WindowShot.Close(shot.At(p.X, p.Y), new Color(230, 20, 200), 40);
    }

    /// <summary>The frame as it stands, saved at once for people to look at (also when a later step fails).</summary>
    public (string, WindowShot, JsonObject) Shot(string name)
    {
        var shot = new WindowShot(_host.VirtualWidth, _host.VirtualHeight, _host.ReadPixels(), _rt);
        shot.Save(WindowShot.OutputPath("services-" + name));
        return (name, shot, SceneDump.Dump(_rt.Root));
    }
}
