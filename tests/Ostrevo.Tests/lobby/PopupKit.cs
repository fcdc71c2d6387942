using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Lobby;

/// <summary>Shortcuts for the lobby's popups: a scene in the lobby, the fakes, and reads of what shows.</summary>
static class PopupKit
{
    /// <summary>A scene signed in and showing the lobby.</summary>
    public static GameFixture InLobby(string name = "ravi", long chips = 12345, string pic = "3")
    {
        var f = new GameFixture();
        f.Boot();
        f.EnterLobby(name, chips, pic);
        return f;
    }

    public static FakeHttp Http(this GameFixture f) => (FakeHttp)f.Services.Http;
    public static List<string> ToastTexts(this GameFixture f) => ((FakeToast)f.Services.Toast).Shown.Select(t => t.Text).ToList();
    public static List<string> Dialogs(this GameFixture f) => ((FakeDialogs)f.Services.Dialogs).Shown;
    public static int Interstitials => AdsManager.Inst!.InterstitialRequests;

    /// <summary>The live components of a kind under a node.</summary>
    public static List<T> All<T>(Node root) where T : Behaviour =>
        root.Descendants().Select(n => n.Get<T>()).OfType<T>().Where(c => !c.IsDestroyed).ToList();

    /// <summary>Clicks a named node under a popup (after its opening animation).</summary>
    public static void ClickIn(this GameFixture f, Node root, string name) =>
        f.Host.Click(root.FindDeep(name) ?? throw new InvalidOperationException("no " + name + " under " + root.Path));

    public static bool Shows(Node root, string name) => root.FindDeep(name) is { } n && SceneDump.IsVisible(n);

    public static JsonArray Array(params JsonObject[] entries) => new(entries.Select(e => (JsonNode?)e).ToArray());

    /// <summary>The server sends a list as the answer's data.</summary>
    public static void AnswerList(this GameFixture f, string en, JsonArray list, string status = "success") =>
        f.AnswerEnvelope(new JsonObject { ["en"] = en, ["status"] = status, ["data"] = list });

    /// <summary>Every later roll of the close advertisement gives this value.</summary>
    public static void FixRoll(int value) => LobbyAdRoll.Draw = _ => value;
}
