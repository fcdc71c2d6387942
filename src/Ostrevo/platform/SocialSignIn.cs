using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo;

// Facebook, Google and Apple sign-in on the desktop. The phone's sign-in services do not exist
// here: each adapter talks to a pluggable provider, by default one that reports "not available"
// (handled as a cancel). With the setting "PlatformTestMode" = 1 a small in-window dialog lets a
// person enter a test profile, cancel, or fail the sign-in.

/// <summary>The profile a provider hands back after a successful sign-in.</summary>
public sealed record SocialProfile(string Id, string Name, string Email = "", string Picture = "", string Credential = "");

public enum SocialSignInOutcome { Success, Cancelled, Failed }

/// <summary>How one sign-in attempt ended.</summary>
public sealed record SocialSignInResult(SocialSignInOutcome Outcome, SocialProfile? Profile = null, string Error = "")
{
    public static SocialSignInResult Success(SocialProfile p) => new(SocialSignInOutcome.Success, p);
    public static SocialSignInResult Cancelled() => new(SocialSignInOutcome.Cancelled);
    public static SocialSignInResult Failed(string error) => new(SocialSignInOutcome.Failed, null, error);
}

/// <summary>
/// A sign-in service. <see cref="SignIn"/> calls back exactly once, on any thread; the adapters
/// hand the result to the frame loop before they use it.
/// </summary>
public interface ISocialSignInProvider
{
    /// <summary>A session of this provider is open (a new sign-in needs no dialog).</summary>
    bool IsLoggedIn { get; }
    /// <summary>The credential of the open session (empty when none); never stored.</summary>
    string CurrentCredential { get; }
    void SignIn(Action<SocialSignInResult> done);
    void SignOut();
    /// <summary>A sign-in can succeed on this machine (screens offer only such sign-ins).</summary>
    bool IsAvailable => true;
}

/// <summary>The default: no sign-in service on this machine; every attempt ends as a cancel.</summary>
public sealed class UnavailableSignIn : ISocialSignInProvider
{
    public bool IsAvailable => false;
    public bool IsLoggedIn => false;
    public string CurrentCredential => "";
    public void SignIn(Action<SocialSignInResult> done) => done(SocialSignInResult.Cancelled());
    public void SignOut() { }
}

/// <summary>A provider that answers from a queue of prepared results (tests, demos).</summary>
public sealed class ScriptedSignIn : ISocialSignInProvider
{
    private readonly Queue<SocialSignInResult> _next = new();
    private SocialProfile? _session;
    public int SignIns { get; private set; }
    public int SignOuts { get; private set; }

    public ScriptedSignIn Then(SocialSignInResult r) { _next.Enqueue(r); return this; }

    public bool IsLoggedIn => _session != null;
    public string CurrentCredential => _session?.Credential ?? "";

    public void SignIn(Action<SocialSignInResult> done)
    {
        SignIns++;
        // an open session signs in again silently with the same profile
        var r = _next.Count > 0 ? _next.Dequeue()
            : _session != null ? SocialSignInResult.Success(_session) : SocialSignInResult.Cancelled();
        if (r.Outcome == SocialSignInOutcome.Success) _session = r.Profile;
        done(r);
    }

    public void SignOut() { SignOuts++; _session = null; }
}

/// <summary>Test mode: a small in-window dialog asks for the profile to sign in with.</summary>
public sealed class DialogSignIn : ISocialSignInProvider
{
    private readonly string _provider;
    private readonly Func<Node?> _layer;
    private SocialProfile? _session;

    public DialogSignIn(string provider, Func<Node?> layer) { _provider = provider; _layer = layer; }

    public bool IsLoggedIn => _session != null;
    public string CurrentCredential => _session?.Credential ?? "";

    public void SignIn(Action<SocialSignInResult> done)
    {
        if (_session != null) { done(SocialSignInResult.Success(_session)); return; }
        var layer = _layer();
        if (layer == null) { done(SocialSignInResult.Failed("no window to ask in")); return; }
        SignInTestDialog.Open(layer, _provider, r =>
        {
            if (r.Outcome == SocialSignInOutcome.Success) _session = r.Profile;
            done(r);
        });
    }

    public void SignOut() => _session = null;
}

/// <summary>The test-mode dialog: id, name, e-mail and picture fields with sign-in, cancel and fail.</summary>
public sealed class SignInTestDialog : Behaviour
{
    private Action<SocialSignInResult>? _done;
    private readonly Dictionary<string, InputField> _fields = new();

    public static SignInTestDialog Open(Node layer, string provider, Action<SocialSignInResult> done)
    {
        var (root, _, panel) = UiKit.Popup(layer, "SignInTestDialog", 920, 1180, provider + " test sign-in");
        root.SetAsLastSibling();
        var dlg = root.Add(new SignInTestDialog { _done = done });
        UiKit.Label(panel, "Note", "No " + provider + " service on this computer. Enter a test account:", 0, -430, 800, 80, 34).Wrap = true;
        string[] keys = { "id", "name", "email", "picture" };
        string[] defaults = { provider.ToLowerInvariant() + "-test-1", provider + " Tester", "tester@example.com", "" };
        for (int i = 0; i < keys.Length; i++)
            dlg._fields[keys[i]] = Field(panel, keys[i], defaults[i], -300 + i * 150);
        UiKit.Button(panel, "SignIn", "Sign in", "signin", dlg.OnKey, 0, 320, 560, 110);
        var cancel = UiKit.Button(panel, "Cancel", "Cancel", "cancel", dlg.OnKey, -150, 460, 260, 100, UiKit.ButtonGrey, 38);
        root.Add(new BackKey(cancel)); // the dialog in front takes the back key, as its "Cancel" does
        UiKit.Button(panel, "Fail", "Fail", "fail", dlg.OnKey, 150, 460, 260, 100, UiKit.ButtonRed, 38);
        return dlg;
    }

    private static InputField Field(Node panel, string name, string value, float y)
    {
        UiKit.Label(panel, name + "Label", name, -250, y - 50, 300, 50, 30, UiKit.Gold, HAlign.Left);
        var box = UiKit.Panel(panel, name, 0, y + 10, 800, 80, new Color(255, 255, 255, 235), 14).Node;
        var text = UiKit.Full(box, "Text").Add(new Text("", 36) { Color = new Color(30, 30, 30), Align = HAlign.Left });
        text.Node.SizeDelta = new Vector2(-30, 0);
        var field = box.Add(new InputField { TextView = text, CharacterLimit = 120 });
        field.TextValue = value;
        return field;
    }

    private void OnKey(string key)
    {
        var done = _done;
        _done = null;
        if (done == null) return;
        string F(string k) => _fields[k].TextValue.Trim();
        SocialSignInResult r = key switch
        {
            "signin" when F("id").Length > 0 && F("name").Length > 0 =>
                SocialSignInResult.Success(new SocialProfile(F("id"), F("name"), F("email"), F("picture"), "test-credential-" + Guid.NewGuid().ToString("N"))),
            "signin" => SocialSignInResult.Failed("id and name are needed"),
            "fail" => SocialSignInResult.Failed("failed on request"),
            _ => SocialSignInResult.Cancelled(),
        };
        Node.Destroy();
        done(r);
    }
}

/// <summary>Which provider each adapter uses, from the settings.</summary>
public static class SocialSignIn
{
    /// <summary>Builds the three adapters as scene managers; test mode asks in a dialog on <paramref name="dialogLayer"/>.</summary>
    public static void Build(Node managers, Node dialogLayer, GameSettings settings)
    {
        bool testMode = settings.Flag("PlatformTestMode");
        ISocialSignInProvider Make(string name) => testMode ? new DialogSignIn(name, () => dialogLayer) : new UnavailableSignIn();
        managers.CreateChild("FacebookLoginManager").Add(new FacebookLoginManager { Provider = Make("Facebook") });
        managers.CreateChild("GoogleLoginManager").Add(new GoogleLoginManager { Provider = Make("Google") });
        managers.CreateChild("AppleSigninManager").Add(new AppleSigninManager());
    }

    /// <summary>Runs the action on the frame loop: now when already there, else at the next frame.</summary>
    internal static void OnMainThread(Action a)
    {
        var rt = Runtime.Current;
        if (rt == null || rt.IsMainThread) a();
        else rt.Post(a);
    }
}

/// <summary>Facebook sign-in: stores the profile keys and asks the sign-in screen for its request.</summary>
public sealed partial class FacebookLoginManager
{
    public const string CancelText = "User cancel facebook login.";
    public readonly string[] perms = { "public_profile", "email" };
    public ISocialSignInProvider Provider { get; set; } = new UnavailableSignIn();

    /// <summary>The credential of the current Facebook session, for the sign-in request only.</summary>
    public string AccessToken => Provider.CurrentCredential;

    public void FacebookLoginCall()
    {
        PreLoader.Inst?.EnablePreloader(10, "");
        Provider.SignIn(r => SocialSignIn.OnMainThread(() => LoginResult(r)));
    }

    private void LoginResult(SocialSignInResult r)
    {
        if (IsDestroyed) return;
        var gs = GS.Inst;
        switch (r.Outcome)
        {
            case SocialSignInOutcome.Success when r.Profile is { } p && p.Id.Length > 0 && p.Name.Length > 0:
                Redactor.AddSecret(p.Credential);
                gs.Prefs.SetString("_fid", p.Id);
                gs.Prefs.SetString("_un", p.Name);
                gs.Prefs.SetString("_email", p.Email);
                gs.Prefs.SetString("_fpp", p.Picture);
                gs.Prefs.Save();
                LoginUI.Inst?.FacebookLogin();
                break;
            case SocialSignInOutcome.Success:
                // a profile without id or name: nothing stored, nothing sent; the choices stay usable
                gs.Log.Warning("Facebook profile without id or name");
                PreLoader.Inst?.DisablePreloader();
                break;
            default:
                // the login did not log the player in, whether cancelled or failed: say so and offer the choices again
                if (r.Outcome == SocialSignInOutcome.Failed) gs.Log.Warning("Facebook sign-in failed: " + r.Error);
                gs.ShowToastMsg(CancelText, 2);
                LoginUI.Inst?.showLoginUI();
                break;
        }
    }

    public void FacebookLogOut()
    {
        if (Provider.IsLoggedIn) Provider.SignOut();
    }
}

/// <summary>Google sign-in: stores the Google keys, keeps the ID token in memory and asks for the request.</summary>
public sealed class GoogleLoginManager : Single<GoogleLoginManager>
{
    public string webClientId = "";
    public ISocialSignInProvider Provider { get; set; } = new UnavailableSignIn();
    public readonly List<string> messages = new();
    /// <summary>The ID token of the last Google sign-in of this run; memory only, cleared at sign-out.</summary>
    public string idToken { get; private set; } = "";

    public void OnSignIn()
    {
        AddStatusText("Calling SignIn");
        Provider.SignIn(r => SocialSignIn.OnMainThread(() => SignInResult(r)));
    }

    private void SignInResult(SocialSignInResult r)
    {
        if (IsDestroyed) return;
        if (r.Outcome != SocialSignInOutcome.Success || r.Profile == null)
        {
            AddStatusText(r.Outcome == SocialSignInOutcome.Failed ? "Got Error: " + r.Error : "Canceled");
            // nothing to wait for: the sign-in choices are usable again at once
            PreLoader.Inst?.DisablePreloader();
            return;
        }
        var p = r.Profile;
        AddStatusText("Welcome: " + p.Name + "!");
        var prefs = GS.Inst.Prefs;
        prefs.SetString("gid", p.Id);
        prefs.SetString("gun", p.Name);
        prefs.SetString("gemail", p.Email);
        prefs.SetString("gpp", p.Picture);
        idToken = p.Credential;
        Redactor.AddSecret(idToken);
        LoginUI.Inst?.GoogleLogin();
    }

    public void OnSignOut()
    {
        AddStatusText("Calling SignOut");
        idToken = "";
        Provider.SignOut();
    }

    public void AddStatusText(string line)
    {
        if (messages.Count >= 5) messages.RemoveAt(0);
        messages.Add(line);
        Runtime.Services.Log.Info("G >>>>>>>>>" + line);
    }
}

/// <summary>Sign in with Apple: no service on this platform, so its button is not shown.</summary>
public sealed class AppleSigninManager : Single<AppleSigninManager>
{
    public bool IsAvailable => false;
    public void onSignInWithApple() { }
}
