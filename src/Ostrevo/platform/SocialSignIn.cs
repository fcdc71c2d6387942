using Ostrevo.Engine;

namespace Ostrevo.Platform;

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
