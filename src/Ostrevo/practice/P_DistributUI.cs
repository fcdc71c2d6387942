using System.Collections;
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Practice;

/// <summary>
/// The practice table's deal and turn controller: the dealing animation, the face-up ripple, the turn
/// cycle that hands every turn to the player or a robot with its waits, and the tricks on the table
/// (throws, the winning card's shade, the collection to the winner). The rules are the game's
/// (<see cref="PracticeGame"/>); this class calls them and animates what they decide.
/// Routines wait in real time; the dealing steps (every 0.05 s) and the trick collection (0.5 s) are
/// timed calls on game time.
/// </summary>
public sealed class P_DistributUI : Single<P_DistributUI>
{
    public const float DealStepSeconds = 0.05f;
    public const float CollectSeconds = 0.5f;
    public const string HighShade = "FFFFAAFF";

    public P_PlayUI Table = null!;
    public Prefab CardPrefeb = null!;
    /// <summary>The 13 slots of the player's fan, left to right.</summary>
    public Node[] userCardRef = Array.Empty<Node>();
    /// <summary>Where each seat's played card lands (position and rotation).</summary>
    public Node[] deckCardRef = Array.Empty<Node>();
    /// <summary>[0] the deck; [1 + s] the place of seat s, where its dealt and collected cards fly.</summary>
    public Node[] backCardRef = Array.Empty<Node>();
    public Node UserCardParent = null!, DeckcardParent = null!, TempCardParent = null!;
    public Node?[] glowimages = new Node?[P_PlayUI.Seats];
    public Node?[] deckCard = new Node?[3];

    public List<P_CardCell> UserCards = new();
    public List<P_CardCell> _4DeckCardlist = new();
    /// <summary>From the start of the dealing until the first turn of the trick play (bidding included).</summary>
    public bool isDistribution;
    public int _first;
    public int card_no;
    public int totalcard_dist;

    private PracticeGame Game => Table.Game;
    public int First_Turn => Game.First_Turn;
    public List<CARD> FourDeckCardList => Game.FourDeckCardList;
    public bool isSpadesBroken => Game.isSpadesBroken;

    // ---- dealing ----------------------------------------------------------------------------

    /// <summary>Starts the dealing routine of the round the game has just dealt.</summary>
    public void StartCardDistribution() => StartCoroutine(DealRoutine());

    private IEnumerator DealRoutine()
    {
        yield return Wait.Realtime(1);
        isDistribution = true;
        if (Game._Round == 1)
        {
            Table.SetTableInfo();
            yield return Wait.Realtime(0.3);
        }
        _first = First_Turn;
        card_no = 0;
        totalcard_dist = 0;
        UserCards = new List<P_CardCell>();
        foreach (var d in deckCard) d?.SetActive(true);
        backCardRef[0].Scale = Vector2.One;
        CardDistributionToPlayer();
    }

    /// <summary>One dealing step: one card (already in the seat's hand) flies from the deck to seat <see cref="_first"/>.</summary>
    public void CardDistributionToPlayer()
    {
        if (totalcard_dist >= PracticeRules.DeckSize)
        {
            backCardRef[0].Scale = Vector2.Zero;
            Table.BidSelect.InitBidSelectUI();
            return;
        }
        if (totalcard_dist >= 16) deckCard[0]?.SetActive(false);
        if (totalcard_dist >= 31) deckCard[1]?.SetActive(false);
        if (totalcard_dist >= 46) deckCard[2]?.SetActive(false);

        int seat = _first;
        var cell = MakeCard(seat == 0 ? UserCardParent : TempCardParent);
        cell.Node.Position = backCardRef[0].Position;
        if (seat == 0)
        {
            var slot = userCardRef[card_no];
            Tweens.Move(cell.Node, slot.Position, 0.5f).SetEase(Ease.OutExpo);
            Tweens.Rotate(cell.Node, slot.Rotation, 0.5f).SetEase(Ease.OutExpo);
            cell.Bind(Game.PlayersData[0].player_cards[card_no]);
            UserCards.Add(cell);
            card_no++;
        }
        else
        {
            cell.isAbleToclick = false;
            cell.Node.Name = "DealtCard";
            Tweens.Move(cell.Node, backCardRef[seat + 1].Position, 0.5f);
            Tweens.Scale(cell.Node, 0.7f, 0.5f).SetEase(Ease.OutExpo);
            cell.Invoke("Gone", 0.5f, () => cell.Node.Destroy());
        }
        totalcard_dist++;
        _first = (seat + 1) % P_PlayUI.Seats;
        Invoke(nameof(CardDistributionToPlayer), DealStepSeconds, CardDistributionToPlayer);
        if (GS.Inst.isSound && (_first == 0 || _first == 3)) cell.PlaySound(P_CardCell.DealClip);
    }

    /// <summary>Turns the player's cards face up one after another along the fan.</summary>
    public void UserSeeCard() => StartCoroutine(SeeCardRoutine());

    private IEnumerator SeeCardRoutine()
    {
        foreach (var cell in UserCards.ToArray())
        {
            if (cell.Node.IsDestroyed) continue;
            cell.cardinitY = cell.Node.LocalPosition.Y;
            yield return Wait.Realtime(0.025);
            if (cell.Node.IsDestroyed) continue;
            Tweens.Scale(cell.Node, new Vector2(0, 1), 0.05f).OnComplete(() => ShowCardWithImage(cell));
        }
    }

    /// <summary>The flip's second half: the face picture, back to full width.</summary>
    public void ShowCardWithImage(P_CardCell cell)
    {
        cell.ShowFace();
        Tweens.Scale(cell.Node, Vector2.One, 0.025f);
    }

    // ---- turn cycle -------------------------------------------------------------------------

    /// <summary>
    /// One turn of the cycle: a full trick is collected, the player is given the turn, or a robot
    /// plays. <paramref name="id"/> names the seat expected to act (4 stands for the player); the
    /// game's own turn decides. <paramref name="isWait"/>: the card just played broke spades, so the
    /// badge gets its 2 s first.
    /// </summary>
    public void NextCardThrow(int id, bool isWait) => StartCoroutine(TurnRoutine(isWait));

    private IEnumerator TurnRoutine(bool isWait)
    {
        isDistribution = false;
        if (isWait) yield return Wait.Realtime(2.0);
        if (Game.Phase == PracticePhase.TrickComplete)
        {
            TurnIndicatorObj(5);
            yield return Wait.Realtime(isWait ? 0.5 : Uniform(0.8, 1.2));
            DestroyFourDeckCardWithAnimation();
            yield break;
        }
        if (Game.Phase != PracticePhase.Playing) yield break;
        int seat = Game.CurrentTurn;
        if (seat == 0)
        {
            yield return Wait.Realtime(0.5);
            UpdateUserCards(false);
            TurnIndicatorObj(0);
            var gs = GS.Inst;
            gs.PlaySFX(1);
            if (gs.isVibrate) Runtime.Services.Haptics.Vibrate();
            Table.isMyTurn = true;
            if (UserCards.Count == 1) UserCards[0].ThrowCard();
        }
        else
        {
            TurnIndicatorObj(seat);
            yield return Wait.Realtime(Uniform(0.5, 0.8));
            RobotThrowCard(seat);
        }
    }

    /// <summary>A uniform draw from <paramref name="min"/> to <paramref name="max"/> seconds.</summary>
    public double Uniform(double min, double max) => min + Table.Rng.NextDouble() * (max - min);

    /// <summary>Lights the glow of one seat and hides the others; 5 hides all four.</summary>
    public void TurnIndicatorObj(int seat)
    {
        for (int s = 0; s < glowimages.Length; s++) glowimages[s]?.SetActive(s == seat);
    }

    // ---- the player's cards -----------------------------------------------------------------

    /// <summary>
    /// Which of the player's cards may be played, and their tints. At the player's turn the game's legal
    /// set decides; after a throw (<paramref name="isReset"/>) every card is shown playable again.
    /// </summary>
    public void UpdateUserCards(bool isReset)
    {
        HashSet<string>? legal = isReset ? null : Game.LegalCards(0).Select(c => c.card_name).ToHashSet();
        foreach (var cell in UserCards) cell.SetPlayable(legal == null || legal.Contains(cell._card.card_name));
    }

    /// <summary>Plays the player's card: into the trick, then the fan closes up.</summary>
    public void UserThrowCard(P_CardCell cell)
    {
        TrickPlay play;
        try { play = Game.PlayCard(0, cell._card); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // Not the player's turn or not a legal card: the card stays in the hand.
            Runtime.Log.Warning("practice throw refused: " + e.Message);
            cell.isAbleToclick = true;
            return;
        }
        if (play.BrokeSpades) Table.ShowBrokeAnimation(0.3f);
        else if (GS.Inst.isSound) cell.PlaySound(P_CardCell.ThrowClip);
        UserCards.Remove(cell);
        cell.Node.SetParent(DeckcardParent, true);
        Tweens.Move(cell.Node, deckCardRef[0].Position, 0.6f).SetEase(Ease.OutExpo).OnComplete(ChangeParent);
        Tweens.Rotate(cell.Node, deckCardRef[0].Rotation, 0.6f).SetEase(Ease.OutExpo);
        Tweens.Scale(cell.Node, 0.8f, 0.4f).SetEase(Ease.OutBounce);
        AddDeckCardAndReSibling(cell, 1, play.BrokeSpades);
        RearrangeUserCards();
    }

    /// <summary>The player's thrown card has landed: the rest of the hand is shown playable again.</summary>
    public void ChangeParent() => UpdateUserCards(true);

    /// <summary>Lays the remaining fan out centred on the 13 slots, at once.</summary>
    public void RearrangeUserCards()
    {
        int first = (PracticeRules.HandSize - UserCards.Count) / 2;
        for (int i = 0; i < UserCards.Count; i++)
        {
            var cell = UserCards[i];
            var slot = userCardRef[first + i];
            Tweens.CancelAll(cell.Node);
            cell.Node.Position = slot.Position;
            cell.Node.Rotation = slot.Rotation;
            cell.Node.Scale = Vector2.One;
            cell.cardinitY = cell.Node.LocalPosition.Y;
            if (cell.isCardUp) cell.Node.LocalPosition -= new Vector2(0, cell.cardUpFactor);
        }
    }

    // ---- robots and the trick ---------------------------------------------------------------

    /// <summary>Robot seat <paramref name="id"/> plays the card its rules choose.</summary>
    public void RobotThrowCard(int id)
    {
        var play = Game.PlayCard(id, Game.RobotChooseCard(id));
        var cell = MakeCard(DeckcardParent);
        cell.isAbleToclick = false;
        cell.Node.Position = backCardRef[id + 1].Position;
        cell.Node.Scale = new Vector2(0.5f, 0.5f);
        if (play.BrokeSpades) Table.ShowBrokeAnimation(0.3f);
        else if (GS.Inst.isSound) cell.PlaySound(P_CardCell.ThrowClip);
        cell.Bind(play.Card);
        cell.ShowFace();
        var spot = deckCardRef[id];
        Tweens.Rotate(cell.Node, spot.Rotation, 0.5f);
        Tweens.Move(cell.Node, spot.Position, 0.5f).SetEase(Ease.OutExpo);
        Tweens.Scale(cell.Node, 0.9f, 0.4f).SetEase(Ease.OutBounce);
        AddDeckCardAndReSibling(cell, id + 1, play.BrokeSpades);
    }

    /// <summary>Bottom-to-top drawing order of the trick's cards by seat, by leader and number of cards (2 to 4).</summary>
    private static readonly int[][][] LayerOrder =
    {
        new[] { new[] { 1, 0 }, new[] { 1, 2, 0 }, new[] { 1, 2, 3, 0 } },
        new[] { new[] { 1, 2 }, new[] { 1, 2, 3 }, new[] { 1, 2, 3, 0 } },
        new[] { new[] { 2, 3 }, new[] { 2, 3, 0 }, new[] { 2, 1, 3, 0 } },
        new[] { new[] { 3, 0 }, new[] { 1, 3, 0 }, new[] { 1, 2, 3, 0 } },
    };

    /// <summary>A played card joins the trick: the winner is shaded, the next turn starts, the cards are layered.</summary>
    public void AddDeckCardAndReSibling(P_CardCell cell, int nextTurnId, bool isBroke)
    {
        _4DeckCardlist.Add(cell);
        SetHighCardShadow();
        NextCardThrow(nextTurnId, isBroke);
        int n = _4DeckCardlist.Count;
        if (n < 2 || n > P_PlayUI.Seats) return;
        var order = LayerOrder[First_Turn][n - 2];
        for (int i = 0; i < order.Length; i++)
        {
            var w = _4DeckCardlist.FirstOrDefault(c => c._card._deckindex == order[i]);
            w?.Node.SetSiblingIndex(i);
        }
    }

    /// <summary>The card winning the trick is tinted light yellow, the others white.</summary>
    public void SetHighCardShadow()
    {
        var high = GS.HexToColor(HighShade);
        foreach (var c in _4DeckCardlist) c.card_Img.Color = c._card.isHigh ? high : Color.White;
    }

    /// <summary>A full trick flies to its winner; 0.5 s later it is gone and counted.</summary>
    public void DestroyFourDeckCardWithAnimation()
    {
        var high = PracticeRules.HighCard(FourDeckCardList);
        if (high == null) return;
        var place = backCardRef[high._deckindex + 1].Position;
        foreach (var c in _4DeckCardlist)
        {
            Tweens.Move(c.Node, place, 0.3f);
            Tweens.Scale(c.Node, 0.5f, 0.3f).SetEase(Ease.InExpo);
        }
        Invoke(nameof(DestroyCards), CollectSeconds, DestroyCards);
    }

    /// <summary>The end of the collection: the trick is counted to its winner, who leads next, or the round is scored.</summary>
    public void DestroyCards()
    {
        foreach (var c in _4DeckCardlist) c.Node.Destroy();
        _4DeckCardlist = new List<P_CardCell>();
        var done = Game.CollectTrick();
        Table.BidSelect.ShowBidAndHand(done.Winner, Game.PlayersData[done.Winner]);
        if (done.RoundComplete) Table.Score.ScoreUpdate();
        else NextCardThrow(done.Winner, false);
    }

    private P_CardCell MakeCard(Node parent)
    {
        var cell = CardPrefeb.Instantiate<P_CardCell>(parent);
        cell.Table = Table;
        return cell;
    }
}
