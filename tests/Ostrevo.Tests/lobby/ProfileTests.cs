/*
 * Exercises the profile popup: what it shows for the player and for others, renaming, picture
 * upload, the rewarded video and closing. A profile opens because the server answers userProfile,
 * so Open feeds that answer and steps the scene before handing back the popup. Picture tests write
 * files to a temporary folder and go through PickPicture, with the fake HTTP service supplying the
 * upload reply. The static PNG encoder is replaced for the length of a test and put back in
 * Dispose.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Lobby;

[Collection(SceneCollection.Name)]
public sealed class ProfileTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the encoder as it was
    /// before the constructor replaces it.
    /// </summary>
    readonly Func<Sprite, byte[]> _encode = GS.EncodePng;
    /// <summary>
    /// xUnit creates a new instance for each test case, and the GUID gives each its own folder, so
    /// deleting one cannot remove another's files.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "ostrevo-profile-" + Guid.NewGuid().ToString("N"));

    public ProfileTests()
    {
        // The replacement ignores the sprite's pixels and draws a plain picture of the same width
        // and height, so size is the only thing about the sprite that survives encoding.
        GS.EncodePng = s => Png(s.Width, s.Height);
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // The encoder is static and would otherwise stay replaced for whatever test runs next.
        GS.EncodePng = _encode;
        Directory.Delete(_dir, true);
    }

    static byte[] Png(int w, int h) => TestPictures.Png(w, h, new Color(90, 120, 200));

    /// <summary>
    /// An answer with the id "me-1" opens as the player's own profile, while "p7" in other tests
    /// opens as someone else's. The chips differ from the 12345 of the lobby sign-in, so a test can
    /// tell that the profile's value took over.
    /// </summary>
    static JsonObject Own(Action<JsonObject>? edit = null)
    {
        var d = new JsonObject
        {
            ["_id"] = "me-1", ["userName"] = "ravi", ["chips"] = 777, ["pp"] = "3",
            ["P28GamesStatisctics"] = new JsonObject { ["gamePlayed"] = 12, ["gameWon"] = 5, ["winratio"] = 41.5 },
        };
        edit?.Invoke(d);
        return d;
    }

    static ProfileUI Open(GameFixture f, JsonObject data)
    {
        f.Answer("userProfile", data);
        f.Step(1);
        return ProfileUI.Inst!;
    }

    [Fact]
    public void The_own_profile_shows_statistics_and_takes_the_chips_into_the_players_record()
    {
        using var f = PopupKit.InLobby();
        var p = Open(f, Own());

        // Content holds the text with its markup, so these lines pin the size and colour of the
        // numbers as well as their values. The ratio 41.5 is shown as it came, with a percent sign
        // added.
        Assert.Equal("Game played: <size=18><color=#FFFF35>12</color></size>", p.p28_gamesPlay_txt!.Content);
        Assert.Equal("Game won: <size=18><color=#FFFF35>5</color></size>", p.p28_gamesWon_txt!.Content);
        Assert.Equal("Success rate: <size=18><color=#FFFF35>41.5%</color></size>", p.p28_success_txt!.Content);
        // no "29" statistics: zeros
        Assert.Equal(new[] { "Game played: 0", "Game won: 0", "Success rate: 0%" },
            new[] { p.p29_gamesPlay_txt!, p.p29_gamesWon_txt!, p.p29_success_txt! }.Select(t => t.PlainText));
        // 777 replaces the sign-in amount both in the stored record and in the lobby's chip label
        // behind the popup.
        Assert.Equal(777, f.GS._myDetail.chips);
        Assert.Equal("777", DashboardUI.Inst!._userChip!.PlainText);
        Assert.Contains("Profile", FirebaseEvents(f));
    }

    /// <summary>
    /// Without a login manager this yields an empty sequence, so the caller's Contains check fails
    /// with a clear message and not with a null reference.
    /// </summary>
    static IEnumerable<string> FirebaseEvents(GameFixture f) => FacebookLoginManager.Inst?.Events ?? Enumerable.Empty<string>();

    /// <summary>
    /// The screen decides first: over the table none of the three controls shows, even for a guest.
    /// In the lobby pictures can be changed under each sign-in kind listed, but only the guest may
    /// rename.
    /// </summary>
    [Theory]
    [InlineData(UIState.Dashboard, GameSession.Guest, true, true)]
    [InlineData(UIState.Dashboard, GameSession.fb, true, false)]
    [InlineData(UIState.Dashboard, GameSession.gmail, true, false)]
    [InlineData(UIState.Play, GameSession.Guest, false, false)]
    public void Picture_avatar_and_rename_controls_follow_the_screen_and_the_sign_in_kind(UIState state, GameSession session, bool pictures, bool rename)
    {
        using var f = PopupKit.InLobby();
        // Session and screen are set before the profile opens, so they are in place when the popup
        // chooses its controls.
        f.GS.session = session;
        if (state == UIState.Play) GS.OpenScreenUI("PlayUI");
        var p = Open(f, Own());

        Assert.Equal(pictures, PopupKit.Shows(p.Node, "EditPicture"));
        Assert.Equal(pictures, PopupKit.Shows(p.Node, "Avatar"));
        Assert.Equal(rename, PopupKit.Shows(p.Node, "EditName"));
    }

    /// <summary>
    /// A missing state counts as 0 and offers adding, 1 offers removing, and 2 offers neither.
    /// </summary>
    [Theory]
    [InlineData(null, true, false)]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, false, false)]
    public void Another_players_friendship_state_decides_between_add_and_remove(int? friendship, bool add, bool remove)
    {
        using var f = PopupKit.InLobby();
        GS.OpenScreenUI("PlayUI");
        var data = new JsonObject { ["_id"] = "p7", ["userName"] = "sam" };
        // The key is written only when the row has a value, so the null row tests an absent field
        // and not a JSON null.
        if (friendship is int v) data["if"] = v;
        var p = Open(f, data);

        Assert.False(p.isLocalPlayer);
        Assert.Equal((add, remove), (PopupKit.Shows(p.Node, "AddBuddy"), PopupKit.Shows(p.Node, "RemoveBuddy")));
    }

    [Theory]
    [InlineData(0, "AddBuddy", "addBuddy")]
    [InlineData(1, "RemoveBuddy", "removeBuddy")]
    public void A_friend_request_from_a_profile_hides_both_controls_and_sends_the_players_id(int friendship, string control, string request)
    {
        using var f = PopupKit.InLobby();
        GS.OpenScreenUI("PlayUI");
        var p = Open(f, new JsonObject { ["_id"] = "p7", ["userName"] = "sam", ["if"] = friendship });
        f.ClickIn(p.Node, control);

        Assert.Equal("p7", (string)LobbyKit.Data(f.LastSent(request))["BuId"]!);
        // No answer has been given yet, so hiding both controls is the click's own doing. It keeps
        // the player from sending a second request while the first is pending.
        Assert.False(PopupKit.Shows(p.Node, "AddBuddy") || PopupKit.Shows(p.Node, "RemoveBuddy"));
        Assert.True(PreLoader.Inst!.IsShown);
    }

    [Fact]
    public void Other_players_names_cannot_carry_markup()
    {
        using var f = PopupKit.InLobby();
        GS.OpenScreenUI("PlayUI");
        var p = Open(f, new JsonObject { ["_id"] = "p7", ["userName"] = "<color=red>sam</color>" });
        // Had the tags been read as formatting, PlainText would have dropped them and left only
        // "sam".
        Assert.Equal("<color=red>sam</color>", p.txt_ProfileName!.PlainText);
    }

    [Fact]
    public void Renaming_a_guest_sends_UMP_and_applies_the_typed_name_when_the_server_agrees()
    {
        using var f = PopupKit.InLobby();
        // The rename control appears only for a guest in the lobby, so without this line EditName
        // could not be used as a player would.
        f.GS.session = GameSession.Guest;
        var p = Open(f, Own());

        f.ClickIn(p.Node, "EditName");
        Assert.Equal("ravi", p.nameField!.TextValue);
        Assert.True(PopupKit.Shows(p.Node, "SaveName"));

        // an emptied field refills with the current name instead of sending
        p.nameField.TextValue = "";
        f.ClickIn(p.Node, "SaveName");
        Assert.Empty(f.Sent("UMP"));
        Assert.Equal("ravi", p.nameField.TextValue);

        p.nameField.TextValue = "Neo";
        f.ClickIn(p.Node, "SaveName");
        Assert.Equal("Neo", (string)LobbyKit.Data(f.LastSent("UMP"))["un"]!);
        // Sending alone changes nothing locally: the record keeps the old name until the server
        // agrees.
        Assert.Equal("ravi", f.GS._myDetail.username);

        // The answer carries no name, so "Neo" can only come from what was typed. It must reach
        // the record, the profile title and the lobby label together.
        f.Answer("UMP", new JsonObject());
        Assert.Equal("Neo", f.GS._myDetail.username);
        Assert.Equal("Neo", p.txt_ProfileName!.PlainText);
        Assert.Equal("Neo", DashboardUI.Inst!._userName!.PlainText);
        Assert.False(p.nameField.Node.Active);
        Assert.True(PopupKit.Shows(p.Node, "EditName"));
    }

    [Fact]
    public void The_unchanged_name_cancels_editing_and_a_refused_rename_keeps_the_field_open()
    {
        using var f = PopupKit.InLobby();
        f.GS.session = GameSession.Guest;
        var p = Open(f, Own());
        f.ClickIn(p.Node, "EditName");
        // Saving the same name is treated as a cancel: nothing goes to the server and the field
        // closes at once.
        f.ClickIn(p.Node, "SaveName");
        Assert.Empty(f.Sent("UMP"));
        Assert.False(p.nameField!.Node.Active);

        f.ClickIn(p.Node, "EditName");
        p.nameField.TextValue = "taken";
        f.ClickIn(p.Node, "SaveName");
        // After a refusal the record stays "ravi" and the field stays open, so the player can try
        // another name.
        f.Answer("UMP", status: "error", message: "Name already used");
        Assert.Equal("ravi", f.GS._myDetail.username);
        Assert.True(p.nameField.Node.Active);
    }

    [Fact]
    public void A_rename_answer_never_renames_the_player_after_another_players_profile()
    {
        using var f = PopupKit.InLobby();
        GS.OpenScreenUI("PlayUI");
        Open(f, new JsonObject { ["_id"] = "p7", ["userName"] = "sam" });
        // The rename answer arrives while another player's profile is the one open. Applying it
        // from that popup would put a wrong name into the player's own record.
        f.Answer("UMP", new JsonObject());
        Assert.Equal("ravi", f.GS._myDetail.username);
    }

    /// <summary>
    /// Writes a real, decodable PNG, since the picked file is loaded as a picture. The name is
    /// fixed, so a second call in one test overwrites the first file.
    /// </summary>
    string PickedFile(int w, int h)
    {
        var path = Path.Combine(_dir, "picked.png");
        File.WriteAllBytes(path, Png(w, h));
        return path;
    }

    /// <summary>
    /// The path is what the fake file picker returns, and null stands for a cancelled pick. It must
    /// be set before the Gallery click, which asks the picker. The chooser gets a second to open
    /// before that click.
    /// </summary>
    static ProfileUI PickPicture(GameFixture f, string? path)
    {
        var p = Open(f, Own());
        ((FakeFilePicker)f.Services.Files).Next = path;
        f.ClickIn(p.Node, "EditPicture");
        f.Step(1);
        f.ClickIn(p.Node, "Gallery");
        return p;
    }

    [Fact]
    public void A_gallery_picture_is_uploaded_as_512_square_then_announced_with_changeProfile()
    {
        using var f = PopupKit.InLobby();
        string? uploadedTo = null, fields = null;
        f.Http().Responder = (method, url, body) =>
        {
            // Only the upload gets a real reply; other requests fail with 404, so they cannot
            // overwrite the captured address and fields.
            if (!url.EndsWith("uploadImage", StringComparison.Ordinal)) return HttpResult.Fail("no route", 404);
            (uploadedTo, fields) = (url, body);
            // The JSON comes wrapped in pre tags, so the popup has to find the object inside the
            // reply and cannot parse the body as it stands.
            return new HttpResult(true, 200, "<pre>{\"image\":\"uploads/p1.png\"}</pre>"u8.ToArray(), "");
        };
        // The source is twice as wide as it is high, so the 512 by 512 result shows that the
        // picture is both reduced and made square.
        var p = PickPicture(f, PickedFile(1024, 512));

        Assert.Equal((512, 512), (f.GS.defaultProfile!.Width, f.GS.defaultProfile.Height));
        Assert.True(PreLoader.Inst!.IsShown);
        f.Step(0.1);

        Assert.Equal("http://127.0.0.1:4500/uploadImage", uploadedTo);
        // The fake reports a form body as the names of its parts joined by commas.
        Assert.Equal("method,sampleFile,token", fields);
        Assert.Contains("Upload successfully.", f.ToastTexts());
        Assert.Same(f.GS.defaultProfile, p.profileImg!.profileSprite);
        Assert.Equal("uploads/p1.png", f.GS._myDetail.profilePicUrl);
        Assert.Equal("uploads/p1.png", (string)LobbyKit.Data(f.LastSent("changeProfile"))["pp"]!);
        // the announcement has the shorter overlay
        Assert.True(PreLoader.Inst.IsShown);
        // No answer to changeProfile is ever given, so the overlay goes away through time alone,
        // within 3.1 seconds.
        f.Step(3.1);
        Assert.False(PreLoader.Inst.IsShown);
        Assert.False(UiKit.Shown(p.profileSelectionRect!));
    }

    /// <summary>
    /// The rows cover a failed request, valid JSON without an image, and a reply that is no JSON at
    /// all.
    /// </summary>
    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "{\"message\":\"stored\"}")]
    [InlineData(true, "not json")]
    public void A_failed_upload_or_a_reply_without_an_image_keeps_the_picture_address(bool ok, string reply)
    {
        using var f = PopupKit.InLobby();
        f.Http().Responder = (_, _, _) => ok ? new HttpResult(true, 200, System.Text.Encoding.UTF8.GetBytes(reply), "") : HttpResult.Fail("refused", 500);
        PickPicture(f, PickedFile(64, 64));
        f.Step(0.1);

        Assert.Equal("3", f.GS._myDetail.profilePicUrl);
        Assert.Empty(f.Sent("changeProfile"));
        // The toast follows the HTTP result and not the reply's content, so both replies without
        // an image still report success while the address stays "3".
        Assert.Contains(ok ? "Upload successfully." : "Upload error!", f.ToastTexts());
        Assert.False(PreLoader.Inst!.IsShown);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("missing.png")]
    [InlineData("not-a-picture.png")]
    public void A_cancelled_pick_or_a_file_that_is_no_picture_uploads_nothing(string? name)
    {
        using var f = PopupKit.InLobby();
        // The text file is written for each row but matters only to the last one. "missing.png" is
        // never created, which makes the middle row a path to nothing.
        File.WriteAllText(Path.Combine(_dir, "not-a-picture.png"), "hello");
        var p = PickPicture(f, name == null ? null : Path.Combine(_dir, name));
        f.Step(0.1);

        Assert.DoesNotContain(f.Http().Requests, r => r.Method == "POST" && r.Url.Contains("uploadImage"));
        // The chooser stays open after a failed pick, so the player can choose again.
        Assert.True(UiKit.Shown(p.profileSelectionRect!));
    }

    [Fact]
    public void Closing_the_profile_during_the_upload_ends_it()
    {
        using var f = PopupKit.InLobby();
        // Hold keeps the reply back until Flush, which lets the popup close while the upload is
        // still under way.
        f.Http().Hold = true;
        f.Http().Responder = (_, _, _) => new HttpResult(true, 200, "{\"image\":\"uploads/p2.png\"}"u8.ToArray(), "");
        var p = PickPicture(f, PickedFile(64, 64));
        f.Step(0.1);
        p.OpenProfileScreen(false);
        f.Step(0.5);
        // The reply delivered now is a valid one with an image address, so the unchanged "3" can
        // only be due to the profile having closed.
        f.Http().Flush();
        f.Step(0.1);

        Assert.Null(ProfileUI.Inst);
        Assert.Equal("3", f.GS._myDetail.profilePicUrl);
        Assert.Empty(f.Sent("changeProfile"));
    }

    [Fact]
    public void The_upload_form_names_its_file_with_a_fresh_guid_and_carries_the_sign_in_token()
    {
        using var f = PopupKit.InLobby();
        f.GS._tmpToken = "t0k3n";
        var parts = ProfileUI.UploadParts(new byte[] { 1, 2 });
        // The order of the parts matters to this test, which reads them by position: 0 is the
        // method, 1 the file, 2 the token.
        Assert.Equal(new[] { "method", "sampleFile", "token" }, parts.Select(p => p.Name));
        Assert.Equal("t0k3n", System.Text.Encoding.UTF8.GetString(parts[2].Data));
        Assert.Equal("post", System.Text.Encoding.UTF8.GetString(parts[0].Data));
        // 40 characters are the 36 of a GUID in "D" format plus the 4 of ".png".
        Assert.Equal(("image/png", 40), (parts[1].ContentType, parts[1].FileName!.Length));
        Assert.True(Guid.TryParseExact(parts[1].FileName![..36], "D", out _));
        Assert.EndsWith(".png", parts[1].FileName);
        Assert.NotEqual(parts[1].FileName, ProfileUI.UploadParts(new byte[] { 1 })[1].FileName);
    }

    [Fact]
    public void The_rewarded_unlock_asks_for_a_video_only_when_one_is_ready()
    {
        using var f = PopupKit.InLobby();
        var p = Open(f, Own());
        p.OnProfileOptionBtnClick("watchad");
        // With no video ready the player gets a toast and no request is made, so the count must
        // still be 0.
        Assert.Contains(ProfileUI.NoVideoText, f.ToastTexts());
        Assert.Equal(0, AdsManager.Inst!.RewardRequests);

        // the facade has a video ready: the profile asks for it and the reward unlocks the picture sources
        AdsManager.Inst.RewardReady = () => true;
        p.OnProfileOptionBtnClick("watchad");
        Assert.Equal(1, AdsManager.Inst.RewardRequests);
        // as a chooser still locked behind its video
        p.uploadBtns[0]!.SetActive(true);
        // The two buttons are put in the opposite state to the one expected, so the checks after
        // the reward can pass only if the reward itself switches both.
        p.uploadBtns[2]!.SetActive(false);
        AdsManager.Inst.OnRewardedVideoCOMPLETE();
        Assert.True(p.uploadBtns[2]!.Active);
        Assert.False(p.uploadBtns[0]!.Active);
        // Asking again leaves a reward pending for this popup before its node is destroyed.
        p.OnProfileOptionBtnClick("watchad");
        // the reward arriving after the popup is gone does nothing
        p.Node.Destroy();
        // There is no assertion after this call: the test passes if the late reward doesn't throw
        // on the destroyed popup.
        AdsManager.Inst.OnRewardedVideoCOMPLETE();
    }

    /// <summary>
    /// A roll of 10 lies within 50 percent and shows one advertisement. At 0 percent even a roll of
    /// 0 shows none, so the limit itself does not count there. Over the table 100 percent makes no
    /// difference.
    /// </summary>
    [Theory]
    [InlineData(UIState.Dashboard, 50f, 10, 1)]
    [InlineData(UIState.Dashboard, 0f, 0, 0)]
    [InlineData(UIState.Play, 100f, 0, 0)]
    public void Closing_rolls_for_an_advertisement_only_in_the_lobby(UIState state, float percent, int roll, int interstitials)
    {
        using var f = PopupKit.InLobby();
        if (state == UIState.Play) GS.OpenScreenUI("PlayUI");
        // Percentage and roll are both fixed before the click, because closing is what compares
        // them.
        f.GS._myDetail.adsPanel.profile = percent;
        PopupKit.FixRoll(roll);
        var p = Open(f, Own());
        f.ClickIn(p.Node, "Close");
        f.Step(0.5);

        Assert.Null(ProfileUI.Inst);
        Assert.Equal(interstitials, PopupKit.Interstitials);
    }

    [Fact]
    public void A_chip_deduction_bursts_coins_from_the_open_profile()
    {
        using var f = PopupKit.InLobby();
        var p = Open(f, Own());
        // The burst is looked for without stepping the scene, so it must start while the answer is
        // handled. All skips destroyed components, and Single demands exactly one under the
        // profile's node, with 3 to 5 coins alive.
        f.Answer("audioDepositChips", new JsonObject { ["audioDepositChips"] = 25 });
        var burst = Assert.Single(PopupKit.All<ParticleBurst>(p.Node));
        Assert.InRange(burst.Alive, 3, 5);
    }
}
