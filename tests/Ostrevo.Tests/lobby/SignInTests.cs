/*
 * Follows signing in and out from boot to the recorded GAME_LOGIN request, checking its keys, the
 * stored preferences, the loading overlay and the screen shown. Booted prepares most tests: it
 * stores profile keys, installs scripted providers and only then boots, because booting already
 * acts on the stored session kind. Tests that need a start without stored keys or scripted
 * providers build a plain GameFixture instead. Actions go through LoginUI or through clicks on
 * real nodes, and LobbyKit.Data reads the sent requests back. The managers are single instances
 * shared by the whole scene, hence the common collection.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Lobby;

[Collection(SceneCollection.Name)]
public class SignInTests
{
    /// <summary>
    /// Both texts contain the word "credential", which the search through the stored preferences
    /// relies on. A replacement without it would make that check pass for nothing.
    /// </summary>
    const string FbCredential = "fb-credential-5f2c9a";
    const string GoogleCredential = "google-credential-71bd0e";

    /// <summary>
    /// These follow the keys of the chosen kind in every request, in this order; "authToken" comes
    /// after them where it is sent.
    /// </summary>
    static readonly string[] CommonTail = { "ult", "det", "DeviceId", "SerialNumber", "av", "iv", "firebaseTokenId" };

    /// <summary>
    /// Runs while the fixture is being built, so the values exist before boot. The Apple name and
    /// the push token turn up unchanged in the requests.
    /// </summary>
    static void StoreProfiles(MemoryPreferences p)
    {
        p.SetString("apple_id", "ap-9"); p.SetString("apple_un", "Ann"); p.SetString("apple_email", "ann@example.com");
        p.SetString("firebase_token", "push-1");
    }

    /// <summary>
    /// The session number is the stored sign-in kind, 0 meaning none. The providers have to be
    /// replaced between construction and Boot: with kind 2, Facebook is asked to sign in during
    /// Boot itself.
    /// </summary>
    static GameFixture Booted(int session = 0)
    {
        var f = new GameFixture(p => { StoreProfiles(p); p.SetInt("session", session); });
        FacebookLoginManager.Inst!.Provider = new ScriptedSignIn()
            .Then(SocialSignInResult.Success(new SocialProfile("fb-7", "Fay", "fay@example.com", "https://pics.example/fay.png", FbCredential)));
        GoogleLoginManager.Inst!.Provider = new ScriptedSignIn()
            .Then(SocialSignInResult.Success(new SocialProfile("g-3", "Gus", "gus@example.com", "https://pics.example/gus.png", GoogleCredential)));
        f.Boot();
        return f;
    }

    /// <summary>
    /// A null authToken means that the key must be absent, not empty. The names differ by source:
    /// "Guest" is fixed, "Fay" and "Gus" come from the providers, and "Ann" from the stored Apple
    /// keys.
    /// </summary>
    public static TheoryData<string, string[], string, string, string?> Kinds => new()
    {
        // how, first keys, "ult", "un", authToken (null: not sent)
        { "guest", new[] { "un", "ue" }, "guest", "Guest", null },
        { "facebook", new[] { "un", "ue", "fid", "fpp" }, "fb", "Fay", FbCredential },
        { "google", new[] { "gid", "un", "email", "pp" }, "gmail", "Gus", GoogleCredential },
        { "apple", new[] { "aid", "un", "ue" }, "apple", "Ann", null },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_sign_in_kind_sends_its_keys_in_order_and_a_credential_only_for_facebook_and_google(
        string how, string[] first, string ult, string un, string? authToken)
    {
        using var f = Booted();
        if (how == "apple") LoginUI.Inst!.AppleLogin(); // no Apple service here: the stored keys are sent as they are
        else LoginUI.Inst!.OnUIBtnCLick(how);
        f.Step(0.05);

        var sent = Assert.Single(f.Sent("GAME_LOGIN"));
        var data = LobbyKit.Data(sent);
        // The key order is compared too. For Google it is gid, un, email, pp, then the seven
        // common keys, then authToken.
        var expected = first.Concat(CommonTail).Concat(authToken != null ? new[] { "authToken" } : Array.Empty<string>());
        Assert.Equal(expected, LobbyKit.Keys(data));
        Assert.Equal((ult, un, "Android", "test-device-0001", "test-device-0001", "1.0", "1.0", "push-1"),
            ((string)data["ult"]!, (string)data["un"]!, (string)data["det"]!, (string)data["DeviceId"]!,
             (string)data["SerialNumber"]!, (string)data["av"]!, (string)data["iv"]!, (string)data["firebaseTokenId"]!));
        if (authToken != null) Assert.Equal(authToken, (string)data["authToken"]!);

        // the credential travels in the request only: never stored, never logged
        Assert.DoesNotContain(f.Prefs.Keys, k => f.Prefs.GetString(k, "").Contains("credential"));
        // Both credentials are searched for whichever kind signed in.
        Assert.DoesNotContain(f.Log.Lines, l => l.Line.Contains(FbCredential) || l.Line.Contains(GoogleCredential));
    }

    [Fact]
    public void Social_sign_ins_store_the_provider_profile_before_sending()
    {
        using var f = Booted();
        LoginUI.Inst!.OnUIBtnCLick("facebook");
        // The second sign-in must not overwrite the first: Facebook's keys begin with an
        // underscore, while Google's begin with "g".
        LoginUI.Inst!.OnUIBtnCLick("google");
        Assert.Equal(("fb-7", "Fay", "fay@example.com", "https://pics.example/fay.png"),
            (f.Prefs.GetString("_fid"), f.Prefs.GetString("_un"), f.Prefs.GetString("_email"), f.Prefs.GetString("_fpp")));
        Assert.Equal(("g-3", "Gus", "gus@example.com", "https://pics.example/gus.png"),
            (f.Prefs.GetString("gid"), f.Prefs.GetString("gun"), f.Prefs.GetString("gemail"), f.Prefs.GetString("gpp")));
        // Index 0 is the Facebook request, as that button was used first.
        var fb = LobbyKit.Data(f.Sent("GAME_LOGIN")[0]);
        Assert.Equal(("fb-7", "https://pics.example/fay.png"), ((string)fb["fid"]!, (string)fb["fpp"]!));
    }

    [Theory]
    [InlineData("PLAY_INVITATION", true)]
    [InlineData("CHAT", false)]
    public void Pending_push_data_rides_on_one_request_only_when_it_is_an_invitation(string type, bool rides)
    {
        using var f = Booted();
        f.GS.notificationData = new JsonObject { ["type"] = type, ["tableId"] = "t-1" };
        // Two sign-ins in a row show that an invitation is used up by the first request and not
        // repeated in the second.
        LoginUI.Inst!.GuestLogin();
        LoginUI.Inst!.GuestLogin();

        var both = f.Sent("GAME_LOGIN").Select(LobbyKit.Data).ToList();
        Assert.Equal(rides, both[0].ContainsKey("notificationData"));
        Assert.False(both[1].ContainsKey("notificationData"));
        if (rides)
        {
            // The token is second to last, so the push data is appended behind the common keys.
            // Once sent it is cleared, whereas a chat push neither rides nor is cleared.
            Assert.Equal("firebaseTokenId", LobbyKit.Keys(both[0])[^2]);
            Assert.Equal("t-1", (string)both[0]["notificationData"]!["tableId"]!);
            Assert.Null(f.GS.notificationData);
        }
        else Assert.NotNull(f.GS.notificationData);
    }

    /// <summary>
    /// Kind 9 is an unknown number: it sends nothing and does not open the sign-in screen either,
    /// so just the overlay is left until it runs out.
    /// </summary>
    public static TheoryData<int, string?, bool> StoredKinds => new()
    {
        // stored "session", "ult" of the one request (null: none), sign-in screen shown
        { 0, null, true },
        { 1, "guest", false },
        { 2, "fb", false },
        { 3, "gmail", false },
        { 4, "apple", false },
        { 9, null, false },
    };

    [Theory]
    [MemberData(nameof(StoredKinds))]
    public void The_first_login_follows_the_stored_kind(int session, string? ult, bool signInScreen)
    {
        using var f = Booted(session);

        // SingleOrDefault throws on two or more requests, so this also proves that at most one was
        // sent.
        Assert.Equal(ult, f.Sent("GAME_LOGIN").Select(r => (string?)LobbyKit.Data(r)["ult"]).SingleOrDefault());
        // The screen counts as shown only when the state is Login and the splash no longer covers
        // it.
        Assert.Equal(signInScreen, f.GS.currentState == UIState.Login && !f.Visible(LobbyKit.LoginPath + "/Splash"));
        var fb = (ScriptedSignIn)FacebookLoginManager.Inst!.Provider;
        var google = (ScriptedSignIn)GoogleLoginManager.Inst!.Provider;
        Assert.Equal(session == 2 ? 1 : 0, fb.SignIns); // a stored Facebook kind signs in with Facebook again
        Assert.Equal(0, google.SignIns);                 // a stored Google kind re-sends the stored keys
        // No Google sign-in took place in this run, so there is no fresh ID token; the key is
        // still sent, but empty.
        if (ult == "gmail") Assert.Equal("", (string)LobbyKit.Data(f.LastSent("GAME_LOGIN"))["authToken"]!);

        // the 10 s overlay of a request runs out by itself when no answer comes
        Assert.Equal(ult != null || session == 9, PreLoader.Inst!.IsShown);
        f.Step(10);
        Assert.False(PreLoader.Inst!.IsShown);
    }

    [Fact]
    public void With_no_stored_kind_the_sign_in_screen_opens_under_no_overlay_and_drops_pending_push_data()
    {
        // Built without Booted, so no session kind or profile is stored.
        using var f = new GameFixture();
        f.GS.notificationData = new JsonObject { ["type"] = "PLAY_INVITATION" };
        var logo = f.Host.Find(LobbyKit.LoginPath + "/Logo1");
        Assert.True(f.Visible(LobbyKit.LoginPath + "/Splash")); // the splash covers the start
        f.Boot();

        Assert.False(f.Visible(LobbyKit.LoginPath + "/Splash"));
        Assert.Equal(UIState.Login, f.GS.currentState);
        Assert.False(PreLoader.Inst!.IsShown);
        // Even an invitation is dropped on this path, whereas a sign-in request would have carried
        // it along.
        Assert.Null(f.GS.notificationData);
        Assert.Empty(f.Sent("GAME_LOGIN"));
        f.Step(1);
        // The logo needs the second stepped above to reach its full size; the comparison rounds to
        // three decimals.
        Assert.Equal(1f, logo.Scale.X, 3);
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(2, 1, 0)]
    [InlineData(3, 0, 1)]
    public void Signing_out_is_local_and_signs_out_only_the_kind_in_use(int session, int fbSignOuts, int googleSignOuts)
    {
        using var f = Booted(session);
        var fb = (ScriptedSignIn)FacebookLoginManager.Inst!.Provider;
        var google = (ScriptedSignIn)GoogleLoginManager.Inst!.Provider;
        LoginUI.Inst!.OnUIBtnCLick("google"); // a Google sign-in in this run leaves an ID token
        // Set back to the kind under test after the Google sign-in, so that the sign-out has to go
        // by the session kind and not by the provider used last.
        f.GS.session = (GameSession)session;
        f.EnterLobby();
        // Counted after entering the lobby, so the comparison below covers the sign-out alone. The
        // link must stay connected too.
        int requests = f.Link.Sent.Count;

        LoginUI.Inst!.showLoginUI();

        Assert.Equal((fbSignOuts, googleSignOuts), (fb.SignOuts, google.SignOuts));
        // Only the Google case clears the token. For guest and Facebook the one obtained above
        // stays, as Google is not signed out.
        Assert.Equal(googleSignOuts == 1 ? "" : GoogleCredential, GoogleLoginManager.Inst!.idToken);
        Assert.Equal((GameSession.None, 0), (f.GS.session, f.Prefs.GetInt("session", -1)));
        Assert.Equal("Ann", f.Prefs.GetString("apple_un")); // profile keys outlive the sign-out
        Assert.Equal("g-3", f.Prefs.GetString("gid"));
        Assert.Equal(requests, f.Link.Sent.Count);
        Assert.True(f.Link.IsConnected);
        Assert.Equal(UIState.Login, f.GS.currentState);
        Assert.False(f.Visible(LobbyKit.LobbyPath));
    }

    /// <summary>
    /// Facebook shows the same text for a failure as for a cancel, while Google shows none for
    /// either. A success with an empty id counts as no sign-in: nothing is sent, and no text
    /// appears.
    /// </summary>
    public static TheoryData<string, SocialSignInResult, string?> Refusals => new()
    {
        { "facebook", SocialSignInResult.Cancelled(), "User cancel facebook login." },
        { "facebook", SocialSignInResult.Failed("network"), "User cancel facebook login." },
        { "facebook", SocialSignInResult.Success(new SocialProfile("", "")), null },
        { "google", SocialSignInResult.Cancelled(), null },
        { "google", SocialSignInResult.Failed("network"), null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_cancelled_or_failed_social_sign_in_sends_nothing_and_frees_the_sign_in_screen_at_once(
        string button, SocialSignInResult result, string? toast)
    {
        using var f = Booted();
        var provider = new ScriptedSignIn().Then(result);
        // Replacing the provider after boot is early enough here, because kind 0 asks none of them
        // while booting.
        if (button == "facebook") FacebookLoginManager.Inst!.Provider = provider; else GoogleLoginManager.Inst!.Provider = provider;

        f.Host.Click(LobbyKit.LoginPath + "/Options/" + (button == "facebook" ? "Facebook" : "Google"));

        Assert.Empty(f.Sent("GAME_LOGIN"));
        Assert.False(PreLoader.Inst!.IsShown);
        Assert.Equal(toast, ((FakeToast)f.Services.Toast).Shown.Select(t => t.Text).SingleOrDefault());
        Assert.Equal(UIState.Login, f.GS.currentState);
        // A guest sign-in straight afterwards proves that the screen accepts input again.
        f.Host.Click(LobbyKit.LoginPath + "/Options/Guest");
        Assert.Equal("guest", (string)LobbyKit.Data(f.LastSent("GAME_LOGIN"))["ult"]!);
    }

    [Theory]
    [InlineData("Cancel")]
    [InlineData("Fail")]
    [InlineData("back key")]
    public void The_test_dialog_answered_without_a_profile_toasts_and_offers_the_choices_again(string answer)
    {
        using var f = Booted();
        FacebookLoginManager.Inst!.Provider = new DialogSignIn("Facebook", () => f.Host.Root);
        f.Host.Click(LobbyKit.LoginPath + "/Options/Facebook");
        var dialog = f.Host.Root.FindDeep("SignInTestDialog");
        Assert.NotNull(dialog);
        // "Cancel" and "Fail" are also the names of the dialog's buttons, so the answer itself
        // finds the node to click.
        if (answer == "back key") f.Host.Back();
        else f.Host.Click(dialog!.FindDeep(answer)!);
        f.Step(0.1);

        Assert.True(dialog!.IsDestroyed, "the dialog answered and went");
        Assert.False(AlertUI.Inst!.IsOpen, "the back key went to the dialog, not to the quit question");
        // Single demands exactly one toast, and all three answers must give the cancel text.
        Assert.Equal(FacebookLoginManager.CancelText, Assert.Single(((FakeToast)f.Services.Toast).Shown).Text);
        Assert.Empty(f.Sent("GAME_LOGIN"));
        Assert.False(PreLoader.Inst!.IsShown);
        Assert.Equal(UIState.Login, f.GS.currentState);
        Assert.True(f.Visible(LobbyKit.LoginPath + "/Options/Facebook"));
    }

    [Fact]
    public void Without_a_sign_in_service_facebook_counts_as_a_cancel()
    {
        using var f = new GameFixture();
        f.Boot();
        // No provider is scripted, so the click reaches the one the fixture starts with. It must
        // come back without a request or a lasting overlay.
        f.Host.Click(LobbyKit.LoginPath + "/Options/Facebook");
        Assert.Empty(f.Sent("GAME_LOGIN"));
        Assert.False(PreLoader.Inst!.IsShown);
        Assert.Equal(UIState.Login, f.GS.currentState);
    }

    [Fact]
    public void The_apple_choice_is_not_offered_and_its_key_raises_no_overlay()
    {
        using var f = new GameFixture();
        f.Boot();
        Assert.True(f.Visible(LobbyKit.LoginPath + "/Options/Google"));
        Assert.False(f.Visible(LobbyKit.LoginPath + "/iOSOptions/Apple"));
        // The key is called directly because its button is hidden. It still must not raise an
        // overlay that nothing would take down.
        LoginUI.Inst!.OnUIBtnCLick("apple");
        Assert.False(PreLoader.Inst!.IsShown);
        Assert.Empty(f.Sent("GAME_LOGIN"));
    }

    [Fact]
    public void The_back_key_asks_to_quit_once_per_press_and_only_on_the_sign_in_screen()
    {
        using var f = new GameFixture();
        f.Boot();
        var alert = AlertUI.Inst!;

        f.Host.Back();
        Assert.True(alert.IsOpen);
        Assert.Equal(AlertUI.QuitQuestion, alert.ExitTxt!.Content);
        alert.CloseAlert();
        // One second of frames without a new press must leave the question closed; a press that
        // stayed set would open it again.
        f.Step(1); // frames after the press do not count as presses
        Assert.False(alert.IsOpen);
        f.Host.Back();
        Assert.True(alert.IsOpen);
        alert.CloseAlert();

        f.EnterLobby();
        f.Host.Back();
        // In the lobby the same key must not bring up the quit question.
        Assert.False(alert.IsOpen);
    }

    [Fact]
    public void Test_mode_asks_for_a_test_account_in_a_dialog()
    {
        var settings = GameSettings.Defaults();
        settings["PlatformTestMode"] = "1";
        // The test mode and the consent value are handed to the constructor, so both are in place
        // before boot.
        using var f = new GameFixture(p => p.SetString(TestConsent.PrefKey, "Obtained"), settings: settings);
        f.Boot();
        f.Host.Click(LobbyKit.LoginPath + "/Options/Google");
        var dialog = f.Host.FindNamed("SignInTestDialog")!;
        Assert.True(SceneDump.IsVisible(dialog));

        f.Host.Click(dialog.Find("Panel/SignIn")!);

        var data = LobbyKit.Data(f.LastSent("GAME_LOGIN"));
        Assert.Equal(("gmail", "google-test-1", "Google Tester"), ((string)data["ult"]!, (string)data["gid"]!, (string)data["un"]!));
        // Only the beginning of the credential is fixed; the rest may vary.
        Assert.StartsWith("test-credential-", (string)data["authToken"]!);
        Assert.True(dialog.IsDestroyed);
    }

    [Fact]
    public void Leaving_the_sign_in_screen_for_the_lobby_hides_the_overlay()
    {
        using var f = Booted(1);
        // The stored guest kind sent a request during boot, and its overlay is still up because no
        // answer has come. Entering the lobby has to remove it without waiting for it to run out.
        Assert.True(PreLoader.Inst!.IsShown);
        f.EnterLobby();
        Assert.False(PreLoader.Inst!.IsShown);
        Assert.Equal(UIState.Dashboard, f.GS.currentState);
        Assert.False(f.Visible(LobbyKit.LoginPath));
        Assert.True(f.Visible(LobbyKit.LobbyPath));
    }

    /// <summary>A provider that answers from a worker thread, as the phone's Google service does.</summary>
    sealed class WorkerThreadSignIn : ISocialSignInProvider
    {
        // set once the worker has handed its answer over; the test waits for it on the frame loop's thread
        public readonly ManualResetEventSlim Answered = new();
        public bool IsLoggedIn => false;
        public string CurrentCredential => "";
        /// <summary>
        /// The task is not awaited. If the callback threw, Answered would stay unset and the test
        /// would fail when its wait runs out.
        /// </summary>
        public void SignIn(Action<SocialSignInResult> done) =>
            _ = Task.Run(() =>
            {
                // The answer is handed over before the signal is set. In the reverse order the
                // test could look too early and find nothing sent merely because the answer had
                // not arrived.
                done(SocialSignInResult.Success(new SocialProfile("g-8", "Wen", "", "", "cred-worker")));
                Answered.Set();
            });
        public void SignOut() { }
    }

    [Fact]
    public void A_sign_in_answered_on_another_thread_is_used_on_the_frame_loop()
    {
        using var f = Booted();
        var provider = new WorkerThreadSignIn();
        GoogleLoginManager.Inst!.Provider = provider;

        LoginUI.Inst!.OnUIBtnCLick("google");

        // Blocks the thread that runs the frames, so no frame can pass between the worker's answer
        // and the checks below. After five seconds Wait returns false and the test fails instead
        // of hanging.
        Assert.True(provider.Answered.Wait(TimeSpan.FromSeconds(5)));
        Assert.Empty(f.Sent("GAME_LOGIN")); // nothing is touched off the frame loop
        Assert.Equal("", f.Prefs.GetString("gid"));
        // One frame is enough to take up the waiting answer, store the profile and send the
        // request.
        f.Host.Frame();
        Assert.Equal("g-8", f.Prefs.GetString("gid"));
        Assert.Equal("cred-worker", (string)LobbyKit.Data(f.LastSent("GAME_LOGIN"))["authToken"]!);
    }
}
