/*
 * Feeds malformed table events to a seated player's table and checks that no error surfaces and
 * that play can go on. Each case sends one broken payload, lets time pass for delayed work, then
 * seats and deals again to prove that the table still responds. A second test covers seat indexes
 * outside the table.
 */
using System.Text.Json.Nodes;
using Ostrevo.Tests.Core;
using static Ostrevo.Tests.Table.OnlineTableKit;

namespace Ostrevo.Tests.Table;

/// <summary>Broken or missing fields in every table event leave the link and the table going.</summary>
[Collection(GameSceneCollection.Name)]
public class TableBadInputTests
{
    /// <summary>
    /// Each payload is valid JSON, so it gets past Parse and reaches the event's handler; what is
    /// wrong is a missing field, a wrong type, or a seat or card out of range.
    /// </summary>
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
        // Seating again brings a fresh table answer, so the hand asserted below comes only from
        // the good deal.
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
        // Seats 4 and -2 are dropped and seat 0 stays, which leaves one player and a single log
        // line counting both.
        Assert.Single(k.Table.playersData);
        Assert.Single(k.F.Log.Lines, l => l.Line.Contains("GT: 2 seat entries") && l.Line.Contains("seat index"));
    }
}
