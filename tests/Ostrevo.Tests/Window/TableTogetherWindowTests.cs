using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;
using static Ostrevo.Tests.Support.NodeTree;

namespace Ostrevo.Tests.Window;

/// <summary>
/// Two people on one game server at a private table: the game in the window creates it through
/// the lobby's controls and plays its own seat with the table's controls; the other person and a
/// watcher are clients on links of their own. Pictures: the code popup, both players seated, the
/// chat bubbles and the viewer list.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TableTogetherWindowTests
{
    private readonly WindowFixture _window;
    public TableTogetherWindowTests(WindowFixture window) { _window = window; }

    [WindowFact]
    public async Task Two_people_play_a_private_table_made_by_code_chat_with_each_other_and_see_their_watcher()
    {
        await using var server = await ServerAsync(privateWait: 3);
        TablePlayer? guest = null, watcher = null;
        try
        {
            using var game = WindowGame.SignIn(server);
            var (host, gs) = (game.Host, game.GS);
            bool Pump(Func<bool> until, int seconds = 20) => game.Pump(until, seconds);
            {
                var me = gs._myDetail;

                // the lobby's private table: 28, create, the first wager
                OpenPrivateForm(host, "Game28", "Create");
                host.Click(CreateTable.Inst!.Popup[0]!.FindDeep("Create")!);
                Assert.True(Pump(() => PlayerInvitation.Inst != null && gs.currentState == UIState.Play), "the table and its code popup");
                host.Step(1);
                var code = gs._tableInfo.privateTableCode;
                Assert.Matches("^[0-9]{6}$", code);
                var codeShot = Capture(host, "private-code.png");
                AssertTextDrawn(codeShot, PlayerInvitation.Inst!.codeText!.Node, code);

                // the second person joins by the code and is seated on both screens
                guest = await TablePlayer.SignInAsync(server, "window-guest");
                await guest.SendAsync("joinPrivateTable", new JsonObject { ["code"] = code });
                var joined = (await guest.NextAsync("GT"))["data"]!;
                Assert.Equal(gs._tableInfo._id, (string?)joined["_id"]);
                guest.AutoPlay = true;
                Assert.True(Pump(() => PlayUI.Inst!.SeatOf(guest.Si) != null), "the guest's seat arrives as JT");
                host.Click(PlayerInvitation.Inst!.closeBtn!);
                // nobody else comes: robots fill the other two seats and the round starts
                Assert.True(Pump(() => PlayUI.Inst!.playersData.Count == 4), "robots in the empty seats");
                host.Step(1);
                var seated = Capture(host, "private-both-players.png");
                var table = PlayUI.Inst!;
                AssertNodeDrawn(seated, table.SeatOf(me.si)!.Node);
                AssertNodeDrawn(seated, table.SeatOf(guest.Si)!.Node);
                Assert.Contains(SceneDump.VisibleTexts(host.Root), t => t.Contains(guest.Name, StringComparison.OrdinalIgnoreCase));

                // a third person watches
                watcher = await TablePlayer.SignInAsync(server, "window-watcher");
                await watcher.SendAsync("watchingModeJoin", new JsonObject { ["userName"] = me.username });
                await watcher.NextAsync("GT");

                // the round, the window's seat played through its own controls
                var driver = new SeatDriver(host);
                WindowShot? trick = null;
                var faces = new List<(string Card, int Light, int All)>();
                Assert.True(Pump(() =>
                {
                    // once, a trick of three or four cards standing on the table: each shows its face, light paper along its long edges
                    var cards = PlayUI.Inst!._4DeckCardlist;
                    if (trick == null && cards is { Count: >= 3 } && cards.All(c => !Tweens.IsTweening(c.Node)))
                    {
                        trick = Capture(host, "private-trick.png");
                        foreach (var c in cards)
                        {
                            var (light, all) = LightEdges(trick, c);
                            faces.Add((c._card.card_name, light, all));
                        }
                    }
                    // on a busy machine the robots' cards can come faster than the cards settle: when the
                    // window's seat plays a trick's last card, it waits for the three before it to stand
                    if (trick != null || cards is not { Count: 3 } || !PlayUI.Inst.isMyTurn) driver.Act();
                    return guest.Rounds >= 1 && PlayUI.Inst!.normalScore != null;
                }, 90), "a whole round was played");
                Assert.NotNull(trick);
                Assert.All(faces, f => Assert.True(f.Light > f.All / 2, f.Card + " shows its face on the table (" + f.Light + " of " + f.All + ")"));
                Assert.True(driver.Plays > 0, "the window's seat played cards itself");
                Assert.Empty(driver.Alerts);

                // chat: one message each; both come back to the window as bubbles
                table.OnUIClick("customChat");
                host.Step(0.6);
                var chat = CustomChatUI.Inst!;
                host.Click(chat.chatInputField!.Node);
                host.Type("hello from the window");
                host.Click(chat.Node.FindDeep("Send")!);
                await guest.NextAsync("sendCustomMsg", m => (string?)m["data"]!["userId"] == me._id);
                await guest.SendAsync("sendCustomMsg", new JsonObject { ["msg"] = "hi, nice play" });
                Assert.True(Pump(() => chat.container!.Children.Count(n => n.Active) >= 2), "both bubbles");
                await watcher.NextAsync("sendCustomMsg", m => (string?)m["data"]!["msg"] == "hi, nice play");
                host.Step(0.6);
                var chatShot = Capture(host, "private-chat.png");
                foreach (var bubble in chat.container!.Children.Where(n => n.Active)) AssertNodeDrawn(chatShot, bubble);
                var texts = SceneDump.VisibleTexts(host.Root);
                Assert.Contains(texts, t => t.Contains("hello from the window"));
                Assert.Contains(texts, t => t.Contains("hi, nice play"));
                chat.OnUIBtnClick("close");
                host.Step(0.6);

                // the viewer button lists the watcher (once the round's result has gone)
                Assert.True(Pump(() => table.normalScore is not { } r || !SceneDump.IsVisible(r.Node)), "the round result closes");
                host.Click(table.viewerObj!);
                Assert.True(Pump(() => ViewerUI.Inst is { } v && v.Node.Scale.X == 1f && v.spectatorList.Count == 1), "the viewer list");
                host.Step(0.5);
                Assert.Equal(watcher.Name, ViewerUI.Inst!.spectatorList.Single());
                var viewersShot = Capture(host, "private-viewers.png");
                Assert.Contains(SceneDump.VisibleTexts(host.Root), t => t == watcher.Name);
                AssertNodeDrawn(viewersShot, ViewerUI.Inst.panelRect!);
            }
        }
        finally
        {
            if (guest != null) await guest.DisposeAsync();
            if (watcher != null) await watcher.DisposeAsync();
            Assert.False(server.Crashed, "the server ended by itself");
        }
    }

    [WindowFact]
    public async Task A_wrong_code_is_refused_then_an_invitation_from_a_table_reaches_the_lobby_and_its_accept_seats_the_player_who_invites_a_third()
    {
        // A long wait keeps robots out of the inviter's table while invitations go back and forth;
        // the last check relies on that.
        await using var server = await ServerAsync(privateWait: 60);
        TablePlayer? inviter = null, friend = null;
        try
        {
            using var game = WindowGame.SignIn(server);
            var (host, gs) = (game.Host, game.GS);
            var me = gs._myDetail;
            // a code that no table has: the join form's request is refused with the server's message
            OpenPrivateForm(host, "Game29", "Join");
            host.Click(JoinTable.Inst!.joinCodeField!.Node);
            host.Type("999999");
            host.Click(JoinTable.Inst.Node.FindDeep("Join")!);
            Assert.True(game.Pump(() => AlertUI.Inst is { bgAlert: { } box } && SceneDump.IsVisible(box)), "the refusal shows");
            host.Step(0.5);
            var refused = Capture(host, "private-wrong-code.png");
            Assert.Equal("No private table has the code 999999", AlertUI.Inst!.Msg!.PlainText);
            AssertNodeDrawn(refused, AlertUI.Inst.Msg.Node);
            host.Click(AlertUI.Inst.bgAlert!.FindDeep("Close")!);
            host.Step(0.5);
            // Closes the game choice left open under the join form, if it is still there, so the
            // invitation meets the plain lobby.
            Games.Inst?.OnCloseScreen();
            host.Step(1);

            inviter = await TablePlayer.SignInAsync(server, "window-inviter");
            friend = await TablePlayer.SignInAsync(server, "window-friend");
            await inviter.SendAsync("createPrivateTable", new JsonObject { ["game"] = "29Cards", ["gameType"] = "normal", ["bv"] = 500 });
            var table = (await inviter.NextAsync("GT"))["data"]!;
            await inviter.SendAsync("buddyListForWatch");
            var list = (JsonArray)(await inviter.NextAsync("buddyListForWatch"))["data"]!;
            // The window's player must be offered as someone to invite before the invitation is
            // sent by that name.
            Assert.Contains(list, e => (string?)e!["userName"] == me.username);
            await inviter.SendAsync("inviteWatchingModeUser", new JsonObject
            {
                ["gameType"] = "normal", ["bootAmount"] = 500f, ["senderUser"] = inviter.Name, ["inviteUser"] = new JsonArray(me.username),
                ["oppSeat"] = inviter.Si, ["tableId"] = (string?)table["_id"],
            });

            // the invitation pops up over the lobby
            BuddyReqCell? popup = null;
            // The search result is stored by the condition itself, so the popup is set once the
            // wait succeeds.
            Assert.True(game.Pump(() => (popup = FindBehaviour<BuddyReqCell>(DashboardUI.Inst!.Node)) != null), "the invitation popup in the lobby");
            host.Step(0.5);
            var shot = Capture(host, "invitation.png");
            AssertNodeDrawn(shot, popup!.msgTxt!.Node);
            Assert.Contains("You have been invited to play by " + inviter.Name, popup.msgTxt.PlainText);

            // accepting it seats the player at the inviter's table
            host.Click(popup.Node.FindDeep("Accept")!);
            // The state alone is not enough: the inviter's seat and the player's own must both be
            // filled before the table is used.
            Assert.True(game.Pump(() => gs.currentState == UIState.Play && PlayUI.Inst!.SeatOf(inviter.Si) != null && PlayUI.Inst.LocalSeat != null), "seated at the inviter's table");
            Assert.Equal((string?)table["_id"], gs._tableInfo._id);
            // The inviter's side is checked too, by the JT that carries the window player's id.
            await inviter.NextAsync("JT", j => (string?)j["data"]!["_id"] == me._id);

            // from the table the player invites the third one, chosen in the list of players to invite
            host.Step(1);
            host.Click(PlayUI.Inst!.inviteBtnObj!);
            // Waits for the rows and for the panel to stand still, because a click on a moving row
            // could miss it.
            Assert.True(game.Pump(() => InviteUI.Inst is { } ui && ui.inviteList.Count > 0 && !Tweens.IsTweening(ui.panelRect!)), "the invite list");
            // Single fails on a missing row and on a doubled one.
            var row = InviteUI.Inst!.inviteList.Single(c => c.userName == friend.Name);
            host.Click(row.Node);
            Assert.True(row.isSelected);
            var inviteShot = Capture(host, "invite-list.png");
            AssertNodeDrawn(inviteShot, row.Node);
            host.Click(InviteUI.Inst.Node.FindDeep("Submit")!);
            var invitation = (await friend.NextAsync("inviteWatchingModeUser"))["data"]!;
            // The invitation must name the window's player, this table and the window's own seat,
            // which is what oppSeat carries.
            Assert.Equal((me.username, gs._tableInfo._id, gs._myDetail.si), ((string?)invitation["senderUser"], (string?)invitation["tableId"], (int)invitation["oppSeat"]!));
            // Seat and table are sent back as they came, so the acceptance depends on the
            // invitation's content alone.
            await friend.SendAsync("acceptWatchingModeReq", new JsonObject { ["userName"] = me.username, ["oppSeat"] = (int)invitation["oppSeat"]!, ["tableId"] = (string?)invitation["tableId"] });
            await friend.NextAsync("GT");
            // Inviter, window player and friend make three. A robot in the last seat would make it
            // four and the wait would fail.
            Assert.True(game.Pump(() => PlayUI.Inst!.playersData.Count == 3), "the friend is seated on the window's table");
            host.Step(1);
            Capture(host, "invited-seated.png");
        }
        finally
        {
            if (inviter != null) await inviter.DisposeAsync();
            if (friend != null) await friend.DisposeAsync();
            Assert.False(server.Crashed, "the server ended by itself");
        }
    }

    [WindowFact]
    public async Task The_lobby_watches_a_players_running_table_without_a_hand_and_leaves_it()
    {
        await using var server = await ServerAsync(privateWait: 60);
        await using var player = await TablePlayer.SignInAsync(server, "window-watched");
        using var game = WindowGame.SignIn(server);
        var (host, gs) = (game.Host, game.GS);
        // The watched player has to keep moving by itself, because the test only operates the
        // window from here on.
        player.AutoPlay = true;
        await player.SendAsync("selectTableAndJoin", new JsonObject { ["game"] = "28Cards", ["bv"] = 10 });
        await player.NextAsync("RTS");

        // the lobby's watch button, the player's name, watch
        host.Click(DashboardUI.Inst!.Node.FindDeep("Watch")!);
        host.Step(1);
        host.Click(SpectateUI.Inst!.spectateField!.Node);
        host.Type(player.Name);
        host.Click(SpectateUI.Inst.Node.FindDeep("Join")!);
        // The scene is in the same Play state as for a seated player; IsWatching is what tells the
        // two apart.
        Assert.True(game.Pump(() => gs.currentState == UIState.Play && PlayUI.Inst is { IsWatching: true } t && t.playersData.Count == 4), "watching the table");
        var table = PlayUI.Inst!;
        // Cards on the table show that play reaches a watcher, and waiting until they rest keeps
        // the picture steady.
        Assert.True(game.Pump(() => table._4DeckCardlist.Count >= 2 && table._4DeckCardlist.All(c => !Tweens.IsTweening(c.Node)), 40), "a trick in play");
        var shot = Capture(host, "watching.png");
        Assert.Empty(table.UserCards); // no hand of its own
        Assert.True(SceneDump.IsVisible(table.spectatorObj!), "the spectator badge shows");
        AssertNodeDrawn(shot, table.SeatOf(player.Si)!.Node);
        await player.SendAsync("WatchingModeUserList");
        // The whole list is compared, so a second entry for the same watcher would fail as well.
        Assert.Equal([gs._myDetail.username], ((JsonArray)(await player.NextAsync("WatchingModeUserList"))["data"]!).Select(v => (string?)v!["userName"]));

        // back, leave: the lobby again, and the table lists nobody
        host.Click(table.backBtn!.Node);
        host.Step(0.5);
        host.Click(AlertUI.Inst!.exitAlert!.FindDeep("Leave")!);
        Assert.True(game.Pump(() => gs.currentState == UIState.Dashboard), "back in the lobby");
        await player.SendAsync("WatchingModeUserList");
        // Leaving must also reach the server: the lobby on screen does not prove it, the empty
        // list does.
        await player.NextAsync("WatchingModeUserList", l => l["data"] is JsonArray { Count: 0 });
        Assert.False(server.Crashed, "the server ended by itself");
    }

    [WindowFact]
    public async Task Another_seats_28_trump_lies_face_down_as_a_stand_in_and_turns_up_real_for_a_seat_after_rejoins_and_for_a_watcher()
    {
        await using var server = await ServerAsync(privateWait: 3);
        TablePlayer? chooser = null;
        try
        {
            using var game = WindowGame.SignIn(server);
            var (host, gs) = (game.Host, game.GS);
            var me = gs._myDetail;
            OpenPrivateForm(host, "Game28", "Create");
            host.Click(CreateTable.Inst!.Popup[0]!.FindDeep("Create")!);
            Assert.True(game.Pump(() => PlayerInvitation.Inst != null && gs.currentState == UIState.Play), "the table and its code popup");
            host.Step(1);

            // the other person bids the top every round, so every trump is theirs
            chooser = await TablePlayer.SignInAsync(server, "window-chooser");
            var other = chooser;
            other.Intercept = async (en, d) =>
            {
                if (en != "BTS") return false;
                await other.SendAsync("selectedBid", new JsonObject { ["bid"] = 28 });
                return true;
            };
            other.AutoPlay = true;
            await other.SendAsync("joinPrivateTable", new JsonObject { ["code"] = gs._tableInfo.privateTableCode });
            await other.NextAsync("GT");
            Assert.True(game.Pump(() => PlayUI.Inst!.SeatOf(other.Si) != null), "the chooser's seat");
            host.Click(PlayerInvitation.Inst!.closeBtn!);
            var driver = new SeatDriver(host);
            string standIn = "lcfk"[other.Si] + "-14"; // the chooser seat's last hand stand-in
            int Chosen() => other.Answers.Count(a => TablePlayer.Text(a, "en") == "selectedTrump");
            long mark = 0;
            bool ArrivedSince(string en)
            {
                var t = PlayUI.Inst!;
                return t.Received.Skip(Math.Max(0, t.Received.Count - (int)Math.Min(t.ReceivedTotal - mark, t.Received.Count))).Any(e => e.En == en);
            }
            void Rejoin(string what)
            {
                mark = PlayUI.Inst!.ReceivedTotal;
                gs.SocketHandler_OnSocketEmit("RJT", new JsonObject { ["_id"] = me._id, ["tbid"] = gs._tableInfo._id });
                Assert.True(game.Pump(() => ArrivedSince("GT")), what + ": the table again");
                host.Step(1);
            }

            // a round seen from the seat: the stand-in face down at the chooser's slot, then the real card face up
            string real = WatchTrump(game, other, standIn, Chosen(), "trump-seat", driver.Act);
            Assert.Empty(driver.Alerts);
            // a rejoin after the reveal, between two tricks: the box keeps the real trump
            mark = PlayUI.Inst!.ReceivedTotal;
            Assert.True(game.Pump(() => { driver.Act(); return ArrivedSince("handWon"); }), "the trick of the reveal is taken");
            Rejoin("after the reveal");
            Assert.Equal((true, real), (gs._tableInfo.trumpOpen, gs._tableInfo.trumpcard));
            Assert.True(SceneDump.IsVisible(PlayUI.Inst!.HukamObj!), "the trump box after the rejoin");
            Assert.Equal(PlayUI.SuitOfTrump(real), PlayUI.Inst.HukamCardType);
            Capture(host, "trump-rejoin-after-reveal.png");

            // the window leaves and watches the same table: a later round looks the same to a watcher
            // the table goes on meanwhile: a deal that starts between the check and the click locks the
            // back button again, so the button is pressed again (once a second) until the question shows
            var pressed = System.Diagnostics.Stopwatch.StartNew();
            bool first = true;
            int presses = 0, lockedFrames = 0, frames = 0;
            var covered = new Dictionary<string, int>();
            Assert.True(game.Pump(() =>
            {
                if (AlertUI.Inst is { exitAlert: { } box } && SceneDump.IsVisible(box)) return true;
                driver.Act();
                frames++;
                if (PlayUI.Inst!.backBtn is not { Interactable: true }) lockedFrames++;
                if (PlayUI.Inst!.backBtn is { Interactable: true } back && BidSelectionUI.Inst == null && DoubleUI.Inst == null
                    && (first || pressed.Elapsed.TotalSeconds > 1))
                {
                    // what the press lands on, for the failure message
                    var on = host.Runtime.HitTest(HeadlessHost.CenterOf(back.Node));
                    if (on != null && !Within(on, back.Node)) covered[on.Path] = covered.GetValueOrDefault(on.Path) + 1;
                    host.Click(back.Node);
                    presses++;
                    first = false;
                    pressed.Restart();
                }
                return false;
            }, 60), $"the leave question ({presses} presses of BACK; locked {lockedFrames} of {frames} frames; covered by: "
                + string.Join(", ", covered.Select(c => c.Key + " ×" + c.Value)) + "; alerts: " + string.Join(" | ", driver.Alerts) + ")");
            host.Step(0.5);
            host.Click(AlertUI.Inst!.exitAlert!.FindDeep("Leave")!);
            Assert.True(game.Pump(() => gs.currentState == UIState.Dashboard), "back in the lobby");
            // the private-table popup is still open beneath the table: closed first
            Games.Inst?.OnCloseScreen();
            host.Step(1);
            host.Click(DashboardUI.Inst!.Node.FindDeep("Watch")!);
            host.Step(1);
            host.Click(SpectateUI.Inst!.spectateField!.Node);
            host.Type(other.Name);
            host.Click(SpectateUI.Inst.Node.FindDeep("Join")!);
            Assert.True(game.Pump(() => gs.currentState == UIState.Play && PlayUI.Inst is { IsWatching: true }), "watching the table");
            Assert.Equal("", gs._tableInfo.privateTableCode);
            // the round under way when the watcher came is not looked at: the next trump choice is
            WatchTrump(game, other, standIn, Chosen(), "trump-watcher", () => { });

            // the watcher rejoins while the cards are played and the trump is still hidden (a reveal in
            // the first trick leaves no such moment, so up to four rounds are tried): only the stand-in
            // comes back, the box stays empty, and the reveal brings the real card
            bool rejoinedHidden = false;
            for (int round = 0; round < 4 && !rejoinedHidden; round++)
            {
                int before = Chosen();
                Assert.True(game.Pump(() => Chosen() > before && gs._tableInfo.trumpcard.Length > 0 && !gs._tableInfo.trumpOpen, 60), "the next trump is chosen");
                mark = PlayUI.Inst!.ReceivedTotal;
                Assert.True(game.Pump(() => ArrivedSince("UTS") || gs._tableInfo.trumpOpen, 60), "the play begins");
                if (gs._tableInfo.trumpOpen) continue;
                string nextReal = NewestTrump(other);
                Rejoin("before the reveal");
                if (gs._tableInfo.trumpOpen) continue;
                rejoinedHidden = true;
                Assert.Equal(standIn, gs._tableInfo.trumpcard);
                Assert.False(SceneDump.IsVisible(PlayUI.Inst!.HukamObj!), "the trump box shows nothing before the reveal");
                Capture(host, "trump-rejoin-before-reveal.png");
                Assert.True(game.Pump(() => gs._tableInfo.trumpOpen, 60), "the reveal");
                host.Step(0.2);
                Assert.Equal(nextReal, gs._tableInfo.trumpcard);
                Assert.True(SceneDump.IsVisible(PlayUI.Inst!.HukamObj!), "the trump box at the reveal");
                Assert.Equal(PlayUI.SuitOfTrump(nextReal), PlayUI.Inst.HukamCardType);
            }
            Assert.True(rejoinedHidden, "a rejoin before a reveal");
        }
        finally
        {
            if (chooser != null) await chooser.DisposeAsync();
            Assert.False(server.Crashed, "the server ended by itself");
        }
    }

    /// <summary>
    /// The next "28" trump the other person chooses (after the <paramref name="seen"/> choices so far),
    /// as the window shows it: the stand-in face down at the chooser's trump slot with an empty trump
    /// box, then at the reveal the real card face up on its way to the centre and the box showing its
    /// suit. Gives the real card.
    /// </summary>
    private string WatchTrump(WindowGame game, TablePlayer chooser, string standIn, int seen, string shots, Action act)
    {
        var (host, gs) = (game.Host, game.GS);
        CardCell? down = null;
        Assert.True(game.Pump(() =>
        {
            act();
            var c = PlayUI.Inst?.hukamCardCell;
            if (c != null && !c.Node.IsDestroyed && !c.isFaceUp && !Tweens.IsTweening(c.Node)
                && chooser.Answers.Count(a => TablePlayer.Text(a, "en") == "selectedTrump") > seen) down = c;
            return down != null;
        }, 60), shots + ": the trump set aside");
        var table = PlayUI.Inst!;
        string real = NewestTrump(chooser);
        var slot = table.SeatOf(chooser.Si)!.hukumCardPos!;
        Assert.Equal(standIn, down!._card.card_name);
        Assert.Equal(standIn, gs._tableInfo.trumpcard);
        Assert.True(Vector2.Distance(down.Node.Position, slot.Position) < 2, "the card lies at the chooser's trump slot");
        Assert.False(SceneDump.IsVisible(table.HukamObj!), "the trump box shows nothing before the reveal");
        var shot = Capture(host, shots + "-face-down.png");
        var (light, all) = LightEdges(shot, down);
        Assert.True(light < all / 4, "the set-aside card shows its back (" + light + " of " + all + " light)");

        Assert.True(game.Pump(() =>
        {
            act();
            return down.Node.IsDestroyed || down.isFaceUp;
        }, 60), shots + ": the reveal; " + TableState(down));
        Assert.False(down.Node.IsDestroyed, "the revealed card is shown before it goes");
        Assert.Equal(real, down._card.card_name);
        Assert.True(SceneDump.IsVisible(table.HukamObj!), "the trump box at the reveal");
        Assert.Equal(PlayUI.SuitOfTrump(real), table.HukamCardType);
        Assert.Equal(real, gs._tableInfo.trumpcard);
        var up = Capture(host, shots + "-revealed.png");
        (light, all) = LightEdges(up, down);
        Assert.True(light > all / 2, "the revealed card shows its face (" + light + " of " + all + " light, scale " + down.Node.Scale + ")");
        return real;
    }

    private static string TableState(CardCell? aside)
    {
        var t = PlayUI.Inst;
        if (t == null) return "no table";
        return $"my turn {t.isMyTurn}, locked {t.InputLocked}, dealing {t.isDistribution}, hand {t.UserCards.Count} ({t.UserCards.Count(c => c.card_Btn.Interactable)} playable), "
            + $"set aside {(t.hukamCardCell == null ? "none" : ReferenceEquals(t.hukamCardCell, aside) ? "the same" : t.hukamCardCell._card.card_name)}, shown {GS.Inst._tableInfo.trumpOpen}; lately "
            + string.Join(" ", t.Received.TakeLast(14).Select(e => e.En + (e.Data is { } d && d["si"] is { } si ? si.ToJsonString() : e.Data?["nt"]?.ToJsonString() ?? "")));
    }

    /// <summary>The trump card the chooser was told last (its own choice).</summary>
    private static string NewestTrump(TablePlayer chooser) =>
        TablePlayer.Text(chooser.Answers.Last(a => TablePlayer.Text(a, "en") == "selectedTrump")["data"]!, "trumpcard");

    /// <summary>Points along a card's two long edges, and how many of them are light paper.</summary>
    private static (int Light, int All) LightEdges(WindowShot shot, CardCell c)
    {
        var r = c.Node.LocalRect;
        int light = 0, all = 0;
        for (float y = r.Y + 20; y < r.Bottom - 20; y += 10)
            foreach (var x in new[] { r.X + 6, r.Right - 6 })
            {
                var p = c.Node.LocalToWorld(new Vector2(x, y));
                all++;
                if (p.X >= 0 && p.Y >= 0 && p.X < shot.Width && p.Y < shot.Height && shot.At(p.X, p.Y) is { R: > 170, G: > 170 }) light++;
            }
        return (light, all);
    }

    /// <summary>The game server at a fifth of its pace, with quick robots; a private table waits this long for its guests.</summary>
    private static Task<TestServer> ServerAsync(int privateWait) =>
        TestServer.StartGameServerAsync("--pace", "0.2", "--robot-delay-ms", "150", "--private-wait", privateWait.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Looks at the node itself, then depth first through its children in order, and returns the
    /// first match or null. Visibility plays no part.
    /// </summary>
    private static T? FindBehaviour<T>(Node root) where T : Behaviour
    {
        if (root.Get<T>() is { } found) return found;
        foreach (var c in root.Children)
            if (FindBehaviour<T>(c) is { } f) return f;
        return null;
    }

    private const string LobbyKitPath = "Canvas/Screens/DashboardUI";

    /// <summary>The lobby's private-table tile, a game button, then the create or join button.</summary>
    private static void OpenPrivateForm(HeadlessHost host, string game, string choice)
    {
        // Each click opens the screen whose Inst the next line reads, so the steps between them
        // are needed and the order is fixed.
        host.Click(LobbyKitPath + "/Private");
        host.Step(1);
        host.Click(Games.Inst!.Node.FindDeep(game)!);
        host.Step(1);
        host.Click(PrivateTable.Inst!.Node.FindDeep(choice)!);
        host.Step(1);
    }

    /// <summary>Plays the window's own seat with the table's controls: the lowest bid or pass, a hand card as "28" trump, no double, a playable card.</summary>
    private sealed class SeatDriver(HeadlessHost host)
    {
        private object? _answered;
        public int Plays;
        public readonly HashSet<string> Alerts = [];

        public void Act()
        {
            // a refused move would show as an alert with the server's message
            if (AlertUI.Inst is { bgAlert: { } box, Msg: { } msg } && SceneDump.IsVisible(box)) Alerts.Add(msg.PlainText);
            var t = PlayUI.Inst;
            if (t == null) return;
            if (BidSelectionUI.Inst is { } bid && !ReferenceEquals(bid, _answered) && bid.Bid_Selection is { } sel && !Tweens.IsTweening(sel))
            {
                _answered = bid;
                var pass = bid.ActionButtonsForPass[0];
                if (pass is { Interactable: true }) host.Click(pass.Node);
                else host.Click(bid.Grid.First(b => b.Interactable).Node);
                return;
            }
            if (DoubleUI.Inst is { } dbl && !ReferenceEquals(dbl, _answered))
            {
                _answered = dbl;
                host.Click(dbl.Node.FindDeep("Pass")!);
                return;
            }
            if (!t.isMyTurn || t.InputLocked || t.isDistribution) return;
            // the first card the hand offers (it offers what the server's rules allow), once a reveal asked for is answered
            var card = TableRules.Pick(t, t.UserCards.Where(c => c.card_Btn.Interactable && !Tweens.IsTweening(c.Node)).ToList());
            if (card == null || ReferenceEquals(card, _answered)) return;
            _answered = card;
            var p = card.Node.LocalToWorld(new Vector2(-CardCell.Size.X / 2 + 12, 0));
            host.ClickAt(p);
            host.ClickAt(p);
            if (gsTrumpChosen()) Plays++;
        }

        private static bool gsTrumpChosen() => GS.Inst._tableInfo.trumpcard.Length > 0;
    }

    private WindowShot Capture(HeadlessHost headless, string file)
    {
        var rt = headless.Runtime;
        // The scene runs on the headless host and is only lent to the window for drawing. No step
        // is taken in between, so the picture shows the state the last Step left. Pixels are read
        // inside the same call, right after rendering.
        var shot = _window.Invoke(host =>
        {
            host.Runtime = rt;
            host.Render();
            return new WindowShot(host.VirtualWidth, host.VirtualHeight, host.ReadPixels(), rt);
        });
        // Saved before anything is asserted, so the picture is there to look at when a check
        // fails.
        shot.Save(WindowShot.OutputPath(file));
        return shot;
    }

    /// <summary>A node the scene shows is really drawn: its area holds more than one flat colour.</summary>
    private static void AssertNodeDrawn(WindowShot shot, Node node)
    {
        Assert.True(SceneDump.IsVisible(node), node.Path + " is visible in the scene");
        // The upright box around the node after turning and scaling, in the same units as the
        // picture's pixels.
        var r = Quad.FromRect(node.LocalRect, node.WorldMatrix).Bounds;
        var colours = new HashSet<Color>();
        // Samples every fourth pixel, 2 in from the edges: a node of 40 × 20 at the origin gives 9
        // × 4 = 36 samples. Points outside the picture are skipped, so a node wholly off screen
        // has no colours and fails.
        for (int y = (int)r.Y + 2; y < r.Bottom - 2; y += 4)
            for (int x = (int)r.X + 2; x < r.Right - 2; x += 4)
                if (x >= 0 && y >= 0 && x < shot.Width && y < shot.Height) colours.Add(shot.At(x, y));
        // Three colours are required, so a plain area with one other colour showing beside it does
        // not pass.
        Assert.True(colours.Count >= 3, node.Path + " shows more than a flat colour (" + colours.Count + ")");
    }

    private static void AssertTextDrawn(WindowShot shot, Node node, string text)
    {
        // The text must match one of the node's visible texts in full. The pixels then show only
        // that something is drawn there, not which letters.
        Assert.Contains(text, SceneDump.VisibleTexts(node));
        AssertNodeDrawn(shot, node);
    }
}
