using Ostrevo.Engine;

namespace Ostrevo.Platform;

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
