using Ostrevo.Engine;

namespace Ostrevo.Platform;

/// <summary>The consent status of the messaging platform.</summary>
public enum ConsentStatus { Unknown, Required, NotRequired, Obtained }

/// <summary>The consent service: status, update, form load and show. Callbacks may arrive on any thread.</summary>
public interface IConsentService
{
    ConsentStatus Status { get; }
    void Update(Action<string?> done);
    bool IsFormAvailable { get; }
    void LoadForm(Action<string?> done);
    void ShowForm(Action<string?> dismissed);
}

/// <summary>The consent flow that starts AdMob's initialisation once the status allows advertisements.</summary>
public sealed class GDPRScript : Behaviour
{
    /// <summary>The consent flow; test mode asks in a form on <paramref name="dialogLayer"/>.</summary>
    public static GDPRScript Build(Node managers, Node dialogLayer, GameSettings settings) =>
        managers.CreateChild("GDPRScript").Add(new GDPRScript
        {
            Consent = settings.Flag("PlatformTestMode")
                ? new TestConsent(() => dialogLayer, () => Runtime.Current?.Services.Preferences)
                : new NoConsentRequired(),
        });

    public static readonly IReadOnlyList<string> TestDeviceIds = new[] { "EMULATOR", "test-device-1", "test-device-2", "test-device-3", "test-device-4", "test-device-5" };
    public IConsentService Consent { get; set; } = new NoConsentRequired();
    public bool FormLoaded { get; private set; }
    private ILog Log => Runtime.Services.Log;

    protected override void Start() => AfterFirstFrame(() =>
    {
        Consent.Update(err => AdThreads.OnMainThread(this, () => OnUpdated(err)));
        StartIfAllowed();
    });

    private bool CanRequestAds => Consent.Status is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    private void StartIfAllowed()
    {
        bool can = CanRequestAds;
        Log.Info("CanRequestAds >>>> " + (can ? "True" : "False"));
        if (can) AdmobAdManagar.Inst?.InitializeGoogleMobileAds();
    }

    private void OnUpdated(string? error)
    {
        if (IsDestroyed) return;
        if (error != null) { Log.Error(error); return; }
        if (Consent.IsFormAvailable) LoadForm();
    }

    /// <summary>Loads the form; after a dismissal it is loaded again for its status but not shown again, so a refusal never loops.</summary>
    private void LoadForm(bool afterDismissal = false) =>
        Consent.LoadForm(err => AdThreads.OnMainThread(this, () => OnFormLoaded(err, afterDismissal)));

    private void OnFormLoaded(string? error, bool afterDismissal)
    {
        if (IsDestroyed) return;
        if (error != null) { Log.Error(error); return; }
        FormLoaded = true;
        Log.Info("ConsentInformation.ConsentStatus>>> " + Consent.Status);
        if (Consent.Status == ConsentStatus.Required && !afterDismissal)
            Consent.ShowForm(err => AdThreads.OnMainThread(this, () =>
            {
                if (IsDestroyed) return;
                if (err != null) { Log.Error(err); return; }
                LoadForm(afterDismissal: true);
            }));
        StartIfAllowed();
    }
}
