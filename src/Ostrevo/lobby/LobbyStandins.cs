using System.Collections;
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
    public void Init(JsonObject? data) => Data = data;
    public void OpenProfileScreen(bool open) { if (!open) Node.Destroy(); }
    public void SaveName() { }
    public void DeductCoinAnimation() { }
}

public sealed class BuddiesUI : Single<BuddiesUI>
{
    public JsonArray? Shown;
    public void InitList(JsonArray? friends) => Shown = friends;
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

/// <summary>The settings popup (a scene object that only shrinks).</summary>
public sealed class SettingUI : Single<SettingUI>
{
    public bool IsOpen { get; private set; }
    public void InitUI(bool toFront) { if (toFront) Node.SetAsLastSibling(); OpenScreen(true); }
    public void OpenScreen(bool isEnable)
    {
        GS.InstOrNull?.PlaySFX(0);
        IsOpen = isEnable;
        Node.Scale = isEnable ? System.Numerics.Vector2.One : new System.Numerics.Vector2(0.01f, 0.01f);
        if (!isEnable) Node.Scale = System.Numerics.Vector2.Zero;
    }
}

public sealed class RateUI : Single<RateUI>
{
    public void CloseUI() => Node.Destroy();
}

public partial class GS
{
    /// <summary>Opens a mail to the support address.</summary>
    public void SendEmail()
    {
        static string Esc(string s) => Uri.EscapeDataString(s).Replace("+", "%20");
        Services.Urls.Open("mailto:" + Settings["SupportMail"] + "?subject=" + Esc("Ostrevo Feedback") + "&body=" + Esc("My Feedback"));
    }

    /// <summary>Fetches the player's support-chat history (filled in with the support chat).</summary>
    public IEnumerator getSupportAdvanceWWWRequest()
    {
        yield break;
    }

    /// <summary>Asks for the maker's other games (filled in with the more-games list).</summary>
    public void moreGameURL() { }
}
