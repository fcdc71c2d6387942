namespace Ostrevo.Platform;

/// <summary>The default: no sign-in service on this machine; every attempt ends as a cancel.</summary>
public sealed class UnavailableSignIn : ISocialSignInProvider
{
    public bool IsAvailable => false;
    public bool IsLoggedIn => false;
    public string CurrentCredential => "";
    public void SignIn(Action<SocialSignInResult> done) => done(SocialSignInResult.Cancelled());
    public void SignOut() { }
}
