using Ostrevo.Engine;

namespace Ostrevo.Platform;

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
