using System.Globalization;
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Store;

/// <summary>
/// The daily bonus popup: the wheel, the collect panel that counts the prize up with flying coins,
/// a rewarded video for a bonus on top, a bought extra spin, "skip" and "collect".
/// </summary>
public sealed class DailyBonusUI : Single<DailyBonusUI>
{
    public const string NoVideoText = FreeChips.NoVideoText;
    public const string NoOfferText = "Offer not available, Please try again later!";
    /// <summary>The collect panel's height when shown, and below the screen when hidden (the screen's y grows downwards).</summary>
    public const float PanelShownY = 600f, PanelHiddenY = 1300f;

    public Node? titleRef, DailyTitle, BgBlur, Spinner, glow;
    public Text? bonusTitle;
    public Node? collectPopup, WatchAdBtn, WatchAdBonus, options;
    public Text? wheelBonusTxt, watchAdBonusTxt, totalBonusTxt, _freeSpinPriceTxt;
    public Button? collectBtn;
    public Node? systemBlast;
    public int show;
    public bool _isDailySpin;
    /// <summary>
    /// Four control points per path, in order from wheel to amount. PathOf gives an empty path if
    /// one of them is null or destroyed.
    /// </summary>
    public Node?[] _curvefreeRef = new Node?[4], _watchAdCurveRef = new Node?[4];
    /// <summary>
    /// World-space points, empty until the collect panel's delayed step fills them.
    /// </summary>
    public List<Vector2> _freepath = new(), watchAdBonusCoinPath = new();
    public Node? collectParent, watchAdCoinCollectParent;
    public Random Rng = Random.Shared;
    /// <summary>
    /// Set once by "skip" or "collect" and not reset, so a popup on its way out takes no second
    /// action.
    /// </summary>
    private bool _closing;
    /// <summary>
    /// Sum of the amounts counted up in this popup; it only feeds the total label, while the
    /// player's balance is kept in GS.
    /// </summary>
    private long _total;

    /// <summary>
    /// Sets the start values first and then starts the tweens, since the title and wheel move from
    /// whatever state they are in when their tween begins.
    /// </summary>
    protected override void Start()
    {
        var gs = GS.Inst;
        if (bonusTitle != null) bonusTitle.Content = "DAILY BONUS";
        WatchAdBtn?.SetActive(true);
        WatchAdBonus?.SetActive(false);
        ShowSpinPrice();
        gs.CustomeEvents("DailyBonus");
        if (SpinWheel.Inst is { } wheel)
        {
            wheel.SetPrizeText();
            // From here on a landing drives the rest of the popup; without a wheel instance the
            // collect panel is not raised.
            wheel.Landed = OnWheelLanded;
        }
        show = 1;
        _isDailySpin = true;
        Node.Scale = Vector2.One;
        if (Spinner != null) Spinner.Scale = Vector2.Zero;
        // The title starts at y 350, below the wheel's centre, and rises to titleRef near the top,
        // because smaller y is higher.
        if (DailyTitle != null) DailyTitle.LocalPosition = new Vector2(0, 350);
        if (BgBlur != null) Tweens.Alpha(BgBlur, 0f, 1f, 0.3f);
        if (DailyTitle != null && titleRef != null) Tweens.Move(DailyTitle, titleRef.Position, 1f).SetDelay(0.3f).SetEase(Ease.OutBack);
        if (Spinner != null) Tweens.Scale(Spinner, 1f, 1f).SetDelay(0.4f).SetEase(Ease.OutBack);
        if (glow != null) Tweens.Scale(glow, 1f, 1f).SetDelay(0.4f).SetEase(Ease.OutBack);
    }

    /// <summary>
    /// The paid spin's price: the store's localized price, else the price of the server's paid-spin pack
    /// (as the chip store shows it); nothing while neither is known.
    /// </summary>
    public void ShowSpinPrice()
    {
        if (_freeSpinPriceTxt == null) return;
        var price = InAppManager.getLocalizePackPrice(InAppManager.bonus_coin_sku_id);
        // The pack is looked up only when the store gave no localized price. PriceText then falls
        // back to the server's number, so a price of 2 reads "$ 2.00".
        if (price.Length == 0 && GS.Inst.ChipsStoreData.FirstOrDefault(p => p.plan_id == InAppManager.bonus_coin_sku_id) is { } pack)
            price = DepositCell.PriceText(pack);
        // With no price known the label keeps its old text, which is empty after Build; a later
        // call can still fill it in.
        if (price.Length > 0) _freeSpinPriceTxt.Content = RichText.Escape(price);
    }

    /// <summary>
    /// Runs at each landing. The offer appears only when the wheel's spin count is exactly 1, so a
    /// bought spin does not bring it back, while the collect panel comes up every time.
    /// </summary>
    private void OnWheelLanded()
    {
        // the bought spin is offered once the daily one has shown its prize
        if (options != null && SpinWheel.Inst?.Spins == 1)
        {
            // Asked again because the price may have become known since Start.
            ShowSpinPrice();
            SetOptions(true, 0.5f);
        }
        Invoke("ShowCollect", 0.5f, () => CollectPanel(true));
    }

    /// <summary>
    /// Clicks are switched at once and only the look fades. The fade starts from the opposite end
    /// value, not from the current alpha.
    /// </summary>
    private void SetOptions(bool on, float seconds)
    {
        if (options == null) return;
        options.GetOrAdd<CanvasGroup>().Interactable = on;
        Tweens.Alpha(options, on ? 0f : 1f, on ? 1f : 0f, seconds);
    }

    /// <summary>
    /// Slides the panel in or out. Showing it also schedules the prize count for 0.5 s later, the
    /// moment the slide ends.
    /// </summary>
    private void CollectPanel(bool shown)
    {
        if (collectPopup == null) return;
        if (!shown)
        {
            Tweens.MoveLocalY(collectPopup, PanelHiddenY, 0.5f).SetEase(Ease.OutBack);
            return;
        }
        // Put back below the screen first, so that a second spin slides the panel in again instead
        // of leaving it in place.
        collectPopup.LocalPosition = new Vector2(collectPopup.LocalPosition.X, PanelHiddenY);
        Tweens.MoveLocalY(collectPopup, PanelShownY, 0.5f).SetEase(Ease.OutBack);
        Invoke("CountWheelPrize", 0.5f, () =>
        {
            _freepath = PathOf(_curvefreeRef);
            watchAdBonusCoinPath = PathOf(_watchAdCurveRef);
            long prize = SpinWheel.Inst?.prizeValue ?? 0;
            // The count's starting total is captured here, before the animation. After a prize of
            // 5000, a video bonus of 2000 runs the total label from 5000 to 7000.
            long before = AddToTotal(prize);
            CountUp(prize, _freepath, collectParent, x =>
            {
                // The tween yields fractions; truncating shows whole chips, so halfway through
                // 5001 the label reads 2500.
                if (wheelBonusTxt != null) wheelBonusTxt.Content = GS.FormatNumber(Math.Truncate(x));
                if (totalBonusTxt != null) totalBonusTxt.Content = GS.FormatNumber(before + Math.Truncate(x));
            });
        });
    }

    /// <summary>
    /// Everything this popup has credited so far (every spin's prize and the video bonus): the total
    /// counts each new amount up on top of it. Returns the total before <paramref name="amount"/>.
    /// </summary>
    private long AddToTotal(long amount)
    {
        long before = _total;
        _total = GS.AddChips(_total, amount);
        return before;
    }

    private static List<Vector2> PathOf(Node?[] refs)
    {
        // An empty path is a valid answer: the amount still counts up, and CoinFlight.Launch just
        // leaves the coin's position unset.
        if (refs.Length < 4 || refs.Any(r => r == null || r.IsDestroyed)) return new List<Vector2>();
        // Centres are converted to world positions because Launch places its coins in world space.
        return CoinFlight.Curve(refs.Select(r => r!.LocalToWorld(r.LocalRect.Center)).ToList(), 20);
    }

    /// <summary>Counts an amount up over 2 s while fourteen coins fly along a path; the collect button is usable at the end.</summary>
    private void CountUp(long amount, List<Vector2> path, Node? container, Action<double> rule)
    {
        // Progress t runs from 0 to 1 and rule turns the partial amount into label text, so wheel
        // and video share this method.
        Tweens.Value(Node, 0f, 1f, 2f, t => rule(amount * (double)t)).OnComplete(() =>
        {
            if (collectBtn != null) collectBtn.Interactable = true;
        });
        GS.Inst.PlaySFX(2);
        var coin = GS.Inst.coinPrefeb;
        // Without a coin template only the flying coins are dropped; the count and the unlocking
        // of the button are already under way.
        if (coin == null) return;
        var points = path.ToArray();
        // Coin i starts after i × 0.1 s, the last at 1.3 s. Launch starts the 0.8 s life after its
        // 0.4 s turn, so a coin is gone 1.2 s after its start and the last at about 2.5 s.
        for (int i = 0; i < CoinFlight.Coins; i++)
            Invoke("Coin" + i, i * CoinFlight.Spacing, () =>
                CoinFlight.Launch(coin, container ?? Node, points, 0.3f, 0.3f, 0.8f));
    }

    /// <summary>The rewarded video's reward: asks the server for the video bonus.</summary>
    public void earnRewardedCoins() =>
        GS.InstOrNull?.SocketHandler_OnSocketEmit("dailyBonusEarnRewards", new System.Text.Json.Nodes.JsonObject());

    /// <summary>The server granted the video bonus: credited at once and counted up on top of the wheel prize.</summary>
    public void earnRewardedCoinsResponse(long coins)
    {
        var gs = GS.Inst;
        // The balance changes before the animation, so closing the popup during the count loses no
        // chips.
        gs._myDetail.chips = GS.AddChips(gs._myDetail.chips, coins);
        // The button and the bonus amount occupy the same spot on the panel, so one is hidden as
        // the other appears.
        WatchAdBtn?.SetActive(false);
        WatchAdBonus?.SetActive(true);
        long before = AddToTotal(coins);
        CountUp(coins, watchAdBonusCoinPath, watchAdCoinCollectParent, x =>
        {
            if (watchAdBonusTxt != null) watchAdBonusTxt.Content = GS.FormatNumber(Math.Truncate(x));
            if (totalBonusTxt != null) totalBonusTxt.Content = GS.FormatNumber(before + Math.Truncate(x));
        });
    }

    public void DisableMoreOptions() => SetOptions(false, 0.5f);

    /// <summary>
    /// The wheel closes before its daily prize reached the balance: the server granted it at sign-in,
    /// so the lobby shows it now (the wheel shown again later adds nothing twice).
    /// </summary>
    public static void CountDailyPrize(GS gs)
    {
        if (!gs.isDailyBonus || gs.dailyPrizeInBalance) return;
        gs.dailyPrizeInBalance = true;
        gs._myDetail.chips = GS.AddChips(gs._myDetail.chips, gs.total_chips);
        DashboardUI.Inst?.DashboardDataUI();
    }

    public void OnDailyOptionsClick(string key)
    {
        var gs = GS.Inst;
        gs.PlaySFX(0);
        if (_closing) return;
        switch (key)
        {
            case "watchAd":
                FreeChips.ShowRewardVideo(() => { if (Inst == this) earnRewardedCoins(); });
                break;
            case "purchase":
                var pack = gs.ChipsStoreData.FirstOrDefault(p => p.plan_id == InAppManager.bonus_coin_sku_id);
                if (pack != null) InAppManager.PurchasePack(pack);
                else gs.OnDialogInfo("Alert", NoOfferText, "Close");
                break;
            case "skip":
                _closing = true;
                CountDailyPrize(gs);
                Node.Destroy();
                if (Rng.Next(0, 100) < 21) AdsManager.Inst?.showInterstitialAd();
                break;
            case "collect":
                Collect(gs);
                break;
        }
    }

    /// <summary>
    /// Clears the bonus flag, stores today's date and refreshes the lobby; "skip" does none of
    /// this.
    /// </summary>
    private void Collect(GS gs)
    {
        _closing = true;
        if (collectBtn != null) collectBtn.Interactable = false;
        gs.PlaySFX(3);
        gs.isDailyBonus = false;
        DashboardUI.Inst?.DashboardDataUI();
        if (systemBlast != null)
        {
            // The burst component is reused if present, and DestroyWhenDone is off so that its
            // node stays.
            var burst = systemBlast.Get<ParticleBurst>() ?? systemBlast.Add(new ParticleBurst { DestroyWhenDone = false, Sprite = UiKit.Art("chip"), Color = UiKit.Gold });
            burst.Emit(120);
            gs.Services.Audio.PlayOn("systemBlast", "blast");
        }
        CollectPanel(false);
        gs.ShowToastMsg(gs.total_chips.ToString(CultureInfo.InvariantCulture) + " added to your account.", 3);
        gs.Prefs.SetString("LaunchDate", TimerController.DateText(DateTime.Now));
        gs.Prefs.Save();
        // The 2 s wait leaves time for the panel's 0.5 s slide and the burst before the node goes.
        Invoke("Destroy", 2f, () => Node.Destroy());
        if (Rng.Next(0, 100) < 11) AdsManager.Inst?.showInterstitialAd();
    }

    public static Node Build(Node parent)
    {
        var root = UiKit.Full(parent, "DailyBonusUI");
        // a dark ground: the wheel covers the whole screen, and what lies under it (an open store's title, the
        // lobby's countdown) must not show through beside its title
        var bg = UiKit.Full(root, "BG");
        bg.Add(new Image(new Color(0, 0, 0, 230)));
        var ui = new DailyBonusUI { BgBlur = bg, systemBlast = UiKit.Node(root, "Blast", 0, 100, 10, 10) };
        Action<string> key = ui.OnDailyOptionsClick;

        // the title comes to rest between the lobby's maintenance countdown (its foot at -750) and the
        // wheel's pointer (its top at -650), so neither lies under it
        ui.titleRef = UiKit.Node(root, "TitleRef", 0, -700, 10, 10);
        var title = UiKit.Node(root, "Title", 0, 350, 800, 100);
        ui.DailyTitle = title;
        ui.bonusTitle = title.Add(new Text("DAILY BONUS", 80) { Color = UiKit.Gold, Bold = true, BestFit = true });
        root.Add(new BackKey(UiKit.Button(root, "Skip", "Skip", "skip", key, 400, -880, 220, 90, UiKit.ButtonGrey, 38)));

        var spinner = UiKit.Node(root, "Spinner", 0, -180, 860, 860);
        ui.Spinner = spinner;
        ui.glow = UiKit.Node(spinner, "Glow", 0, 0, 900, 900);
        ui.glow.Add(new Image(new Color(252, 202, 82, 60)) { CornerRadius = 450, Raycast = false });
        var face = UiKit.Node(spinner, "Wheel", 0, 0, 820, 820);
        face.Add(new Image(SpinWheel.Face) { Raycast = false });
        var wheel = new SpinWheel { wheel = face };
        for (int i = 0; i < SpinWheel.Sectors; i++)
        {
            // label i sits where the pointer at the top reads it once the wheel has turned into sector i
            float deg = -(30f * i + 15f), rad = deg * MathF.PI / 180f;
            var label = UiKit.Label(face, "Prize" + i, "", 300 * MathF.Sin(rad), -300 * MathF.Cos(rad), 190, 70, 40, Color.White);
            label.Node.Rotation = deg;
            wheel.prizes_Text[i] = label;
        }
        UiKit.Panel(spinner, "Pointer", 0, -430, 50, 80, UiKit.Gold, 10).Raycast = false;
        wheel.spinBTN = UiKit.Button(spinner, "Spin", "SPIN", "spin", _ => wheel.OnSpinBtnClick(), 0, 0, 220, 220, UiKit.ButtonRed, 54);
        spinner.Add(wheel);

        var opts = UiKit.Node(root, "Options", 0, 280, 700, 110);
        ui.options = opts;
        var buy = UiKit.Button(opts, "Purchase", "", "purchase", key, 0, 0, 560, 100, UiKit.ButtonBlue, 40);
        UiKit.Label(buy.Node, "Label", "Spin again", -90, 0, 300, 90, 40, Color.White);
        ui._freeSpinPriceTxt = UiKit.Label(buy.Node, "Price", "", 170, 0, 200, 90, 40, UiKit.Gold);
        opts.GetOrAdd<CanvasGroup>().Alpha = 0;
        opts.Get<CanvasGroup>()!.Interactable = false;

        var panel = UiKit.Panel(root, "CollectPanel", 0, PanelHiddenY, 900, 520, UiKit.PanelBg, 36).Node;
        panel.Add(new Outline { Color = UiKit.PanelEdge, Thickness = 4 });
        ui.collectPopup = panel;
        UiKit.Label(panel, "WheelLabel", "Wheel bonus", -200, -190, 380, 60, 36, UiKit.TextLight);
        ui.wheelBonusTxt = UiKit.Label(panel, "WheelBonus", "0", -200, -120, 380, 80, 52, UiKit.Gold);
        ui.collectParent = UiKit.Node(panel, "WheelCoins", -200, -120, 10, 10);
        ui.WatchAdBtn = UiKit.Button(panel, "WatchAd", "Watch video", "watchAd", key, 200, -140, 380, 110, UiKit.ButtonBlue, 38).Node;
        var videoBonus = UiKit.Node(panel, "VideoBonus", 200, -140, 380, 140);
        ui.WatchAdBonus = videoBonus;
        UiKit.Label(videoBonus, "Label", "Video bonus", 0, -50, 380, 60, 36, UiKit.TextLight);
        ui.watchAdBonusTxt = UiKit.Label(videoBonus, "Amount", "0", 0, 20, 380, 80, 52, UiKit.Gold);
        ui.watchAdCoinCollectParent = UiKit.Node(panel, "VideoCoins", 200, -120, 10, 10);
        ui.totalBonusTxt = UiKit.Label(panel, "Total", "0", 0, 30, 800, 90, 64, UiKit.Gold);
        ui.collectBtn = UiKit.Button(panel, "Collect", "Collect", "collect", key, 0, 170, 420, 110);
        ui.collectBtn.Interactable = false;

        // the control points of the two coin paths: from the wheel to each amount
        Node Ref(string name, float x, float y) => UiKit.Node(root, name, x, y, 2, 2);
        ui._curvefreeRef = new[] { Ref("Free0", 0, -180), Ref("Free1", -420, -100), Ref("Free2", -400, 300), Ref("Free3", -200, 400) };
        ui._watchAdCurveRef = new[] { Ref("Ad0", 0, -180), Ref("Ad1", 420, -100), Ref("Ad2", 400, 300), Ref("Ad3", 200, 400) };
        return root.Add(ui).Node;
    }
}
