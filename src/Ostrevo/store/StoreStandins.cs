using Ostrevo.Engine;

namespace Ostrevo;

// Small stand-ins for the store and bonus screens until they are built: they keep the instances and
// the calls the answer dispatcher makes, with the effect on the player's balance.

/// <summary>The card-payment form; nothing opens it on this platform.</summary>
public sealed class PaymentCheckout : Single<PaymentCheckout>
{
    public void CloseUI() => Node.Scale = System.Numerics.Vector2.Zero;
}

/// <summary>The daily bonus popup.</summary>
public sealed class DailyBonusUI : Single<DailyBonusUI>
{
    public Node? watchVideoBtn, videoBonusMark, moreOptions;
    /// <summary>The last video reward received.</summary>
    public long LastReward { get; private set; }

    /// <summary>The video reward was granted: adds it to the balance (64-bit, never cut down).</summary>
    public void earnRewardedCoinsResponse(long coins)
    {
        var gs = GS.Inst;
        gs._myDetail.chips = GS.AddChips(gs._myDetail.chips, coins);
        LastReward = coins;
        watchVideoBtn?.SetActive(false);
        videoBonusMark?.SetActive(true);
    }

    public void DisableMoreOptions()
    {
        if (moreOptions != null) Tweens.Alpha(moreOptions, 1f, 0f, 0.5f);
    }

    public static Node Build(Node parent)
    {
        var (root, _, panel) = UiKit.Popup(parent, "DailyBonusUI", 900, 1100, "Daily Bonus");
        var ui = new DailyBonusUI();
        UiKit.Button(panel, "Close", "Close", "close", _ => root.Destroy(), 0, 440, 320, 110);
        root.Add(ui);
        panel.CreateChild("SpinWheel").Add(new SpinWheel());
        return root;
    }
}

public sealed class SpinWheel : Single<SpinWheel>
{
    public Button spinBTN = new();
}

/// <summary>The free-coin popup.</summary>
public sealed class FreeChips : Single<FreeChips>
{
    public void onClosePopup()
    {
        Tweens.Alpha(Node, 0f, 0.4f).OnComplete(() => Node.Destroy());
    }
}

/// <summary>The timed free-coin countdown.</summary>
public sealed class TimerController : Single<TimerController>
{
    private bool _started;
    public long SecondsLeft { get; private set; }
    public int StepIndex { get; private set; }

    /// <summary>Starts the countdown from the first configured value; only the first call counts.</summary>
    public void InitTimer()
    {
        if (_started) return;
        _started = true;
        var times = GS.InstOrNull?._config?.MAGIC_TIME;
        SecondsLeft = times != null && times.Count > 0 ? times[0] : 0;
        InvokeRepeating("Tick", 1f, 1f, () => { if (SecondsLeft > 0) SecondsLeft--; });
    }

    public void AfterCollectChipStartTimer()
    {
        var times = GS.InstOrNull?._config?.MAGIC_TIME;
        if (times == null || times.Count == 0) return;
        StepIndex = Math.Min(StepIndex + 1, times.Count - 1);
        SecondsLeft = times[StepIndex];
    }

    public bool Started => _started;
}

/// <summary>The merchandise shop screen.</summary>
public sealed class ShopUI : Single<ShopUI>
{
}

public partial class GS
{
    /// <summary>Times the promotion popup was asked for.</summary>
    public int PromotionalRequests { get; private set; }

    /// <summary>The promotion popup; no promotion is ever loaded yet, so it shows nothing.</summary>
    public void OpenPromotional() => PromotionalRequests++;
}
