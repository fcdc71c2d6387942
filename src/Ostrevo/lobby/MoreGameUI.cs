/*
 * Fills a scrolling grid with one tile per entry of the shared game list, and animates the popup
 * in and out. Build wires the nodes, Start creates the tiles and opens the screen, and the close
 * button or back key leads through OnUIClick to OpenScreen(false). Closing ends in CloseScreen,
 * which destroys the popup and then passes control to the lobby's ads.
 */
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

/// <summary>The maker's other games, one tile each; a tile sends the player to its game.</summary>
public sealed class MoreGameUI : Single<MoreGameUI>
{
    public Node? moreGameUI;
    public Node? popup;
    public Node? closeBtn;
    public Prefab? cellPrefab;
    public Node? _rectParent;
    public Random Rng = Random.Shared;
    private bool _closing;

    protected override void Start()
    {
        var gs = GS.Inst;
        gs.CustomeEvents("Moregames");
        if (cellPrefab != null && _rectParent != null)
        {
            foreach (var game in gs._moreGames)
            {
                var cell = cellPrefab.Instantiate(_rectParent);
                cell.SetActive(true);
                if (cell.Get<MoreGameCell>() is { } c)
                {
                    // The game must be set before Init, which reads its icon address and name.
                    c._game = game;
                    c.Init();
                }
            }
        }
        OpenScreen(true);
    }

    public void OnUIClick(string key)
    {
        GS.Inst.PlaySFX(0);
        if (key == "close") OpenScreen(false);
    }

    public void OpenScreen(bool isEnable)
    {
        if (isEnable)
        {
            Node.Scale = Vector2.One;
            if (popup != null)
            {
                popup.Scale = new Vector2(0.001f, 0.001f);
                // The close button grows only after the popup has finished, from the zero scale
                // Build gave it.
                Tweens.Scale(popup, 1f, 0.4f).SetEase(Ease.OutBack).OnComplete(() =>
                {
                    if (closeBtn != null) Tweens.Scale(closeBtn, 1f, 0.5f).SetEase(Ease.OutBack);
                });
            }
            if (moreGameUI != null) Tweens.Alpha(moreGameUI, 0f, 1f, 0.2f);
            return;
        }
        // A second close during the shrink would otherwise start another tween and could run
        // CloseScreen, with its ad call, twice. The flag is never reset, because the popup is
        // destroyed at the end.
        if (_closing) return;
        _closing = true;
        if (moreGameUI != null) Tweens.Alpha(moreGameUI, 1f, 0f, 0.4f);
        // The popup's 0.2 s shrink decides when the screen goes, whatever the length of the other
        // tweens; without a popup node it closes at once.
        if (popup != null) Tweens.Scale(popup, 0.001f, 0.2f).SetEase(Ease.InBack).OnComplete(CloseScreen);
        else CloseScreen();
        if (closeBtn != null) Tweens.Scale(closeBtn, 0f, 0.5f).SetEase(Ease.OutBack);
    }

    public void CloseScreen()
    {
        Node.Destroy();
        // The roll is 0 to 99, and Rng can be replaced to make it predictable.
        LobbyAds.MainOnly(GS.Inst._myDetail.adsPanel.moregames, Rng.Next(100));
    }

    public static Node Build(Node parent)
    {
        var (root, bg, panel) = UiKit.Popup(parent, "MoreGameUI", 960, 1500, "More Games");
        var ui = new MoreGameUI { moreGameUI = bg, popup = panel, cellPrefab = new Prefab("MoreGameCell", MoreGameCell.Build) };
        var close = UiKit.Button(panel, "Close", "X", "close", ui.OnUIClick, 420, -690, 100, 100, UiKit.ButtonRed).Node;
        root.Add(new BackKey(close.Get<Button>()));
        close.Scale = Vector2.Zero;
        ui.closeBtn = close;
        var view = UiKit.Node(panel, "List", 0, 60, 900, 1260);
        var scroll = view.Add(new ScrollView());
        var content = UiKit.Node(view, "Content", 0, 0, 900, 0);
        // Three 280-wide cells with two gaps of 30 take 840 + 60 = 900, the content's width;
        // change these numbers together.
        content.Add(new LayoutGroup { GridColumns = 3, CellSize = new Vector2(280, 320), Spacing = 30, PaddingStart = 10 });
        scroll.Content = content;
        ui._rectParent = content;
        // Added last, once the prefab and the row parent are set: Start creates no tiles if either
        // is null.
        root.Add(ui);
        return root;
    }
}
