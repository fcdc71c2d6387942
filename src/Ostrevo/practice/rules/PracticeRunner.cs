namespace Ostrevo.Practice.Rules;

/// <summary>A seat played by something other than the built-in robot.</summary>
public interface IPracticeSeatPolicy
{
    /// <summary>
    /// The seat's bid. <paramref name="options"/> are the player's rules applied to that seat; a bid
    /// outside them is refused for seat 0. Return blindNil only with a bid of 0 where it is offered.
    /// </summary>
    (int bid, bool blindNil) ChooseBid(PracticeGame game, int seat, PlayerBidOptions options);

    /// <summary>The card to play; it must be one of <see cref="PracticeGame.LegalCards"/>.</summary>
    CARD ChooseCard(PracticeGame game, int seat);
}

/// <summary>How a game played by the runner ended.</summary>
public sealed record PracticeGameResult(bool Ended, int Rounds, IReadOnlyList<int> WinningSeats, int[] TotalPoints);

/// <summary>Plays whole practice games synchronously, without any waits: for tests and benchmarks.</summary>
public static class PracticeRunner
{
    /// <summary>More rounds than any sound game needs; a game still running after them is reported as not ended.</summary>
    public const int DefaultMaxRounds = 10_000;

    /// <summary>
    /// Plays one game. <paramref name="seats"/> gives a policy per seat (null or a missing entry is the
    /// built-in robot; seat 0 as a robot bids and plays by the robots' rules).
    /// </summary>
    public static PracticeGameResult PlayGame(PracticeSettings settings, Random random,
        IReadOnlyList<IPracticeSeatPolicy?>? seats = null, PracticeObserver? observer = null, int maxRounds = DefaultMaxRounds)
    {
        var game = new PracticeGame(settings, random);
        while (game._Round < maxRounds && !game.IsGameOver)
            PlayRound(game, seats, observer);
        var totals = new int[PracticeRules.Seats];
        for (int s = 0; s < totals.Length; s++) totals[s] = game.PlayersData[s].handDetail.TotalPoints;
        return new PracticeGameResult(game.IsGameOver, game._Round, game.WinningSeats(), totals);
    }

    /// <summary>Plays one round of <paramref name="game"/> from its deal to its score.</summary>
    public static void PlayRound(PracticeGame game, IReadOnlyList<IPracticeSeatPolicy?>? seats = null, PracticeObserver? observer = null)
    {
        game.StartRound();
        observer?.OnRoundDealt(game);
        while (game.Phase == PracticePhase.Bidding)
        {
            int seat = game.CurrentTurn;
            var policy = PolicyAt(seats, seat);
            if (policy == null) game.RobotBidSelectionCalculation(seat);
            else
            {
                var options = seat == 0 ? game.UserChooseBid() : game.BidOptions(seat);
                if (options.ForcedBid is int forced)
                {
                    if (seat != 0) game.RecordBid(seat, forced);
                }
                else
                {
                    var (bid, blind) = policy.ChooseBid(game, seat, options);
                    game.RecordBid(seat, bid, blind);
                }
            }
            observer?.OnBid(game, seat);
        }
        while (game.Phase != PracticePhase.RoundOver)
        {
            while (game.Phase == PracticePhase.Playing)
            {
                int seat = game.CurrentTurn;
                var policy = PolicyAt(seats, seat);
                var card = policy == null ? game.RobotChooseCard(seat) : policy.ChooseCard(game, seat);
                observer?.OnBeforePlay(game, seat, card);
                game.PlayCard(seat, card);
            }
            var trick = game.CollectTrick();
            observer?.OnTrickCollected(game, trick);
        }
        game.ScoreRound();
        observer?.OnRoundScored(game);
    }

    private static IPracticeSeatPolicy? PolicyAt(IReadOnlyList<IPracticeSeatPolicy?>? seats, int seat) =>
        seats != null && seat < seats.Count ? seats[seat] : null;
}
