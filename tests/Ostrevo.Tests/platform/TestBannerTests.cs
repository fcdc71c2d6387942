using Ostrevo.Engine;
using Ostrevo.Tests.Lobby;

namespace Ostrevo.Tests.Platform;

/// <summary>The test network's banner: a standard banner's size, where the screen that shows it asks.</summary>
[Collection(SceneCollection.Name)]
public class TestBannerTests
{
    // the position word a screen passes, and the banner's top-left corner on the 1080 × 1920 screen
    [Theory]
    [InlineData("topright", 440, 215)]
    [InlineData("top-right", 440, 215)]
    [InlineData("TopLeft", 0, 215)]
    [InlineData("top", 220, 215)]
    [InlineData("bottomleft", 0, 1820)]
    [InlineData("bottom", 220, 1820)]
    [InlineData("center", 220, 910)]
    public void The_banner_shown_through_admob_stands_where_the_screen_asks(string position, float left, float top)
    {
        var settings = GameSettings.Defaults();
        settings["PlatformTestMode"] = "1";
        using var f = new GameFixture(p => p.SetString(TestConsent.PrefKey, "Obtained"), settings: settings);
        f.Boot();
        f.EnterLobby();

        AdsManager.Inst!.ADMOB_ShowBanner(position);

        var banner = f.Scene.Overlays.Find(TestAdNetwork.BannerName)!;
        var rect = Quad.FromRect(banner.LocalRect, banner.WorldMatrix).Bounds;
        Assert.Equal((left, top, TestAdNetwork.BannerWidth, TestAdNetwork.BannerHeight), (rect.X, rect.Y, rect.W, rect.H));
    }
}
