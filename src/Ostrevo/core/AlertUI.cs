/*
 * Runs one overlay with two panels, a message and a yes/no question. The Init methods set the text
 * and switch on the panel they need, then OpenOverlay brings the overlay up. The buttons report to
 * OnAlertBtnClick with a key: "close" fades the background and ends in CloseAlert, while "leave"
 * acts on the question last asked. Build fills the fields before it adds the component, so that
 * OnAwake, which starts the overlay closed, has its nodes to work on.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Core;

/// <summary>The alert overlay: a message with a close button, and the exit confirmation.</summary>
public sealed class AlertUI : Single<AlertUI>
{
    public Text? Msg;
    public Text? ExitTxt;
    /// <summary>The dimmed background, faded in and out.</summary>
    public Node? _BG;
    public Node? bgAlert;
    public Node? exitAlert;
    /// <summary>A leave request was sent less than 2 s ago.</summary>
    public bool isTap;

    /// <summary>
    /// OnAlertBtnClick looks for the lower-case word "quit" in the shown text to tell quitting the
    /// game from leaving a table, so a reworded or translated question must keep it here and
    /// LeaveQuestion must not contain it.
    /// </summary>
    public const string QuitQuestion = "Are you sure?\nYou want to quit the game!";
    public const string LeaveQuestion = "Are you sure you want to leave!";

    protected override void OnAwake() => CloseAlert();

    private void OpenOverlay()
    {
        UiKit.Show(Node, true);
        Node.SetAsLastSibling();
        if (_BG != null) Tweens.Alpha(_BG, 0f, 1f, 0.3f).SetEase(Ease.OutExpo);
    }

    /// <summary>Shows the message panel with the text (shown as the server sent it).</summary>
    public void InitAlert(string message)
    {
        if (Msg != null) Msg.Content = RichText.Escape(message);
        bgAlert?.SetActive(true);
        OpenOverlay();
    }

    public void InitExitAlert()
    {
        if (ExitTxt != null) ExitTxt.Content = QuitQuestion;
        exitAlert?.SetActive(true);
        OpenOverlay();
    }

    public void InitTableExitAlert()
    {
        if (ExitTxt != null) ExitTxt.Content = LeaveQuestion;
        exitAlert?.SetActive(true);
        OpenOverlay();
    }

    public void OnAlertBtnClick(string key)
    {
        GS.InstOrNull?.PlaySFX(0);
        switch (key)
        {
            case "leave":
                if (ExitTxt != null && ExitTxt.Content.Contains("quit"))
                {
                    GS.InstOrNull?.OnApplicationQuit();
                    Runtime.Quit();
                    return;
                }
                // A second press within 2 s sends nothing; the timer below clears the flag,
                // whether or not the server has answered.
                if (isTap) return;
                isTap = true;
                Invoke("ClearTap", 2f, () => isTap = false);
                PreLoader.Inst?.EnablePreloader(10, "");
                // The request is leaveTable only when one of the players is the local user;
                // without a PlayUI, or with no such player, it is leaveRoom.
                var seated = PlayUI.Inst?.playersData.Any(p => p.isLocalUser) ?? false;
                GS.InstOrNull?.SocketHandler_OnSocketEmit(seated ? "leaveTable" : "leaveRoom", new JsonObject());
                break;
            case "close":
                // The panel stays on during the 0.3 s fade, because CloseAlert switches it off
                // only on completion; with no background to fade it closes at once.
                if (_BG != null) Tweens.Alpha(_BG, 1f, 0f, 0.3f).SetEase(Ease.OutExpo).OnComplete(CloseAlert);
                else CloseAlert();
                break;
        }
    }

    /// <summary>Closes at once: background clear, both panels off, scaled to nothing.</summary>
    public void CloseAlert()
    {
        if (_BG != null) _BG.GetOrAdd<CanvasGroup>().Alpha = 0;
        bgAlert?.SetActive(false);
        exitAlert?.SetActive(false);
        UiKit.Show(Node, false);
    }

    public bool IsOpen => UiKit.Shown(Node);

    /// <summary>The overlay's scene objects.</summary>
    public static AlertUI Build(Node parent)
    {
        var root = UiKit.Full(parent, "AlertUI");
        var bg = UiKit.Full(root, "BG");
        bg.Add(new Image(UiKit.Dim));
        var ui = new AlertUI { _BG = bg };

        var (alertPanel, msg) = MakePanel(root, "Alert", 860, 560);
        ui.bgAlert = alertPanel;
        ui.Msg = msg;
        var ok = UiKit.Button(alertPanel, "Close", "OK", "close", k => ui.OnAlertBtnClick(k), 0, 180, 320, 110);

        var (exitPanel, exitTxt) = MakePanel(root, "Exit", 860, 560);
        ui.exitAlert = exitPanel;
        ui.ExitTxt = exitTxt;
        UiKit.Button(exitPanel, "Leave", "Yes", "leave", k => ui.OnAlertBtnClick(k), -180, 180, 300, 110, UiKit.ButtonRed);
        var no = UiKit.Button(exitPanel, "Close", "No", "close", k => ui.OnAlertBtnClick(k), 180, 180, 300, 110);
        // the back key answers the confirmation with its "No", and closes a message as its button does
        root.Add(new BackKey(() => exitPanel.Active ? no : ok));
        return root.Add(ui);
    }

    private static (Node panel, Text text) MakePanel(Node root, string name, float w, float h)
    {
        var p = UiKit.Panel(root, name, 0, 0, w, h, UiKit.PanelBg, 36).Node;
        p.Add(new Outline { Color = UiKit.PanelEdge, Thickness = 4 });
        // The text box is 100 narrower and 240 lower than the panel, so an 860 by 560 panel gets
        // one of 760 by 320.
        var t = UiKit.Label(p, "Text", "", 0, -60, w - 100, h - 240, 46);
        t.Wrap = true;
        p.Active = false;
        return (p, t);
    }
}
