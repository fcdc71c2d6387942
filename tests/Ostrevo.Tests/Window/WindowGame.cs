using Ostrevo.Engine;
using Ostrevo.Engine.Desktop;

namespace Ostrevo.Tests.Window;

/// <summary>The game in its own data folder, on a headless host with the desktop's services, signed in as a guest and in the lobby.</summary>
internal sealed class WindowGame : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly GameSceneRefs Scene;
    private readonly DesktopServices _desktop;
    private readonly string _dataDir;
    public GS GS => Scene.GS;

    /// <summary>Starts the game against the server; the stored guest session signs in once the link is up.</summary>
    public WindowGame(TestServer server)
    {
        _dataDir = Directory.CreateTempSubdirectory("ostrevo-window-table").FullName;
        GameScene.ResetStatics();
        _desktop = DesktopServices.Create(_dataDir, options: new DesktopOptions { Echo = false });
        Host = new HeadlessHost(_desktop.Services);
        _desktop.Bind(Host.Runtime);
        _desktop.Services.Preferences.SetInt("session", (int)GameSession.Guest);
        var settings = GameSettings.Load(null, new Dictionary<string, string> { ["ServerLocal"] = server.BaseUrl, ["ServerType"] = "Local" }, _ => null);
        Scene = GameBoot.Start(Host.Runtime, settings, () => new SocketIoLink(_desktop.Services.Log));
    }

    public static WindowGame SignIn(TestServer server)
    {
        var g = new WindowGame(server);
        try
        {
            Assert.True(g.Pump(() => g.GS.currentState == UIState.Dashboard && g.GS._myDetail.username.Length > 0, 30), "signed in");
            g.Host.Step(1.5);
            DailyBonusUI.Inst?.Node.Destroy();
            g.Host.Step(0.2);
            return g;
        }
        catch
        {
            g.Dispose();
            throw;
        }
    }

    public bool Pump(Func<bool> until, int seconds = 20) => Host.PumpUntil(until, TimeSpan.FromSeconds(seconds));

    public void Dispose()
    {
        Scene.Socket.OnApplicationQuit();
        Host.Runtime.ThrowOnError = false;
        foreach (var c in Host.Root.Children.ToArray()) c.Destroy();
        _desktop.Dispose();
        GameScene.ResetStatics();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
