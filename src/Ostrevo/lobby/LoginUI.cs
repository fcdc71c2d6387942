using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

/// <summary>
/// The sign-in screen and the owner of the sign-in kind across runs: the guest, Facebook, Google and
/// Apple choices, the "GAME_LOGIN" request of each kind, the login after every connect, the hand-over
/// to the lobby, the local sign-out, and the quit confirmation on the back key.
/// </summary>
public sealed class LoginUI : Single<LoginUI>
{
    /// <summary>The start-up splash; covers the screen until the sign-in screen opens or the sign-in answer hides it.</summary>
    public Node? splashUI;
    /// <summary>
    /// The two groups stand at the same place, so only one may be active; OnAwake shows this one
    /// and hides the other.
    /// </summary>
    public Node? andoroidLoginOption;
    public Node? iOSLoginOption;
    public Node? logo1, logo2;

    /// <summary>
    /// Relies on Build having set both fields before it adds the component to the root.
    /// </summary>
    protected override void OnAwake()
    {
        if (andoroidLoginOption != null)
        {
            andoroidLoginOption.SetActive(true);
            iOSLoginOption?.SetActive(false);
        }
    }

    protected override void OnEnable() => GS.OnOpenUI += OpenLoginUI;

    /// <summary>The back key on the sign-in screen asks whether to quit.</summary>
    public bool OnBackKey()
    {
        // Outside the sign-in state the key is reported as not handled, so no quit question comes
        // up over another screen.
        if (GS.InstOrNull?.currentState != UIState.Login) return false;
        AlertUI.Inst?.InitExitAlert();
        return true;
    }

    public void OpenLoginUI(string screen)
    {
        // GS.OnOpenUI can still call this handler after the node is destroyed, and the Show and
        // tween calls below need a live node.
        if (IsDestroyed) return;
        if (screen == "LoginUI")
        {
            if (splashUI != null) splashUI.Scale = Vector2.Zero;
            GS.Inst.currentState = UIState.Login;
            UiKit.Show(Node, true);
            // Build leaves both logos at 0.6, so the first opening bounces them up to full size.
            foreach (var logo in new[] { logo1, logo2 })
                if (logo != null) Tweens.Scale(logo, 1f, 0.9f).SetEase(Ease.OutBounce);
        }
        else UiKit.Show(Node, false);
    }

    /// <summary>The four sign-in buttons (the settings' account rows call it too).</summary>
    public void OnUIBtnCLick(string key)
    {
        GS.Inst.PlaySFX(0);
        switch (key)
        {
            case "guest":
                PreLoader.Inst?.EnablePreloader(1000, "");
                GuestLogin();
                break;
            case "facebook":
                PreLoader.Inst?.EnablePreloader(1000, "");
                // The overlay goes up before the call to the manager; with no manager no answer
                // would come to take it down, so that happens here.
                if (FacebookLoginManager.Inst is { } fb) fb.FacebookLoginCall();
                else PreLoader.Inst?.DisablePreloader();
                break;
            case "google":
                PreLoader.Inst?.EnablePreloader(1000, "");
                if (GoogleLoginManager.Inst is { } g) g.OnSignIn();
                else PreLoader.Inst?.DisablePreloader();
                break;
            case "apple":
                // no Apple service on this platform: nothing to wait for, so no overlay either
                if (AppleSigninManager.Inst is { IsAvailable: true } apple)
                {
                    PreLoader.Inst?.EnablePreloader(1000, "");
                    apple.onSignInWithApple();
                }
                break;
        }
    }

    /// <summary>The login after a connect: the request of the stored sign-in kind, or the sign-in screen.</summary>
    public void LoginUser()
    {
        PreLoader.Inst?.EnablePreloader(10, "");
        switch (GS.Inst.session)
        {
            case GameSession.None: showLoginUI(); break;
            case GameSession.Guest: GuestLogin(); break;
            // Facebook goes through its manager, while Google and Apple send straight from the
            // stored preferences.
            case GameSession.fb:
                if (FacebookLoginManager.Inst is { } fb) fb.FacebookLoginCall();
                break;
            case GameSession.gmail: GoogleLogin(); break;
            case GameSession.apple: AppleLogin(); break;
        }
    }

    /// <summary>
    /// Sends fixed values and no authToken; the device id comes from SendLogin.
    /// </summary>
    public void GuestLogin() =>
        SendLogin(new JsonObject { ["un"] = "Guest", ["ue"] = "EN" }, "Guest", null);

    public void FacebookLogin()
    {
        var p = GS.Inst.Prefs;
        // The key names differ between the kinds: the stored email goes out as "ue" here and for
        // Apple but as "email" for Google, so the bodies cannot be merged. With no manager the
        // token is empty text, not null, so authToken is still part of the request.
        SendLogin(new JsonObject
        {
            ["un"] = p.GetString("_un", ""),
            ["ue"] = p.GetString("_email", ""),
            ["fid"] = p.GetString("_fid", ""),
            ["fpp"] = p.GetString("_fpp", ""),
        }, "fb", FacebookLoginManager.Inst?.AccessToken ?? "");
    }

    public void GoogleLogin()
    {
        var p = GS.Inst.Prefs;
        SendLogin(new JsonObject
        {
            ["gid"] = p.GetString("gid", ""),
            ["un"] = p.GetString("gun", ""),
            ["email"] = p.GetString("gemail", ""),
            ["pp"] = p.GetString("gpp", ""),
        }, "gmail", GoogleLoginManager.Inst?.idToken ?? "");
    }

    public void AppleLogin()
    {
        var p = GS.Inst.Prefs;
        SendLogin(new JsonObject
        {
            ["aid"] = p.GetString("apple_id", ""),
            ["un"] = p.GetString("apple_un", ""),
            ["ue"] = p.GetString("apple_email", ""),
        }, "apple", null);
    }

    /// <summary>
    /// Completes and sends one "GAME_LOGIN": the kind's first keys, then the keys every kind sends.
    /// The provider credential goes into this request only; it is never stored.
    /// </summary>
    private static void SendLogin(JsonObject req, string kind, string? authToken)
    {
        // The keys below are added to the object the caller passes in, so each caller hands over a
        // fresh one.
        var gs = GS.Inst;
        var app = gs.Services.App;
        // Lower-cased without regard to the machine's language: "Guest" goes out as "guest".
        req["ult"] = kind.ToLowerInvariant();
        req["det"] = gs._deviceType;
        req["DeviceId"] = app.DeviceId;
        req["SerialNumber"] = app.DeviceId;
        req["av"] = app.Version;
        req["iv"] = app.Version;
        req["firebaseTokenId"] = FirebaseManager.firebaseTokenId;
        // Only a push of type PLAY_INVITATION is taken along; other kinds stay in
        // notificationData.
        if (gs.notificationData is { } push && GS.checkSTRINGParseAndGetValue(push, "type", "") == "PLAY_INVITATION")
        {
            // A JsonNode can have one parent only, and adding a node that already has one throws,
            // so a copy is attached.
            req["notificationData"] = push.DeepClone();
            // Cleared so that the next login, after a reconnect for instance, does not send the
            // same invitation twice.
            gs.notificationData = null;
        }
        if (authToken != null)
        {
            // The token is registered with the Redactor before the emit, so it is already known
            // there when the request goes out.
            Redactor.AddSecret(authToken);
            req["authToken"] = authToken;
        }
        gs.SocketHandler_OnSocketEmit("GAME_LOGIN", req);
    }

    /// <summary>
    /// Opening "Dashboard" also hides this screen, since OpenLoginUI hides it for names other than
    /// "LoginUI".
    /// </summary>
    public void LoadSuccessDashboard()
    {
        PreLoader.Inst?.DisablePreloader();
        GS.OpenScreenUI("Dashboard");
    }

    /// <summary>The local sign-out: nothing is sent, the link stays open, the sign-in screen shows.</summary>
    public void showLoginUI()
    {
        var gs = GS.Inst;
        PreLoader.Inst?.DisablePreloader();
        // A pending invitation is dropped here, or the next account to sign in would send it.
        gs.notificationData = null;
        // The provider sign-outs depend on the old session value, so they must come before it is
        // reset.
        if (gs.session == GameSession.gmail) GoogleLoginManager.Inst?.OnSignOut();
        if (gs.session == GameSession.fb) FacebookLoginManager.Inst?.FacebookLogOut();
        gs.session = GameSession.None;
        gs.Prefs.SetInt("session", 0);
        gs.Prefs.Save();
        GS.OpenScreenUI("LoginUI");
    }

    // ---- the screen ----

    public static LoginUI Build(Node parent)
    {
        var root = UiKit.Full(parent, "LoginUI");
        var bgArt = UiKit.Art("lobby-bg");
        root.Add(new Image(bgArt) { Color = bgArt == null ? UiKit.FeltDark : Color.White });
        var ui = new LoginUI();

        // a soft glow behind the title
        UiKit.Panel(root, "Glow", 0, -470, 980, 640, new Color(255, 220, 140, 28), 320);

        var logo1 = UiKit.Node(root, "Logo1", 0, -560, 900, 420);
        ui.logo1 = logo1;
        CardFan(logo1);
        UiKit.Label(logo1, "Title", "OSTREVO", 0, 150, 880, 150, 132, UiKit.Gold).Bold = true;
        logo1.Scale = new Vector2(0.6f, 0.6f);

        var logo2 = UiKit.Node(root, "Logo2", 0, -230, 860, 90);
        ui.logo2 = logo2;
        logo2.Add(new Image(new Color(0, 0, 0, 90)) { CornerRadius = 45 });
        UiKit.Label(logo2, "Text", "28  \u2022  29  \u2022  Card Games", 0, 0, 820, 80, 46, UiKit.TextLight);
        logo2.Scale = new Vector2(0.6f, 0.6f);

        var options = UiKit.Node(root, "Options", 0, 260, 820, 560);
        ui.andoroidLoginOption = options;
        SignInButton(options, "Guest", "Play as Guest", "guest", "icon-guest", ui.OnUIBtnCLick, -190, UiKit.ButtonGreen);
        SignInButton(options, "Facebook", "Continue with Facebook", "facebook", "icon-facebook", ui.OnUIBtnCLick, 0, new Color(59, 89, 152));
        SignInButton(options, "Google", "Sign in with Google", "google", "icon-google", ui.OnUIBtnCLick, 190, new Color(222, 82, 70));

        var ios = UiKit.Node(root, "iOSOptions", 0, 260, 820, 560);
        ui.iOSLoginOption = ios;
        SignInButton(ios, "Apple", "Sign in with Apple", "apple", "icon-apple", ui.OnUIBtnCLick, 0, new Color(20, 20, 20));

        UiKit.Label(root, "Hint", "Guests keep their chips on this computer.", 0, 640, 900, 60, 34, new Color(235, 230, 215, 200));
        UiKit.Label(root, "Footer", "Play fair. Have fun.", 0, 880, 900, 60, 30, new Color(235, 230, 215, 150));

        var splash = UiKit.Full(root, "Splash");
        splash.Add(new Image(UiKit.FeltDark));
        CardFan(UiKit.Node(splash, "Cards", 0, -120, 900, 420));
        UiKit.Label(splash, "Title", "OSTREVO", 0, 180, 900, 160, 140, UiKit.Gold).Bold = true;
        ui.splashUI = splash;
        root.Add(new BackKey(ui.OnBackKey));
        return root.Add(ui);
    }

    private static void SignInButton(Node parent, string name, string label, string key, string icon, Action<string> handler, float y, Color color)
    {
        var b = UiKit.Button(parent, name, label, key, handler, 0, y, 760, 140, color, 46);
        b.Node.Add(new Outline { Color = new Color(255, 255, 255, 70), Thickness = 3 });
        var art = UiKit.Art(icon);
        if (art == null) return;
        const float iconX = -310, iconSize = 86, gap = 24, edge = 24;
        UiKit.Picture(b.Node, "Icon", icon, iconX, 0, iconSize, iconSize).Raycast = false;
        // the caption keeps to the room right of the icon, so a long one shrinks there rather than reaching it
        if (b.Node.Find("Label") is { } caption)
        {
            float left = iconX + iconSize / 2 + gap, right = b.Node.SizeDelta.X / 2 - edge;
            caption.Place(0.5f, 0.5f, (left + right) / 2, 0, right - left, b.Node.SizeDelta.Y - 8);
        }
    }

    /// <summary>Four fanned card backs with an ace on top: the game's mark.</summary>
    private static void CardFan(Node at)
    {
        string[] faces = { "back", "back", "back", "k-14" };
        for (int i = 0; i < faces.Length; i++)
        {
            var card = UiKit.Picture(at, "Card" + i, faces[i] == "back" ? UiKit.CardBack : faces[i], (i - 1.5f) * 70, -40, 170, 240,
                i == 3 ? Color.White : new Color(150, 30, 40));
            card.CornerRadius = 14;
            card.Node.Rotation = (i - 1.5f) * 12;
            card.Node.Add(new Outline { Color = new Color(0, 0, 0, 90), Thickness = 2 });
        }
    }
}
