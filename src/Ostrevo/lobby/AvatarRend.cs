/*
 * Draws one avatar of the shop and handles the tap on it, which either buys the avatar or puts on
 * one already owned. AvatarUI instantiates the tile from Build, sets Shop and calls setDetails;
 * until then a tap does nothing. A tap that goes through updates the owned list and the profile in
 * GS, sends one request, and then has the shop redraw its tiles from that shared data.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

/// <summary>One tile of the avatar shop.</summary>
public sealed class AvatarRend : Behaviour
{
    public const float TileHeight = 300;
    public const string SelectText = "SELECT";
    public const string UsedText = "USED";
    /// <summary>The label of an avatar that costs nothing.</summary>
    public const string FreeText = "FREE";

    public Image? avatar;
    public Text? BuyText;
    public Text? priceText;
    public Node? coinObj;
    public AvatarVO? _avatarVO;
    public Button? button;
    /// <summary>The shop the tile belongs to.</summary>
    public AvatarUI? Shop;

    /// <summary>Whether the tile's record belongs to the player.</summary>
    public static AvatarStat StateOf(AvatarVO vo) =>
        GS.Inst.PurchasedAvatarList.Contains(vo.id) ? AvatarStat.Purchased : AvatarStat.Buy;

    /// <summary>
    /// Works the state out from the owned list on each call and overwrites what vo.state held, so
    /// call it again after PurchasedAvatarList changes.
    /// </summary>
    public void setDetails(AvatarVO vo)
    {
        _avatarVO = vo;
        vo.state = StateOf(vo);
        bool buy = vo.state == AvatarStat.Buy;
        if (avatar != null)
        {
            avatar.Sprite = vo.ImgSprite;
            avatar.Color = vo.ImgSprite == null ? UiKit.ButtonGrey : Color.White;
        }
        if (vo.price > 0 && priceText != null) priceText.Content = GS.FormatNumber(vo.price);
        coinObj?.SetActive(buy && vo.price > 0);
        // an avatar without a price of its own cannot be bought; owned ones can still be chosen
        bool locked = buy && vo.notForSale;
        if (button != null) button.Interactable = !locked;
        if (BuyText != null)
        {
            // The label shows only when there is nothing to pay: an unowned avatar at 500 keeps it
            // hidden, one at 0 shows FREE, and one at 0 with notForSale shows neither label nor
            // coin.
            BuyText.Node.SetActive(!buy || (vo.price <= 0 && !locked));
            if (!buy) BuyText.Content = SelectText;
            else if (vo.price <= 0) BuyText.Content = FreeText;
            // Checked last so that USED replaces SELECT or FREE. The comparison depends on
            // UseAvatar writing the id in the same invariant form.
            if (vo.id.ToString(CultureInfo.InvariantCulture) == GS.Inst._myDetail.profilePicUrl) BuyText.Content = UsedText;
        }
    }

    /// <summary>Buys or chooses the avatar.</summary>
    public void onBuy()
    {
        var vo = _avatarVO;
        if (vo == null) return;
        var gs = GS.Inst;
        gs.PlaySFX(0);
        var data = new JsonObject { ["index"] = vo.id };
        // Relies on the state from the last setDetails. A refused purchase returns before anything
        // is stored or sent.
        if (vo.state == AvatarStat.Buy)
        {
            if (vo.notForSale) return;
            if (gs._myDetail.chips < vo.price)
            {
                AlertUI.Inst?.InitAlert(AvatarUI.NotEnoughChipsText);
                return;
            }
            data["chips"] = vo.price;
            if (coinObj != null && vo.price > 0) Shop?.CoinBurst(coinObj);
            // Must come before setDetails, because StateOf reads this list. The price is not taken
            // off the chips here.
            if (!gs.PurchasedAvatarList.Contains(vo.id)) gs.PurchasedAvatarList.Add(vo.id);
            setDetails(vo);
        }
        else data["chips"] = 0;
        // Buying and choosing share this event: id 7 at 500 goes out with chips 500 when bought
        // and chips 0 when chosen later.
        gs.SocketHandler_OnSocketEmit("buyAvatar", data);
        vo.state = AvatarStat.Purchased;
        UseAvatar(vo);
        // Must follow UseAvatar, since the redraw compares each id with the new profilePicUrl and
        // so moves USED off the former tile.
        Shop?.UpdateStatus();
    }

    /// <summary>Makes an avatar the player's picture everywhere it shows.</summary>
    public static void UseAvatar(AvatarVO vo)
    {
        var gs = GS.Inst;
        gs._myDetail.profilePicUrl = vo.id.ToString(CultureInfo.InvariantCulture);
        gs.profilePic = vo.ImgSprite;
        if (DashboardUI.Inst is { } lobby)
        {
            // A null sprite leaves the lobby's present picture in place.
            if (lobby.profileImage != null && vo.ImgSprite != null)
            {
                lobby.profileImage.Sprite = vo.ImgSprite;
                lobby.profileImage.Color = Color.White;
            }
            lobby.DashboardDataUI();
        }
        ProfileUI.Inst?.profileImg?.LoadedImage(vo.ImgSprite);
    }

    public static Node Build(Node parent)
    {
        var n = UiKit.Node(parent, "AvatarRend", 0, 0, 210, TileHeight);
        var bg = n.Add(new Image(new Color(0, 0, 0, 110)) { CornerRadius = 20 });
        var tile = n.Add(new AvatarRend());
        tile.button = n.Add(new Button("buy", _ => tile.onBuy()) { TargetGraphic = bg, NormalColor = bg.Color, PressedColor = new Color(0, 0, 0, 170) });
        tile.avatar = UiKit.Node(n, "Avatar", 0, -40, 180, 180).Add(new Image());
        tile.avatar.Raycast = false;
        tile.coinObj = UiKit.Picture(n, "Coin", "coin", -70, 100, 44, 44, UiKit.Gold).Node;
        tile.priceText = UiKit.Label(n, "Price", "", 20, 100, 140, 50, 34, UiKit.Gold);
        // the label covers the price while it shows
        var label = UiKit.Node(n, "Label", 0, 100, 190, 56);
        label.Add(new Image(UiKit.ButtonGreen) { CornerRadius = 20, Raycast = false });
        tile.BuyText = label.Add(new Text(SelectText, 32) { Color = Color.White, BestFit = true });
        return n;
    }
}
