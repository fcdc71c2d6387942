using System.Text.Json.Nodes;
using static Ostrevo.Tests.Support.TablePlayer;

namespace Ostrevo.Tests.Support;

/// <summary>
/// Several people on one game server, each over its own socket.io link: private tables by code,
/// public tables that seat people together, robots in the empty seats and in a leaver's seat,
/// watchers, table chat and coming back through the sign-in's table id.
/// </summary>
public sealed class GameServerTablesTests : IAsyncLifetime
{
    TestServer server = null!;
    readonly List<TablePlayer> people = [];

    // Quick robots and short pauses; a private table waits 2 s for its guests, a public one 1 s.
    public async Task InitializeAsync() =>
        server = await TestServer.StartGameServerAsync("--pace", "0.05", "--robot-delay-ms", "0", "--seat-wait", "20", "--private-wait", "2");

    public async Task DisposeAsync()
    {
        foreach (var p in people) await p.DisposeAsync();
        var crashed = server.Crashed;
        var log = server.Log;
        await server.DisposeAsync();
        Assert.False(crashed, "the server ended by itself:\n" + log);
        Assert.DoesNotContain("\n    at ", log); // no request or table failed with a stack
    }

    async Task<TablePlayer> SignInAsync(string did)
    {
        var p = await TablePlayer.SignInAsync(server, did);
        people.Add(p);
        return p;
    }

    static JsonObject Data(JsonObject answer) => answer["data"]!.AsObject();

    [Fact]
    public async Task Two_people_play_a_private_table_by_code_chat_are_watched_and_a_robot_takes_over_the_one_who_leaves()
    {
        var a = await SignInAsync("private-a");
        var b = await SignInAsync("private-b");
        var c = await SignInAsync("private-c");

        await b.SendAsync("joinPrivateTable", new JsonObject { ["code"] = "000000" });
        Assert.StartsWith("No private table has the code", Text(await b.RefusalAsync("joinPrivateTable"), "message"));

        await a.SendAsync("createPrivateTable", new JsonObject { ["game"] = "28Cards", ["gameType"] = "normal", ["bv"] = 500 });
        var created = Data(await a.NextAsync("GT"));
        var code = Text(created, "privateTableCode");
        Assert.Matches("^[0-9]{6}$", code);
        Assert.Equal((1, 1, 500), ((int)created["ip"]!, created["pi"]!.AsArray().Count, (int)created["tblBootedAmount"]!));

        await b.SendAsync("joinPrivateTable", new JsonObject { ["code"] = code });
        var joined = Data(await b.NextAsync("GT"));
        Assert.Equal((Text(created, "_id"), 2), (Text(joined, "_id"), joined["pi"]!.AsArray().Count));
        Assert.Equal(b.Id, Text(Data(await a.NextAsync("JT")), "_id"));
        Assert.NotEqual(a.Si, b.Si);

        // nobody else came: robots take the two empty seats, told to both as "JT", and the round starts
        a.AutoPlay = b.AutoPlay = true;
        foreach (var p in new[] { a, b })
        {
            for (int i = 0; i < 2; i++) Assert.Equal(1, (int)Data(await p.NextAsync("JT", j => Text(j["data"]!, "_id") != a.Id && Text(j["data"]!, "_id") != b.Id))["isRobot"]!);
            await p.NextAsync("RTS");
        }
        var cbv = Data(await a.NextAsync("CBV"));
        Assert.Equal(500, (int)cbv["bv"]!);

        // a third person watches: the whole table without a seat, and the table lists the watcher
        await c.SendAsync("watchingModeJoin", new JsonObject { ["userName"] = a.Name });
        var watched = Data(await c.NextAsync("GT"));
        Assert.Equal(Text(created, "_id"), Text(watched, "_id"));
        Assert.True(watched.ContainsKey("tst"));
        Assert.Equal(4, watched["pi"]!.AsArray().Count);
        Assert.DoesNotContain(watched["pi"]!.AsArray(), e => Text(e!, "_id") == c.Id);
        await a.SendAsync("WatchingModeUserList");
        var viewers = (JsonArray)(await a.NextAsync("WatchingModeUserList"))["data"]!;
        Assert.Equal([c.Name], viewers.Select(v => Text(v!, "userName")));

        // chat: every seat and the watcher get each message, the sender's own included
        await a.SendAsync("sendCustomMsg", new JsonObject { ["msg"] = "hello from a" });
        await b.SendAsync("sendCustomMsg", new JsonObject { ["msg"] = "hi a" });
        foreach (var p in new[] { a, b, c })
        {
            var first = Data(await p.NextAsync("sendCustomMsg"));
            var second = Data(await p.NextAsync("sendCustomMsg"));
            Assert.Equal(("hello from a", a.Id, "hi a", b.Id), (Text(first, "msg"), Text(first, "userId"), Text(second, "msg"), Text(second, "userId")));
            Assert.True(DateTimeOffset.TryParse(Text(first, "time"), out _), "the message carries its time");
        }
        await c.SendAsync("throwCard", new JsonObject { ["card"] = "k-14" });
        Assert.Equal("Watchers cannot play", Text(await c.RefusalAsync("throwCard"), "message"));

        // both play a whole round against each other
        await a.NextAsync("roundResult", bound: TimeSpan.FromSeconds(40));
        await b.NextAsync("roundResult", bound: TimeSpan.FromSeconds(40));

        // b leaves: a robot plays b's seat on and the table goes on for a
        await b.SendAsync("leaveTable");
        Assert.Equal(b.Id, Text(Data(await b.NextAsync("leaveTable")), "uid"));
        var takeover = Data(await a.NextAsync("leaveTable"));
        Assert.Equal((b.Id, b.Si, 1), (Text(takeover, "uid"), (int)takeover["si"]!, (int)takeover["isComputer"]!));
        await a.NextAsync("handWon", bound: TimeSpan.FromSeconds(30));

        // with the code, b comes back while the game runs, in a robot's seat
        await b.SendAsync("joinPrivateTable", new JsonObject { ["code"] = code });
        var back = Data(await b.NextAsync("GT"));
        Assert.Equal((Text(created, "_id"), true), (Text(back, "_id"), back.ContainsKey("tst")));
        Assert.True(b.Si >= 0);
        await a.NextAsync("JT", j => Text(j["data"]!, "_id") == b.Id);
        await b.SendAsync("leaveTable");
        await b.NextAsync("leaveTable");

        // the watcher leaves and the list is empty again
        await c.SendAsync("leaveRoom");
        await c.NextAsync("leaveRoom");
        await a.SendAsync("WatchingModeUserList");
        await a.NextAsync("WatchingModeUserList", l => l["data"] is JsonArray { Count: 0 });

        // once the last person leaves, the table ends and its code with it
        await a.SendAsync("leaveTable");
        await a.NextAsync("leaveTable", l => Text(l["data"]!, "uid") == a.Id);
        await b.SendAsync("joinPrivateTable", new JsonObject { ["code"] = code });
        Assert.Equal($"The private table {code} has ended", Text(await b.RefusalAsync("joinPrivateTable"), "message"));
    }

    [Fact]
    public async Task People_who_ask_for_the_same_public_table_sit_together_a_late_one_takes_a_robots_seat_bids_go_from_16_and_a_dropped_one_comes_back()
    {
        var a = await SignInAsync("public-a");
        var b = await SignInAsync("public-b");
        var ask = new JsonObject { ["game"] = "29Cards", ["bv"] = 100 };
        await a.SendAsync("selectTableAndJoin", ask.DeepClone().AsObject());
        var first = Data(await a.NextAsync("GT"));
        await b.SendAsync("selectTableAndJoin", ask.DeepClone().AsObject());
        var second = Data(await b.NextAsync("GT"));
        Assert.Equal((Text(first, "_id"), 0, 2), (Text(second, "_id"), (int)second["ip"]!, second["pi"]!.AsArray().Count));
        Assert.Equal(b.Id, Text(Data(await a.NextAsync("JT")), "_id"));

        a.AutoPlay = b.AutoPlay = true;
        await a.NextAsync("RTS");

        // someone who asks for the same table once it runs takes a robot's seat: the robot leaves, the newcomer comes as "JT"
        var late = await SignInAsync("public-late");
        late.AutoPlay = true;
        await late.SendAsync("selectTableAndJoin", ask.DeepClone().AsObject());
        var running = Data(await late.NextAsync("GT"));
        Assert.Equal(Text(first, "_id"), Text(running, "_id"));
        Assert.True(running.ContainsKey("tst"));
        Assert.Equal(4, running["pi"]!.AsArray().Count);
        var robotLeft = Data(await a.NextAsync("leaveTable"));
        Assert.Equal(late.Si, (int)robotLeft["si"]!);
        Assert.Equal(0, (int)(robotLeft["isComputer"] ?? 0));
        Assert.Equal(late.Id, Text(Data(await a.NextAsync("JT", j => Text(j["data"]!, "_id") == late.Id)), "_id"));
        await late.NextAsync("roundResult", bound: TimeSpan.FromSeconds(40));

        await a.NextAsync("roundResult", bound: TimeSpan.FromSeconds(40));
        var bids = a.Answers.Where(x => Text(x, "en") == "selectedBid").Select(x => (int)x["data"]!["bid"]!).ToList();
        Assert.NotEmpty(bids);
        Assert.All(bids, bid => Assert.True(bid == 0 || bid is >= 16 and <= 29, $"bid {bid} at 29"));
        var opening = a.Answers.First(x => Text(x, "en") == "selectedBid");
        Assert.Equal(16, (int)opening["data"]!["bid"]!); // the first bidder opens at the lowest bid

        // b's link drops; the seat stays and is played for b; signed in again, b is told the table and gets it back
        int seat = b.Si;
        await b.DisposeAsync();
        people.Remove(b);
        await a.NextAsync("handWon", bound: TimeSpan.FromSeconds(30));
        var back = await SignInAsync("public-b");
        var login = back.Answers.First(x => Text(x, "en") == "GAME_LOGIN");
        Assert.Equal(Text(first, "_id"), Text(login["data"]!, "tbid"));
        await back.SendAsync("RJT", new JsonObject { ["_id"] = back.Id, ["tbid"] = Text(first, "_id") });
        await back.NextAsync("RJT");
        var again = Data(await back.NextAsync("GT"));
        Assert.True(again.ContainsKey("tst"));
        Assert.Equal(seat, back.Si);
        back.AutoPlay = true;
        await back.NextAsync("handWon", bound: TimeSpan.FromSeconds(30));
    }

    [Fact]
    public async Task The_table_lists_whom_to_invite_the_invitation_reaches_them_and_accepting_seats_them_as_a_watchers_request_does()
    {
        var a = await SignInAsync("invite-a");
        var b = await SignInAsync("invite-b");
        var c = await SignInAsync("invite-c");
        await a.SendAsync("createPrivateTable", new JsonObject { ["game"] = "29Cards", ["gameType"] = "normal", ["bv"] = 600, ["subGameType"] = "plus" });
        var table = Data(await a.NextAsync("GT"));
        var tableId = Text(table, "_id");

        await a.SendAsync("buddyListForWatch");
        var list = (JsonArray)(await a.NextAsync("buddyListForWatch"))["data"]!;
        Assert.Equal(new[] { b.Name, c.Name }.Order(), list.Select(e => Text(e!, "userName")).Where(n => n == b.Name || n == c.Name).Order());
        Assert.DoesNotContain(list, e => Text(e!, "_id") == a.Id);
        Assert.All(list, e => Assert.Equal(1, (int)e!["io"]!));

        await a.SendAsync("inviteWatchingModeUser", new JsonObject
        {
            ["gameType"] = "normal", ["bootAmount"] = 600f, ["senderUser"] = a.Name, ["inviteUser"] = new JsonArray(b.Name, "Nobody Here"),
            ["oppSeat"] = a.Si, ["tableId"] = tableId,
        });
        var invitation = Data(await b.NextAsync("inviteWatchingModeUser"));
        Assert.Equal((a.Name, b.Name, tableId, a.Si, "normal", 600L),
            (Text(invitation, "senderUser"), Text(invitation, "inviteUser"), Text(invitation, "tableId"), (int)invitation["oppSeat"]!, Text(invitation, "gameType"), (long)invitation["bootAmount"]!));
        await a.SendAsync("inviteWatchingModeUser", new JsonObject { ["senderUser"] = a.Name, ["inviteUser"] = new JsonArray("Nobody Here"), ["tableId"] = tableId });
        Assert.Equal("Nobody Here is not online", Text(await a.RefusalAsync("inviteWatchingModeUser"), "message"));
        Assert.DoesNotContain(a.Answers, x => Text(x, "en") == "inviteWatchingModeUser" && Text(x, "status") == "success"); // nothing pops up at the sender

        // the invited one accepts and sits down at the table that is still gathering
        await b.SendAsync("acceptWatchingModeReq", new JsonObject { ["userName"] = a.Name, ["oppSeat"] = a.Si, ["tableId"] = tableId });
        var seated = Data(await b.NextAsync("GT"));
        Assert.Equal((tableId, "plus"), (Text(seated, "_id"), Text(seated, "subGameType")));
        Assert.True(b.Si >= 0);
        await a.NextAsync("JT", j => Text(j["data"]!, "_id") == b.Id);

        // a watcher of the table is let in to play by a seated player
        await c.SendAsync("watchingModeJoin", new JsonObject { ["userName"] = b.Name });
        await c.NextAsync("GT");
        Assert.Equal(-1, c.Si); // watching: no seat
        await a.SendAsync("acceptWatchingModeReq", new JsonObject { ["userName"] = c.Name, ["tbid"] = tableId });
        await c.NextAsync("GT");
        Assert.True(c.Si >= 0, "the watcher has a seat now");
        await b.NextAsync("JT", j => Text(j["data"]!, "_id") == c.Id);
        await a.SendAsync("acceptWatchingModeReq", new JsonObject { ["userName"] = c.Name, ["tbid"] = tableId });
        Assert.Equal($"{c.Name} is not watching your table", Text(await a.RefusalAsync("acceptWatchingModeReq"), "message"));
    }
}
