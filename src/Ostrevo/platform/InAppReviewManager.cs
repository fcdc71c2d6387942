using System.Globalization;
using Ostrevo.Engine;

namespace Ostrevo.Platform;

/// <summary>The store's in-app review: asks for review information and launches the review with it.</summary>
public interface IReviewService
{
    /// <summary>Answers with true when review information was obtained.</summary>
    void RequestReview(Action<bool> done);
    /// <summary>Launches the review with the held information; answers whether it ran.</summary>
    void LaunchReview(Action<bool> done);
}

/// <summary>
/// The rating flow: the first request tries the in-app review (the store page when it cannot run);
/// every later one opens the store page. Each request stores "rate" = 1 and "rateDate".
/// </summary>
public static class InAppReviewManager
{
    public static IReviewService Service { get; set; } = new NoReviewService();
    private static bool _hasInfo;

    private static ILog? Log => Runtime.Current?.Services.Log;

    /// <summary>The request made when the game starts, so the information is usually ready.</summary>
    public static void InitReview(bool fallback, Action<bool>? done = null)
    {
        Service.RequestReview(ok => AdThreads.OnMainThread(Runtime.Current, () =>
        {
            _hasInfo = ok;
            if (ok) Log?.Info("$$$ 1 RequestReviewFlow APP REVIEW >>NoError");
            else
            {
                Log?.Info("$$$ 0 APP REVIEW >>" + (fallback ? "True" : "False"));
                if (fallback) GS.InstOrNull?.DirectRateApp();
            }
            done?.Invoke(ok);
        }));
    }

    public static void RATE_GAME()
    {
        var prefs = Runtime.Current?.Services.Preferences;
        if (prefs == null) return;
        if (prefs.HasKey("rate")) GS.InstOrNull?.DirectRateApp();
        else RateAndReview();
        prefs.SetInt("rate", 1);
        prefs.SetString("rateDate", DateTime.Now.ToString(CultureInfo.InvariantCulture));
        prefs.Save();
    }

    private static void RateAndReview()
    {
        Log?.Info("##################### RateAndReview >>>>>");
        if (_hasInfo) Launch();
        else InitReview(true, ok => { if (ok) Launch(); });
    }

    private static void Launch()
    {
        _hasInfo = false;
        Service.LaunchReview(ok => AdThreads.OnMainThread(Runtime.Current, () =>
        {
            if (ok) Log?.Info("### 1 LaunchReviewFlow  APP REVIEW >>NoError");
            else { Log?.Info("### 1 APP REVIEW >>"); GS.InstOrNull?.DirectRateApp(); }
        }));
    }

    internal static void ResetStatics()
    {
        Service = new NoReviewService();
        _hasInfo = false;
    }
}
