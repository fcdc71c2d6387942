/*
 * Assembles the scene graph in one pass: Build makes four stretched layers under the runtime's
 * root, fills them, and returns the handles in a GameSceneRefs. GS comes first and receives the
 * popup templates, which are only stored here and built when used. Managers, screens and overlays
 * follow, and the socket handler comes last. ResetStatics clears static state that outlives a
 * scene's nodes, so it belongs before the next Build, not after it.
 */
using Ostrevo.Engine;

namespace Ostrevo.Core;

/// <summary>
/// Builds the one scene of the game: the long-lived managers (global state first, so it wakes
/// before every screen), the full-size screens, the scene popups and the overlays, in draw order.
/// </summary>
public static class GameScene
{
    public static GameSceneRefs Build(Runtime rt, SceneOptions options)
    {
        var canvas = rt.Root.CreateChild("Canvas").Stretch();
        var managers = canvas.CreateChild("Managers").Stretch();
        var screens = canvas.CreateChild("Screens").Stretch();
        var popups = canvas.CreateChild("Popups").Stretch();
        var overlays = canvas.CreateChild("Overlays").Stretch();

        var settings = options.Settings;
        // The initializer runs before Add, so GS already has its settings, popup parent and
        // pictures when it is attached. Range(0, 20) gives "avatar-0" to "avatar-19", so the array
        // index equals the number in the picture's name.
        var gs = managers.CreateChild("GS").Add(new GS
        {
            Settings = settings,
            _UIParent = popups,
            gameIcon = UiKit.Art("game-icon"),
            AvatarList = Enumerable.Range(0, 20).Select(i => UiKit.Art("avatar-" + i)).ToArray(),
        });
        // Comes after GS is added but before any screen is built, so screens can find the
        // templates during their own Build.
        WireTemplates(gs);
        managers.CreateChild("TimerController").Add(new TimerController());
        AdsManager.Build(managers, settings);
        AdmobAdManagar.Build(managers, overlays, settings);
        GDPRScript.Build(managers, overlays, settings);
        VidoraAdManager.Build(managers, overlays, settings);
        MetaAdManager.Build(managers, overlays, settings);
        FirebaseManager.Build(managers);
        rt.AfterFirstFrame(() => InAppReviewManager.InitReview(false));
        PurchaseManager.Build(managers, overlays, settings);
        SocialSignIn.Build(managers, overlays, settings);

        LoginUI.Build(screens);
        // Kept in a variable because the store below is parented to the lobby's node; the lobby
        // must therefore be built before StoreUI.
        var lobby = DashboardUI.Build(screens);
        WireTableTemplates(PlayUI.Build(screens));
        SettingUI.Build(screens);
        // the store opens from the lobby only, and lies among the lobby's popups: the newest shown is in
        // front, so a wheel a re-login brings covers an open store whole instead of peeking above it
        StoreUI.Build(lobby.Node);

        // Several managers above were handed this same overlays node, so whatever they add to it
        // while building precedes these three among its children.
        AlertUI.Build(overlays);
        PreLoader.Build(overlays);
        NetworkPreLoader.Build(overlays);

        // Flag accepts "1", "true", "True" or "yes" after trimming, so the default "Encryption" of
        // "0" gives false. chooseServer lists the addresses as local, dev, live, the order
        // GameSettings indexes by server type; changing one order without the other would select
        // the wrong address.
        var socket = managers.CreateChild("SocketHandler").Add(new SocketHandler
        {
            isEncrypt = settings.Flag("Encryption"),
            isDebugLog = settings.Flag("TraceSocket"),
            _serverType = settings.ServerType,
            chooseServer = settings.ChooseServer,
            AutoStart = options.AutoStart,
        });
        // Assigned after Add, so the handler has no link from here while it is being attached. The
        // factory runs once per Build.
        socket.Link = options.LinkFactory();

        return new GameSceneRefs
        {
            Canvas = canvas, Managers = managers, Screens = screens, Popups = popups, Overlays = overlays,
            GS = gs, Socket = socket,
        };
    }

    /// <summary>The templates the global state holds for other screens.</summary>
    private static void WireTemplates(GS gs)
    {
        gs.dailyBonus = new Prefab("DailyBonusUI", DailyBonusUI.Build);
        // Both slots carry the name "ProfileUI", so only the index tells them apart: 0 builds the
        // player's own profile, 1 another player's.
        gs.profilePrefeb[0] = new Prefab("ProfileUI", ProfileUI.BuildOwn);
        gs.profilePrefeb[1] = new Prefab("ProfileUI", ProfileUI.BuildOther);
        gs.avatarUI = new Prefab("AvatarUI", AvatarUI.Build);
        gs.GamesUI = new Prefab("Games", Games.Build);
        gs.privateTableUI = new Prefab("PrivateTable", PrivateTable.Build);
        gs.CreatePrivateTableUI = new Prefab("CreateTable", CreateTable.Build);
        gs.JoinPrivateTableUI = new Prefab("JoinTable", JoinTable.Build);
        gs.PlayerInvitationUI = new Prefab("PlayerInvitation", PlayerInvitation.Build);
        gs.buddiesPrefab = new Prefab("BuddiesUI", BuddiesUI.Build);
        gs.practicePrefab = new Prefab("P_PlayUI", P_PlayUI.Build);
        gs.winPrefeb = new Prefab("WinUI", WinUI.Build);
        gs.SpadesBrokePrefeb = new Prefab("SpadesBroken", SpadesBrokenBadge.Build);
        gs.maintenancePrefeb = new Prefab("MaintenanceUI", MaintenanceUI.Build);
        gs.DownloadPopupUI = new Prefab("DownloadPopup", DownloadPopup.Build);
        gs.webViewUI = new Prefab("WebViewUI", WebViewUI.Build);
        gs.feedbackUI = new Prefab("FeedbackUI", FeedbackUI.Build);
        gs.moreGamePrefeb = new Prefab("MoreGameUI", MoreGameUI.Build);
        gs.ratePrefab = new Prefab("RateUI", RateUI.Build);
        gs.FreeChips = new Prefab("FreeChips", FreeChips.Build);
        gs.OfferObj = new Prefab("OfferUI", OfferUI.Build);
        gs.promotionalUI = new Prefab("PromotionalUI", PromotionalUI.Build);
        gs.coinPrefeb = new Prefab("Coin", CoinFlight.BuildCoin);
        ShopCell.RegisterPersonalKeys();
    }

    /// <summary>The request popups and the invite popup the table makes for the lobby's social side.</summary>
    private static void WireTableTemplates(PlayUI table)
    {
        // The slot index is passed on as the request kind, so slot 1 gets Template(1); slots
        // PlayUI.Build has already filled are kept.
        for (int kind = 0; kind < table.buddyPrefab.Length; kind++) table.buddyPrefab[kind] ??= BuddyReqCell.Template(kind);
        table.invitePrefab ??= new Prefab("InviteUI", InviteUI.Build);
    }

    /// <summary>Forgets the single instances and static subscribers of a previous scene (tests build many).</summary>
    public static void ResetStatics()
    {
        GS.ResetStaticEvents();
        PlayUI.ResetStatics();
        // Static fields of a generic class exist separately for each type argument, so resetting
        // one Single leaves the others untouched and each type needs its own line.
        Single<DownloadPopup>.ResetInstance();
        Single<ViewerUI>.ResetInstance();
        Single<SpectateUI>.ResetInstance();
        Single<PlayerSearching>.ResetInstance();
        Single<MaintenanceUI>.ResetInstance();
        Single<SettingUI>.ResetInstance();
        Single<RateUI>.ResetInstance();
        Single<WebViewUI>.ResetInstance();
        Single<HelpUI>.ResetInstance();
        Single<FeedbackUI>.ResetInstance();
        Single<MoreGameUI>.ResetInstance();
        AdmobAdManagar.ResetStatics();
        InAppReviewManager.ResetStatics();
        VidoraAdManager.isloaded = false;
        MetaAdManager.Loads = 0;
        InAppUpdateManager.Checks = 0;
        LobbyAdRoll.Reset();
    }
}
