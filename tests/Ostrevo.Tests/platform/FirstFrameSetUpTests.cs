using Ostrevo.Engine;
using Ostrevo.Tests.Lobby;

namespace Ostrevo.Tests.Platform;

[Collection(SceneCollection.Name)]
public class FirstFrameSetUpTests
{
    [Fact]
    public void Advertising_analytics_purchases_and_the_more_games_request_wait_for_the_first_frame_shown()
    {
        using var f = new GameFixture();
        var rt = f.Host.Runtime;
        rt.HostShowsFrames = true; // as the window does: the first frame counts once it is on the screen
        var http = (FakeHttp)f.Services.Http;
        bool MoreGamesAsked() => http.Requests.Any(r => r.Method == "POST" && r.Url == f.GS.moreGameServerURL);

        for (int i = 0; i < 3; i++) f.Host.Frame();
        Assert.Equal(0, f.Prefs.GetInt("app_launch_counter"));
        Assert.Null(AdmobAdManagar._isInitialized);
        Assert.False(f.Log.Contains("OnInitialize")); // the store has not been asked
        Assert.False(PurchaseManager.Inst!.IsInitialized);
        Assert.False(MoreGamesAsked());
        Assert.NotEmpty(f.GS.totalCards); // what the table needs is made at once

        rt.MarkFrameShown();
        for (int i = 0; i < 20 && rt.WaitingForFirstFrame > 0; i++) f.Host.Frame();
        f.Host.Frame();
        Assert.Equal(1, f.Prefs.GetInt("app_launch_counter"));
        Assert.NotNull(AdmobAdManagar._isInitialized); // the initialisation ran (the stand-in network refuses it)
        Assert.True(f.Log.Contains("OnInitialize")); // asked (the stand-in store refuses it)
        Assert.True(MoreGamesAsked());
    }
}
