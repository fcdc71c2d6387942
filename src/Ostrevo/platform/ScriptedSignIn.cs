namespace Ostrevo.Platform;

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
