using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo;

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
                Tweens.Scale(popup, 1f, 0.4f).SetEase(Ease.OutBack).OnComplete(() =>
                {
                    if (closeBtn != null) Tweens.Scale(closeBtn, 1f, 0.5f).SetEase(Ease.OutBack);
                });
            }
            if (moreGameUI != null) Tweens.Alpha(moreGameUI, 0f, 1f, 0.2f);
            return;
        }
        if (_closing) return;
        _closing = true;
        if (moreGameUI != null) Tweens.Alpha(moreGameUI, 1f, 0f, 0.4f);
        if (popup != null) Tweens.Scale(popup, 0.001f, 0.2f).SetEase(Ease.InBack).OnComplete(CloseScreen);
        else CloseScreen();
        if (closeBtn != null) Tweens.Scale(closeBtn, 0f, 0.5f).SetEase(Ease.OutBack);
    }

    public void CloseScreen()
    {
        Node.Destroy();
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
        content.Add(new LayoutGroup { GridColumns = 3, CellSize = new Vector2(280, 320), Spacing = 30, PaddingStart = 10 });
        scroll.Content = content;
        ui._rectParent = content;
        root.Add(ui);
        return root;
    }
}

/// <summary>One game's tile: its icon and name; a press reports the click and sends the player to the game.</summary>
public sealed class MoreGameCell : Behaviour
{
    public IMGLoader? _img;
    public Sprite?[] _icons = Array.Empty<Sprite?>();
    public Text? appName;
    public MoreGames _game = new();

    protected override void Awake()
    {
        if (_img?.icon != null && _icons.Length > 0 && _icons[0] != null) _img.icon.Sprite = _icons[0];
    }

    public void Init()
    {
        _img?.LoadIMG(_game.AppIconUrl, false);
        if (appName != null) appName.Content = RichText.Escape(_game.Appname);
    }

    public void OnAppBtnClick()
    {
        var gs = GS.Inst;
        gs.MoreGameClick(_game);
        gs.PlaySFX(0);
        var bundle = _game.bundleName;
        if (string.IsNullOrEmpty(bundle))
        {
            gs.OpenStoreLink(_game.AppUrl);
            return;
        }
        if (!CommonFunc.CheckIfAppInstalled(bundle))
        {
            FirebaseManager.Inst?.CustomeEvents("more_game_cell", new JsonObject
            {
                ["user_action"] = "url",
                ["scr_game_start"] = "No",
                ["game_name"] = _game.keyword,
                ["game_url"] = _game.AppUrl,
                ["game_icon"] = _game.AppIconUrl,
            });
            gs.OpenStoreLink(_game.AppUrl);
            return;
        }
        // an installed game has no launch intent on the desktop: its store page by package name
        gs.OpenStoreLink("market://details?id=" + bundle);
    }

    public static Node Build(Node parent)
    {
        var n = UiKit.Node(parent, "MoreGameCell", 0, 0, 280, 320);
        var placeholder = UiKit.Art("game-icon");
        var b = UiKit.Button(n, "Tile", "", "app", _ => { }, 0, 0, 280, 320, new Color(52, 44, 80));
        var icon = UiKit.Picture(b.Node, "Icon", "game-icon", 0, -40, 200, 200);
        var spinner = UiKit.Spinner(icon.Node, 40, UiKit.Gold);
        var loader = icon.Node.Add(new IMGLoader { icon = icon, preloader = spinner });
        var name = UiKit.Label(b.Node, "Name", "", 0, 115, 260, 70, 34);
        var cell = n.Add(new MoreGameCell { _img = loader, _icons = new[] { placeholder }, appName = name });
        b.OnKey = _ => cell.OnAppBtnClick();
        n.SetActive(false);
        return n;
    }
}
