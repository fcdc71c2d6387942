using Ostrevo.Engine;

namespace Ostrevo.Lobby;

/// <summary>
/// Shown over the table while the creator of a private table waits alone: the table's code and a
/// button that copies and shares it. Closed by its own button or by the table being cleared.
/// </summary>
public sealed class PlayerInvitation : Single<PlayerInvitation>
{
    public const string CopiedText = "Private code coppied";

    public Text? codeText;
    public Node? _blurBG;
    public Node? popup;
    public Node? closeBtn;
    private bool _closing;

    protected override void Start()
    {
        AdsManager.Inst?.ADMOB_BannerVisibility(false, false);
        if (PlayUI.Inst?.backBtn is { } back) back.Interactable = true;
        if (codeText != null) codeText.Content = RichText.Escape(GS.Inst._tableInfo.privateTableCode);
        if (popup != null) PopupMotion.OpenPanel(popup, closeBtn, _blurBG);
    }

    public void onBtnClick(string key)
    {
        GS.Inst.PlaySFX(0);
        switch (key)
        {
            case "copy": ShareCode(); break;
            case "close":
                if (PlayUI.Inst?.backBtn is { } back) back.Interactable = true;
                closeScreen();
                break;
        }
    }

    /// <summary>
    /// The table's share action: copies the code, says so, and opens the share sheet with the game
    /// icon and the invitation text.
    /// </summary>
    public static void ShareCode()
    {
        var gs = GS.Inst;
        gs.PlaySFX(0);
        var table = gs._tableInfo;
        gs.CopyToClipboard(table.privateTableCode);
        gs.ShowToastMsg(CopiedText, 2);
        gs.Services.Share.Share(InvitationText(table.privateTableCode, table.tableName, table.boot_amount, gs.getShareRateUrl), gs.GameIconPath);
    }

    /// <summary>The text that invites a friend to a private table.</summary>
    public static string InvitationText(string code, string tableName, long bootAmount, string storeUrl) =>
        "Hey, Let's go! Use my private table code '" + code + "' and come on the game and join to play my '" +
        (tableName == "29Cards" ? "29" : "28") + " CARD GAME PRIVATE TABLE' with " + GS.FormatNumber(bootAmount) +
        " entry fees. If you had not installed yet then go to play store and download now! You can download that Ostrevo from" +
        " " + storeUrl;

    /// <summary>Plays the closing animation, at whose end the popup goes.</summary>
    public void closeScreen()
    {
        if (_closing) return;
        _closing = true;
        if (popup == null) { CloseScreen(); return; }
        if (_blurBG != null) Tweens.Alpha(_blurBG, 1f, 0f, 0.2f).SetEase(Ease.OutExpo);
        if (closeBtn != null) Tweens.Scale(closeBtn, 0f, 0.5f).SetEase(Ease.OutBack);
        Tweens.Scale(popup, 0.001f, 0.2f).SetEase(Ease.InBack).OnComplete(CloseScreen);
    }

    public void CloseScreen()
    {
        AdsManager.Inst?.ADMOB_BannerVisibility(true, false);
        Node.Destroy();
    }

    public static Node Build(Node parent)
    {
        var (root, bg, panel) = UiKit.Popup(parent, "PlayerInvitation", 860, 760, "Private Table");
        var ui = new PlayerInvitation { _blurBG = bg, popup = panel };
        UiKit.Label(panel, "Hint", "Share this code with your friends", 0, -170, 760, 60, 40);
        var box = UiKit.Panel(panel, "CodeBox", 0, -30, 520, 130, new Color(0, 0, 0, 150), 24).Node;
        ui.codeText = UiKit.Label(box, "Code", "", 0, 0, 500, 120, 80, UiKit.Gold);
        UiKit.Button(panel, "Copy", "Copy & Share", "copy", ui.onBtnClick, 0, 180, 480, 120, UiKit.ButtonGreen);
        ui.closeBtn = UiKit.Button(panel, "Close", "X", "close", ui.onBtnClick, 380, -330, 100, 100, UiKit.ButtonRed).Node;
        root.Add(new BackKey(ui.closeBtn.Get<Button>()));
        root.Add(ui);
        return root;
    }
}
