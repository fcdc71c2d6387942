/*
 * Answers a sign-in from the profile held in memory, or else opens the test dialog and keeps the
 * profile a successful answer carries until sign-out.
 */
using Ostrevo.Engine;

namespace Ostrevo.Platform;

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
        // With no layer to draw on, the caller still gets its callback, as a failure.
        if (layer == null) { done(SocialSignInResult.Failed("no window to ask in")); return; }
        SignInTestDialog.Open(layer, _provider, r =>
        {
            // Stored before the callback runs, so the caller already sees IsLoggedIn as true.
            if (r.Outcome == SocialSignInOutcome.Success) _session = r.Profile;
            done(r);
        });
    }

    public void SignOut() => _session = null;
}
