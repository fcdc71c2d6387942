/*
 * Plays whole practice games from fixed seeds while an observer works out the rules for itself and
 * compares. RuleCheck carries state from one event to the next: the winner predicted before a
 * trick's fourth card is checked when the trick is collected, and the totals saved at scoring are
 * checked at the next deal. Each game therefore needs a new RuleCheck. A separate test requires
 * the robots to beat opponents who play random cards.
 */
namespace Ostrevo.Tests.Practice;

/// <summary>Thousands of seeded whole games, checked against the rules as written independently here.</summary>
public class PracticeGamePropertyTests
{
    public static TheoryData<Varient> Variants => [Varient.normal, Varient.solo, Varient.mirror, Varient.whiz, Varient.suicide];

    private sealed class RuleCheck : PracticeObserver
    {
        private int[] _lastTotals = [0, 0, 0, 0];
        /// <summary>
        /// No seat has this number, so a trick collected before any prediction fails.
        /// </summary>
        private int _expectedWinner = -1;
        public int Rounds, Tricks;

        public override void OnRoundDealt(PracticeGame game)
        {
            var all = game.PlayersData.SelectMany(p => p.player_cards).Select(c => c.card_name).ToList();
            Assert.Equal(52, all.Distinct().Count());
            // Together with the distinct count this rules out both a missing card and a duplicate.
            Assert.Equal(52, all.Count);
            foreach (var p in game.PlayersData)
            {
                Assert.Equal(13, p.player_cards.Count);
                // Multiplying the suit by 100 keeps it above any card value, which ends at 14, so
                // ascending keys mean a hand grouped by suit and rising within each.
                var keys = p.player_cards.Select(c => (int)c.card_type * 100 + c.card_value).ToList();
                Assert.Equal(keys.Order(), keys);
            }
            Assert.Equal((game.Dealer + 1) % 4, game.First_Turn);
            for (int s = 0; s < 4; s++) Assert.Equal(_lastTotals[s], game.PlayersData[s].handDetail.TotalPoints);
        }

        public override void OnBid(PracticeGame game, int seat) =>
            Assert.InRange(game.PlayersData[seat].handDetail.Bid, 0, 13);

        public override void OnBeforePlay(PracticeGame game, int seat, CARD card)
        {
            var hand = game.PlayersData[seat].player_cards;
            var trick = game.FourDeckCardList;
            Assert.Contains(card, hand);
            if (trick.Count == 0)
            {
                // A spade may be led only once spades are broken, or from a hand that holds
                // nothing else.
                if (card.card_type == CardType.k)
                    Assert.True(game.isSpadesBroken || hand.All(c => c.card_type == CardType.k), $"{card} led before spades broke");
            }
            else
            {
                var led = trick[0].card_type;
                // Another suit is allowed only when the hand has no card of the suit led.
                Assert.True(card.card_type == led || hand.All(c => c.card_type != led), $"{card} does not follow {led}");
            }
            // Called before the card is laid, so three cards on the table mean this is the fourth
            // and the winner can be worked out.
            if (trick.Count == 3)
            {
                var cards = trick.Append(card).ToList();
                // One spade is enough to make spades the only suit that can win; otherwise it is
                // the suit led.
                var pool = cards.Any(c => c.card_type == CardType.k) ? CardType.k : cards[0].card_type;
                var best = cards.Where(c => c.card_type == pool).MaxBy(c => c.card_value)!;
                // The position in the trick counts from the seat that led. With seat 2 leading and
                // the last card best, (2 + 3) % 4 gives seat 1.
                _expectedWinner = (game.First_Turn + cards.IndexOf(best)) % 4;
            }
        }

        public override void OnTrickCollected(PracticeGame game, TrickCollected trick)
        {
            Assert.Equal(_expectedWinner, trick.Winner);
            Tricks++;
        }

        public override void OnRoundScored(PracticeGame game)
        {
            Rounds++;
            var p = game.PlayersData;
            Assert.Equal(13, game.TricksPlayed);
            Assert.Equal(13, p.Sum(s => s.handDetail.Made));
            Assert.All(p, s => Assert.Empty(s.player_cards));
            if (!game.IsSolo)
                for (int a = 0; a < 2; a++)
                {
                    // Partners are seats a and a + 2, and their bags, points and totals must be
                    // kept identical.
                    Assert.Equal(Team(p[a]), Team(p[a + 2]));
                    // Exactly one of the two partners must have bid zero.
                    if (game._varient == Varient.suicide)
                        Assert.Equal(1, (p[a].handDetail.Bid == 0 ? 1 : 0) + (p[a + 2].handDetail.Bid == 0 ? 1 : 0));
                }
            _lastTotals = [.. p.Select(s => s.handDetail.TotalPoints)];
        }

        private static (int, int, int, int, int) Team(TableUserData s) =>
            (s.handDetail.RoundBags, s.handDetail.RoundPoints, s.handDetail.BagPenalty, s.handDetail.TotalBags, s.handDetail.TotalPoints);
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Seeded_whole_games_keep_every_rule(Varient v)
    {
        int rounds = 0;
        for (int seed = 0; seed < 800; seed++)
        {
            // The settings, the random player and the game all draw from this one source, so the
            // seed in a failure message is enough to replay the game. An extra draw anywhere
            // changes all that follows.
            var random = new Random(seed * 31 + (int)v);
            var settings = PracticeSettings.FromChoices(v, random.Next(7), random.Next(7), random.Next(9));
            // Every other game seat 0 is a player bound by the bid panel's rules rather than a robot.
            IPracticeSeatPolicy?[]? seats = seed % 2 == 0 ? null : [new SpadeCountRandomPolicy(random)];
            var check = new RuleCheck();

            // The round limit stops a game that would never finish; it then comes back with Ended
            // false and fails below.
            var result = PracticeRunner.PlayGame(settings, random, seats, check, maxRounds: 2000);

            Assert.True(result.Ended, $"seed {seed}: no end after {result.Rounds} rounds");
            Assert.Equal(result.Rounds, check.Rounds);
            Assert.Equal(13 * check.Rounds, check.Tricks);
            rounds += result.Rounds;
        }
        // Each of the 800 games must have played at least one round.
        Assert.True(rounds >= 800);
    }

    [Fact]
    public void Robots_beat_spade_count_bidders_playing_random_cards()
    {
        var random = new Random(77);
        var opponents = new SpadeCountRandomPolicy(random);
        int wins = 0;
        const int games = 400;
        for (int g = 0; g < games; g++)
        {
            // A null seat is played by a robot, so robots hold seats 0 and 2 against seats 1 and
            // 3.
            var result = PracticeRunner.PlayGame(new PracticeSettings(Varient.normal, 100, -100, 10), random, [null, opponents, null, opponents]);
            if (result.WinningSeats.Contains(0)) wins++;
        }
        // The robots need more than 300 wins out of 400.
        Assert.True(wins > games * 0.75, $"robots won {wins} of {games}");
    }
}
