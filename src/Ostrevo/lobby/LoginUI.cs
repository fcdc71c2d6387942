using Ostrevo.Engine;

namespace Ostrevo;

/// <summary>The sign-in screen (minimal until the sign-in roads are built).</summary>
public sealed class LoginUI : Single<LoginUI>
{
    public Node? splashUI;

    protected override void OnEnable() => GS.OnOpenUI += OpenLoginUI;

    public void LoginUser()
    {
        PreLoader.Inst?.EnablePreloader(10, "");
        var gs = GS.Inst;
        if (gs.session == GameSession.None) showLoginUI();
    }

    public void showLoginUI()
    {
        var gs = GS.Inst;
        PreLoader.Inst?.DisablePreloader();
        gs.notificationData = null;
        gs.session = GameSession.None;
        gs.Prefs.SetInt("session", 0);
        gs.Prefs.Save();
        GS.OpenScreenUI("LoginUI");
    }

    public void LoadSuccessDashboard()
    {
        PreLoader.Inst?.DisablePreloader();
        GS.OpenScreenUI("Dashboard");
    }

    public void OpenLoginUI(string screen)
    {
        if (IsDestroyed) return;
        if (screen == "LoginUI")
        {
            GS.Inst.currentState = UIState.Login;
            UiKit.Show(Node, true);
        }
        else UiKit.Show(Node, false);
    }

    public static LoginUI Build(Node parent)
    {
        var root = UiKit.Full(parent, "LoginUI");
        root.Add(new Image(UiKit.FeltDark));
        root.Scale = System.Numerics.Vector2.Zero;
        return root.Add(new LoginUI());
    }
}
