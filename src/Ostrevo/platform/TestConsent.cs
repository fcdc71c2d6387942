using Ostrevo.Engine;

namespace Ostrevo.Platform;

/// <summary>
/// Test mode: consent is required until the person answers the in-window consent form, as in a region
/// where the law asks for it. The answer is kept like the messaging platform keeps it, with the
/// preferences (under "consent_status"), so the next start finds consent already obtained.
/// </summary>
public sealed class TestConsent : IConsentService
{
    public const string PanelName = "ConsentTestForm";
    public const string PrefKey = "consent_status";
    private readonly Func<Node?> _layer;
    private readonly Func<IPreferences?> _prefs;

    public TestConsent(Func<Node?> layer, Func<IPreferences?> prefs)
    {
        _layer = layer;
        _prefs = prefs;
        Status = _prefs()?.GetString(PrefKey, "") == nameof(ConsentStatus.Obtained) ? ConsentStatus.Obtained : ConsentStatus.Unknown;
    }

    public ConsentStatus Status { get; private set; }

    /// <summary>The update finds consent required unless it was given before.</summary>
    public void Update(Action<string?> done)
    {
        if (Status != ConsentStatus.Obtained) Status = ConsentStatus.Required;
        done(null);
    }

    public bool IsFormAvailable => true;
    public void LoadForm(Action<string?> done) => done(null);

    public void ShowForm(Action<string?> dismissed)
    {
        var layer = _layer();
        if (layer == null) { dismissed("no window to show the consent form in"); return; }
        var (root, _, panel) = UiKit.Popup(layer, PanelName, 940, 900, "Your privacy");
        root.SetAsLastSibling();
        UiKit.Label(panel, "About", "Test consent form (no advertisement network on this computer).\n\n" +
            "Ostrevo asks for your consent to use your data to show advertisements.", 0, -170, 840, 320, 36).Wrap = true;
        void Answer(string key)
        {
            if (root.IsDestroyed) return;
            root.Destroy();
            // either answer completes the form: advertisements may be requested (personalised or not)
            Status = ConsentStatus.Obtained;
            var prefs = _prefs();
            prefs?.SetString(PrefKey, nameof(ConsentStatus.Obtained));
            prefs?.Save();
            dismissed(null);
        }
        UiKit.Button(panel, "Consent", "Consent", "consent", Answer, 0, 120, 600, 110);
        UiKit.Button(panel, "DoNotConsent", "Do not consent", "refuse", Answer, 0, 260, 600, 100, UiKit.ButtonGrey, 38);
    }
}
