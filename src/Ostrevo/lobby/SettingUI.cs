using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

/// <summary>
/// The settings popup: the five sound and feedback switches, the table style, the account actions
/// (sign out, switch provider, delete the account), the help pages, the support chat, the more-games
/// list and the remove-ads purchase. It is a scene object for the whole run: it opens by scaling up
/// and closes by shrinking to 0.01, back at its place among its siblings.
/// </summary>
public sealed class SettingUI : Single<SettingUI>
{
    public const float ClosedScale = 0.01f;
    public const string DeleteTitle = "Delete Account Alert";
    public const string DeleteMessage = "Are you sure want to delete your account? Your game account and personal information will be removed immediately.";
    public const string PrivacyPath = "/home/privacy";
    public const string RulesPath = "/rules/Ostrevo";

    public Node? closeBtn;
    public Node? popup;
    /// <summary>The dimmed background (an alpha group).</summary>
    public Node? settingUI;
    /// <summary>0 the general account row, 1 Facebook, 2 Google, 3 Apple.</summary>
    public Node?[] accountLoginRow = new Node?[4];
    public Node? VoiceOnOff, SoundOnOff, VibrateOnOff, musicOnOff, HapticOnOff;
    public Node?[] tableSelection = Array.Empty<Node?>();
    public Node? _parent;
    public Text? version;
    public int childIndex;
    public bool isSiblingChange;
    public Random Rng = Random.Shared;

    /// <summary>Between the opening and the start of the closing.</summary>
    public bool IsOpen { get; private set; }

    protected override void OnAwake()
    {
        childIndex = Node.SiblingIndex;
        if (_parent != null) _parent.AnchoredPosition = Vector2.Zero;
        if (GS.InstOrNull?.currentState == UIState.Play) AdsManager.Inst?.ADMOB_BannerVisibility(false, false);
    }

    private static bool AtTable => GS.Inst.currentState == UIState.Play;

    /// <summary>Opens the popup; <paramref name="bringToFront"/> moves it in front of its siblings (over the practice table).</summary>
    public void InitUI(bool bringToFront)
    {
        var gs = GS.Inst;
        if (version != null) version.Content = "Version " + RichText.Escape(gs.Services.App.Version);
        AdsManager.Inst?.ADMOB_BannerVisibility(false, false);
        gs.CustomeEvents("Settings");
        isSiblingChange = bringToFront;
        if (bringToFront) Node.SetAsLastSibling();
        Node.Scale = Vector2.One;
        ShowMarkers();
        foreach (var row in accountLoginRow) row?.SetActive(false);
        if (!AtTable)
        {
            accountLoginRow[0]?.SetActive(true);
            // a switch row signs the player out first, so only sign-ins that can work here are offered
            accountLoginRow[1]?.SetActive(gs.session != GameSession.fb && FacebookLoginManager.Inst?.Provider.IsAvailable == true);
            accountLoginRow[2]?.SetActive(gs.session != GameSession.gmail && GoogleLoginManager.Inst?.Provider.IsAvailable == true);
            accountLoginRow[3]?.SetActive(gs.session != GameSession.apple && AppleSigninManager.Inst?.IsAvailable == true);
        }
        OpenScreen(true);
    }

    private void ShowMarkers()
    {
        var gs = GS.Inst;
        SoundOnOff?.SetActive(gs.isSound);
        VoiceOnOff?.SetActive(gs.isVoice);
        VibrateOnOff?.SetActive(gs.isVibrate);
        HapticOnOff?.SetActive(gs.isHaptic);
        musicOnOff?.SetActive(gs.isMusic);
    }

    /// <summary>
    /// Plays the opening or the closing. Closing a popup that is not open does nothing: the
    /// dispatcher closes it on every forced sign-out, and that must not roll for an advertisement.
    /// </summary>
    public void OpenScreen(bool isEnable)
    {
        if (!isEnable && !IsOpen) return;
        GS.Inst.PlaySFX(0);
        IsOpen = isEnable;
        if (Node.Get<CanvasGroup>() is { } group) group.BlocksRaycasts = isEnable;
        foreach (var n in new[] { popup, closeBtn, settingUI }) if (n != null) Tweens.CancelAll(n);
        if (isEnable)
        {
            Node.Scale = Vector2.One;
            if (popup != null)
                Tweens.Scale(popup, 1f, 0.4f).SetEase(Ease.OutBack).OnComplete(() =>
                {
                    if (closeBtn != null) Tweens.Scale(closeBtn, 1f, 0.5f).SetEase(Ease.OutBack);
                });
            if (settingUI != null) Tweens.Alpha(settingUI, 0f, 1f, 0.2f).SetEase(Ease.OutExpo);
            return;
        }
        if (settingUI != null) Tweens.Alpha(settingUI, 1f, 0f, 0.4f).SetEase(Ease.OutExpo);
        if (popup != null) Tweens.Scale(popup, 0.001f, 0.2f).SetEase(Ease.InBack).OnComplete(CloseScreen);
        else CloseScreen();
        if (closeBtn != null) Tweens.Scale(closeBtn, 0f, 0.5f).SetEase(Ease.OutBack);
    }

    /// <summary>The end of the closing: shrink, go back to the remembered place, then the banner or the advertisement roll.</summary>
    public void CloseScreen()
    {
        Node.Scale = new Vector2(ClosedScale, ClosedScale);
        Node.SetSiblingIndex(childIndex);
        if (AtTable) AdsManager.Inst?.ADMOB_BannerVisibility(true, false);
        else LobbyAds.MainSecondOrPromotion(GS.Inst._myDetail.adsPanel.settings, Rng.Next(100));
    }

    public void OnSettingBtnClick(string key)
    {
        var gs = GS.Inst;
        gs.PlaySFX(0);
        switch (key)
        {
            case "sound": gs.isSound = !gs.isSound; SoundOnOff?.SetActive(gs.isSound); break;
            case "voice": gs.isVoice = !gs.isVoice; VoiceOnOff?.SetActive(gs.isVoice); break;
            case "vibrate": gs.isVibrate = !gs.isVibrate; VibrateOnOff?.SetActive(gs.isVibrate); break;
            case "haptic": gs.isHaptic = !gs.isHaptic; HapticOnOff?.SetActive(gs.isHaptic); break;
            case "music":
                gs.isMusic = !gs.isMusic;
                musicOnOff?.SetActive(gs.isMusic);
                // at the table the music stays muted until the table is left
                if (!AtTable) gs.Services.Audio.MusicMuted = !gs.isMusic;
                if (gs.isMusic) gs.Services.Audio.PlayMusic(GS.BgMusicClip);
                break;
            case "logout": SignOut(); break;
            case "fb": SwitchAccount("facebook"); break;
            case "google": SwitchAccount("google"); break;
            case "apple": SwitchAccount("apple"); break;
            case "deleteAccount":
                gs.OnDialogConfirm(DeleteTitle, DeleteMessage, "Yes", "No", DeleteAccount);
                break;
            case "privacy": OpenPage("Privacy Policy", WebViewUI.SiteAddress(gs.Settings.Address("PrivacyLink"), PrivacyPath)); break;
            case "rules": OpenPage("Game Rules", WebViewUI.SiteAddress(gs.ruleLink, RulesPath)); break;
            case "feedback":
                if (Node.Parent != null) gs.feedbackUI?.Instantiate(Node.Parent);
                break;
            case "moregame":
                var parent = gs.currentState switch
                {
                    UIState.Dashboard => DashboardUI.Inst?.Node.Parent,
                    UIState.Play => PlayUI.Inst?.Node.Parent,
                    _ => null,
                };
                if (parent != null) gs.OpenMoreGames(parent);
                break;
            case "removeads": InAppManager.removeAds(); break;
            case "restore": InAppManager.restoreAds(); break;
            case "close": OpenScreen(false); break;
        }
    }

    /// <summary>The local sign-out: the popup closes and the sign-in screen shows; the server is not told.</summary>
    private void SignOut()
    {
        OpenScreen(false);
        LoginUI.Inst?.showLoginUI();
    }

    /// <summary>Signs out locally, then presses the chosen provider's sign-in button.</summary>
    private void SwitchAccount(string provider)
    {
        SignOut();
        LoginUI.Inst?.OnUIBtnCLick(provider);
    }

    /// <summary>The confirmed deletion: the local sign-out, then the request for the account just left.</summary>
    public void DeleteAccount()
    {
        var gs = GS.Inst;
        var id = gs._myDetail._id;
        gs.PlaySFX(0);
        SignOut();
        gs.SocketHandler_OnSocketEmit("DELETE_ACCOUNT", new JsonObject { ["_id"] = id });
    }

    private void OpenPage(string title, string? url)
    {
        var gs = GS.Inst;
        if (url == null || Node.Parent == null)
        {
            gs.Log.Warning(title + ": no web address configured");
            return;
        }
        gs.webViewUI?.Instantiate(Node.Parent).Get<WebViewUI>()?.Init(title, url);
    }

    /// <summary>The table style: only its marker shows, and the choice is stored at once.</summary>
    public void OnTableSelection(int index)
    {
        var gs = GS.Inst;
        gs.PlaySFX(0);
        for (int i = 0; i < tableSelection.Length; i++) tableSelection[i]?.SetActive(i == index);
        gs.Prefs.SetInt("tableSelect", index);
        gs.Prefs.Save();
    }

    // ---- layout ----

    private static readonly (string Name, string Label, string Key)[] Switches =
    {
        ("Sound", "Sound", "sound"), ("Music", "Music", "music"), ("Voice", "Voice", "voice"),
        ("Vibrate", "Vibrate", "vibrate"), ("Haptic", "Haptic", "haptic"),
    };

    public static readonly string[] TableStyles = { "Green", "Blue", "Red" };

    /// <summary>Builds the popup, closed, under the layer of the full-size screens.</summary>
    public static SettingUI Build(Node parent)
    {
        var root = UiKit.Full(parent, "SettingUI");
        root.Add(new CanvasGroup { BlocksRaycasts = false });
        root.Scale = new Vector2(ClosedScale, ClosedScale);
        var bg = UiKit.Full(root, "BG");
        bg.Add(new Image(UiKit.Dim));
        bg.Add(new CanvasGroup { Alpha = 0f });
        var content = UiKit.Full(root, "Content");
        var panel = UiKit.Node(content, "Panel", 0, 0, 960, 1700);
        panel.Add(new Image(UiKit.PanelBg) { CornerRadius = 36 });
        panel.Add(new Outline { Color = UiKit.PanelEdge, Thickness = 4 });
        panel.Scale = new Vector2(0.001f, 0.001f);
        var ui = root.Add(new SettingUI { popup = panel, settingUI = bg, _parent = content });
        Action<string> key = ui.OnSettingBtnClick;

        UiKit.Label(panel, "Title", "Settings", 0, -780, 700, 90, 56, UiKit.Gold).Bold = true;
        var close = UiKit.Button(panel, "Close", "X", "close", key, 410, -780, 100, 100, UiKit.ButtonRed).Node;
        root.Add(new BackKey(close.Get<Button>()));
        close.Scale = Vector2.Zero;
        ui.closeBtn = close;

        var markers = new Node[Switches.Length];
        for (int i = 0; i < Switches.Length; i++)
        {
            var (name, label, k) = Switches[i];
            float y = -640 + i * 100;
            UiKit.Label(panel, name + "Label", label, -200, y, 400, 80, 44, align: HAlign.Left);
            var toggle = UiKit.Button(panel, name, "", k, key, 260, y, 200, 80, UiKit.ButtonGrey).Node;
            UiKit.Label(toggle, "Off", "OFF", 0, 0, 200, 80, 36);
            var on = UiKit.Panel(toggle, "On", 0, 0, 200, 80, UiKit.ButtonGreen, 30).Node;
            UiKit.Label(on, "Text", "ON", 0, 0, 200, 80, 36).Bold = true;
            markers[i] = on;
        }
        (ui.SoundOnOff, ui.musicOnOff, ui.VoiceOnOff, ui.VibrateOnOff, ui.HapticOnOff) = (markers[0], markers[1], markers[2], markers[3], markers[4]);

        UiKit.Label(panel, "TableLabel", "Table", -330, -120, 220, 80, 44, align: HAlign.Left);
        ui.tableSelection = new Node?[TableStyles.Length];
        for (int i = 0; i < TableStyles.Length; i++)
        {
            int index = i;
            var b = UiKit.Button(panel, "Table" + TableStyles[i], TableStyles[i], "table" + i, _ => ui.OnTableSelection(index), -60 + i * 210, -120, 190, 80, UiKit.ButtonBlue, 34).Node;
            var marker = UiKit.Panel(b, "Chosen", 0, 46, 150, 10, UiKit.Gold, 4).Node;
            marker.SetActive(false);
            ui.tableSelection[i] = marker;
        }

        var general = UiKit.Node(panel, "AccountRow", 0, 0, 900, 100);
        UiKit.Button(general, "Logout", "Log Out", "logout", key, -220, 0, 400, 96, UiKit.ButtonBlue, 40);
        UiKit.Button(general, "DeleteAccount", "Delete Account", "deleteAccount", key, 220, 0, 400, 96, UiKit.ButtonRed, 40);
        ui.accountLoginRow[0] = general;
        (string Name, string Label, string Key)[] providers =
            { ("FacebookRow", "Switch to Facebook", "fb"), ("GoogleRow", "Switch to Google", "google"), ("AppleRow", "Switch to Apple", "apple") };
        for (int i = 0; i < providers.Length; i++)
        {
            var row = UiKit.Node(panel, providers[i].Name, 0, 110 + i * 110, 900, 100);
            UiKit.Button(row, "Switch", providers[i].Label, providers[i].Key, key, 0, 0, 840, 96, UiKit.ButtonBlue, 40);
            ui.accountLoginRow[i + 1] = row;
        }

        (string Name, string Label, string Key)[] links =
        {
            ("Rules", "Rules", "rules"), ("Privacy", "Privacy", "privacy"), ("Support", "Support", "feedback"), ("MoreGames", "More Games", "moregame"),
        };
        for (int i = 0; i < links.Length; i++)
            UiKit.Button(panel, links[i].Name, links[i].Label, links[i].Key, key, -330 + i * 220, 470, 200, 96, UiKit.ButtonGreen, 34);
        UiKit.Button(panel, "RemoveAds", "Remove Ads", "removeads", key, -220, 600, 400, 96, UiKit.ButtonGreen, 40);
        UiKit.Button(panel, "Restore", "Restore", "restore", key, 220, 600, 400, 96, UiKit.ButtonGrey, 40);
        ui.version = UiKit.Label(panel, "Version", "", 0, 760, 700, 60, 32, new Color(200, 200, 210));
        return ui;
    }
}
