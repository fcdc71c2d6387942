using System.Text.Json.Nodes;
using Ostrevo.Tests.Lobby;

namespace Ostrevo.Tests.Platform;

/// <summary>
/// The configuration's advertisement loads against the adapters' own start, in either order: the
/// configuration may be applied before the first frame is shown (a quick local server), or after.
/// </summary>
[Collection(SceneCollection.Name)]
public class AdsStartUpTests
{
    /// <summary>Test mode, consent given earlier, and a window that has not shown its first frame yet.</summary>
    static GameFixture Scene()
    {
        var settings = GameSettings.Defaults();
        settings["PlatformTestMode"] = "1";
        var f = new GameFixture(p => p.SetString(TestConsent.PrefKey, "Obtained"), settings: settings);
        f.Host.Runtime.HostShowsFrames = true;
        f.Host.Frame();
        return f;
    }

    static void ShowFirstFrame(GameFixture f)
    {
        var rt = f.Host.Runtime;
        rt.MarkFrameShown();
        for (int i = 0; i < 30 && rt.WaitingForFirstFrame > 0; i++) f.Host.Frame();
        f.Host.Frame();
    }

    static void ApplyConfig(GameFixture f, int network) =>
        f.Scene.Socket.DataSplit(new JsonObject
        {
            ["host"] = "127.0.0.1", ["port"] = "4000", ["anyOneAd"] = true, ["IA"] = network, ["RA"] = network,
        });

    static List<string> Loads(AdsPriority network) => network switch
    {
        AdsPriority.Admob => AdmobAdManagar.Inst!.LoadRequests,
        AdsPriority.Vidora => VidoraAdManager.Inst!.LoadRequests,
        _ => MetaAdManager.Inst!.LoadRequests,
    };

    [Theory]
    [InlineData(AdsPriority.Admob, true)]
    [InlineData(AdsPriority.Vidora, true)]
    [InlineData(AdsPriority.Meta, true)]
    [InlineData(AdsPriority.Admob, false)]
    [InlineData(AdsPriority.Vidora, false)]
    [InlineData(AdsPriority.Meta, false)]
    public void Each_network_loads_named_units_and_serves_a_rewarded_video_whatever_came_first(AdsPriority network, bool configFirst)
    {
        using var f = Scene();
        if (configFirst) ApplyConfig(f, (int)network);
        ShowFirstFrame(f);
        if (!configFirst) ApplyConfig(f, (int)network);
        f.Host.Frame();

        var loads = Loads(network);
        Assert.NotEmpty(loads);
        Assert.All(loads, unit => Assert.False(string.IsNullOrEmpty(unit), "a load names its unit"));
        Assert.False(f.Log.Contains("Loading Ad: \n") || f.Log.Lines.Any(l => l.Line == "Loading Ad: "), "no load goes out for an empty unit");
        var ads = AdsManager.Inst!;
        Assert.True(ads.isRewardAdAvailable, network + " has a rewarded video ready");

        // watched to the end: the reward goes out once and the next video loads
        int rewards = 0;
        ads.onRewardCompletCallback = () => rewards++;
        ads.showRewardAd();
        var panel = f.Scene.Overlays.Find(TestAdNetwork.PanelName)!;
        f.Host.Click(panel.Find("Panel/Watch")!);
        f.Step(0.1);
        Assert.Equal(1, rewards);
        Assert.True(ads.isRewardAdAvailable, "the next video is ready after one was watched");

        // a video that fails to show leaves one to offer (loaded again, or still held)
        ads.onRewardCompletCallback = () => rewards++;
        ads.showRewardAd();
        f.Host.Click(f.Scene.Overlays.Find(TestAdNetwork.PanelName)!.Find("Panel/Fail")!);
        f.Step(0.1);
        Assert.Equal(1, rewards);
        Assert.True(ads.isRewardAdAvailable, "a video is ready after one failed");
    }

    [Fact]
    public void The_launch_is_counted_once_when_the_configuration_sets_the_adapters_up_before_the_first_frame()
    {
        using var f = Scene();
        ApplyConfig(f, 0);
        Assert.Equal(1, f.Prefs.GetInt("app_launch_counter"));
        ShowFirstFrame(f);
        Assert.Equal(1, f.Prefs.GetInt("app_launch_counter"));
        Assert.Equal(1, f.Log.Lines.Count(l => l.Line == "Vidora Ads initialization complete."));
    }
}
