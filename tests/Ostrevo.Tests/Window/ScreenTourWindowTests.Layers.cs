using System.Text.Json.Nodes;
using Ostrevo.Engine;
using Ostrevo.Tests.Lobby;

namespace Ostrevo.Tests.Window;

/// <summary>
/// The lobby's moments where one thing lies over another, played as the server's answers and looked at with
/// the tour's looks: a picture still loading, the wheel a re-login brings over an open store or shop, an alert
/// the server sent when the link then drops, the maintenance countdown with the wheel open, and the
/// maintenance screen.
/// </summary>
public sealed partial class ScreenTourWindowTests
{
    [WindowFact]
    public Task Every_popup_and_alert_panel_is_opaque() => LookedAtAndNoneFound(ScreenTour.SeeThrough, 20);

    [WindowFact]
    public Task No_text_a_player_reads_lies_on_another() => LookedAtAndNoneFound(ScreenTour.TextOnText, 1000);

    [WindowFact]
    public Task No_buttons_picture_touches_its_caption() => LookedAtAndNoneFound(ScreenTour.Touching, 20);

    [WindowFact]
    public Task No_list_lies_over_a_control_beside_it() => LookedAtAndNoneFound(ScreenTour.ListOver, 10);

    [WindowFact]
    public Task An_open_alert_is_never_dimmed_by_an_overlay() => LookedAtAndNoneFound(ScreenTour.AlertDimmed, 1);

    private static void SignInWithWheel(GameFixture f)
    {
        var data = new JsonObject
        {
            ["_id"] = "me-1", ["userName"] = "ravi", ["chips"] = 12345, ["pp"] = "3",
            ["bonus"] = new JsonObject { ["total_chips"] = 5000, ["bonus_index"] = 2, ["day_bonus"] = 1 },
        };
        f.Answer("GAME_LOGIN", data, token: "tk");
        f.Step(2.5);
    }

    /// <summary>The front-most thing the pointer reaches at a node's middle is that node or inside it.</summary>
    private static bool Reaches(GameFixture f, Node n)
    {
        for (var p = f.Host.Runtime.HitTest(n.LocalToWorld(n.LocalRect.Center)); p != null; p = p.Parent)
            if (p == n) return true;
        return false;
    }

    [WindowFact]
    public void The_lobbys_layered_moments_pass_every_look_of_the_tour()
    {
        using var f = PopupKit.InLobby();
        var (Shot, tour) = ScriptedTour("tour-layers", f);
        var http = f.Http();
        var lobby = DashboardUI.Inst!;

        // a picture on its way: the spinner turns over the avatar
        http.Hold = true;
        lobby.profilePic!.LoadIMG("uploads/me.png");
        f.Step(0.3);
        Assert.True(lobby.profilePic.preloader!.Node.ActiveInHierarchy, "the spinner shows while the picture loads");
        Shot("lobby-picture-loading");
        http.Hold = false;
        http.Flush();

        // friends online: the first row starts under the tab bar
        f.Host.Click(LobbyKit.LobbyPath + "/Menu/Friends");
        f.AnswerList("buddyList", PopupKit.Array(Enumerable.Range(1, 4).Select(i => new JsonObject
        {
            ["_id"] = "f" + i, ["userName"] = "Friend number " + i, ["chips"] = 1500 * i, ["pp"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["s"] = "s" + i, ["io"] = 1, ["ib"] = 0,
        }).ToArray()));
        f.Step(1);
        Assert.NotEmpty(BuddiesUI.Inst!.buddieParent!.Children);
        Shot("friends-online");
        BuddiesUI.Inst.OpenScreen(false);
        f.Step(1);

        // the leaderboard after a press of its shown tab: that tab still looks shown
        f.Host.Click(LobbyKit.LobbyPath + "/Menu/Leaderboard");
        f.AnswerList("leaderBoard", PopupKit.Array(Enumerable.Range(1, 30).Select(i => new JsonObject
        {
            ["_id"] = "p" + i, ["userName"] = "Player " + i, ["chips"] = 1_000_000 - i, ["pp"] = "",
        }).ToArray()));
        f.Step(1);
        f.ClickIn(LeaderboardUI.Inst!.Node, "TopEarners");
        f.Step(0.5);
        Assert.Equal(LeaderboardUI.Inst.optionSprites[0], LeaderboardUI.Inst.topearnest!.Color);
        Shot("leaderboard-shown-tab-pressed");
        LeaderboardUI.Inst.OpenScreen(false);
        f.Step(1);

        // the chip store open when a re-login brings the wheel: the wheel is the popup in front, whole
        lobby.OnDashboardBtnClick("store");
        f.Step(1);
        Assert.True(StoreUI.Inst!.IsOpen);
        // a re-login's wheel shot over what is open, then skipped by its Skip, which takes the pointer there
        void WheelOver(string over)
        {
            SignInWithWheel(f);
            var wheel = DailyBonusUI.Inst;
            Assert.NotNull(wheel);
            Shot("wheel-over-" + over);
            var skip = wheel.Node.FindDeep("Skip")!;
            Assert.True(Reaches(f, skip), "the wheel's Skip over the " + over + " takes the pointer");
            f.Host.Click(skip);
            f.Step(1.5);
            Assert.Null(DailyBonusUI.Inst);
        }
        WheelOver("store");
        Assert.True(StoreUI.Inst.IsOpen, "skipping the wheel leaves the store open under it");
        Assert.True(Reaches(f, StoreUI.Inst.Node.FindDeep("Close")!), "the store is in front again");
        StoreUI.Inst.OpenUI(false);
        f.Step(1);

        // the same with the merchandise shop
        f.GS.SocketHandler_OnSocketResponse(SampleShop("http://127.0.0.1:9/"));
        f.Step(0.5);
        var shop = ShopUI.Inst;
        Assert.NotNull(shop);
        WheelOver("shop");
        shop.Node.Destroy();
        f.Step(0.1);

        // the maintenance countdown on the lobby with the wheel open over it
        lobby.maintanaceTxt!.Content = GS.MaintenancePrefix + GS.FormatCountdown(299);
        WheelOver("maintenance-text");

        // an alert the server sent, then the link drops: the alert stays readable in front
        f.Answer("buyShopItem", new JsonObject(), status: "error", message: "Not enough chips for this item.");
        f.GS.isSocketDisconnect = true;
        f.Step(0.5);
        Assert.True(AlertUI.Inst!.IsOpen);
        Assert.True(NetworkPreLoader.Inst!.Node.Scale.X == 1, "the connection-lost overlay shows");
        Shot("alert-over-connection-lost");
        Assert.True(Reaches(f, AlertUI.Inst.bgAlert!.FindDeep("Close")!), "the alert's OK takes the pointer over the connection-lost overlay");
        f.GS.isSocketDisconnect = false;
        AlertUI.Inst.CloseAlert();
        f.Step(0.5);

        // the maintenance screen with its icon, the window ending in an hour
        f.GS._config = new Config { MMED = DateTime.Now.AddHours(1) };
        f.GS.maintenancePrefeb!.Instantiate(f.GS._UIParent!);
        f.Step(1);
        Shot("maintenance");
        var icon = MaintenanceUI.Inst!.Node.FindDeep("Icon")!.Get<Image>()!;
        Assert.NotNull(icon.Sprite);

        var found = tour().Findings.Select(x => x.Kind + ": " + x).ToList();
        Assert.True(found.Count == 0, "faults:\n" + string.Join("\n", found));
        var seen = tour().Examined;
        Assert.True(seen.GetValueOrDefault(ScreenTour.TextOnText) > 100 && seen.GetValueOrDefault(ScreenTour.SeeThrough) >= 4
                    && seen.GetValueOrDefault(ScreenTour.AlertDimmed) >= 1 && seen.GetValueOrDefault(ScreenTour.Picture) >= 1,
            "texts, panels, the alert and the spinner were looked at: " + string.Join(", ", seen.Select(kv => kv.Key + " " + kv.Value)));
    }
}
