using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo;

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
        players = solo ? soloPlayers : partnerPlayers;
        foreach (var seat in PlayUI.Inst?.playersData ?? new List<SPlayer>()) Place(seat)?.Init(seat);
    }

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
        _closing = true;
        if (popup != null) Tweens.Scale(popup, 0f, FadeTime).SetOwner(this);
        if (_blurBG != null) Tweens.Alpha(_blurBG, 1f, 0f, FadeTime).SetOwner(this);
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

/// <summary>One place of the waiting popup: a seated player, or the searching animation.</summary>
public sealed class PlayerSearchRend : Behaviour
{
    public const string Searching = "Searching..";

    public IMGLoader? profilePic;
    public Text? NameText;
    public Node? SearchingObj;

    protected override void Awake()
    {
        if (NameText != null) NameText.Content = Searching;
    }

    public void Init(SPlayer player)
    {
        SearchingObj?.SetActive(false);
        if (NameText != null) NameText.Content = RichText.EscapeLine(player._player.username);
        profilePic?.Node.SetActive(true);
        profilePic?.LoadIMG(player._player.profilePicUrl, false);
    }

    public void Leave()
    {
        SearchingObj?.SetActive(true);
        if (NameText != null) NameText.Content = Searching;
        profilePic?.Node.SetActive(false);
    }

    public static PlayerSearchRend Build(Node parent, int place, float x, float y)
    {
        var n = UiKit.Node(parent, "Place" + place, x, y, 200, 300);
        var pic = UiKit.Picture(n, "Picture", "avatar-0", 0, -40, 160, 160, new Color(90, 96, 120));
        pic.Round = true;
        var loader = pic.Node.Add(new IMGLoader { icon = pic });
        pic.Node.SetActive(false);
        var searching = UiKit.Node(n, "Searching", 0, -40, 160, 160);
        searching.Add(new RectMask());
        var strip = UiKit.Node(searching, "Meter", 0, 0, 160, 160);
        searching.Add(new SearchingMeterAnim
        {
            MeterObj = strip, speed = 4, startPos = 0, endPos = -(SearchingMeterAnim.Copies - 1) * 160,
            render = new Prefab("Avatar", p => UiKit.Picture(p, "Avatar", "avatar-0", 0, 0, 150, 150, new Color(90, 96, 120)).Node),
        });
        var name = UiKit.Label(n, "Name", Searching, 0, 100, 200, 60, 30, Color.White);
        return n.Add(new PlayerSearchRend { profilePic = loader, NameText = name, SearchingObj = searching });
    }
}

/// <summary>
/// The avatar reel of a searching place: a strip of the built-in avatars, the first repeated at
/// the end, that moves a fixed step every frame and jumps back to its start at the end.
/// </summary>
public sealed class SearchingMeterAnim : Behaviour
{
    public const int Copies = 25;

    /// <summary>The start delay in seconds, 0 to 1 both included (tests fix it).</summary>
    public static Func<float> StartDelay = () => Random.Shared.Next(0, 1001) / 1000f;

    public Node? MeterObj;
    public Prefab? render;
    public float speed, startPos, endPos, y;
    public bool isStart;
    public float cellHeight = 160;

    protected override void Start()
    {
        var avatars = GS.Inst.AvatarList;
        for (int i = 0; i < Copies && MeterObj != null && render != null; i++)
        {
            var copy = render.Instantiate(MeterObj);
            copy.Name = "Avatar" + i;
            copy.LocalPosition = new Vector2(0, i * cellHeight);
            // fewer built-in avatars than copies: the strip goes round them again
            int avatar = i == Copies - 1 || avatars.Length == 0 ? 0 : i % avatars.Length;
            if (copy.Get<Image>() is { } img && avatar < avatars.Length) img.Sprite = avatars[avatar];
            copy.SetActive(true);
        }
        Place(startPos);
        Invoke(nameof(Begin), StartDelay(), Begin);
    }

    private void Begin() => isStart = true;

    public override void Update()
    {
        if (!isStart) return;
        y -= speed;
        if (y <= endPos) y = startPos;
        Place(y);
    }

    protected override void OnDisable() => Place(startPos);

    private void Place(float at)
    {
        y = at;
        if (MeterObj != null) MeterObj.LocalPosition = new Vector2(0, at);
    }
}
