/*
 * Checks what a GAME_LOGIN answer does to the screen, the player record, the stored preferences
 * and the popups, and how a table id in it starts a rejoin. Most tests bring up a scene with
 * Ready, feed it an answer built from Player, and read the result from the game object, the
 * preferences or the requests sent. Tests that answer more than once rely on state left by the
 * earlier answers, so their steps cannot be reordered. Server sign-out and maintenance answers are
 * covered at the end.
 */
using System.Text.Json.Nodes;
using static Ostrevo.Tests.Core.DispatcherKit;

namespace Ostrevo.Tests.Core;

/// <summary>The sign-in answer and the rejoin it may start.</summary>
[Collection(GameSceneCollection.Name)]
public class DispatcherSignInTests
{
    /// <summary>
    /// An absent table id and an empty one differ only when the table is already shown: absent
    /// leaves the player there, empty sends them to the dashboard. A filled id starts a rejoin from
    /// any of the three screens, and coming from sign-in the dashboard is shown meanwhile.
    /// </summary>
    public static TheoryData<UIState, string?, UIState, bool> Screens => new()
    {
        // shown before, "tbid" (null: absent), shown after, rejoin (overlay shown and "RJT" sent)
        { UIState.Login, null, UIState.Dashboard, false },
        { UIState.Login, "", UIState.Dashboard, false },
        { UIState.Login, "t9", UIState.Dashboard, true },
        { UIState.Dashboard, null, UIState.Dashboard, false },
        { UIState.Dashboard, "", UIState.Dashboard, false },
        { UIState.Dashboard, "t9", UIState.Dashboard, true },
        { UIState.Play, null, UIState.Play, false },
        { UIState.Play, "", UIState.Dashboard, false },
        { UIState.Play, "t9", UIState.Play, true },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_screen_after_sign_in_follows_the_screen_before_and_the_table_id(UIState before, string? tbid, UIState after, bool rejoin)
    {
        using var f = Ready(before);
        f.Answer("GAME_LOGIN", Player(d => { if (tbid != null) d["tbid"] = tbid; }), token: "tok-1");

        Assert.Equal(after, f.GS.currentState);
        Assert.Equal(rejoin, OverlayShown);
        Assert.Equal(rejoin, f.GS.isRejoin);
        // The rejoin request has to carry the player id, table id and token of the very answer
        // that caused it, so the record and token must be stored before it is sent.
        var rjt = f.LastSent("RJT");
        Assert.Equal(rejoin, rjt != null);
        if (rjt != null)
        {
            Assert.Equal("p1", (string?)rjt["data"]!["_id"]);
            Assert.Equal("t9", (string?)rjt["data"]!["tbid"]);
            Assert.Equal("tok-1", (string?)rjt["token"]);
        }
    }

    /// <summary>
    /// A failed RJT answer ends the rejoin just as a successful one does; otherwise the player
    /// would be stuck behind the overlay. A GT answer ends it too, without any RJT answer.
    /// </summary>
    [Theory]
    [InlineData("RJT", "success")]
    [InlineData("RJT", "error")]
    [InlineData("GT", "success")]
    public void During_a_rejoin_the_overlay_stays_up_until_the_rejoin_answer_or_a_table(string end, string status)
    {
        using var f = Ready();
        f.Answer("GAME_LOGIN", Player(d => d["tbid"] = "t9"));
        Assert.True(OverlayShown);

        // An unrelated answer still takes effect during the rejoin, here setting the balance to
        // 777, but neither it nor the passing of time may take the overlay down.
        f.Answer("UC", new JsonObject { ["chips"] = 777 });
        Assert.Equal(777, f.GS._myDetail.chips);
        Assert.True(OverlayShown);
        f.Step(5);
        Assert.True(OverlayShown);

        f.Answer(end, new JsonObject(), status: status);
        f.Step(2); // a table shows the overlay for a moment of its own
        Assert.False(OverlayShown);
        Assert.False(f.GS.isRejoin);
    }

    /// <summary>
    /// The match is case-sensitive: "FB" is treated as a guest, as is a missing kind, and a guest
    /// writes no account keys.
    /// </summary>
    public static TheoryData<string?, GameSession, string[]> Kinds => new()
    {
        { "fb", GameSession.fb, new[] { "_un", "_email", "_fid" } },
        { "gmail", GameSession.gmail, new[] { "gid", "gun", "gemail", "gpp" } },
        { "apple", GameSession.apple, new[] { "apple_id", "apple_un", "apple_email" } },
        { "guest", GameSession.Guest, Array.Empty<string>() },
        { "FB", GameSession.Guest, Array.Empty<string>() },
        { null, GameSession.Guest, Array.Empty<string>() },
    };

    static readonly string[] AccountKeys =
        { "_un", "_email", "_fid", "gid", "gun", "gemail", "gpp", "apple_id", "apple_un", "apple_email" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_sign_in_kind_is_stored_and_only_its_account_is_remembered(string? ult, GameSession kind, string[] written)
    {
        using var f = Ready(UIState.Login);
        f.Answer("GAME_LOGIN", Player(d =>
        {
            if (ult != null) d["ult"] = ult;
            // All three provider ids are present whatever the kind, so the key comparison below
            // fails if an id is stored for a provider that was not used to sign in.
            d["fid"] = "F1"; d["gid"] = "G1"; d["sid"] = "A1";
        }));

        Assert.Equal(kind, f.GS.session);
        // The default of -1 makes a missing key fail the comparison instead of passing for a
        // stored kind.
        Assert.Equal((int)kind, f.Prefs.GetInt("session", -1));
        Assert.Equal(written.OrderBy(k => k), AccountKeys.Where(f.Prefs.HasKey).OrderBy(k => k));
        var expected = new Dictionary<string, string>
        {
            ["_un"] = "ram", ["_email"] = "ram@example.com", ["_fid"] = "F1", ["gid"] = "G1", ["gun"] = "ram",
            ["gemail"] = "ram@example.com", ["gpp"] = "3", ["apple_id"] = "A1", ["apple_un"] = "ram", ["apple_email"] = "ram@example.com",
        };
        foreach (var key in written) Assert.Equal(expected[key], f.Prefs.GetString(key));
    }

    [Fact]
    public void Sign_in_fills_the_same_player_record_and_keeps_what_the_answer_does_not_carry()
    {
        using var f = Ready(UIState.Login);
        var gs = f.GS;
        // The reference is taken before the answer so that the test can prove the record is filled
        // in place. Code holding on to it would otherwise go on reading the old player.
        var record = gs._myDetail;
        record.si = 2;
        var ads = record.adsPanel;
        gs.isReloginCalled = gs.isSocketDisconnect = gs.onceTry = true;
        gs._config = new Config { forceAdByUsers = true, BA = 0, IA = 1, RA = 2 };

        f.Answer("GAME_LOGIN", Player(d =>
        {
            // Nine billion does not fit an int, so this also checks that chips stay 64-bit.
            d["chips"] = 9_000_000_000L;
            d["new"] = true;
            d["ad"] = false;
            d["BA"] = 2;
            // Only 3 and 12 survive: the string "4", the negative number, the fraction and the
            // value too large for an int are dropped one by one without losing the rest of the
            // list.
            d["avatars"] = new JsonArray(3, "4", -1, 1.5, 12, JsonValue.Create(99999999999L));
            d["authToken"] = "secret-provider-credential";
        }), token: "session-token-1");

        Assert.Same(record, gs._myDetail);
        Assert.Equal(("p1", "ram", 9_000_000_000L, "3", true, false, 2), (record._id, record.username, record.chips, record.profilePicUrl, record.newUser, record.ad, record.si));
        Assert.Same(ads, record.adsPanel);
        Assert.False(gs.isReloginCalled || gs.isSocketDisconnect || gs.onceTry);
        // The answer carries only BA, which goes from 0 to 2, while IA and RA keep the values the
        // configuration already had.
        Assert.Equal((2, 1, 2), (gs._config.BA, gs._config.IA, gs._config.RA));
        Assert.Equal(new[] { 3, 12 }, gs.PurchasedAvatarList);
        Assert.Equal("session-token-1", gs._tmpToken);
        Assert.Equal(1, InAppUpdateManager.Checks);

        // the provider's credential is neither kept nor written to the log, nor is the session token
        Assert.DoesNotContain(f.Prefs.Keys, k => f.Prefs.GetString(k).Contains("secret-provider-credential"));
        Assert.DoesNotContain(f.Log.Lines, l => l.Line.Contains("secret-provider-credential") || l.Line.Contains("session-token-1"));

        f.Answer("GAME_LOGIN", Player(d => d["adV"] = new JsonObject { ["store"] = 40 }));
        Assert.Equal(40f, record.adsPanel.store);
        Assert.Equal(5000, record.chips);
    }

    [Fact]
    public void Removed_advertisements_clear_the_players_ad_flag()
    {
        // The preference is stored before the scene exists and outranks the answer, which says ad
        // is true. Signing in also writes RESTORE_ADS.
        using var f = Ready(UIState.Login, p => p.SetString("ADS", "NO"));
        f.Answer("GAME_LOGIN", Player(d => d["ad"] = true));
        Assert.False(f.GS._myDetail.ad);
        Assert.Equal("NO", f.Prefs.GetString("ADS"));
        Assert.Equal("YES", f.Prefs.GetString("RESTORE_ADS"));
    }

    /// <summary>
    /// Showing the refund consumes it by setting notificationData to null, so a later sign-in has
    /// nothing to repeat. An invitation is left in place and raises no alert.
    /// </summary>
    [Theory]
    [InlineData("PLAY_REFUNDED", true)]
    [InlineData("PLAY_INVITATION", false)]
    public void A_pending_refund_message_is_shown_once_and_other_pending_messages_stay(string type, bool shown)
    {
        using var f = Ready(UIState.Login);
        f.GS.notificationData = new JsonObject { ["type"] = type, ["message"] = "Your 500 chips were refunded" };
        f.Answer("GAME_LOGIN", Player());
        Assert.Equal(shown, AlertShown);
        if (shown) Assert.Equal("Your 500 chips were refunded", AlertText);
        Assert.Equal(!shown, f.GS.notificationData != null);
    }

    [Fact]
    public void The_daily_bonus_popup_follows_the_bonus_flag_and_a_rejoin_removes_it()
    {
        using var f = Ready(UIState.Login);
        var bonus = new JsonObject { ["total_chips"] = 6_000_000_000L, ["bonus_index"] = 3 };
        f.Answer("GAME_LOGIN", Player(d => d["bonus"] = bonus));
        var popup = DailyBonusUI.Inst;
        Assert.NotNull(popup);
        Assert.Same(DashboardUI.Inst!.Node, popup.Node.Parent);
        Assert.Equal((true, 6_000_000_000L, 3), (f.GS.isDailyBonus, f.GS.total_chips, f.GS.bonus_index));

        f.Answer("GAME_LOGIN", Player()); // the flag is still set: the same popup stays
        Assert.Same(popup, DailyBonusUI.Inst);

        // With the flag cleared and no bonus in the answer, the next sign-in removes the popup
        // instead of merely leaving it unopened.
        f.GS.isDailyBonus = false;
        f.Answer("GAME_LOGIN", Player());
        Assert.Null(DailyBonusUI.Inst);

        // The bonus node already belongs to the first answer, and adding a node that has a parent
        // throws, so a copy is used here.
        f.Answer("GAME_LOGIN", Player(d => { d["bonus"] = bonus.DeepClone(); d["tbid"] = "t1"; }));
        Assert.NotNull(DailyBonusUI.Inst); // made again after the rejoin removed the old one
        Assert.True(f.GS.isRejoin);
    }

    [Theory]
    [InlineData("multiLogin", false)]
    [InlineData("userLogout", true)]
    public void Signed_out_by_the_server_shows_why_opens_the_sign_in_screen_and_does_not_sign_in_again(string en, bool practiceClosed)
    {
        using var f = Ready();
        f.Answer("GAME_LOGIN", Player(d => d["ult"] = "fb"));
        P_PlayUI.Build(f.Scene.Screens);
        // Counted before the sign-out, so the comparison at the end shows that no further sign-in
        // was sent, whatever the set-up itself had sent.
        int signIns = f.Sent("GAME_LOGIN").Count;

        f.Answer(en, new JsonObject(), message: "Logged in on another device");

        Assert.Equal("Logged in on another device", AlertText);
        Assert.False(f.Link.IsConnected);
        Assert.Equal(UIState.Login, f.GS.currentState);
        Assert.Equal(GameSession.None, f.GS.session);
        // Expects a stored 0; a key that had been deleted would give -1.
        Assert.Equal(0, f.Prefs.GetInt("session", -1));
        Assert.Equal(practiceClosed, P_PlayUI.Inst == null);

        f.Link.Drop(); // the server closes its side as well
        f.Step(10);
        Assert.Equal(signIns, f.Sent("GAME_LOGIN").Count);
        Assert.Equal(UIState.Login, f.GS.currentState);
    }

    [Fact]
    public void A_maintenance_change_updates_the_configuration()
    {
        using var f = Ready();
        f.GS._config = new Config();
        f.Answer("MMOF", new JsonObject { ["MMSFLAG"] = true, ["MMMSG"] = "Back at noon" });
        Assert.True(f.GS._config.MMSFLAG);
        Assert.Equal("Back at noon", f.GS._config.MMMSG);
        // A missing MMSFLAG counts as false and ends maintenance, unlike the sign-in answer, where
        // missing configuration values leave the old ones alone.
        f.Answer("MMOF", new JsonObject());
        Assert.False(f.GS._config.MMSFLAG);
    }
}
