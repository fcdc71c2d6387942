using Ostrevo.Engine;

namespace Ostrevo.Lobby;

public enum AvatarStat { Free = 0, Purchased = 1, Buy = 2 }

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
