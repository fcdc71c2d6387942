/*
 * Shows one entry of the more-games list and opens its link when pressed. Build makes the tile
 * inactive; its user activates a copy, assigns the game and then calls Init, which fills in the
 * icon and name from that game. A press is handled in OnAppBtnClick, which picks between the
 * listed link and a store address made from the package name.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

/// <summary>One game's tile: its icon and name; a press reports the click and sends the player to the game.</summary>
public sealed class MoreGameCell : Behaviour
{
    public IMGLoader? _img;
    public Sprite?[] _icons = Array.Empty<Sprite?>();
    public Text? appName;
    public MoreGames _game = new();

    protected override void Awake()
    {
        // Puts the bundled art in place until Init loads the game's own icon; skipped when that
        // art was not found.
        if (_img?.icon != null && _icons.Length > 0 && _icons[0] != null) _img.icon.Sprite = _icons[0];
    }

    public void Init()
    {
        _img?.LoadIMG(_game.AppIconUrl, false);
        // The name comes from the service's list, so it is escaped to keep any markup in it from
        // being interpreted.
        if (appName != null) appName.Content = RichText.Escape(_game.Appname);
    }

    public void OnAppBtnClick()
    {
        var gs = GS.Inst;
        gs.MoreGameClick(_game);
        gs.PlaySFX(0);
        var bundle = _game.bundleName;
        // A link ending in "id=a.b" gives "a.b", but one ending in "id=a.b&hl=en" splits into
        // three pieces and leaves the package name null. Without a name there is nothing to look
        // up, so the listed link opens.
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
        // The button is created before the cell its handler needs, so it starts with an empty
        // handler and gets the real one here.
        b.OnKey = _ => cell.OnAppBtnClick();
        n.SetActive(false);
        return n;
    }
}
