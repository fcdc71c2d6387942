using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo;

// Stand-ins for the lobby's popups until they are built: the instances and calls that the core and
// the table rely on.

public enum AvatarStat { Free = 0, Purchased = 1, Buy = 2 }

/// <summary>One built-in avatar with its price.</summary>
public sealed class AvatarVO
{
    public int id;
    public int price;
    public AvatarStat state;
    public Sprite? ImgSprite;
    /// <summary>No price is known for it (the price list was shorter than the pictures).</summary>
    public bool notForSale;
}

public static class AvatarRend
{
    public static void setDetails(AvatarVO vo) =>
        vo.state = GS.Inst.PurchasedAvatarList.Contains(vo.id) ? AvatarStat.Purchased : AvatarStat.Buy;
}

public sealed class ProfileUI : Single<ProfileUI>
{
    public JsonObject? Data;
    /// <summary>The popup shows the signed-in player.</summary>
    public bool isLocalPlayer;
    public Text? txt_ProfileChips;

    public void Init(JsonObject? data)
    {
        Data = data;
        var gs = GS.Inst;
        var id = GS.checkSTRINGParseAndGetValue(data, "_id", "");
        isLocalPlayer = id.Length > 0 && id == gs._myDetail._id;
        var chips = GS.checkLONGParseAndGetValue(data, "chips", 0L);
        if (txt_ProfileChips != null) txt_ProfileChips.Content = GS.FormatNumber(chips);
        string Stats(string key, string game)
        {
            var s = GS.GetJsonObject(data, key);
            return game + ": " + GS.checkINTParseAndGetValue(s, "gameWon", 0) + " won of " + GS.checkINTParseAndGetValue(s, "gamePlayed", 0);
        }
        Node.Get<StandinPopup>()?.SetLines(new[]
        {
            GS.FirstLetterToUpper(GS.checkSTRINGParseAndGetValue(data, "userName", "")),
            Stats("P28GamesStatisctics", "28"), Stats("P29GamesStatisctics", "29"),
        });
    }

    public void OpenProfileScreen(bool open) { if (!open) Node.Destroy(); }
    public void SaveName() { }
    public void DeductCoinAnimation() { }

    /// <summary>A small profile card until the profile screen is built.</summary>
    public static Node Build(Node parent)
    {
        var popup = StandinPopup.Make(parent, "ProfileUI", "Profile", "The full profile is coming soon.");
        var ui = popup.Node.Add(new ProfileUI());
        ui.txt_ProfileChips = UiKit.Label(popup.Panel, "Chips", "", 0, -250, 600, 70, 48, UiKit.Gold);
        return popup.Node;
    }
}

public sealed class BuddiesUI : Single<BuddiesUI>
{
    public JsonArray? Shown;

    public void InitList(JsonArray? friends)
    {
        Shown = friends;
        var names = (friends ?? new JsonArray()).Select(f => GS.checkSTRINGParseAndGetValue(f, "userName", "")).Where(n => n.Length > 0).ToList();
        Node.Get<StandinPopup>()?.SetLines(names.Count > 0 ? names : new List<string> { "No friends yet." });
    }

    /// <summary>A plain list of friends until the friends screen is built.</summary>
    public static Node Build(Node parent)
    {
        var popup = StandinPopup.Make(parent, "BuddiesUI", "Friends", "Requests and blocking are coming soon.");
        popup.Node.Add(new BuddiesUI());
        return popup.Node;
    }
}

/// <summary>The leaderboard: a plain ranking until the leaderboard screen is built.</summary>
public sealed class LeaderboardUI : Single<LeaderboardUI>
{
    public string Kind = "";

    public void Init(string kind, JsonArray? entries)
    {
        Kind = kind;
        var rows = (entries ?? new JsonArray()).Take(10).Select((e, i) =>
            (i + 1) + ". " + GS.checkSTRINGParseAndGetValue(e, "userName", "?") + "   " + GS.FormatNumber(GS.checkLONGParseAndGetValue(e, "chips", 0L)));
        Node.Get<StandinPopup>()?.SetLines(rows);
    }

    public static Node Build(Node parent)
    {
        var popup = StandinPopup.Make(parent, "LeaderboardUI", "Leaderboard", "The full leaderboard is coming soon.");
        popup.Node.Add(new LeaderboardUI());
        return popup.Node;
    }
}

/// <summary>
/// A small popup that stands in for a screen not built yet: a title, a note that says so, a few
/// lines and a close button; an optional action button. It destroys itself when closed.
/// </summary>
public sealed class StandinPopup : Behaviour
{
    public Node Panel = null!;
    private Node _lines = null!;

    public static StandinPopup Make(Node parent, string name, string title, string note,
        string? actionLabel = null, Action? action = null)
    {
        var (root, bg, panel) = UiKit.Popup(parent, name, 900, 1100, title);
        var p = root.Add(new StandinPopup { Panel = panel });
        UiKit.Label(panel, "Note", note, 0, -370, 780, 80, 36, new Color(230, 225, 210, 220)).Wrap = true;
        p._lines = UiKit.Node(panel, "Lines", 0, 60, 780, 560);
        UiKit.Button(panel, "Close", "Close", "close", _ => p.Close(), actionLabel == null ? 0 : -190, 440, 320, 110, UiKit.ButtonGrey);
        if (actionLabel != null && action != null)
            UiKit.Button(panel, "Action", actionLabel, "action", _ => action(), 190, 440, 340, 110);
        PopupAnim.Open(panel, bg);
        return p;
    }

    /// <summary>A "coming soon" popup for a lobby key whose screen is not built yet.</summary>
    public static StandinPopup ComingSoon(Node parent, string title) =>
        Make(parent, "ComingSoon", title, "Coming soon!");

    public void SetLines(IEnumerable<string> lines)
    {
        foreach (var c in _lines.Children.ToArray()) c.Destroy();
        int i = 0;
        foreach (var line in lines.Take(10))
            UiKit.Label(_lines, "Line" + i, RichText.Escape(line), 0, -250 + 56 * i++, 780, 52, 36, align: HAlign.Left);
    }

    public void Close()
    {
        GS.InstOrNull?.PlaySFX(0);
        Node.Destroy();
    }
}

public sealed class InviteUI : Single<InviteUI>
{
    public void InitUI(JsonArray? friends) { }
}

public sealed class BuddyReqCell : Behaviour
{
    public JsonObject? Data;
    public int Kind;
    /// <summary>The request's message as rich text.</summary>
    public string Message = "";
    public Text? messageTxt;

    public void Init(JsonObject? data, int kind)
    {
        Data = data;
        Kind = kind;
        Message = MessageFor(data, kind);
        if (messageTxt != null) messageTxt.Content = Message;
    }

    /// <summary>
    /// The message of a friend request (0), a table invitation (1) or a watcher's request to play (2).
    /// Names and game texts come from other players, so they are escaped before they meet the markup.
    /// </summary>
    public static string MessageFor(JsonObject? data, int kind)
    {
        string Read(string key) => RichText.Escape(GS.checkSTRINGParseAndGetValue(data, key, ""));
        return kind switch
        {
            0 => Read("userName") + " send you buddy request!",
            1 => "You have been invited to play by " + Read("senderUser") + " \n" + GameLine(data),
            _ => "ARE YOU WANT TO JOIN GAME!\n" + GameLine(data),
        };
    }

    private static string GameLine(JsonObject? data)
    {
        var type = GS.checkSTRINGParseAndGetValue(data, "gameType", "");
        type = type == "normal" ? "CLASSIC" : type.ToUpperInvariant();
        double boot = GS.checkDOUBLEParseAndGetValue(data, "bootAmount", 0d);
        return "<color=#FCCA52>Game type: </color>" + RichText.Escape(type) +
               "\n<color=#FCCA52>Wager Amount: </color>" + RichText.Escape(GS.FormatNumber(boot));
    }
}

public sealed class PlayerInvitation : Single<PlayerInvitation>
{
    public void closeScreen() => Node.Destroy();
}
