using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Practice;

/// <summary>
/// The practice table screen: one game of spades against three robots, drawn above the lobby on the
/// layer of the full-size screens. It holds the game (<see cref="Game"/>, the rules), the seats'
/// names, labels and dealer tags, the table's buttons and the spades-broken badge; its parts
/// <see cref="P_DistributUI"/>, <see cref="P_BidSelectUI"/> and <see cref="P_ScoreUI"/> animate the
/// game's steps. It sends nothing to the server. Destroying the table ends every routine, timed call
/// and tween it owns.
/// </summary>
public sealed class P_PlayUI : Single<P_PlayUI>
{
    public const string LimitMessage = "You reached daily practice game limit, Please come tommorrow for more practice";
    public const int Seats = PracticeRules.Seats;

    /// <summary>Makes the random source of each new table (tests give a seeded one).</summary>
    public static Func<Random> NewRandom { get; set; } = () => new Random();

    public Text?[] player_bid = new Text?[Seats];
    public Text?[] player_name = new Text?[Seats];
    public Image?[] player_profile = new Image?[Seats];
    public Node?[] DealerTag = new Node?[Seats];
    public Text? TablePointvalue;
    public Text? Mode;
    /// <summary>The player may throw a card now.</summary>
    public bool isMyTurn;
    public Node? _brokenRef, _brokeParent;
    public Node? _spadeBrokeObj;

    public P_DistributUI Distribut = null!;
    public P_BidSelectUI BidSelect = null!;
    public P_ScoreUI Score = null!;

    /// <summary>The game being played: rules, hands, tricks and score rows.</summary>
    public PracticeGame Game { get; private set; } = null!;
    /// <summary>Every chance of this table (deal, robots, waits, rolls) comes from here.</summary>
    public Random Rng { get; private set; } = null!;
    /// <summary>Every seat's round data, index = seat (the game's own list).</summary>
    public List<TableUserData> PlayersData => Game.PlayersData;
    public int _Round => Game._Round;

    /// <summary>The daily allowance in the stored preferences; every change redraws the lobby's count.</summary>
    public static PracticeAllowance Allowance()
    {
        var prefs = GS.Inst.Prefs;
        return new PracticeAllowance(prefs.GetInt, prefs.SetInt, prefs.Save, left => DashboardUI.Inst?.UpdatePracticeNotiication(left));
    }

    /// <summary>
    /// Opens a practice table from the set-up dialog under <paramref name="parent"/> with the variant
    /// and limits in <c>GS._tableInfo</c>. With no game left today it shows the limit alert and opens
    /// nothing (the lobby asks before it opens the dialog; this guards a dialog left open meanwhile).
    /// </summary>
    public static P_PlayUI? OpenTable(Node parent)
    {
        var prefab = GS.Inst.practicePrefab;
        if (prefab == null) return null;
        if (!Allowance().CanStart)
        {
            AlertUI.Inst?.InitAlert(LimitMessage);
            return null;
        }
        return prefab.Instantiate<P_PlayUI>(parent);
    }

    protected override void OnAwake()
    {
        Allowance().Spend();
        Rng = NewRandom();
        Game = new PracticeGame(SettingsFrom(GS.Inst._tableInfo), Rng);
    }

    /// <summary>
    /// The table's own copy of the shared table record's choices; a value the set-up dialog could not
    /// have made (a record written by an online table) falls back to that field's default.
    /// </summary>
    public static PracticeSettings SettingsFrom(TableInfo info)
    {
        var fresh = new TableInfo();
        var varient = PracticeSettings.IsPracticeVarient(info._varient) ? info._varient : Varient.normal;
        int max = info._maxPoint > 0 ? info._maxPoint : fresh._maxPoint;
        int min = info._minPoint < 0 ? info._minPoint : fresh._minPoint;
        int bags = info._bagAmount > 0 ? info._bagAmount : fresh._bagAmount;
        return new PracticeSettings(varient, max, min, bags);
    }

    protected override void Start()
    {
        InitPlayUI();
        GameStart();
    }

    /// <summary>The variant label, the point limits and the seat names.</summary>
    public void InitPlayUI()
    {
        if (Mode != null) Mode.Content = Game.Settings.ModeLabel;
        SetTableInfo();
        var gs = GS.Inst;
        if (player_name[0] != null) player_name[0]!.Content = RichText.EscapeLine(gs._myDetail.username);
        // the lobby's own picture as it shows now (a downloaded one too)
        var own = DashboardUI.Inst?.profilePic?.profileSprite ?? gs.profilePic;
        if (player_profile[0] != null && own != null) player_profile[0]!.Sprite = own;
        for (int s = 1; s < Seats; s++)
            if (player_name[s] != null) player_name[s]!.Content = "computer- " + s.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The seat's name as shown (escaped text).</summary>
    public string SeatName(int seat) => seat >= 0 && seat < Seats ? player_name[seat]?.Content ?? "" : "";

    /// <summary>"minimum / maximum" of the game, for example "-10 / 10".</summary>
    public void SetTableInfo()
    {
        if (TablePointvalue != null)
            TablePointvalue.Content = Game.Settings._minPoint.ToString(CultureInfo.InvariantCulture) + " / "
                + Game.Settings._maxPoint.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Starts a round: new round data, shuffle and deal, a random dealer, then the dealing animation.</summary>
    public void GameStart()
    {
        if (Game.Phase is not (PracticePhase.NotStarted or PracticePhase.RoundScored)) return;
        Game.StartRound();
        isMyTurn = false;
        for (int s = 0; s < Seats; s++)
        {
            if (player_bid[s] != null) player_bid[s]!.Content = "";
            if (DealerTag[s] != null) DealerTag[s]!.Scale = Vector2.Zero;
        }
        if (_spadeBrokeObj != null)
        {
            _spadeBrokeObj.Destroy();
            _spadeBrokeObj = null;
        }
        if (DealerTag[Game.Dealer] != null) DealerTag[Game.Dealer]!.Scale = Vector2.One;
        Distribut.StartCardDistribution();
    }

    /// <summary>The table's buttons: "setting", "back", "score" and "scoreclose".</summary>
    public void onPlayingScreenButtonclick(string key)
    {
        var gs = GS.Inst;
        switch (key)
        {
            case "setting":
                gs.PlaySFX(0);
                SettingUI.Inst?.InitUI(true);
                break;
            case "back":
                if (Rng.Next(100) <= 30) AdsManager.Inst?.showInterstitialAd();
                gs.PlaySFX(0);
                LeaveTable();
                break;
            case "score":
                gs.PlaySFX(0);
                Score.OpenScoreCard(true);
                break;
            case "scoreclose":
                Score.OpenScoreCard(false);
                break;
        }
    }

    /// <summary>Leaves the table: it is destroyed with everything it runs. The spent game is not returned.</summary>
    public void LeaveTable() => Node.Destroy();

    /// <summary>
    /// The win screen's "continue": a new table of the same variant and limits in place of this
    /// finished one. It spends one more game of the allowance without asking whether one is left, so
    /// the count may fall below 0; the lobby then refuses the next dialog until a new day.
    /// </summary>
    public P_PlayUI? ReplaceWithNewTable()
    {
        var parent = Node.Parent;
        var prefab = GS.Inst.practicePrefab;
        if (parent == null || prefab == null) return null;
        var next = prefab.Instantiate<P_PlayUI>(parent);
        // the new table has taken every single instance: nothing of this one may run on
        Node.Destroy();
        return next;
    }

    /// <summary>Starts the spades-broken badge after <paramref name="delay"/> seconds.</summary>
    public void ShowBrokeAnimation(float delay) => StartCoroutine(BrokeAnimation(delay));

    private IEnumerator BrokeAnimation(float delay)
    {
        yield return Wait.Realtime(delay);
        var prefab = GS.Inst.SpadesBrokePrefeb;
        if (prefab == null || _brokeParent == null) yield break;
        _spadeBrokeObj?.Destroy();
        var badge = prefab.Instantiate(_brokeParent);
        _spadeBrokeObj = badge;
        if (GS.Inst.isSound) Runtime.Services.Audio.PlayOn(SpadesBrokenBadge.SoundSource, SpadesBrokenBadge.Clip);
        badge.Scale = new Vector2(5, 5);
        Tweens.PunchScale(badge, new Vector2(2, 2), 1f);
        yield return Wait.Realtime(1);
        if (badge.IsDestroyed || _brokenRef == null) yield break;
        Tweens.Move(badge, _brokenRef.Position, 0.5f).SetEase(Ease.OutExpo);
        Tweens.Scale(badge, 1f, 0.5f).SetEase(Ease.OutExpo);
    }

    /// <summary>The template of the table (<c>GS.practicePrefab</c>).</summary>
    public static Node Build(Node parent) => PracticeTableTemplate.Build(parent);
}
