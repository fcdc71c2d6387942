/*
 * Covers the state that lasts across screens: stored switches, sound, the first frame's work, the
 * connectivity probe, analytics, avatars and the request envelope. Each test builds its own
 * GameFixture, whose services are fakes that record calls, and moves time forward with f.Step
 * instead of waiting. Preferences have to be set through the fixture's constructor callback,
 * because they are read while the game wakes.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Core;

public class GlobalStateTests
{
    [Fact]
    public void First_start_has_default_settings_and_no_session()
    {
        using var f = new GameFixture();
        var gs = f.GS;
        Assert.True(gs.isCustomChat && gs.isVoice && gs.isSound && gs.isVibrate && gs.isHaptic);
        Assert.False(gs.isMusic);
        Assert.Equal(GameSession.None, gs.session);
        Assert.True(((FakeAudio)f.Services.Audio).MusicMuted);
    }

    [Fact]
    public void Settings_are_read_on_wake_and_written_back_as_ones_and_zeros_on_pause_and_quit()
    {
        using var f = new GameFixture(p =>
        {
            p.SetInt("sound", 0); p.SetInt("music", 1); p.SetInt("haptic", 7); p.SetInt("session", 2);
        });
        var gs = f.GS;
        Assert.False(gs.isSound);
        Assert.True(gs.isMusic);
        Assert.False(gs.isHaptic); // only exactly 1 reads as on
        Assert.Equal(GameSession.fb, gs.session);
        Assert.Equal("music", ((FakeAudio)f.Services.Audio).Music);

        gs.isVoice = false;
        // The key "voice" has not been stored yet, so GetInt returns the given default of 1 even
        // though the switch is already off in memory.
        Assert.Equal(1, f.Prefs.GetInt("voice", 1)); // changes live in memory until a pause
        gs.OnApplicationPause(true);
        // The defaults passed here are the opposite of the expected values, so a key that was
        // never written would fail. The stored 7 for "haptic" comes back as 0, because it was read
        // as off and written from memory.
        Assert.Equal(0, f.Prefs.GetInt("voice", 1));
        Assert.Equal(0, f.Prefs.GetInt("haptic", 1));
        Assert.Equal(1, f.Prefs.GetInt("music", 0));
        int saves = f.Prefs.Saves;
        gs.isSound = true;
        gs.OnApplicationQuit();
        Assert.Equal(1, f.Prefs.GetInt("sound", 0));
        Assert.True(f.Prefs.Saves > saves);
    }

    /// <summary>
    /// The tick depends on both switches: with sound off there is none, even when haptic is on.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, 1)]
    [InlineData(true, false, true, 0)]
    [InlineData(false, true, false, 0)]
    public void PlaySFX_respects_the_sound_and_haptic_switches(bool sound, bool haptic, bool expectSound, int expectTicks)
    {
        using var f = new GameFixture();
        f.GS.isSound = sound;
        f.GS.isHaptic = haptic;
        f.GS.PlaySFX(3);
        var audio = (FakeAudio)f.Services.Audio;
        Assert.Equal(expectSound, audio.Played.Contains("chips"));
        Assert.Equal(expectTicks, ((FakeHaptics)f.Services.Haptics).Ticks);
    }

    [Fact]
    public void First_frame_builds_the_online_deck_and_writes_the_icon_through_a_temporary_file()
    {
        // The folder name is unique and the folder is not created here, so the game has to create
        // it before it can write the icon.
        var dir = Path.Combine(Path.GetTempPath(), "ostrevo-icon-" + Guid.NewGuid().ToString("N"));
        using var f = new GameFixture(services: s => ((FakeAppInfo)s.App).CacheFolder = dir);
        f.GS.gameIcon = new Sprite("game-icon", 4, 4);
        // EncodePng is a static delegate shared by later tests, so the old one is kept and put
        // back in the finally block even when an assertion fails.
        var before = GS.EncodePng;
        GS.EncodePng = _ => new byte[] { 1, 2, 3 };
        try
        {
            f.Step(0.1);
            Assert.Equal(32, f.GS.totalCards.Count);
            Assert.Equal("Android", f.GS._deviceType);
            Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Path.Combine(dir, "icon.png")));
            // The temporary file must be gone once the icon has its final name.
            Assert.Empty(Directory.GetFiles(dir, "*.tmp*"));
        }
        finally
        {
            GS.EncodePng = before;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Connectivity_probe_waits_one_second_after_a_failure_and_three_after_a_success()
    {
        using var f = new GameFixture();
        var http = (FakeHttp)f.Services.Http;
        bool up = false;
        http.Responder = (m, u, b) => up ? new HttpResult(true, 200, Array.Empty<byte>(), "") : HttpResult.Fail("down");
        // The short first step lets the first probe run and fail, which starts the one-second wait
        // that the next step uses up.
        f.Step(0.05);
        int n0 = http.Requests.Count(r => r.Url == f.GS._internetCheckUrl);
        f.Step(1.0);
        int n1 = http.Requests.Count(r => r.Url == f.GS._internetCheckUrl);
        Assert.Equal(n0 + 1, n1);
        Assert.False(f.GS.isReachable);
        up = true;
        f.Step(1.0);
        Assert.True(f.GS.isReachable);
        int n2 = http.Requests.Count(r => r.Url == f.GS._internetCheckUrl);
        // The last probe succeeded, so the wait is now three seconds: 2.5 must bring no request,
        // and 0.6 more makes 3.1 and brings exactly one.
        f.Step(2.5);
        Assert.Equal(n2, http.Requests.Count(r => r.Url == f.GS._internetCheckUrl));
        f.Step(0.6);
        Assert.Equal(n2 + 1, http.Requests.Count(r => r.Url == f.GS._internetCheckUrl));
    }

    [Fact]
    public void Analytics_reach_both_managers_and_are_dropped_while_unreachable()
    {
        using var f = new GameFixture();
        var fb = f.Scene.Managers.CreateChild("Firebase").Add(new FirebaseManager());
        var meta = f.Scene.Managers.CreateChild("Facebook").Add(new FacebookLoginManager());
        f.GS.CustomeEvents("Profile");
        Assert.Single(fb.Events);
        // An event sent without data still arrives with an empty data object.
        Assert.Empty(fb.Events[0].Data);
        Assert.Equal(new[] { "Profile" }, meta.Events);
        ((FakeAppInfo)f.Services.App).NetworkReachable = false;
        f.GS.CustomeEvents("Settings", new JsonObject { ["a"] = 1 });
        // The count is still one, so the second event was dropped and not added.
        Assert.Single(fb.Events);
    }

    [Fact]
    public void LoadAvatar_treats_missing_prices_as_not_for_sale()
    {
        using var f = new GameFixture();
        f.GS.AvatarList = new Sprite?[5];
        // Two prices for five avatars: places 3 to 5 must get price 0 and be marked not for sale
        // instead of reading past the end of the array.
        f.GS._AvatarPrices = new[] { 10, 20 };
        f.GS.LoadAvatar();
        Assert.Equal(new[] { 10, 20, 0, 0, 0 }, f.GS.AvatarVoList.Select(a => a.price));
        Assert.Equal(new[] { false, false, true, true, true }, f.GS.AvatarVoList.Select(a => a.notForSale));
        Assert.All(f.GS.AvatarVoList, a => Assert.Equal(AvatarStat.Free, a.state));
    }

    [Fact]
    public void Request_envelope_carries_device_and_an_empty_token_before_sign_in()
    {
        using var f = new GameFixture();
        f.Connect();
        f.GS.SocketHandler_OnSocketEmit("selectTableAndJoin", new JsonObject { ["game"] = "28Cards" });
        var req = f.LastSent("selectTableAndJoin")!;
        // JsonObject keeps the order in which keys were added, so this comparison also fixes the
        // order of the fields in the envelope.
        Assert.Equal(new[] { "en", "did", "token", "data" }, req.Select(kv => kv.Key));
        Assert.Equal("", (string?)req["token"]);
        Assert.Equal("test-device-0001", (string?)req["did"]);
        Assert.Equal("28Cards", (string?)req["data"]!["game"]);
    }

    [Fact]
    public void Store_links_open_the_store_web_page()
    {
        using var f = new GameFixture();
        f.GS.DirectRateApp();
        var opened = ((FakeUrlOpener)f.Services.Urls).Opened;
        // Single throws unless exactly one link was opened, so a second opening would fail here
        // too.
        Assert.Equal(f.GS.getShareRateUrl, opened.Single());
        Assert.StartsWith("https://", opened.Single());
    }
}
