/*
 * Shows a waiting popup with four places and lets the player invite friends or leave. Build makes
 * both a solo and a partner row under one panel; Start shows the row that matches the table's
 * variant, points players at it and fills it from the seats PlayUI already holds. After that
 * LeaveUser empties a place by seat index. Both buttons go through onBtnClick, and closing by
 * button or by a direct closeScreen call ends in the same fade, after which the node is destroyed.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Table;

/// <summary>
/// The waiting popup: the four places of the table, filled by the seats already there and
/// searching where a place is empty. "invite" asks for the friends to invite, "close" leaves the table.
/// </summary>
public sealed class PlayerSearching : Single<PlayerSearching>
{
    public const float FadeTime = 0.5f;

    public Node? _blurBG, popup;
    public Node? soloPlayerObj, partnerPlayerObj;
    public PlayerSearchRend?[] soloPlayers = new PlayerSearchRend?[4];
    public PlayerSearchRend?[] partnerPlayers = new PlayerSearchRend?[4];
    /// <summary>
    /// Empty until Start picks a row, so Place gives null for every seat before then and LeaveUser
    /// does nothing.
    /// </summary>
    public PlayerSearchRend?[] players = Array.Empty<PlayerSearchRend?>();
    private bool _closing;

    protected override void Start()
    {
        bool solo = GS.Inst._tableInfo._varient == Varient.solo;
        soloPlayerObj?.SetActive(solo);
        partnerPlayerObj?.SetActive(!solo);
        if (popup != null)
        {
            popup.Scale = Vector2.Zero;
            Tweens.Scale(popup, 1f, FadeTime).SetOwner(this);
        }
        if (_blurBG != null) Tweens.Alpha(_blurBG, 0f, 1f, FadeTime).SetOwner(this);
        // Must come before the loop below, because Place looks seats up in this array.
        players = solo ? soloPlayers : partnerPlayers;
        foreach (var seat in PlayUI.Inst?.playersData ?? new List<SPlayer>()) Place(seat)?.Init(seat);
    }

    /// <summary>
    /// The index is checked against the chosen row, so a seat at -1 or 4 yields null and the
    /// callers' null-conditional calls skip it.
    /// </summary>
    private PlayerSearchRend? Place(SPlayer seat) =>
        seat.posSeatIndex >= 0 && seat.posSeatIndex < players.Length ? players[seat.posSeatIndex] : null;

    public void LeaveUser(SPlayer item) => Place(item)?.Leave();

    public void onBtnClick(string str)
    {
        var gs = GS.Inst;
        gs.PlaySFX(0);
        switch (str)
        {
            case "invite":
                gs.SocketHandler_OnSocketEmit("buddyListForWatch", new JsonObject());
                break;
            case "close":
                // one leave request however often the closing popup is pressed
                if (_closing) return;
                PreLoader.Inst?.EnablePreloader(10f, "");
                gs.SocketHandler_OnSocketEmit("leaveTable", new JsonObject());
                closeScreen();
                break;
        }
    }

    public void closeScreen()
    {
        if (_closing) return;
        // Also read by the close button, so once the popup is closing for whatever reason no leave
        // request is sent.
        _closing = true;
        if (popup != null) Tweens.Scale(popup, 0f, FadeTime).SetOwner(this);
        if (_blurBG != null) Tweens.Alpha(_blurBG, 1f, 0f, FadeTime).SetOwner(this);
        // Waits as long as the tweens run, so the node outlives its own fade and the banner
        // returns only afterwards.
        Invoke("Gone", FadeTime, () =>
        {
            AdsManager.Inst?.ADMOB_BannerVisibility(true, false);
            Node.Destroy();
        });
    }

    public static Node Build(Node parent)
    {
        var (root, bg, panel) = UiKit.Popup(parent, "PlayerSearching", 1000, 760, "WAITING FOR PLAYERS");
        var ui = new PlayerSearching { _blurBG = bg, popup = panel };
        ui.soloPlayerObj = UiKit.Node(panel, "Solo", 0, 0, 900, 400);
        ui.partnerPlayerObj = UiKit.Node(panel, "Partners", 0, 0, 900, 400);
        for (int p = 0; p < 4; p++)
        {
            // Solo places run left to right at -330, -110, 110 and 330; the partner row puts seats
            // 0 and 2 at -330 and -110, seats 1 and 3 at 110 and 330.
            ui.soloPlayers[p] = PlayerSearchRend.Build(ui.soloPlayerObj, p, -330 + 220 * p, 0);
            // partnership places: own seat and partner on the left, the opponents on the right
            ui.partnerPlayers[p] = PlayerSearchRend.Build(ui.partnerPlayerObj, p, (p % 2 == 0 ? -330 : 110) + 220 * (p / 2), 0);
        }
        UiKit.Button(panel, "Invite", "INVITE", "invite", ui.onBtnClick, -190, 270, 320, 110);
        root.Add(new BackKey(UiKit.Button(panel, "Close", "LEAVE", "close", ui.onBtnClick, 190, 270, 320, 110, UiKit.ButtonRed)));
        root.Add(ui);
        return root;
    }
}
