using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Table;

/// <summary>
/// The online table screen, one long-lived instance (<see cref="Single{T}.Inst"/>). This file holds
/// its frame: opening and closing, the top bar and its buttons, seating players, the round
/// countdown, the boot and the pot, clearing seats and the table, players leaving, the sub-game
/// badge and the voice lines. The deal and hand, the tricks and score card, and the server events
/// live in the other parts of the class.
/// </summary>
public sealed partial class PlayUI : Single<PlayUI>
{
    public const string WaitingPrivate = "Invite your friends to Private Table.";
    public const string WaitingPlayers = "Searching for a players..";

    /// <summary>The turn ring: a seat's player id (empty: every ring stops), seconds left, first turn.</summary>
    public static event Action<string, float, bool>? onTimerStart;

    /// <summary>Raises the turn ring event.</summary>
    public static void RaiseTimerStart(string id, float time, bool isFirstTimeTurn = false) =>
        onTimerStart?.Invoke(id ?? "", time, isFirstTimeTurn);

    // ---- seats ----
    /// <summary>Seat placeholders by screen position; hidden while a seat view occupies one.</summary>
    public Node?[] _4userRef = new Node?[4];
    public Node? player3RefOrig, player3RefCenter;
    public Node? _playerParent;
    public Prefab? seatPrefab;
    public List<SPlayer> playersData = new();

    // ---- pot ----
    public Prefab? _collectPrefeb;
    public Node? centerChip;
    public long _tableAmount;
    public Text? tableAmountTxt;

    // ---- top bar and status ----
    public Text? privateTableTxt;
    public Text? gameName;
    public Image? subGameTypeImg;
    public Text? subGameTypeLbl;
    /// <summary>Badge pictures in the order autoDouble, plus, mini, underHalf (drawn labels stand in when absent).</summary>
    public Sprite?[] subGameTypeSprites = new Sprite?[4];
    public static readonly string[] SubGameLabels = { "AUTO DOUBLE", "PLUS", "MINI", "UNDER HALF" };
    public int subGameTypeIndex = -1;
    public Text? waitingLbl;
    public Button? backBtn;
    public Node? spectatorObj, inviteBtnObj, viewerObj;
    public Text? viewerCountTxt;
    /// <summary>The maintenance countdown text of the table.</summary>
    public Text? maintanaceTxt;
    public Text? totalScoreATxt, totalScoreBTxt;

    // ---- popups and templates ----
    public Prefab customChatPrefeb = new("CustomChatUI", CustomChatUI.Build);
    /// <summary>The unread count of the free-text chat; its badge is the parent of its parent.</summary>
    public Text? customChatCount;
    public NormalScoreUI? normalScore;
    public SoloScoreUI? soloScore;
    public Prefab?[] buddyPrefab = new Prefab?[3];
    public Prefab? invitePrefab;
    /// <summary>Template of the "29" trump-reveal question.</summary>
    public Prefab openTrumpUI = new("OpenTrumpUI", OpenTrumpUI.Build);
    /// <summary>Template of the marriage notice.</summary>
    public Prefab marriageHintUI = new("MarriageUI", MarriageUI.Build);
    /// <summary>Where the table's decision popups (bid, trump, double, single hand) are made; cleared with the table.</summary>
    public Node? decisionPopups;
    /// <summary>Where the table's notices (double, single hand, marriage) are made: under the decision popups, so a notice never hides a decision.</summary>
    public Node? notices;

    // ---- sounds ----
    public string[] playableVoiceClip = Array.Empty<string>();
    public string playUISFX = "table-voice";
    public string voiceSFX = "table-recorded-voice";
    public List<string> trackList = new();

    public Routine? _roundTimerRoutine;
    public bool backgroundCall = true;

    protected override void OnAwake()
    {
        playersData = new List<SPlayer>();
        UserCards = new List<CardCell>();
        openDeckCard = new List<CardCell>();
        _4DeckCardlist = new List<CardCell>();
        FourDeckCardList = new List<CARD>();
        trackList = new List<string>();
    }

    protected override void OnEnable() => GS.OnOpenUI += OpenPlayUI;

    /// <summary>Forgets the static subscribers of a previous scene (tests build many).</summary>
    internal static void ResetStatics() => onTimerStart = null;

    private static GS Gs => GS.Inst;
    private static TableInfo Info => GS.Inst._tableInfo;

    // ---- buttons ------------------------------------------------------------------------------

    public void OnUIClick(string key)
    {
        var gs = Gs;
        gs.PlaySFX(0);
        switch (key)
        {
            case "invite":
                gs.SocketHandler_OnSocketEmit("buddyListForWatch", new JsonObject());
                break;
            case "viewer":
                backgroundCall = false;
                gs.SocketHandler_OnSocketEmit("WatchingModeUserList", new JsonObject());
                break;
            case "setting":
                SettingUI.Inst?.InitUI(false);
                break;
            case "back":
                AlertUI.Inst?.InitTableExitAlert();
                break;
            case "private":
                gs.CopyToClipboard(Info.privateTableCode);
                gs.ShowToastMsg("Private code coppied", 2);
                // the desktop's share sheet carries the text and the picture; it has no subject line
                gs.Services.Share.Share(PrivateShareText(Info, gs.getShareRateUrl), gs.GameIconPath);
                break;
            case "chat":
                OpenTableChat();
                break;
            case "score":
                if (playersData.Count < 4) gs.ShowToastMsg("Not enough data to show!", 2);
                else if (Info._varient == Varient.solo) soloScore?.UpdateSoloScore(null, -1);
                else normalScore?.ShowScoreCard();
                break;
            case "customChat":
                OpenCustomChat();
                break;
        }
    }

    /// <summary>The private table's invitation text.</summary>
    public static string PrivateShareText(TableInfo info, string storeAddress)
    {
        string game = "28 CARD GAME PRIVATE TABLE' with ";
        if (info.tableName == "29Cards") game = "29" + game[2..];
        return "Hey, Let's go! Use my private table code " + "'" + info.privateTableCode + "'"
            + " and come on the game and join to play my '" + game + GS.FormatNumber(info.boot_amount)
            + " entry fees. If you had not installed yet then go to play store and download now! You can download that Ostrevo from"
            + " " + storeAddress;
    }

    // ---- opening and refreshing ---------------------------------------------------------------

    public void OpenPlayUI(string screen)
    {
        if (IsDestroyed) return;
        if (screen == "PlayUI")
        {
            UiKit.Show(Node, true);
            Gs.currentState = UIState.Play;
            PlayDataUI();
            CancelInvoke(nameof(UpdateDetail));
            CancelInvoke(nameof(ViewerBackground));
            InvokeRepeating(nameof(UpdateDetail), 1f, 2f, UpdateDetail);
            InvokeRepeating(nameof(ViewerBackground), 1f, 10f, ViewerBackground);
            AdsManager.Inst?.ADMOB_ShowBanner("topright");
        }
        else
        {
            AdsManager.Inst?.ADMOB_BannerVisibility(false, true);
            UiKit.Show(Node, false);
            CancelInvoke(nameof(UpdateDetail));
            CancelInvoke(nameof(ViewerBackground));
        }
    }

    /// <summary>The top bar for the current table.</summary>
    public void PlayDataUI()
    {
        var gs = Gs;
        var place = gs.internetAvail && InAppManager.isAdsVisible ? player3RefOrig : player3RefCenter;
        if (place != null && _4userRef[2] != null) _4userRef[2]!.LocalPosition = place.LocalPosition;
        soloScore?.ResetResult();
        if (gameName != null)
        {
            gameName.Content = Info.tableName == "28Cards" ? "28 Card Game" : "29 Card Game";
            gameName.Node.SetActive(true);
        }
        if (tableAmountTxt != null) tableAmountTxt.Content = "";
        // a watcher of a private table is not told its code: no empty code box then
        privateTableTxt?.Node.Parent?.SetActive(Info.isPrivate && Info.privateTableCode.Length > 0);
        if (privateTableTxt != null) privateTableTxt.Content = Info.isPrivate ? RichText.Escape(Info.privateTableCode) : "";
    }

    /// <summary>No seated player is the signed-in player: the user watches.</summary>
    public bool IsWatching => !playersData.Any(p => p.isLocalUser);

    /// <summary>Every 2 s while open: the spectator badge and buttons and the waiting line.</summary>
    public void UpdateDetail()
    {
        bool watching = IsWatching;
        spectatorObj?.SetActive(watching);
        inviteBtnObj?.SetActive(!watching);
        viewerObj?.SetActive(!watching);
        if (viewerCountTxt != null) viewerCountTxt.Content = ViewerUI.Inst?.totalcurrentViewer ?? "0";
        if (playersData.Count <= 3) ShowWaiting(Info.isPrivate ? WaitingPrivate : WaitingPlayers);
    }

    /// <summary>Every 10 s while open: a seated player asks for the spectator list in the background.</summary>
    public void ViewerBackground()
    {
        if (viewerObj is not { Active: true }) return;
        backgroundCall = true;
        Gs.SocketHandler_OnSocketEmit("WatchingModeUserList", new JsonObject());
    }

    /// <summary>Shows the status box with a text.</summary>
    public void ShowWaiting(string text)
    {
        if (waitingLbl == null) return;
        waitingLbl.Node.Parent?.SetActive(true);
        waitingLbl.Content = text;
    }

    public void HideWaiting() => waitingLbl?.Node.Parent?.SetActive(false);

    /// <summary>The status box's text while it shows, else empty.</summary>
    public string WaitingText => waitingLbl != null && waitingLbl.Node.Parent is { Active: true } ? waitingLbl.Content : "";

    // ---- seating ------------------------------------------------------------------------------

    /// <summary>The screen position of a seat index: (si − own si) mod 4.</summary>
    public int getSeatIndex(int si) => SeatPosition(si, Gs._myDetail.si);

    public static int SeatPosition(int si, int ownSi) => (((si - ownSi) % 4) + 4) % 4;

    /// <summary>A seat index the table can show.</summary>
    public static bool IsSeatIndex(int si) => si is >= 0 and <= 3;

    /// <summary>The first seat with that seat index, or null.</summary>
    public SPlayer? SeatOf(int si) => playersData.FirstOrDefault(p => !p.IsDestroyed && p._player.si == si);

    /// <summary>The signed-in player's seat, or null.</summary>
    public SPlayer? LocalSeat => playersData.FirstOrDefault(p => !p.IsDestroyed && p.isLocalUser);

    /// <summary>Seats one player from a "pi" entry or a "JT" payload.</summary>
    public SPlayer? AddTablePlayerDetail(JsonNode? obj)
    {
        var record = new PlayerDetail(obj);
        if (!IsSeatIndex(record.si))
        {
            Runtime.Services.Log.Warning("seat not shown: seat index " + record.si + " is not 0 to 3");
            return null;
        }
        if (GS.checkINTParseAndGetValue(obj, "isRobot", 1) == 1) record.isRobo = true;
        record.P28GamesStatisctics = GS.GetJsonObject(obj, "P28GamesStatisctics")?.DeepClone() as JsonObject ?? record.P28GamesStatisctics;
        record.P29GamesStatisctics = GS.GetJsonObject(obj, "P29GamesStatisctics")?.DeepClone() as JsonObject ?? record.P29GamesStatisctics;

        int p = getSeatIndex(record.si);
        _4userRef[p]?.SetActive(false);
        var parent = _playerParent ?? Node;
        var seatNode = seatPrefab?.Instantiate(parent) ?? PlayUITemplate.BuildSeat(parent);
        seatNode.Name = "Seat" + p;
        var seat = seatNode.Get<SPlayer>() ?? seatNode.Add(new SPlayer());
        if (seat.playerProfileCircle != null) seat.playerProfileCircle.Color = seat.playersProfileCircleSprite[record.si % 2];
        if (_4userRef[p] != null) seatNode.LocalPosition = _4userRef[p]!.LocalPosition;
        seat._player = record;
        seat.posSeatIndex = p;
        if (seat.hukumCardPos != null)
        {
            var (slotAt, slotRot) = PlayUITemplate.TrumpSlotAt[p];
            seat.hukumCardPos.LocalPosition = slotAt;
            seat.hukumCardPos.Rotation = slotRot;
        }
        seat.ShowDealer(Info.dealer == record.si);
        seat.ShowPlayerChip();
        seat.ImageUpdate();
        playersData.Add(seat);

        spectatorObj?.SetActive(false);
        inviteBtnObj?.SetActive(true);
        viewerObj?.SetActive(playersData.Any(s => s.isLocalUser));
        if (viewerCountTxt != null) viewerCountTxt.Content = "0";
        if (playersData.Count <= 3) ShowWaiting(Info.isPrivate ? WaitingPrivate : WaitingPlayers);
        // a full table searches for nobody any more
        else if (WaitingText is WaitingPrivate or WaitingPlayers) HideWaiting();
        return seat;
    }

    // ---- round countdown --------------------------------------------------------------------

    public void StartRoundTIMER(int time)
    {
        if (totalScoreATxt != null) totalScoreATxt.Content = "We (Total Score) \n 0";
        if (totalScoreBTxt != null) totalScoreBTxt.Content = "Them (Total Score) \n 0";
        waitingLbl?.Node.Parent?.SetActive(true);
        bool watching = IsWatching;
        spectatorObj?.SetActive(watching);
        inviteBtnObj?.SetActive(!watching);
        StopCoroutine(_roundTimerRoutine);
        if (backBtn != null) backBtn.Interactable = true;
        _roundTimerRoutine = StartCoroutine(RoundTimer(time));
        PlayerSearching.Inst?.closeScreen();
    }

    private IEnumerator RoundTimer(int time)
    {
        if (spectatorObj is not { Active: true } && backBtn != null) backBtn.Interactable = false;
        AlertUI.Inst?.CloseAlert();
        int n = time;
        while (true)
        {
            waitingLbl?.Node.Parent?.SetActive(true);
            int seated = playersData.Count;
            if (n >= 1 && seated >= 4)
            {
                ShowWaiting("Game Starting in " + n.ToString(CultureInfo.InvariantCulture) + " Second..");
                yield return Wait.Realtime(1);
                n--;
                continue;
            }
            if (seated >= 4)
            {
                ShowWaiting("Collecting boot amount ..");
                yield break;
            }
            ShowWaiting(n >= 1 ? WaitingPlayers : "Searching for a player..");
            if (Info.isPrivate) ShowWaiting(WaitingPrivate);
            if (backBtn != null) backBtn.Interactable = true;
            yield break;
        }
    }

    // ---- boot and pot -----------------------------------------------------------------------

    /// <summary>Takes the boot from each listed seat into the pot.</summary>
    public void CollectBootAmount(JsonArray? seats)
    {
        Gs.PlaySFX(1);
        foreach (var element in seats ?? new JsonArray())
        {
            var text = GS.ElementText(element);
            int si = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : -1;
            var seat = SeatOf(si);
            if (seat == null) continue;
            seat.ShowDealer(Info.dealer == seat._player.si);
            if (seat._userBG != null) seat._userBG.Alpha = 1;
            // the seat pays what it has; a balance never shows below zero
            if (seat._player.chips != 0) seat._player.chips = Math.Max(0, GS.AddChips(seat._player.chips, -Info.boot_amount));
            seat.ShowPlayerChip();
            CollectChip(seat, Info.boot_amount, 1.5f);
        }
    }

    /// <summary>Flies one chip token from a seat to the pot.</summary>
    public void CollectChip(SPlayer seat, long amount, float time)
    {
        var prefab = _collectPrefeb ?? new Prefab("CollectChip", collectChip.Build);
        var node = prefab.Instantiate(seat.Node);
        var token = node.Get<collectChip>() ?? node.Add(new collectChip());
        node.Position = seat.playerChipTxt?.Node.Position ?? seat.Node.Position;
        var target = tableAmountTxt?.Node.Position ?? Node.Position;
        token.InitChipsAndAnimation(target, amount, time);
    }

    /// <summary>Adds to the pot; <paramref name="isAnimate"/> counts the total up.</summary>
    public void UpdatePotValue(long amount, bool isAnimate)
    {
        long before = _tableAmount;
        long after = GS.AddChips(before, amount);
        if (isAnimate) Tweens.Value(Node, before, after, 0.5f, ValueUpdateBoot).SetOwner(this);
        centerChip?.SetActive(amount != 0);
        _tableAmount = after;
        if (!isAnimate && tableAmountTxt != null) tableAmountTxt.Content = GS.FormatNumber(_tableAmount);
    }

    public void ValueUpdateBoot(float val)
    {
        if (tableAmountTxt != null) tableAmountTxt.Content = GS.FormatNumber((long)Math.Truncate((double)val));
    }

    // ---- clearing -----------------------------------------------------------------------------

    public void ResetPlayers(bool isResetHandDetail)
    {
        foreach (var seat in playersData) seat.Clear_ResetPlayer(isResetHandDetail);
    }

    /// <summary>Ends a round: cards, trick, pot total, trump state and every seat's round data.</summary>
    public void CleanPlay(bool isResetHandDetail)
    {
        highestBidTxt?.Node.Parent?.SetActive(false);
        ScoreCard?.SetActive(false);
        if (TeamA != null) TeamA.Content = "0 / 0";
        if (TeamB != null) TeamB.Content = "0 / 0";
        HukamObj?.SetActive(false);
        foreach (var card in UserCards) card.Node.Destroy();
        if (TempCardParent != null) foreach (var n in TempCardParent.Children.ToArray()) n.Destroy();
        hukamCardCell?.Node.Destroy();
        hukamCardCell = null;
        hukumCard = "";
        FourDeckCardList = new List<CARD>();
        ClearTableCards(_4DeckCardlist);
        UserCards = new List<CardCell>();
        _tableAmount = 0;
        isSpadesBroken = false;
        isHukamOpen = false;
        ResetPlayers(isResetHandDetail);
    }

    /// <summary>Ends the table: popups closed, every seat gone, the pot emptied and the round cleaned.</summary>
    public void ClearPlayTable()
    {
        centerRoundPointObj?.SetActive(false);
        if (deckCardRef[4] != null) deckCardRef[4]!.Scale = Vector2.Zero;
        CancelInvoke(nameof(ShowBiding));
        LastUserPoint = LastRoundPoints = null;
        ownTrumpAside = false;
        ownTrumpChosen = false;
        CloseDecisionPopups();
        // a notice of the table left behind means nothing at the next one
        if (notices != null) foreach (var n in notices.Children.ToArray()) n.Destroy();
        PlayerInvitation.Inst?.closeScreen();
        PlayerSearching.Inst?.closeScreen();
        if (normalScore != null) normalScore.Node.Scale = Vector2.Zero;
        foreach (var place in _4userRef) place?.SetActive(true);
        foreach (var seat in playersData) seat.Node.Destroy();
        playersData = new List<SPlayer>();
        highestBidTxt?.Node.Parent?.SetActive(false);
        normalRoundTxt?.Node.Parent?.SetActive(false);
        if (TeamA != null) TeamA.Content = "0 / 0";
        if (TeamB != null) TeamB.Content = "0 / 0";
        isHukamOpen = false;
        highestBid = 0;
        highestBidName = null;
        hukumCard = "";
        HukamObj?.SetActive(false);
        StopCoroutine(_roundTimerRoutine);
        ReEnableEvents();
        UpdatePotValue(0, false);
        CleanPlay(true);
    }

    /// <summary>Destroys every open decision popup of the table (bid, trump choice and reveal, double, single hand).</summary>
    public void CloseDecisionPopups()
    {
        if (decisionPopups == null) return;
        foreach (var n in decisionPopups.Children.ToArray()) n.Destroy();
    }

    // ---- leaving ------------------------------------------------------------------------------

    /// <summary>Another player left: the seat goes, or a robot takes it over.</summary>
    public void LeaveUser(JsonObject? obj)
    {
        if (backBtn != null && !backBtn.Interactable) backBtn.Interactable = true;
        int si = GS.checkINTParseAndGetValue(obj, "si", 0);
        if (GS.checkINTParseAndGetValue(obj, "isComputer", 0) == 0)
        {
            LeftUser(si);
            return;
        }
        var seat = SeatOf(si);
        if (seat == null) return;
        seat._player.username = "Computer";
        seat._player.profilePicUrl = "computer";
        seat._player.chips = 0;
        seat.ShowPlayerChip();
        seat.ImageUpdate();
    }

    public void LeftUser(int si)
    {
        var seat = SeatOf(si);
        if (seat == null) return;
        if (seat.posSeatIndex is >= 0 and <= 3) _4userRef[seat.posSeatIndex]?.SetActive(true);
        playersData.Remove(seat);
        PlayerSearching.Inst?.LeaveUser(seat);
        seat.Node.Destroy();
    }

    // ---- badge and voices ---------------------------------------------------------------------

    public void SetTableModeImg()
    {
        if (subGameTypeImg == null) return;
        string kind = Info.subGameType;
        if (kind.Length == 0)
        {
            subGameTypeImg.Node.SetActive(false);
            return;
        }
        subGameTypeImg.Node.SetActive(true);
        int index = kind switch { "autoDouble" => 0, "plus" => 1, "mini" => 2, "underHalf" => 3, _ => -1 };
        if (index < 0) return;
        subGameTypeIndex = index;
        if (subGameTypeSprites[index] != null) subGameTypeImg.Sprite = subGameTypeSprites[index];
        if (subGameTypeLbl != null) subGameTypeLbl.Content = SubGameLabels[index];
    }

    /// <summary>Plays a decision popup's voice clip when voice and sound are both on.</summary>
    public void PlaySFX(int id)
    {
        var gs = Gs;
        if (!gs.isVoice || !gs.isSound) return;
        if (id >= 0 && id < playableVoiceClip.Length) Runtime.Services.Audio.PlayOn(playUISFX, playableVoiceClip[id]);
    }

    /// <summary>Plays one of the recorded voice lines stored for this index, chosen at random.</summary>
    public void PlayVoiceSFX(int index)
    {
        trackList = new List<string>();
        var gs = Gs;
        var folder = Runtime.Services.App.DataFolder;
        for (int n = 1; n <= 10; n++)
        {
            string key = "trackRecord_" + index.ToString(CultureInfo.InvariantCulture) + "_" + n.ToString(CultureInfo.InvariantCulture);
            if (!gs.Prefs.HasKey(key)) continue;
            string file = key + gs.Prefs.GetString(key, "") + ".wav";
            if (file.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || string.IsNullOrEmpty(folder)) continue;
            if (File.Exists(Path.Combine(folder, file))) trackList.Add("file://" + Path.Combine(folder, file));
        }
        if (trackList.Count > 0 && gs.isSound) loadFile(trackList[Random.Shared.Next(trackList.Count)]);
    }

    /// <summary>Plays one recording on the voice source, replacing whatever it was playing.</summary>
    public void loadFile(string path)
    {
        Runtime.Services.Audio.StopSource(voiceSFX);
        Runtime.Services.Audio.PlayOn(voiceSFX, path);
    }

    /// <summary>The template of the table screen.</summary>
    public static PlayUI Build(Node parent) => PlayUITemplate.Build(parent);
}
