using System.Text.Json.Nodes;

namespace Ostrevo.Core;

// Answers about other players seen from the lobby: leaderboards, friends, profiles and the
// winners' banners.
public partial class GS
{
    /// <summary>A leaderboard with this many entries or fewer is not worth showing.</summary>
    public const int LeaderboardMinimum = 25;
    public const string LeaderboardTooSmallText = "Oops! No Enough Data available to show on Leaderboard, Try after some time.";

    private void AddSocialCases(Dictionary<string, Action<ServerAnswer>> cases)
    {
        Action<ServerAnswer> leaderboard = a =>
        {
            if (a.List.Count > LeaderboardMinimum) DashboardUI.Inst?.openLeaderboard(a.En, a.List);
            else OnDialogInfo("Alert", LeaderboardTooSmallText, "Ok");
        };
        cases["leaderBoard"] = leaderboard;
        cases["leaderBoardWinRatio"] = leaderboard;

        Action<ServerAnswer> friends = a =>
        {
            if (BuddiesUI.Inst is { } open) open.InitList(a.List);
            else DashboardUI.Inst?.OpenBuddiesUI(a.List);
        };
        cases["buddyList"] = friends;
        cases["blockUserList"] = friends;
        cases["buddyNotification"] = a => BuddiesUI.Inst?.InitList(a.List);

        cases["userProfile"] = a =>
        {
            switch (currentState)
            {
                case UIState.Dashboard: DashboardUI.Inst?.OpenProfile(a.Obj); break;
                case UIState.Play: PlayUI.Inst?.OpenProfile(a.Obj); break;
            }
        };

        cases["winnerNotification"] = a =>
        {
            if (a.Data is not JsonObject entry)
            {
                Log.Warning("winnerNotification without an entry: ignored");
                return;
            }
            if (DashboardUI.Inst is not { } lobby) return;
            lobby.notificationList.Insert(0, entry);
            lobby.FIRED();
        };
        cases["winnerNotificationList"] = a => DashboardUI.Inst?.ShowNotificationArray(a.List);
        // the lobby asks for tables through its own screens; the list itself needs nothing here
        cases["tableList"] = _ => { };
    }
}
