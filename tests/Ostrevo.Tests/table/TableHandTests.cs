/*
 * Checks the own hand from deal to played card: sorting and spacing, the ring that counts a turn
 * down, and the gestures that send a card. Server events such as "SDC" (cards) and "UTS" (turn)
 * set the state, clock steps let animations and timers run, and simulated clicks or drags act on
 * the hand. Two pieces of state decide whether a gesture counts: isMyTurn, and InputLocked, which
 * holds from a sent card until its answer or a timeout. A deal must be given time to finish before
 * the hand is read or clicked.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;
using Ostrevo.Tests.Core;
using static Ostrevo.Tests.Table.OnlineTableKit;

namespace Ostrevo.Tests.Table;

/// <summary>The deal, the hand, the turn ring and playing a card.</summary>
[Collection(GameSceneCollection.Name)]
public class TableHandTests
{
    [Fact]
    public void A_deal_of_four_then_of_eight_shows_the_hand_sorted_in_a_fan()
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        k.F.Answer("SDC", Sdc(Deal(0, "k-14 l-9 f-7 c-11"), Deal(1, "l-7 l-8 l-10 l-11")));
        Assert.True(k.Table.isDistribution);
        k.F.Step(3);

        Assert.Equal("l-9 c-11 f-7 k-14", k.Hand);
        // Four cards lie 70 apart around the centre: (i - 1.5) * 70 gives -105, -35, 35 and 105.
        Assert.Equal(new[] { -105f, -35f, 35f, 105f }, k.Table.UserCards.Select(c => MathF.Round(c.Node.LocalPosition.X)));
        Assert.All(k.Table.UserCards, c => Assert.True(c.isFaceUp));
        Assert.Empty(k.Table.TempCardParent!.Children); // the other seat's cards flew and are gone
        Assert.Equal(4, k.SeatOf(1).userInfo.player_cards.Count);
        Assert.Equal("Bid Selecting.", k.Table.WaitingText);

        k.F.Answer("selectedTrump", new JsonObject { ["si"] = 1, ["trumpcard"] = "c-9" });
        k.F.Answer("SDC", Sdc(Deal(0, "l-14 k-7 c-8 f-13")));
        k.F.Answer("SDC", Sdc(Deal(0, "l-14 k-7 c-8 f-13"))); // a repeated deal gives no card twice
        k.F.Step(3);

        // The second deal is merged into the first, and the whole hand is sorted again by suit in
        // the order l, c, f, k. Within a suit the 9 stands before the 14 and the 13 before the 7.
        Assert.Equal("l-9 l-14 c-11 c-8 f-13 f-7 k-14 k-7", k.Hand); // the rank of 28 within each suit
        Assert.Equal(Enumerable.Range(0, 8).Select(i => (i - 3.5f) * 50), k.Table.UserCards.Select(c => c.Node.LocalPosition.X));
        Assert.Equal(8, k.SeatOf(0).userInfo.player_cards.Count);
        Assert.True(k.Table.ScoreCard!.Active);
    }

    /// <summary>
    /// The spacing is the distance between neighbouring card centres. Eight cards at 50 span 350
    /// from first to last, ten at 44 span 396.
    /// </summary>
    [Theory]
    [InlineData(8, 50f)]
    [InlineData(7, 55f)]
    [InlineData(4, 70f)]
    [InlineData(1, 85f)]
    [InlineData(10, 44f)]
    public void The_fan_closes_up_as_the_hand_grows(int n, float spacing) => Assert.Equal(spacing, PlayUI.FanSpacing(n));

    [Fact]
    public void A_play_turn_runs_the_seat_ring_from_the_seconds_already_gone_and_the_own_ring_locks_the_hand_near_its_end()
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        k.F.Answer("UTS", new JsonObject { ["nt"] = 1, ["turnTime"] = 20 });
        var other = k.SeatOf(1);
        Assert.True(other.isTurn);
        // With 20 of 30 seconds left the ring starts at 10. Ten more seconds make 20 / 30, about
        // 0.67, which is the fill expected below.
        Assert.Equal((30, 10), (other.totalTime, other.startTimeVal));
        k.F.Step(10);
        Assert.True(other.RingShown);
        Assert.InRange(other.RingFill, 0.66f, 0.68f);
        Assert.All(new[] { 0, 2, 3 }, si => Assert.False(k.SeatOf(si).RingShown));

        k.F.Answer("SDC", Sdc(Deal(0, "l-9 c-11")));
        k.F.Step(3);
        k.F.Answer("UTS", new JsonObject { ["nt"] = 0 }); // no time given: 30 s
        Assert.False(other.RingShown);
        Assert.True(k.Table.isMyTurn);
        // The own turn still stands at 28.5 s and is over at 29 s, before the full 30. Running out
        // of time only locks the hand: no card is sent for the player.
        k.F.Step(28.5);
        Assert.True(k.Table.isMyTurn);
        k.F.Step(0.5);
        Assert.False(k.Table.isMyTurn);
        Assert.Empty(k.F.Sent("throwCard"));
    }

    [Theory]
    [InlineData(1f)]    // a fine window: the sweep moves a pixel every three frames
    [InlineData(0.25f)] // a small one: every ten or so, and the pulse goes on between
    public void The_late_ring_pulses_red_to_blue_every_frame_and_shows_a_new_colour_when_its_sweep_moves_a_pixel_or_a_twentieth_of_a_second_on(float pixelsPerUnit)
    {
        using var k = new OnlineTableKit();
        var rt = k.F.Host.Runtime;
        rt.PixelsPerUnit = pixelsPerUnit;
        k.Seated(0);
        k.F.Answer("UTS", new JsonObject { ["nt"] = 1, ["turnTime"] = 10 }); // from two thirds of 30 s
        var seat = k.SeatOf(1);
        var ring = seat.turnIndicator!;
        // The turn began with 20 of 30 seconds gone, so 1.5 s more gives a fill of about 0.72,
        // past the point where the ring starts to pulse.
        k.F.Step(1.5);
        Assert.True(seat.RingFill > SPlayer.RingLateFill);

        // the one radial fill drawn: the ring's tint and amount
        (Color Tint, float Amount) Drawn()
        {
            // Records what is really drawn, since the ring object's colour may run ahead of the
            // tint on screen. Assert.Single returns the index of the only radial operation, whose
            // A field holds the fill amount.
            var list = new DrawList();
            list.Record(rt);
            var ring = Assert.Single(Enumerable.Range(0, list.Count), i => list[i].Op == DrawOp.Radial);
            return (list[ring].Color, list[ring].A);
        }
        // Only frames that show a different tint count as changes. Of 180 frames at most 180 * 2 /
        // 5 = 72 may do so, and at least 50 must, or the pulse would look frozen.
        int changes = 0, frames = 0, red = 0, blue = 0;
        k.F.Host.Frame();
        var shown = Drawn();
        double since = rt.Clock.GameTime;
        for (; frames < 180; frames++)
        {
            k.F.Host.Frame();
            // the ring's colour is the pulse of this moment, at half transparency, every frame
            float t = SPlayer.PingPong((float)rt.Clock.GameTime);
            // Red fades as blue grows: t = 0.25 gives red 191 and blue 63, the byte cast cutting
            // off the fraction.
            Assert.Equal(new Color((byte)(255 * (1 - t)), 0, (byte)(255 * t)).WithAlpha(0.5f), ring.Color);
            var now = Drawn();
            // While the sweep has not moved and the hold time is not over, the drawn tint must
            // stay as it was. The margin of 1e-3 keeps rounding in the summed frame times from
            // counting a frame on the boundary as too early.
            if (now.Amount == shown.Amount && rt.Clock.GameTime - since < PlayUITemplate.RingTintHold - 1e-3)
            {
                Assert.Equal(shown.Tint, now.Tint);
                continue;
            }
            // a step of the sweep, or the pulse's own time: the colour as it stands at this moment
            Assert.Equal((ring.Color.R, ring.Color.G, ring.Color.B), (now.Tint.R, now.Tint.G, now.Tint.B));
            if (now.Tint != shown.Tint) changes++;
            red = Math.Max(red, now.Tint.R);
            blue = Math.Max(blue, now.Tint.B);
            (shown, since) = (now, rt.Clock.GameTime);
        }
        // three seconds of pulse: red and blue both reached, and far fewer new colours than frames
        Assert.InRange(changes, 50, frames * 2 / 5);
        Assert.True(red > 240 && blue > 240, $"red {red}, blue {blue}");
        Assert.True(seat.RingShown);
    }

    [Fact]
    public void A_turn_of_no_length_shows_no_ring()
    {
        using var k = new OnlineTableKit();
        k.F.GS._config!.TTS = 0;
        k.Seated(0);
        k.F.Answer("UTS", new JsonObject { ["nt"] = 2, ["turnTime"] = 0 });
        k.F.Step(0.1);
        // The fill is a share of the turn's length, and here there is none to divide by, so the
        // ring must stay hidden and the frame must raise no error.
        Assert.False(k.SeatOf(2).RingShown);
        Assert.Empty(k.F.Host.Runtime.Errors);
    }

    [Theory]
    [InlineData("double click", true)]
    [InlineData("double click", false)]
    [InlineData("drag", true)]
    [InlineData("drag", false)]
    public void A_card_played_sends_one_throwCard_and_locks_input_until_the_answer_or_three_seconds(string gesture, bool answered)
    {
        using var k = new OnlineTableKit();
        k.MyTurnWith("l-9 c-11 f-7 k-14");
        var card = k.Card("c-11");

        if (gesture == "drag") k.Drag(card); else k.DoubleClick(card);

        var sent = Assert.Single(k.F.Sent("throwCard"));
        Assert.Equal("c-11", (string?)sent["data"]!["card"]);
        Assert.True(k.Table.InputLocked);
        Assert.False(k.Table.isMyTurn);
        // This second gesture uses another card, so a second request would show that the lock, and
        // not the missing card, is what stops it.
        k.DoubleClick(k.Card("f-7")); // nothing reaches the hand while locked
        Assert.Single(k.F.Sent("throwCard"));

        if (answered)
        {
            k.F.Answer("throwCard", new JsonObject { ["si"] = 0, ["card"] = "c-11" });
            Assert.False(k.Table.InputLocked);
            Assert.Equal("l-9 f-7 k-14", k.Hand);
            Assert.Equal(3, k.SeatOf(0).userInfo.player_cards.Count);
            k.F.Step(0.7);
            // Once confirmed, the card leaves the hand and after 0.7 s lies on the own seat's
            // place in the trick, deckCardRef[0].
            Near(k.Table.deckCardRef[0]!.Position, k.Table._4DeckCardlist.Single().Node.Position);
        }
        else
        {
            // The two steps end at 2.8 and 3.1 s, one on each side of the three-second limit.
            k.F.Step(2.8);
            Assert.True(k.Table.InputLocked);
            k.F.Step(0.3);
            Assert.False(k.Table.InputLocked);
            Assert.Equal("l-9 c-11 f-7 k-14", k.Hand); // a play the server did not confirm stays in the hand
        }
    }

    [Fact]
    public void A_single_click_only_lifts_the_card_and_a_click_out_of_turn_plays_nothing()
    {
        using var k = new OnlineTableKit();
        k.MyTurnWith("l-9 c-11 f-7 k-14");
        var card = k.Card("f-7");
        k.Host.ClickAt(StripOf(card));
        k.F.Step(0.5);
        Assert.True(card.isCardUp);
        // A lifted card stands cardUpFactor below its resting Y value. Only one card is lifted at
        // a time here: clicking "l-9" lowers "f-7" again.
        Assert.Equal(card.cardinitY - card.cardUpFactor, card.Node.LocalPosition.Y);
        k.Host.ClickAt(StripOf(k.Card("l-9")));
        Assert.False(card.isCardUp);

        k.F.Answer("UTS", new JsonObject { ["nt"] = 1 });
        k.DoubleClick(k.Card("f-7"));
        Assert.Empty(k.F.Sent("throwCard"));
    }

    [Fact]
    public void While_a_28_trump_is_chosen_the_play_gesture_picks_the_trump_card_without_locking_input()
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        k.F.Answer("SDC", Sdc(Deal(0, "l-9 c-11 f-7 k-14")));
        k.F.Step(3);
        // No "UTS" event has come, so the flag is set by hand. With no trump chosen yet, the
        // double click goes out as selectedTrump, and unlike a played card it leaves the input
        // open.
        k.Table.isMyTurn = true; // the trump-choice turn of the local chooser
        k.DoubleClick(k.Card("k-14"));

        Assert.Equal("k-14", (string?)Assert.Single(k.F.Sent("selectedTrump"))["data"]!["trumpcard"]);
        Assert.Empty(k.F.Sent("throwCard"));
        Assert.False(k.Table.InputLocked);
    }

    [Fact]
    public void With_the_led_suit_in_hand_only_that_suit_is_playable_and_the_last_card_plays_itself()
    {
        using var k = new OnlineTableKit();
        k.MyTurnWith("l-9 c-11");
        k.F.Answer("throwCard", new JsonObject { ["si"] = 3, ["card"] = "c-7" });
        k.F.Answer("UTS", new JsonObject { ["nt"] = 0 });
        // Seat 3 led c-7, so of "l-9 c-11" only the second card may be played.
        Assert.Equal(new[] { false, true }, k.Table.UserCards.Select(c => c.card_Btn.Interactable));

        // The test confirms c-11 without a gesture, which leaves l-9 alone in the hand. The next
        // own turn then sends it with no click, although it does not follow the suit led.
        k.F.Answer("throwCard", new JsonObject { ["si"] = 0, ["card"] = "c-11" });
        k.F.Answer("UTS", new JsonObject { ["nt"] = 0 });
        Assert.Equal("l-9", (string?)k.F.Sent("throwCard").Last()["data"]!["card"]);
    }
}
