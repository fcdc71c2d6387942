/*
 * Builds the JSON objects that tests feed in as server answers. SignedIn goes through Envelope,
 * which puts an empty object for missing data and adds the token key only when a token is given.
 */
using System.Text.Json.Nodes;

namespace Ostrevo.Tests.Core;

/// <summary>Answer envelopes in the shape the server sends.</summary>
public static class Answers
{
    public static JsonObject Envelope(string en, JsonObject? data = null, string status = "success", string? token = null)
    {
        var o = new JsonObject { ["en"] = en, ["status"] = status, ["message"] = "", ["data"] = data ?? new JsonObject() };
        if (token != null) o["token"] = token;
        return o;
    }

    public static JsonObject SignedIn(string token) => Envelope("GAME_LOGIN", new JsonObject { ["_id"] = "p1", ["userName"] = "guest" }, token: token);
}
