namespace Ostrevo.Practice.Rules;

/// <summary>Where a practice game stands; each step of <see cref="PracticeGame"/> moves it on.</summary>
public enum PracticePhase
{
    /// <summary>Created; <see cref="PracticeGame.StartRound"/> deals the first round.</summary>
    NotStarted,
    /// <summary>Seat <see cref="PracticeGame.CurrentTurn"/> is to bid.</summary>
    Bidding,
    /// <summary>Seat <see cref="PracticeGame.CurrentTurn"/> is to play a card.</summary>
    Playing,
    /// <summary>Four cards lie on the table; <see cref="PracticeGame.CollectTrick"/> gives the trick to its winner.</summary>
    TrickComplete,
    /// <summary>The thirteenth trick is collected; <see cref="PracticeGame.ScoreRound"/> scores the round.</summary>
    RoundOver,
    /// <summary>Scored and the game goes on; <see cref="PracticeGame.StartRound"/> deals the next round.</summary>
    RoundScored,
    /// <summary>Scored and a total has reached a limit.</summary>
    GameOver,
}

/// <summary>One card played: who played it, whether it broke spades, and who is winning the trick now.</summary>
public readonly record struct TrickPlay(CARD Card, int Seat, bool BrokeSpades, bool TrickComplete, int Winner);

/// <summary>A trick given to its winner, who leads next; RoundComplete after the thirteenth.</summary>
public readonly record struct TrickCollected(int Winner, bool RoundComplete);

/// <summary>
/// One practice game against robots, as a sequence of steps the table screens drive and animate:
/// <c>StartRound</c> (shuffle, deal, dealer) → four bids (<c>UserChooseBid</c>/<c>RecordBid</c> for the
/// player, <c>RobotBidSelectionCalculation</c> for a robot) → 13 × (four <c>PlayCard</c>, then
/// <c>CollectTrick</c>) → <c>ScoreRound</c> → next <c>StartRound</c> or the game end.
/// Seat 0 is the player; play goes 0 → 1 → 2 → 3 → 0; seat s partners seat (s + 2) mod 4 except in solo.
/// All chance comes from the <see cref="Random"/> given at creation; no engine types are used.
/// </summary>
public sealed class PracticeGame
{
    private static readonly CARD[] Prototypes = [.. PracticeRules.DeckNames.Select(n => new CARD(n))];

    private readonly Random _random;
    private readonly int[] _deck;
    private readonly P_RobotMove _robomove;

    /// <summary>The game's own copy of its variant and limits.</summary>
    public PracticeSettings Settings { get; }
    public Varient _varient => Settings._varient;
    public bool IsSolo => Settings.IsSolo;

    /// <summary>Every seat's round data (index = seat): score row, hand in hand order, bid flags.</summary>
    public List<TableUserData> PlayersData { get; private set; }
    /// <summary>The round's dealer, drawn anew every round; -1 before the first deal.</summary>
    public int Dealer { get; private set; } = -1;
    /// <summary>The seat that bids first and leads the first trick; after each trick, its winner, who leads next.</summary>
    public int First_Turn { get; private set; }
    /// <summary>The current trick in play order; its one card with <c>isHigh</c> is winning so far.</summary>
    public List<CARD> FourDeckCardList { get; private set; } = [];
    /// <summary>A spade has been played in this deal.</summary>
    public bool isSpadesBroken { get; internal set; }
    /// <summary>Number of the current round, 1 for the first.</summary>
    public int _Round { get; private set; }
    /// <summary>The seat to bid or to play next.</summary>
    public int CurrentTurn { get; private set; }
    public PracticePhase Phase { get; private set; } = PracticePhase.NotStarted;
    /// <summary>Bids made in this deal (0 to 4).</summary>
    public int BidsMade { get; private set; }
    /// <summary>Tricks collected in this deal (0 to 13).</summary>
    public int TricksPlayed { get; private set; }

    public PracticeGame(PracticeSettings settings, Random random)
    {
        Settings = settings;
        _random = random;
        _robomove = new P_RobotMove(random);
        _deck = [.. Enumerable.Range(0, PracticeRules.DeckSize)];
        PlayersData = NewSeats(null);
    }

    public bool IsGameOver => Phase == PracticePhase.GameOver;

    // ---- round start ----------------------------------------------------------------------

    /// <summary>
    /// Starts a round: fresh seat records (after round 1 they carry only TotalBags and TotalPoints),
    /// shuffle and deal, a random dealer; <see cref="First_Turn"/> = dealer + 1 bids first.
    /// </summary>
    public void StartRound()
    {
        if (Phase is not (PracticePhase.NotStarted or PracticePhase.RoundScored))
            throw new InvalidOperationException($"a round cannot start while {Phase}");
        PlayersData = NewSeats(Phase == PracticePhase.NotStarted ? null : PlayersData);
        _Round++;
        CardassignToPlayer();
        Dealer = _random.Next(PracticeRules.Seats);
        First_Turn = (Dealer + 1) % PracticeRules.Seats;
        CurrentTurn = First_Turn;
        FourDeckCardList = [];
        BidsMade = 0;
        TricksPlayed = 0;
        Phase = PracticePhase.Bidding;
    }

    private static List<TableUserData> NewSeats(List<TableUserData>? previous)
    {
        var list = new List<TableUserData>(PracticeRules.Seats);
        for (int s = 0; s < PracticeRules.Seats; s++)
            list.Add(previous == null ? new TableUserData() : new TableUserData(previous[s].handDetail));
        return list;
    }

    /// <summary>Shuffles the deck and gives 13 cards to each seat (the first 13 to seat 3, the last 13 to seat 0), each hand sorted.</summary>
    public void CardassignToPlayer()
    {
        isSpadesBroken = false;
        for (int i = _deck.Length - 1; i > 0; i--)
        {
            int j = _random.Next(i + 1);
            (_deck[i], _deck[j]) = (_deck[j], _deck[i]);
        }
        for (int s = 0; s < PracticeRules.Seats; s++) PlayersData[s].player_cards.Clear();
        for (int i = 0; i < _deck.Length; i++)
        {
            var p = Prototypes[_deck[i]];
            int seat = PracticeRules.Seats - 1 - i / PracticeRules.HandSize;
            PlayersData[seat].player_cards.Add(new CARD { card_name = p.card_name, card_value = p.card_value, card_type = p.card_type });
        }
        foreach (var p in PlayersData) PracticeRules.SortCardList(p.player_cards);
    }

    // ---- bidding --------------------------------------------------------------------------

    /// <summary>
    /// The player's bid step (seat 0 must be to bid). Marks the step begun and returns the buttons that
    /// may be pressed; when the variant makes the bid itself (<see cref="PlayerBidOptions.ForcedBid"/>)
    /// that bid is recorded here and the turn has moved on.
    /// </summary>
    public PlayerBidOptions UserChooseBid()
    {
        RequireTurn(PracticePhase.Bidding, 0);
        PlayersData[0].bid_decide = true;
        var options = BidOptions(0);
        if (options.ForcedBid is int forced) Bid(0, forced, false);
        return options;
    }

    /// <summary>The bids the player's rules would allow at <paramref name="seat"/> now, without side effects.</summary>
    public PlayerBidOptions BidOptions(int seat) => PracticeBidding.BidOptions(_varient, PlayersData, seat);

    /// <summary>
    /// Records the bid of the seat to bid. The player's bid must be one the variant allows; blind nil
    /// (bid 0) only where offered. Throws on a bid out of turn or not allowed, leaving the state unchanged.
    /// </summary>
    public void RecordBid(int seat, int bid, bool blindNil = false)
    {
        RequireTurn(PracticePhase.Bidding, seat);
        ArgumentOutOfRangeException.ThrowIfNegative(bid);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bid, PracticeRules.MaxBid);
        if (blindNil && (seat != 0 || bid != 0 || !BidOptions(0).BlindNilOffered))
            throw new ArgumentException("blind nil is a bid of 0 by the player in classic", nameof(blindNil));
        if (seat == 0 && !blindNil && !BidOptions(0).IsAllowed(bid))
            throw new ArgumentException($"bid {bid} is not allowed", nameof(bid));
        Bid(seat, bid, blindNil);
    }

    /// <summary>A robot's bid step for the seat to bid: evaluates, records and returns its bid (0 to 13).</summary>
    public int RobotBidSelectionCalculation(int seat)
    {
        RequireTurn(PracticePhase.Bidding, seat);
        PlayersData[seat].bid_decide = true;
        int bid = PracticeBidding.RobotBidSelectionCalculation(_varient, PlayersData, seat, _random);
        Bid(seat, bid, false);
        return bid;
    }

    /// <summary>The robots' estimate of the tricks seat <paramref name="seat"/>'s hand will take (fresh draws each call).</summary>
    public int BidSelectionNormal(int seat) => PracticeBidding.BidSelectionNormal(PlayersData[seat].player_cards, _random);

    private void Bid(int seat, int bid, bool blindNil)
    {
        var p = PlayersData[seat];
        p.bid_decide = true;
        p.isBidnil = blindNil;
        p.handDetail.Bid = bid;
        BidsMade++;
        if (BidsMade == PracticeRules.Seats)
        {
            Phase = PracticePhase.Playing;
            CurrentTurn = First_Turn;
        }
        else CurrentTurn = (seat + 1) % PracticeRules.Seats;
    }

    // ---- card play ------------------------------------------------------------------------

    /// <summary>Whether <paramref name="seat"/> may play <paramref name="card"/> into the current trick.</summary>
    public bool IsPlayable(int seat, CARD card) =>
        PracticeRules.IsPlayable(PlayersData[seat].player_cards, card, FourDeckCardList, isSpadesBroken);

    /// <summary>The cards <paramref name="seat"/> may play now, in hand order.</summary>
    public List<CARD> LegalCards(int seat) =>
        PracticeRules.PlayableCards(PlayersData[seat].player_cards, FourDeckCardList, isSpadesBroken);

    /// <summary>The card robot seat <paramref name="seat"/> would play now; always a legal card of its hand.</summary>
    public CARD RobotChooseCard(int seat) => _robomove.RobotChooseCard(this, seat);

    /// <summary>
    /// Plays a card of the seat whose turn it is (matched by name in its hand). Throws, changing nothing,
    /// when it is not that seat's turn or the card is not in its hand or not playable.
    /// </summary>
    public TrickPlay PlayCard(int seat, CARD card)
    {
        RequireTurn(PracticePhase.Playing, seat);
        var hand = PlayersData[seat].player_cards;
        int index = IndexOfCard(hand, card);
        if (index < 0) throw new ArgumentException($"seat {seat} does not hold {card.card_name}", nameof(card));
        var held = hand[index];
        if (!PracticeRules.IsPlayable(hand, held, FourDeckCardList, isSpadesBroken))
            throw new ArgumentException($"{held.card_name} may not be played now", nameof(card));

        bool broke = held.card_type == CardType.k && !isSpadesBroken;
        if (broke) isSpadesBroken = true;
        hand.RemoveAt(index);
        held._deckindex = seat;
        PracticeRules.updateHighCardList(FourDeckCardList, held);
        bool complete = FourDeckCardList.Count == PracticeRules.Seats;
        if (complete) Phase = PracticePhase.TrickComplete;
        else CurrentTurn = (seat + 1) % PracticeRules.Seats;
        return new TrickPlay(held, seat, broke, complete, PracticeRules.HighCard(FourDeckCardList)!._deckindex);
    }

    /// <summary>Gives the full trick to its winner (one more trick made), who leads next; after the 13th the round is over.</summary>
    public TrickCollected CollectTrick()
    {
        if (Phase != PracticePhase.TrickComplete) throw new InvalidOperationException($"no full trick to collect while {Phase}");
        int winner = PracticeRules.HighCard(FourDeckCardList)!._deckindex;
        PlayersData[winner].handDetail.Made++;
        First_Turn = winner;
        CurrentTurn = winner;
        FourDeckCardList = [];
        TricksPlayed++;
        bool done = TricksPlayed == PracticeRules.HandSize;
        Phase = done ? PracticePhase.RoundOver : PracticePhase.Playing;
        return new TrickCollected(winner, done);
    }

    // ---- scoring and game end -------------------------------------------------------------

    /// <summary>Scores the finished round into every seat's row; true when the game is now over.</summary>
    public bool ScoreRound()
    {
        if (Phase != PracticePhase.RoundOver) throw new InvalidOperationException($"no finished round to score while {Phase}");
        if (IsSolo) PracticeScoring.SoloScoreCalculation(PlayersData, Settings._bagAmount);
        else PracticeScoring.NormalScoreCalculation(PlayersData, Settings._bagAmount);
        bool over = isResultDeclared();
        Phase = over ? PracticePhase.GameOver : PracticePhase.RoundScored;
        return over;
    }

    /// <summary>A total has reached the maximum or the minimum (any seat in solo, either team otherwise).</summary>
    public bool isResultDeclared() => PracticeScoring.isResultDeclared(Settings, PlayersData);

    /// <summary>The winning seats of a finished game (a team's two seats, or one seat in solo); empty on a shared top total or while the game goes on.</summary>
    public IReadOnlyList<int> WinningSeats() => PracticeScoring.WinningSeats(Settings, PlayersData);

    private static int IndexOfCard(List<CARD> hand, CARD card)
    {
        for (int i = 0; i < hand.Count; i++)
            if (ReferenceEquals(hand[i], card) || hand[i].card_name == card.card_name) return i;
        return -1;
    }

    private void RequireTurn(PracticePhase phase, int seat)
    {
        if (Phase != phase) throw new InvalidOperationException($"not {phase} but {Phase}");
        if (seat != CurrentTurn) throw new InvalidOperationException($"seat {CurrentTurn} is to act, not seat {seat}");
    }
}
