using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Table;

/// <summary>
/// The table's spectator panel: part of the table screen from the start, hidden at scale zero.
/// Every spectator-list answer replaces the names; an answer to the viewer button also opens the
/// panel, a background poll only refreshes the count the table shows.
/// </summary>
public sealed class ViewerUI : Single<ViewerUI>
{
    public const float OpenTime = 0.3f, CloseTime = 0.2f;

    public CanvasGroup? _UI;
    public Node? panelRect, panelRectRef;
    public Node? ErrorText;
    public Node? viewerParent;
    public Prefab viewerCellPrefab = new("ViewerCell", Row);
    public List<string> spectatorList = new();
    public Vector2 originalPos, refPos;
    public bool resetTap, isOriginal;

    public string totalcurrentViewer => spectatorList.Count.ToString(CultureInfo.InvariantCulture);

    /// <summary>The rows the panel shows now, in order.</summary>
    public IEnumerable<Node> Rows => viewerParent?.Children.Where(c => !c.IsDestroyed) ?? Enumerable.Empty<Node>();

    /// <summary>A spectator-list answer: the names replace the list; opens the panel unless it was a background poll.</summary>
    public void WatchingModeUserList(JsonArray data)
    {
        spectatorList = data.Select(e => GS.checkSTRINGParseAndGetValue(e as JsonObject, "userName", "")).ToList();
        var table = PlayUI.Inst;
        if (table is { backgroundCall: false }) InitUI();
        // the next answer is a background one unless the viewer button asks again, so a repeated
        // or unasked answer never opens the panel
        if (table != null) table.backgroundCall = true;
    }

    public void InitUI()
    {
        AdsManager.Inst?.ADMOB_BannerVisibility(false, false);
        Node.Scale = Vector2.One;
        if (!isOriginal && panelRect != null && panelRectRef != null)
        {
            originalPos = panelRect.Position;
            refPos = panelRectRef.Position;
            isOriginal = true;
        }
        // every row of an earlier opening goes, however many there were
        if (viewerParent != null)
            foreach (var row in viewerParent.Children.ToArray()) row.Destroy();
        for (int i = 0; i < spectatorList.Count && viewerParent != null; i++)
        {
            var row = viewerCellPrefab.Instantiate(viewerParent);
            row.Name = "Viewer" + i;
            row.LocalPosition = new Vector2(0, -300 + 90 * i);
            row.SetActive(true);
            if (row.GetInChildren<Text>() is { } text) text.Content = RichText.Escape(spectatorList[i]);
        }
        ErrorText?.SetActive(spectatorList.Count == 0);
        Tweens.Alpha(Node, 0f, 1f, OpenTime).SetEase(Ease.OutExpo).SetOwner(this);
        if (panelRect != null && isOriginal) Tweens.Move(panelRect, refPos, OpenTime).SetOwner(this);
        HoldTaps(OpenTime);
    }

    public void OnUIBtnClick(string str)
    {
        if (resetTap) return;
        GS.Inst.PlaySFX(0);
        if (str == "close") CloseUI();
    }

    public void CloseUI()
    {
        if (Node.Scale != Vector2.One) return;
        if (panelRect != null && isOriginal) Tweens.Move(panelRect, originalPos, CloseTime).SetOwner(this);
        Tweens.Alpha(Node, 1f, 0f, CloseTime).SetEase(Ease.OutExpo).OnComplete(DisableScreen).SetOwner(this);
        HoldTaps(CloseTime);
    }

    public void DisableScreen()
    {
        Node.Scale = Vector2.Zero;
        AdsManager.Inst?.ADMOB_BannerVisibility(true, false);
    }

    private void HoldTaps(float seconds)
    {
        resetTap = true;
        CancelInvoke(nameof(ReleaseTaps));
        Invoke(nameof(ReleaseTaps), seconds, ReleaseTaps);
    }

    private void ReleaseTaps() => resetTap = false;

    private static Node Row(Node parent)
    {
        var row = UiKit.Panel(parent, "ViewerCell", 0, 0, 700, 80, new Color(0, 0, 0, 110), 16).Node;
        UiKit.Label(row, "Name", "", 0, 0, 660, 70, 36, Color.White);
        return row;
    }

    public static ViewerUI Build(Node parent)
    {
        var root = UiKit.Full(parent, "ViewerUI");
        var ui = new ViewerUI { _UI = root.Add(new CanvasGroup()) };
        root.Add(new Image(UiKit.Dim));
        ui.panelRectRef = UiKit.Node(root, "PanelRef", 0, 0, 10, 10);
        ui.panelRect = UiKit.Panel(root, "Panel", 0, 1800, 800, 900, UiKit.PanelBg, 36).Node;
        UiKit.Label(ui.panelRect, "Title", "SPECTATORS", 0, -380, 600, 80, 50, UiKit.Gold);
        root.Add(new BackKey(UiKit.Button(ui.panelRect, "Close", "X", "close", ui.OnUIBtnClick, 340, -380, 90, 90, UiKit.ButtonRed)));
        ui.viewerParent = UiKit.Node(ui.panelRect, "Viewers", 0, 40, 720, 700);
        ui.ErrorText = UiKit.Label(ui.panelRect, "Empty", "No spectators", 0, 0, 600, 80, 40, Color.White).Node;
        root.Scale = Vector2.Zero;
        return root.Add(ui);
    }
}
