/*
 * Plays whole sessions of the game against a test server and checks what the player would see.
 * Each test hands Run a script of clicks, keys and waits; the script stores screenshots, scene
 * dumps and flags in locals, and the assertions read them after Run has returned and the game is
 * gone. Run boots the game in the shared window with scripted input and tears it down again. The
 * Find, Rect and pixel helpers check that a node is in the dump and also drawn in the shot, and
 * ToastWatch times the toasts frame by frame.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;
using Ostrevo.Engine.Desktop;
using Color = Ostrevo.Engine.Color;

namespace Ostrevo.Tests.Window;

/// <summary>
/// In the real window against the game server, through the player's own mouse and keys: a Facebook test
/// sign-in that fails or is cancelled, Escape on the picture path dialog, a link of the privacy page
/// followed in the web popup, and toasts that follow each other rather than replace each other.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SignInDialogsAndToastsWindowTests
{
    private readonly WindowFixture _window;
    public SignInDialogsAndToastsWindowTests(WindowFixture window) { _window = window; }

    private static readonly Color Magenta = new(230, 20, 200);
    /// <summary>The toast of the server's answer to a change of profile.</summary>
    private const string ProfileUpdated = "Profile update successfully";

    [WindowFact]
    public async Task A_failed_or_cancelled_facebook_test_sign_in_shows_the_toast_and_the_sign_in_choices()
    {
        await using var server = await TestServer.StartGameServerAsync();
        var seen = new List<(string Name, WindowShot Shot, JsonObject Dump)>();
        // Starts true, so the assertion at the end holds only if the script has looked and found
        // no question.
        bool quitAsked = true;
        string toastAfterEscape = "";
        Run(server, signedIn: false, testMode: true, (p, rt) =>
        {
            // test mode first asks for consent; then the sign-in screen (no stored session)
            p.Click(p.Key(rt.Root, "consent"));
            p.Until(() => GS.Inst.currentState == UIState.Login && LoginUI.Inst != null, "the sign-in screen");
            p.Still(LoginUI.Inst!.Node.FindDeep("Facebook")!, "the sign-in choices");

            p.Click(p.Key(LoginUI.Inst!.Node, "facebook"));
            p.Until(() => p.Named("SignInTestDialog") != null, "the Facebook test dialog");
            seen.Add(p.Shot("facebook-test-dialog.png"));
            p.Click(p.Key(p.Named("SignInTestDialog")!, "fail"));
            p.Until(() => ToastText(rt) == FacebookLoginManager.CancelText, "the cancel toast");
            p.Settle(10);
            seen.Add(p.Shot("facebook-fail-toast.png"));

            // once the toast is gone, again, and Escape on the dialog: a cancel, not the quit question
            p.Until(() => ToastText(rt) == null, "the toast to go", 10);
            // Both toasts carry the same text, so without the wait above toastAfterEscape could be
            // read from the first one.
            p.Click(p.Key(LoginUI.Inst!.Node, "facebook"));
            p.Until(() => p.Named("SignInTestDialog") != null, "the Facebook test dialog again");
            p.Escape();
            p.Settle(10);
            // A missing AlertUI counts as asked: the check passes only when the alert exists and
            // is closed.
            quitAsked = AlertUI.Inst?.IsOpen ?? true;
            toastAfterEscape = ToastText(rt) ?? "";
            seen.Add(p.Shot("facebook-escape-toast.png"));

            // the choices work: a guest reaches the lobby
            p.Click(p.Key(LoginUI.Inst!.Node, "guest"));
            p.Until(() => GS.Inst.currentState == UIState.Dashboard && GS.Inst._myDetail.username.Length > 0, "the lobby", 30);
        });

        // The first shot is skipped because it was taken with the test dialog open and before any
        // toast.
        foreach (var frame in seen.Skip(1))
        {
            var (name, _, dump) = frame;
            Assert.True(ToastDrawn(frame, FacebookLoginManager.CancelText), name + ": the toast is drawn");
            Assert.Null(Find(dump, "SignInTestDialog"));
            foreach (var choice in new[] { "Guest", "Facebook", "Google" })
                Assert.True(Find(dump, choice) is { } c && Visible(c), name + ": the sign-in choice " + choice + " is shown");
        }
        Assert.False(quitAsked, "Escape went to the dialog in front, not to the quit question");
        Assert.Equal(FacebookLoginManager.CancelText, toastAfterEscape);
    }

    [WindowFact]
    public async Task Escape_closes_the_path_dialog_first_then_the_chooser_then_the_profile()
    {
        await using var server = await TestServer.StartGameServerAsync();
        var steps = new List<(string Step, bool Dialog, bool Chooser, bool Profile)>();
        (string, WindowShot, JsonObject) dialogShot = default, afterShot = default;
        Run(server, signedIn: true, testMode: false, (p, rt) =>
        {
            (string, bool, bool, bool) State(string step) => (step, p.Named(DesktopFilePicker.NodeName) != null,
                ProfileUI.Inst?.profileSelectionRect is { } c && SceneDump.IsVisible(c), ProfileUI.Inst != null && SceneDump.IsVisible(ProfileUI.Inst.Node));
            OpenPathDialog(p);
            dialogShot = p.Shot("path-dialog.png");
            // State reads the live scene when called, so each entry has to be added after the wait
            // that follows an Escape and before the next Escape.
            steps.Add(State("open"));
            p.Escape();
            p.Settle(40);
            afterShot = p.Shot("path-dialog-escaped.png");
            steps.Add(State("first Escape"));
            p.Escape();
            p.Settle(60);
            steps.Add(State("second Escape"));
            p.Escape();
            p.Until(() => ProfileUI.Inst == null, "the profile to close");
            steps.Add(State("third Escape"));
            p.Settle(20);
            p.Shot("path-dialog-lobby.png");
        });

        // Each Escape may turn exactly one flag off, front to back. Two flags falling in one step
        // would mean that a single key press closed two layers.
        Assert.Equal(new[]
        {
            ("open", true, true, true),
            ("first Escape", false, true, true),
            ("second Escape", false, false, true),
            ("third Escape", false, false, false),
        }, steps);
        Assert.True(Find(dialogShot.Item3!, DesktopFilePicker.NodeName) is { } d && Visible(d));
        Assert.Null(Find(afterShot.Item3!, DesktopFilePicker.NodeName));
    }

    [WindowFact]
    public async Task The_terms_link_of_the_privacy_page_opens_in_the_web_popup()
    {
        await using var server = await TestServer.StartGameServerAsync();
        (string, WindowShot, JsonObject) privacy = default, terms = default;
        // Starts non-null, so Assert.Null holds only after the script has read the screen and
        // found no toast.
        string? toast = "";
        string address = "";
        Run(server, signedIn: true, testMode: false, (p, rt) =>
        {
            p.Click(p.Key(DashboardUI.Inst!.Node, "setting"));
            p.Still(SettingUI.Inst!.popup!, "the settings");
            p.Click(p.Key(SettingUI.Inst!.Node, "privacy"));
            // Loaded alone is not enough here: the wait also asks for more than three content
            // nodes, so the link search below has a built page to look through.
            p.Until(() => WebViewUI.Inst?.WebView is { Loaded: true } v && v.Content!.ChildCount > 3, "the privacy page");
            p.Settle(40);
            privacy = p.Shot("privacy-page.png");

            var view = WebViewUI.Inst!.WebView!;
            // Only direct children of the content are searched, and the match is case-sensitive.
            // First throws when no link fits, which Run reports together with the server log.
            var link = view.Content!.Children.First(c => c.Get<Button>() != null && c.Get<Text>()?.PlainText.EndsWith("terms of use", StringComparison.Ordinal) == true);
            p.Click(link);
            // Loaded is already true from the privacy page, so the address is what tells that the
            // new page has arrived. The same view object is watched throughout, which ties the
            // page to this popup.
            p.Until(() => view.Loaded && view.Url.EndsWith("/home/terms", StringComparison.Ordinal), "the terms page in the popup");
            p.Settle(30);
            toast = ToastText(rt);
            address = WebViewUI.Inst!.addressTxt!.PlainText;
            terms = p.Shot("terms-page.png");
            p.Escape();
            p.Until(() => WebViewUI.Inst == null, "the popup to close");
        });

        Assert.Null(toast); // no "No browser found": the page opened in the game
        // The trim keeps a base address that ends in a slash from giving two slashes before
        // "home".
        Assert.Equal(server.BaseUrl.TrimEnd('/') + "/home/terms", address);
        var heading = Find(terms.Item3, n => (string?)n["text"] == "Terms of use");
        Assert.NotNull(heading);
        Assert.True(InkOnWhite(terms.Item2!, Rect(heading!)), "the terms page's heading is drawn");
        // The privacy page's own texts must be gone, which shows that the terms replaced it and
        // were not added to it.
        Assert.Null(Find(terms.Item3, n => (string?)n["text"] == "Privacy policy" || ((string?)n["text"])?.StartsWith("Ostrevo privacy", StringComparison.Ordinal) == true));
        Assert.NotNull(Find(privacy.Item3, n => ((string?)n["text"])?.EndsWith("terms of use", StringComparison.Ordinal) == true));
    }

    [WindowFact]
    public async Task Each_toast_is_seen_its_own_time_after_the_one_before_it()
    {
        await using var server = await TestServer.StartGameServerAsync();
        var picture = Path.Combine(Directory.CreateTempSubdirectory("ostrevo-toast-picture").FullName, "me.png");
        // Four bytes for each of 32 * 32 pixels, 4096 in all, in the order red, green, blue,
        // opaque alpha.
        RaylibHost.SavePng(picture, Enumerable.Range(0, 32 * 32).SelectMany(_ => new[] { Magenta.R, Magenta.G, Magenta.B, (byte)255 }).ToArray(), 32, 32);
        ToastWatch? watch = null;
        var shots = new List<(string Name, WindowShot Shot, JsonObject Dump)>();
        Run(server, signedIn: true, testMode: false, (p, rt) =>
        {
            // Added before the first toast is asked for, since the assertions compare the complete
            // list of spans from its start.
            watch = rt.Root.Add(new ToastWatch());

            // a picture uploaded: "Upload successfully.", then the server's answer to the change of profile
            OpenPathDialog(p);
            p.Click(p.Named(DesktopFilePicker.NodeName)!.FindDeep("Path")!);
            p.Type(picture);
            p.Click(p.Key(p.Named(DesktopFilePicker.NodeName)!, "ok"));
            p.Until(() => ToastText(rt) == ProfileUI.UploadDoneText, "the upload's toast");
            p.Settle(5);
            shots.Add(p.Shot("toast-upload.png"));
            // There is no wait for an empty screen in between: the second toast should take over
            // directly from the first.
            p.Until(() => ToastText(rt) == ProfileUpdated, "the profile change's toast", 5);
            p.Settle(5);
            shots.Add(p.Shot("toast-profile-updated.png"));
            // Waiting for the empty screen gives the watch a frame after the last toast. Spans
            // leaves out a stretch that has no such frame.
            p.Until(() => ToastText(rt) == null, "the toasts to end", 5);
            p.Click(p.Key(ProfileUI.Inst!.Node, "close"));
            p.Until(() => ProfileUI.Inst == null, "the profile to close");

            // a private table's code copied: "Private code coppied", then the share sheet's own toast
            p.Click(p.Key(DashboardUI.Inst!.Node, "PRIVATE"));
            p.Until(() => p.Named("Games") != null, "the game choice");
            p.Click(p.Key(p.Named("Games")!, "28Cards"));
            p.Until(() => p.Named("PrivateTable") != null, "create or join");
            p.Click(p.Key(p.Named("PrivateTable")!, "createTable"));
            p.Until(() => p.Named("CreateTable") != null, "the wager form");
            p.Still(p.Named("CreateTable")!.FindDeep("Panel28")!, "the wager form");
            p.Click(p.Key(p.Named("CreateTable")!, "create"));
            p.Until(() => PlayerInvitation.Inst != null, "the private table's code", 20);
            p.Still(PlayerInvitation.Inst!.popup!, "the code popup");
            p.Click(p.Key(PlayerInvitation.Inst!.Node, "copy"));
            p.Settle(5);
            shots.Add(p.Shot("toast-code-copied.png"));
            p.Until(() => ToastText(rt) == ShareSheetOverlay.CopiedMessage, "the share sheet's toast", 5);
            p.Settle(5);
            shots.Add(p.Shot("toast-share-copied.png"));
            p.Until(() => ToastText(rt) == null, "the toasts to end", 5);
        });

        // every toast is seen alone and for its full time, in the order it was asked for
        var spans = watch!.Spans();
        // Two pairs, (0, 1) and (2, 3). Only within a pair must one toast start where the other
        // ended, so the loop below steps by two and checks i = 1 and i = 3. Between 1 and 2 the
        // script closes the profile and creates a table, so a gap there is expected.
        string[] order = { ProfileUI.UploadDoneText, ProfileUpdated, PlayerInvitation.CopiedText, ShareSheetOverlay.CopiedMessage };
        Assert.Equal(order, spans.Select(s => s.Text));
        // Spans begin and end on frames, so the measured time can differ slightly from the nominal
        // one; 0.05 seconds either way is allowed.
        foreach (var (text, from, to) in spans)
            Assert.InRange(to - from, ToastOverlay.Seconds(2) - 0.05, ToastOverlay.Seconds(2) + 0.05);
        // each was asked for while the one before it showed, and follows it in the frame it ends
        for (int i = 1; i < spans.Count; i += 2)
            Assert.Equal((spans[i].Text, spans[i - 1].To), (spans[i].Text, spans[i].From));
        Assert.Equal(1, watch.MostAtOnce);
        // Shots and texts are matched by index, so the script must take its shots in the same
        // sequence as the order array.
        for (int i = 0; i < shots.Count; i++)
            Assert.True(ToastDrawn(shots[i], order[i]), shots[i].Name + ": \"" + order[i] + "\" is drawn");
    }

    // ---- the road and the checks ------------------------------------------------

    /// <summary>Profile, Change Picture, Gallery: the in-window path dialog (no desktop chooser here).</summary>
    private static void OpenPathDialog(WindowPlayer p)
    {
        // Needs the lobby on screen. The waits for tweens to end keep the clicks from aiming at
        // buttons that are still moving.
        p.Click(p.Key(DashboardUI.Inst!.Node, "profile"));
        p.Until(() => ProfileUI.Inst != null && !Tweens.IsTweening(ProfileUI.Inst.Popup!), "the profile");
        p.Click(p.Key(ProfileUI.Inst!.Node, "updatepicture"));
        p.Until(() => !Tweens.IsTweening(ProfileUI.Inst!.uploadProfilePopup!), "the picture chooser");
        p.Click(p.Key(ProfileUI.Inst!.Node, "gallery"));
        p.Until(() => p.Named(DesktopFilePicker.NodeName) != null, "the path dialog");
        p.Settle(5);
    }

    /// <summary>The text of the toast on screen, or null.</summary>
    private static string? ToastText(Runtime rt) =>
        OverlayLayer.Of(rt).Node.Children.LastOrDefault(c => c.Name == ToastOverlay.NodeName && !c.IsDestroyed)?.Find("Text")?.Get<Text>()?.PlainText;

    /// <summary>The toast's pill, as the frame's scene placed it, is drawn dark with light letters across its middle.</summary>
    private static bool ToastDrawn((string Name, WindowShot Shot, JsonObject Dump) frame, string text)
    {
        // The name alone could match a toast with another text, so the node must also contain the
        // wanted text somewhere beneath it.
        var pill = Find(frame.Dump, n => (string?)n["name"] == ToastOverlay.NodeName && Find(n, t => (string?)t["text"] == text) != null);
        if (pill == null) return false;
        var (x0, y0, w, h) = Rect(pill);
        int dark = 0, light = 0;
        // Samples every second pixel of the middle row, 8 in from both ends. A pill 200 wide gives
        // 92 samples; passing takes at least 27 (21 dark and 6 light), so a pill of 68 or less
        // always fails.
        for (float x = x0 + 8; x < x0 + w - 8; x += 2)
        {
            var c = frame.Shot.At(x, y0 + h / 2);
            // The sum runs from 0 to 765, and values from 150 to 550 count as neither. The magenta
            // of the test picture, 230 + 20 + 200 = 450, therefore cannot pass for pill or
            // letters.
            int sum = c.R + c.G + c.B;
            if (sum < 150) dark++;
            else if (sum > 550) light++;
        }
        // Both counts are needed: a dark area without letters fails on light, and a bright
        // background without the pill fails on dark.
        return dark > 20 && light > 5;
    }

    /// <summary>
    /// Looks at every second pixel both ways, so a 40 by 20 rectangle gives 200 samples. Near-black
    /// and near-white must each turn up more than ten times; a blank or evenly coloured area fails.
    /// </summary>
    private static bool InkOnWhite(WindowShot shot, (float X, float Y, float W, float H) r)
    {
        int ink = 0, paper = 0;
        for (float y = r.Y; y < r.Y + r.H; y += 2)
            for (float x = r.X; x < r.X + r.W; x += 2)
            {
                // Points outside the shot are skipped, so a rectangle wholly off screen counts
                // nothing and gives false.
                if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) continue;
                var c = shot.At(x, y);
                if (c.R + c.G + c.B < 200) ink++;
                else if (c.R + c.G + c.B > 700) paper++;
            }
        return ink > 10 && paper > 10;
    }

    private static JsonObject? Find(JsonObject dump, string name) => Find(dump, n => (string?)n["name"] == name);

    /// <summary>
    /// Depth first, testing a node before its children, so the outermost match on a branch wins. A
    /// null node, or one without a children array, ends that branch with null.
    /// </summary>
    private static JsonObject? Find(JsonNode? n, Func<JsonObject, bool> match)
    {
        if (n is not JsonObject o) return null;
        if (match(o)) return o;
        if (o["children"] is JsonArray kids)
            foreach (var k in kids)
                if (Find(k, match) is { } f) return f;
        return null;
    }

    /// <summary>
    /// A node without a rect is not visible, nor is one with a width or height of 1 or less: [10,
    /// 20, 1, 30] gives false.
    /// </summary>
    private static bool Visible(JsonObject n) => n["rect"] is JsonArray r && (float)r[2]! > 1 && (float)r[3]! > 1;

    /// <summary>
    /// The array holds x, y, width, height. Unlike Visible, this throws when the node has no rect.
    /// </summary>
    private static (float, float, float, float) Rect(JsonObject n)
    {
        var r = n["rect"]!.AsArray();
        return ((float)r[0]!, (float)r[1]!, (float)r[2]!, (float)r[3]!);
    }

    /// <summary>The game from settings that name only the server (and test mode when asked), in the window; then the play.</summary>
    private void Run(TestServer server, bool signedIn, bool testMode, Action<WindowPlayer, Runtime> play)
    {
        // A new folder for each run, so no session or preference stored by another run can decide
        // which screen the game opens on.
        var dataDir = Directory.CreateTempSubdirectory("ostrevo-window-dialogs").FullName;
        // Done before and again after the play, because the screens are reached through static
        // Inst members that outlive a single run.
        GameScene.ResetStatics();
        try
        {
            _window.Invoke(host =>
            {
                using var desktop = DesktopServices.Create(dataDir, options: new DesktopOptions { Echo = false });
                var rt = new Runtime(desktop.Services);
                desktop.Bind(rt);
                host.Runtime = rt;
                // Has to be written before GameBoot.Start: the boot then meets a stored guest
                // session and goes to the lobby awaited below, not to the sign-in screen.
                if (signedIn) desktop.Services.Preferences.SetInt("session", (int)GameSession.Guest);
                string[] args = testMode ? ["--server", server.BaseUrl, "--setting", "PlatformTestMode=1"] : ["--server", server.BaseUrl];
                var settings = GameBoot.LoadSettings(AppOptions.Parse(args), desktop.Services.Log);
                var scene = GameBoot.Start(rt, settings, () => new SocketIoLink(desktop.Services.Log));
                var savedInput = host.RawInput;
                var p = new WindowPlayer(host, rt);
                // From here the window reads the scripted device. The real one is kept in
                // savedInput and put back even when the play throws, since the host is used again
                // by later runs.
                host.RawInput = p.Input;
                try
                {
                    if (signedIn)
                    {
                        // The state can be reached before the player's details are there, so a
                        // filled username is awaited too.
                        p.Until(() => scene.GS.currentState == UIState.Dashboard && scene.GS._myDetail.username.Length > 0, "the lobby", 30);
                        p.Settle(60);
                        p.SkipDailyBonus();
                    }
                    play(p, rt);
                }
                finally
                {
                    host.RawInput = savedInput;
                    scene.Socket.OnApplicationQuit();
                    // ToArray takes a copy, so destroying a child cannot disturb the list being
                    // walked. This runs before the desktop services are disposed at the end of the
                    // callback.
                    foreach (var c in rt.Root.Children.ToArray()) c.Destroy();
                }
            });
        }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException || !e.Message.Contains("server log"))
        {
            // Adds the server's log to the failure and keeps the first exception as the inner one.
            // The filter lets an Xunit exception that already mentions the server log through
            // unchanged, so the log is not added twice.
            throw new Xunit.Sdk.XunitException(e.Message + "\n--- server log ---\n" + server.Log, e);
        }
        finally
        {
            GameScene.ResetStatics();
            Directory.Delete(dataDir, true);
        }
    }

    /// <summary>Notes every frame which toasts are on screen, on the game's own clock.</summary>
    private sealed class ToastWatch : Behaviour
    {
        /// <summary>
        /// One entry per frame; a null text means no toast was on screen.
        /// </summary>
        private readonly List<(double At, string? Text)> _frames = new();
        public int MostAtOnce { get; private set; }

        public override void LateUpdate()
        {
            var toasts = OverlayLayer.Of(Runtime).Node.Children.Where(c => c.Name == ToastOverlay.NodeName && !c.IsDestroyed).ToList();
            MostAtOnce = Math.Max(MostAtOnce, toasts.Count);
            // Frames without a toast are recorded as well: they end a stretch, and they split two
            // showings of the same text into two spans.
            _frames.Add((Runtime.Clock.RealTime, toasts.LastOrDefault()?.Find("Text")?.Get<Text>()?.PlainText));
        }

        /// <summary>Each stretch of frames showing one text: the text, the first frame it showed and the first frame after.</summary>
        public List<(string Text, double From, double To)> Spans()
        {
            // Frames A at 0.0, A at 0.1, B at 0.2 and none at 0.3 give (A, 0.0, 0.2) and (B, 0.2,
            // 0.3). Neighbouring spans share the very same time value, so the test can compare To
            // and From for exact equality.
            var spans = new List<(string Text, double From, double To)>();
            for (int i = 0; i < _frames.Count; i++)
            {
                // Passes over empty frames and frames that continue the text before them, so a
                // span starts only where the text changes.
                if (_frames[i].Text is not { } text || (i > 0 && _frames[i - 1].Text == text)) continue;
                int j = i;
                while (j < _frames.Count && _frames[j].Text == text) j++;
                // A stretch still running at the last recorded frame has no known end and is left
                // out.
                if (j < _frames.Count) spans.Add((text, _frames[i].At, _frames[j].At));
            }
            return spans;
        }
    }
}
