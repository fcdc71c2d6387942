using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Lobby;

/// <summary>Shortcuts for the lobby's popups: a lobby to open them in, canned HTTP answers and the advertisement counts.</summary>
public static class ServicePopupKit
{
    public const string SettingsPath = "Canvas/Screens/SettingUI";

    /// <summary>A scene in the lobby with the player "me-1"; <paramref name="http"/> answers the services.</summary>
    public static GameFixture InLobby(Func<string, string, string, HttpResult>? http = null, Action<MemoryPreferences>? prefs = null)
    {
        var f = new GameFixture(prefs);
        f.Http().Responder = http;
        f.Boot();
        f.EnterLobby();
        return f;
    }

    public static FakeUrlOpener Urls(this GameFixture f) => (FakeUrlOpener)f.Services.Urls;
    public static FakeAudio Audio(this GameFixture f) => (FakeAudio)f.Services.Audio;
    public static AdsManager Ads => AdsManager.Inst!;

    /// <summary>The requests sent to addresses that contain <paramref name="part"/>.</summary>
    public static List<(string Method, string Url, string Body)> To(this GameFixture f, string part) =>
        f.Http().Requests.Where(r => r.Url.Contains(part, StringComparison.Ordinal)).ToList();

    public static HttpResult Ok(string body) => new(true, 200, System.Text.Encoding.UTF8.GetBytes(body), "");

    public static JsonObject Body(string json) => JsonNode.Parse(json)!.AsObject();

    /// <summary>Keys and values of a flat body, as texts (a JSON text keeps no quotes).</summary>
    public static string[] Pairs(JsonObject o) => o.Select(kv => kv.Key + "=" + (kv.Value is JsonValue v && v.TryGetValue(out string? s) ? s : kv.Value?.ToJsonString())).ToArray();

    public static bool AnyLogLine(this GameFixture f, string part) => f.Log.Lines.Any(l => l.Line.Contains(part, StringComparison.Ordinal));
}
