/*
 * Runs the settings popup inside a complete headless lobby and checks what its buttons do to
 * flags, preferences, requests, advertisements and the current screen. Each test builds its own
 * GameFixture through ServicePopupKit.InLobby and disposes it at the end. Most then call Open and
 * act either through Press, which clicks the real node, or through OnSettingBtnClick with the
 * button's key. Anything the popup reads while opening has to be set before Open; anything it
 * reads on a click may be changed afterwards. Time is stepped before checking what a transition
 * finishes, such as the closed scale.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;
using Ostrevo.Tests.Practice;

namespace Ostrevo.Tests.Lobby;

[Collection(SceneCollection.Name)]
public class SettingsTests
{
    /// <summary>
    /// Stepping one second gives the opening transition time to end, so callers start from a popup
    /// at rest.
    /// </summary>
    static SettingUI Open(GameFixture f, bool toFront = false)
    {
        var ui = SettingUI.Inst!;
        ui.InitUI(toFront);
        f.Step(1);
        return ui;
    }

    /// <summary>
    /// The button is a path below the panel, so a nested one such as "AccountRow/DeleteAccount"
    /// works too. Clicking the node also covers the wiring from button to handler, which a direct
    /// OnSettingBtnClick call skips.
    /// </summary>
    static void Press(GameFixture f, string button) => f.Host.Click(ServicePopupKit.SettingsPath + "/Content/Panel/" + button);

    /// <summary>
    /// The first text is the node name that Press clicks; the second is the preference key and also
    /// selects the arm in Flag and Marker.
    /// </summary>
    public static TheoryData<string, string> Switches => new()
    {
        { "Sound", "sound" }, { "Voice", "voice" }, { "Vibrate", "vibrate" }, { "Haptic", "haptic" }, { "Music", "music" },
    };

    /// <summary>
    /// The last arm catches every other key, so a new switch without its own arm here and in Marker
    /// would be checked against the music flag without any error.
    /// </summary>
    static bool Flag(GS gs, string pref) => pref switch
    {
        "sound" => gs.isSound, "voice" => gs.isVoice, "vibrate" => gs.isVibrate, "haptic" => gs.isHaptic, _ => gs.isMusic,
    };

    static Node Marker(SettingUI ui, string pref) => pref switch
    {
        "sound" => ui.SoundOnOff!, "voice" => ui.VoiceOnOff!, "vibrate" => ui.VibrateOnOff!, "haptic" => ui.HapticOnOff!, _ => ui.musicOnOff!,
    };

    /// <summary>
    /// The second press proves that the button toggles instead of setting one fixed value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_flips_its_flag_and_marker_and_is_stored_only_when_the_game_pauses(string button, string pref)
    {
        using var f = ServicePopupKit.InLobby();
        var ui = Open(f);
        bool before = Flag(f.GS, pref);
        Assert.Equal(before, Marker(ui, pref).Active);

        Press(f, button);

        Assert.Equal(!before, Flag(f.GS, pref));
        Assert.Equal(!before, Marker(ui, pref).Active);
        // The key must be missing here, not merely unchanged: the click alters only the flag in
        // memory, and the pause below writes it.
        Assert.False(f.Prefs.HasKey(pref));
        f.GS.OnApplicationPause(true);
        // The fallback of -1 tells a missing key from a stored 0. A flag that began as true is now
        // off and must read 0.
        Assert.Equal(before ? 0 : 1, f.Prefs.GetInt(pref, -1));

        Press(f, button);
        Assert.Equal(before, Flag(f.GS, pref));
    }

    [Fact]
    public void The_markers_show_the_flags_as_they_are_when_the_popup_opens()
    {
        using var f = ServicePopupKit.InLobby();
        (f.GS.isSound, f.GS.isVoice, f.GS.isVibrate, f.GS.isHaptic, f.GS.isMusic) = (false, true, false, true, true);
        // Opened only after the flags are set, because the markers take their state on opening.
        // The mix of true and false exposes markers that all share one value.
        var ui = Open(f);
        Assert.Equal(new[] { false, true, false, true, true },
            new[] { "sound", "voice", "vibrate", "haptic", "music" }.Select(p => Marker(ui, p).Active));
    }

    /// <summary>
    /// Each case clicks once, so the flag ends as the opposite of its second value. In the first
    /// row music goes from off to on in the lobby: the mute is lifted and the clip starts. In the
    /// third the clip starts as well, but the mute stays. Where music was on, it goes off and no
    /// clip starts.
    /// </summary>
    [Theory]
    // at the table, music off, expected muted afterwards, music started
    [InlineData(false, false, false, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, true, true)]   // stays muted until the table is left
    [InlineData(true, true, true, false)]
    public void Music_unmutes_and_restarts_in_the_lobby_and_stays_muted_at_the_table(bool atTable, bool wasOn, bool muted, bool started)
    {
        using var f = ServicePopupKit.InLobby();
        var audio = f.Audio();
        var ui = Open(f);
        f.GS.isMusic = wasOn;
        // Muted and stopped whatever the flag says, so that an unmute or a started clip can only
        // come from the click.
        audio.MusicMuted = true;
        audio.StopMusic();
        if (atTable) f.GS.currentState = UIState.Play;

        ui.OnSettingBtnClick("music");

        Assert.Equal(muted, audio.MusicMuted);
        Assert.Equal(started ? GS.BgMusicClip : null, audio.Music);
    }

    /// <summary>
    /// The provider in use loses its own row: kind fb gives general, no Facebook, Google, no Apple.
    /// A provider that cannot sign in here loses its row too, so a guest with neither keeps only
    /// the general one. The Apple row is off in every case, and at the table all four are off. The
    /// four trailing values are gathered into the rows array.
    /// </summary>
    [Theory]
    // stored sign-in kind, at the table, a Facebook and a Google sign-in can work here: rows general, Facebook, Google, Apple
    [InlineData(GameSession.Guest, false, true, true, true, true, true, false)]
    [InlineData(GameSession.fb, false, true, true, true, false, true, false)]
    [InlineData(GameSession.gmail, false, true, true, true, true, false, false)]
    [InlineData(GameSession.apple, false, true, true, true, true, true, false)]
    [InlineData(GameSession.Guest, false, false, false, true, false, false, false)]
    [InlineData(GameSession.Guest, false, true, false, true, true, false, false)]
    [InlineData(GameSession.Guest, true, true, true, false, false, false, false)]
    public void The_account_rows_offer_only_sign_ins_that_can_work_here_and_none_at_the_table(GameSession kind, bool atTable,
        bool facebook, bool google, params bool[] rows)
    {
        using var f = ServicePopupKit.InLobby();
        // Kind, providers and table state are all in place before Open, since the rows are
        // compared right after it.
        f.GS.session = kind;
        FacebookLoginManager.Inst!.Provider = facebook ? new ScriptedSignIn() : new UnavailableSignIn();
        GoogleLoginManager.Inst!.Provider = google ? new ScriptedSignIn() : new UnavailableSignIn();
        if (atTable) f.GS.currentState = UIState.Play;
        var ui = Open(f);
        Assert.Equal(rows, ui.accountLoginRow.Select(r => r!.Active));
    }

    [Theory]
    [InlineData("logout", null)]
    [InlineData("fb", "fb")]
    [InlineData("google", "gmail")]
    public void Signing_out_is_local_and_a_switch_signs_in_with_the_chosen_provider(string key, string? ult)
    {
        using var f = ServicePopupKit.InLobby();
        f.GS.session = GameSession.Guest;
        // Both providers return the same profile, so only "ult" in the request tells which one was
        // used.
        var profile = SocialSignInResult.Success(new SocialProfile("x-1", "Xena", "x@example.com", "https://pics.example/x.png", "cred-x"));
        FacebookLoginManager.Inst!.Provider = new ScriptedSignIn().Then(profile);
        GoogleLoginManager.Inst!.Provider = new ScriptedSignIn().Then(profile);
        var ui = Open(f);
        // Counted before the key is pressed, so that Skip below leaves just the requests the key
        // caused.
        int logins = f.Sent("GAME_LOGIN").Count;

        ui.OnSettingBtnClick(key);
        f.Step(1);

        // The stored kind reads 0 in the two switching cases as well, although the new sign-in
        // request has already gone out.
        Assert.Equal(0, f.Prefs.GetInt("session", -1));
        Assert.Equal(UIState.Login, f.GS.currentState);
        Assert.False(ui.IsOpen);
        Assert.Equal(SettingUI.ClosedScale, ui.Node.Scale.X);
        var sent = f.Sent("GAME_LOGIN").Skip(logins).ToList();
        if (ult == null) Assert.Empty(sent);
        else Assert.Equal(ult, (string)LobbyKit.Data(Assert.Single(sent))["ult"]!);
    }

    [Fact]
    public void The_apple_row_signs_out_and_waits_for_nothing_where_there_is_no_apple_sign_in()
    {
        using var f = ServicePopupKit.InLobby();
        var ui = Open(f);
        // The comparison with this count shows that the sign-out itself sends nothing to the
        // server.
        int sent = f.Link.Sent.Count;
        ui.OnSettingBtnClick("apple");
        Assert.Equal(UIState.Login, f.GS.currentState);
        Assert.False(PreLoader.Inst!.IsShown);
        Assert.Equal(sent, f.Link.Sent.Count);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Deleting_the_account_asks_first_then_signs_out_and_sends_the_id_of_the_account_just_left(bool yes, bool sent)
    {
        using var f = ServicePopupKit.InLobby();
        var dialogs = (FakeDialogs)f.Services.Dialogs;
        // The dialog answers itself: true confirms the deletion, false refuses it and must leave
        // the player in the lobby with no request sent.
        dialogs.AutoAnswer = yes;
        var ui = Open(f);

        Press(f, "AccountRow/DeleteAccount");

        Assert.Equal(SettingUI.DeleteTitle + ": " + SettingUI.DeleteMessage, dialogs.Shown.Single());
        var request = f.LastSent("DELETE_ACCOUNT");
        Assert.Equal(sent, request != null);
        Assert.Equal(yes ? UIState.Login : UIState.Dashboard, f.GS.currentState);
        if (!sent) return;
        // "me-1" is the player who entered the lobby, so the id has to survive the local sign-out.
        // Comparing the whole JSON text also fails on any extra key.
        Assert.Equal(new JsonObject { ["_id"] = "me-1" }.ToJsonString(), LobbyKit.Data(request).ToJsonString());
        Assert.Equal(0, f.Prefs.GetInt("session", -1));
    }

    [Fact]
    public void The_deletion_request_made_while_the_link_is_down_is_dropped_after_the_local_sign_out()
    {
        using var f = ServicePopupKit.InLobby();
        ((FakeDialogs)f.Services.Dialogs).AutoAnswer = true;
        var ui = Open(f);
        // The link goes down after the popup is open, so only the deletion request is affected;
        // the local sign-out must complete without it.
        f.Link.Disconnect();
        ui.OnSettingBtnClick("deleteAccount");
        Assert.Null(f.LastSent("DELETE_ACCOUNT"));
        Assert.Equal(UIState.Login, f.GS.currentState);
    }

    /// <summary>
    /// An interstitial needs the ad flag and a percentage strictly above the roll; the second needs
    /// it above half the roll. With 30 and 40, 30 &gt; 40 fails but 30 &gt; 20 holds, giving
    /// "second". With 70, 30 &gt; 35 fails too and the promotion is left. With 0 and 0, 0 &gt; 0
    /// fails, so a zero percentage never wins. Without the ad flag even 100 against 0 ends in the
    /// promotion.
    /// </summary>
    [Theory]
    // Adv.settings, roll, ad flag: "main", "second" or "promotion"
    [InlineData(30f, 40, true, "second")]
    [InlineData(30f, 70, true, "promotion")]
    [InlineData(50f, 40, true, "main")]
    [InlineData(30f, 61, true, "promotion")]   // half of 61 is 30 (whole-number halving): 30 > 30 fails
    [InlineData(100f, 0, false, "promotion")]
    [InlineData(0f, 0, true, "promotion")]
    public void Closing_in_the_lobby_rolls_for_an_interstitial_then_the_second_then_the_promotion(float percent, int roll, bool ad, string expected)
    {
        using var f = ServicePopupKit.InLobby();
        f.GS._myDetail.adsPanel.settings = percent;
        f.GS._myDetail.ad = ad;
        var ui = Open(f);
        // Replaced before the popup closes, because closing is what draws the roll.
        ui.Rng = new FixedRandom(roll);

        Press(f, "Close");
        f.Step(1);

        var ads = ServicePopupKit.Ads;
        var outcome = ads.SecondInterstitialRequests == 1 ? "second" : ads.InterstitialRequests == 1 ? "main" : f.GS.PromotionalRequests == 1 ? "promotion" : "none";
        Assert.Equal(expected, outcome);
        // The sum leaves out SecondInterstitialRequests yet must be 1 in the "second" case too, so
        // a second interstitial counts in InterstitialRequests as well. Testing for "main" first
        // above would therefore misreport it.
        Assert.Equal(1, ads.InterstitialRequests + f.GS.PromotionalRequests);
    }

    [Fact]
    public void Closing_at_the_table_shows_the_banner_again_and_never_rolls()
    {
        using var f = ServicePopupKit.InLobby();
        // In the lobby 100 would beat any roll below it, so the zero counts below show that being
        // at the table prevents the roll.
        f.GS._myDetail.adsPanel.settings = 100;
        f.GS.currentState = UIState.Play;
        var ui = Open(f);
        ui.OnSettingBtnClick("close");
        f.Step(1);
        Assert.Equal(0, ServicePopupKit.Ads.InterstitialRequests);
        Assert.Equal(0, f.GS.PromotionalRequests);
        Assert.Equal(SettingUI.ClosedScale, ui.Node.Scale.X);
    }

    [Theory]
    [InlineData("multiLogin")]
    [InlineData("userLogout")]
    public void A_forced_sign_out_with_the_popup_closed_neither_plays_nor_rolls(string en)
    {
        using var f = ServicePopupKit.InLobby();
        // At 100 a roll would very likely show up as a request, so zero requests mean that the
        // closing path was not run for a popup that was never opened.
        f.GS._myDetail.adsPanel.settings = 100;
        int played = f.Audio().Played.Count;
        f.Answer(en, message: "signed in elsewhere");
        f.Step(1);
        Assert.Equal(played, f.Audio().Played.Count);
        Assert.Equal(0, ServicePopupKit.Ads.InterstitialRequests + f.GS.PromotionalRequests);
    }

    [Fact]
    public void A_forced_sign_out_closes_an_open_popup()
    {
        using var f = ServicePopupKit.InLobby();
        var ui = Open(f);
        // The server's message alone has to close the popup; no button is pressed.
        f.Answer("multiLogin", message: "signed in elsewhere");
        f.Step(1);
        Assert.False(ui.IsOpen);
        Assert.Equal(SettingUI.ClosedScale, ui.Node.Scale.X);
    }

    [Fact]
    public void Opened_over_the_practice_table_it_comes_to_the_front_and_goes_back_to_its_place_when_closed()
    {
        using var f = ServicePopupKit.InLobby();
        var ui = SettingUI.Inst!;
        int place = ui.Node.SiblingIndex;
        // A child created later gets a higher sibling index, so this node lies over the popup
        // until the popup moves.
        var over = f.Scene.Screens.CreateChild("PracticeStandIn");
        Assert.True(over.SiblingIndex > place);

        // InitUI is called directly here, because the move to the front has to be visible before
        // any frame has passed. The scales are checked only after the step.
        ui.InitUI(true);
        Assert.True(ui.isSiblingChange);
        Assert.Equal(f.Scene.Screens.ChildCount - 1, ui.Node.SiblingIndex);
        Assert.Contains("Version 1.0", LobbyKit.Texts(ui.Node));
        f.Step(1);
        Assert.Equal(Vector2.One, ui.popup!.Scale);
        Assert.Equal(Vector2.One, ui.closeBtn!.Scale);

        ui.OpenScreen(false);
        f.Step(1);
        Assert.Equal(place, ui.Node.SiblingIndex);
        Assert.Equal(new Vector2(SettingUI.ClosedScale), ui.Node.Scale);
    }

    [Fact]
    public void The_shrunk_popup_lets_the_pointer_through_to_the_lobby()
    {
        using var f = ServicePopupKit.InLobby();
        var centre = HeadlessHost.CenterOf(SettingUI.Inst!.Node);
        // The popup was never opened and lies at its closed scale. A hit on nothing passes as well
        // as a hit on a node outside the popup.
        Assert.Null(f.Host.Runtime.HitTest(centre)?.GetInParent<SettingUI>());
    }

    [Fact]
    public void The_table_style_shows_only_its_marker_and_is_stored_at_once()
    {
        using var f = ServicePopupKit.InLobby();
        var ui = Open(f);
        int saves = f.Prefs.Saves;
        Press(f, "Table" + SettingUI.TableStyles[2]);
        Assert.Equal(new[] { false, false, true }, ui.tableSelection.Select(m => m!.Active));
        Assert.Equal(2, f.Prefs.GetInt("tableSelect", -1));
        // Exactly one save happens with the click and without a pause, unlike the switches, which
        // wait for one.
        Assert.Equal(saves + 1, f.Prefs.Saves);
    }

    [Theory]
    [InlineData("privacy", "WebViewUI", "http://127.0.0.1:4500/home/privacy")] // the defaults follow the server
    [InlineData("rules", "WebViewUI", "http://127.0.0.1:4500/rules/Ostrevo")]
    [InlineData("feedback", "FeedbackUI", null)]
    public void The_help_and_support_keys_open_their_popups_beside_the_settings(string key, string popup, string? address)
    {
        using var f = ServicePopupKit.InLobby();
        var ui = Open(f);
        ui.OnSettingBtnClick(key);
        f.Step(1);
        var made = f.Scene.Screens.Find(popup);
        Assert.NotNull(made);
        // The feedback popup has no address, so for it only its creation is checked. The web popup
        // must both hold the address and show it as text.
        if (address != null)
        {
            Assert.Equal(address, made!.Get<WebViewUI>()!.URL);
            Assert.Contains(address, LobbyKit.Texts(made));
        }
    }

    [Theory]
    [InlineData(UIState.Dashboard, true)]
    [InlineData(UIState.Play, true)]
    [InlineData(UIState.Login, false)]
    public void More_games_opens_in_the_lobby_and_at_the_table_only(UIState state, bool opens)
    {
        using var f = ServicePopupKit.InLobby();
        var ui = Open(f);
        // Changed after opening, because the key looks at the state at the moment it is pressed.
        f.GS.currentState = state;
        ui.OnSettingBtnClick("moregame");
        // fewer than two games: the maker's page in the store
        Assert.Equal(opens ? new[] { f.GS.Settings["DeveloperPageURL"] } : Array.Empty<string>(), f.Urls().Opened);
    }

    [Fact]
    public void Without_a_store_remove_ads_and_restore_say_plainly_that_purchases_are_not_available_here()
    {
        using var f = ServicePopupKit.InLobby();
        var ui = Open(f);
        ui.OnSettingBtnClick("removeads");
        ui.OnSettingBtnClick("restore");
        var expected = "Not available: " + PurchaseManager.NoStoreText;
        // Each key shows one dialog with the same text, and neither sends a request or changes the
        // advertisement setting.
        Assert.Equal(new[] { expected, expected }, ((FakeDialogs)f.Services.Dialogs).Shown);
        Assert.Empty(f.Sent("HP"));
        Assert.Equal("YES", f.Prefs.GetString("ADS", "YES"));
    }
}
