using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Core;

/// <summary>Set-ups and reads the dispatcher tests share.</summary>
static class DispatcherKit
{
    /// <summary>A scene with the link up, past the loading overlay's first sign-in, showing <paramref name="state"/>.</summary>
    public static GameFixture Ready(UIState state = UIState.Dashboard, Action<MemoryPreferences>? prefs = null)
    {
        ForgetPopups();
        var f = new GameFixture(prefs);
        f.Connect();
        f.Step(1); // no stored sign-in kind: the first attempt only opens the sign-in screen
        Show(state);
        return f;
    }

    /// <summary>Popups an earlier scene made stay reachable until forgotten (their nodes were never destroyed).</summary>
    public static void ForgetPopups()
    {
        ProfileUI.ResetInstance(); DailyBonusUI.ResetInstance(); SpinWheel.ResetInstance(); FreeChips.ResetInstance();
        ShopUI.ResetInstance(); BuddiesUI.ResetInstance(); InviteUI.ResetInstance(); RateUI.ResetInstance();
        PaymentCheckout.ResetInstance(); P_PlayUI.ResetInstance(); SettingUI.ResetInstance(); PlayerInvitation.ResetInstance();
    }

    public static void Show(UIState state)
    {
        switch (state)
        {
            case UIState.Login: GS.OpenScreenUI("LoginUI"); break;
            case UIState.Dashboard: GS.OpenScreenUI("Dashboard"); break;
            case UIState.Play: GS.OpenScreenUI("PlayUI"); break;
        }
    }

    /// <summary>The data of a sign-in answer; <paramref name="edit"/> changes it.</summary>
    public static JsonObject Player(Action<JsonObject>? edit = null)
    {
        var d = new JsonObject
        {
            ["_id"] = "p1", ["userName"] = "ram", ["email"] = "ram@example.com", ["chips"] = 5000, ["pp"] = "3",
        };
        edit?.Invoke(d);
        return d;
    }

    public static JsonObject Parse(string json) => JsonNode.Parse(json)!.AsObject();

    public static bool OverlayShown => PreLoader.Inst!.IsShown;
    public static bool AlertShown => AlertUI.Inst!.IsOpen && AlertUI.Inst.bgAlert!.Active;
    public static string AlertText => AlertUI.Inst!.Msg!.Content;

    public static List<(string Text, int Code)> Toasts(this GameFixture f) => ((FakeToast)f.Services.Toast).Shown;
    public static List<string> Dialogs(this GameFixture f) => ((FakeDialogs)f.Services.Dialogs).Shown;
    public static FakeAudio Audio(this GameFixture f) => (FakeAudio)f.Services.Audio;

    /// <summary>Makes a node with the component under the node given (a popup the scene does not hold).</summary>
    public static T Popup<T>(Node parent) where T : Behaviour, new() => parent.CreateChild(typeof(T).Name).Add(new T());
}
