namespace Ostrevo.Platform;

/// <summary>Sign in with Apple: no service on this platform, so its button is not shown.</summary>
public sealed class AppleSigninManager : Single<AppleSigninManager>
{
    public bool IsAvailable => false;
    public void onSignInWithApple() { }
}
