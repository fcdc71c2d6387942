/*
 * Starts a game server for each test and checks what it answers, over plain HTTP for the
 * configuration and over a socket link for the rest. A link test opens a client with ConnectAsync,
 * emits a "req" event holding an envelope built by Request, and reads the replies one at a time in
 * order of arrival. GAME_LOGIN comes first on a link, and the token from its answer goes into the
 * requests that follow. The server and the list of opened clients are shared between the helpers
 * and released after the test.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Ostrevo.Tests.Support;

/// <summary>The game server, met the way the desktop client meets it.</summary>
public sealed class GameServerTests : IAsyncLifetime
{
    /// <summary>
    /// Limits one connect or one wait for an answer, not a whole test.
    /// </summary>
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Set by InitializeAsync before the test body runs. xUnit builds a new instance for each test
    /// case, theory rows included, so no two cases share a server.
    /// </summary>
    TestServer server = null!;
    readonly List<RawLinkClient> clients = [];

    public async Task InitializeAsync() => server = await TestServer.StartGameServerAsync();

    /// <summary>
    /// Links close before the shared server does. A link to a server that a test started for itself
    /// is closed only here, after that server has gone.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var c in clients) await c.DisposeAsync();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Connects to the shared server unless another is given. The client is listed before it
    /// connects, so one that fails to connect is still disposed.
    /// </summary>
    async Task<RawLinkClient> ConnectAsync(TestServer? at = null)
    {
        var c = new RawLinkClient((at ?? server).SocketUrl);
        clients.Add(c);
        await c.ConnectAsync(Bound);
        return c;
    }

    /// <summary>
    /// The data object becomes a child of the new envelope, and a JsonObject can have only one
    /// parent, so each call needs a fresh one.
    /// </summary>
    static JsonObject Request(string en, JsonObject data, string token = "", string did = "desk-1") =>
        new() { ["en"] = en, ["did"] = did, ["token"] = token, ["data"] = data };

    /// <summary>
    /// The device id is what the sign-in test repeats to be recognised as the same player.
    /// </summary>
    static JsonObject GuestLogin(string did) => new()
    {
        ["un"] = "Guest", ["ue"] = "EN", ["ult"] = "guest", ["det"] = "Android", ["DeviceId"] = did, ["SerialNumber"] = did,
        ["av"] = "1.0", ["iv"] = "1.0", ["firebaseTokenId"] = "",
    };

    /// <summary>
    /// The link wraps each envelope in a "data" field, and the envelope has a "data" field of its
    /// own: login["data"] in the tests is the inner one.
    /// </summary>
    static async Task<JsonObject> NextEnvelopeAsync(RawLinkClient c) => (await c.NextAnswerAsync(Bound))!["data"]!.AsObject();

    /// <summary>The next envelope named <paramref name="en"/>, passing over others.</summary>
    internal static async Task<JsonObject> AnswerToAsync(RawLinkClient c, string en)
    {
        // Each pass waits up to the full bound again, so a stream of other envelopes can stretch
        // the total past 10 seconds. Those passed over are consumed and cannot be read later.
        while (true)
        {
            var e = await NextEnvelopeAsync(c);
            if ((string?)e["en"] == en) return e;
        }
    }

    [Theory]
    [InlineData("192.168.7.9", "192.168.7.9")] // a player on another machine connects back to this server
    [InlineData("games.local", "games.local")]
    [InlineData("[fe80::1]", "[fe80::1]")]
    [InlineData("bad host/x", "127.0.0.1")] // not a host name: the loopback address
    public async Task The_configuration_names_the_host_the_client_reached_the_server_by(string host, string named)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "getConfig");
        // Replaces the Host header only; the connection still goes to BaseUrl. Adding it without
        // validation lets the malformed "bad host/x" row go out. The port is appended here, yet
        // the expected host comes back without it.
        request.Headers.TryAddWithoutValidation("Host", host + ":" + server.Port);
        using var answer = await http.SendAsync(request);
        var config = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        // The port must be a JSON string, as GetValue<string> throws on a number.
        Assert.Equal((named, server.Port.ToString(CultureInfo.InvariantCulture)), (config["host"]!.GetValue<string>(), config["port"]!.GetValue<string>()));
    }

    [Fact]
    public async Task The_configuration_points_the_client_at_the_game_server_with_encryption_off()
    {
        using var http = new HttpClient();
        var config = JsonNode.Parse(await http.GetStringAsync(server.BaseUrl + "getConfig"))!;

        Assert.Equal(("127.0.0.1", server.Port.ToString(CultureInfo.InvariantCulture), "http"),
            (config["host"]!.GetValue<string>(), config["port"]!.GetValue<string>(), config["proto"]!.GetValue<string>()));
        Assert.True(config["IS_DEV_MODE"]!.GetValue<bool>());
        Assert.Equal(0, config["FRONTEND_LOG"]!.GetValue<int>());
        Assert.False(config["MM"]!.GetValue<bool>());
        Assert.Equal(12, config["DAILY_BONUS"]!.AsArray().Count);
        Assert.Equal(100, config["AVATAR_PRICES"]!.AsArray().Count);
    }

    [Fact]
    public async Task A_guest_signs_in_gets_the_store_and_is_the_same_player_on_the_next_sign_in()
    {
        var client = await ConnectAsync();
        await client.EmitAsync("req", Request("GAME_LOGIN", GuestLogin("desk-1")));

        // Read without skipping, here and for the next two envelopes, so the order is tested too:
        // sign-in answer, store, then winner list.
        var login = await NextEnvelopeAsync(client);
        Assert.Equal(("GAME_LOGIN", "success"), (login["en"]!.GetValue<string>(), login["status"]!.GetValue<string>()));
        var token = login["token"]!.GetValue<string>();
        Assert.False(string.IsNullOrEmpty(token));
        var me = login["data"]!.AsObject();
        // Only presence is checked; a key holding null passes.
        foreach (var key in new[] { "_id", "userName", "email", "chips", "pp", "new", "ad", "fid", "sid", "gid", "ult", "adV", "avatars", "tbid" })
            Assert.True(me.ContainsKey(key), key);
        Assert.Equal(("guest", "", true), (me["ult"]!.GetValue<string>(), me["tbid"]!.GetValue<string>(), me["new"]!.GetValue<bool>()));
        Assert.StartsWith("Guest", me["userName"]!.GetValue<string>());
        var bonusIndex = me["bonus"]!["bonus_index"]!.GetValue<int>();
        // The positions of a list of 12, the length the configuration test expects of DAILY_BONUS.
        Assert.InRange(bonusIndex, 0, 11);

        var store = await NextEnvelopeAsync(client);
        Assert.Equal("buyChips", store["en"]!.GetValue<string>());
        Assert.Contains("brivaneostrevopack1", store["data"]!["depositChips"]!.AsArray().Select(p => p!["plan_id"]!.GetValue<string>()));
        Assert.Equal("winnerNotificationList", (await NextEnvelopeAsync(client))["en"]!.GetValue<string>());

        await client.EmitAsync("req", Request("GAME_LOGIN", GuestLogin("desk-1")));
        // Skips whatever else is still queued on the link before the second sign-in answer.
        var again = await AnswerToAsync(client, "GAME_LOGIN");
        Assert.Equal(me["_id"]!.GetValue<string>(), again["data"]!["_id"]!.GetValue<string>());
        Assert.False(again["data"]!["new"]!.GetValue<bool>());
        Assert.False(again["data"]!.AsObject().ContainsKey("bonus")); // one wheel spin a day
        Assert.NotEqual(token, again["token"]!.GetValue<string>());
    }

    /// <summary>
    /// Data is kept as JSON text and parsed anew for each case. Refusals, even of an unknown
    /// request, carry the request's own name, which is how the test finds them.
    /// </summary>
    public static TheoryData<string, string, string, string?> LobbyRequests => new()
    {
        // request, its data, expected status, expected message (null: not checked)
        { "userProfile", "{}", "success", null },
        { "leaderBoard", "{}", "success", null },
        { "leaderBoardWinRatio", "{}", "success", null },
        { "buddyList", "{}", "success", null },
        // the free coins wait for the server's own countdown, whatever amount is named
        { "collectBonus", "{\"bonus\":100}", "error", null },
        { "UMP", "{\"un\":\"\"}", "error", "Please enter a name" },
        { "selectTableAndJoin", "{\"game\":\"30Cards\",\"bv\":10}", "error", "There is no table of \"30Cards\"" },
        { "noSuchRequest", "{}", "error", "The game server does not serve \"noSuchRequest\"" },
    };

    [Theory]
    [MemberData(nameof(LobbyRequests))]
    public async Task The_lobby_requests_of_a_signed_in_player_are_answered(string en, string data, string status, string? message)
    {
        var client = await ConnectAsync();
        await client.EmitAsync("req", Request("GAME_LOGIN", GuestLogin("desk-2"), did: "desk-2"));
        var login = await NextEnvelopeAsync(client);

        await client.EmitAsync("req", Request(en, JsonNode.Parse(data)!.AsObject(), login["token"]!.GetValue<string>(), "desk-2"));
        var answer = await AnswerToAsync(client, en); // past the pushes that follow a sign-in

        Assert.Equal((en, status), (answer["en"]!.GetValue<string>(), answer["status"]!.GetValue<string>()));
        if (message is not null) Assert.Equal(message, answer["message"]!.GetValue<string>());
        // The prefix covers both leaderBoard and leaderBoardWinRatio.
        if (en.StartsWith("leaderBoard", StringComparison.Ordinal)) Assert.True(answer["data"]!.AsArray().Count > 25); // fewer shows no list at all
        if (en == "userProfile") Assert.Equal(login["data"]!["_id"]!.GetValue<string>(), answer["data"]!["_id"]!.GetValue<string>());
        // The rest of the message varies with the countdown, so its row gives no exact text and
        // only the beginning is compared.
        if (en == "collectBonus") Assert.StartsWith("The free coins are ready in ", answer["message"]!.GetValue<string>());
    }

    public static TheoryData<string, string> SocialSignIns => new()
    {
        // sign-in kind, the id's key
        { "fb", "fid" },
        { "gmail", "gid" },
        { "apple", "aid" },
    };

    [Theory]
    [MemberData(nameof(SocialSignIns))]
    public async Task A_social_account_signs_in_only_on_a_server_started_to_allow_test_accounts(string ult, string idKey)
    {
        // Builds a new object per call because each is sent in its own envelope. For "fb" it holds
        // "fid": "test-fb-1".
        JsonObject Login() => new() { ["ult"] = ult, [idKey] = "test-" + ult + "-1", ["un"] = "Nila", ["DeviceId"] = "desk-s1", ["det"] = "Android" };
        var plain = await ConnectAsync();
        await plain.EmitAsync("req", Request("GAME_LOGIN", Login(), did: "desk-s1"));
        var refused = await AnswerToAsync(plain, "GAME_LOGIN");
        Assert.Equal("error", (string)refused["status"]!);
        Assert.Contains("cannot be checked on this server", (string)refused["message"]!);

        // A second server, differing from the shared one by this option, gets the same sign-in
        // that was just refused.
        await using var open = await TestServer.StartGameServerAsync(new[] { "--test-accounts" });
        var link = await ConnectAsync(open);
        await link.EmitAsync("req", Request("GAME_LOGIN", Login(), did: "desk-s1"));
        var accepted = await AnswerToAsync(link, "GAME_LOGIN");
        // The given name is kept exactly, while a guest's is only checked to start with "Guest".
        Assert.Equal(("success", ult, "Nila"), ((string)accepted["status"]!, (string)accepted["data"]!["ult"]!, (string)accepted["data"]!["userName"]!));
    }

    [Fact]
    public async Task A_request_before_signing_in_is_refused_with_a_message()
    {
        var client = await ConnectAsync();
        await client.EmitAsync("req", Request("leaderBoard", new JsonObject()));
        // The refusal must be the first envelope on the link, since nothing is skipped.
        var answer = await NextEnvelopeAsync(client);
        Assert.Equal(("error", "Please sign in first"), (answer["status"]!.GetValue<string>(), answer["message"]!.GetValue<string>()));
    }
}
