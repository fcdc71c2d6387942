/*
 * Shows profile, friend-request and invitation views by instantiating a prefab and passing the
 * JSON on to its component. Without a profile prefab nothing opens; the other two build a bare
 * node instead.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Table;

// Profiles, friend requests and invitations that reach the player at the table.
public sealed partial class PlayUI
{
    public void OpenProfile(JsonObject? data)
    {
        // The player's own id selects prefab 0, another id prefab 1.
        var gs = GS.Inst;
        var own = GS.checkSTRINGParseAndGetValue(data, "_id", "") == gs._myDetail._id;
        var prefab = gs.profilePrefeb[own ? 0 : 1];
        if (prefab == null) return;
        prefab.Instantiate(Node).Get<ProfileUI>()?.Init(data);
    }

    public void AddBuddyRequestArrive(JsonObject? data, int kind)
    {
        var parent = GS.Inst.currentState == UIState.Dashboard && DashboardUI.Inst != null ? DashboardUI.Inst.Node : Node;
        var prefab = kind >= 0 && kind < buddyPrefab.Length ? buddyPrefab[kind] : null;
        var cell = prefab?.Instantiate(parent).Get<BuddyReqCell>();
        if (cell == null)
        {
            // Reached when kind is out of range, e.g. 3 with three prefabs, or the slot is empty.
            var n = parent.CreateChild("BuddyReqCell");
            cell = n.Add(new BuddyReqCell());
        }
        cell.Init(data, kind);
    }

    public void OpenInviteFriends(JsonArray? list)
    {
        var ui = invitePrefab?.Instantiate(Node).Get<InviteUI>() ?? Node.CreateChild("InviteUI").Add(new InviteUI());
        ui.InitUI(list);
    }
}
