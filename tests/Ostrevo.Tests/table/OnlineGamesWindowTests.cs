using System.Diagnostics;
using System.Numerics;
using Ostrevo.Engine;
using Ostrevo.Engine.Desktop;
using static Ostrevo.Tests.Support.NodeTree;
using Ostrevo.Tests.Window;

namespace Ostrevo.Tests.Table;

/// <summary>
/// Whole games of "28" and "29" at the game server, played in the window with the mouse only:
/// presses on the bid grid, the suit panel, the reveal question and the decision popups, double
/// clicks on hand cards. Every trick's shaded card must be the one the server names the winner,
/// every own decision must be taken, and no control may lie over an offered bid or a seat.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class OnlineGamesWindowTests
{
    private readonly WindowFixture _window;
    public OnlineGamesWindowTests(WindowFixture window) { _window = window; }

    [WindowFact]
    public async Task Two_games_of_28_and_one_of_29_play_through_the_mouse_with_every_trick_shaded_right()
    {
        // the game server at a tenth of its pace, quick robots, and games of one game point
        var server = await TestServer.StartGameServerAsync("--pace", "0.1", "--robot-delay-ms", "40", "--game-points", "1");
        await using var _ = server;
        var dataDir = Directory.CreateTempSubdirectory("ostrevo-window-games").FullName;
        GameScene.ResetStatics();
        try
        {
            var play = _window.Invoke(host =>
            {
                var previousInput = host.RawInput;
                using var desktop = DesktopServices.Create(dataDir, options: new DesktopOptions { Echo = false });
                var rt = new Runtime(desktop.Services);
                desktop.Bind(rt);
                host.Runtime = rt;
                desktop.Services.Preferences.SetInt("session", (int)GameSession.Guest);
                var settings = GameSettings.Load(null, new Dictionary<string, string> { ["ServerLocal"] = server.BaseUrl, ["ServerType"] = "Local" }, _ => null);
                var scene = GameBoot.Start(rt, settings, () => new SocketIoLink(desktop.Services.Log));
                var player = new MousePlayer(host, scene);
                try
                {
                    player.SignIn();
                    player.PlayTable("28Cards", games => games >= 2 && player.ChoseTrumpInLaterRound);
                    player.Balance("back from 28", server);
                    player.PlayTable("29Cards", games => games >= 1);
                    player.Balance("back from 29", server);
                    return player;
                }
                finally
                {
                    host.RawInput = previousInput;
                    scene.Socket.OnApplicationQuit();
                    foreach (var c in rt.Root.Children.ToArray()) c.Destroy();
                }
            });

            Assert.True(play.Faults.Count == 0, string.Join("\n", play.Faults.Distinct().Take(40)));
            // the games' boots and prizes leave the lobby showing what the server holds
            Assert.Equal(2, play.Balances.Count);
            foreach (var (road, account, shown, held) in play.Balances)
            {
                Assert.True(account == held, $"{road}: the lobby holds {account}, the server {held}");
                Assert.True(shown == GS.FormatNumber(held), $"{road}: the lobby shows {shown}, the server holds {held}");
            }
            Assert.True(play.Games["28Cards"] >= 2, "two games of 28 were played");
            Assert.Equal(1, play.Games["29Cards"]);
            Assert.True(play.ChoseTrumpInLaterRound, "the player chose the trump of a later round of 28");
            Assert.True(play.TrumpChoices["29Cards"] >= 1, "the player chose the trump of a game of 29");
            Assert.True(play.TricksChecked >= 24, "every trick of three rounds was checked (" + play.TricksChecked + ")");
            Assert.True(play.OwnCards >= 24, "the player played every own card (" + play.OwnCards + ")");
            Assert.True(play.BidPopupsChecked >= 3 && play.SeatChecks >= 10, $"the controls were checked ({play.BidPopupsChecked} bid popups, {play.SeatChecks} tables)");
            foreach (var shot in new[] { "game-bid-popup.png", "game-trick.png", "game-round-result.png", "game-win-28.png", "game-win-29.png" })
                Assert.True(File.Exists(WindowShot.OutputPath(shot)), shot + " was saved");
        }
        finally
        {
            GameScene.ResetStatics();
            Directory.Delete(dataDir, true);
        }
    }

    /// <summary>The player at the window: reads the screen, decides, and acts with the mouse only.</summary>
    private sealed class MousePlayer
    {
        private readonly RaylibHost _host;
        private readonly GameSceneRefs _scene;
        private readonly ScriptedInput _mouse = new();
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        /// <summary>
        /// The clock time up to which the game has been advanced. Presses push it forward by their
        /// own frames.
        /// </summary>
        private double _last;

        public readonly List<string> Faults = new();
        public readonly Dictionary<string, int> Games = new() { ["28Cards"] = 0, ["29Cards"] = 0 };
        public readonly List<(string Road, long Account, string Shown, long Server)> Balances = new();
        public readonly Dictionary<string, int> TrumpChoices = new() { ["28Cards"] = 0, ["29Cards"] = 0 };
        public bool ChoseTrumpInLaterRound;
        public int TricksChecked, OwnCards, BidPopupsChecked, SeatChecks;

        /// <summary>
        /// The table's ReceivedTotal at the last look; events beyond it are new.
        /// </summary>
        private long _seen;
        private int _rounds; // results seen at the current table
        /// <summary>
        /// The choice the player has made and the server has not yet confirmed. Null means none is
        /// open, so an own play arriving then was made by the server.
        /// </summary>
        private string? _pendingCard, _pendingTrump;
        private double _pendingSince;
        /// <summary>
        /// A timed trace of events and plays, quoted in a fault to show what led up to it.
        /// </summary>
        private readonly List<string> _story = new();
        private void Tell(string what) => _story.Add($"{Now:F2} {what}");
        /// <summary>
        /// _myTrumpTurn follows the server's messages; the other three keep a picture from being
        /// taken again.
        /// </summary>
        private bool _myTrumpTurn, _roundShot, _trickShot, _bidShot;
        private int _lastBid;
        private double _quietUntil; // after a press, let the screen answer before the next one
        /// <summary>
        /// The table whose TrickTaken event already has the handler. Subscribing twice would check
        /// and count each trick twice.
        /// </summary>
        private PlayUI? _hooked;

        public MousePlayer(RaylibHost host, GameSceneRefs scene)
        {
            _host = host;
            _scene = scene;
            host.RawInput = _mouse;
        }

        private GS Gs => _scene.GS;
        private double Now => _clock.Elapsed.TotalSeconds;

        /// <summary>One frame on the wall clock, so the game's timers keep pace with the server's.</summary>
        private void Frame()
        {
            double now = Now;
            // The step stays between 0.001 and 0.1 s. A frame that took 0.25 s passes on 0.1 s and
            // the rest is dropped, since _last moves to the present either way. The lower bound
            // keeps time positive when presses have moved _last ahead.
            _host.Frame(Math.Clamp(now - _last, 0.001, 0.1));
            _last = now;
            _mouse.NextFrame();
        }

        /// <summary>
        /// Runs frames until the condition holds or the time is up. The condition is tested once
        /// more at the end, so a change made by the last frame still counts. A condition that is
        /// always false makes this a plain wait.
        /// </summary>
        private bool Until(Func<bool> done, double seconds, Action? each = null)
        {
            var end = Now + seconds;
            while (Now < end)
            {
                if (done()) return true;
                Frame();
                each?.Invoke();
            }
            return done();
        }

        // ---- the mouse --------------------------------------------------------------------------

        /// <summary>
        /// A press and release in two short frames: however slow the machine draws, the game sees the
        /// two presses of a double click well inside its 0.4 s (the next frame catches up with the clock).
        /// </summary>
        private void Press(Vector2 at)
        {
            // Targets are in the game's virtual coordinates, while the input expects window
            // coordinates.
            _mouse.MousePosition = _host.Letterbox.ToWindow(at);
            _mouse.MousePressed = _mouse.MouseDown = true;
            PressFrame();
            _mouse.MouseDown = false;
            _mouse.MouseReleased = true;
            PressFrame();
        }

        private void PressFrame()
        {
            _host.Frame(1.0 / 60);
            // Books the frame's 1/60 s as already played, so the next ordinary frame adds only the
            // remainder. A double click takes four such frames, about 0.07 s of game time.
            _last += 1.0 / 60;
            // Called after the host's frame, so that frame still sees the flags Press has just
            // set.
            _mouse.NextFrame();
        }

        private void Click(Node n) => Press(n.LocalToWorld(n.LocalRect.Center));

        /// <summary>A double click on the hand card's strip that no neighbour covers.</summary>
        private void DoubleClick(CardCell c)
        {
            // Local x runs from the card's middle, so this point lies 14 units inside its left
            // edge at mid-height.
            var at = c.Node.LocalToWorld(new Vector2(-CardCell.Size.X / 2 + 14, 0));
            Press(at);
            Press(at);
        }

        private void Shot(string name) => new WindowShot(_host.VirtualWidth, _host.VirtualHeight, _host.ReadPixels(), _host.Runtime).Save(WindowShot.OutputPath(name));

        // ---- the lobby ----------------------------------------------------------------------------

        public void SignIn()
        {
            if (!Until(() => Gs.currentState == UIState.Dashboard && Gs._myDetail.username.Length > 0, 30))
                throw new TimeoutException("the guest sign-in did not reach the lobby");
            // Runs one second of frames, so a daily bonus that opens shortly after arrival is
            // there to be removed and cannot cover the lobby later.
            Until(() => false, 1);
            DailyBonusUI.Inst?.Node.Destroy();
        }

        /// <summary>In the lobby: its balance, its text and the server's balance, once the lobby settled.</summary>
        public void Balance(string road, TestServer server)
        {
            var held = ServerBalance.Of(server, Gs._myDetail._id);
            Until(() => Gs._myDetail.chips == held && DashboardUI.Inst?._userChip?.PlainText == GS.FormatNumber(held), 5);
            Balances.Add((road, Gs._myDetail.chips, DashboardUI.Inst?._userChip?.PlainText ?? "", ServerBalance.Of(server, Gs._myDetail._id)));
        }

        /// <summary>Sits at a table of the game and plays games until <paramref name="enough"/> says so, then leaves.</summary>
        public void PlayTable(string game, Func<int, bool> enough)
        {
            Until(() => Gs.currentState == UIState.Dashboard && DashboardUI.Inst != null, 15);
            DashboardUI.Inst!.OnPlaymodeClick(game); // the lobby's own handler of the game's button
            if (!Until(() => PlayUI.Inst != null && Gs.currentState == UIState.Play && Gs._tableInfo.tableName == game, 20))
                throw new TimeoutException("no table of " + game);
            var table = PlayUI.Inst!;
            if (_hooked != table)
            {
                table.TrickTaken += OnTrickTaken;
                _hooked = table;
            }
            // Starts from the current total, so events received before this point are not judged
            // against the player.
            _seen = table.ReceivedTotal;
            _rounds = 0;
            bool leaving = false;
            // The 75 s cover all games at this table together, not each one.
            var end = Now + 75;
            while (Now < end)
            {
                Frame();
                Observe(table, game);
                // Only decisions wait here; frames and the reading of server events go on, so
                // nothing is missed in the quiet time.
                if (Now < _quietUntil) continue;
                var win = _host.Runtime.Root.FindDeep("WinUI");
                // The result screen counts once it stands still and is practically opaque; a
                // screen without a UI group is taken as opaque. This makes both the picture and
                // the press reliable.
                if (win != null && !win.IsDestroyed && win.Get<WinUI>() is { } screen && !Tweens.IsTweening(win) && (screen.UI?.Alpha ?? 1) > 0.99f)
                {
                    Games[game]++;
                    Shot("game-win-" + game[..2] + ".png");
                    // The count already includes the game just finished when the caller's rule is
                    // asked, so "games >= 1" leaves after the first.
                    leaving = enough(Games[game]);
                    Click(win.FindDeep(leaving ? "Exit" : "Continue")!);
                    // Holds off another look at the screen for half a second, so the same result
                    // is not counted again while it goes away.
                    _quietUntil = Now + 0.5;
                    if (leaving) break;
                    continue;
                }
                Act(table, game);
            }
            if (!leaving) throw new TimeoutException($"{game}: the games did not end in time ({Games[game]} played)");
            if (!Until(() => Gs.currentState == UIState.Dashboard, 15)) throw new TimeoutException("leaving the table did not reach the lobby");
        }

        // ---- what the server said -----------------------------------------------------------------

        private void Observe(PlayUI table, string game)
        {
            // An alert is a fault at any time during play. It is still closed, so the run can go
            // on and collect more.
            if (AlertUI.Inst is { IsOpen: true } alert)
            {
                Faults.Add("alert: " + alert.Msg?.Content);
                Click(alert.Node.FindDeep("Close")!);
            }
            long fresh = table.ReceivedTotal - _seen;
            _seen = table.ReceivedTotal;
            // Takes the newest events from the end of the list. If the total rose from 40 to 43
            // and the list holds 30, it skips 27 and reads the last 3. When more arrived than the
            // list holds, the skip is 0 and the whole list is read.
            var events = table.Received.Skip(Math.Max(0, table.Received.Count - (int)Math.Min(fresh, table.Received.Count)));
            int own = Gs._myDetail.si;
            foreach (var (en, data) in events.ToList())
            {
                if (en is "UTS" or "throwCard" or "handWon" or "openTrump" or "selectedTrump" or "TTS") Tell(en + " " + data?.ToJsonString());
                // Falls back to -1, so a message without a seat does not pass for one about the
                // player's own seat.
                int si = GS.checkINTParseAndGetValue(data, "si", -1);
                switch (en)
                {
                    case "BTS": _lastBid = GS.checkINTParseAndGetValue(data, "lastBid", 0); break;
                    case "TTS": _myTrumpTurn = GS.checkINTParseAndGetValue(data, "tos", -1) == own; break;
                    case "selectedTrump" when si == own:
                        _myTrumpTurn = false;
                        if (_pendingTrump == null) Faults.Add(game + ": the server chose the trump for the player");
                        else if (GS.checkSTRINGParseAndGetValue(data, "trumpcard", "") != _pendingTrump) Faults.Add(game + ": the trump taken is not the one chosen");
                        else
                        {
                            TrumpChoices[game]++;
                            // _rounds counts the results seen at this table, so 1 or more means
                            // the first round is over.
                            if (game == "28Cards" && _rounds >= 1) ChoseTrumpInLaterRound = true;
                        }
                        _pendingTrump = null;
                        break;
                    case "throwCard" when si == own:
                        string card = GS.checkSTRINGParseAndGetValue(data, "card", "");
                        // a last card plays itself on the turn; any other own play is the one chosen
                        if (_pendingCard == null && table.UserCards.Count == 0) OwnCards++;
                        else if (_pendingCard != card) Faults.Add(game + ": the server played " + card + " for the player (chosen: " + _pendingCard + "); lately: " + string.Join(" | ", _story.TakeLast(12)));
                        else OwnCards++;
                        // Cleared after a mismatch as well, so one wrong play gives one fault and
                        // does not spoil the check of the next card.
                        _pendingCard = null;
                        break;
                    case "roundResult":
                        _rounds++;
                        _roundShot = false;
                        break;
                }
            }
            // a press the table did not take (a popup opening over the hand) is made again; if the
            // control never answers, the server's own timeout plays for the player and that is a fault
            if (_pendingCard != null && Now - _pendingSince > 1.5 && table.isMyTurn && !table.InputLocked
                && table.UserCards.Any(c => c._card.card_name == _pendingCard && !c.isCardUp))
            {
                Tell("again: " + _pendingCard);
                // Dropping the pending card is what lets Act choose and press again; that press
                // starts a new waiting time.
                _pendingCard = null;
            }
            if ((_pendingCard != null || _pendingTrump != null) && Now - _pendingSince > 6)
            {
                var held = table.UserCards.FirstOrDefault(c => c._card.card_name == _pendingCard);
                Faults.Add(game + ": no answer to the player's " + (_pendingCard != null ? "card " + _pendingCard : "trump " + _pendingTrump)
                    + $" (in hand {held != null}, lifted {held?.isCardUp}, my turn {table.isMyTurn}, locked {table.InputLocked})");
                // Both are cleared, so an unanswered choice is reported once and not on every
                // later frame.
                _pendingCard = _pendingTrump = null;
            }
        }

        /// <summary>The trick as it stands when the server names its winner: exactly the winner's card is shaded.</summary>
        private void OnTrickTaken(int winnerSi, IReadOnlyList<CardCell> trick)
        {
            var table = PlayUI.Inst!;
            var winner = table.SeatOf(winnerSi);
            var shade = GS.HexToColor(PlayUI.HighShade);
            var shaded = trick.Where(c => c.card_Img.Color == shade).Select(c => c._card.card_name).ToList();
            // The winner arrives as a seat number, but a card stores its table position, so the
            // seat is looked up first and its posSeatIndex compared. An unknown seat leaves this
            // list empty, which the test below counts as a fault.
            var won = trick.Where(c => winner != null && c._card._deckindex == winner.posSeatIndex).Select(c => c._card.card_name).ToList();
            if (trick.Count == 0 || shaded.Count != 1 || won.Count != 1 || shaded[0] != won[0])
                Faults.Add($"trick {string.Join(" ", trick.Select(c => c._card.card_name))}: shaded {string.Join(" ", shaded)}, the server's winner played {string.Join(" ", won)}");
            // Counts the tricks examined, right or wrong; the faults hold the verdict.
            TricksChecked++;
        }

        // ---- the player's decisions ---------------------------------------------------------------

        private void Act(PlayUI table, string game)
        {
            if (PreLoader.Inst is { IsShown: true }) return;
            var seat = table.LocalSeat;
            if (seat == null) return;
            bool wantContract = game == "29Cards" || Games[game] >= 1;

            if (BidSelectionUI.Inst is { } bid && bid.Bid_Selection is { } grid && !Tweens.IsTweening(grid) && Math.Abs(grid.LocalPosition.X) < 1)
            {
                CheckBidGrid(table, bid);
                if (!_bidShot) { Shot("game-bid-popup.png"); _bidShot = true; }
                var offered = bid.Grid.Where(b => b.Interactable).ToList();
                var pass = bid.ActionButtonsForPass[game == "28Cards" ? 0 : 1]!;
                // the first bid of a deal is the lowest; when the player wants the contract it outbids
                // everyone (so it chooses the trump), else it passes
                var press = !BidSelectionUI.MayPass || (wantContract && offered.Count > 0) ? offered.FirstOrDefault() : pass;
                if (press != null) Click(press.Node);
                _quietUntil = Now + 0.6;
                return;
            }
            if (TrumpSelectionUI.Inst is { } suits && !TweeningBelow(suits.Node) && seat.isTurn)
            {
                var longest = table.UserCards.GroupBy(c => c._card.card_type).OrderByDescending(g => g.Count()).First().Key;
                string key = TrumpKey(longest);
                _pendingTrump = key;
                _pendingSince = Now;
                Click(suits.Node.FindDeep("Suit-" + key)!);
                _quietUntil = Now + 0.6;
                return;
            }
            if (OpenTrumpUI.Inst is { } reveal)
            {
                // the question covers the table: answer it once it has opened
                if (!TweeningBelow(reveal.Node)) Click(reveal.Node.FindDeep("Open")!);
                _quietUntil = Now + 0.4;
                return;
            }
            if (DoubleUI.Inst is { screenOpened: true } dbl)
            {
                Click(dbl.Node.FindDeep("Pass")!);
                _quietUntil = Now + 0.4;
                return;
            }
            if (ChooseSingleHandedUI.Inst is { screenOpened: true } single)
            {
                Click(single.Node.FindDeep("No")!);
                _quietUntil = Now + 0.4;
                return;
            }
            if (table.normalScore is { } result && UiKit.Shown(result.Node) && !_roundShot && result.continueTxt is { } countdown && countdown.Node.Active)
            {
                Shot("game-round-result.png");
                _roundShot = true;
            }
            bool handSettled = table.UserCards.Count > 0 && table.UserCards.All(c => !Tweens.IsTweening(c.Node));
            if (game == "28Cards" && _myTrumpTurn && _pendingTrump == null && Gs._tableInfo.trumpcard.Length == 0 && table.isMyTurn && handSettled)
            {
                var pick = table.UserCards.OrderBy(c => OnlineRank.Of(c._card)).First();
                _pendingTrump = pick._card.card_name;
                _pendingSince = Now;
                DoubleClick(pick);
                _quietUntil = Now + 0.6;
                return;
            }
            if (table.isMyTurn && seat.isTurn && !table.InputLocked && _pendingCard == null && handSettled && Gs._tableInfo.trumpcard.Length > 0)
            {
                var playable = table.UserCards.Where(c => c.card_Btn.Interactable && c.isAbleToclick).ToList();
                if (playable.Count == 0) return;
                if (table.hukamCardCell == null || !Tweens.IsTweening(table.hukamCardCell.Node)) CheckSeats(table);
                if (!_trickShot && table._4DeckCardlist.Count >= 2)
                {
                    // the first trick the player joins late is photographed once its cards have landed
                    if (table._4DeckCardlist.Any(c => Tweens.IsTweening(c.Node))) return;
                    Shot("game-trick.png");
                    CheckShadePixels(table);
                    _trickShot = true;
                }
                // the first the hand offers (what the server's rules allow), once a reveal asked for is answered
                var card = TableRules.Pick(table, playable);
                if (card == null) return;
                _pendingCard = card._card.card_name;
                Tell("play " + _pendingCard + " of " + string.Join(" ", table.UserCards.Select(c => c._card.card_name + (c.card_Btn.Interactable ? "" : "x"))));
                _pendingSince = Now;
                DoubleClick(card);
                _quietUntil = Now + 0.3;
            }
        }

        /// <summary>
        /// Goes from suit to key by searching the panel's keys for the one PlayUI.SuitOfTrump maps
        /// to it. A suit without a key throws.
        /// </summary>
        private static string TrumpKey(CardType t) => TrumpSelectionUI.SuitKeys.First(k => PlayUI.SuitOfTrump(k) == t);

        /// <summary>
        /// Looks through the whole subtree, since a popup may animate a child while its root stands
        /// still.
        /// </summary>
        private static bool TweeningBelow(Node n) => Tweens.IsTweening(n) || n.Children.Any(TweeningBelow);

        // ---- what lies where ----------------------------------------------------------------------

        private static RectF Rect(Node n) => Quad.FromRect(n.LocalRect, n.WorldMatrix).Bounds;

        private static bool Overlap(Node a, Node b)
        {
            var i = Rect(a).Intersect(Rect(b));
            // Requires more than half a unit in both directions, so controls that merely share an
            // edge, or differ by rounding, do not count as overlapping.
            return i.W > 0.5f && i.H > 0.5f;
        }

        /// <summary>
        /// Yields a parent before its children and siblings in order, which is the drawing order
        /// CheckBidGrid depends on.
        /// </summary>
        private static IEnumerable<Node> Below(Node n)
        {
            foreach (var c in n.Children)
            {
                yield return c;
                foreach (var d in Below(c)) yield return d;
            }
        }

        /// <summary>Visible controls of the table screen, outside the popups that cover it on purpose.</summary>
        private static List<Node> Controls(PlayUI table) => Below(table.Node)
            .Where(n => n.Get<Button>() != null && SceneDump.IsVisible(n))
            .Where(n => !Within(n, table.Node.FindDeep("DecisionPopups")) && !Within(n, table.Node.FindDeep("Results")) && !Within(n, table.Node.FindDeep("WinUI")))
            .ToList();

        private void CheckBidGrid(PlayUI table, BidSelectionUI bid)
        {
            BidPopupsChecked++;
            // the scene draws (and hit-tests) in tree order: what comes after a bid lies over it
            var drawn = Below(_host.Runtime.Root).ToList();
            // Compares each offered bid with the visible buttons that come later in the tree. The
            // bid's own descendants are left out, as they naturally lie on it.
            foreach (var b in bid.Grid.Where(b => b.Interactable))
                foreach (var other in drawn.Skip(drawn.IndexOf(b.Node) + 1))
                    if (other.Get<Button>() != null && SceneDump.IsVisible(other) && !Within(other, b.Node) && Overlap(other, b.Node))
                        Faults.Add(other.Path + " lies over the offered bid " + b.Node.Name);
        }

        private void CheckSeats(PlayUI table)
        {
            SeatChecks++;
            // Cards in play and in the temporary layer are left out here, because they travel
            // across the table; the set-aside card is added back below only when it rests.
            var cover = Controls(table).Where(n => !Within(n, table.DeckcardParent) && !Within(n, table.TempCardParent)).ToList();
            // the set-aside card where it rests (on its way there, or back to the hand at the reveal, it may cross a
            // seat; revealed at another seat, it shrinks back to that seat and goes a moment after it arrives)
            if (table.hukamCardCell is { } aside && !aside.Node.IsDestroyed && !table.isHukamOpen && Within(aside.Node, table.TempCardParent) && !Tweens.IsTweening(aside.Node))
                cover.Add(aside.Node);
            // These panels carry no button of their own that Controls would find, so they are
            // added by hand if they exist and are visible.
            foreach (var panel in new Node?[] { table.ScoreCard, table.HukamObj, table.centerChip, table.centerRoundPointObj, table.totalScoreATxt?.Node, table.totalScoreBTxt?.Node, table.highestBidTxt?.Node.Parent, table.normalRoundTxt?.Node.Parent })
                if (panel != null && SceneDump.IsVisible(panel)) cover.Add(panel);
            foreach (var seat in table.playersData)
                foreach (var part in RoundRulesTests.SeatFace(seat).Where(SceneDump.IsVisible))
                    foreach (var n in cover)
                        if (!Within(n, seat.Node) && Overlap(n, part))
                            Faults.Add(n.Path + " lies over " + part.Name + " of seat " + seat._player.si + " (position " + seat.posSeatIndex + ")");
        }

        /// <summary>In the trick picture the shaded card's paper is yellow and every other card's white.</summary>
        private void CheckShadePixels(PlayUI table)
        {
            var shot = new WindowShot(_host.VirtualWidth, _host.VirtualHeight, _host.ReadPixels(), _host.Runtime);
            foreach (var cell in table._4DeckCardlist)
            {
                var r = Rect(cell.Node);
                int light = 0, yellow = 0;
                // Samples every fourth pixel and stays 6 pixels inside the card's bounds, so
                // border and background weigh little.
                for (int y = (int)r.Y + 6; y < r.Bottom - 6; y += 4)
                    for (int x = (int)r.X + 6; x < r.Right - 6; x += 4)
                    {
                        if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) continue;
                        var c = shot.At(x, y);
                        // Keeps only pixels bright in red and green, which both white and yellow
                        // paper are. Dark or red print drops out, and low blue then separates
                        // yellow from white.
                        if (c.R < 200 || c.G < 200) continue;
                        light++;
                        if (c.B < 200) yellow++;
                    }
                // A card without any light pixel gets 0, which fails a high card and passes the
                // others.
                double share = light == 0 ? 0 : (double)yellow / light;
                // A high card needs at least half its paper yellow, any other at most a tenth.
                // With 100 light pixels, 90 yellow ones suit a high card, while 15 on another card
                // are a fault.
                if (cell._card.isHigh ? share < 0.5 : share > 0.1)
                    Faults.Add($"trick picture: {cell._card.card_name} (high {cell._card.isHigh}) has {share:P0} yellow paper");
            }
        }
    }
}
