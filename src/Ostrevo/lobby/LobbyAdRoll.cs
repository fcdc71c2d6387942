namespace Ostrevo.Lobby;

/// <summary>What the close of a lobby popup asks the advertisement facade for.</summary>
public enum CloseAd { None, Interstitial, SecondInterstitial, Promotion }

/// <summary>
/// The advertisement rolls that closing a lobby popup may make: a draw of 0 to 99 compared with the
/// screen's percentage (and the player's <c>ad</c> flag), or with a fixed limit.
/// </summary>
public static class LobbyAdRoll
{
    private static readonly Func<int, int> DefaultDraw = max => Random.Shared.Next(max);

    /// <summary>A whole number from 0 to <c>max - 1</c> (tests put a fixed roll here).</summary>
    public static Func<int, int> Draw { get; set; } = DefaultDraw;

    /// <summary>Opens the promotion popup; nothing while no promotion screen is there to show one.</summary>
    public static Action? OpenPromotional { get; set; }

    public static void Reset()
    {
        Draw = DefaultDraw;
        OpenPromotional = null;
    }

    /// <summary>The percentage rule: main interstitial above the roll, second one above half the roll, else a promotion.</summary>
    public static CloseAd ByPercentage(float percent, bool adFlag, int roll)
    {
        if (adFlag && percent > roll) return CloseAd.Interstitial;
        if (adFlag && percent > roll / 2) return CloseAd.SecondInterstitial;
        return CloseAd.Promotion;
    }

    /// <summary>Rolls by the screen's percentage and asks for what the roll gives.</summary>
    public static CloseAd RollByPercentage(float percent)
    {
        var outcome = ByPercentage(percent, GS.Inst._myDetail.ad, Draw(100));
        Show(outcome);
        return outcome;
    }

    /// <summary>The fixed-limit rule: the main interstitial when the roll is at or below the limit.</summary>
    public static CloseAd RollAtOrBelow(int limit)
    {
        var outcome = Draw(100) <= limit ? CloseAd.Interstitial : CloseAd.None;
        Show(outcome);
        return outcome;
    }

    private static void Show(CloseAd outcome)
    {
        switch (outcome)
        {
            case CloseAd.Interstitial: AdsManager.Inst?.showInterstitialAd(); break;
            case CloseAd.SecondInterstitial: AdsManager.Inst?.showInterstitialOnlyAd(); break;
            case CloseAd.Promotion: OpenPromotional?.Invoke(); break;
        }
    }
}
