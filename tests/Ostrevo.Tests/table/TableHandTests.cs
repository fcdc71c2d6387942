using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;
using Ostrevo.Tests.core;
using static Ostrevo.Tests.table.OnlineTableKit;

namespace Ostrevo.Tests.table;

/// <summary>Seating, the table-state restore, the countdown, boot and leaving.</summary>
[Collection(GameSceneCollection.Name)]
public class TableSeatingTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(-1)] // a spectator sees every seat at its seat index
    public void Seats_land_at_the_screen_position_of_their_seat_index_counted_from_the_own_seat(int ownSi)
    {
        using var k = new OnlineTableKit();
        k.Seated(ownSi);
        var t = k.Table;

        Assert.Equal(Math.Max(ownSi, 0), k.F.GS._myDetail.si);
        Assert.Equal(4, t.playersData.Count);
        for (int si = 0; si < 4; si++)
        {
            var seat = k.SeatOf(si);
            int p = ((si - Math.Max(ownSi, 0)) % 4 + 4) % 4;
            Assert.Equal(p, seat.posSeatIndex);
            Assert.Equal(t._4userRef[p]!.LocalPosition, seat.Node.LocalPosition);
            Assert.False(t._4userRef[p]!.Active);
            Assert.Equal("Player " + si, seat.playerNameTxt!.Content);
            Assert.Equal("1,000", seat.playerChipTxt!.PlainText.Replace('\u00a0', ','));
            Assert.Equal(si == 0, seat.dealerTag!.Scale == Vector2.One);
        }
        Assert.Equal(ownSi >= 0, k.SeatOf(Math.Max(ownSi, 0)).isLocalUser);

        k.F.Step(1.1); // the first refresh
        Assert.Equal(ownSi < 0, t.spectatorObj!.Active);
        Assert.Equal(ownSi >= 0, t.inviteBtnObj!.Active);
        Assert.Equal(ownSi >= 0, t.viewerObj!.Active);
        Assert.Equal(UIState.Play, k.F.GS.currentState);
    }

    [Fact]
    public void Names_are_shown_as_text_and_a_second_join_for_a_filled_seat_is_ignored()
    {
        using var k = new OnlineTableKit();
        k.F.Answer("GT", Table28(new JsonArray(Seat(0, own: true))));
        Assert.Equal("Searching for a players..", k.Table.WaitingText);

        k.F.Answer("JT", Seat(2, name: "<color=red>Boss</color>"));
        k.F.Answer("JT", Seat(2, name: "Other"));
        Assert.Equal(2, k.Table.playersData.Count);
        Assert.Equal("<color=red>Boss</color>", k.SeatOf(2).playerNameTxt!.PlainText);
    }

    // tst, own hand afterwards, the status text
    [Theory]
    [InlineData("RoundTimerStarted", "", "Game Starting in 5 Second..")]
    [InlineData("StartDealingCard", "l-7 c-9 f-10 k-14", "")]
    [InlineData("MakeCallBid", "l-7 c-9 f-10 k-14", "Player 1 selecting bid!")]
    [InlineData("StartTrumpTimer", "l-7 c-9 f-10 k-14", "Player 1 selecting trump suit!")]
    [InlineData("RoundStarted", "l-8 l-7 c-9 c-10 f-11 f-10 k-14 k-13", "")]
    [InlineData("chooseDouble", "l-7 c-9 f-10 k-14", "")]
    [InlineData("winnerDeclare", "", "Wait for next round to start..")]
    [InlineData("", "", "")]
    public void A_table_restores_the_screen_of_its_state(string tst, string hand, string status)
    {
        using var k = new OnlineTableKit();
        var pi = Seats(0);
        foreach (var entry in pi)
        {
            entry!["cards"] = new JsonArray("k-14", "l-8", "f-11", "c-9", "l-7", "c-10", "f-10", "k-13");
            entry["selectTrumpFCards"] = new JsonArray("k-14", "c-9", "l-7", "f-10");
        }
        var data = Table28(pi, tst, d =>
        {
            d["tos"] = 1; d["Timer"] = 5; d["pv"] = 400; d["ap"] = 4;
            d["ath"] = new JsonArray("U", "c-7", "U", "U");
            d["userPoint"] = new JsonArray(new JsonObject { ["si"] = 0, ["bid"] = 17, ["points"] = 9 }, new JsonObject { ["si"] = 1, ["bid"] = 0, ["points"] = 3 });
        });
        k.Table.decisionPopups!.CreateChild("AnOpenPopup");

        k.F.Answer("GT", data);
        k.F.Step(0.05);
        var t = k.Table;

        Assert.Equal(hand, k.Hand);
        Assert.Equal(status, t.WaitingText);
        Assert.Equal(tst is "" or "winnerDeclare" ? 0 : 400, t._tableAmount);
        Assert.Equal(0, t.decisionPopups!.ChildCount); // the previous table's popups are gone
        // the trick restore shows seat 1's card at its spot
        Assert.Equal(tst is "RoundStarted" or "chooseDouble" ? "c-7" : "", string.Join(" ", t.FourDeckCardList.Select(c => c.card_name)));
        if (tst == "RoundStarted") Assert.True(k.SeatOf(1).RingShown);
        if (tst == "winnerDeclare")
        {
            Assert.Equal("17 / 9", t.TeamA!.Content);
            Assert.Equal(9, k.SeatOf(0).userInfo.TotalPoints);
        }
        if (tst == "RoundTimerStarted")
        {
            k.F.Step(5.05);
            Assert.Equal("Collecting boot amount ..", t.WaitingText);
        }
    }

    [Fact]
    public void A_table_shows_its_highest_bid_and_total_scores_for_the_own_partnership()
    {
        using var k = new OnlineTableKit();
        k.F.Answer("GT", Table28(Seats(1), edit: d =>
        {
            d["maxBid"] = 17;
            d["HighBidSeatPlayerName"] = "<b>Ravi</b>";
            d["roundPoints"] = new JsonArray(new JsonArray(new JsonObject { ["totalPoints"] = 3 }, new JsonObject { ["totalPoints"] = 5 }));
        }));
        var t = k.Table;
        Assert.Equal("<b>Ravi</b> (17)", t.highestBidTxt!.PlainText);
        Assert.True(t.highestBidTxt.Node.Parent!.Active);
        Assert.Equal("We (Total Score) \n 5", t.totalScoreATxt!.Content);
        Assert.Equal("Them (Total Score) \n 3", t.totalScoreBTxt!.Content);
    }

    [Fact]
    public void The_boot_is_taken_from_each_listed_seat_into_the_pot_and_never_below_zero()
    {
        using var k = new OnlineTableKit();
        var pi = Seats(0);
        pi[3]!["chips"] = 60;
        k.F.Answer("GT", Table28(pi));
        k.F.Answer("CBV", new JsonObject { ["cd"] = 2, ["bv"] = 100, ["s"] = new JsonArray(0, "1", 3, "x", 9) });

        Assert.Equal(900, k.SeatOf(0)._player.chips);
        Assert.Equal(900, k.SeatOf(1)._player.chips);
        Assert.Equal(1000, k.SeatOf(2)._player.chips);
        Assert.Equal(0, k.SeatOf(3)._player.chips);
        Assert.False(k.SeatOf(3).chipsObj!.Active);
        Assert.Equal(Vector2.Zero, k.SeatOf(0).dealerTag!.Scale); // the deal moved on to seat 2
        k.F.Step(2.1);
        Assert.Equal(300, k.Table._tableAmount);
        Assert.Equal("300", k.Table.tableAmountTxt!.Content);
        Assert.True(k.Table.centerChip!.Active);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_player_who_leaves_frees_the_seat_or_leaves_it_to_a_robot(int isComputer)
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        k.F.Answer("leaveTable", new JsonObject { ["uid"] = "p2", ["si"] = 2, ["isComputer"] = isComputer });

        var t = k.Table;
        Assert.Equal(isComputer == 1, t.SeatOf(2) != null);
        Assert.Equal(isComputer == 0, t._4userRef[2]!.Active);
        if (isComputer == 1)
        {
            Assert.Equal("Computer", k.SeatOf(2).playerNameTxt!.Content);
            Assert.False(k.SeatOf(2).chipsObj!.Active);
        }
        Assert.Equal(UIState.Play, k.F.GS.currentState);
    }
}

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
        Assert.Equal(new[] { -105f, -35f, 35f, 105f }, k.Table.UserCards.Select(c => MathF.Round(c.Node.LocalPosition.X)));
        Assert.All(k.Table.UserCards, c => Assert.True(c.isFaceUp));
        Assert.Empty(k.Table.TempCardParent!.Children); // the other seat's cards flew and are gone
        Assert.Equal(4, k.SeatOf(1).userInfo.player_cards.Count);
        Assert.Equal("Bid Selecting.", k.Table.WaitingText);

        k.F.Answer("selectedTrump", new JsonObject { ["si"] = 1, ["trumpcard"] = "c-9" });
        k.F.Answer("SDC", Sdc(Deal(0, "l-14 k-7 c-8 f-13")));
        k.F.Answer("SDC", Sdc(Deal(0, "l-14 k-7 c-8 f-13"))); // a repeated deal gives no card twice
        k.F.Step(3);

        Assert.Equal("l-9 l-14 c-11 c-8 f-13 f-7 k-14 k-7", k.Hand); // the rank of 28 within each suit
        Assert.Equal(Enumerable.Range(0, 8).Select(i => (i - 3.5f) * 50), k.Table.UserCards.Select(c => c.Node.LocalPosition.X));
        Assert.Equal(8, k.SeatOf(0).userInfo.player_cards.Count);
        Assert.True(k.Table.ScoreCard!.Active);
    }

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
        k.F.Step(1.5);
        Assert.True(seat.RingFill > SPlayer.RingLateFill);

        // the one radial fill drawn: the ring's tint and amount
        (Color Tint, float Amount) Drawn()
        {
            var list = new DrawList();
            list.Record(rt);
            var ring = Assert.Single(Enumerable.Range(0, list.Count).Where(i => list[i].Op == DrawOp.Radial));
            return (list[ring].Color, list[ring].A);
        }
        int changes = 0, frames = 0, red = 0, blue = 0;
        k.F.Host.Frame();
        var shown = Drawn();
        double since = rt.Clock.GameTime;
        for (; frames < 180; frames++)
        {
            k.F.Host.Frame();
            // the ring's colour is the pulse of this moment, at half transparency, every frame
            float t = SPlayer.PingPong((float)rt.Clock.GameTime);
            Assert.Equal(new Color((byte)(255 * (1 - t)), 0, (byte)(255 * t)).WithAlpha(0.5f), ring.Color);
            var now = Drawn();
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
        k.DoubleClick(k.Card("f-7")); // nothing reaches the hand while locked
        Assert.Single(k.F.Sent("throwCard"));

        if (answered)
        {
            k.F.Answer("throwCard", new JsonObject { ["si"] = 0, ["card"] = "c-11" });
            Assert.False(k.Table.InputLocked);
            Assert.Equal("l-9 f-7 k-14", k.Hand);
            Assert.Equal(3, k.SeatOf(0).userInfo.player_cards.Count);
            k.F.Step(0.7);
            Near(k.Table.deckCardRef[0]!.Position, k.Table._4DeckCardlist.Single().Node.Position);
        }
        else
        {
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
        Assert.Equal(new[] { false, true }, k.Table.UserCards.Select(c => c.card_Btn.Interactable));

        k.F.Answer("throwCard", new JsonObject { ["si"] = 0, ["card"] = "c-11" });
        k.F.Answer("UTS", new JsonObject { ["nt"] = 0 });
        Assert.Equal("l-9", (string?)k.F.Sent("throwCard").Last()["data"]!["card"]);
    }
}

/// <summary>Plays of other seats, the trick's winning card, the collection and the score card.</summary>
[Collection(GameSceneCollection.Name)]
public class TableTrickTests
{
    [Theory]
    [InlineData(0, 2)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    public void Another_seats_play_flies_to_the_spot_of_its_screen_position(int ownSi, int si)
    {
        using var k = new OnlineTableKit();
        k.Seated(ownSi);
        k.F.Answer("throwCard", new JsonObject { ["si"] = si, ["card"] = "f-13" });
        k.F.Step(0.6);

        var cell = Assert.Single(k.Table._4DeckCardlist);
        int p = k.SeatOf(si).posSeatIndex;
        Assert.Equal(PlayUI.SeatPosition(si, ownSi), p);
        Near(k.Table.deckCardRef[p]!.Position, cell.Node.Position);
        Assert.Equal(p, cell._card._deckindex);
        Assert.True(cell._card.isHigh);
    }

    [Fact]
    public void A_won_trick_flies_to_the_winner_who_counts_it_and_the_score_card_updates()
    {
        using var k = new OnlineTableKit();
        k.Seated(1, "29Cards");
        foreach (var (si, card) in new[] { (0, "l-7"), (2, "l-9"), (3, "l-8") })
            k.F.Answer("throwCard", new JsonObject { ["si"] = si, ["card"] = card });
        var shaded = k.Table._4DeckCardlist.Single(c => c.card_Img.Color == GS.HexToColor(PlayUI.HighShade));
        Assert.Equal("l-9", shaded._card.card_name);
        var cells = k.Table._4DeckCardlist.ToList();
        int routines = k.F.Host.Runtime.Scheduler.RunningRoutines(k.F.GS);

        k.F.Answer("handWon", new JsonObject
        {
            ["si"] = 2,
            ["userPoint"] = new JsonArray(new JsonObject { ["si"] = 0, ["bid"] = 18, ["points"] = 4 }, new JsonObject { ["si"] = 1, ["bid"] = 0, ["points"] = 0 }),
        });
        Assert.Empty(k.Table._4DeckCardlist); // a play from now on starts a new trick
        Assert.Equal(routines + 1, k.F.Host.Runtime.Scheduler.RunningRoutines(k.F.GS)); // the collection is the global state's
        Assert.Equal(1, k.SeatOf(2).userInfo.Made);
        Assert.Equal(("We", "0 / 0", "Them", "18 / 4"), (k.Table.TeamALbl!.Content, k.Table.TeamA!.Content, k.Table.TeamBLbl!.Content, k.Table.TeamB!.Content));

        k.F.Step(0.5);
        Assert.All(cells, c => Near(k.SeatOf(2).Node.Position, c.Node.Position));
        k.F.Step(0.55);
        Assert.All(cells, c => Assert.True(c.Node.IsDestroyed));
    }

    [Fact]
    public void A_spectator_reads_the_score_card_by_team_and_a_28_table_shows_points_only()
    {
        using var k = new OnlineTableKit();
        k.Seated(-1);
        k.F.Step(1.1);
        k.F.Answer("SDC", new JsonObject
        {
            ["s"] = new JsonArray(),
            ["userPoint"] = new JsonArray(new JsonObject { ["bid"] = 16, ["points"] = 7 }, new JsonObject { ["bid"] = 0, ["points"] = 2 }),
        });
        Assert.Equal(("Team A", "7", "Team B", "2"), (k.Table.TeamALbl!.Content, k.Table.TeamA!.Content, k.Table.TeamBLbl!.Content, k.Table.TeamB!.Content));
    }
}

/// <summary>Broken or missing fields in every table event leave the link and the table going.</summary>
[Collection(GameSceneCollection.Name)]
public class TableBadInputTests
{
    public static TheoryData<string, string> Broken => new()
    {
        { "GT", "{}" },
        { "GT", """{"pi":"x","tst":7,"roundPoints":[[1]],"ath":{"a":1},"userPoint":[1]}""" },
        { "GT", """{"pi":[{"si":9,"_id":"me"},{"si":-1},{"si":"x"},5,null],"tst":"RoundStarted","tos":"?","Timer":"x"}""" },
        { "GT", """{"pi":[{"si":0,"_id":"me","cards":"x","selectTrumpFCards":[1,null]}],"tst":"StartDealingCard","ath":["c-7","zz-1"]}""" },
        { "JT", """{"si":12}""" },
        { "JT", "{}" },
        { "RTS", """{"rts":"many"}""" },
        { "CBV", """{"s":"0,1","bv":"lots"}""" },
        { "SDC", """{"s":[{"si":0,"cards":["q-99",7,null,"c-9","c-9"]},"x",{"si":5}],"userPoint":{"a":1}}""" },
        { "UTS", """{"nt":99,"turnTime":"soon"}""" },
        { "throwCard", """{"si":0,"card":"k-99"}""" },
        { "throwCard", """{"si":1,"card":"","isMarried":true,"marriedData":5}""" },
        { "handWon", """{"si":7,"userPoint":[{"si":"x"}]}""" },
        { "handWon", "{}" },
        { "leaveTable", """{"uid":"p9","si":"x","isComputer":1}""" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_event_is_logged_or_skipped_and_the_next_good_one_still_works(string en, string json)
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        k.F.Answer("throwCard", new JsonObject { ["si"] = 1, ["card"] = "f-8" });

        k.F.AnswerEnvelope(new JsonObject { ["en"] = en, ["status"] = "success", ["data"] = JsonNode.Parse(json) });
        k.F.Step(3.5);

        Assert.Equal(0, k.F.GS.FailedAnswers);
        Assert.Empty(k.F.Host.Runtime.Errors);
        k.Seated(0);
        k.F.Answer("SDC", Sdc(Deal(0, "l-9 c-11")));
        k.F.Step(3);
        Assert.Equal("l-9 c-11", k.Hand);
    }

    [Fact]
    public void Seats_outside_0_to_3_are_not_shown_and_say_so_in_the_log()
    {
        using var k = new OnlineTableKit();
        k.F.Answer("GT", Table28(new JsonArray(Seat(0, own: true), Seat(4), Seat(-2))));
        Assert.Single(k.Table.playersData);
        Assert.Single(k.F.Log.Lines, l => l.Line.Contains("GT: 2 seat entries") && l.Line.Contains("seat index"));
    }
}
