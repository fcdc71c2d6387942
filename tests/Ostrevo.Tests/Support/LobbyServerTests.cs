/*
 * Drives a running game server's lobby from outside, over socket.io links and plain HTTP, and
 * checks the answers. InitializeAsync starts the server for a test. SignInAsync then opens a link,
 * logs in as a guest and yields a Player, whose token AskAsync and IdsAsync send with later
 * requests. Tests about restarts or a damaged database start further servers over a temporary data
 * directory, one after the other. Links opened by SignInAsync gather in one list, which
 * DisposeAsync closes before it stops the server.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;

namespace Ostrevo.Tests.Support;

/// <summary>The game server's lobby (accounts, friends, pictures, support, shop, offers, pages), met as clients meet it.</summary>
public sealed class LobbyServerTests : IAsyncLifetime
{
    /// <summary>
    /// Limits connecting and the polling loops. Waits inside GameServerTests.AnswerToAsync are not
    /// given this value.
    /// </summary>
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row gets a
    /// server of its own and rows cannot see each other's accounts. It is null until
    /// InitializeAsync has run.
    /// </summary>
    TestServer server = null!;
    /// <summary>
    /// Holds the links to a test's own servers too, so they are released even when an assertion
    /// throws midway.
    /// </summary>
    readonly List<RawLinkClient> clients = [];
    readonly HttpClient http = new();

    public async Task InitializeAsync()
    {
        // Zero delay keeps the wait for a robot's answer short. The servers started over a data
        // directory leave this option out.
        server = await TestServer.StartGameServerAsync("--robot-delay-ms", "0");
    }

    public async Task DisposeAsync()
    {
        // Links close while the shared server still runs, so they can disconnect in the normal
        // way. A link whose own server has already stopped does no harm here, as RawLinkClient
        // swallows a failed disconnect.
        foreach (var c in clients) await c.DisposeAsync();
        http.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Values as they stood at login. Name does not follow a later rename, so a test that renames
    /// must ask for the profile again.
    /// </summary>
    sealed record Player(RawLinkClient Link, string Id, string Token, string Did, string Name);

    /// <summary>
    /// The device id picks the account: signing in again with the same one, even after a restart
    /// over the same data, gives the same player. Without a server in "at", the shared one is used.
    /// </summary>
    async Task<Player> SignInAsync(string did, TestServer? at = null)
    {
        var c = new RawLinkClient((at ?? server).SocketUrl);
        // Added before connecting, so that a link whose connect or login fails is still disposed.
        clients.Add(c);
        await c.ConnectAsync(Bound);
        await c.EmitAsync("req", new JsonObject
        {
            ["en"] = "GAME_LOGIN", ["did"] = did, ["token"] = "",
            ["data"] = new JsonObject { ["ult"] = "guest", ["DeviceId"] = did, ["un"] = "Guest", ["det"] = "Android" },
        });
        var login = await GameServerTests.AnswerToAsync(c, "GAME_LOGIN");
        // The token stands on the envelope beside "data", while the id and the name are inside it.
        return new Player(c, (string)login["data"]!["_id"]!, (string)login["token"]!, did, (string)login["data"]!["userName"]!);
    }

    /// <summary>
    /// The answer is found by the request's own name. A refusal is returned like a success, so
    /// callers that care must check "status" themselves.
    /// </summary>
    static async Task<JsonObject> AskAsync(Player p, string en, JsonObject? data = null)
    {
        await p.Link.EmitAsync("req", new JsonObject { ["en"] = en, ["did"] = p.Did, ["token"] = p.Token, ["data"] = data ?? new JsonObject() });
        return await GameServerTests.AnswerToAsync(p.Link, en);
    }

    /// <summary>
    /// The list's name doubles as the request name. Ids keep the server's order, so comparing with
    /// a one-element list also proves that nobody else is in it.
    /// </summary>
    static async Task<List<string>> IdsAsync(Player p, string list) =>
        (await AskAsync(p, list))["data"]!.AsArray().Select(e => (string)e!["_id"]!).ToList();

    [Fact]
    public async Task A_friend_request_reaches_the_other_player_as_a_notice_and_accepting_it_lists_both_even_after_a_restart()
    {
        // This directory is the only thing the two servers share, so whatever the second one knows
        // must have been stored there by the first.
        var dataDir = Directory.CreateTempSubdirectory("ostrevo-friends").FullName;
        try
        {
            List<string> aList, bList;
            string aId, bId;
            // The block ends the first server before the second one opens the same directory.
            await using (var first = await TestServer.StartGameServerAsync(dataDir))
            {
                var a = await SignInAsync("desk-a", first);
                var b = await SignInAsync("desk-b", first);
                (aId, bId) = (a.Id, b.Id);
                // Success here means only that the request was passed on; the friendship starts
                // when the other player accepts.
                Assert.Equal("success", (string)(await AskAsync(a, "addBuddy", new JsonObject { ["BuId"] = b.Id }))["status"]!);

                var notice = await GameServerTests.AnswerToAsync(b.Link, "addBuddyReq");
                Assert.Equal((a.Id, a.Name), ((string)notice["data"]!["_id"]!, (string)notice["data"]!["userName"]!));
                var pending = (await AskAsync(b, "buddyNotification"))["data"]!.AsArray().Single()!;
                // The same "s" must appear in the live notice and in the pending list, because it
                // is sent back with the asker's id to answer the request.
                Assert.Equal((string)notice["data"]!["s"]!, (string)pending["s"]!);

                var accept = await AskAsync(b, "handelBuddyReq", new JsonObject { ["accepted"] = 1, ["s"] = (string)pending["s"]!, ["_id"] = a.Id });
                Assert.Equal("success", (string)accept["status"]!);
                Assert.Equal([b.Id], await IdsAsync(a, "buddyList"));
                Assert.Equal([a.Id], await IdsAsync(b, "buddyList"));
                // Looks for this one id instead of an empty list: b has asked for "buddyList" by
                // now, and that can bring a robot's request, as the robot test shows.
                Assert.DoesNotContain((await AskAsync(b, "buddyNotification"))["data"]!.AsArray(), e => (string)e!["_id"]! == a.Id);
                // the answered request is gone: answering it again is refused
                Assert.Equal("error", (string)(await AskAsync(b, "handelBuddyReq", new JsonObject { ["accepted"] = 1, ["s"] = (string)pending["s"]!, ["_id"] = a.Id }))["status"]!);
            }
            await using (var again = await TestServer.StartGameServerAsync(dataDir))
            {
                var a = await SignInAsync("desk-a", again);
                var b = await SignInAsync("desk-b", again);
                // Ids must survive the restart, or the friend lists below could not be compared
                // with those from before.
                Assert.Equal((aId, bId), (a.Id, b.Id));
                aList = await IdsAsync(a, "buddyList");
                bList = await IdsAsync(b, "buddyList");
                Assert.Contains(bId, aList);
                Assert.Contains(aId, bList);

                // blocking ends the friendship on both sides and the blocked player's requests
                await AskAsync(a, "blockUser", new JsonObject { ["BuId"] = b.Id });
                Assert.DoesNotContain(bId, await IdsAsync(a, "buddyList"));
                Assert.DoesNotContain(aId, await IdsAsync(b, "buddyList"));
                Assert.Equal([bId], await IdsAsync(a, "blockUserList"));
                var refused = await AskAsync(b, "addBuddy", new JsonObject { ["BuId"] = a.Id });
                Assert.Equal("error", (string)refused["status"]!);
                // Only the block list is checked after this; whether the friendship returns is not
                // looked at.
                await AskAsync(a, "unBlockBuddy", new JsonObject { ["BuId"] = b.Id });
                Assert.Empty(await IdsAsync(a, "blockUserList"));
            }
        }
        finally { Directory.Delete(dataDir, true); }
    }

    [Fact]
    public async Task A_robot_asks_to_be_friends_once_and_takes_a_request_of_its_own()
    {
        var p = await SignInAsync("desk-r");
        // Sent for its side effect, so the answer is dropped: asking for the friend list leads a
        // robot to send the notice awaited next.
        await AskAsync(p, "buddyList");
        var notice = await GameServerTests.AnswerToAsync(p.Link, "addBuddyReq");
        var robot = (string)notice["data"]!["_id"]!;
        Assert.StartsWith("robot", robot);
        var pending = (await AskAsync(p, "buddyNotification"))["data"]!.AsArray().Single()!;
        Assert.Equal((robot, 1), ((string)pending["_id"]!, (int)pending["io"]!));
        await AskAsync(p, "handelBuddyReq", new JsonObject { ["accepted"] = 0, ["s"] = (string)pending["s"]!, ["_id"] = robot });
        Assert.Empty(await IdsAsync(p, "buddyList")); // declined, and it does not ask again
        Assert.Empty((await AskAsync(p, "buddyNotification"))["data"]!.AsArray());

        await AskAsync(p, "addBuddy", new JsonObject { ["BuId"] = "robot7" });
        var until = Stopwatch.StartNew();
        List<string> friends;
        // Asks at least once, then again until robot7 is listed or the bound has passed. On a
        // timeout the loop just ends, and the assertion below fails showing the last list.
        do friends = await IdsAsync(p, "buddyList"); // the robot answers after its thinking time
        while (!friends.Contains("robot7") && until.Elapsed < Bound);
        Assert.Equal(["robot7"], friends);
        Assert.Equal(1, (int)(await AskAsync(p, "userProfile", new JsonObject { ["userId"] = "robot7" }))["data"]!["if"]!);
    }

    public static TheoryData<string, string?> Refusals => new()
    {
        // request data, expected message (null: accepted)
        { "{\"BuId\":\"nobody\"}", "Player not found" },
        { "{}", "Player not found" },
        { "SELF", "You cannot add yourself as a buddy" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_friend_request_that_cannot_be_made_is_refused_with_a_message(string data, string? message)
    {
        var p = await SignInAsync("desk-x");
        // SELF is a marker, not JSON: the player's own id is known only after signing in, so it
        // cannot stand in the static rows.
        var d = data == "SELF" ? new JsonObject { ["BuId"] = p.Id } : JsonNode.Parse(data)!.AsObject();
        var answer = await AskAsync(p, "addBuddy", d);
        Assert.Equal(("error", message), ((string)answer["status"]!, (string?)answer["message"]));
    }

    [Fact]
    public async Task Chips_and_name_outlive_a_restart_and_a_damaged_database_is_set_aside_not_emptied()
    {
        var dataDir = Directory.CreateTempSubdirectory("ostrevo-accounts").FullName;
        try
        {
            long chips;
            await using (var first = await TestServer.StartGameServerAsync(dataDir))
            {
                var p = await SignInAsync("desk-c", first);
                await AskAsync(p, "collectBonus", new JsonObject { ["bonus"] = 700 });
                await AskAsync(p, "UMP", new JsonObject { ["un"] = "Asha" });
                // The balance is read back, not worked out as a start plus 700, so the test does
                // not depend on what a new account holds.
                chips = (long)(await AskAsync(p, "userProfile"))["data"]!["chips"]!;
            }
            await using (var again = await TestServer.StartGameServerAsync(dataDir))
            {
                var p = await SignInAsync("desk-c", again);
                var me = (await AskAsync(p, "userProfile"))["data"]!;
                Assert.Equal(("Asha", chips), ((string)me["userName"]!, (long)me["chips"]!));
            }

            var database = Path.Combine(dataDir, "ostrevo.db");
            // 15 characters repeated 400 times make 6000. Writing them replaces the whole file,
            // which is done only after the server using it has stopped.
            var garbage = string.Concat(Enumerable.Repeat("not a database ", 400));
            await File.WriteAllTextAsync(database, garbage);
            await using (var damaged = await TestServer.StartGameServerAsync(dataDir))
            {
                var p = await SignInAsync("desk-c", damaged);
                Assert.StartsWith("Guest", p.Name); // a fresh account: the damaged database was not read
                // The database may have "-wal" and "-shm" companions that were moved with it. They
                // match the pattern too, so they are filtered out before exactly one file is
                // demanded.
                var aside = Assert.Single(Directory.GetFiles(dataDir, "ostrevo.db.damaged-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
                Assert.Equal(garbage, await File.ReadAllTextAsync(aside));
                Assert.Contains("moved aside", damaged.Log);
            }
        }
        finally { Directory.Delete(dataDir, true); }
    }

    /// <summary>
    /// The good picture, and also the base of the "large" and "huge" bodies, so each of those
    /// differs from it in one respect.
    /// </summary>
    static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAIAAAD91JpzAAAAFklEQVR4nGP8z8DAwMDAxMDAwMDAAAANHQEDasKb6QAAAABJRU5ErkJggg==");

    /// <summary>
    /// For status 200 the last value is only the start of the stored path; for a refusal it is the
    /// whole message.
    /// </summary>
    public static TheoryData<string, int, string> Uploads => new()
    {
        // body kind, status, what the answer says
        { "png", 200, "uploads/" },
        { "text", 415, "The file is not a picture (PNG, JPEG or GIF)" },
        { "large", 413, "The picture is too large: at most 2 MB" },
        { "nofile", 400, "The upload has no picture in \"sampleFile\"" },
        { "notoken", 401, "Please sign in to upload a picture" },
        { "huge", 413, "The picture is 100000 × 100000 pixels: at most 4096 a side" },
    };

    [Theory]
    [MemberData(nameof(Uploads))]
    public async Task The_upload_route_stores_a_picture_and_refuses_anything_else_with_a_clear_answer(string kind, int status, string says)
    {
        var p = await SignInAsync("desk-u");
        using var form = new MultipartFormDataContent { { new StringContent("post"), "method" } };
        // The token travels as a form field. The "notoken" case still sends a good picture, so
        // only the missing field can cause the refusal.
        if (kind != "notoken") form.Add(new StringContent(p.Token), "token");
        byte[] huge = [.. Png];
        // A PNG starts with an 8-byte signature, then a 4-byte chunk length and a 4-byte chunk
        // type, so the width is at offset 16 and the height at 20, both big-endian. Only the
        // declared size grows; the body stays tiny and passes the byte limit.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(16), 100000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(20), 100000);
        // "large" is the good picture followed by 3 MiB of zeros, so it still begins as a PNG and
        // exceeds only the 2 MB limit. The empty default belongs to "nofile", which does not send
        // it.
        byte[] body = kind switch
        {
            "png" or "notoken" => Png,
            "huge" => huge,
            "text" => "not a picture"u8.ToArray(),
            "large" => [.. Png, .. new byte[3 * 1024 * 1024]],
            _ => [],
        };
        if (kind != "nofile")
        {
            var file = new ByteArrayContent(body);
            // Declared as a PNG even for the "text" body, so the 415 must come from looking at the
            // bytes and not at the stated type or file name.
            file.Headers.ContentType = new("image/png");
            form.Add(file, "sampleFile", Guid.NewGuid() + ".png");
        }
        using var res = await http.PostAsync(server.BaseUrl + "uploadImage", form);
        var answer = JsonNode.Parse(await res.Content.ReadAsStringAsync())!;
        Assert.Equal(status, (int)res.StatusCode);
        if (status != 200)
        {
            Assert.Equal(says, (string)answer["message"]!);
            return;
        }
        var image = (string)answer["image"]!;
        Assert.StartsWith(says, image);
        Assert.Equal(Png, await http.GetByteArrayAsync(server.BaseUrl + image)); // served back as stored
    }

    [Fact]
    public async Task Support_answers_a_message_a_moment_later_in_the_history()
    {
        var p = await SignInAsync("desk-f");
        var post = new JsonObject { ["token"] = p.Token, ["message"] = "Where are my chips?", ["me"] = "true", ["uid"] = p.Id, ["userName"] = "Asha", ["pp"] = "1", ["game_name"] = "Ostrevo" };
        // The body is JSON text, though StringContent labels it text/plain by default.
        using var res = await http.PostAsync(server.BaseUrl + "support/feedback-Ostrevo", new StringContent(post.ToJsonString()));
        Assert.Equal("true", (string)JsonNode.Parse(await res.Content.ReadAsStringAsync())!["me"]!);
        // only the player's own token reads the history
        using (var foreign = await http.GetAsync(server.BaseUrl + "support/feedback-Ostrevo/" + p.Id))
            Assert.Equal(403, (int)foreign.StatusCode);

        var until = Stopwatch.StartNew();
        JsonArray records;
        // The reply comes some time after the post, so the history is fetched again until it holds
        // two records or the bound has passed.
        do records = JsonNode.Parse(await http.GetStringAsync(server.BaseUrl + "support/feedback-Ostrevo/" + p.Id + "?token=" + p.Token))![0]!["records"]!.AsArray();
        while (records.Count < 2 && until.Elapsed < Bound);
        // Oldest first: the player's message, then the reply. "me" is a string here, not a JSON
        // boolean.
        Assert.Equal(["true", "false"], records.Select(r => (string)r!["me"]!));
        Assert.Contains("Asha", (string)records[1]!["message"]!);
    }

    public static TheoryData<string, string, string?> Orders => new()
    {
        // field changed from a good order, its value, the refusal (null: bought)
        { "", "", null },
        { "full_name", "", "Please enter fullname!" },
        { "postal_code", "   ", "Please enter postal code!" },
        { "shop_id", "shop-nothing", "This item is not in the shop" },
        { "price", "1", "The price of this item is 30000 chips" },
        { "product_size", "XXL", "Please choose a size" },
        { "price_type", "rdp", "The price of this item is 150 RDP" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public async Task The_shop_list_comes_after_signing_in_and_an_order_is_checked_as_the_shipping_form_is(string field, string value, string? refusal)
    {
        await SignInAsync("desk-s"); // the first sign-in of the day brings the bonus wheel, the next one the shop
        var p = await SignInAsync("desk-s");
        var list = await GameServerTests.AnswerToAsync(p.Link, "shopList");
        var cap = list["data"]!["shopDetails"]!.AsArray().Single(i => (string)i!["_id"]! == "shop-cap")!;
        Assert.StartsWith(server.BaseUrl.Replace("127.0.0.1", "127.0.0.1"), (string)cap["image"]![0]!);
        // chips enough for the cap: a pack bought with the test store's signed receipt
        var receipt = ScriptedPurchases.TestReceipt("brivaneostrevopack3", ScriptedPurchases.DefaultReceiptKey, p.Did);
        Assert.Equal("success", (string)(await AskAsync(p, "HP", PurchaseManager.BuildReport("brivaneostrevopack3", receipt, "Android")))["status"]!);
        // Read after the pack has been credited, so the difference from "after" is the order's
        // cost alone.
        long before = (long)(await AskAsync(p, "userProfile"))["data"]!["chips"]!;

        // A complete, acceptable order. Each row changes at most one field of it, so a refusal can
        // only stem from that field.
        var order = new JsonObject
        {
            ["full_name"] = "Asha Rao", ["country"] = "India", ["address"] = "1 Park Road", ["city"] = "Pune", ["state"] = "MH",
            ["postal_code"] = "411001", ["telephone"] = "0200000000", ["shop_id"] = "shop-cap", ["price"] = 30000,
            ["price_type"] = "chips", ["product_size"] = "One size", ["product_color"] = "#065F46",
        };
        // The price must go in as a number, as in the good order; the other fields are strings. An
        // empty field name leaves the order unchanged, which is the row that buys.
        if (field == "price") order["price"] = int.Parse(value, CultureInfo.InvariantCulture);
        else if (field != "") order[field] = value;
        var answer = await AskAsync(p, "buyShopItem", order);
        // Read for refusals too: a refused order must cost nothing, and an accepted one exactly
        // 30000 chips.
        long after = (long)(await AskAsync(p, "userProfile"))["data"]!["chips"]!;
        if (refusal != null)
        {
            Assert.Equal(("error", refusal), ((string)answer["status"]!, (string)answer["message"]!));
            Assert.Equal(before, after);
        }
        else
        {
            Assert.Equal("success", (string)answer["status"]!);
            Assert.Equal(before - 30000, after);
        }
    }

    [Fact]
    public async Task Offers_come_as_AES_text_at_the_offer_address_and_the_check_knows_them()
    {
        var form = new Dictionary<string, string> { ["game"] = "ostrevo", ["det"] = "11", ["token"] = "OstrevoOfferToken000123456789abc", ["method"] = "post" };
        using var res = await http.PostAsync(server.BaseUrl + "services/offers", new FormUrlEncodedContent(form));
        // The whole body is one encrypted text, so it has to be decrypted before it can be parsed
        // as JSON.
        var plain = SocketCrypto.Decrypt(await res.Content.ReadAsStringAsync(), "OstrevoLocalKey1", "OstrevoLocalIv01");
        var offer = JsonNode.Parse(plain)!["data"]![0]!;
        Assert.Equal("brivaneostrevopack3", (string)offer["package_id"]!);
        Assert.StartsWith("http://", (string)offer["background_image"]!);

        // The id just handed out must count as current, while an unknown id is reported as expired
        // and not as an error.
        foreach (var (id, expired) in new[] { ((string)offer["offer_id"]!, false), ("offer-gone", true) })
        {
            using var check = await http.PostAsync(server.BaseUrl + "services/checkoffer",
                new FormUrlEncodedContent(new Dictionary<string, string> { ["offer_id"] = id, ["token"] = "t", ["method"] = "post" }));
            Assert.Equal(expired, (bool)JsonNode.Parse(await check.Content.ReadAsStringAsync())!["data"]!["expired"]!);
        }
    }

    [Theory]
    [InlineData("rules/Ostrevo", new[] { "The game of 28", "The game of 29", "The practice table" })]
    [InlineData("home/privacy", new[] { "Privacy policy", "Deleting your account" })]
    [InlineData("home/terms", new[] { "Terms of use" })]
    public async Task The_pages_read_as_headings_and_text_in_the_web_panel(string path, string[] headings)
    {
        using var res = await http.GetAsync(server.BaseUrl + path);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        var page = WebPageText.Read(await res.Content.ReadAsStringAsync(), server.BaseUrl + path);
        // Only heading blocks are kept, and each expected heading must equal one in full; a
        // partial match or the same words in body text would fail.
        var shown = page.Blocks.Where(b => b.Kind == PageBlockKind.Heading).Select(b => b.Text).ToList();
        foreach (var h in headings) Assert.Contains(h, shown);
        Assert.Contains(page.Blocks, b => b.Kind == PageBlockKind.ListItem);
        // its links go to the other pages of the same server
        Assert.All(page.Blocks.SelectMany(b => b.Links).Where(l => !l.InPage), l => Assert.StartsWith(server.BaseUrl, l.Href));
    }

    [Theory]
    [InlineData("localhost:PORT", "localhost", "PORT")]
    [InlineData("192.168.1.20:4600", "192.168.1.20", "4600")]
    [InlineData("[::1]:4600", "[::1]", "4600")]
    [InlineData("game.example", "game.example", "PORT")]
    public async Task The_configuration_names_the_address_the_client_used_and_its_rules_page(string hostHeader, string host, string port)
    {
        string Fill(string t) => t.Replace("PORT", server.Port.ToString(CultureInfo.InvariantCulture));
        using var req = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "getConfig");
        // Only the header changes; the connection still goes to the server's real address, so the
        // names in the rows need not resolve.
        req.Headers.Host = Fill(hostHeader);
        using var res = await http.SendAsync(req);
        var config = JsonNode.Parse(await res.Content.ReadAsStringAsync())!;
        // For "[::1]:4600" the host keeps its brackets and the port is "4600": the colons inside
        // the brackets must not be taken for the port separator.
        Assert.Equal((host, Fill(port)), ((string)config["host"]!, (string)config["port"]!));
        Assert.Equal($"http://{Fill(hostHeader)}/rules/Ostrevo", (string)config["gameRulelink"]!);
    }
}
