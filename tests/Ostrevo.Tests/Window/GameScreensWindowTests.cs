/*
 * Runs the game's screens in the shared window and compares pixels read back from it with the
 * scene that produced them. The lobby test starts a game server, signs in as a guest and turns
 * frames until the wanted state is reached, then takes pictures and dumps to check after the
 * window call. The practice tests drive a PracticeTableKit instead and hand its runtime to the
 * window for each picture. The helpers at the end turn a node's rectangle, or the rectangle of a
 * text in the dump, into sampled pixels and judge their colours.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;
using Ostrevo.Engine.Desktop;
using Ostrevo.Tests.Practice.Screens;

namespace Ostrevo.Tests.Window;

/// <summary>
/// The game's own screens in a real window: the lobby reached by a guest sign-in against the game
/// server, and the practice table at its main moments. Each picture is checked against the scene
/// dump of the same frame: what the dump says is there must show in the pixels.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GameScreensWindowTests
{
    /// <summary>
    /// xUnit hands over the fixture of the collection. Classes in one collection do not run in
    /// parallel, which matters here because the screens are reached through static Inst fields.
    /// </summary>
    private readonly WindowFixture _window;
    public GameScreensWindowTests(WindowFixture window) { _window = window; }

    [WindowFact]
    public async Task A_guest_signs_in_against_the_game_server_and_the_lobby_shows_name_and_chips_then_joins_a_table_of_28()
    {
        // the game server's robots and round countdown at a quarter of their pace, so the deal comes soon
        var server = await TestServer.StartGameServerAsync("--pace", "0.25");
        await using var _ = server;
        var dataDir = Directory.CreateTempSubdirectory("ostrevo-window-lobby").FullName;
        // Screens from an earlier test could still be held in statics; they are cleared before the
        // run and again in the finally block.
        GameScene.ResetStatics();
        try
        {
            // The whole session runs inside this one call with the window's host. It returns
            // pictures, dumps and plain values, because the scene is destroyed before the call
            // ends.
            var (shot, dump, name, chips, table, tableDump, hand) = _window.Invoke(host =>
            {
                using var desktop = DesktopServices.Create(dataDir, options: new DesktopOptions { Echo = false });
                var rt = new Runtime(desktop.Services);
                desktop.Bind(rt);
                host.Runtime = rt;
                // The stored session kind makes the start go on as a guest, so no click on a
                // sign-in button is needed.
                desktop.Services.Preferences.SetInt("session", (int)GameSession.Guest);
                var settings = GameSettings.Load(null, new Dictionary<string, string> { ["ServerLocal"] = server.BaseUrl, ["ServerType"] = "Local" }, _ => null);
                var scene = GameBoot.Start(rt, settings, () => new SocketIoLink(desktop.Services.Log));
                try
                {
                    // The server answers in real time, so the loop is limited by a clock and not
                    // by a frame count. Each turn draws a frame and sleeps briefly, which gives
                    // the link time to deliver. On a timeout the loop just ends and the assertion
                    // after it reports the state.
                    var until = Stopwatch.StartNew();
                    while (until.Elapsed < TimeSpan.FromSeconds(30) &&
                           !(scene.GS.currentState == UIState.Dashboard && scene.GS._myDetail.username.Length > 0))
                    {
                        host.Frame(1.0 / 60);
                        Thread.Sleep(5);
                    }
                    Assert.Equal(UIState.Dashboard, scene.GS.currentState);
                    // let the lobby settle, then clear the bonus popup that a first sign-in brings
                    for (int i = 0; i < 90; i++) { host.Frame(1.0 / 60); Thread.Sleep(2); }
                    // The popup may not be there, hence the null check; the five frames after it
                    // let the lobby be drawn without it.
                    DailyBonusUI.Inst?.Node.Destroy();
                    for (int i = 0; i < 5; i++) host.Frame(1.0 / 60);
                    // The pixels and the dump below are taken with no frame between them, so both
                    // describe the same moment.
                    var s = new WindowShot(host.VirtualWidth, host.VirtualHeight, host.ReadPixels(), rt);
                    var me = scene.GS._myDetail;
                    var lobbyDump = SceneDump.Dump(rt.Root);
                    // The expected texts go through the game's own formatters, because the lobby
                    // shows the formatted name and chips and not the raw values.
                    var shownName = GS.FirstLetterToUpper(me.username);
                    var shownChips = GS.FormatNumber(me.chips);

                    // the player picks the table of 28 and waits for the first four cards
                    DashboardUI.Inst!.OnPlaymodeClick("28Cards");
                    // Starts the clock again, so the deal has its own 40 seconds whatever the
                    // sign-in took.
                    until.Restart();
                    // Four cards in the list are not enough: a card still in flight would be
                    // measured away from its place in the hand.
                    while (until.Elapsed < TimeSpan.FromSeconds(40) && !(PlayUI.Inst is { } t && t.UserCards.Count >= 4
                           && t.UserCards.All(c => !Tweens.IsTweening(c.Node))))
                    {
                        host.Frame(1.0 / 60);
                        Thread.Sleep(5);
                    }
                    Assert.Equal(UIState.Play, scene.GS.currentState);
                    Assert.True(PlayUI.Inst!.UserCards.Count >= 4, "the first deal reached the hand");
                    for (int i = 0; i < 5; i++) host.Frame(1.0 / 60);
                    var tableShot = new WindowShot(host.VirtualWidth, host.VirtualHeight, host.ReadPixels(), rt);
                    // read while the scene stands: each card's uncovered strip
                    var cards = PlayUI.Inst.UserCards.Select(c => (c.Node.Name, LeftStripLightShare(tableShot, c.Node))).ToList();
                    return (s, lobbyDump, shownName, shownChips, tableShot, SceneDump.Dump(rt.Root), cards);
                }
                finally
                {
                    // Runs on failure too: the link is closed first, then the nodes go. The
                    // children are copied to an array because destroying one may change the list
                    // being walked.
                    scene.Socket.OnApplicationQuit();
                    foreach (var c in rt.Root.Children.ToArray()) c.Destroy();
                }
            });
            shot.Save(WindowShot.OutputPath("lobby.png"));
            // Without this check a guest with no chips would still pass, since "0" could be found
            // in the dump as well.
            Assert.True(chips.Length > 0 && chips != "0", "the game server gives a guest chips");
            AssertShown(shot, dump, name);
            AssertShown(shot, dump, chips);
            Assert.True(shot.Histogram().Count > 20, "the lobby is not blank");

            table.Save(WindowShot.OutputPath("table-28.png"));
            AssertShown(table, tableDump, name); // the own seat carries the player's name
            // More than half of the sampled strip must be light; a card lying face down or hidden
            // by another would fall short.
            foreach (var (card, share) in hand)
                Assert.True(share > 0.5, "a dealt card shows its face in the hand (" + card + ", " + share + ")");
        }
        finally
        {
            GameScene.ResetStatics();
            Directory.Delete(dataDir, true);
        }
    }

    [WindowFact]
    public void The_practice_table_is_drawn_as_the_scene_says_at_set_up_bidding_a_trick_and_the_score_card()
    {
        using var k = new PracticeTableKit(seed: 11);
        var screens = k.F.Scene.Screens;

        // the set-up dialog
        P_PracticeTable.Build(screens);
        k.Host.Step(1);
        var setup = Capture(k, "practice-setup.png");
        AssertNodeDrawn(setup, k.Host.FindNamed("P_PracticeTable")!.Find("Panel")!);
        P_PracticeTable.Inst!.Node.Destroy();

        // the bid panel, waiting for the player
        k.Open(Varient.normal);
        // Either panel may come first, depending on the deal and the other bids. The wait accepts
        // whichever is open and at rest, and the check below picks the same one.
        Assert.True(k.StepUntil(() => k.Bid.IsSelectionOpen && !Tweens.IsTweening(k.Bid.Bid_Selection)
                                      || k.Bid.IsOptionOpen && !Tweens.IsTweening(k.Bid.Bid_Option), 60));
        var bidding = Capture(k, "practice-bidding.png");
        AssertNodeDrawn(bidding, k.Bid.IsSelectionOpen ? k.Bid.Bid_Selection : k.Bid.Bid_Option);

        // a trick in play: the cards on the table are card faces where the scene puts them
        Assert.True(Drive(k, () => k.Game.FourDeckCardList.Count >= 2 && k.Dist._4DeckCardlist.All(c => !Tweens.IsTweening(c.Node))));
        var trick = Capture(k, "practice-trick.png");
        foreach (var cell in k.Dist._4DeckCardlist)
            Assert.True(LightShare(trick, cell.Node) > 0.3, "a played card shows its face at its spot (" + cell.Node.Path + ")");

        // the score card after the round
        Assert.True(Drive(k, () => k.Score.IsOpen && k.Score.scoreCanvas.Interactable));
        var score = Capture(k, "practice-score.png");
        AssertNodeDrawn(score, k.Score.Node);
        var texts = SceneDump.VisibleTexts(k.Host.Root);
        // The last entry of the row is the total, so the text on screen is compared with the
        // sheet's own data.
        Assert.Contains(k.SheetRow(0)[^1], texts); // the running total the sheet shows
    }

    /// <summary>A picture of one plain colour, as a downloaded profile picture would be.</summary>
    private static Sprite Plain(string name, Color c)
    {
        var sprite = new Sprite(name, 64, 64);
        // A pixel takes four bytes in the order red, green, blue, alpha, so the index moves by
        // four; 64 by 64 pixels make 16384 bytes. Alpha is always 255, which keeps the colour
        // unmixed when drawn.
        for (int i = 0; i < sprite.Pixels.Length; i += 4)
        {
            sprite.Pixels[i] = c.R; sprite.Pixels[i + 1] = c.G; sprite.Pixels[i + 2] = c.B; sprite.Pixels[i + 3] = 255;
        }
        // The bytes were written directly into the array, so the sprite has to be told that they
        // changed.
        sprite.MarkDirty();
        return sprite;
    }

    /// <summary>
    /// Throws when the screen is not open, so a caller fails with a clear message and not on a null
    /// node.
    /// </summary>
    private static Node WinScreen(PracticeTableKit k) => k.Host.FindNamed("WinUI") ?? throw new InvalidOperationException("no win screen");

    private static void PlayToWinScreen(PracticeTableKit k)
    {
        // Waits for the node to exist only; the step after it is what makes the screen ready for
        // pictures and clicks.
        Assert.True(Drive(k, () => k.Host.FindNamed("WinUI") != null), "the game reaches its win screen");
        k.Host.Step(1); // its fade-in ends
    }

    [WindowFact]
    public void The_practice_win_screen_shows_the_players_picture_and_its_continue_at_no_game_left_and_its_exit_keep_the_player_at_a_table()
    {
        // One game is left at the start, so opening and finishing this table brings the count to
        // exactly 0, the case under test.
        using var k = new PracticeTableKit(seed: 5, prefs: p => p.SetInt("totalgame", 1));
        var own = Plain("own-picture", new Color(220, 40, 200));
        // Set before the table opens, so that the win screen can take the very same sprite over
        // from the dashboard; the Same assertion below relies on that.
        DashboardUI.Inst!.profilePic!.LoadedImage(own);
        var left = DashboardUI.Inst.practiceLeftTxt!;
        k.Open(Varient.normal, 10, -10);
        PlayToWinScreen(k);
        var win = WinScreen(k).Get<WinUI>()!;
        var shot = Capture(k, "practice-win.png");
        // the player's slot (seat 0, slot 0) shows the player's own picture, drawn in its colour
        var pic = win.playersProfile[0]!;
        Assert.Same(own, pic.Sprite);
        var r = Quad.FromRect(pic.Node.LocalRect, pic.Node.WorldMatrix).Bounds;
        int own_ = 0, all = 0;
        // Samples only the middle 40 percent of the slot in both directions, at every second
        // pixel, so the frame and rounded edge do not count. A slot of 100 pixels is read from 30
        // up to 70, which gives 20 steps a side and 400 samples.
        for (int y = (int)(r.Y + r.H * 0.3f); y < r.Y + r.H * 0.7f; y += 2)
            for (int x = (int)(r.X + r.W * 0.3f); x < r.X + r.W * 0.7f; x += 2)
            {
                all++;
                if (WindowShot.Close(shot.At(x, y), new Color(220, 40, 200), 40)) own_++;
            }
        Assert.True(own_ > all * 0.8, "the player's picture is drawn in the player's slot (" + own_ + " of " + all + ")");
        // The fallback 6 differs from the expected 0, so a missing entry cannot pass for a
        // finished count.
        Assert.Equal(0, k.F.Prefs.GetInt("totalgame", 6));
        Assert.Equal("No games left today", left.PlainText);

        // "continue" with no game left opens the next table all the same, and the count goes below 0
        var finished = k.Table;
        k.Host.Click(win.Node.FindDeep("Continue")!);
        k.Host.Step(3);
        Assert.True(finished.Node.IsDestroyed);
        Assert.NotSame(finished, k.Table);
        Assert.False(AlertUI.Inst!.IsOpen, "no daily-limit alert");
        Assert.True(k.Dist.totalcard_dist > 0, "the next table deals");
        // Continuing took one more game, from 0 to -1, while the label still reads as it does at
        // 0.
        Assert.Equal(-1, k.F.Prefs.GetInt("totalgame", 6));
        Assert.Equal("No games left today", left.PlainText);
        var next = Capture(k, "practice-continue-at-no-game-left.png");
        AssertNodeDrawn(next, k.Table.Node.FindDeep("Seats")!);

        // "exit" closes the win screen and leaves the player at the finished table, with its back button
        PlayToWinScreen(k);
        // Remembered before the exit, to prove that the same table stays and no new one is opened.
        var table = k.Table;
        k.Host.Click(WinScreen(k).FindDeep("Exit")!);
        k.Host.Step(1);
        Assert.Null(k.Host.FindNamed("WinUI"));
        Assert.Same(table, P_PlayUI.Inst);
        var stayed = Capture(k, "practice-exit.png");
        var back = table.Node.FindDeep("Back")!;
        AssertNodeDrawn(stayed, back);
        // Asks which node a click at the button's centre would reach. The button itself or
        // something inside it is fine; any other node would mean that a leftover layer catches the
        // click.
        var hit = k.Host.Runtime.HitTest(back.LocalToWorld(back.LocalRect.Center));
        Assert.True(hit == back || hit?.GetInParent<Button>()?.Node == back, "nothing lies over the table's back button");
        k.Host.Click(back);
        Assert.Null(P_PlayUI.Inst);
        // Finishing the second game, leaving the win screen and going back took nothing more from
        // the count.
        Assert.Equal(-1, k.F.Prefs.GetInt("totalgame", 6));
    }

    [WindowFact]
    public void The_solo_win_screen_draws_one_block_for_each_player()
    {
        using var k = new PracticeTableKit(seed: 9);
        k.Open(Varient.solo, 10, -10);
        PlayToWinScreen(k);
        var win = WinScreen(k).Get<WinUI>()!;
        var shot = Capture(k, "practice-win-solo.png");
        // The team columns and the "versus" part must be hidden, because solo has four single
        // players and no sides.
        Assert.All(win.sides, side => Assert.False(SceneDump.IsVisible(side!), "no team column in solo"));
        Assert.False(SceneDump.IsVisible(win.versus!));
        var blocks = win.soloBlocks.Select(b => b!).ToList();
        var rects = blocks.Select(b => Quad.FromRect(b.LocalRect, b.WorldMatrix).Bounds).ToList();
        for (int i = 0; i < 4; i++)
        {
            AssertNodeDrawn(shot, blocks[i]);
            // each block holds exactly one player's picture, name and total
            var names = blocks[i].Descendants().Where(n => n.Name == "Name" && SceneDump.IsVisible(n)).ToList();
            Assert.Single(names);
            Assert.NotEqual("", names[0].Get<Text>()!.Content);
            // Starting at i + 1 compares each of the six pairs once. Two rectangles overlap when
            // each begins before the other ends on both axes; blocks that only touch at an edge
            // pass.
            for (int j = i + 1; j < 4; j++)
                Assert.False(rects[i].X < rects[j].Right && rects[j].X < rects[i].Right && rects[i].Y < rects[j].Bottom && rects[j].Y < rects[i].Bottom,
                    "blocks " + i + " and " + j + " do not overlap");
        }
        // Both lists are sorted, so the check is that the four seats appear once each, whichever
        // block holds which seat.
        var shown = blocks.Select(b => b.FindDeep("Name")!.Get<Text>()!.Content).OrderBy(n => n).ToList();
        Assert.Equal(Enumerable.Range(0, 4).Select(k.Table.SeatName).OrderBy(n => n).ToList(), shown);
    }

    private static bool Drive(PracticeTableKit k, Func<bool> until)
    {
        // Plays on until the condition holds. It is tested before each act, so nothing is played
        // past the wanted moment, and once more when Act reports that it did nothing or the turns
        // run out. The result is returned and not asserted; callers wrap it in Assert.True.
        for (int i = 0; i < 20000; i++)
        {
            if (until()) return true;
            if (!k.Act()) return until();
        }
        return until();
    }

    /// <summary>
    /// The kit has a host of its own; only its runtime is handed to the window, which draws it and
    /// saves the picture under the given name.
    /// </summary>
    private WindowShot Capture(PracticeTableKit k, string file) => _window.Capture(k.Host.Runtime, file);

    /// <summary>A node the scene shows is really drawn: its area is not the plain table behind it.</summary>
    private static void AssertNodeDrawn(WindowShot shot, Node node)
    {
        Assert.True(SceneDump.IsVisible(node), node.Path + " is visible in the scene");
        var r = Quad.FromRect(node.LocalRect, node.WorldMatrix).Bounds;
        // Takes a sample every 8 pixels, 4 pixels inside the edge, and asks for three different
        // colours. A node 8 pixels wide or less gives no sample and fails, as does one wholly
        // outside the picture.
        var colours = new HashSet<Color>();
        for (int y = (int)r.Y + 4; y < r.Bottom - 4; y += 8)
            for (int x = (int)r.X + 4; x < r.Right - 4; x += 8)
                if (x >= 0 && y >= 0 && x < shot.Width && y < shot.Height) colours.Add(shot.At(x, y));
        Assert.True(colours.Count >= 3, node.Path + " shows more than a flat colour (" + colours.Count + ")");
    }

    /// <summary>The share of light pixels (a card face's paper, even when shaded) inside a node's rectangle.</summary>
    private static double LightShare(WindowShot shot, Node node)
    {
        // Uses the upright box around the node, so for a turned card the corners of the box show
        // what lies behind it; the callers' limit leaves room for that.
        var r = Quad.FromRect(node.LocalRect, node.WorldMatrix).Bounds;
        int light = 0, all = 0;
        for (int y = (int)r.Y + 2; y < r.Bottom - 2; y += 3)
            for (int x = (int)r.X + 2; x < r.Right - 2; x += 3)
            {
                if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) continue;
                var c = shot.At(x, y);
                all++;
                // Blue is not tested, so paper with a warm tint still counts as light.
                if (c.R > 170 && c.G > 170) light++;
            }
        // With no sample inside the picture the share is 0, so a card outside the window fails the
        // check instead of dividing by zero.
        return all == 0 ? 0 : (double)light / all;
    }

    /// <summary>The light share of a card's left edge strip: in a fanned hand the part no neighbour covers.</summary>
    private static double LeftStripLightShare(WindowShot shot, Node card)
    {
        var r = card.LocalRect;
        int light = 0, all = 0;
        // Walks in the card's own coordinates and maps every point to the picture, so the strip
        // follows the card when it is turned in the fan. Across, x takes four values: 4, 7, 10 and
        // 13 from the left edge.
        for (float y = r.Y + 6; y < r.Bottom - 6; y += 4)
            for (float x = r.X + 4; x < r.X + 14; x += 3)
            {
                var p = card.LocalToWorld(new Vector2(x, y));
                if (p.X < 0 || p.Y < 0 || p.X >= shot.Width || p.Y >= shot.Height) continue;
                var c = shot.At(p.X, p.Y);
                all++;
                if (c.R > 170 && c.G > 170) light++;
            }
        return all == 0 ? 0 : (double)light / all;
    }

    /// <summary>The dump lists the text, and light text pixels stand in its rectangle.</summary>
    private static void AssertShown(WindowShot shot, JsonObject dump, string text)
    {
        // The first match in the tree is used, so if a text occurs twice only the first place is
        // checked.
        var rect = FindText(dump, text);
        Assert.True(rect != null, "the scene dump shows \"" + text + "\"");
        var (x, y, w, h) = rect!.Value;
        int bright = 0, dark = 0;
        for (int py = (int)y; py < y + h; py += 2)
            for (int px = (int)x; px < x + w; px += 2)
            {
                if (px < 0 || py < 0 || px >= shot.Width || py >= shot.Height) continue;
                var c = shot.At(px, py);
                // The three channels add up to 765 at most, and a sum above 450 counts as bright.
                // Both kinds must be found more than ten times: letters on a background give both,
                // a flat area only one.
                if (c.R + c.G + c.B > 450) bright++; else dark++;
            }
        Assert.True(bright > 10 && dark > 10, "\"" + text + "\" is drawn where the dump places it");
    }

    private static (float, float, float, float)? FindText(JsonNode? n, string text)
    {
        if (n is not JsonObject o) return null;
        // The text must match in full, and a node without a rectangle is passed over. The four
        // numbers are x, y, width and height, in the order AssertShown unpacks them.
        if ((string?)o["text"] == text && o["rect"] is JsonArray r)
            return ((float)r[0]!, (float)r[1]!, (float)r[2]!, (float)r[3]!);
        // Searches depth first in child order and stops at the first hit.
        if (o["children"] is JsonArray kids)
            foreach (var k in kids)
            {
                var f = FindText(k, text);
                if (f != null) return f;
            }
        return null;
    }
}
