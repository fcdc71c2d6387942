/*
 * Shows one sub-game's hint page and turns its play button into a "selectTableAndJoin" request.
 * Build creates the pages hidden, and init picks one and opens it. The game and sub-game names are
 * not filled in here, so they must be set before play is pressed. Play and close both go through
 * OpenScreen(false), which destroys the node.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

/// <summary>The hint page of a "29" sub-game, whose play button asks for a table of that sub-game.</summary>
public sealed class VariationHintUI : Behaviour
{
    /// <summary>The sub-games by page: 0 autoDouble, 1 plus, 2 mini, 3 underHalf.</summary>
    public static readonly string[] SubGames = { "autoDouble", "plus", "mini", "underHalf" };

    public Node? variationUI;
    /// <summary>
    /// Shares its order with SubGames and Pages, so an index from PageOf selects the matching page;
    /// keep the three in step.
    /// </summary>
    public Node?[] objs = new Node?[4];
    public string subGameTypeVal = "";
    public string gameNameVal = "";
    public int indexVal;
    private bool _closing;

    /// <summary>The hint page of a sub-game name, or -1 for anything else.</summary>
    public static int PageOf(string? name) => Array.IndexOf(SubGames, name);

    public void init(int page)
    {
        indexVal = page;
        for (int i = 0; i < objs.Length; i++) objs[i]?.SetActive(i == page);
        OpenScreen(true);
    }

    public void OpenScreen(bool open)
    {
        // An index outside the array, such as the -1 from PageOf, gives no page: opening then
        // shows only the background, and closing destroys the node without a shrink.
        var page = indexVal >= 0 && indexVal < objs.Length ? objs[indexVal] : null;
        if (open)
        {
            Node.Scale = Vector2.One;
            if (page != null)
            {
                // Build leaves pages at full size, so the scale is reset here for the tween to
                // have something to grow from.
                page.Scale = new Vector2(0.001f, 0.001f);
                Tweens.Scale(page, 1f, 0.4f).SetEase(Ease.OutBack);
            }
            if (variationUI != null) Tweens.Alpha(variationUI, 0f, 1f, 0.2f).SetEase(Ease.OutExpo);
            return;
        }
        if (_closing) return;
        _closing = true;
        if (variationUI != null) Tweens.Alpha(variationUI, 1f, 0f, 0.4f).SetEase(Ease.OutExpo);
        if (page != null) Tweens.Scale(page, 0.001f, 0.2f).SetEase(Ease.InBack).OnComplete(() => Node.Destroy());
        else Node.Destroy();
    }

    public void onGamePlayBtnClick()
    {
        // Must come before OpenScreen(false), which sets the flag: a second press during the 0.2
        // second shrink would otherwise send another request.
        if (_closing) return;
        OpenScreen(false);
        var gs = GS.Inst;
        gs.PlaySFX(0);
        PreLoader.Inst?.EnablePreloader(10, "");
        var req = new JsonObject();
        // The key is left out, not sent empty, when no sub-game is set; "mini" gives subGameType
        // "mini" beside game and bv.
        if (subGameTypeVal.Length > 0) req["subGameType"] = subGameTypeVal;
        req["game"] = gameNameVal;
        req["bv"] = DashboardUI.BootValue;
        gs.SocketHandler_OnSocketEmit("selectTableAndJoin", req);
    }

    private void OnClose()
    {
        GS.InstOrNull?.PlaySFX(0);
        OpenScreen(false);
    }

    private static readonly (string Title, string Text)[] Pages =
    {
        ("Auto Double", "29 with the Auto Double rules: the stakes rise on their own."),
        ("Plus", "29 with the Plus rules, for players who want a little more."),
        ("Mini", "29 with the Mini rules: a quicker game."),
        ("Under Half", "29 with the Under Half rules: every point counts."),
    };

    public static Node Build(Node parent)
    {
        var root = UiKit.Full(parent, "VariationHintUI");
        var bg = UiKit.Full(root, "BG");
        bg.Add(new Image(UiKit.Dim));
        var ui = root.Add(new VariationHintUI { variationUI = bg });
        for (int i = 0; i < Pages.Length; i++)
        {
            var page = UiKit.Node(root, "Page" + i, 0, 0, 900, 1000);
            page.Add(new Image(UiKit.PanelBg) { CornerRadius = 36 });
            page.Add(new Outline { Color = UiKit.PanelEdge, Thickness = 4 });
            UiKit.Label(page, "Title", Pages[i].Title, 0, -390, 760, 100, 64, UiKit.Gold).Bold = true;
            UiKit.Picture(page, "Art", "hint-29", 0, -140, 360, 300, new Color(120, 40, 60));
            UiKit.Label(page, "Text", Pages[i].Text, 0, 120, 760, 200, 40).Wrap = true;
            UiKit.Button(page, "Play", "Play", "play", _ => ui.onGamePlayBtnClick(), 0, 360, 440, 130);
            UiKit.Button(page, "Close", "X", "close", _ => ui.OnClose(), 400, -450, 100, 100, UiKit.ButtonRed);
            // The pages share one position, so they stay hidden until init activates the chosen
            // one.
            page.SetActive(false);
            ui.objs[i] = page;
        }
        // Looked up through a lambda because each page has its own close button and the active
        // page is not known until init; with none active the result is null.
        root.Add(new BackKey(() => ui.objs.FirstOrDefault(o => o is { Active: true })?.Find("Close")?.Get<Button>()));
        return root;
    }
}
