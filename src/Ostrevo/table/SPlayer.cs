using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Table;

/// <summary>
/// One seat of the online table: avatar, name, chips, dealer marker, bid label and bubble, and the
/// turn ring. Made from the table's seat template (<see cref="PlayUITemplate.BuildSeat"/>); every
/// scene reference may be absent, so a bare seat works as a plain record holder too.
/// </summary>
public sealed class SPlayer : Behaviour
{
    /// <summary>The ring's colour while the turn is young: green.</summary>
    public static readonly Color RingGreen = new(0, 255, 0);
    /// <summary>Past this fill the ring runs from red to blue and back.</summary>
    public const float RingLateFill = 0.7f;
    /// <summary>Past this fill of the own ring the hand stops taking a play.</summary>
    public const float RingLockFill = 0.96f;

    public CanvasGroup? _userBG;
    public IMGLoader? profilePic;
    public Node? dealerTag;
    public Image? turnIndicator;
    public Node? chipsObj;
    public Text? playerBidTxt;
    public Node? _bidParent, bidSelectObj;
    public Text? playerBidSelectTxt;
    public Text? playerNameTxt, playerChipTxt;
    public PlayerDetail _player = new();
    public TableUserData userInfo = new();
    /// <summary>Where this seat's face-down "28" trump card lies.</summary>
    public Node? hukumCardPos;
    public Image? playerProfileCircle;
    /// <summary>The team ring's two colours, by seat index mod 2.</summary>
    public Color[] playersProfileCircleSprite = { new(64, 150, 255), new(255, 96, 96) };
    public Node? marriedleft, marriedright;
    /// <summary>Screen position 0..3.</summary>
    public int posSeatIndex;
    /// <summary>The seat is acting now; its ring advances only while this is set.</summary>
    public bool isTurn;
    /// <summary>Whole seconds of the turn already gone and the turn's full length.</summary>
    public int startTimeVal, totalTime;

    // compatibility names of the first seat view
    public Text? nameTxt { get => playerNameTxt; set => playerNameTxt = value; }
    public Text? chipTxt { get => playerChipTxt; set => playerChipTxt = value; }
    public Node? chipBadge { get => chipsObj; set => chipsObj = value; }

    private Routine? _ring;

    /// <summary>The seat is the signed-in player's (an empty id is never anybody's).</summary>
    public bool isLocalUser => GS.InstOrNull != null && _player._id == GS.Inst._myDetail._id && _player._id.Length > 0;

    /// <summary>The ring's fill, 0..1 (0 when the seat has no ring).</summary>
    public float RingFill => turnIndicator?.FillAmount ?? 0;

    /// <summary>The ring is showing.</summary>
    public bool RingShown => turnIndicator != null && turnIndicator.Node.Active;

    protected override void Awake()
    {
        userInfo = new TableUserData();
        marriedleft?.SetActive(false);
        marriedright?.SetActive(false);
    }

    protected override void OnEnable() => PlayUI.onTimerStart += PlayUI_onTimerStart;

    protected override void OnDisable() => PlayUI.onTimerStart -= PlayUI_onTimerStart;

    protected override void OnDestroy() => PlayUI.onTimerStart -= PlayUI_onTimerStart;

    public void ShowPlayerChip()
    {
        if (playerNameTxt != null) playerNameTxt.Content = RichText.EscapeLine(_player.username);
        if (playerChipTxt != null) playerChipTxt.Content = GS.FormatNumber(_player.chips);
        chipsObj?.SetActive(_player.chips != 0);
    }

    public void ImageUpdate() => profilePic?.LoadIMG(_player.profilePicUrl, false);

    public void ResetPlayerBidandDealer()
    {
        SetBidLabel("");
        if (dealerTag != null) dealerTag.Scale = Vector2.Zero;
    }

    /// <summary>Between rounds: no turn, full brightness, fresh round data, no bid and no dealer marker.</summary>
    public void Clear_ResetPlayer(bool isResetHandDetail)
    {
        isTurn = false;
        if (_userBG != null) _userBG.Alpha = 1;
        userInfo = new TableUserData();
        ResetPlayerBidandDealer();
    }

    /// <summary>The seat's running points from its score entry ("points").</summary>
    public void UpdateHandData(JsonNode? entry) => userInfo.TotalPoints = GS.checkINTParseAndGetValue(entry, "points", 0);

    /// <summary>Shows the dealer marker when this seat deals.</summary>
    public void ShowDealer(bool on)
    {
        if (dealerTag != null) dealerTag.Scale = on ? Vector2.One : Vector2.Zero;
    }

    public void HideBid_Label()
    {
        if (bidSelectObj != null) Tweens.Scale(bidSelectObj, 0f, 0.2f);
    }

    /// <summary>Records a seat's bid (0 a pass, -1 nil), rewrites its label and, animated, shows its bubble.</summary>
    public void PlayerBidResult(int Bid, bool isAnimate)
    {
        userInfo.bid_decide = true;
        userInfo.isBidnil = Bid == -1;
        userInfo.Bid = Bid;
        UpdateBidUI();
        if (isAnimate) PlayUI.Inst?.OnSeatBidShown(this, Bid);
        // also when the server passed for a player whose time ran out
        if (isLocalUser) PlayUI.Inst?.OnLocalBidResult();
    }

    /// <summary>The bid label: "Pass" for a pass or nil, else the bid.</summary>
    public void UpdateBidUI()
    {
        // a seat that has not bid has nothing to show
        if (!userInfo.bid_decide) SetBidLabel("");
        else SetBidLabel(userInfo.isBidnil || userInfo.Bid == 0 ? "Pass" : userInfo.Bid.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The bid label and its pill, which shows only while it holds a text.</summary>
    private void SetBidLabel(string text)
    {
        if (playerBidTxt == null) return;
        playerBidTxt.Content = text;
        if (playerBidTxt.Node.Parent is { } pill && pill != Node) pill.SetActive(text.Length > 0);
    }

    /// <summary>A tap on the avatar: a robot's profile is shown from the seat; anybody else's is asked for.</summary>
    public void OnProfileViewClick()
    {
        var gs = GS.InstOrNull;
        var table = PlayUI.Inst;
        if (gs == null || table == null) return;
        if (_player.isRobo)
        {
            var profile = new JsonObject
            {
                ["P28GamesStatisctics"] = _player.P28GamesStatisctics?.DeepClone(),
                ["P29GamesStatisctics"] = _player.P29GamesStatisctics?.DeepClone(),
                ["pp"] = _player.profilePicUrl,
                ["_id"] = _player._id,
                ["userName"] = _player.username,
                ["chips"] = (double)_player.chips,
            };
            gs.profilePrefeb[1]?.Instantiate(table.Node).Get<ProfileUI>()?.Init(profile);
            return;
        }
        PreLoader.Inst?.EnablePreloader(10, "");
        gs.SocketHandler_OnSocketEmit("userProfile", new JsonObject
        {
            ["userId"] = _player._id,
            ["isRobot"] = gs._myDetail.isRobo,
            ["tbid"] = gs._tableInfo._id,
        });
    }

    // ---- the turn ring ----------------------------------------------------------------------

    /// <summary>The ring event: this seat's id starts its ring; any other id hides it and stops it.</summary>
    public void PlayUI_onTimerStart(string _id, float _time, bool isFirstTimeTurn)
    {
        if (IsDestroyed) return;
        if (_id.Length > 0 && _id == _player._id)
        {
            if (_ring is { Finished: false }) return;
            _ring = StartCoroutine(RingRoutine(_time));
            return;
        }
        EnableTimer(false);
        StopAllCoroutines();
        _ring = null;
    }

    public void EnableTimer(bool isEnable)
    {
        if (turnIndicator == null) return;
        turnIndicator.FillAmount = 0;
        turnIndicator.Color = RingGreen;
        turnIndicator.Node.SetActive(isEnable);
    }

    private IEnumerator RingRoutine(float time)
    {
        EnableTimer(true);
        float rate, q;
        if (startTimeVal >= 1)
        {
            rate = totalTime > 0 ? 1f / totalTime : float.PositiveInfinity;
            q = totalTime > 0 ? startTimeVal / (float)totalTime : 1;
        }
        else
        {
            rate = time > 0 ? 1f / time : float.PositiveInfinity;
            q = 0;
        }
        // a turn with no time left (or no length at all) shows no ring
        if (!float.IsFinite(rate) || !float.IsFinite(q)) q = 1;
        while (q < 1)
        {
            if (IsDestroyed || Node.IsDestroyed) yield break;
            if (!isTurn)
            {
                EnableTimer(false);
                yield break;
            }
            q += Runtime.Clock.DeltaTime * rate;
            float fill = Math.Clamp(q, 0, 1);
            if (turnIndicator != null)
            {
                turnIndicator.FillAmount = fill;
                var c = turnIndicator.Color;
                if (fill > RingLateFill)
                {
                    float t = PingPong((float)Runtime.Clock.GameTime);
                    c = new Color((byte)(255 * (1 - t)), 0, (byte)(255 * t));
                }
                turnIndicator.Color = c.WithAlpha(0.5f);
            }
            if (fill > RingLockFill && isLocalUser && PlayUI.Inst is { } table) table.isMyTurn = false;
            yield return null;
        }
        EnableTimer(false);
    }

    /// <summary>Rises from 0 to 1 during one second and falls back during the next.</summary>
    public static float PingPong(float t)
    {
        float m = t % 2f;
        if (m < 0) m += 2f;
        return m <= 1f ? m : 2f - m;
    }
}
