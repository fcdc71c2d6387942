/*
 * Checks the timing of a practice table, from the deal through bids, turns and collected tricks,
 * and what leaving the table cleans up. Each test opens a PracticeTableKit and steps a headless
 * clock, noting when counters in the game or the deal screen change. Times are therefore seen
 * frame by frame, and the checks allow a few frames of slack. The screens are reached through
 * static members such as P_PlayUI.Inst, so the shared collection matters: xUnit doesn't run tests
 * of one collection in parallel.
 */
using Ostrevo.Engine;

namespace Ostrevo.Tests.Practice.Screens;

[Collection(PracticeScreensCollection.Name)]
public class DealAndTurnTests
{
    [Fact]
    public void The_deal_goes_round_from_the_first_bidder_every_0_05_s_after_the_first_rounds_pauses_and_binds_the_sorted_hand()
    {
        using var k = new PracticeTableKit(3);
        k.Open(Varient.normal);
        double opened = k.Host.Clock.RealTime;
        var audio = (FakeAudio)k.F.Services.Audio;
        var dealtTo = new List<int>();
        var dealtAt = new List<double>();
        int seen = 0, lastFirst = k.Dist._first;
        Assert.True(k.StepUntil(() =>
        {
            // One entry is added per step, so two cards dealt within a single step would leave the
            // list short and fail the check below.
            if (k.Dist.totalcard_dist > seen)
            {
                // By now _first has moved on to the next seat, and adding 3 modulo 4 steps back to
                // the one just served: 0 gives 3. An unset _first is recorded as -1, which no
                // expected seat matches.
                dealtTo.Add(lastFirst == -1 ? -1 : (k.Dist._first + 3) % 4);
                dealtAt.Add(k.Host.Clock.RealTime - opened);
                seen = k.Dist.totalcard_dist;
            }
            lastFirst = k.Dist._first;
            return seen == 52;
        }, 10));

        Assert.Equal(Enumerable.Range(0, 52).Select(i => (k.Game.First_Turn + i) % 4), dealtTo);
        // 1 s, then 0.3 s in round 1, then one card every 0.05 s
        Assert.InRange(dealtAt[0], 1.3 - 1e-6, 1.3 + 2 * HeadlessHost.FrameSeconds);
        // There are 51 gaps between 52 cards, so the deal lasts 2.55 s, and the narrow range also
        // catches a delay that builds up card by card.
        Assert.InRange(dealtAt[51] - dealtAt[0], 51 * 0.05 - 0.02, 51 * 0.05 + 0.05);
        Assert.True(k.Dist.isDistribution);
        // That is one sound for every two cards dealt.
        Assert.Equal(26, audio.Played.Count(p => p == P_CardCell.SoundSource + ":" + P_CardCell.DealClip));

        k.Host.Step(0.6);
        var hand = k.Game.PlayersData[0].player_cards;
        Assert.Equal(hand, k.Dist.UserCards.Select(c => c._card));
        // The sort works on a copy, so sorting in place can't make an unsorted hand pass.
        Assert.Equal(PracticeRules.SortCardList([.. hand]), hand);
        Assert.Empty(k.Dist.TempCardParent.Children);
        Assert.Equal(Vector(0), k.Dist.backCardRef[0].Scale);
        // the dealer's tag, and bidding begun by the first bidder
        Assert.Equal(1, k.Table.DealerTag.Count(t => t!.Scale.X == 1));
        Assert.Equal(1f, k.Table.DealerTag[k.Game.Dealer]!.Scale.X);
        Assert.Equal((k.Game.Dealer + 1) % 4, k.Game.First_Turn);
    }

    private static System.Numerics.Vector2 Vector(float v) => new(v, v);

    [Fact]
    public void Later_rounds_deal_1_s_after_continue_without_the_first_rounds_pause()
    {
        using var k = new PracticeTableKit(3);
        k.Open(Varient.normal, 300, -300);
        // The continue button is of use only once the score canvas accepts input, so the wait
        // covers both conditions.
        Assert.True(k.StepUntil(() => k.Score.Resultdeclare && k.Score.scoreCanvas.Interactable || !k.Act(), 400));
        Assert.Equal("ROUND 1", k.Score.roundTxt!.Content);
        k.Host.Click(k.Score.ownContinue!);
        double start = k.Host.Clock.RealTime;
        Assert.False(k.Dist.isDistribution);
        Assert.True(k.StepUntil(() => k.Dist.isDistribution && k.Dist.totalcard_dist == 1, 3));
        // Just the 1 s wait applies here; the extra 0.3 s of round 1 would fall outside this
        // range.
        Assert.InRange(k.Host.Clock.RealTime - start, 1.0 - 1e-6, 1.0 + 2 * HeadlessHost.FrameSeconds);
        Assert.Equal(2, k.Game._Round);
        Assert.All(k.Table.player_bid, t => Assert.Equal("", t!.Content));
    }

    /// <summary>Waits drawn at the top of their ranges, so each has one expected length.</summary>
    private sealed class TopOfRange(int seed) : Random(seed)
    {
        /// <summary>
        /// Random normally stays below 1.0; returning exactly 1.0 turns a wait of 1 to 2 s into 2
        /// s. Integer draws still follow the seed.
        /// </summary>
        public override double NextDouble() => 1.0;
    }

    [Fact]
    public void Turn_waits_robot_bids_and_trick_collection_take_their_times()
    {
        using var k = new PracticeTableKit();
        // The factory is static and has to be replaced before Open, so that the table's waits use
        // it.
        P_PlayUI.NewRandom = () => new TopOfRange(4);
        k.Open(Varient.solo);
        var events = new List<(string what, double at)>();
        int bids = 0, cards = 0, tricks = 0;
        bool my = false;
        Assert.True(k.StepUntil(() =>
        {
            var g = k.Game;
            double now = k.Host.Clock.RealTime;
            if (g.BidsMade > bids) { events.Add(($"bid{g.CurrentTurn}", now)); bids = g.BidsMade; }
            if (g.FourDeckCardList.Count > cards) events.Add(("card", now));
            // Updated on each step, including the drop to 0 when a trick is collected; otherwise
            // the next trick's first cards would go unnoticed.
            cards = g.FourDeckCardList.Count;
            if (g.TricksPlayed > tricks) { events.Add(("collected", now)); tricks = g.TricksPlayed; }
            if (k.Table.isMyTurn && !my) events.Add(("myturn", now));
            my = k.Table.isMyTurn;
            // Act is called just where the player has something to do or bids are under way, so
            // robot cards and collections keep their own delays.
            if (g.Phase == PracticePhase.Bidding || k.Table.isMyTurn || k.Bid.IsSelectionOpen) k.Act();
            return tricks == 3;
        }, 200));

        // robot bid pauses: 2 s each (the top of 1 to 2 s)
        var bidTimes = events.Where(e => e.what.StartsWith("bid", StringComparison.Ordinal)).Select(e => e.at).ToList();
        Assert.Equal(4, bidTimes.Count);
        var gaps = new List<double>();
        for (int i = 1; i < events.Count; i++)
        {
            var (what, at) = events[i];
            var (prev, prevAt) = events[i - 1];
            double gap = at - prevAt;
            if (what == "collected") Assert.True(Near(gap, 1.2 + 0.5) || Near(gap, 2.0 + 0.5 + 0.5), $"collection after {gap}");
            if (what == "myturn") Assert.True(Near(gap, 0.5) || Near(gap, 2.5), $"player's turn after {gap}");
            // Keeps the wait before a card that follows another card or a collection. A card right
            // after "myturn" is the player's own, and its time says nothing about the robots.
            if (what == "card" && prev is "card" or "collected" && !WasPlayer(events, i)) gaps.Add(gap);
        }
        // Assert.All passes on an empty list, so this makes sure there was something to measure.
        Assert.NotEmpty(gaps);
        Assert.All(gaps, g => Assert.True(Near(g, 0.8) || Near(g, 2.8), $"robot card after {g}"));
    }

    private static bool WasPlayer(List<(string what, double at)> events, int i) => i >= 1 && events[i - 1].what == "myturn";

    private static bool Near(double a, double b) => Math.Abs(a - b) <= 3 * HeadlessHost.FrameSeconds;

    [Fact]
    public void Back_during_the_deal_destroys_the_table_with_every_routine_call_and_tween_and_the_game_stays_spent()
    {
        using var k = new PracticeTableKit(3);
        var rt = k.Host.Runtime;
        // Counted before the table opens, because the lobby may have work of its own running;
        // closing must bring back these numbers, not zero.
        int routines = rt.Scheduler.RoutineCount, calls = rt.Scheduler.CallCount, tweens = rt.Tweens.Count;
        k.Open(Varient.normal);
        Assert.Equal(5, k.F.Prefs.GetInt("totalgame", 6));
        Assert.True(k.StepUntil(() => k.Dist.totalcard_dist > 20, 5));
        // Without live tweens and calls at this point, the clean-up checks below would prove
        // nothing.
        Assert.True(rt.Tweens.Count > tweens && rt.Scheduler.CallCount > calls);

        // the table's own bar: the lobby under it has a top bar too
        var back = k.Table.Node.FindDeep("TopBar")?.Find("Back");
        Assert.NotNull(back);
        k.Host.Click(back);
        Assert.Null(P_PlayUI.Inst);
        Assert.Null(P_DistributUI.Inst);
        Assert.Null(k.F.Scene.Screens.Find("P_PlayUI"));
        k.Host.Frame();
        Assert.Equal(routines, rt.Scheduler.RoutineCount);
        Assert.Equal(calls, rt.Scheduler.CallCount);
        Assert.Equal(tweens, rt.Tweens.Count);
        // Ten more seconds give any leftover call time to fire on the destroyed table and show up
        // as an error.
        k.Host.Step(10);
        Assert.Empty(rt.Errors);
        Assert.Equal(5, k.F.Prefs.GetInt("totalgame", 6));
        Assert.Empty(k.F.Link.Requests(t => t));
    }
}
