using System.Text.Json.Nodes;

namespace Ostrevo.Core;

// Table events: the table screen takes them over (PlayUI.TableEvent); what stays here belongs
// to the global state: the end of a rejoin on "GT", a refused "GT", leaving a table,
// and the requests and invitations that also reach a player in the lobby.
public partial class GS
{
    /// <summary>Events the table screen handles as they come.</summary>
    public static readonly string[] TableEvents =
    {
        "JT", "RTS", "CBV", "SDC", "BTS", "selectedBid", "mirrorBid", "TTS", "selectedTrump", "openTrump",
        "UTS", "throwCard", "handWon", "chooseDouble", "setDouble", "chooseSingleHand", "setSingleHand",
        "roundResult", "soloroundResult", "userWinner",
    };

    private void AddTableCases(Dictionary<string, Action<ServerAnswer>> cases)
    {
        foreach (var en in TableEvents) cases[en] = ToTable;

        cases["GT"] = a =>
        {
            // a table ends a running rejoin; the table screen hides the overlay once it shows
            isRejoin = false;
            PreLoader.Inst?.EnablePreloader(1.5f, "");
            ToTable(a);
        };
        cases["leaveTable"] = OnLeaveTable;
        cases["leaveRoom"] = _ => BackToLobbyFromTable(null);

        cases["addBuddyReq"] = a => PlayUI.Inst?.AddBuddyRequestArrive(a.Obj, 0);
        cases["inviteWatchingModeUser"] = a => PlayUI.Inst?.AddBuddyRequestArrive(a.Obj, 1);
        cases["playingReqForWatchUser"] = a => PlayUI.Inst?.AddBuddyRequestArrive(a.Obj, 2);
        cases["sendCustomMsg"] = a => { if (isCustomChat) ToTable(a); };
        cases["sendMsg"] = _ => { };
        cases["buddyListForWatch"] = a => { if (InviteUI.Inst == null) PlayUI.Inst?.OpenInviteFriends(a.List); };
        cases["WatchingModeUserList"] = a =>
        {
            ToTable(a);
            // a missing list counts as empty; anything else that is not an array is no list at all
            var list = a.Data switch { JsonArray arr => arr, null => new JsonArray(), _ => null };
            if (list == null) Log.Warning("WatchingModeUserList without an array: spectators kept");
            else ViewerUI.Inst?.WatchingModeUserList(list);
        };
    }

    private static void ToTable(ServerAnswer a) => PlayUI.Inst?.TableEvent(a.En, a.Obj);

    /// <summary>A refused "GT": the table is cleared and the lobby opened (the alert follows).</summary>
    private static void FailedTableFollowUp()
    {
        PlayUI.Inst?.ClearPlayTable();
        LoginUI.Inst?.LoadSuccessDashboard();
    }

    /// <summary>"leaveTable": another seat left, or the own leave was accepted with the balance after the table.</summary>
    private void OnLeaveTable(ServerAnswer a)
    {
        string uid = checkSTRINGParseAndGetValue(a.Obj, "uid", "");
        if (!string.Equals(uid, _myDetail._id, StringComparison.Ordinal))
        {
            ToTable(a);
            return;
        }
        BackToLobbyFromTable(() =>
        {
            if (TryReadChips(a.Obj, "chips", out var chips)) _myDetail.chips = chips;
            else Log.Warning("leaveTable without a readable \"chips\": balance kept");
        });
    }

    /// <summary>The own leave: music as the setting says, the table cleared, the lobby shown.</summary>
    private void BackToLobbyFromTable(Action? afterClear)
    {
        Services.Audio.MusicMuted = !isMusic;
        if (isMusic) Services.Audio.PlayMusic(BgMusicClip);
        PlayUI.Inst?.ClearPlayTable();
        afterClear?.Invoke();
        AlertUI.Inst?.CloseAlert();
        OpenScreenUI("Dashboard");
    }
}
