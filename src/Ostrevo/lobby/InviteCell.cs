/*
 * Shows one friend as a row that a click selects or clears. Build makes the row with its mark
 * hidden, Init fills it from a server entry, and InviteUI later reads isSelected and userName for
 * its search and its invitation.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

/// <summary>One friend of the invite popup.</summary>
public sealed class InviteCell : Behaviour
{
    public const float RowHeight = 130;
    public static readonly Color OnlineColor = new(0, 255, 0), OfflineColor = new(255, 0, 0);

    public IMGLoader? profileImg;
    public Text? usernameTxt;
    public Node? selectObj;
    public Image? statusFlag;
    public bool isSelected;
    /// <summary>
    /// userName keeps the text as received, since InviteUI searches it and sends it; the escaped
    /// form goes to the label alone.
    /// </summary>
    public string _id = "", userName = "", pp = "";

    public void Init(JsonNode? entry)
    {
        _id = GS.checkSTRINGParseAndGetValue(entry, "_id", "");
        userName = GS.checkSTRINGParseAndGetValue(entry, "userName", "");
        pp = GS.checkSTRINGParseAndGetValue(entry, "pp", "");
        // An "io" of 1 shows the online colour; another number or a missing field, which reads as
        // 0, shows offline.
        if (statusFlag != null) statusFlag.Color = GS.checkINTParseAndGetValue(entry, "io", 0) == 1 ? OnlineColor : OfflineColor;
        profileImg?.LoadIMG(pp, false);
        if (usernameTxt != null) usernameTxt.Content = RichText.EscapeLine(userName);
        selectObj?.SetActive(isSelected);
    }

    public void onSelectClick()
    {
        GS.Inst.PlaySFX(0);
        // The flag changes before the mark is updated, so the mark shows the new state.
        isSelected = !isSelected;
        selectObj?.SetActive(isSelected);
    }

    public static Node Build(Node parent)
    {
        var n = UiKit.Node(parent, "InviteCell", 0, 0, 860, RowHeight);
        var bg = n.Add(new Image(new Color(0, 0, 0, 110)) { CornerRadius = 20 });
        var cell = n.Add(new InviteCell());
        // The normal colour is taken from the background, so releasing the button returns the row
        // to its built look; pressing raises the alpha from 110 to 170.
        n.Add(new Button("select", _ => cell.onSelectClick()) { TargetGraphic = bg, NormalColor = bg.Color, PressedColor = new Color(0, 0, 0, 170) });
        cell.profileImg = LobbyFrames.PictureSlot(n, "Picture", -340, 0, 100);
        cell.statusFlag = UiKit.Panel(n, "Online", -270, 35, 28, 28, OfflineColor, 14);
        cell.statusFlag.Raycast = false;
        cell.usernameTxt = UiKit.Label(n, "Name", "", 20, 0, 480, 60, 40, UiKit.TextLight, HAlign.Left);
        var mark = UiKit.Panel(n, "Selected", 360, 0, 70, 70, UiKit.ButtonGreen, 35);
        mark.Raycast = false;
        UiKit.Label(mark.Node, "Tick", "\u2713", 0, 0, 60, 60, 44, Color.White);
        cell.selectObj = mark.Node;
        cell.selectObj.SetActive(false);
        return n;
    }
}
