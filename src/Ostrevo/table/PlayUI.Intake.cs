using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Table;

// The table events as the dispatcher hands them over: each case reads its payload, writes the
// table record and calls the screen's operations in a fixed order. Events whose screens are not on
// the table yet (chat, spectators, invitations) are recorded in LaterEvents.
public sealed partial class PlayUI
{
    /// <summary>How many events <see cref="Received"/> and <see cref="LaterEvents"/> keep.</summary>
    public const int EventMemory = 256;

    /// <summary>The last table events received, newest last.</summary>
    public List<(string En, JsonObject? Data)> Received { get; } = new();

    /// <summary>
    /// Table events and calls whose screens come with the chat and spectator popups, newest last:
    /// the event name or the operation's name.
    /// </summary>
    public List<(string En, JsonObject? Data)> LaterEvents { get; } = new();

    /// <summary>How many table events arrived since the screen woke (a diagnostic: <see cref="Received"/> keeps only the last ones).</summary>
    public long ReceivedTotal { get; private set; }

    /// <summary>One table event from the dispatcher.</summary>
    public void TableEvent(string en, JsonObject? data)
    {
        ReceivedTotal++;
        Remember(Received, en, data);
        var sent = data;
        data ??= new JsonObject();
        switch (en)
        {
            case "GT": OnTable(data); break;
            case "JT": OnJoinTable(data); break;
            case "RTS": OnRoundTimer(data); break;
            case "CBV": OnCollectBoot(data); break;
            case "SDC": OnDeal(data); break;
            case "UTS": OnPlayTurn(data); break;
            case "throwCard": OnThrowCard(data); break;
            case "handWon": OnHandWon(data); break;
            case "leaveTable": LeaveUser(data); break;
            case "BTS":
                CloseOffers();
                if (deckCardRef[4] != null) deckCardRef[4]!.Scale = Vector2.Zero;
                OpenBidSelection(GS.checkINTParseAndGetValue(data, "nt", 0), BoundedBid(GS.checkINTParseAndGetValue(data, "lastBid", 0), "BTS"),
                    GS.checkFLOATParseAndGetValue(data, "timer", 10f));
                break;
            case "selectedBid":
                int bid = GS.checkINTParseAndGetValue(data, "bid", 0);
                if (!IsBid(bid)) Runtime.Services.Log.Warning("selectedBid: bid " + bid + " is not 0 or " + BidSelectionUI.LowestBid + " to " + HighestBid + "; ignored");
                else SeatOf(GS.checkINTParseAndGetValue(data, "si", 0))?.PlayerBidResult(bid, true);
                break;
            case "mirrorBid":
                if (GS.GetJsonArray(data, "mirrorBid") is { } bids) data["mirrorBid"] = SeatEntries(bids, "mirrorBid");
                chooseMirrorBid(data);
                break;
            case "TTS":
                if (deckCardRef[4] != null) deckCardRef[4]!.Scale = Vector2.Zero;
                foreach (var p in playersData) p.isTurn = false;
                OpenTrumpSelection(GS.checkINTParseAndGetValue(data, "tos", 0), GS.checkFLOATParseAndGetValue(data, "timer", 30f), Info.tableName, false);
                break;
            case "selectedTrump":
                TrumpSelectionUI.Inst?.Node.Destroy();
                Info.trumpcard = GS.checkSTRINGParseAndGetValue(data, "trumpcard", "");
                foreach (var p in playersData) p.isTurn = false;
                int chooserSi = GS.checkINTParseAndGetValue(data, "si", 0);
                if (Info.tableName == "28Cards") SelectedTrump(chooserSi, Info.trumpcard, false);
                else ownTrumpChosen = SeatOf(chooserSi)?.isLocalUser == true;
                break;
            case "openTrump":
                Info.trumpOpen = true;
                // until now the table may have known only a stand-in for another seat's trump
                string shown = GS.checkSTRINGParseAndGetValue(data, "trumpcard", "");
                if (shown.Length > 0) Info.trumpcard = shown;
                OpenTrump(GS.checkINTParseAndGetValue(data, "si", 0), shown);
                // the own request showed it: a hand holding a trump must play one now
                if (isMyTurn && AskedTrumpShown) UpdateUserCards();
                break;
            case "chooseDouble": chooseDouble(data, Gs._config?.SDT ?? 0); break;
            case "setDouble":
                Info.doubleCount = GS.checkINTParseAndGetValue(data, "doubleCount", 0);
                setDouble(GS.checkINTParseAndGetValue(data, "si", 0), false);
                break;
            case "chooseSingleHand": chooseSingleHand(data, Gs._config?.SSHT ?? 0); break;
            case "setSingleHand": setSingleHand(data); break;
            case "roundResult":
                Info.roudResult = true;
                normalScore?.UpdateNormalScore(data, 5);
                break;
            case "soloroundResult": soloScore?.UpdateSoloScore(data, 5); break;
            case "userWinner":
                if (GS.GetJsonArray(sent, "pi") is { Count: > MaxSeats } winners) sent!["pi"] = SeatEntries(winners, "userWinner");
                WinnerDeclare(sent);
                break;
            case "sendCustomMsg": CustomChatMessageArrived(data); break;
            case "WatchingModeUserList": break; // the list itself goes to the spectator panel
            default: OnLaterTableEvent(en, data); break;
        }
    }

    /// <summary>The trump-choice, single-hand and double popups go at once (a new phase of the round).</summary>
    private static void CloseOffers()
    {
        TrumpSelectionUI.Inst?.Node.Destroy();
        ChooseSingleHandedUI.Inst?.Node.Destroy();
        DoubleUI.Inst?.Node.Destroy();
    }

    /// <summary>An event whose screen is not on the table yet: recorded for it.</summary>
    public void OnLaterTableEvent(string en, JsonObject? data) => Remember(LaterEvents, en, data);

    /// <summary>A call into a popup that is not on the table yet: recorded under the operation's name.</summary>
    private void LaterHook(string operation, JsonObject? args) => Remember(LaterEvents, operation, args);

    private static void Remember(List<(string, JsonObject?)> list, string en, JsonObject? data)
    {
        if (list.Count >= EventMemory) list.RemoveRange(0, list.Count - EventMemory + 1);
        list.Add((en, data));
    }

    // ---- what a table can have ----------------------------------------------------------------

    /// <summary>Seats at a table.</summary>
    public const int MaxSeats = 4;

    /// <summary>Cards one seat holds (a quarter of the 32-card deck).</summary>
    public const int MaxHandCards = 8;

    /// <summary>The highest bid of either game ("28" bids up to 28, "29" up to 29).</summary>
    public const int HighestBid = 29;

    /// <summary>A bid a seat can make: 0 (pass) or a bid of the grid.</summary>
    public static bool IsBid(int bid) => bid == 0 || bid is >= BidSelectionUI.LowestBid and <= HighestBid;

    /// <summary>
    /// A last bid held to the game's range: below 0 it means no bid yet, above the highest bid the
    /// same as the highest (the whole grid is spent).
    /// </summary>
    private int BoundedBid(int lastBid, string en)
    {
        if (lastBid is >= 0 and <= HighestBid) return lastBid;
        Runtime.Services.Log.Warning(en + ": last bid " + lastBid + " is outside 0 to " + HighestBid + "; taken as " + (lastBid < 0 ? 0 : HighestBid));
        return lastBid < 0 ? 0 : HighestBid;
    }

    /// <summary>
    /// A per-seat list ("pi", a deal, bids) as a table can have it: the first entry of each seat index
    /// 0 to 3, in list order, each card list cut to a hand's distinct cards; the rest is logged and ignored.
    /// </summary>
    private JsonArray SeatEntries(JsonArray? list, string en)
    {
        var kept = new JsonArray();
        if (list == null) return kept;
        var seen = new bool[MaxSeats];
        int ignored = 0;
        foreach (var entry in list)
        {
            int si = entry is JsonObject && GS.HasKey(entry, "si") ? GS.checkINTParseAndGetValue(entry, "si", -1) : -1;
            if (kept.Count == MaxSeats || !IsSeatIndex(si) || seen[si]) { ignored++; continue; }
            seen[si] = true;
            var copy = new JsonObject();
            foreach (var (key, value) in entry!.AsObject())
                copy[key] = key is "cards" or "selectTrumpFCards" && value is JsonArray cards ? HandCards(cards) : value?.DeepClone();
            kept.Add(copy);
        }
        if (ignored > 0)
            Runtime.Services.Log.Warning(en + ": " + ignored + " seat entr" + (ignored == 1 ? "y" : "ies") + " ignored (a seat index outside 0 to 3, a seat listed again, or past four seats)");
        return kept;
    }

    private static JsonArray HandCards(JsonArray cards)
    {
        var names = new List<string>();
        foreach (var c in cards)
        {
            var name = GS.ElementText(c);
            if (!names.Contains(name)) names.Add(name);
            if (names.Count == MaxHandCards) break;
        }
        return new JsonArray(names.Select(n => (JsonNode?)n).ToArray());
    }

    /// <summary>A list of seat indices held to the four seats, each once.</summary>
    private JsonArray SeatIndices(JsonArray? list, string en)
    {
        var kept = new JsonArray();
        if (list == null) return kept;
        var seen = new bool[MaxSeats];
        foreach (var element in list)
        {
            if (!int.TryParse(GS.ElementText(element), NumberStyles.Integer, CultureInfo.InvariantCulture, out int si) || !IsSeatIndex(si) || seen[si]) continue;
            seen[si] = true;
            kept.Add(si);
        }
        if (kept.Count < list.Count) Runtime.Services.Log.Warning(en + ": " + (list.Count - kept.Count) + " seat index entr" + (list.Count - kept.Count == 1 ? "y" : "ies") + " not a new seat 0 to 3; ignored");
        return kept;
    }

    // ---- "GT": the whole table --------------------------------------------------------------

    private void OnTable(JsonObject data)
    {
        var gs = Gs;
        Runtime.Services.Audio.MusicMuted = true;
        ClearPlayTable();
        SpectateUI.Inst?.closeScreen();
        var info = gs._tableInfo = new TableInfo(data);
        SetTableModeImg();
        centerRoundPointObj?.SetActive(info.tableName == "29Cards");
        gs.CustomeEvents(info._varient.ToString(), new JsonObject { ["bootvalue"] = (float)info.boot_amount });

        highestBid = GS.checkINTParseAndGetValue(data, "maxBid", 0);
        string bidder = GS.checkSTRINGParseAndGetValue(data, "HighBidSeatPlayerName", "");
        if (highestBid >= 1) ShowHighestBid(highestBid, bidder.Length == 0 ? null : RichText.Escape(bidder));

        if (DashboardUI.Inst is { } lobby) lobby.LoadSuccessPlay();
        else
        {
            PreLoader.Inst?.DisablePreloader();
            GS.OpenScreenUI("PlayUI");
        }

        var pi = SeatEntries(GS.GetJsonArray(data, "pi"), "GT");
        gs._myDetail.si = 0;
        if (ScoreCard != null) ScoreCard.LocalPosition = ScoreCardParked;
        foreach (var entry in pi)
        {
            if (!GS.HasKey(entry, "si") || gs._myDetail._id.Length == 0) continue;
            if (GS.checkSTRINGParseAndGetValue(entry, "_id", "") != gs._myDetail._id) continue;
            int own = GS.checkINTParseAndGetValue(entry, "si", 0);
            if (IsSeatIndex(own)) gs._myDetail.si = own;
            else Runtime.Services.Log.Warning("GT: own seat index " + own + " is not 0 to 3; the table is shown from seat 0");
            break;
        }
        foreach (var entry in pi.ToArray())
            if (GS.HasKey(entry, "si")) AddTablePlayerDetail(entry);

        // the code to share is its seats' own: a watcher is not given it
        if (info.isPrivate && playersData.Count == 1 && !IsWatching && gs.PlayerInvitationUI != null && PlayerInvitation.Inst == null)
            gs.PlayerInvitationUI.Instantiate(Node);

        var rounds = GS.GetJsonArray(data, "roundPoints");
        if (rounds is { Count: > 0 } && rounds[rounds.Count - 1] is JsonArray { Count: 2 } last)
        {
            LastRoundPoints = (JsonArray)last.DeepClone();
            int m = gs._myDetail.si & 1;
            if (totalScoreATxt != null) totalScoreATxt.Content = "We (Total Score) \n " + GS.checkINTParseAndGetValue(last[m], "totalPoints", 0).ToString(CultureInfo.InvariantCulture);
            if (totalScoreBTxt != null) totalScoreBTxt.Content = "Them (Total Score) \n " + GS.checkINTParseAndGetValue(last[1 - m], "totalPoints", 0).ToString(CultureInfo.InvariantCulture);
        }

        if (!GS.HasKey(data, "tst")) return;
        string tst = GS.checkSTRINGParseAndGetValue(data, "tst", "");
        if (tst.Length == 0)
        {
            CloseDecisionPopups();
            return;
        }
        int tos = GS.checkINTParseAndGetValue(data, "tos", 0);
        int lastBid = BoundedBid(GS.checkINTParseAndGetValue(data, "lastBid", 0), "GT");
        int timer = GS.checkINTParseAndGetValue(data, "Timer", 0);
        if (tst != "winnerDeclare") UpdatePotValue(GS.checkLONGParseAndGetValue(data, "pv", 0L), false);
        setScoreCardViewDetails(data, true);
        RestoreState(tst, data, pi, tos, lastBid, timer);
    }

    /// <summary>Where the score card waits, off the table, until the round brings it in.</summary>
    public static readonly Vector2 ScoreCardParked = new(1000, 112);

    /// <summary>The screen brought to the phase of the round the table is in.</summary>
    private void RestoreState(string tst, JsonObject data, JsonArray pi, int tos, int lastBid, int timer)
    {
        var info = Info;
        switch (tst)
        {
            case "RoundTimerStarted":
                StartRoundTIMER(timer);
                break;
            case "StartDealingCard":
                LockBackButton();
                DealingCard(pi, true, info.trumpcard.Length == 0);
                break;
            case "MakeCallBid":
                CloseDecisionPopups();
                LockBackButton();
                DealingCard(pi, true, true);
                OpenBidSelection(tos, lastBid, timer);
                break;
            case "StartTrumpTimer":
                if (info.trumpcard.Length != 0) break;
                CloseDecisionPopups();
                DealingCard(pi, true, true);
                OpenTrumpSelection(tos, timer, info.tableName, true);
                break;
            case "RoundStarted":
                RestoreTrick(data, tos);
                DealingCard(pi, true, false);
                RestoreHiddenTrump(data, pi);
                if (info.sidedSI != -1) setSingleHandProfile(info.sidedSI, info.singleHandchallengerSi, true);
                if (info.doubleCount >= 1) setDouble(-1, true);
                PlayerTurn(tos, timer, false, GS.checkBOOLParseAndGetValue(data, "isOpenTrump", false));
                break;
            case "chooseDouble":
                RestoreTrick(data, tos);
                DealingCard(pi, true, true);
                RestoreHiddenTrump(data, pi);
                CloseDecisionPopups();
                chooseDouble(data, timer);
                break;
            case "chooseSingleHand":
                RestoreTrick(data, tos);
                DealingCard(pi, true, false);
                RestoreHiddenTrump(data, pi);
                CloseDecisionPopups();
                chooseSingleHand(data, timer);
                break;
            case "winnerDeclare":
                // the round's result is in: the next deal starts a new round
                info.roudResult = true;
                setScoreCardDetails(GS.GetJsonArray(data, "userPoint"), Gs._myDetail.si);
                if (GS.checkINTParseAndGetValue(data, "ap", 0) >= 4) ShowWaiting("Wait for next round to start..");
                break;
        }
    }

    /// <summary>
    /// The trump still hidden: in "28" the card set aside lies face down at the chooser's slot again,
    /// as the trump choice left it; in "29" the own screen knows again whether it chose the trump.
    /// </summary>
    private void RestoreHiddenTrump(JsonObject data, JsonArray pi)
    {
        var info = Info;
        if (info.trumpOpen || info.trumpcard.Length == 0) return;
        int chooser = TrumpChooser(data, pi);
        if (info.tableName != "28Cards")
        {
            ownTrumpChosen = chooser >= 0 && SeatOf(chooser)?.isLocalUser == true;
            return;
        }
        if (chooser < 0)
        {
            Runtime.Services.Log.Warning("table restore: no seat made the highest bid; the trump card set aside is not shown");
            return;
        }
        SelectedTrump(chooser, info.trumpcard, true);
    }

    /// <summary>
    /// The seat that made the highest bid ("maxBid"), and so chose the trump: the seat whose bid it is,
    /// of several the one named "HighBidSeatPlayerName", else the seat of the bidding partnership's
    /// score entry; -1 for none.
    /// </summary>
    private int TrumpChooser(JsonObject data, JsonArray pi)
    {
        int maxBid = GS.checkINTParseAndGetValue(data, "maxBid", 0);
        string name = GS.checkSTRINGParseAndGetValue(data, "HighBidSeatPlayerName", "");
        bool Named(int si) => name.Length > 0 && SeatOf(si)?._player.username == name;
        var seated = pi.Select(e => GS.checkINTParseAndGetValue(e, "si", -1)).Where(si => SeatOf(si) != null).ToList();
        var bidders = maxBid < 1 ? new List<int>()
            : pi.Where(e => GS.HasKey(e, "bid") && GS.checkINTParseAndGetValue(e, "bid", 0) == maxBid)
                .Select(e => GS.checkINTParseAndGetValue(e, "si", -1)).Where(si => SeatOf(si) != null).ToList();
        if (bidders.Count == 1) return bidders[0];
        if ((bidders.Count > 1 ? bidders : seated).FirstOrDefault(Named, -1) is var named and >= 0) return named;
        foreach (var entry in GS.GetJsonArray(data, "userPoint") ?? new JsonArray())
        {
            int si = GS.checkINTParseAndGetValue(entry, "si", -1);
            if (GS.checkINTParseAndGetValue(entry, "bid", 0) >= 1 && SeatOf(si) != null) return si;
        }
        return -1;
    }

    private void LockBackButton()
    {
        if (spectatorObj is not { Active: true } && backBtn != null) backBtn.Interactable = false;
    }

    /// <summary>
    /// The cards already played to the trick ("ath", by seat index) in the order they were played,
    /// the winning one shaded; then the open trump and the result popup.
    /// </summary>
    private void RestoreTrick(JsonObject data, int tos)
    {
        // the restored cards are judged with this table's shown trump, not one left from an earlier round
        if (Info.trumpOpen && Info.trumpcard.Length > 0) HukamCardType = SuitOfTrump(Info.trumpcard);
        var ath = GS.GetJsonArray(data, "ath") ?? new JsonArray();
        // indexed by seat index: only the four seats' entries can mean anything
        var played = new Dictionary<int, string>();
        for (int i = 0; i < Math.Min(ath.Count, MaxSeats); i++)
        {
            string card = GS.ElementText(ath[i]);
            if (!card.Contains('U') && card.Length > 0) played[i] = card;
        }
        var order = TrickPlayOrder(played.Keys, tos, Info.sidedSI);
        if (order == null)
        {
            Runtime.Services.Log.Warning("table restore: the cards on the table (seats " + string.Join(", ", played.Keys)
                + ") cannot have been played before seat " + tos + "'s turn; laid out in seat order");
            order = played.Keys.OrderBy(si => si).ToArray();
        }
        foreach (int si in order)
            if (SeatOf(si) is { } seat) DirectShowDeckCard(seat, played[si]);
        if (_4DeckCardlist.Count > 0) SetHighCardShadow(false);
        if (Info.trumpOpen) setHukumCardOnBox(Info.trumpcard);
        if (normalScore != null)
        {
            normalScore.Node.Scale = Vector2.Zero;
            normalScore.UpdateNormalScore(data, -1);
        }
    }

    /// <summary>
    /// The seats that played the cards on the table, in the order they played: play goes round the
    /// seat indices upwards (skipping the partner who sits out a single hand, <paramref name="sidedSI"/>),
    /// so the seats before <paramref name="tos"/>, whose turn it is, counted back one per card, played
    /// them, the first of them leading. Null when the seats holding a card are not those (a trick
    /// already complete, a seat out of turn): the order cannot be known.
    /// </summary>
    public static int[]? TrickPlayOrder(IEnumerable<int> seatsWithCard, int tos, int sidedSI)
    {
        var seats = seatsWithCard.ToHashSet();
        bool Plays(int si) => IsSeatIndex(si) && si != sidedSI;
        int players = Enumerable.Range(0, MaxSeats).Count(Plays);
        if (seats.Count == 0) return Array.Empty<int>();
        if (!Plays(tos) || seats.Count >= players || !seats.All(Plays)) return null;
        var order = new int[seats.Count];
        int at = tos;
        for (int k = order.Length - 1; k >= 0; k--)
        {
            do at = (at + MaxSeats - 1) % MaxSeats; while (!Plays(at));
            order[k] = at;
        }
        return order.ToHashSet().SetEquals(seats) ? order : null;
    }

    // ---- seating and the round's start ------------------------------------------------------

    private void OnJoinTable(JsonObject data)
    {
        int si = GS.checkINTParseAndGetValue(data, "si", 0);
        if (SeatOf(si) == null) AddTablePlayerDetail(data);
    }

    private void OnRoundTimer(JsonObject data)
    {
        foreach (var p in playersData)
            if (p._userBG != null) p._userBG.Alpha = 1;
        int rts = GS.checkINTParseAndGetValue(data, "rts", 0);
        highestBidTxt?.Node.Parent?.SetActive(false);
        normalRoundTxt?.Node.Parent?.SetActive(false);
        if (TeamB != null) TeamB.Content = "0 / 0";
        if (TeamA != null) TeamA.Content = "0 / 0";
        highestBid = 0;
        highestBidName = null;
        isHukamOpen = false;
        hukumCard = "";
        HukamObj?.SetActive(false);
        StartRoundTIMER(rts);
    }

    private void OnCollectBoot(JsonObject data)
    {
        Info.dealer = GS.checkINTParseAndGetValue(data, "cd", -1);
        Info.boot_amount = GS.checkLONGParseAndGetValue(data, "bv", 0L);
        CollectBootAmount(SeatIndices(GS.GetJsonArray(data, "s"), "CBV"));
    }

    private void OnDeal(JsonObject data)
    {
        var info = Info;
        if (GS.HasKey(data, "cd")) info.dealer = GS.checkINTParseAndGetValue(data, "cd", 0);
        if (IsNewDeal) ResetRound();
        if (GS.HasKey(data, "userPoint")) setScoreCardViewDetails(data, false);
        DealingCard(SeatEntries(GS.GetJsonArray(data, "s"), "SDC"), false, info.trumpcard.Length == 0);
        if (normalScore != null) normalScore.isWinner = false;
    }

    /// <summary>
    /// A deal opens a new round once the last round's result came, or when no seat holds a card (the
    /// first deal a player or a spectator sees); the deal after the trump choice belongs to its round.
    /// </summary>
    private bool IsNewDeal => Info.roudResult || (UserCards.Count == 0 && playersData.All(p => p.userInfo.player_cards.Count == 0));

    /// <summary>A new round of either game: bids, trump, double, single hand and marriage start again.</summary>
    private void ResetRound()
    {
        var info = Info;
        isMyTurn = false;
        hukamCardCell = null;
        ownTrumpAside = false;
        ownTrumpChosen = false;
        LastUserPoint = null;
        info.roudResult = false;
        highestBid = 0;
        highestBidName = null;
        HukamObj?.SetActive(false);
        info.teamABid = 0;
        info.teamBBid = 0;
        info.doubleCount = 0;
        info.marriedData = new JsonObject();
        info.isMarried = false;
        info.trumpOpen = false;
        info.trumpcard = "";
        info.sidedSI = -1;
        if (highestBidTxt != null)
        {
            highestBidTxt.Content = "";
            highestBidTxt.Node.Parent?.SetActive(false);
        }
        if (TeamB != null) TeamB.Content = "0 / 0";
        if (TeamA != null) TeamA.Content = "0 / 0";
        if (normalRoundTxt != null)
        {
            normalRoundTxt.Content = "";
            normalRoundTxt.Node.Parent?.SetActive(false);
        }
        CleanPlay(true);
        normalScore?.RefreshScoreCard();
    }

    // ---- play ---------------------------------------------------------------------------------

    private void OnPlayTurn(JsonObject data)
    {
        OpenTrumpUI.Inst?.Node.Destroy();
        HideWaiting();
        float turnTime = GS.checkFLOATParseAndGetValue(data, "turnTime", 30f);
        int nt = GS.checkINTParseAndGetValue(data, "nt", 0);
        bool openTrump = GS.checkBOOLParseAndGetValue(data, "isOpenTrump", false);
        PlayerTurn(nt, turnTime, false, openTrump);
    }

    private void OnThrowCard(JsonObject data)
    {
        ReEnableEvents();
        int si = GS.checkINTParseAndGetValue(data, "si", 0);
        string card = GS.checkSTRINGParseAndGetValue(data, "card", "");
        var seat = SeatOf(si);
        if (seat == null) return;
        if (seat.isLocalUser) UserThrowCard(seat, card);
        else OppPlayerThrowCard(seat, card);

        if (GS.checkBOOLParseAndGetValue(data, "isMarried", false))
        {
            var married = GS.GetJsonObject(data, "marriedData")?.DeepClone() as JsonObject ?? new JsonObject();
            Info.isMarried = true;
            Info.marriedData = married;
            ShowMarriage(married);
        }
    }

    /// <summary>The trick collection runs as a routine of the global state, not of the table screen.</summary>
    private void OnHandWon(JsonObject data)
    {
        var gs = GS.InstOrNull;
        if (gs == null) return;
        gs.StartCoroutine(PlayerHandWon(data));
    }

    // ---- the later popups' entry points -------------------------------------------------------

    /// <summary>The "29" trump-reveal question on the own turn.</summary>
    private void OpenTrumpQuestion()
    {
        if (OpenTrumpUI.Inst != null) return;
        openTrumpUI.Instantiate(PopupLayer);
    }

    /// <summary>The table chat panel.</summary>
    private static void OpenTableChat() => ChatUI.Inst?.InitUI();

    /// <summary>The free-text chat panel: made at its first opening, then reused.</summary>
    private void OpenCustomChat() => (CustomChatUI.Inst ?? customChatPrefeb.Instantiate<CustomChatUI>(Node)).InitUI();

    /// <summary>A free-text message of the table: counted on the badge while the panel is closed, then shown.</summary>
    public void CustomChatMessageArrived(JsonObject? obj)
    {
        var panel = CustomChatUI.Inst;
        if (panel is { IsOpen: true }) SetUnread(null);
        else
        {
            string shown = customChatCount?.Content ?? "";
            if (shown.Length == 0) SetUnread("1");
            else if (int.TryParse(shown, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) SetUnread((n + 1).ToString(CultureInfo.InvariantCulture));
            else SetUnread(shown);
            Gs.PlaySFX(0);
        }
        panel?.messageArrived(obj);
    }

    /// <summary>The unread badge: shown with a count, or hidden and "0" (null).</summary>
    public void SetUnread(string? count)
    {
        if (customChatCount == null) return;
        customChatCount.Content = count ?? "0";
        if (customChatCount.Node.Parent?.Parent is { } badge) badge.Scale = count == null ? Vector2.Zero : Vector2.One;
    }

    /// <summary>Shows the trump box with the trump's suit; the trick is judged with that suit from now on.</summary>
    public void setHukumCardOnBox(string trumpcard)
    {
        if (string.IsNullOrEmpty(trumpcard)) return;
        HukamCardType = SuitOfTrump(trumpcard);
        HukamObj?.SetActive(true);
        if (HukamSuitTxt != null) HukamSuitTxt.Content = SuitSign(HukamCardType);
    }

    /// <summary>The trump box's suit sign.</summary>
    public Text? HukamSuitTxt;

    /// <summary>The suit a trump text names: the first of "f", "k", "c", "l", "j" it contains, else s.</summary>
    public static CardType SuitOfTrump(string trump) =>
        trump.Contains('f') ? CardType.f : trump.Contains('k') ? CardType.k : trump.Contains('c') ? CardType.c
        : trump.Contains('l') ? CardType.l : trump.Contains('j') ? CardType.j : CardType.s;

    public static string SuitSign(CardType t) => t switch
    {
        CardType.l => "\u2665", CardType.c => "\u2666", CardType.f => "\u2663", CardType.k => "\u2660", _ => "?",
    };
}
