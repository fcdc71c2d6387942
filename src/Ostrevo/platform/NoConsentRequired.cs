namespace Ostrevo.Platform;

/// <summary>The desktop: no consent is required, so advertisements may be requested at once.</summary>
public sealed class NoConsentRequired : IConsentService
{
    public ConsentStatus Status => ConsentStatus.NotRequired;
    public void Update(Action<string?> done) => done(null);
    public bool IsFormAvailable => false;
    public void LoadForm(Action<string?> done) => done("no form");
    public void ShowForm(Action<string?> dismissed) => dismissed(null);
}
