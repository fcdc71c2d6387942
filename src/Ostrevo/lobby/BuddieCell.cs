/*
 * Shows one friend, blocked player or pending request and turns its buttons into server requests.
 * BuddiesUI builds the row, flags the record for the current tab and hands it to Init, which picks
 * the buttons to show. A click reaches OnUIClick with its key, which sends the matching request
 * and then makes the popup ask for the current tab again.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

/// <summary>One row of the friends popup.</summary>
public sealed class BuddieCell : Behaviour
{
    public const float RowHeight = 150;

    public Text? rankTxt, chipsText;
    public IMGLoader? profileImg;
    public Text? usernameTxt;
    public Node? acceptObj, declineObj, blockObj, unblockObj, removeObj;
    /// <summary>
    /// Starts as an empty record so that the click handlers have one to read before Init replaces
    /// it.
    /// </summary>
    public buddiesDetail buddieDetail = new();

    public void Init(buddiesDetail record)
    {
        buddieDetail = record;
        // SiblingIndex counts from 0, so the first row reads 1; entries the online tab skips get
        // no row and use up no number.
        if (rankTxt != null) rankTxt.Content = (Node.SiblingIndex + 1).ToString(CultureInfo.InvariantCulture);
        profileImg?.LoadIMG(record.pp, false);
        if (usernameTxt != null) usernameTxt.Content = RichText.EscapeLine(record.userName);
        if (chipsText != null) chipsText.Content = GS.FormatNumber(record.chips);
        // a pending request is answered; any other row is blocked or unblocked, or removed
        bool request = record.isRequest && !record.isBlock;
        // Blocking wins over a request: with both flags set, only Unblock shows.
        acceptObj?.SetActive(request);
        declineObj?.SetActive(request);
        unblockObj?.SetActive(record.isBlock);
        removeObj?.SetActive(!record.isBlock && !request);
        blockObj?.SetActive(!record.isBlock && !request);
    }

    public void OnUIClick(string key)
    {
        var gs = GS.Inst;
        var id = new JsonObject { ["BuId"] = buddieDetail._id };
        switch (key)
        {
            case "accept": onOptionClick(1); break;
            case "reject": onOptionClick(0); break;
            case "remove": gs.SocketHandler_OnSocketEmit("removeBuddy", id); break;
            case "block": gs.SocketHandler_OnSocketEmit("blockUser", id); break;
            case "unblock": gs.SocketHandler_OnSocketEmit("unBlockBuddy", id); break;
        }
        // Runs after any key. The popup is reached through its singleton, so the reload does not
        // depend on this row, which accept and reject have already destroyed.
        if (BuddiesUI.Inst is { } popup) popup.onBuddieOptionCLick(popup.currentStatus);
    }

    /// <summary>Answers a friend request (1 accepts, 0 rejects) and takes the row away.</summary>
    public void onOptionClick(int status)
    {
        var gs = GS.Inst;
        gs.PlaySFX(0);
        // Sends the same event as BuddyReqCell, with s and _id taken from the record given to
        // Init.
        gs.SocketHandler_OnSocketEmit("handelBuddyReq", new JsonObject
        {
            ["accepted"] = status, ["s"] = buddieDetail.s, ["_id"] = buddieDetail._id,
        });
        Node.Destroy();
        BuddiesUI.Inst?.Relayout();
    }

    public static Node Build(Node parent)
    {
        var n = UiKit.Node(parent, "BuddieCell", 0, 0, 900, RowHeight);
        n.Add(new Image(new Color(0, 0, 0, 110)) { CornerRadius = 20 });
        var cell = n.Add(new BuddieCell());
        Action<string> key = cell.OnUIClick;
        cell.rankTxt = UiKit.Label(n, "Rank", "", -400, 0, 70, 60, 40, UiKit.Gold);
        cell.profileImg = LobbyFrames.PictureSlot(n, "Picture", -300, 0, 110);
        cell.usernameTxt = UiKit.Label(n, "Name", "", -70, -28, 320, 56, 38, UiKit.TextLight, HAlign.Left);
        cell.chipsText = UiKit.Label(n, "Chips", "", -70, 30, 320, 50, 32, UiKit.Gold, HAlign.Left);
        // Accept and Remove share the place at 210, Reject and Block the one at 370. This works
        // because Init never shows both pairs together; keep that rule when adding a button.
        cell.acceptObj = UiKit.Button(n, "Accept", "Accept", "accept", key, 210, 0, 180, 80, UiKit.ButtonGreen, 30).Node;
        cell.declineObj = UiKit.Button(n, "Reject", "Reject", "reject", key, 370, 0, 130, 80, UiKit.ButtonRed, 30).Node;
        cell.removeObj = UiKit.Button(n, "Remove", "Remove", "remove", key, 210, 0, 180, 80, UiKit.ButtonGrey, 30).Node;
        cell.blockObj = UiKit.Button(n, "Block", "Block", "block", key, 370, 0, 130, 80, UiKit.ButtonRed, 30).Node;
        cell.unblockObj = UiKit.Button(n, "Unblock", "Unblock", "unblock", key, 300, 0, 220, 80, UiKit.ButtonBlue, 30).Node;
        return n;
    }
}
