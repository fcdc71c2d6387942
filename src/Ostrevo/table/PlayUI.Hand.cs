using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Table;

// The deal and the own hand: cards fly from the centre deck to every seat, the own cards fan out
// and turn face up, each turn decides which cards may be played, and a played card goes to the
// server with input locked until it answers or 3 s pass.
public sealed partial class PlayUI
{
    /// <summary>How long input stays locked after a play is sent, unless the server answers first.</summary>
    public const float ThrowLockSeconds = 3f;

    public Prefab CardPrefeb = new("Card", CardCell.Build);
    /// <summary>The own hand, left to right.</summary>
    public List<CardCell> UserCards = new();
    public List<CardCell> openDeckCard = new();
    /// <summary>The local player may act with a card now.</summary>
    public bool isMyTurn;
    /// <summary>A deal is running: sliding over the hand lifts nothing.</summary>
    public bool isDistribution;
    public Node? UserCardParent, TempCardParent;
    /// <summary>Entry 0 is the hand anchor: its local height is the cards' resting height, its place the deal target.</summary>
    public Node?[] userCardRef = new Node?[1];
    /// <summary>Entries 0 to 3: the play spots of screen positions 0 to 3; entry 4: the centre deck.</summary>
    public Node?[] deckCardRef = new Node?[5];
    public Node? ScoreCard, scoreCardRef;
    /// <summary>While it does not take input, no touch reaches any control of the table.</summary>
    public CanvasGroup? gameEventSystem;

    /// <summary>Input of the table is locked after a play request.</summary>
    public bool InputLocked => gameEventSystem is { Interactable: false };

    private Routine? _dealRoutine;

    private Vector2 DeckWorld => deckCardRef[4]?.Position ?? Node.Position;

    // ---- the deal -----------------------------------------------------------------------------

    /// <summary>Starts a deal (a restore with <paramref name="isQuick"/> places every card at once).</summary>
    public void DealingCard(JsonArray? deal, bool isQuick, bool isTrumpOrBidSelection)
    {
        if (normalScore != null && Vector2.DistanceSquared(normalScore.Node.Scale, Vector2.One) < 1e-10f) normalScore.OnHideScore();
        if (soloScore != null && Vector2.DistanceSquared(soloScore.Node.Scale, Vector2.One) < 1e-10f) soloScore.OnHideScore();
        _dealRoutine = StartCoroutine(StartDistributeCard(deal ?? new JsonArray(), isQuick, isTrumpOrBidSelection));
    }

    public IEnumerator StartDistributeCard(JsonArray deal, bool isQuick, bool isTrumpOrBidSelection)
    {
        var gs = Gs;
        isDistribution = true;
        if (deckCardRef[4] != null) deckCardRef[4]!.Scale = Vector2.One;
        float ownDelay = 0;
        int ownDealt = 0;
        foreach (var entry in deal.ToArray())
        {
            if (!isQuick) ShowWaiting("Dealing the cards.");
            var seat = SeatOf(GS.checkINTParseAndGetValue(entry, "si", 0));
            if (seat == null) continue;
            seat.ShowDealer(seat._player.si == Info.dealer);
            var names = isQuick && isTrumpOrBidSelection && GS.HasKey(entry, "selectTrumpFCards")
                ? GS.GetJsonArray(entry, "selectTrumpFCards") : GS.GetJsonArray(entry, "cards");
            var cards = GS.GetSortedJsonArr(names, gs.totalCards);
            OnlineRank.SortInHandOrder(cards, c => c);
            if (names != null && cards.Count < names.Count)
                Runtime.Services.Log.Warning("deal: " + (names.Count - cards.Count) + " card name(s) not in the deck left out");
            if (seat._userBG != null) seat._userBG.Alpha = 1;
            // a deal repeated by the server does not give the seat the same card twice
            var held = seat.userInfo.player_cards;
            cards = cards.Where(c => !held.Any(h => h.card_name == c.card_name)).ToList();
            held.AddRange(cards);

            bool local = seat.isLocalUser;
            float oppDelay = 0;
            foreach (var card in cards)
            {
                var cell = CardPrefeb.Instantiate<CardCell>(local ? UserCardParent ?? Node : TempCardParent ?? Node);
                cell.Enabled = local;
                cell.Bind(card);
                if (local)
                {
                    cell.Node.Position = DeckWorld;
                    if (!isQuick)
                    {
                        cell.MyCardDistribute(userCardRef[0]?.Position ?? DeckWorld, ownDelay);
                        ownDelay += 0.2f;
                        ownDealt++;
                    }
                    UserCards.Add(cell);
                }
                else if (isQuick)
                {
                    cell.Node.Destroy();
                }
                else
                {
                    cell.isAbleToclick = false;
                    cell.Node.Position = DeckWorld;
                    cell.OppCardDistribute(seat.Node.Position, oppDelay);
                    oppDelay += 0.2f;
                }
            }
            if (isQuick && GS.HasKey(entry, "bid"))
            {
                seat.userInfo.Made = GS.checkINTParseAndGetValue(entry, "handWon", 0);
                seat.PlayerBidResult(GS.checkINTParseAndGetValue(entry, "bid", 0), false);
            }
        }

        if (!isQuick)
        {
            yield return Wait.Realtime(0.2 * ownDealt);
            ArrangeUserCards(false);
            UserSeeCard();
        }
        else
        {
            ArrangeUserCards(true);
        }

        if (isQuick || UserCards.Count > 5)
        {
            if (deckCardRef[4] != null) deckCardRef[4]!.Scale = Vector2.Zero;
        }
        else
        {
            Invoke(nameof(ShowBiding), 2f, ShowBiding);
        }

        if (isTrumpOrBidSelection)
        {
            if (backBtn != null) backBtn.Interactable = true;
            yield break;
        }
        if (!isQuick)
        {
            yield return Wait.Frame();
            SetPosition(true);
        }
        if (ScoreCard != null)
        {
            ScoreCard.SetActive(true);
            if (scoreCardRef != null) Tweens.MoveLocal(ScoreCard, scoreCardRef.LocalPosition, 0.3f).SetEase(Ease.InExpo);
        }
        if (backBtn != null) backBtn.Interactable = true;
    }

    public void ShowBiding()
    {
        CancelInvoke(nameof(ShowBiding));
        if (deckCardRef[4] != null) deckCardRef[4]!.Scale = Vector2.Zero;
        ShowWaiting("Bid Selecting.");
    }

    // ---- layout -------------------------------------------------------------------------------

    /// <summary>The fan's spacing for n cards: 50 at 8, 5 more per card fewer, 3 less per card more.</summary>
    public static float FanSpacing(int n) => n <= 8 ? 50 + 5 * (8 - n) : 50 - 3 * (n - 8);

    /// <summary>Lays the hand out as a fan centred on the hand anchor, face up.</summary>
    public void ArrangeUserCards(bool isQuick)
    {
        int n = UserCards.Count;
        if (n == 0) return;
        float y = userCardRef[0]?.LocalPosition.Y ?? 0;
        float s = FanSpacing(n);
        for (int i = 0; i < n; i++)
        {
            var cell = UserCards[i];
            if (cell.Node.IsDestroyed) continue;
            var target = new Vector2((i - (n - 1) / 2f) * s, y);
            cell.ShowFace(false);
            cell.cardinitY = y;
            cell.Node.SetAsLastSibling();
            Tweens.CancelAll(cell.Node);
            cell.isCardUp = false;
            if (isQuick) cell.Node.LocalPosition = target;
            else Tweens.MoveLocal(cell.Node, target, 0.3f);
        }
    }

    /// <summary>Sorts the hand (with <paramref name="isSort"/>) and lays it out at a spacing of 50.</summary>
    public void SetPosition(bool isSort)
    {
        if (isSort) OnlineRank.SortInHandOrder(UserCards, c => c._card);
        int n = UserCards.Count;
        for (int i = 0; i < n; i++)
        {
            var cell = UserCards[i];
            if (cell.Node.IsDestroyed) continue;
            cell.Node.SetAsLastSibling();
            bool last = i == n - 1;
            Tweens.MoveLocal(cell.Node, new Vector2((i - (n - 1) / 2f) * 50, cell.cardinitY), 0.6f).OnComplete(() => onCompleteCardAnim(last));
        }
    }

    public void onCompleteCardAnim(bool isLast) { }

    /// <summary>Turns the hand face up unless it already is.</summary>
    public void UserSeeCard()
    {
        if (UserCards.Count > 0 && UserCards[0].isFaceUp) return;
        foreach (var cell in UserCards)
        {
            if (cell.Node.IsDestroyed) continue;
            var c = cell;
            Tweens.Scale(c.Node, new Vector2(0, 1), 0.1f).OnComplete(() => ShowCardWithImage(c));
        }
        UpdateUserCards();
    }

    public void ShowCardWithImage(CardCell cell)
    {
        if (cell.Node.IsDestroyed) return;
        cell.ShowFace();
        Tweens.Scale(cell.Node, Vector2.One, 0.025f);
    }

    // ---- playable cards and the turn ----------------------------------------------------------

    /// <summary>
    /// Which own cards may be played now: on the own turn a hand that can follow the led suit must;
    /// a hand out of the suit led that asked for the trump on this trick must play a trump once it
    /// is shown, when it holds one; the chooser of a trump still hidden leads another suit while it
    /// holds one.
    /// </summary>
    public void UpdateUserCards()
    {
        bool follow = false;
        if (FourDeckCardList.Count > 0)
        {
            var led = FourDeckCardList[0];
            follow = UserCards.Any(c => c._card.card_type == led.card_type);
            // one request per trick, whatever the answer: a refusal offers the turn again, and asking
            // again would only be refused again
            if (!follow && isMyTurn && !TrumpCounts && Info.tableName == "28Cards" && !ReferenceEquals(revealAskedIn, FourDeckCardList))
                AskForTrump();
        }
        var ledType = FourDeckCardList.Count > 0 ? FourDeckCardList[0].card_type : CardType.f;
        var only = isMyTurn && !follow ? SuitTheRulesAsk() : null;
        foreach (var cell in UserCards)
        {
            cell.SetPlayable(true);
            if (!isMyTurn) continue;
            if (follow)
            {
                if (cell._card.card_type != ledType) cell.SetPlayable(false);
            }
            else if (only != null)
            {
                if ((cell._card.card_type == only.Value.suit) != only.Value.of) cell.SetPlayable(false);
            }
            else
            {
                var own = LocalSeat;
                if (own != null && isOnlySpade(own.userInfo.player_cards)) break;
            }
        }
    }

    /// <summary>
    /// What the server asks of a hand that does not follow the suit led, as a suit the cards must be
    /// of (<c>of</c> true) or must not be of (false); null when any card goes. A hand that asked for the
    /// trump on this trick and holds a trump plays one once it is shown; the trump's own chooser does
    /// not lead its suit while it is hidden unless holding nothing else.
    /// </summary>
    private (CardType suit, bool of)? SuitTheRulesAsk()
    {
        if (FourDeckCardList.Count == 0)
        {
            if (OwnHiddenTrump is { } own && UserCards.Any(c => c._card.card_type != own)) return (own, false);
            return null;
        }
        if (AskedTrumpShown && UserCards.Any(c => c._card.card_type == HukamCardType)) return (HukamCardType, true);
        return null;
    }

    /// <summary>The local player asked for the trump on the current trick.</summary>
    public bool RevealAsked => FourDeckCardList.Count > 0 && ReferenceEquals(revealAskedIn, FourDeckCardList);

    /// <summary>The local player asked for the trump on the current trick and it has been shown.</summary>
    public bool AskedTrumpShown => TrumpCounts && RevealAsked;

    /// <summary>The trump suit the local player chose while it is still hidden, else null.</summary>
    public CardType? OwnHiddenTrump =>
        TrumpCounts ? null
        : Info.tableName == "28Cards" ? (ownTrumpAside && hukamCardCell is { Node.IsDestroyed: false } aside ? aside._card.card_type : null)
        : ownTrumpChosen && Info.trumpcard.Length > 0 ? SuitOfTrump(Info.trumpcard) : null;

    /// <summary>"29": the local player chose the trump of this round.</summary>
    public bool ownTrumpChosen;

    /// <summary>Asks the server to show the trump, remembering the trick it was asked in.</summary>
    public void AskForTrump()
    {
        revealAskedIn = FourDeckCardList;
        Gs.SocketHandler_OnSocketEmit("openTrump", new JsonObject());
    }

    /// <summary>The trick in which the own turn last asked the server to show the trump.</summary>
    private List<CARD>? revealAskedIn;

    /// <summary>The local "28" chooser cannot follow the suit led while the own trump card is still set aside.</summary>
    private bool RevealBringsOwnTrumpBack =>
        ownTrumpAside && !isHukamOpen && Info.tableName == "28Cards" && FourDeckCardList.Count > 0
        && !UserCards.Any(c => c._card.card_type == FourDeckCardList[0].card_type);

    /// <summary>True when no card of the list is of suit l, c or f (an empty list too).</summary>
    public static bool isOnlySpade(List<CARD> cards) =>
        !cards.Any(c => c.card_type is CardType.l or CardType.c or CardType.f);

    /// <summary>A seat's play turn: its ring starts; on the own turn the hand opens for a play.</summary>
    public void PlayerTurn(int si, float turnTime, bool trupSelection, bool isOpenTrump)
    {
        RaiseTimerStart("", 1);
        if (backBtn != null) backBtn.Interactable = true;
        HideWaiting();
        isDistribution = false;
        foreach (var p in playersData) p.isTurn = false;
        var seat = SeatOf(si);
        if (seat == null) return;
        seat.isTurn = true;
        float total = Gs._config?.TTS ?? 0;
        seat.totalTime = (int)total;
        seat.startTimeVal = (int)(total - turnTime);
        RaiseTimerStart(seat._player._id, turnTime);
        if (!seat.isLocalUser)
        {
            isMyTurn = false;
            return;
        }
        if (Info.tableName == "29Cards" && isOpenTrump) OpenTrumpQuestion();
        isMyTurn = true;
        UpdateUserCards();
        Gs.PlaySFX(1);
        // the last card plays itself, unless the own set-aside trump card is about to come back to the
        // hand (the reveal just asked for): it may be the one card that must follow the suit led
        if (UserCards.Count == 1 && !RevealBringsOwnTrumpBack) UserCards[0].ThrowCard();
        else if (Gs.isVibrate) Runtime.Services.Haptics.Vibrate();
    }

    // ---- the play request ---------------------------------------------------------------------

    /// <summary>
    /// A card gesture: while a "28" trump is being chosen it picks the trump card; otherwise the play
    /// goes to the server and the table takes no input until the answer or 3 s.
    /// </summary>
    public void UserPickThrowCard(string cardName)
    {
        var info = Info;
        if (info.trumpcard.Length == 0 && info._varient == Varient.normal && info.tableName == "28Cards")
        {
            SelectTrumpCard(cardName);
            return;
        }
        if (gameEventSystem != null) gameEventSystem.Interactable = false;
        Gs.SocketHandler_OnSocketEmit("throwCard", new JsonObject { ["card"] = cardName });
        Invoke(nameof(ReEnableEvents), ThrowLockSeconds, ReEnableEvents);
    }

    /// <summary>Ends the input lock of a play request.</summary>
    public void ReEnableEvents()
    {
        if (gameEventSystem != null) gameEventSystem.Interactable = true;
        CancelInvoke(nameof(ReEnableEvents));
    }

    /// <summary>The "28" trump pick: the chosen card goes to the server as the trump.</summary>
    public void SelectTrumpCard(string cardName)
    {
        isMyTurn = false;
        Gs.SocketHandler_OnSocketEmit("selectedTrump", new JsonObject { ["trumpcard"] = cardName });
        HideWaiting();
    }
}
