namespace Ostrevo.Lobby;

/// <summary>
/// The advertisement rolls that follow the closing of a lobby popup. Each takes the screen's
/// percentage (0 to 100) and a roll of 0 to 99 drawn by the caller.
/// </summary>
public static class LobbyAds
{
    /// <summary>
    /// The main interstitial when the player may see advertisements and the percentage beats the
    /// roll, else the second interstitial when it beats half the roll, else the promotion popup.
    /// </summary>
    public static void MainSecondOrPromotion(float percent, int roll)
    {
        bool ad = GS.Inst._myDetail.ad;
        if (ad && percent > roll) AdsManager.Inst?.showInterstitialAd();
        else if (ad && percent > roll / 2) AdsManager.Inst?.showInterstitialOnlyAd();
        else GS.Inst.OpenPromotional();
    }

    /// <summary>The main interstitial when the player may see advertisements and the percentage beats the roll.</summary>
    public static void MainOnly(float percent, int roll)
    {
        if (GS.Inst._myDetail.ad && percent > roll) AdsManager.Inst?.showInterstitialAd();
    }

    /// <summary>The main interstitial for a roll at or below a fixed limit, whatever the player's flag says.</summary>
    public static void FixedLimit(int limit, int roll)
    {
        if (roll <= limit) AdsManager.Inst?.showInterstitialAd();
    }
}
