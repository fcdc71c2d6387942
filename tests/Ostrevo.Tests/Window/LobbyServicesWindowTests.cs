/*
 * Plays through the lobby's services in the shared window against a game server started for each
 * test. RunInLobby signs a guest in, replaces the window's input with that of a WindowPlayer and
 * runs the test's script, which clicks, types and waits for each result before the next action.
 * The script returns a list of pictures with their scene dumps, and the checks after the run pick
 * entries by position, so the order of the shots matters. The second test also keeps a plain link
 * client connected, which plays the other person.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;
using Ostrevo.Engine.Desktop;
using Color = Ostrevo.Engine.Color;

namespace Ostrevo.Tests.Window;

/// <summary>
/// The lobby's services against the game server in the real window, driven through the player's own
/// controls (mouse clicks and typing at the window): the shop and the special offer the server sends,
/// the rules page read in the window, a picture uploaded from the profile, a friend made with a second
/// client, and a support message answered.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LobbyServicesWindowTests
{
    /// <summary>
    /// The window outlives a single test, so RunInLobby gives back what it changes on the host,
    /// such as the raw input.
    /// </summary>
    private readonly WindowFixture _window;
    public LobbyServicesWindowTests(WindowFixture window) { _window = window; }

    /// <summary>
    /// The colour of the uploaded picture. A strong tone like this lets MostlyMagenta and
    /// AssertRound tell the picture from the lobby around it by pixels alone.
    /// </summary>
    static readonly Color Magenta = new(230, 20, 200);

    [WindowFact]
    public async Task The_shop_the_offer_the_rules_page_and_an_uploaded_picture_show_in_the_window()
    {
        await using var server = await TestServer.StartGameServerAsync();
        var picture = Path.Combine(Directory.CreateTempSubdirectory("ostrevo-picture").FullName, "me.png");
        // Writes a real file for the picture chooser to open: 64 by 64 pixels with four bytes
        // each, opaque.
        RaylibHost.SavePng(picture, Enumerable.Range(0, 64 * 64).SelectMany(_ => new[] { Magenta.R, Magenta.G, Magenta.B, (byte)255 }).ToArray(), 64, 64);

        var shots = RunInLobby(server, p =>
        {
            var list = new List<(string, WindowShot, JsonObject)>();
            // the offer list makes the offer button show; its popup shows the banner
            var offerBtn = DashboardUI.Inst!.offerBtn!;
            p.Until(() => offerBtn.Active, "the offer button");
            p.Click(offerBtn);
            // The banner is downloaded, so the popup can be open before its sprite exists; the
            // wait asks for both the sprite and a panel at rest. Without a node named "Panel" the
            // popup's own node is watched.
            p.Until(() => OfferUI.Inst is { } o && o._offerBannerImg?.icon?.Sprite != null && !Tweens.IsTweening(o.Node.FindDeep("Panel") ?? o.Node), "the offer's banner");
            p.Settle(30);
            list.Add(p.Shot("offer.png"));
            p.Click(p.Key(OfferUI.Inst!.Node, "close"));
            p.Until(() => OfferUI.Inst == null, "the offer to close");

            // help: the rules page of the server, read in the window
            p.Click(p.Key(DashboardUI.Inst!.Node, "help"));
            // A loaded page could still be nearly empty, so more than ten content nodes are asked
            // for as well.
            p.Until(() => WebViewUI.Inst?.WebView is { Loaded: true } v && v.Content!.Children.Count > 10, "the rules page");
            p.Settle(40);
            list.Add(p.Shot("rules.png"));
            p.Click(p.Key(WebViewUI.Inst!.Node, "close"));
            p.Until(() => WebViewUI.Inst == null, "the page to close");

            // the profile: a picture from the disk, uploaded, on the profile and then in the lobby
            p.Click(p.Key(DashboardUI.Inst!.Node, "profile"));
            p.Until(() => ProfileUI.Inst != null && !Tweens.IsTweening(ProfileUI.Inst.Popup!), "the profile");
            p.Click(p.Key(ProfileUI.Inst!.Node, "updatepicture"));
            p.Until(() => !Tweens.IsTweening(ProfileUI.Inst!.uploadProfilePopup!), "the picture chooser");
            p.Click(p.Key(ProfileUI.Inst!.Node, "gallery"));
            // The gallery button leads to a dialog in which a path is typed, so the test can
            // choose its file with clicks and keys alone.
            p.Until(() => p.Named(DesktopFilePicker.NodeName) != null, "the path dialog");
            var dialog = p.Named(DesktopFilePicker.NodeName)!;
            p.Click(dialog.FindDeep("Path")!);
            p.Type(picture);
            p.Click(p.Key(dialog, "ok"));
            // The profile's address changes to an "uploads/" path only with the server's answer,
            // so this marks the end of the upload and not merely the choice of a file.
            p.Until(() => GS.Inst._myDetail.profilePicUrl.StartsWith("uploads/", StringComparison.Ordinal), "the upload's answer");
            p.Settle(40);
            list.Add(p.Shot("profile-picture.png"));
            // Index ^1 is the shot taken just above, so each check looks at the moment it belongs
            // to.
            Assert.True(MostlyMagenta(list[^1].Item2, ProfileUI.Inst!.profileImg!.Node), "the profile shows the uploaded picture");
            AssertRound(list[^1].Item2, ProfileUI.Inst!.profileImg!.icon!.Node, "the profile");
            p.Click(p.Key(ProfileUI.Inst!.Node, "close"));
            p.Until(() => ProfileUI.Inst == null, "the profile to close");
            // A sprite alone is no proof, as the former picture is one too. The wait therefore
            // looks for the new colour in the pixels and has a limit of its own for the download.
            p.Until(() => DashboardUI.Inst!.profileImage!.Sprite is { } s && p.MagentaIn(DashboardUI.Inst.profileImage.Node), "the lobby's picture", 20);
            list.Add(p.Shot("lobby-picture.png"));
            Assert.True(MostlyMagenta(list[^1].Item2, DashboardUI.Inst!.profileImage!.Node), "the lobby shows the uploaded picture, downloaded from the server");
            AssertRound(list[^1].Item2, DashboardUI.Inst!.profileImage!.Node, "the lobby");

            // the next sign-in of the day brings the shop's catalogue
            p.SignInAgain();
            // The popup can open before its items are there; a "Description" node shows that the
            // catalogue has been filled in.
            p.Until(() => ShopUI.Inst is { } shop && shop.Node.FindDeep("Description") != null, "the shop");
            p.Still(ShopUI.Inst!.Node, "the shop");
            p.Settle(30);
            list.Add(p.Shot("shop.png"));
            p.Click(p.Key(ShopUI.Inst!.Node, "close"));
            p.Until(() => ShopUI.Inst == null, "the shop to close");
            return list;
        });

        // The shop was photographed last and the rules second, hence the indexes ^1 and 1.
        var (_, shop, shopDump) = shots[^1];
        // One of the two descriptions is enough, since which item is in view is not fixed here.
        Assert.True(TextDrawn(shop, shopDump, "Embroidered cap in the colours of the table.") || TextDrawn(shop, shopDump, "Ostrevo cotton T-shirt with the four suits on the front."),
            "an item's description is drawn in the shop");
        // The exact label must be drawn, or else a price label with any amount must at least be
        // listed in the dump.
        Assert.True(TextDrawn(shop, shopDump, "$50000\nCHIPS PRICE") || FindText(shopDump, t => t.Contains("CHIPS PRICE")) != null, "the chips price button");

        var (_, rules, rulesDump) = shots[1];
        Assert.True(TextDrawn(rules, rulesDump, "Ostrevo game rules", dark: true), "the page's heading is drawn in the window");
        Assert.NotNull(FindText(rulesDump, t => t.Contains("The game of 28")));
        Assert.NotNull(FindText(rulesDump, t => t == WebPanel.OpenLabel));
    }

    [WindowFact]
    public async Task A_friend_made_with_a_second_client_shows_in_both_lists_and_support_answers_a_message()
    {
        await using var server = await TestServer.StartGameServerAsync();
        await using var other = new RawLinkClient(server.SocketUrl);
        await other.ConnectAsync(TimeSpan.FromSeconds(10));
        // The second player signs in as a guest too, under a device id of its own, so the server
        // sees two different people.
        await other.EmitAsync("req", Request("GAME_LOGIN", "", new JsonObject { ["ult"] = "guest", ["DeviceId"] = "desk-friend", ["un"] = "Guest" }));
        var otherLogin = await GameServerTests.AnswerToAsync(other, "GAME_LOGIN");
        // The token from the answer goes with each later request of this client.
        var otherToken = (string)otherLogin["token"]!;
        // Formatted as the game shows names, because it is searched for in the texts on screen.
        var otherName = GS.FirstLetterToUpper((string)otherLogin["data"]!["userName"]!);
        // Set inside the run and read after it, when the other client's friend list is checked.
        string myId = "";
        var balances = new List<(string Road, long Lobby, long Server)>();

        var shots = RunInLobby(server, p =>
        {
            var list = new List<(string, WindowShot, JsonObject)>();
            myId = GS.Inst._myDetail._id;
            // the wheel skipped at the sign-in: the lobby shows the balance with its prize, as the server has it
            balances.Add(("wheel skipped", GS.Inst._myDetail.chips, ServerBalance.Of(server, myId)));

            // the other player asks; the request arrives as a popup
            other.EmitAsync("req", Request("addBuddy", otherToken, new JsonObject { ["BuId"] = myId })).Wait();
            p.Until(() => p.Named("BuddyReqCell") is { } n && !Tweens.IsTweening(n.FindDeep("Panel") ?? n), "the friend request");
            list.Add(p.Shot("friend-request.png"));
            p.Click(p.Key(p.Named("BuddyReqCell")!, "acceptbuddyreq"));
            // The robot's request later uses the same node name, so this popup has to be gone
            // before the next wait for one.
            p.Until(() => p.Named("BuddyReqCell") == null, "the request popup to close");

            p.Click(p.Key(DashboardUI.Inst!.Node, "buddies"));
            p.Until(() => BuddiesUI.Inst != null && !Tweens.IsTweening(BuddiesUI.Inst.Node.FindDeep("BG") ?? BuddiesUI.Inst.Node), "the friends list");
            // the robot that asks once comes too; decline it and look at every friend
            p.Until(() => p.Named("BuddyReqCell") != null, "the robot's request");
            p.Click(p.Key(p.Named("BuddyReqCell")!, "declinebuddyreq"));
            p.Until(() => p.Named("BuddyReqCell") == null, "the robot's request to close");
            p.Click(p.Key(BuddiesUI.Inst!.Node, "allfriend"));
            // Only the friends list is searched, so the name shown elsewhere in the scene does not
            // count.
            p.Until(() => FindText(SceneDump.Dump(BuddiesUI.Inst!.Node), t => t == otherName) != null, "the friend's row");
            p.Settle(30);
            list.Add(p.Shot("friends.png"));
            p.Click(p.Key(BuddiesUI.Inst!.Node, "close"));
            p.Until(() => BuddiesUI.Inst == null, "the friends list to close");

            // support: a message, then a sign-in again brings the answer into the conversation
            p.Click(p.Key(DashboardUI.Inst!.Node, "setting"));
            p.Still(SettingUI.Inst!.popup!, "the settings");
            // Saved to look at but not added to the list, so the positions used after the run stay
            // 0, 1 and 2.
            p.Shot("settings.png");
            p.Click(p.Key(SettingUI.Inst!.Node, "feedback"));
            p.Until(() => FeedbackUI.Inst != null, "the support chat");
            p.Still(FeedbackUI.Inst!.popup!, "the support chat");
            p.Click(FeedbackUI.Inst!.chatMessage!.Node);
            p.Type("Where do my chips come from?");
            p.Click(p.Key(FeedbackUI.Inst.Node, "send"));
            // One entry means that the player's own message is stored; support's answer makes it
            // two after the next sign-in.
            p.Until(() => GS.Inst._feedback.Count == 1, "the message to be stored");
            p.Click(p.Key(FeedbackUI.Inst.Node, "close"));
            p.Until(() => FeedbackUI.Inst == null, "the support chat to close");
            // The conversation is brought by the sign-in, so the answer has to be on the server
            // first. Signing in too early would leave the wait for two entries hanging until its
            // limit.
            p.Until(() => SupportAnswered(server.BaseUrl, GS.Inst._myDetail._id, GS.Inst._tmpToken), "support's answer on the server", 10);

            p.Click(p.Key(SettingUI.Inst!.Node, "close"));
            p.SignInAgain();
            p.Until(() => GS.Inst._feedback.Count == 2, "the conversation with support's answer");
            // The new sign-in opens the shop and the wheel again; both have to be closed before
            // the settings can be clicked.
            p.Until(() => ShopUI.Inst != null, "the shop of the day");
            p.Click(p.Key(ShopUI.Inst!.Node, "close"));
            p.SkipDailyBonus(); // a wheel skipped before comes back at the next sign-in
            balances.Add(("the same wheel skipped again", GS.Inst._myDetail.chips, ServerBalance.Of(server, myId)));
            p.Click(p.Key(DashboardUI.Inst!.Node, "setting"));
            p.Still(SettingUI.Inst!.popup!, "the settings");
            p.Click(p.Key(SettingUI.Inst!.Node, "feedback"));
            p.Until(() => FeedbackUI.Inst != null, "the support chat");
            p.Still(FeedbackUI.Inst!.popup!, "the support chat");
            p.Settle(30);
            list.Add(p.Shot("support.png"));
            return list;
        });

        // The label is part of both tuples, so a failed comparison shows which moment went wrong
        // along with the two balances.
        foreach (var (road, lobby, onServer) in balances) Assert.Equal((road, onServer), (road, lobby));

        // the other client's list holds this player too
        await other.EmitAsync("req", Request("buddyList", otherToken, new JsonObject()));
        var theirs = await GameServerTests.AnswerToAsync(other, "buddyList");
        Assert.Contains(myId, theirs["data"]!.AsArray().Select(e => (string)e!["_id"]!));

        var (_, request, requestDump) = shots[0];
        Assert.True(TextDrawn(request, requestDump, otherName + " send you buddy request!"), "the request names the other player");
        var (_, friends, friendsDump) = shots[1];
        Assert.True(TextDrawn(friends, friendsDump, otherName), "the friend's row is drawn");
        var (_, support, supportDump) = shots[2];
        // Found by a part of its wording, then its full text is passed on, since TextDrawn
        // compares whole texts.
        var reply = FindText(supportDump, t => t.Contains("thank you for writing to Ostrevo support"));
        Assert.NotNull(reply);
        Assert.NotNull(FindText(supportDump, t => t.StartsWith("Where do my chips come from?", StringComparison.Ordinal)));
        Assert.True(TextDrawn(support, supportDump, reply!.Value.Text), "support's bubble is drawn");
    }

    // ---- the run -------------------------------------------------------------

    static JsonObject Request(string en, string token, JsonObject data) =>
        new() { ["en"] = en, ["did"] = "desk-friend", ["token"] = token, ["data"] = data };

    /// <summary>Support's answer is in the history, read with the player's own sign-in token.</summary>
    static bool SupportAnswered(string baseUrl, string uid, string token)
    {
        using var http = new HttpClient();
        // Blocks until the server replies, because the caller polls it as a plain condition
        // between frames. The token is escaped, as it may hold characters with a meaning in a
        // query string.
        var history = JsonNode.Parse(http.GetStringAsync(baseUrl + "support/feedback-Ostrevo/" + uid + "?token=" + Uri.EscapeDataString(token)).Result)!;
        // Two records are the player's message and the answer to it.
        return history[0]!["records"]!.AsArray().Count >= 2;
    }

    /// <summary>A guest signed in to the lobby from settings that name nothing but the server; then <paramref name="play"/>.</summary>
    private List<(string, WindowShot, JsonObject)> RunInLobby(TestServer server, Func<WindowPlayer, List<(string, WindowShot, JsonObject)>> play)
    {
        // A fresh directory for each run, so no preferences or sign-in of an earlier one are
        // found.
        var dataDir = Directory.CreateTempSubdirectory("ostrevo-window-services").FullName;
        GameScene.ResetStatics();
        try
        {
            var shots = _window.Invoke(host =>
            {
                using var desktop = DesktopServices.Create(dataDir, options: new DesktopOptions { Echo = false });
                var rt = new Runtime(desktop.Services);
                desktop.Bind(rt);
                host.Runtime = rt;
                desktop.Services.Preferences.SetInt("session", (int)GameSession.Guest);
                // Goes through the same option parser as a command line would, so the server
                // address takes the normal way into the settings.
                var settings = GameBoot.LoadSettings(AppOptions.Parse(["--server", server.BaseUrl]), desktop.Services.Log);
                var scene = GameBoot.Start(rt, settings, () => new SocketIoLink(desktop.Services.Log));
                // Kept to be restored in the finally block; otherwise the next test on this window
                // would still listen to this player.
                var savedInput = host.RawInput;
                var p = new WindowPlayer(host, rt);
                host.RawInput = p.Input;
                try
                {
                    p.Until(() => scene.GS.currentState == UIState.Dashboard && scene.GS._myDetail.username.Length > 0, "the lobby", 30);
                    p.Settle(60);
                    // Done here so that a script starts with nothing lying over the lobby. Closing
                    // the wheel has an effect on the balance, which the friend test compares.
                    p.SkipDailyBonus();
                    return play(p);
                }
                finally
                {
                    host.RawInput = savedInput;
                    scene.Socket.OnApplicationQuit();
                    foreach (var c in rt.Root.Children.ToArray()) c.Destroy();
                }
            });
            return shots;
        }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException || !e.Message.Contains("server log"))
        {
            // The logs have to be read here, since the finally block deletes their directory. The
            // last 60 lines of each log file are joined to the message, with the first exception
            // kept as the inner one. A test failure that already quotes the server log is let
            // through unchanged by the filter above.
            var client = Directory.GetFiles(dataDir, "*.log", SearchOption.AllDirectories).Select(File.ReadAllLines).SelectMany(l => l.TakeLast(60));
            throw new Xunit.Sdk.XunitException(e.Message + "\n--- server log ---\n" + server.Log + "\n--- client log ---\n" + string.Join("\n", client), e);
        }
        finally
        {
            GameScene.ResetStatics();
            Directory.Delete(dataDir, true);
        }
    }

    /// <summary>
    /// The square picture is drawn in its round frame as a circle: the corners of its square show no picture,
    /// while the points just inside the circle do.
    /// </summary>
    private static void AssertRound(WindowShot shot, Node node, string where)
    {
        var r = Quad.FromRect(node.LocalRect, node.WorldMatrix).Bounds;
        var c = r.Center;
        // Half the shorter side. In a square of 100 the radius is 50: the corner point lies 46 out
        // on both axes, about 65 from the centre, and the inside point lies 30 from it.
        float radius = Math.Min(r.W, r.H) / 2;
        foreach (var (dx, dy) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
        {
            // 0.92 of the corner's way out lies outside the circle (past 0.71); 0.6 of the radius lies inside
            var corner = new Vector2(c.X + dx * r.W / 2 * 0.92f, c.Y + dy * r.H / 2 * 0.92f);
            var inside = c + Vector2.Normalize(new Vector2(dx, dy)) * radius * 0.6f;
            // The tolerance is wider here than for the inside point, so a corner with only a faded
            // trace of the picture is still reported.
            Assert.False(WindowShot.Close(shot.At(corner.X, corner.Y), Magenta, 60), where + ": the picture's corner at " + corner + " is cut away");
            Assert.True(WindowShot.Close(shot.At(inside.X, inside.Y), Magenta, 40), where + ": the picture shows inside its circle at " + inside);
        }
    }

    private static bool MostlyMagenta(WindowShot shot, Node node)
    {
        // Reads the middle 40 percent in each direction, so a round frame around the picture does
        // not spoil the count.
        var r = Quad.FromRect(node.LocalRect, node.WorldMatrix).Bounds;
        int hit = 0, all = 0;
        for (int y = (int)(r.Y + r.H * 0.3f); y < r.Y + r.H * 0.7f; y += 3)
            for (int x = (int)(r.X + r.W * 0.3f); x < r.X + r.W * 0.7f; x += 3)
            {
                if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) continue;
                all++;
                if (WindowShot.Close(shot.At(x, y), Magenta, 40)) hit++;
            }
        // Needs more than half of the samples, and false is the answer when none fell inside the
        // picture. With 9 samples the half is rounded down to 4, so 5 hits are enough.
        return all > 0 && hit > all / 2;
    }

    /// <summary>The dump lists the text and text-coloured pixels stand against the background in its rectangle.</summary>
    private static bool TextDrawn(WindowShot shot, JsonObject dump, string text, bool dark = false)
    {
        var found = FindText(dump, t => t == text);
        // Returns false and does not assert, so that callers can accept one of several texts.
        if (found == null) return false;
        var (_, x, y, w, h) = found.Value;
        int ink = 0, other = 0;
        for (int py = (int)y; py < y + h; py += 2)
            for (int px = (int)x; px < x + w; px += 2)
            {
                if (px < 0 || py < 0 || px >= shot.Width || py >= shot.Height) continue;
                var c = shot.At(px, py);
                bool light = c.R + c.G + c.B > 450;
                // Ink is the light side by default and the dark side when dark is set. Both counts
                // must pass ten, so an area of a single brightness is never taken for text.
                if (light != dark) ink++; else other++;
            }
        return ink > 10 && other > 10;
    }

    private static (string Text, float X, float Y, float W, float H)? FindText(JsonNode? n, Func<string, bool> match)
    {
        if (n is not JsonObject o) return null;
        // TryGetValue passes over a "text" entry that is not a string instead of throwing. The
        // matched text is returned with its rectangle, because the caller may have searched for
        // only a part of it.
        if (o["text"] is JsonValue v && v.TryGetValue(out string? t) && match(t) && o["rect"] is JsonArray r)
            return (t, (float)r[0]!, (float)r[1]!, (float)r[2]!, (float)r[3]!);
        if (o["children"] is JsonArray kids)
            foreach (var k in kids)
                if (FindText(k, match) is { } f) return f;
        return null;
    }
}
