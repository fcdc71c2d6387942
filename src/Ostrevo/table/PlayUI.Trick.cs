using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Table;

// Card play as the server confirms it: the played card goes to its seat's play spot, the trick's
// winning card is shaded, a won trick flies to its winner, and the score card shows both
// partnerships' bids and points.
public sealed partial class PlayUI
{
    public const string HighShade = "FFFFAAFF";
    public const string InvalidCard = "Invalid card!";

    /// <summary>The cards of the current trick in play order.</summary>
    public List<CARD> FourDeckCardList = new();
    /// <summary>Their views, in the same order.</summary>
    public List<CardCell> _4DeckCardlist = new();
    /// <summary>The trump suit as last set; a trick is judged with it.</summary>
    public CardType HukamCardType = CardType.k;
    public bool isSpadesBroken;
    public bool isHukamOpen;
    public string hukumCard = "";
    public int highestBid;
    public Node? DeckcardParent;
    public Node? HukamObj, centerRoundPointObj;
    public Text? highestBidTxt, normalRoundTxt;
    public Text? TeamA, TeamB, TeamALbl, TeamBLbl;

    private Vector2 SpotWorld(int position) => deckCardRef[position is >= 0 and <= 3 ? position : 0]?.Position ?? DeckWorld;
    private float SpotRotation(int position) => deckCardRef[position is >= 0 and <= 3 ? position : 0]?.WorldRotation ?? 0;

    /// <summary>The server confirmed the own play: the card leaves the hand for play spot 0.</summary>
    public void UserThrowCard(SPlayer seat, string cardName)
    {
        isMyTurn = false;
        var cell = UserCards.FirstOrDefault(c => c._card.card_name == cardName);
        if (cell == null)
        {
            Gs.ShowToastMsg(InvalidCard, 2);
            return;
        }
        cell.isAbleToclick = false;
        cell.isCardUp = false;
        if (cell._card.card_type == CardType.k && !isSpadesBroken) isSpadesBroken = true;
        else cell.PlayClip(1);
        UserCards.Remove(cell);
        seat.userInfo.player_cards.RemoveAll(c => c.card_name == cardName);

        Tweens.CancelAll(cell.Node);
        cell.Node.SetParent(DeckcardParent ?? Node, true);
        var spot = deckCardRef[0];
        Tweens.Rotate(cell.Node, spot?.Rotation ?? 0, 0.6f);
        Tweens.Move(cell.Node, SpotWorld(0), 0.6f).SetEase(Ease.OutExpo);
        Tweens.Scale(cell.Node, 0.8f, 0.4f).SetEase(Ease.OutBounce);

        UpdateUserCards();
        ArrangeUserCards(false);
        AddCardIn4Card(seat, cell);
        SetHighCardShadow(false);
        RaiseTimerStart("", 1);
    }

    /// <summary>Another seat played: its card flies from the seat to the seat's play spot.</summary>
    public void OppPlayerThrowCard(SPlayer seat, string cardName)
    {
        var card = MakeTableCard(cardName, "throwCard");
        if (card == null)
        {
            RaiseTimerStart("", 1);
            return;
        }
        seat.userInfo.player_cards.RemoveAll(c => c.card_name == cardName);
        var cell = card;
        cell.Node.Position = seat.Node.Position;
        cell.PlayClip(1);
        cell.ShowFace();
        int p = seat.posSeatIndex;
        Tweens.Move(cell.Node, SpotWorld(p), 0.5f).SetEase(Ease.OutExpo);
        Tweens.Scale(cell.Node, 0.7f, 0.5f).SetEase(Ease.OutBounce);
        Tweens.Rotate(cell.Node, SpotRotation(p), 0.5f);
        AddCardIn4Card(seat, cell);
        SetHighCardShadow(false);
        RaiseTimerStart("", 1);
    }

    /// <summary>A card already on the table when the table is restored: placed at once, no sound.</summary>
    public void DirectShowDeckCard(SPlayer seat, string cardName)
    {
        var cell = MakeTableCard(cardName, "table restore");
        if (cell == null) return;
        int p = seat.isLocalUser ? 0 : seat.posSeatIndex;
        cell.Node.Position = SpotWorld(p);
        cell.Node.Rotation = SpotRotation(p);
        cell.Node.Scale = new Vector2(0.75f, 0.75f);
        cell.ShowFace();
        AddCardIn4Card(seat, cell);
    }

    /// <summary>A view of a deck card for the table, not clickable; null (with a log line) for a name the deck lacks.</summary>
    private CardCell? MakeTableCard(string cardName, string what)
    {
        var card = Gs.getCardFromDeck(cardName);
        if (card == null)
        {
            Runtime.Services.Log.Warning(what + ": card \"" + cardName + "\" is not in the deck; not shown");
            return null;
        }
        var cell = CardPrefeb.Instantiate<CardCell>(DeckcardParent ?? Node);
        cell.isAbleToclick = false;
        cell.Enabled = false;
        // a card of the trick is its own record, so the trick's flags never touch the deck's
        cell.Bind(new CARD(card.card_name, card.card_sprite));
        return cell;
    }

    /// <summary>Records a played card in the trick and decides whether it is now the winning one.</summary>
    public void AddCardIn4Card(SPlayer seat, CardCell cell)
    {
        cell._card._deckindex = seat.posSeatIndex;
        updateHighCardList(cell._card);
        _4DeckCardlist.Add(cell);
    }

    /// <summary>
    /// The trick's winning card by the rules the server decides it with: the online rank within a
    /// suit, and the trump's suit beating the led suit only for cards played once the trump is shown.
    /// </summary>
    public void updateHighCardList(CARD card) => OnlineRank.AddToTrick(FourDeckCardList, card, TrumpCounts ? HukamCardType : null);

    /// <summary>The trump is shown, so a card of its suit now beats the led suit.</summary>
    public bool TrumpCounts => Info.trumpOpen || isHukamOpen;

    /// <summary>The winning card of the trick is tinted light yellow, the others white.</summary>
    public void SetHighCardShadow(bool flag)
    {
        var high = GS.HexToColor(HighShade);
        foreach (var c in _4DeckCardlist)
            if (!c.Node.IsDestroyed) c.card_Img.Color = c._card.isHigh ? high : Color.White;
    }

    /// <summary>
    /// A won trick: the score card updates, the cards fly to the winner and vanish after 1 s. Runs as
    /// a routine of the global state, so plays that arrive meanwhile start a new trick.
    /// </summary>
    public IEnumerator PlayerHandWon(JsonObject? data)
    {
        if (spectatorObj is not { Active: true } && backBtn != null) backBtn.Interactable = false;
        var winner = SeatOf(GS.checkINTParseAndGetValue(data, "si", 0));
        setScoreCardViewDetails(data, true);
        var kept = _4DeckCardlist;
        TrickTaken?.Invoke(GS.checkINTParseAndGetValue(data, "si", 0), kept);
        FourDeckCardList = new List<CARD>();
        _4DeckCardlist = new List<CardCell>();
        // with no seat to receive them the cards gather in the middle of the table
        var target = winner != null ? winner.Node.Position : DeckWorld;
        float delay = 0;
        foreach (var cell in kept)
        {
            if (cell.Node.IsDestroyed) continue;
            Tweens.CancelAll(cell.Node);
            Tweens.Move(cell.Node, target, 0.3f).SetDelay(delay);
            Tweens.Scale(cell.Node, 0.3f, 0.2f).SetDelay(delay);
            delay += 0.05f;
        }
        if (winner != null)
        {
            winner.userInfo.Made++;
            winner.UpdateBidUI();
            if (winner.isLocalUser) PlayVoiceSFX(1);
        }
        yield return Wait.Realtime(1);
        ClearTableCards(kept);
    }

    /// <summary>A diagnostic: a trick is about to be collected, with the winner's seat index and the trick's views as shown.</summary>
    public event Action<int, IReadOnlyList<CardCell>>? TrickTaken;

    public void ClearTableCards(List<CardCell> cells)
    {
        foreach (var c in cells) c.Node.Destroy();
        cells.Clear();
    }

    // ---- the score card -----------------------------------------------------------------------

    /// <summary>The text of one partnership entry: "bid / points" on a "29" table, points alone otherwise.</summary>
    private static string EntryText(JsonNode? entry, bool withBid)
    {
        int points = GS.checkINTParseAndGetValue(entry, "points", 0);
        if (!withBid) return points.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return GS.checkINTParseAndGetValue(entry, "bid", 0).ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " / " + points.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Both partnerships' entries of "userPoint", or null when it is not a list of two.</summary>
    private static (JsonNode? A, JsonNode? B)? Partnerships(JsonArray? points)
    {
        if (points == null || points.Count < 2) return null;
        return (points[0], points[1]);
    }

    /// <summary>The score card during play from the "userPoint" of <paramref name="data"/>.</summary>
    public void setScoreCardViewDetails(JsonNode? data, bool isQuick)
    {
        var points = GS.GetJsonArray(data, "userPoint");
        Remember(points);
        FollowBidOfScoreCard(points);
        var pair = Partnerships(points);
        bool withBid = Info.tableName == "29Cards";
        if (spectatorObj is { Active: true })
        {
            SetLabels("Team A", "Team B");
            if (pair is { } p)
            {
                SetTeams(EntryText(p.A, withBid), EntryText(p.B, withBid));
                ScoreCard?.SetActive(true);
            }
            else if (points != null) Runtime.Services.Log.Warning("score card: \"userPoint\" does not hold two entries");
        }
        else
        {
            SetLabels("We", "Them");
            var own = LocalSeat;
            if (own != null && pair is { } p)
            {
                bool odd = own._player.si % 2 == 1;
                SetTeams(EntryText(odd ? p.B : p.A, withBid), EntryText(odd ? p.A : p.B, withBid));
                ScoreCard?.SetActive(true);
            }
            else if (points != null && pair == null) Runtime.Services.Log.Warning("score card: \"userPoint\" does not hold two entries");
        }
        if (isQuick && ScoreCard != null && scoreCardRef != null) ScoreCard.LocalPosition = scoreCardRef.LocalPosition;
        normalScore?.RefreshScoreCard();
    }

    /// <summary>A round is being played: its result has not come yet (the score button then shows the round so far).</summary>
    public bool RoundUnderway => !Info.roudResult;

    /// <summary>The score card of a restored game end: every seat's points and both partnerships' "bid / points".</summary>
    public void setScoreCardDetails(JsonArray? userPoint, int ownSi)
    {
        var points = userPoint ?? new JsonArray();
        Remember(userPoint);
        foreach (var entry in points.ToArray())
        {
            var seat = SeatOf(GS.checkINTParseAndGetValue(entry, "si", 0));
            seat?.UpdateHandData(entry);
        }
        var pair = Partnerships(points);
        if (spectatorObj is { Active: true })
        {
            SetLabels("Team A", "Team B");
            if (pair is { } p) SetTeams(EntryText(p.A, true), EntryText(p.B, true));
        }
        else
        {
            SetLabels("We", "Them");
            if (points.Count != 2 || pair is not { } p)
            {
                ScoreCard?.SetActive(false);
                return;
            }
            var own = LocalSeat;
            if (own != null)
            {
                bool odd = own._player.si % 2 == 1;
                SetTeams(EntryText(odd ? p.B : p.A, true), EntryText(odd ? p.A : p.B, true));
            }
        }
        if (ScoreCard == null) return;
        ScoreCard.SetActive(true);
        if (scoreCardRef != null) ScoreCard.Position = scoreCardRef.Position;
    }

    /// <summary>The round's partnership entries last received ("userPoint"), for the score button; null before any.</summary>
    public JsonArray? LastUserPoint;
    /// <summary>The last round's two result entries ("roundPoints"), for the score button; null before any.</summary>
    public JsonArray? LastRoundPoints;

    private void Remember(JsonArray? userPoint)
    {
        if (userPoint is { Count: 2 }) LastUserPoint = (JsonArray)userPoint.DeepClone();
    }

    private void SetLabels(string a, string b)
    {
        if (TeamALbl != null) TeamALbl.Content = a;
        if (TeamBLbl != null) TeamBLbl.Content = b;
    }

    private void SetTeams(string a, string b)
    {
        if (TeamA != null) TeamA.Content = a;
        if (TeamB != null) TeamB.Content = b;
    }
}
