using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo;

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

/// <summary>
/// The avatar shop: a tile for every built-in avatar. An avatar the player does not own is bought
/// with chips, an owned one is chosen with a tap; either way it becomes the player's picture and the
/// server hears of it with "buyAvatar". The server's balance update brings the new chip count.
/// </summary>
public sealed class AvatarUI : Single<AvatarUI>
{
    public const string NotEnoughChipsText = "You do not have enough chips to change profile!";
    /// <summary>Closing shows the main interstitial on a roll at or below this.</summary>
    public const int CloseAdLimit = 30;

    public Node? _blurBG;
    public Node? container;
    public Prefab? AvatarObj;
    public Node? particleRend;
    public List<AvatarRend> renderList = new();
    private bool _closing;

    protected override void Start()
    {
        if (_blurBG != null) PopupMotion.OpenBlur(_blurBG);
        GS.Inst.CustomeEvents("AvatarUI");
        BuildTiles();
    }

    private void BuildTiles()
    {
        renderList = new List<AvatarRend>();
        if (container == null || AvatarObj == null) return;
        foreach (var vo in GS.Inst.AvatarVoList)
        {
            var tile = AvatarObj.Instantiate<AvatarRend>(container);
            tile.Shop = this;
            tile.setDetails(vo);
            renderList.Add(tile);
        }
        LobbyList.Stack(container, AvatarRend.TileHeight, 20, Columns);
    }

    public void OnAvatarBtnClick(string key)
    {
        GS.Inst.PlaySFX(0);
        if (key == "close") Close();
    }

    /// <summary>Redraws every tile from its record.</summary>
    public void UpdateStatus()
    {
        var list = GS.Inst.AvatarVoList;
        for (int i = 0; i < renderList.Count && i < list.Count; i++) renderList[i].setDetails(list[i]);
    }

    /// <summary>Coins burst from a tile's price when it is bought.</summary>
    public void CoinBurst(Node at)
    {
        var parent = particleRend ?? Node;
        parent.SetActive(true);
        ParticleBurst.Burst(parent, at.Position, 10, UiKit.Art("coin"), UiKit.Gold);
    }

    private void Close()
    {
        if (_closing) return;
        _closing = true;
        GS.Inst.PlaySFX(0);
        PopupMotion.CloseBlur(this, _blurBG, CloseScreen);
    }

    private void CloseScreen()
    {
        LobbyAdRoll.RollAtOrBelow(CloseAdLimit);
        Node.Destroy();
    }

    private const int Columns = 4;

    public static Node Build(Node parent)
    {
        var (root, blur, panel) = LobbyFrames.BlurPopup(parent, "AvatarUI", 1000, 1500, "Avatars");
        var ui = new AvatarUI { _blurBG = blur, AvatarObj = new Prefab("AvatarRend", AvatarRend.Build) };
        ui.container = LobbyList.Make(panel, "Tiles", 0, 40, 940, 1300);
        ui.particleRend = UiKit.Node(panel, "Coins", 0, 0, 10, 10);
        root.Add(new BackKey(LobbyFrames.CloseButton(panel, ui.OnAvatarBtnClick)));
        root.Add(ui);
        return root;
    }
}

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
            BuyText.Node.SetActive(!buy || (vo.price <= 0 && !locked));
            if (!buy) BuyText.Content = SelectText;
            else if (vo.price <= 0) BuyText.Content = FreeText;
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
            if (!gs.PurchasedAvatarList.Contains(vo.id)) gs.PurchasedAvatarList.Add(vo.id);
            setDetails(vo);
        }
        else data["chips"] = 0;
        gs.SocketHandler_OnSocketEmit("buyAvatar", data);
        vo.state = AvatarStat.Purchased;
        UseAvatar(vo);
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
