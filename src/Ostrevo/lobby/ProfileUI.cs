/*
 * Build makes the node tree for one of two variants, and Init then fills it from a JSON object and
 * starts the opening motion. Buttons pass string keys to OnUIBtnClick or, inside the picture
 * chooser, to OnProfileOptionBtnClick. A picked picture travels through OnPicturePicked and
 * TextureSetProfile to the UploadProfile coroutine, which posts it over HTTP and then sends its
 * address over the socket. A rename takes two steps: EditName sends the name, and SaveName applies
 * it once the server has agreed. Changes to the signed-in player go into the shared
 * GS.Inst._myDetail, after which the dashboard is told to refresh.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

/// <summary>
/// The profile popup: one player's picture, name, chips and the statistics of "28" and "29". On the
/// player's own profile in the lobby it changes the picture (uploaded to the game server), opens the
/// avatar shop and renames a guest account; on another player's profile it sends or withdraws a
/// friend request. Made fresh from a template for every opening and destroyed when closed.
/// </summary>
public sealed class ProfileUI : Single<ProfileUI>
{
    public const string NoVideoText = "Reward based video not available! Please try again later.";
    public const string UploadErrorText = "Upload error!";
    public const string UploadDoneText = "Upload successfully.";
    /// <summary>Uploaded pictures are this many pixels on each side.</summary>
    public const int PictureSide = 512;
    /// <summary>The largest picture file taken from the disk.</summary>
    public const int MaxPictureBytes = IMGLoader.MaxBytes;

    public Image? sampleProfilePic;
    public Node? _rectParent;
    public IMGLoader? profileImg;
    public Text? txt_ProfileName, txt_ProfileChips;
    public Text? p28_gamesPlay_txt, p28_gamesWon_txt, p28_success_txt;
    public Text? p29_gamesPlay_txt, p29_gamesWon_txt, p29_success_txt;
    public Node? BackImg;
    public Node?[] ImgRef = Array.Empty<Node?>();
    public Text?[] optionSfx_txt = Array.Empty<Text?>();
    /// <summary>
    /// Entry 0 colours the caption at _index, entry 1 the other captions.
    /// </summary>
    public Color[] btnClrs = { UiKit.Gold, UiKit.TextLight };
    public Node? addBuddyObj, btnEditProfile, btnAvatar, removeBuddyObj, editNameBtn, saveBtn;
    public InputField? nameField;
    public Node? _coinDeductParticle;
    public Node? _blurBG;
    public Node? Popup;
    public Node? closeBtn;
    /// <summary>
    /// Slot 0 is the video unlock, slot 1 the camera and slot 2 the gallery. Slots may be null:
    /// BuildChooser leaves the camera empty, and another player's profile has none of them.
    /// </summary>
    public Node?[] uploadBtns = new Node?[3];
    public long p28_gamePlayed, p28_gameWon, p29_gamePlayed, p29_gameWon;
    public float p28_gameWonRatio, p29_gameWonRatio;
    /// <summary>
    /// Empty until Init reads it, so isLocalPlayer means something only after that.
    /// </summary>
    public string _id = "";
    /// <summary>
    /// Picks the entry of ImgRef and optionSfx_txt to highlight. An index outside ImgRef leaves the
    /// highlight bar where it is.
    /// </summary>
    public int _index;
    public Node? profileSelectionRect, uploadProfilePopup, uploadProfilecloseBtn;

    /// <summary>
    /// True from the start of the closing motion, so that a second close is ignored; opening clears
    /// it.
    /// </summary>
    private bool _closing;

    /// <summary>The profile shows the signed-in player.</summary>
    public bool isLocalPlayer => _id == GS.Inst._myDetail._id;

    protected override void OnAwake()
    {
        // The banner is hidden here only during play, and CloseScreen brings it back under the
        // same condition. Change the two together.
        if (GS.Inst.currentState == UIState.Play) AdsManager.Inst?.ADMOB_BannerVisibility(false, false);
    }

    // ---- opening ----

    public void Init(JsonObject? data)
    {
        var gs = GS.Inst;
        gs.CustomeEvents("Profile");
        // Must be set before the isLocalPlayer test below, which decides between the own-profile
        // and the friend controls.
        _id = GS.checkSTRINGParseAndGetValue(data, "_id", "");
        var pp = GS.checkSTRINGParseAndGetValue(data, "pp", "");
        int friendship = GS.checkINTParseAndGetValue(data, "if", 0);
        profileImg?.LoadIMG(pp, false);
        // Labels here understand tags such as size and color, so the name is escaped to show as
        // plain text instead of styling the label.
        if (txt_ProfileName != null) txt_ProfileName.Content = RichText.EscapeLine(GS.checkSTRINGParseAndGetValue(data, "userName", ""));
        long chips = GS.checkLONGParseAndGetValue(data, "chips", 0L);
        if (txt_ProfileChips != null) txt_ProfileChips.Content = GS.FormatNumber(chips);
        (p28_gamePlayed, p28_gameWon, p28_gameWonRatio) = ReadStatistics(data, "P28GamesStatisctics");
        (p29_gamePlayed, p29_gameWon, p29_gameWonRatio) = ReadStatistics(data, "P29GamesStatisctics");

        if (isLocalPlayer)
        {
            // The player's own chooser starts with its sources already unlocked: the video button
            // is hidden and the gallery shown, the same state UnlockPictureSources sets.
            uploadBtns[0]?.SetActive(false);
            uploadBtns[1]?.SetActive(true);
            uploadBtns[2]?.SetActive(true);
            // The chooser is hidden by a scale of zero, not by being inactive; OpenChooser scales
            // it up again.
            foreach (var n in new[] { uploadProfilecloseBtn, uploadProfilePopup, profileSelectionRect })
                if (n != null) n.Scale = Vector2.Zero;
            // The shared chip count is replaced before the dashboard is told to refresh, so the
            // lobby and this popup work from the same number.
            gs._myDetail.chips = chips;
            DashboardUI.Inst?.DashboardDataUI();
            // Picture and avatar changes are offered on the dashboard alone. Renaming is offered
            // in any state but play, and then just to guest sessions.
            btnEditProfile?.SetActive(gs.currentState == UIState.Dashboard);
            btnAvatar?.SetActive(gs.currentState == UIState.Dashboard);
            editNameBtn?.SetActive(gs.currentState != UIState.Play && gs.session == GameSession.Guest);
            DrawOptionHighlight();
        }
        else
        {
            // 0 offers the add button and 1 the remove button. Any other value, such as 2, hides
            // both, so no request can be sent from here.
            addBuddyObj?.SetActive(friendship == 0);
            removeBuddyObj?.SetActive(friendship == 1);
        }

        if (gs.currentState == UIState.Play) AdsManager.Inst?.ADMOB_BannerVisibility(false, false);
        OpenProfileScreen(true);
        WriteStatistics(p28_gamesPlay_txt, p28_gamesWon_txt, p28_success_txt, p28_gamePlayed, p28_gameWon, p28_gameWonRatio);
        WriteStatistics(p29_gamesPlay_txt, p29_gamesWon_txt, p29_success_txt, p29_gamePlayed, p29_gameWon, p29_gameWonRatio);
    }

    private static (long Played, long Won, float Ratio) ReadStatistics(JsonObject? data, string key)
    {
        // A missing statistics object gives zeros, so the lines read 0 played, 0 won and 0%. The
        // ratio is taken as sent and not worked out from the two counts.
        var s = GS.GetJsonObject(data, key);
        if (s == null) return (0, 0, 0);
        return (GS.checkLONGParseAndGetValue(s, "gamePlayed", 0L), GS.checkLONGParseAndGetValue(s, "gameWon", 0L),
            GS.checkFLOATParseAndGetValue(s, "winratio", 0f));
    }

    /// <summary>18 × 2.1 ≈ 38 against the label's 34.</summary>
    public const float StatisticsSizeTagScale = 2.1f;

    /// <summary>The three statistics lines of one game.</summary>
    public static (string Played, string Won, string Rate) StatisticsLines(long played, long won, float ratio)
    {
        const string open = "<size=18><color=#FFFF35>", close = "</color></size>";
        // The invariant culture keeps the decimal point the same on every system. The ratio is
        // printed as it stands with a percent sign: 37.5 becomes "37.5%", while 0.375 would become
        // "0.375%", so it has to arrive as a percentage.
        var c = CultureInfo.InvariantCulture;
        return ("Game played: " + open + played.ToString(c) + close,
            "Game won: " + open + won.ToString(c) + close,
            "Success rate: " + open + ratio.ToString(c) + "%" + close);
    }

    private static void WriteStatistics(Text? played, Text? won, Text? rate, long p, long w, float r)
    {
        var lines = StatisticsLines(p, w, r);
        if (played != null) played.Content = lines.Played;
        if (won != null) won.Content = lines.Won;
        if (rate != null) rate.Content = lines.Rate;
    }

    private void DrawOptionHighlight()
    {
        // The bounds test comes before the array access, so an empty ImgRef or a stray _index just
        // skips the move. In Build the bar and its one target both stand at (0, -150), so index 0
        // leaves the bar in place.
        if (BackImg != null && _index >= 0 && _index < ImgRef.Length && ImgRef[_index] is { } target)
            Tweens.Move(BackImg, target.Position, 0.2f).SetEase(Ease.OutExpo);
        for (int i = 0; i < optionSfx_txt.Length; i++)
            if (optionSfx_txt[i] is { } caption) caption.Color = btnClrs[i == _index ? 0 : 1];
    }

    // ---- the popup's controls ----

    public void OnUIBtnClick(string key)
    {
        var gs = GS.Inst;
        gs.PlaySFX(0);
        switch (key)
        {
            case "addBuddy":
            case "removeBuddy":
                // Both buttons go before the request is sent, so it cannot be repeated from this
                // popup while the answer is pending. The button's key doubles as the socket event
                // name, so renaming a key changes what the server receives.
                addBuddyObj?.SetActive(false);
                removeBuddyObj?.SetActive(false);
                PreLoader.Inst?.EnablePreloader(10, "");
                gs.SocketHandler_OnSocketEmit(key, new JsonObject { ["BuId"] = _id });
                break;
            case "updatepicture": OpenChooser(); break;
            case "avatar":
                // The avatar shop is placed in the lobby, so without a dashboard the press does
                // nothing beyond the click sound.
                if (DashboardUI.Inst is { } lobby) gs.avatarUI?.Instantiate(lobby.Node);
                break;
            case "editname": EditName(); break;
        }
    }

    // ---- rename (guest accounts) ----

    private bool Editing => nameField != null && nameField.Node.Active;

    private void EditName()
    {
        // Rename and Save both arrive here, and the field's state decides what happens. With the
        // name "Guest7", the first press finds an empty hidden field and opens it holding
        // "Guest7". Pressing Save unchanged closes it without a request, typing "Ace" first sends
        // "Ace", and an emptied field is filled with "Guest7" again.
        if (nameField == null) return;
        var gs = GS.Inst;
        if (nameField.TextValue == gs._myDetail.username)
        {
            saveBtn?.SetActive(false);
            editNameBtn?.SetActive(true);
            ShowNameField(false);
            // Clearing matters: if the old name stayed in the hidden field, the next press on
            // Rename would match it and land in this branch again instead of opening the field.
            nameField.TextValue = "";
        }
        else if (Editing && nameField.TextValue.Length > 0)
        {
            // This only asks. The field stays open with its text because SaveName takes the new
            // name from there when the server accepts.
            gs.SocketHandler_OnSocketEmit("UMP", new JsonObject { ["un"] = nameField.TextValue });
        }
        else
        {
            saveBtn?.SetActive(true);
            editNameBtn?.SetActive(false);
            ShowNameField(true);
            nameField.TextValue = gs._myDetail.username;
        }
    }

    /// <summary>The input takes the name's place: the name is hidden under it while it shows, so the two never overlap.</summary>
    private void ShowNameField(bool show)
    {
        nameField?.Node.SetActive(show);
        txt_ProfileName?.Node.SetActive(!show);
    }

    /// <summary>
    /// The server accepted the new name: the name typed becomes the player's. Only the player's own
    /// profile in the middle of a rename takes it, so another player's open profile never renames the player.
    /// </summary>
    public void SaveName()
    {
        if (!isLocalPlayer || nameField == null || !Editing || nameField.TextValue.Length == 0) return;
        var gs = GS.Inst;
        saveBtn?.SetActive(false);
        editNameBtn?.SetActive(true);
        // Stored before the dashboard refresh and the label below, since the label is filled from
        // it.
        gs._myDetail.username = nameField.TextValue;
        ShowNameField(false);
        DashboardUI.Inst?.DashboardDataUI();
        if (txt_ProfileName != null) txt_ProfileName.Content = RichText.EscapeLine(gs._myDetail.username);
        // Emptied for the same reason as in EditName: text equal to the new name would keep the
        // next press from opening the field.
        nameField.TextValue = "";
    }

    /// <summary>A few coins burst from the chips when the server reports a deduction.</summary>
    public void DeductCoinAnimation()
    {
        // Falls back to the chips label when there is no burst node; with neither there is nowhere
        // to burst from and nothing happens.
        var at = _coinDeductParticle ?? txt_ProfileChips?.Node;
        if (at == null) return;
        // The upper bound of Next is exclusive, so 3, 4 or 5 coins fly.
        ParticleBurst.Burst(at, at.Position, Random.Shared.Next(3, 6), UiKit.Art("coin"), UiKit.Gold);
    }

    // ---- the picture chooser ----

    public void OnProfileOptionBtnClick(string key)
    {
        var gs = GS.Inst;
        gs.PlaySFX(0);
        switch (key)
        {
            case "watchad":
                // The callback looks up the popup when the video ends instead of holding on to
                // this one, which may have been closed by then. With no current popup it does
                // nothing.
                FreeChips.ShowRewardVideo(() => Inst?.UnlockPictureSources());
                break;
            case "camera":
                gs.PlaySFX(0);
                // no camera on the desktop: the picker returns nothing, so nothing happens
                gs.Log.Info("camera not available");
                break;
            case "gallery":
                gs.PlaySFX(0);
                // Looked up through Inst when the answer comes, as for the video, because the
                // profile can be closed while the picker is open.
                gs.Services.Files.PickImage(path => Inst?.OnPicturePicked(path));
                break;
            case "close": CloseChooser(); break;
        }
    }

    private void UnlockPictureSources()
    {
        // The video button and the gallery button stand at the same spot in BuildChooser, so one
        // has to be hidden when the other is shown.
        uploadBtns[0]?.SetActive(false);
        uploadBtns[1]?.SetActive(true);
        uploadBtns[2]?.SetActive(true);
    }

    private void OpenChooser()
    {
        if (profileSelectionRect == null) return;
        // The full-size chooser has to be scaled up first, or its fade-in and the growing panel
        // would be invisible inside a node of scale zero.
        profileSelectionRect.Scale = Vector2.One;
        if (uploadProfilePopup != null)
        {
            uploadProfilePopup.Scale = Vector2.Zero;
            Tweens.Scale(uploadProfilePopup, 1f, 0.4f).SetEase(Ease.OutBack).OnComplete(() =>
            {
                // The popup can be destroyed during the 0.4 s before this runs, so the button is
                // checked before it is animated.
                if (uploadProfilecloseBtn is { IsDestroyed: false }) Tweens.Scale(uploadProfilecloseBtn, 1f, 0.5f).SetEase(Ease.OutBack);
            });
        }
        Tweens.Alpha(profileSelectionRect, 0f, 1f, 0.4f);
    }

    private void CloseChooser()
    {
        if (profileSelectionRect == null) return;
        var chooser = profileSelectionRect;
        Tweens.Alpha(chooser, 1f, 0f, 0.4f);
        // The chooser drops to scale zero once its panel has shrunk, after 0.2 s. Fading alone
        // would leave it lying over the profile at full size. Without a panel there is no motion
        // to wait for, so it drops at once.
        if (uploadProfilePopup != null)
            Tweens.Scale(uploadProfilePopup, 0f, 0.2f).SetEase(Ease.InBack).OnComplete(() => chooser.Scale = Vector2.Zero);
        else chooser.Scale = Vector2.Zero;
        if (uploadProfilecloseBtn != null) Tweens.Scale(uploadProfilecloseBtn, 0f, 0.5f).SetEase(Ease.OutBack);
    }

    /// <summary>The gallery's answer: a picture file, or null when the player cancelled.</summary>
    public void OnPicturePicked(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        var picture = LoadPicture(path, out var why);
        if (picture == null)
        {
            // A refused file is only logged: the chooser stays open and the current picture is
            // kept.
            GS.Inst.Log.Warning("picture not taken from " + path + ": " + why);
            return;
        }
        if (sampleProfilePic != null) sampleProfilePic.Sprite = picture;
        TextureSetProfile(picture);
    }

    /// <summary>A PNG picture file from the disk, within the size limits of downloaded pictures.</summary>
    public static Sprite? LoadPicture(string path, out string why)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { why = "no such file"; return null; }
            // The length is checked before reading, so an oversized file is not pulled into memory
            // just to be refused.
            if (info.Length > MaxPictureBytes) { why = "larger than " + MaxPictureBytes + " bytes"; return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The expected file errors, such as a locked file, a denied folder or a malformed
            // path, turn into null with a reason. Other exceptions pass on to the caller.
            why = e.Message;
            return null;
        }
        // The bytes are wrapped as a successful HTTP result because the picture decoder takes one;
        // this way a file from disk meets the same checks as a download.
        return IMGLoader.Picture(new HttpResult(true, 200, bytes, ""), out why);
    }

    /// <summary>Prepares a picked picture (512 × 512) and starts its upload.</summary>
    public void TextureSetProfile(Sprite picture)
    {
        var gs = GS.Inst;
        var prepared = IMGLoader.getSprite(GS.ScaleTexture(picture, PictureSide, PictureSide));
        // Kept in GS because UploadProfile shows the picture from there, and only after the upload
        // has succeeded. A failed upload leaves the displayed picture as it was.
        gs.defaultProfile = prepared;
        OnProfileOptionBtnClick("close");
        PreLoader.Inst?.EnablePreloader(10, "");
        // Without a socket handler just "uploadImage" is left. UploadProfile tests the address
        // before posting and reports a failure if it does not pass.
        var url = (SocketHandler.Inst?.getBaseUrl ?? "") + "uploadImage";
        StartCoroutine(UploadProfile(url, GS.EncodePng(prepared)));
    }

    /// <summary>
    /// The fields of the upload form: "method" = "post", the PNG as "sampleFile" and the sign-in's "token"
    /// (the server stores pictures only for a signed-in player).
    /// </summary>
    public static List<MultipartPart> UploadParts(byte[] png) => new()
    {
        new MultipartPart("method", System.Text.Encoding.UTF8.GetBytes("post"), null, "text/plain"),
        new MultipartPart("sampleFile", png, Guid.NewGuid().ToString("D") + ".png", "image/png"),
        new MultipartPart("token", System.Text.Encoding.UTF8.GetBytes(GS.InstOrNull?._tmpToken ?? ""), null, "text/plain"),
    };

    /// <summary>The stored picture's address from the upload reply (which may come wrapped in "&lt;pre&gt;"), or null.</summary>
    public static string? UploadedAddress(string? reply)
    {
        // The wrapping tags are cut away before parsing. A reply of {"image":"pics/7.png"} gives
        // "pics/7.png"; a reply that does not parse, or one whose "image" is missing or empty,
        // gives null.
        var text = (reply ?? "").Replace("<pre>", "").Replace("</pre>", "");
        var obj = GS.ParseJsonObject(text);
        if (obj == null) return null;
        var image = GS.checkSTRINGParseAndGetValue(obj, "image", "");
        return image.Length > 0 ? image : null;
    }

    private IEnumerator UploadProfile(string url, byte[] png)
    {
        yield return Wait.Frame();
        var gs = GS.Inst;
        // Stays null until the HTTP callback or the failure branch sets it, and the wait below
        // ends on that. A new path through here must set it too, or the coroutine waits forever
        // and the preloader is not taken down.
        HttpResult? result = null;
        if (UrlRules.IsDownloadable(url) && png.Length > 0)
            gs.Services.Http.PostMultipart(url, UploadParts(png), r => result = r);
        else
            result = HttpResult.Fail(png.Length == 0 ? "the picture did not encode" : "no upload address: " + url);
        yield return Wait.Until(() => result != null);

        // Taken down before the outcome is examined, so success and failure both clear it.
        PreLoader.Inst?.DisablePreloader();
        if (!result!.Ok)
        {
            // A status above zero means that the server answered, so the number is logged;
            // otherwise the error text explains why there was no answer.
            gs.Log.Warning("picture upload failed: " + (result.Status > 0 ? "status " + result.Status : result.Error));
            gs.ShowToastMsg(UploadErrorText, 2);
            yield break;
        }
        // The picture is shown as soon as the post succeeds. If the reply then carries no address,
        // the stored address stays and the game server is not told of a change.
        profileImg?.LoadedImage(gs.defaultProfile);
        gs.ShowToastMsg(UploadDoneText, 2);
        var address = UploadedAddress(result.Text);
        if (address == null)
        {
            gs.Log.Warning("picture upload reply without an \"image\": picture address kept");
            yield break;
        }
        // Has to precede the two calls below: UploadProfileOnServer sends the address it finds in
        // _myDetail.
        gs._myDetail.profilePicUrl = address;
        DashboardUI.Inst?.ImageUpdate();
        UploadProfileOnServer();
    }

    private static void UploadProfileOnServer()
    {
        PreLoader.Inst?.EnablePreloader(3, "");
        var gs = GS.Inst;
        // The HTTP post delivered the image itself; this message tells the game server which
        // address now belongs to the player.
        gs.SocketHandler_OnSocketEmit("changeProfile", new JsonObject { ["pp"] = gs._myDetail.profilePicUrl });
    }

    // ---- opening and closing ----

    public void OpenProfileScreen(bool isEnable)
    {
        // Without a panel there is nothing to animate: a close request goes straight to
        // CloseScreen and an open request is ignored.
        if (Popup == null) { if (!isEnable) CloseScreen(); return; }
        if (isEnable)
        {
            _closing = false;
            PopupMotion.OpenPanel(Popup, closeBtn, _blurBG);
            return;
        }
        // A second close during the motion would otherwise run CloseScreen twice, destroying the
        // node and rolling for an advert again.
        if (_closing) return;
        _closing = true;
        GS.Inst.PlaySFX(0);
        PopupMotion.ClosePanel(Popup, closeBtn, _blurBG, new Vector2(0.001f, 0.001f), CloseScreen);
    }

    private void CloseScreen()
    {
        var gs = GS.Inst;
        DashboardUI.Inst?.DashboardDataUI();
        Node.Destroy();
        // At the table the banner hidden on opening returns and no advert is rolled. Elsewhere the
        // profile percentage from the player's advert settings goes into the roll.
        if (gs.currentState == UIState.Play)
        {
            AdsManager.Inst?.ADMOB_BannerVisibility(true, false);
            return;
        }
        LobbyAdRoll.RollByPercentage(gs._myDetail.adsPanel.profile);
    }

    // ---- templates ----

    /// <summary>The player's own profile: picture change, avatar shop, rename and the option highlight.</summary>
    public static Node BuildOwn(Node parent) => Build(parent, own: true);

    /// <summary>Another player's profile: add and remove friend.</summary>
    public static Node BuildOther(Node parent) => Build(parent, own: false);

    private static Node Build(Node parent, bool own)
    {
        var (root, bg, panel) = UiKit.Popup(parent, "ProfileUI", 940, 1320, "Profile");
        var ui = new ProfileUI { _blurBG = bg, Popup = panel, _rectParent = panel };
        Action<string> key = k => ui.OnUIBtnClick(k);

        // The 260 ring and the 240 picture share a centre, which leaves a gold rim of 10 on each
        // side.
        UiKit.Panel(panel, "Ring", 0, -420, 260, 260, UiKit.Gold, 130);
        ui.profileImg = LobbyFrames.PictureSlot(panel, "Picture", 0, -420, 240);
        ui._coinDeductParticle = UiKit.Node(panel, "CoinBurst", 0, -150, 10, 10);

        ui.txt_ProfileName = UiKit.Label(panel, "Name", "", 0, -250, 700, 70, 50, UiKit.TextLight);
        var chips = UiKit.Panel(panel, "Chips", 0, -165, 460, 70, new Color(0, 0, 0, 140), 35).Node;
        UiKit.Picture(chips, "Coin", "coin", -190, 0, 56, 56, UiKit.Gold);
        ui.txt_ProfileChips = UiKit.Label(chips, "Amount", "", 20, 0, 360, 60, 42, UiKit.Gold);

        var stats = UiKit.Panel(panel, "Statistics", 0, 110, 860, 380, new Color(0, 0, 0, 90), 24).Node;
        ui.BackImg = UiKit.Panel(stats, "Highlight", 0, -150, 300, 56, new Color(255, 255, 255, 40), 20).Node;
        var refNode = UiKit.Node(stats, "OptionRef0", 0, -150, 300, 56);
        // There is one option, so 0 is the only _index that finds a target. An added option needs
        // an entry both here and in optionSfx_txt, at the same index.
        ui.ImgRef = new Node?[] { refNode };
        ui.optionSfx_txt = new Text?[] { UiKit.Label(stats, "Option0", "Statistics", 0, -150, 300, 56, 40) };
        // The statistics panel is 860 wide, so each half is 430 and its centre lies 215 from the
        // middle: "28" on the left, "29" on the right. Labels 390 wide leave 20 free on either
        // side.
        UiKit.Label(stats, "Title28", "28 Cards", -215, -80, 380, 50, 38, UiKit.Gold);
        UiKit.Label(stats, "Title29", "29 Cards", 215, -80, 380, 50, 38, UiKit.Gold);
        // the numbers' size tag (18) is written for a canvas on which it stands a little above the label's size
        Text Line(string name, float x, float y)
        {
            var t = UiKit.Label(stats, name, "", x, y, 390, 56, 34, align: HAlign.Left);
            t.SizeTagScale = StatisticsSizeTagScale;
            return t;
        }
        ui.p28_gamesPlay_txt = Line("P28Played", -215, -10);
        ui.p28_gamesWon_txt = Line("P28Won", -215, 60);
        ui.p28_success_txt = Line("P28Rate", -215, 130);
        ui.p29_gamesPlay_txt = Line("P29Played", 215, -10);
        ui.p29_gamesWon_txt = Line("P29Won", 215, 60);
        ui.p29_success_txt = Line("P29Rate", 215, 130);

        if (own)
        {
            ui.btnEditProfile = UiKit.Button(panel, "EditPicture", "Change Picture", "updatepicture", key, -220, 410, 400, 110, UiKit.ButtonBlue, 38).Node;
            ui.btnAvatar = UiKit.Button(panel, "Avatar", "Avatars", "avatar", key, 220, 410, 400, 110, UiKit.ButtonGreen, 38).Node;
            ui.editNameBtn = UiKit.Button(panel, "EditName", "Rename", "editname", key, 330, -250, 180, 70, UiKit.ButtonGrey, 30).Node;
            // Shares its place and its key with Rename, so EditName and SaveName show one of the
            // two and hide the other.
            ui.saveBtn = UiKit.Button(panel, "SaveName", "Save", "editname", key, 330, -250, 180, 70, UiKit.ButtonGreen, 30).Node;
            ui.saveBtn.SetActive(false);
            ui.nameField = LobbyWidgets.Field(panel, "NameField", -90, -250, 580, 80, "Your name", 20);
            // Hidden at first, and that is more than looks: Editing reads the field's active state
            // to tell whether a rename is under way.
            ui.nameField.Node.SetActive(false);
            BuildChooser(root, ui);
        }
        else
        {
            ui.addBuddyObj = UiKit.Button(panel, "AddBuddy", "Add Friend", "addBuddy", key, 0, 410, 460, 110, UiKit.ButtonGreen, 40).Node;
            ui.removeBuddyObj = UiKit.Button(panel, "RemoveBuddy", "Remove Friend", "removeBuddy", key, 0, 410, 460, 110, UiKit.ButtonRed, 40).Node;
            // Both friend buttons occupy one spot and stay hidden until Init knows the friendship
            // value.
            ui.addBuddyObj.SetActive(false);
            ui.removeBuddyObj.SetActive(false);
        }
        ui.closeBtn = UiKit.Button(panel, "Close", "X", "close", _ => ui.OpenProfileScreen(false), 410, -600, 100, 100, UiKit.ButtonRed).Node;
        root.Add(new BackKey(ui.closeBtn.Get<Button>()));
        root.Add(ui);
        return root;
    }

    /// <summary>The picture chooser: a rewarded unlock, the camera and the gallery.</summary>
    private static void BuildChooser(Node root, ProfileUI ui)
    {
        Action<string> key = k => ui.OnProfileOptionBtnClick(k);
        // Hung on the root and not on the profile panel, so it covers the whole popup and does not
        // take part in the panel's scaling.
        var chooser = UiKit.Full(root, "PictureChooser");
        chooser.Add(new Image(UiKit.Dim));
        chooser.Scale = Vector2.Zero;
        var panel = UiKit.Panel(chooser, "Panel", 0, 0, 820, 560, UiKit.PanelBg, 36).Node;
        panel.Add(new Outline { Color = UiKit.PanelEdge, Thickness = 4 });
        UiKit.Label(panel, "Title", "Choose a picture", 0, -200, 700, 80, 50, UiKit.Gold);
        ui.sampleProfilePic = UiKit.Node(panel, "Sample", 0, 0, 10, 10).Add(new Image());
        ui.sampleProfilePic.Node.SetActive(false);
        // Init and UnlockPictureSources address these by index, so the order is fixed and the
        // empty camera slot has to stay to keep the gallery at 2.
        ui.uploadBtns = new Node?[]
        {
            UiKit.Button(panel, "WatchAd", "Watch a video to unlock", "watchad", key, 0, 20, 620, 120, UiKit.ButtonBlue, 38).Node,
            null, // no camera on the desktop: its control is not offered
            UiKit.Button(panel, "Gallery", "Gallery", "gallery", key, 0, 20, 420, 120, UiKit.ButtonGreen, 40).Node,
        };
        ui.uploadProfilecloseBtn = UiKit.Button(panel, "Close", "X", "close", key, 370, -240, 90, 90, UiKit.ButtonRed).Node;
        chooser.Add(new BackKey(ui.uploadProfilecloseBtn.Get<Button>()));
        ui.profileSelectionRect = chooser;
        ui.uploadProfilePopup = panel;
    }
}
