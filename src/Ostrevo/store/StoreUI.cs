using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Store;

/// <summary>
/// The chip store: a scene popup that stays and is shown and hidden by scaling. It lists the packs the
/// server last pushed ("buyChips") and buys one through the purchase manager; the purchase answer
/// ("HP") is handled by the dispatcher while the store stays open.
/// </summary>
public sealed class StoreUI : Single<StoreUI>
{
    /// <summary>The root's scale between openings.</summary>
    public const float ClosedScale = 0.01f;

    public Node? depositParent;
    public Prefab? depositCell;
    public Node? _blurBG;
    public Node? popup;
    /// <summary>The close roll's draws (0 to 99).</summary>
    public Random Rng = Random.Shared;
    private readonly List<Node> _rows = new();

    public bool IsOpen { get; private set; }

    protected override void OnAwake()
    {
        // nothing of the store shows before its first opening
        if (popup != null) popup.Scale = new Vector2(0.001f, 0.001f);
        if (_blurBG != null) _blurBG.GetOrAdd<CanvasGroup>().Alpha = 0;
        SetClosed();
    }

    /// <summary>True opens and fills the store, false closes it.</summary>
    public void OpenUI(bool open)
    {
        var gs = GS.Inst;
        gs.PlaySFX(0);
        if (open) Open(gs); else Close();
    }

    private void Open(GS gs)
    {
        IsOpen = true;
        Node.Scale = Vector2.One;
        Node.SetAsLastSibling();
        var group = Node.GetOrAdd<CanvasGroup>();
        group.BlocksRaycasts = true;
        if (popup != null)
        {
            Tweens.Scale(popup, 1f, 0.4f).SetEase(Ease.OutBack);
        }
        if (_blurBG != null) Tweens.Alpha(_blurBG, 0f, 1f, 0.2f);
        gs.CustomeEvents("StoreUI");
        ClearRows();
        if (depositParent == null || depositCell == null) return;
        int i = 0;
        foreach (var pack in gs.ChipsStoreData.ToList())
        {
            var row = depositCell.Instantiate(depositParent);
            row.SetActive(true);
            row.Get<DepositCell>()?.Init(pack, i);
            _rows.Add(row);
            i++;
        }
        LayoutRows();
    }

    private void Close()
    {
        IsOpen = false;
        if (_blurBG != null) Tweens.Alpha(_blurBG, 1f, 0f, 0.4f);
        ClearRows();
        // a closing store swallows no click on the lobby below it
        Node.GetOrAdd<CanvasGroup>().BlocksRaycasts = false;
        if (popup == null) { AfterClose(); return; }
        Tweens.Scale(popup, 0.001f, 0.2f).SetEase(Ease.InBack).OnComplete(AfterClose);
    }

    private void AfterClose()
    {
        if (IsOpen) return; // opened again while shrinking
        SetClosed();
        var me = GS.Inst._myDetail;
        GS.CloseRollAd(me.adsPanel.store, me.ad, Rng.Next(0, 100));
    }

    private void SetClosed()
    {
        Node.Scale = new Vector2(ClosedScale, ClosedScale);
        Node.GetOrAdd<CanvasGroup>().BlocksRaycasts = false;
    }

    public void OnUIBtnClick(string key)
    {
        if (key == "close") OpenUI(false);
        else GS.Inst.PlaySFX(0);
    }

    /// <summary>The lobby's redraw calls this; the rows show no balance, so there is nothing to redraw.</summary>
    public void UpdateChips() { }

    /// <summary>The rows made at the last opening.</summary>
    public IReadOnlyList<DepositCell> Rows => _rows.Where(r => !r.IsDestroyed).Select(r => r.Get<DepositCell>()!).ToList();

    private void ClearRows()
    {
        foreach (var r in _rows) r.Destroy();
        _rows.Clear();
    }

    private void LayoutRows()
    {
        if (depositParent == null) return;
        const float rowHeight = 170;
        depositParent.Height = Math.Max(rowHeight * _rows.Count, 10);
        for (int i = 0; i < _rows.Count; i++)
        {
            var r = _rows[i];
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0f);
            r.Pivot = new Vector2(0.5f, 0f);
            r.AnchoredPosition = new Vector2(0, i * rowHeight + 10);
        }
    }

    public static StoreUI Build(Node parent)
    {
        var (root, bg, panel) = UiKit.Popup(parent, "StoreUI", 960, 1500, "Chip Store");
        var ui = new StoreUI { _blurBG = bg, popup = panel, depositCell = new Prefab("DepositCell", DepositCell.Build) };
        root.Add(new BackKey(UiKit.Button(panel, "Close", "X", "close", ui.OnUIBtnClick, 410, -680, 100, 100, UiKit.ButtonRed, 48)));
        var view = UiKit.Node(panel, "Packs", 0, 40, 900, 1300);
        var scroll = view.Add(new ScrollView { Vertical = true });
        var content = UiKit.Node(view, "Content", 0, 0, 900, 10);
        scroll.Content = content;
        ui.depositParent = content;
        return root.Add(ui);
    }
}
