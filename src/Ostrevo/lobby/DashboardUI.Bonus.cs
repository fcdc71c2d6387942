using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

// The lobby's timed free-coin bonus: the countdown button, the collect request, and the balance
// counting up while coins fly from the button to it.
public sealed partial class DashboardUI
{
    public const string CollectCoinsText = "Collect Coins";
    /// <summary>The amount every bonus request asks for.</summary>
    public const int BonusRequest = 100;

    /// <summary>The bonus button's clickable part.</summary>
    public Button? BonusButton => bonusBtn?.Get<Button>();

    /// <summary>Shows the countdown, or the ready state once it reached zero.</summary>
    public void ShowMagicTimers()
    {
        var timer = TimerController.Inst;
        if (timer == null) return;
        if (timer._time > 0)
        {
            if (bonus_txt != null) bonus_txt.Content = timer.CollectTimer;
            return;
        }
        if (bonus_txt != null) bonus_txt.Content = CollectCoinsText;
        if (!isopen)
        {
            isopen = true;
            if (BonusButton is { } b) b.Interactable = true;
        }
    }

    /// <summary>The bonus button: asks for the timed bonus once it is ready.</summary>
    public void onCollectChip()
    {
        if (!isopen) return;
        var gs = GS.Inst;
        gs.PlaySFX(0);
        isopen = false;
        var timer = TimerController.Inst;
        if (timer == null || timer._time > 0) return;
        timer._time = 1;
        // the finished countdown must not make the bonus ready again while its request is out
        timer.CancelInvoke("UpdateCollectTimer");
        StartCoroutine(UpdateUserChips(BonusRequest));
        PreLoader.Inst?.EnablePreloader(10, "");
    }

    /// <summary>Sends "collectBonus" once the link is usable (after at least 1 s).</summary>
    public IEnumerator UpdateUserChips(int bonus)
    {
        yield return Wait.Realtime(1);
        while (!PurchaseManager.LinkUsable()) yield return Wait.Realtime(0.1);
        GS.Inst.SocketHandler_OnSocketEmit("collectBonus", new JsonObject { ["bonus"] = bonus });
    }

    /// <summary>The video reward of the free-chips popup: the same bonus request, without sound or overlay.</summary>
    public void earnRewardedChips() => Inst?.StartCoroutine(Inst.UpdateUserChips(BonusRequest));

    public void PathAnimation(long coin, List<Vector2> _path) => CoinAnimations(coin, _path.ToList());

    /// <summary>Credits the amount, counts the balance up over 2 s and lets the coins fly.</summary>
    public void CoinAnimations(long chips, List<Vector2> path)
    {
        var me = GS.Inst._myDetail;
        double from = me.chips;
        me.chips = GS.AddChips(me.chips, chips);
        double to = me.chips;
        Tweens.Value(Node, 0f, 1f, 2f, t => CollectValueUpdate(from + (to - from) * t)).OnComplete(StopAnim);
        GS.Inst.PlaySFX(2);
        StartCoroutine(CoinCollectAnimation(path.ToArray()));
    }

    /// <summary>One step of the count-up: the whole part of the value.</summary>
    public void CollectValueUpdate(double val)
    {
        if (_userChip != null) _userChip.Content = GS.FormatNumber(Math.Truncate(val));
    }

    public void StopAnim() => DashboardDataUI();

    /// <summary>Fourteen coins, one every 0.1 s of game time.</summary>
    public IEnumerator CoinCollectAnimation(Vector2[] path)
    {
        var coin = coinPrefeb ?? GS.Inst.coinPrefeb;
        if (coin == null) yield break;
        for (int i = 0; i < CoinFlight.Coins; i++)
        {
            if (i > 0) yield return Wait.Seconds(CoinFlight.Spacing);
            CoinFlight.Launch(coin, collectParent ?? Node, path, 1f, 0.25f, null);
        }
    }

    /// <summary>The coin path: twenty points of the curve from the bonus button to the balance.</summary>
    public void GenerateCoinPaths()
    {
        _bonuspath = new List<Vector2>();
        if (bonusBtn == null || _userChip == null) return;
        var from = bonusBtn.LocalToWorld(bonusBtn.LocalRect.Center);
        var to = _userChip.Node.LocalToWorld(_userChip.Node.LocalRect.Center);
        var controls = _curvebonusRef is { ChildCount: >= 4 } refs
            ? refs.Children.Take(4).Select(c => c.LocalToWorld(c.LocalRect.Center)).ToList()
            : new List<Vector2> { from, new(from.X - 300, from.Y - 200), new(to.X + 300, to.Y + 300), to };
        _bonuspath = CoinFlight.Curve(controls, 20);
    }

    /// <summary>3 s after a bonus answer: the next countdown starts (a countdown of zero makes the bonus ready again at once).</summary>
    public void ChangeStoreChipFade()
    {
        if (BonusButton is { } b) b.Interactable = false;
        TimerController.Inst?.AfterCollectChipStartTimer();
    }

    /// <summary>The bonus button with its countdown text, beside the table choices' heading.</summary>
    private static void BuildBonus(Node root, DashboardUI ui)
    {
        var button = UiKit.Button(root, "Bonus", "", "bonus", _ => ui.onCollectChip(), 390, -590, 260, 84, new Color(226, 160, 30), 34);
        button.Interactable = false;
        ui.bonusBtn = button.Node;
        UiKit.Picture(button.Node, "Coin", "coin", -98, 0, 56, 56, UiKit.Gold).Raycast = false;
        ui.bonus_txt = UiKit.Label(button.Node, "Time", "Free Coins", 28, 0, 180, 70, 34, Color.White);
        ui.collectParent = root;
        ui.coinPrefeb = new Prefab("Coin", CoinFlight.BuildCoin);
    }
}
