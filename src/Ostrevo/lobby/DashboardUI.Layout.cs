/*
 * Builds the lobby's node tree in code and connects it to the rest of the class. Build makes the
 * component early so that the two click handlers can capture it, lays the screen out from top to
 * bottom, and stores in the component the texts, images and nodes that later calls fill or use.
 * Buttons carry string keys: one handler leads to OnDashboardBtnClick for menus and popups, the
 * other to OnPlaymodeClick for table choices. GameTile, SubTile and RoundKey draw the repeated
 * shapes. Positions are offsets between centres, with y growing downwards.
 */
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

// The lobby's scene objects: a top bar with the player, the winner banner lane, big tiles for the
// table choices, a practice and a private-table tile, a row of round keys and a bottom bar of icons.

public sealed partial class DashboardUI
{
    /// <summary>
    /// Serves the bottom bar too, so a change here recolours both bars. Alpha 215 of 255 lets a
    /// little of the background through.
    /// </summary>
    private static readonly Color TopBar = new(10, 26, 18, 215);
    private static readonly Color Tile28 = new(176, 44, 52);
    private static readonly Color Tile29 = new(40, 86, 170);
    private static readonly Color TileSub = new(92, 54, 150);
    private static readonly Color TilePractice = new(30, 128, 88);
    private static readonly Color TilePrivate = new(170, 112, 28);

    /// <summary>
    /// Returns the root's component with its fields already set. Texts created empty here stay
    /// blank until DashboardDataUI writes the name, balance and practice count.
    /// </summary>
    public static DashboardUI Build(Node parent)
    {
        var root = UiKit.Full(parent, "DashboardUI");
        var bgArt = UiKit.Art("lobby-bg");
        // Without the background art the image is a plain felt colour; with it, white keeps the
        // art's own colours.
        var bg = root.Add(new Image(bgArt) { Color = bgArt == null ? UiKit.Felt : Color.White });
        // The lobby starts scaled to nothing; OpenDashboardUI brings it up through UiKit.Show when
        // the "Dashboard" screen is asked for.
        root.Scale = Vector2.Zero;
        var ui = new DashboardUI { BG = bg };
        // A key must match a case in OnDashboardBtnClick exactly; an unmatched one plays the click
        // sound and does nothing else.
        Action<string> key = k => ui.OnDashboardBtnClick(k);
        Action<string> play = k => ui.OnPlaymodeClick(k);

        // a darker vignette towards the edges so the tiles stand out on the felt
        UiKit.Panel(root, "Vignette", 0, 80, 1080, 1500, new Color(0, 0, 0, 40), 0);

        // ---- top bar: picture, name, chips, settings ----
        var top = UiKit.Panel(root, "TopBar", 0, -880, 1080, 160, TopBar, 0).Node;
        top.Add(new Outline { Color = new Color(214, 170, 80, 120), Thickness = 2 });
        var avatar = UiKit.Node(top, "Avatar", -450, 0, 136, 136);
        // Radius 68 is half of 136, which makes a circle. The 122 wide picture on top leaves a
        // gold ring 7 wide.
        avatar.Add(new Image(UiKit.Gold) { CornerRadius = 68 });
        avatar.Add(new Button("profile", key));
        ui.profileImage = UiKit.Picture(avatar, "Picture", "avatar-0", 0, 0, 122, 122);
        // The picture covers most of the avatar, so it is kept out of pointer hits and the profile
        // button beneath gets the click.
        ui.profileImage.Raycast = false;
        ui.profileImage.Round = true;
        var spinner = UiKit.Spinner(avatar, 56);
        ui.profilePic = avatar.Add(new IMGLoader { icon = ui.profileImage, preloader = spinner });
        ui._userName = UiKit.Label(top, "Name", "", -110, -32, 500, 60, 44, UiKit.TextLight, HAlign.Left);
        var chipPill = UiKit.Panel(top, "Chips", -110, 36, 500, 62, new Color(0, 0, 0, 140), 31).Node;
        UiKit.Picture(chipPill, "Coin", "coin", -220, 0, 56, 56, UiKit.Gold);
        ui._userChip = UiKit.Label(chipPill, "Amount", "", -10, 0, 360, 56, 40, UiKit.Gold, HAlign.Left);
        UiKit.Button(chipPill, "Add", "+", "store", key, 218, 0, 56, 56, UiKit.ButtonGreen, 44);
        // Sits at the same offset as the coin picture, so it marks the coin's centre.
        ui.chipsBlast = UiKit.Node(chipPill, "ChipsBlast", -220, 0, 10, 10);
        UiKit.IconButton(top, "Settings", "icon-settings", "setting", key, 450, 0, 104);
        // the special offer shows once the offer service has sent one
        ui.offerBtn = UiKit.IconButton(top, "Offer", "icon-offer", "shopoffer", key, 330, 0, 104).Node;
        // With no GS instance yet the comparison with null is false, so the offer button starts
        // hidden.
        ui.offerBtn.SetActive(GS.InstOrNull?.offerDetail.Count > 0);
        ui.maintanaceTxt = UiKit.Label(root, "Maintenance", "", 0, -775, 1000, 50, 32, UiKit.Gold);

        // ---- winner banner lane ----
        var lane = UiKit.Node(root, "Notifications", 0, -700, 1080, 140);
        // FIRED creates each banner cell under this node, and falls back to the lobby's own node
        // if it is null.
        ui.notificationParent = lane;
        ui.notificationRef = UiKit.Node(lane, "Ref", 0, 0, 10, 10);

        // ---- table choices ----
        UiKit.Label(root, "Choose", "Choose your table", 0, -590, 900, 70, 48, UiKit.TextLight).Bold = true;
        // The key is sent to the server as the game name when VariationHintUI.PageOf finds no hint
        // page for it.
        GameTile(root, "Play28", "28", "Classic 28", "28Cards", play, -262, -370, 500, 340, Tile28);
        GameTile(root, "Play29", "29", "Classic 29", "29Cards", play, 262, -370, 500, 340, Tile29);
        UiKit.Label(root, "Variants", "29 variations", 0, -160, 900, 56, 38, UiKit.Gold);
        string[] subNames = { "Plus", "Mini", "Auto Double", "Under Half" };
        // Paired by index with subNames, so both arrays must keep the same length and order.
        // OnPlaymodeClick looks each key up with PageOf to choose the hint page.
        string[] subKeys = { "plus", "mini", "autoDouble", "underHalf" };
        // Centres fall at -393, -131, 131 and 393; with tiles 240 wide that leaves gaps of 22.
        for (int i = 0; i < subKeys.Length; i++)
            SubTile(root, "Sub_" + subKeys[i], subNames[i], subKeys[i], play, -393 + i * 262, -40, 240, 170);

        // ---- practice and private tables ----
        var practice = GameTile(root, "Practice", "", "Practice", "practice", key, -262, 200, 500, 240, TilePractice, "icon-robot");
        ui.practiceLeftTxt = UiKit.Label(practice, "Left", "", 0, 78, 460, 46, 32, new Color(235, 255, 240));
        UiKit.Label(practice, "Sub", "vs 3 robots, offline", 0, 34, 460, 40, 30, new Color(220, 240, 225, 200));
        // Goes through the play handler because only OnPlaymodeClick knows "PRIVATE", in capitals.
        var priv = GameTile(root, "Private", "", "Private Table", "PRIVATE", play, 262, 200, 500, 240, TilePrivate, "icon-lock");
        UiKit.Label(priv, "Sub", "Play with friends by code", 0, 60, 460, 40, 30, new Color(255, 240, 215, 210));

        // ---- round keys ----
        var row = UiKit.Node(root, "Menu", 0, 450, 1080, 180);
        (string Name, string Label, string Key, string Art)[] menu =
        {
            ("FreeChips", "Free Chips", "freechips", "icon-gift"),
            ("Leaderboard", "Leaders", "leaderboard", "icon-trophy"),
            ("Friends", "Friends", "buddies", "icon-friends"),
            ("Watch", "Watch", "spectate", "icon-eye"),
            ("Tournament", "Tournament", "tournament", "icon-cup"),
        };
        for (int i = 0; i < menu.Length; i++)
        {
            // Five keys land at -416, -208, 0, 208 and 416, centred in the row. A sixth would land
            // at 624, beyond the row's half width of 540, so adding one means changing the start
            // and step.
            RoundKey(row, menu[i].Name, menu[i].Label, menu[i].Key, menu[i].Art, key, -416 + i * 208, 0);
        }

        // ---- bottom bar ----
        var bottom = UiKit.Panel(root, "BottomBar", 0, 870, 1080, 180, TopBar, 0).Node;
        bottom.Add(new Outline { Color = new Color(214, 170, 80, 120), Thickness = 2 });
        (string Name, string Art, string Key)[] icons =
        {
            ("Help", "icon-help", "help"), ("Share", "icon-share", "share"), ("Rate", "icon-star", "rate"),
            ("Like", "icon-like", "fblike"), ("Store", "icon-store", "store"),
        };
        for (int i = 0; i < icons.Length; i++)
        {
            // The four icons land at -440, -270, -100 and 70. A fifth would land at 240, inside
            // the store button, which spans 190 to 490.
            var x = -440 + i * 170;
            if (icons[i].Key == "store")
            {
                // Store is a wide labelled button with its own place instead of an icon. It shares
                // its key with the plus button beside the chips, so both open the same store.
                var store = UiKit.Button(bottom, "Store", "Store", "store", key, 340, 0, 300, 120, new Color(226, 160, 30), 44);
                store.Node.Add(new Outline { Color = new Color(255, 240, 190), Thickness = 3 });
                continue;
            }
            UiKit.IconButton(bottom, icons[i].Name, icons[i].Art, icons[i].Key, key, x, 0, 104);
        }

        // These prefabs only hold build functions; the popups are made when a handler instantiates
        // them. The handlers use null-conditional calls, so a prefab left unset makes its button
        // silently do nothing.
        ui.helpPrefeb = new Prefab("HelpUI", HelpUI.Build);
        ui.leaderboardPrefeb = new Prefab("LeaderboardUI", LeaderboardUI.Build);
        BuildBonus(root, ui);
        ui.shopPrefeb = new Prefab("ShopUI", ShopUI.Build);
        ui.variationhintUI = new Prefab("VariationHintUI", VariationHintUI.Build);
        ui.practicePrefab = new Prefab("P_PracticeTable", P_PracticeTable.Build);
        ui.spectatePrefab = new Prefab("SpectateUI", SpectateUI.Build);
        ui.notificationPrefab = new Prefab("NotificationCell", NotificationCell.Build);
        // Added last, so whatever the component does on being attached finds its fields filled.
        return root.Add(ui);
    }

    /// <summary>A big tile: coloured card with an optional big number, a title and a "Play" mark.</summary>
    private static Node GameTile(Node parent, string name, string big, string title, string key, Action<string> handler,
        float x, float y, float w, float h, Color color, string? art = null)
    {
        // The button's own label stays empty because the tile draws its texts separately. The
        // returned node lets the caller add more lines.
        var b = UiKit.Button(parent, name, "", key, handler, x, y, w, h, color);
        var n = b.Node;
        n.Add(new Outline { Color = new Color(255, 230, 170, 160), Thickness = 4 });
        // A light strip over the upper half: for h = 340 it is centred at -85 and 158 high. It
        // ignores the pointer so that the whole tile stays clickable.
        UiKit.Panel(n, "Shine", 0, -h / 4, w - 24, h / 2 - 12, new Color(255, 255, 255, 26), 24).Raycast = false;
        if (big.Length > 0)
        {
            UiKit.Label(n, "Number", big, 0, -40, w - 40, 170, 170, Color.White).Bold = true;
            // Title and play mark are measured from the bottom edge. For h = 340 the title spans
            // 47 to 103 and the mark 104 to 156, so they only just clear each other.
            UiKit.Label(n, "Title", title, 0, h / 2 - 95, w - 40, 56, 40, new Color(255, 240, 210));
            var pill = UiKit.Panel(n, "PlayMark", 0, h / 2 - 40, 200, 52, new Color(0, 0, 0, 110), 26);
            pill.Raycast = false;
            // Shows the same constant that OnPlaymodeClick sends as "bv", so the tile and the join
            // request agree.
            UiKit.Label(pill.Node, "Text", "PLAY \u2022 " + BootValue, 0, 0, 190, 46, 30, UiKit.Gold);
        }
        else
        {
            // the title keeps to the room right of the icon, shrinking there when it is long
            const float iconX = -170, iconSize = 110, gap = 18, edge = 20;
            if (art != null) UiKit.Picture(n, "Icon", art, iconX, -40, iconSize, iconSize, new Color(0, 0, 0, 0)).Raycast = false;
            // For w = 500, left is -170 + 55 + 18 = -97 and right is 250 - 20 = 230, giving a
            // title 327 wide centred at 66.5. The icon's x does not follow w, so a tile narrower
            // than 450 would have its icon stick out on the left.
            float left = iconX + iconSize / 2 + gap, right = w / 2 - edge;
            UiKit.Label(n, "Title", title, (left + right) / 2, -40, right - left, 70, 50, Color.White).Bold = true;
        }
        return n;
    }

    private static void SubTile(Node parent, string name, string title, string key, Action<string> handler, float x, float y, float w, float h)
    {
        var n = UiKit.Button(parent, name, "", key, handler, x, y, w, h, TileSub).Node;
        n.Add(new Outline { Color = new Color(230, 210, 255, 140), Thickness = 3 });
        // The large "29" is the same on each sub-tile; the title and key tell them apart.
        UiKit.Label(n, "Number", "29", 0, -32, w - 20, 80, 64, new Color(255, 255, 255, 220)).Bold = true;
        UiKit.Label(n, "Title", title, 0, 44, w - 20, 50, 34, UiKit.Gold);
    }

    private static Node RoundKey(Node parent, string name, string label, string key, string art, Action<string> handler, float x, float y)
    {
        var b = UiKit.IconButton(parent, name, art, key, handler, x, y - 20, 128);
        // The label is a sibling of the button, not its child, so moving or hiding the returned
        // node leaves the label behind. The button ends at y + 44, just where the label begins.
        UiKit.Label(parent, name + "Label", label, x, y + 66, 200, 44, 30, UiKit.TextLight);
        return b.Node;
    }
}
