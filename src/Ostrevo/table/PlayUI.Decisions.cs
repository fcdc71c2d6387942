using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Table;

// Bidding, the trump choice and reveal, double, single hand and the game's end: each seat's turn
// runs on its ring, the local player decides on a popup, the server's answers are animated here.
public sealed partial class PlayUI
{
    /// <summary>Below this many seconds left an offer opens no popup; the ring runs alone.</summary>
    public const float MinOfferSeconds = 2f;

    /// <summary>
    /// These are templates only: a popup or hint exists from the moment Instantiate builds it, and
    /// its static Inst is how later events find and close it.
    /// </summary>
    public Prefab bidSelectPrefeb = new("BidSelectionUI", BidSelectionUI.Build);
    public Prefab trumpSelectionUI = new("TrumpSelectionUI", TrumpSelectionUI.Build);
    public Prefab doubleUI = new("DoubleUI", DoubleUI.Build);
    public Prefab chooseSingleHandedUI = new("ChooseSingleHandedUI", ChooseSingleHandedUI.Build);
    public Prefab doubleHintUI = new("DoubleHintUI", DoubleHintUI.Build);
    public Prefab singleHandHintUI = new("SingleHandHintUI", SingleHandHintUI.Build);
    /// <summary>The set-aside "28" trump card, face down at the chooser's trump slot until the reveal.</summary>
    public CardCell? hukamCardCell;
    /// <summary>The set-aside card is the local player's own, and comes back to the hand at the reveal.</summary>
    public bool ownTrumpAside;
    /// <summary>Template of the golden celebration of a won game, and the live one.</summary>
    public Prefab goldenBlastShower = new("GoldenBlastShower", BuildBlastShower);
    /// <summary>
    /// The node can be destroyed without this field being cleared, so readers check IsDestroyed as
    /// well as null.
    /// </summary>
    private Node? blast;

    private Node PopupLayer => decisionPopups ?? Node;
    private Node NoticeLayer => notices ?? Node;

    /// <summary>The bidder is on the other team than the local player.</summary>
    private static bool OtherTeam(int si) => ((si ^ Gs._myDetail.si) & 1) == 1;

    /// <summary>Starts a seat's timed decision on its ring: <paramref name="total"/> whole seconds, <paramref name="left"/> still to go.</summary>
    private static void StartRing(SPlayer seat, int total, float left)
    {
        // The ring needs the time already spent as well as the time left: a total of 15 with 10.5
        // left gives (int)4.5, so startTimeVal is 4.
        seat.isTurn = true;
        seat.totalTime = total;
        seat.startTimeVal = (int)(total - left);
        RaiseTimerStart(seat._player._id, left);
    }

    // ---- bidding ----------------------------------------------------------------------------

    public void OpenBidSelection(int seatIndex, int lastBid, float timer)
    {
        // The empty id stops the previous ring. It comes before the seat lookup, so an unknown
        // seat index still leaves no old ring running.
        RaiseTimerStart("", 1);
        ShowWaiting("Bid Selection Started...");
        if (backBtn != null) backBtn.Interactable = true;
        var seat = SeatOf(seatIndex);
        if (seat == null) return;
        StartRing(seat, Gs._config?.BTT ?? 0, timer);
        // Teams are told apart by the parity of the seat index: seat 3 against local seat 1 gives
        // 3 ^ 1 = 2, an even number, so they are partners. The local seat against itself gives 0
        // and so reaches the second branch.
        if (OtherTeam(seatIndex)) ShowWaiting(RichText.Escape(seat._player.username) + " selecting bid!");
        else if (seat.isLocalUser)
            ShowWaiting(Info.tableName == "29Cards" ? "Please, Select the best bid." : "Choose any bid on basis of your four cards.");
        else ShowWaiting("Please wait! Your partner is selecting bid.");
        if (!seat.isLocalUser) return;
        var popup = bidSelectPrefeb.Instantiate<BidSelectionUI>(PopupLayer);
        popup.InitBidSelectUI(seatIndex, lastBid);
    }

    /// <summary>Sends the local bid (0 passes) behind the loading overlay.</summary>
    public void SentSelectBid(int bid)
    {
        // Nothing is drawn for the bid here; the server's "selectedBid" event returns it and hands
        // it to the seat's PlayerBidResult.
        PreLoader.Inst?.EnablePreloader(10, "");
        Gs.SocketHandler_OnSocketEmit("selectedBid", new JsonObject { ["bid"] = bid });
    }

    /// <summary>A seat's animated bid: the bubble, and the highest bid when it rises.</summary>
    public void OnSeatBidShown(SPlayer seat, int bid)
    {
        if (seat.posSeatIndex is 2 or 3)
        {
            if (seat._bidParent != null) seat._bidParent.Scale = new Vector2(-1, 1);
            if (seat.playerBidSelectTxt != null) seat.playerBidSelectTxt.Node.Scale = new Vector2(-1, 1);
        }
        string text = "PASS";
        if (bid >= 1)
        {
            string value = bid.ToString(CultureInfo.InvariantCulture);
            text = "I Bid " + value;
            if (bid >= highestBid) ShowHighestBid(bid, seat.playerNameTxt?.Content ?? RichText.Escape(seat._player.username));
        }
        if (seat.playerBidSelectTxt != null) seat.playerBidSelectTxt.Content = text;
        if (seat.bidSelectObj != null) Tweens.Scale(seat.bidSelectObj, 1f, 0.2f);
    }

    /// <summary>The highest bidder's name as the highest-bid panel shows it (markup-safe), or null for the panel's form without a name.</summary>
    private string? highestBidName;

    /// <summary>The highest-bid panel: the bidder's shown name and the bid, or " Highest Bid " and the bid without a name.</summary>
    private void ShowHighestBid(int bid, string? shownName)
    {
        highestBid = bid;
        highestBidName = shownName;
        if (highestBidTxt == null) return;
        string value = bid.ToString(CultureInfo.InvariantCulture);
        highestBidTxt.Content = shownName == null ? " Highest Bid " + value : shownName + " (" + value + ")";
        highestBidTxt.Node.Parent?.SetActive(true);
    }

    /// <summary>
    /// The bid to make as the score card gives it (a marriage moves it): the highest-bid panel follows,
    /// under the same bidder, once bidding has shown one.
    /// </summary>
    private void FollowBidOfScoreCard(JsonArray? userPoint)
    {
        if (highestBid < 1 || userPoint is not { Count: 2 }) return;
        foreach (var entry in userPoint)
        {
            int bid = GS.checkINTParseAndGetValue(entry, "bid", 0);
            if (bid < 1 || bid == highestBid) continue;
            ShowHighestBid(bid, highestBidName);
            return;
        }
    }

    /// <summary>The local seat's bid result: the hand face up and the bid popup closed.</summary>
    public void OnLocalBidResult()
    {
        UserSeeCard();
        BidSelectionUI.Inst?.CloseScreen();
    }

    /// <summary>A list of seat bids ("mirrorBid": [{"si", "bid"}]).</summary>
    public void chooseMirrorBid(JsonObject? obj)
    {
        // A missing list counts as empty. TableEvent has already cut the list to one entry per
        // seat, so no seat is shown two bids from one message.
        foreach (var entry in GS.GetJsonArray(obj, "mirrorBid") ?? new JsonArray())
        {
            var seat = SeatOf(GS.checkINTParseAndGetValue(entry, "si", 0));
            if (seat == null) continue;
            if (seat.isLocalUser) UserSeeCard();
            seat.PlayerBidResult(GS.checkINTParseAndGetValue(entry, "bid", 0), true);
        }
    }

    // ---- trump ------------------------------------------------------------------------------

    public void OpenTrumpSelection(int seatIndex, float timer, string gameName, bool isQuick)
    {
        RaiseTimerStart("", 1);
        ShowWaiting("Trump Selection Started...");
        // The bid bubbles of the finished phase go for all seats, even if the choosing seat is not
        // found below.
        foreach (var p in playersData) p.HideBid_Label();
        var seat = SeatOf(seatIndex);
        if (seat == null) return;
        int total = (int)(Gs._config?.TTS ?? 0);
        seat.isTurn = true;
        seat.totalTime = total;
        // The time left is truncated before the subtraction, unlike in StartRing: a total of 30
        // with 12.7 left gives 30 - 12 = 18, where StartRing would give 17.
        seat.startTimeVal = total - (int)timer;
        RaiseTimerStart(seat._player._id, timer);
        bool is29 = gameName == "29Cards";
        if (OtherTeam(seatIndex)) ShowWaiting(RichText.Escape(seat._player.username) + " selecting trump suit!");
        else if (seat.isLocalUser) ShowWaiting(is29 ? "Please, Select the best trump suit." : "Choose any trump suit on basis of your four cards.");
        else ShowWaiting("Please wait! Your partner is selecting trump suit.");
        if (!seat.isLocalUser) return;
        // This is needed in both games. "28" has no popup: the player picks a card from the hand,
        // and UserPickThrowCard sends it as the trump while Info.trumpcard is still empty.
        isMyTurn = true;
        if (!is29) return;
        // A popup left from an earlier offer goes first, so that two are not open together.
        TrumpSelectionUI.Inst?.Node.Destroy();
        trumpSelectionUI.Instantiate<TrumpSelectionUI>(PopupLayer).init(seat);
    }

    /// <summary>
    /// "28": the chosen card goes face down to the chooser's trump slot; a restore
    /// (<paramref name="isQuick"/>) lays it there at once. Only the chooser's own screen knows the
    /// card: at the other seats any card of the deck stands for it, drawn face down.
    /// </summary>
    public void SelectedTrump(int ssi, string trumpcard, bool isQuick)
    {
        var seat = SeatOf(ssi);
        if (seat == null) return;
        if (hukamCardCell is { Node.IsDestroyed: false } earlier)
        {
            if (earlier._card.card_name == trumpcard) return; // told again: the card already lies there
            earlier.Node.Destroy();
        }
        hukamCardCell = null;
        CardCell? cell = null;
        if (seat.isLocalUser)
        {
            isMyTurn = false;
            cell = UserCards.FirstOrDefault(c => c._card.card_name == trumpcard);
            if (cell != null)
            {
                UserCards.Remove(cell);
                Tweens.CancelAll(cell.Node);
                HukamCardType = cell._card.card_type;
                var at = cell.Node.Position;
                cell.Node.SetParent(TempCardParent ?? Node, true);
                cell.Node.Position = at;
                ArrangeUserCards(isQuick);
            }
            else if (!isQuick)
            {
                Runtime.Services.Log.Warning("selectedTrump: card \"" + trumpcard + "\" is not in the hand");
                return;
            }
            // a restored hand no longer holds the card set aside: it is made from the deck
        }
        if (cell == null)
        {
            var card = Gs.getCardFromDeck(trumpcard);
            if (card == null)
            {
                Runtime.Services.Log.Warning("selectedTrump: card \"" + trumpcard + "\" is not in the deck");
                return;
            }
            cell = CardPrefeb.Instantiate<CardCell>(TempCardParent ?? Node);
            cell.Bind(new CARD(card.card_name, card.card_sprite));
            cell.Node.Position = seat.Node.Position;
            if (seat.isLocalUser) HukamCardType = cell._card.card_type;
        }
        cell.ShowBack();
        cell.Enabled = false;
        cell.isAbleToclick = false;
        cell.card_Btn.Interactable = false;
        // a restored seat's cards are the ones it still holds, the card set aside not among them
        if (!isQuick || seat.isLocalUser) seat.userInfo.player_cards.RemoveAll(c => c.card_name == trumpcard);
        hukamCardCell = cell;
        ownTrumpAside = seat.isLocalUser;
        var slot = seat.hukumCardPos?.Position ?? seat.Node.Position;
        if (isQuick)
        {
            cell.Node.Position = slot;
            cell.Node.Rotation = seat.hukumCardPos?.Rotation ?? 0;
            cell.Node.Scale = new Vector2(0.8f, 0.8f);
            return;
        }
        Tweens.Move(cell.Node, slot, 0.5f).OnComplete(() =>
        {
            if (hukamCardCell == null || hukamCardCell.Node.IsDestroyed) return;
            hukamCardCell.Node.Rotation = seat.hukumCardPos?.Rotation ?? 0;
            Tweens.Scale(hukamCardCell.Node, 0.8f, 0.4f);
            Tweens.Move(hukamCardCell.Node, slot, 0.5f);
        });
    }

    /// <summary>The trump is revealed: the box shows its suit; in "28" the set-aside card comes back face up.</summary>
    public void OpenTrump(int ssi, string trumpcard)
    {
        var seat = SeatOf(ssi);
        if (seat == null) return;
        setHukumCardOnBox(trumpcard);
        var cell = hukamCardCell;
        if (Info.tableName != "28Cards" || cell == null || cell.Node.IsDestroyed) return;
        // another seat's set-aside card was a stand-in (the server tells the trump only to its
        // chooser): the card turned up is the one the reveal names
        if (!seat.isLocalUser && cell._card.card_name != trumpcard && Gs.getCardFromDeck(trumpcard) is { } real)
            cell.Bind(new CARD(real.card_name, real.card_sprite));
        isHukamOpen = true;
        ownTrumpAside = false;
        HukamCardType = cell._card.card_type;
        if (HukamSuitTxt != null) HukamSuitTxt.Content = SuitSign(HukamCardType);
        HukamObj?.SetActive(true);
        Tweens.CancelAll(cell.Node);
        cell.Node.Rotation = 0;
        var at = cell.Node.Position;
        if (seat.isLocalUser)
        {
            UserCards.Add(cell);
            cell.isAbleToclick = true;
            cell.Enabled = true;
            cell.card_Btn.Interactable = true;
            cell.Node.SetParent(UserCardParent ?? Node, true);
        }
        else cell.Node.SetParent(TempCardParent ?? Node, true);
        cell.Node.Position = at;
        cell.ShowFace();
        seat.userInfo.player_cards.Add(cell._card);
        // the card is back in the hand at once: it may be the only one of the suit led, which must then be played
        if (seat.isLocalUser) UpdateUserCards();
        Tweens.Scale(cell.Node, 1f, 0.4f);
        Tweens.Move(cell.Node, DeckWorld, 0.5f).OnComplete(() =>
        {
            if (hukamCardCell == null || hukamCardCell.Node.IsDestroyed) return;
            UpdateUserCards();
            if (seat.isLocalUser)
            {
                SetPosition(true);
                hukamCardCell = null;
                return;
            }
            var gone = hukamCardCell;
            Tweens.Scale(gone.Node, 0.4f, 0.4f);
            Tweens.Move(gone.Node, seat.Node.Position, 0.5f);
            Invoke("DestroyRevealedTrump", 0.52f, () =>
            {
                if (!gone.Node.IsDestroyed) gone.Node.Destroy();
                if (hukamCardCell == gone) hukamCardCell = null;
            });
        });
    }

    // ---- double and single hand ---------------------------------------------------------------

    /// <summary>Every seat's ring stops and hides.</summary>
    private static void ClearRings() => RaiseTimerStart("", 1);

    public void chooseDouble(JsonObject? obj, float timer)
    {
        TrumpSelectionUI.Inst?.Node.Destroy();
        ChooseSingleHandedUI.Inst?.Node.Destroy();
        int team = GS.checkINTParseAndGetValue(obj, "ChooseDoubleTeamIndex", -1);
        if (team < 0) return;
        // The team index is a seat parity: local seat 3 belongs to team 1. Spectators get the
        // toast whichever team is asked.
        if (team != (Gs._myDetail.si & 1) || IsWatching)
        {
            Gs.ShowToastMsg("Opponent team thinking for Double!", 2);
            return;
        }
        var seat = LocalSeat;
        if (seat == null) return;
        StartRing(seat, Gs._config?.SDT ?? 0, timer);
        // At exactly 2 seconds left there is still no popup. A live event passes the full
        // configured time, while a table restore passes what remains.
        if (timer <= MinOfferSeconds) return;
        var popup = doubleUI.Instantiate<DoubleUI>(PopupLayer);
        popup.player = seat;
    }

    /// <summary>The double popup's pass: every ring stops at once.</summary>
    public void clearTimerForPassDouble() => ClearRings();

    public void setDouble(int challenger, bool isQuick)
    {
        ClearRings();
        DoubleUI.Inst?.Node.Destroy();
        int count = Info.doubleCount;
        if (count <= 0) return;
        if (normalRoundTxt != null)
        {
            normalRoundTxt.Content = "x" + count.ToString(CultureInfo.InvariantCulture);
            normalRoundTxt.Node.Parent?.SetActive(true);
        }
        if (isQuick) return;
        var seat = SeatOf(challenger);
        if (seat == null) return;
        var hint = doubleHintUI.Instantiate<DoubleHintUI>(NoticeLayer);
        hint.Init(seat._player.username, count, seat.isLocalUser);
    }

    public void chooseSingleHand(JsonObject? obj, float timer)
    {
        if (backBtn != null) backBtn.Interactable = true;
        ClearWaiting();
        TrumpSelectionUI.Inst?.Node.Destroy();
        ChooseSingleHandedUI.Inst?.Node.Destroy();
        DoubleUI.Inst?.Node.Destroy();
        // A missing seat index becomes -1 and ends here, after the older popups and the waiting
        // line have already been cleared.
        int si = GS.checkINTParseAndGetValue(obj, "si", -1);
        if (si < 0) return;
        var seat = SeatOf(si);
        if (seat == null) return;
        if (!seat.isLocalUser)
        {
            ShowWaiting((seat.playerNameTxt?.Content ?? RichText.Escape(seat._player.username)) + "'s Choosing single hand option...");
            return;
        }
        StartRing(seat, Gs._config?.SSHT ?? 0, timer);
        if (timer <= MinOfferSeconds) return;
        var popup = chooseSingleHandedUI.Instantiate<ChooseSingleHandedUI>(PopupLayer);
        popup.player = seat;
    }

    /// <summary>
    /// A refusal only clears the rings and the waiting line. On acceptance, a missing "sidedSi"
    /// becomes -1, which dims nobody.
    /// </summary>
    public void setSingleHand(JsonObject? obj)
    {
        ClearRings();
        ClearWaiting();
        if (!GS.checkBOOLParseAndGetValue(obj, "singleHand", false)) return;
        setSingleHandProfile(GS.checkINTParseAndGetValue(obj, "sidedSi", -1), GS.checkINTParseAndGetValue(obj, "singleHandchallengerSi", 0), false);
    }

    /// <summary>Shows who plays the single hand and dims the partner who sits out.</summary>
    public void setSingleHandProfile(int playerSeatIndex, int challenger, bool isQuick)
    {
        ClearRings();
        ChooseSingleHandedUI.Inst?.Node.Destroy();
        var seat = SeatOf(challenger);
        if (seat != null)
        {
            if (isQuick)
                ShowWaiting(seat.isLocalUser ? "Please wait!, You've Challenged." : "Please wait!, " + RichText.Escape(seat._player.username) + "want to play single hand.");
            else
                singleHandHintUI.Instantiate<SingleHandHintUI>(NoticeLayer)
                    .Init(seat._player.username, seat.isLocalUser);
        }
        if (playerSeatIndex >= 0 && SeatOf(playerSeatIndex)?._userBG is { } bg) bg.Alpha = 0.5f;
    }

    private void ClearWaiting()
    {
        HideWaiting();
        if (waitingLbl != null) waitingLbl.Content = "";
    }

    /// <summary>
    /// A marriage was declared with a card play: the notice of the bid it moved to, then the bid to
    /// make on the score card and the highest-bid panel.
    /// </summary>
    public void ShowMarriage(JsonObject married)
    {
        int bid = GS.checkINTParseAndGetValue(married, "updatedBid", 0);
        marriageHintUI.Instantiate<MarriageUI>(NoticeLayer).Init(bid, highestBid);
        if (bid < 1 || LastUserPoint?.DeepClone() is not JsonArray points) return;
        // the bidding partnership's entry is the one with a bid
        var entry = points.FirstOrDefault(e => GS.checkINTParseAndGetValue(e, "bid", 0) >= 1) as JsonObject;
        if (entry == null) return;
        entry["bid"] = bid;
        if (GS.HasKey(married, "handWon")) entry["points"] = GS.checkINTParseAndGetValue(married, "handWon", 0);
        setScoreCardViewDetails(new JsonObject { ["userPoint"] = points }, false);
    }

    // ---- the game's end -------------------------------------------------------------------------

    public void WinnerDeclare(JsonObject? data)
    {
        // Brings back a partner dimmed for a single hand before the result opens.
        foreach (var p in playersData) if (p._userBG != null) p._userBG.Alpha = 1;
        AdsManager.Inst?.ADMOB_BannerVisibility(false, false);
        centerChip?.SetActive(false);
        LastRoundPoints = null; // the next game's totals start again
        var prefab = Gs.winPrefeb ?? new Prefab("WinUI", WinUI.Build);
        prefab.Instantiate<WinUI>(Node).OpenWinUI(data);
    }

    /// <summary>
    /// The celebration hangs on the topmost node, not on the table, so it has to be removed through
    /// ClearBlastShower. Any earlier one is cleared first, which keeps it to one at a time.
    /// </summary>
    public void GenerateBlastShower()
    {
        ClearBlastShower();
        var root = Node;
        while (root.Parent != null) root = root.Parent;
        blast = goldenBlastShower.Instantiate(root);
    }

    public void ClearBlastShower()
    {
        if (blast is { IsDestroyed: false }) blast.Destroy();
        blast = null;
    }

    /// <summary>The live golden celebration, or null.</summary>
    public Node? BlastShower => blast is { IsDestroyed: false } ? blast : null;

    /// <summary>
    /// Three bursts stand side by side, at x offsets of -300, 0 and 300 from the centre. The centre
    /// is converted to world coordinates first, because the offsets are added to a world position.
    /// </summary>
    private static Node BuildBlastShower(Node parent)
    {
        var n = UiKit.Full(parent, "GoldenBlastShower");
        var centre = n.LocalToWorld(n.LocalRect.Center);
        for (int i = -1; i <= 1; i++)
            ParticleBurst.Burst(n, centre + new Vector2(i * 300, -400), 30, UiKit.Art("chip"), UiKit.Gold);
        return n;
    }
}
