using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Lobby;

/// <summary>Shortcuts for driving the sign-in screen and the lobby.</summary>
public static class LobbyKit
{
    public const string LoginPath = "Canvas/Screens/LoginUI";
    public const string LobbyPath = "Canvas/Screens/DashboardUI";

    /// <summary>Brings the link up and lets the pre-loader start the first sign-in.</summary>
    public static void Boot(this GameFixture f)
    {
        f.Connect();
        f.Step(0.6);
    }

    /// <summary>What the sign-in answer leaves behind: the player's record and the lobby on screen.</summary>
    public static DashboardUI EnterLobby(this GameFixture f, string name = "ravi", long chips = 12345, string pic = "3")
    {
        f.GS._myDetail = new PlayerDetail { _id = "me-1", username = name, chips = chips, profilePicUrl = pic };
        LoginUI.Inst!.LoadSuccessDashboard();
        f.Step(0.05);
        return DashboardUI.Inst!;
    }

    public static JsonObject Data(JsonObject? envelope) => envelope!["data"]!.AsObject();

    public static string[] Keys(JsonObject o) => o.Select(kv => kv.Key).ToArray();

    public static bool Visible(this GameFixture f, string path) => f.Host.TryFind(path) is { } n && SceneDump.IsVisible(n);

    public static List<string> Texts(Node n) => SceneDump.VisibleTexts(n);
}
