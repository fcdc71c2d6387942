using System.Text.Json.Nodes;

namespace Ostrevo.Tests.Support;

/// <summary>
/// A player's balance as the game server keeps it, read by an onlooker of its own over a real link
/// ("userProfile" of that player), so that the player's own session is left alone.
/// </summary>
public static class ServerBalance
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    public static async Task<long> OfAsync(TestServer server, string playerId)
    {
        await using var c = new RawLinkClient(server.SocketUrl);
        await c.ConnectAsync(Bound);
        const string did = "desk-balance-onlooker";
        await c.EmitAsync("req", new JsonObject
        {
            ["en"] = "GAME_LOGIN", ["did"] = did, ["token"] = "",
            ["data"] = new JsonObject { ["ult"] = "guest", ["DeviceId"] = did, ["un"] = "Guest", ["det"] = "Android" },
        });
        var login = await GameServerTests.AnswerToAsync(c, "GAME_LOGIN");
        await c.EmitAsync("req", new JsonObject
        {
            ["en"] = "userProfile", ["did"] = did, ["token"] = (string)login["token"]!, ["data"] = new JsonObject { ["userId"] = playerId },
        });
        var profile = await GameServerTests.AnswerToAsync(c, "userProfile");
        return (long)profile["data"]!["chips"]!;
    }

    /// <summary>The same, waited for on the calling thread (the window tests' frame loop).</summary>
    public static long Of(TestServer server, string playerId) => OfAsync(server, playerId).GetAwaiter().GetResult();
}
