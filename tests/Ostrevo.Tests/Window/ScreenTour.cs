using System.Diagnostics;
using System.Numerics;
using Ostrevo.Engine;
using Raylib_cs;
using Color = Ostrevo.Engine.Color;
using Image = Ostrevo.Engine.Image;

namespace Ostrevo.Tests.Window;

/// <summary>What a look at one screenshot found wrong: the shot, the kind of fault and what it is.</summary>
internal sealed record TourFinding(string Shot, string Kind, string What)
{
    public override string ToString() => Shot + ": " + What;
}

/// <summary>
/// Drives the game in the window through the player's own controls (pointer clicks at a control's
/// place, typed characters, Escape), saves a screenshot of each screen into one folder and looks at
/// each with the scene's rectangles and the frame's pixels.
/// </summary>
internal sealed class ScreenTour
{
    /// <summary>Kinds of fault a look can find.</summary>
    public const string Caption = "caption", DialogCaption = "dialog caption", ListOption = "list option",
        Picture = "picture", TextBox = "text box", Overlap = "overlap", TextSize = "text size", Covered = "covered",
        SeeThrough = "see-through panel", TextOnText = "text over text", Touching = "picture touching its caption",
        ListOver = "list over a control", AlertDimmed = "alert dimmed";

    private const double Step = 1.0 / 30;
    private readonly RaylibHost _host;
    private readonly Runtime _rt;
    private readonly ScriptedInput _input;
    private readonly string _folder;
    private readonly HashSet<Sprite> _madeHere;

    public List<TourFinding> Findings { get; } = new();
    public List<string> Shots { get; } = new();
    /// <summary>How many controls, texts and pictures each look examined, by kind.</summary>
    public Dictionary<string, int> Examined { get; } = new();

    public ScreenTour(RaylibHost host, Runtime rt, ScriptedInput input, string folder, IEnumerable<Sprite> madeHere)
    {
        _host = host; _rt = rt; _input = input; _folder = folder;
        _madeHere = new HashSet<Sprite>(madeHere);
    }

    // ---- driving ----

    /// <summary>One frame of the game; it is drawn only for a shot, which keeps the tour quick.</summary>
    public void Frame()
    {
        _rt.Frame(Step, InputFrameBuilder.Build(_input, _host.Letterbox));
        _input.NextFrame();
    }

    /// <summary>Frames until the condition holds or the real-time bound passes (network answers arrive in real time).</summary>
    public bool Until(Func<bool> done, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Lets the motions end (or a bound of game time pass) so that a shot shows the screen at rest.</summary>
    public void Settle(double seconds = 1.2)
    {
        // a popup starts its opening motion on its own first frames, so a few frames pass before looking
        double t = 0;
        while (t < seconds && (t < 0.5 || _rt.Tweens.Count > 0)) { Frame(); t += Step; }
        Frame();
        Frame();
    }

    /// <summary>A press and release of the mouse at the middle of a node, as the player clicks it.</summary>
    public void Click(Node n)
    {
        NodeTree.WaitStill(n, Frame);
        var at = _host.Letterbox.ToWindow(n.LocalToWorld(n.LocalRect.Center));
        _input.MousePosition = at;
        Frame();
        _input.MousePressed = true;
        _input.MouseDown = true;
        Frame();
        _input.MouseDown = false;
        _input.MouseReleased = true;
        Frame();
    }

    public void Escape()
    {
        _input.Pressed.Add(KeyboardKey.Escape);
        Frame();
        _input.Down.Clear();
    }

    public void Type(string text)
    {
        foreach (var ch in text) _input.Chars.Enqueue(ch);
        Frame();
    }

    /// <summary>The front-most shown control with the key (under a node, when given), or null.</summary>
    public Button? Control(string key, Node? under = null) =>
        (under ?? _rt.Root).Descendants().Select(n => n.Get<Button>())
            .LastOrDefault(b => b != null && b.Key == key && b.IsActiveAndEnabled && SceneDump.IsVisible(b.Node) && Reachable(b.Node));

    /// <summary>Clicks the control with the key; false when no such control shows.</summary>
    public bool Press(string key, Node? under = null)
    {
        var b = Control(key, under);
        if (b == null) return false;
        Click(b.Node);
        return true;
    }

    // ---- looking ----

    /// <summary>Saves the frame as NAME.png in the tour's folder and looks at it.</summary>
    public void Shot(string name)
    {
        Settle();
        _host.Render();
        var shot = new WindowShot(_host.VirtualWidth, _host.VirtualHeight, _host.ReadPixels(), _rt);
        shot.Save(Path.Combine(_folder, name + ".png"));
        Shots.Add(name);
        LookAtCaptions(name, shot);
        LookAtPictures(name, shot);
        LookAtTextBoxes(name);
        LookAtOverlaps(name);
        LookAtTableTextSizes(name);
        LookAtCovers(name);
        LookAtBanner(name);
        LookAtLayers(name);
    }

    private void Count(string kind) => Examined[kind] = Examined.GetValueOrDefault(kind) + 1;

    private static readonly RectF Screen = new(0, 0, Runtime.VirtualWidth, Runtime.VirtualHeight);

    private static RectF Bounds(Node n) => Quad.FromRect(n.LocalRect, n.WorldMatrix).Bounds;

    private static bool Inside(RectF r, RectF outer) =>
        r.X >= outer.X - 1 && r.Y >= outer.Y - 1 && r.Right <= outer.Right + 1 && r.Bottom <= outer.Bottom + 1;

    /// <summary>The node or a parent is in motion (a banner sliding in): where it stands now is not where it rests.</summary>
    private static bool Moving(Node n)
    {
        for (var p = n; p != null; p = p.Parent)
            if (Tweens.IsTweening(p)) return true;
        return false;
    }

    /// <summary>The area the node's clipping ancestors (a scrolled list, a pager) let show, or null when none clips it.</summary>
    private static RectF? ClipOf(Node n)
    {
        RectF? clip = null;
        for (var p = n.Parent; p != null; p = p.Parent)
            if (p.Get<IClipper>() is { Clips: true })
            {
                var b = Bounds(p);
                clip = clip is RectF c ? new RectF(Math.Max(c.X, b.X), Math.Max(c.Y, b.Y), Math.Min(c.Right, b.Right) - Math.Max(c.X, b.X), Math.Min(c.Bottom, b.Bottom) - Math.Max(c.Y, b.Y)) : b;
            }
        return clip;
    }

    /// <summary>Some of the node (its outline included) is drawn inside the screen.</summary>
    public static bool ShowsOnScreen(Node n)
    {
        var r = Bounds(n);
        return Intersects(new RectF(r.X - 4, r.Y - 4, r.W + 8, r.H + 8), Screen);
    }

    private static bool Intersects(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>The pointer at the node's middle reaches it: nothing is drawn over it there that takes the pointer.</summary>
    private bool Reachable(Node n)
    {
        var hit = _rt.HitTest(n.LocalToWorld(n.LocalRect.Center));
        for (var p = hit; p != null; p = p.Parent)
            if (p == n) return true;
        return false;
    }

    private static bool UnderName(Node n, params string[] names)
    {
        for (var p = n; p != null; p = p.Parent)
            if (names.Contains(p.Name)) return true;
        return false;
    }

    /// <summary>
    /// Every shown control's caption stands out from what is drawn behind it: inside the caption's
    /// rectangle enough pixels differ clearly from the rectangle's commonest colour (white on white has none).
    /// </summary>
    private void LookAtCaptions(string shot, WindowShot frame)
    {
        foreach (var b in _rt.Root.Descendants().Select(n => n.Get<Button>()).OfType<Button>().ToList())
        {
            if (!b.IsActiveAndEnabled || !SceneDump.IsVisible(b.Node) || !Reachable(b.Node)) continue;
            var caption = b.Node.Descendants().Select(n => n.Get<Text>())
                .FirstOrDefault(t => t != null && t.PlainText.Trim().Length > 0 && SceneDump.IsVisible(t.Node));
            if (caption == null) continue;
            var r = InkBox(caption);
            if (!Inside(r, Screen) || r.W < 4 || r.H < 4) continue;
            string kind = UnderName(b.Node, "DropdownList") ? ListOption : UnderName(b.Node, "Dialog") ? DialogCaption : Caption;
            Count(kind);
            if (Distinct(frame, r) < 6)
                Findings.Add(new TourFinding(shot, kind, "the caption \"" + caption.PlainText + "\" of " + b.Node.Path + " is drawn in its background's colour"));
        }
    }

    /// <summary>Where a text's lines are drawn inside its rectangle (by its alignment), in screen units.</summary>
    private RectF InkBox(Text t)
    {
        var rect = t.Node.LocalRect;
        var size = t.PreferredSize(_rt.TextMeasurer);
        float w = Math.Min(size.X, rect.W), h = Math.Min(size.Y, rect.H);
        float x = t.Align switch { HAlign.Left => rect.X, HAlign.Right => rect.Right - w, _ => rect.X + (rect.W - w) / 2 };
        float y = t.VAlign switch { VAlign.Top => rect.Y, VAlign.Bottom => rect.Bottom - h, _ => rect.Y + (rect.H - h) / 2 };
        return Quad.FromRect(new RectF(x, y, w, h), t.Node.WorldMatrix).Bounds;
    }

    /// <summary>Pixels of a rectangle that differ clearly from its commonest colour.</summary>
    private static int Distinct(WindowShot frame, RectF r)
    {
        var counts = new Dictionary<Color, int>();
        var pixels = new List<Color>();
        for (int y = (int)r.Y; y < (int)r.Bottom; y++)
            for (int x = (int)r.X; x < (int)r.Right; x++)
            {
                if (x < 0 || y < 0 || x >= frame.Width || y >= frame.Height) continue;
                var c = frame.At(x, y);
                pixels.Add(c);
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        if (counts.Count == 0) return 0;
        var common = counts.MaxBy(kv => kv.Value).Key;
        return pixels.Count(c => Math.Abs(c.R - common.R) + Math.Abs(c.G - common.G) + Math.Abs(c.B - common.B) > 150);
    }

    /// <summary>
    /// Every downloaded picture on show is drawn with its own colours: the middle of its place has
    /// about the picture's mean colour, not a dark or see-through box.
    /// </summary>
    private void LookAtPictures(string shot, WindowShot frame)
    {
        foreach (var loader in _rt.Root.Descendants().Select(n => n.Get<IMGLoader>()).OfType<IMGLoader>().ToList())
        {
            if (loader.preloader is { } spinner && SceneDump.IsVisible(spinner.Node) && spinner.Node.ActiveInHierarchy)
            {
                Count(Picture);
                if (spinner.Sprite == null)
                    Findings.Add(new TourFinding(shot, Picture, "the loading spinner at " + spinner.Node.Path + " is a plain box, not a picture"));
            }
            var icon = loader.icon;
            var sprite = icon?.Sprite;
            if (icon == null || sprite == null || _madeHere.Contains(sprite) || !SceneDump.IsVisible(icon.Node)) continue;
            if (!Reachable(icon.Node) && !Reachable(loader.Node)) continue;
            var r = Bounds(icon.Node);
            if (!Inside(r, Screen) || r.W < 20 || r.H < 20) continue;
            Count(Picture);
            var own = MeanOfSprite(sprite);
            var drawn = MeanOfFrame(frame, new RectF(r.X + r.W * 0.3f, r.Y + r.H * 0.3f, r.W * 0.4f, r.H * 0.4f));
            var off = Math.Abs(own.X - drawn.X) + Math.Abs(own.Y - drawn.Y) + Math.Abs(own.Z - drawn.Z);
            if (off > 120)
                Findings.Add(new TourFinding(shot, Picture, "the picture " + sprite.Name + " at " + icon.Node.Path + " is drawn as " + Rgb(drawn) + ", its own colours average " + Rgb(own)));
        }
    }

    private static string Rgb(Vector3 c) => $"rgb({c.X:0},{c.Y:0},{c.Z:0})";

    /// <summary>The middle 40 % of the picture, as an opaque picture shows it.</summary>
    private static Vector3 MeanOfSprite(Sprite s)
    {
        var sum = Vector3.Zero; int n = 0;
        int x0 = (int)(s.Width * 0.3), x1 = (int)(s.Width * 0.7), y0 = (int)(s.Height * 0.3), y1 = (int)(s.Height * 0.7);
        for (int y = y0; y < Math.Max(y1, y0 + 1); y++)
            for (int x = x0; x < Math.Max(x1, x0 + 1); x++)
            {
                int i = (y * s.Width + x) * 4;
                if (i + 3 >= s.Pixels.Length) continue;
                sum += new Vector3(s.Pixels[i], s.Pixels[i + 1], s.Pixels[i + 2]);
                n++;
            }
        return n == 0 ? Vector3.Zero : sum / n;
    }

    private static Vector3 MeanOfFrame(WindowShot frame, RectF r)
    {
        var sum = Vector3.Zero; int n = 0;
        for (int y = (int)r.Y; y < (int)r.Bottom; y++)
            for (int x = (int)r.X; x < (int)r.Right; x++)
            {
                if (x < 0 || y < 0 || x >= frame.Width || y >= frame.Height) continue;
                var c = frame.At(x, y);
                sum += new Vector3(c.R, c.G, c.B);
                n++;
            }
        return n == 0 ? Vector3.Zero : sum / n;
    }

    /// <summary>No shown text is laid out larger than its own rectangle.</summary>
    private void LookAtTextBoxes(string shot)
    {
        foreach (var t in _rt.Root.Descendants().Select(n => n.Get<Text>()).OfType<Text>().ToList())
        {
            if (t.PlainText.Trim().Length == 0 || !SceneDump.IsVisible(t.Node) || t.Color.A == 0 || Moving(t.Node)) continue;
            var box = Bounds(t.Node);
            var clip = ClipOf(t.Node);
            // put away beyond the screen, or scrolled out of its list: not shown
            if (!Intersects(box, Screen) || (clip is RectF c && !Intersects(box, c))) continue;
            Count(TextBox);
            if (clip == null && !Inside(box, Screen))
            {
                Findings.Add(new TourFinding(shot, TextBox, $"\"{Short(t.PlainText)}\" at {t.Node.Path} is cut by the screen's edge"));
                continue;
            }
            var size = t.PreferredSize(_rt.TextMeasurer);
            if (size.X > t.Node.Width + 2 || size.Y > t.Node.Height + 2)
                Findings.Add(new TourFinding(shot, TextBox, $"\"{Short(t.PlainText)}\" at {t.Node.Path} needs {size.X:0} × {size.Y:0} in a box of {t.Node.Width:0} × {t.Node.Height:0}"));
        }
    }

    /// <summary>How large a node's units are drawn in window pixels.</summary>
    private float PixelsPerUnit(Node n)
    {
        var w = n.WorldMatrix;
        return new Vector2(w.M11, w.M12).Length() * _host.Letterbox.Scale;
    }

    /// <summary>The table on show (online or practice) with its seat names, or null when no table shows.</summary>
    private static (Node Root, List<Text> SeatNames)? ShownTable()
    {
        if (PlayUI.Inst is { } online && SceneDump.IsVisible(online.Node))
            return (online.Node, online.playersData.Select(p => p.playerNameTxt).OfType<Text>().ToList());
        if (P_PlayUI.Inst is { } practice && SceneDump.IsVisible(practice.Node))
            return (practice.Node, practice.player_name.OfType<Text>().ToList());
        return null;
    }

    /// <summary>Texts meant to be read: shown, drawn, at rest and on the screen.</summary>
    private static IEnumerable<Text> ShownTexts(Node under) =>
        under.Descendants().Select(n => n.Get<Text>()).OfType<Text>().Where(t =>
            t.PlainText.Trim().Length > 0 && SceneDump.IsVisible(t.Node) && t.Color.A > 0 && !Moving(t.Node)
            && Intersects(Bounds(t.Node), Screen) && (ClipOf(t.Node) is not RectF c || Intersects(Bounds(t.Node), c)));

    /// <summary>
    /// No text a player reads at a table (its labels, totals, bubbles, notices, popups and the chat
    /// over it) is drawn smaller than the table's seat names are meant to be, in window pixels: each
    /// word's drawn size, after any shrinking to fit and any size markup, against the seat names' size.
    /// </summary>
    private void LookAtTableTextSizes(string shot)
    {
        if (ShownTable() is not { } table || table.SeatNames.Count == 0) return;
        float names = table.SeatNames.Min(t => t.FontSize * PixelsPerUnit(t.Node));
        foreach (var t in ShownTexts(table.Root).ToList())
        {
            // the seat names are the measure (a long one shrinks to fit its plate)
            if (table.SeatNames.Contains(t)) continue;
            Count(TextSize);
            var words = t.LaidOutWords(_rt.TextMeasurer);
            if (words.Count == 0) continue;
            var smallest = words.MinBy(w => w.Size);
            float px = smallest.Size * PixelsPerUnit(t.Node);
            if (px < names - 0.25f)
                Findings.Add(new TourFinding(shot, TextSize, $"\"{Short(smallest.Word)}\" of \"{Short(t.PlainText)}\" at {t.Node.Path} is drawn {px:0.0} px high, the seat names {names:0.0} px"));
        }
    }

    /// <summary>
    /// Nothing a player reads lies under a notice of the table (double, single hand, marriage) or under
    /// the bid popup; and the bid popup leaves the player's own seat clear, with the place where the
    /// seat's earlier bid shows.
    /// </summary>
    private void LookAtCovers(string shot)
    {
        if (ShownTable() is not { } table) return;
        var covers = new List<(Node Node, RectF Rect)>();
        foreach (var notice in table.Root.Descendants().Where(n => n.Get<TableNotice>() != null && SceneDump.IsVisible(n)))
            covers.Add((notice, Bounds(notice)));
        if (BidSelectionUI.Inst is { } bid && SceneDump.IsVisible(bid.Node) && bid.Bid_Selection is { } grid && !Moving(grid))
            covers.Add((bid.Node, Clipped(grid)));
        if (P_BidSelectUI.Inst is { } pbid && SceneDump.IsVisible(pbid._rectTrans))
            foreach (var panel in new[] { pbid.Bid_Selection, pbid.Bid_Option })
                if (SceneDump.IsVisible(panel) && !Moving(panel) && Intersects(Bounds(panel), Screen)) covers.Add((pbid._rectTrans, Bounds(panel)));
        if (covers.Count == 0) return;
        var texts = ShownTexts(table.Root).ToList();
        // what is drawn after a cover lies over it, not under it
        var drawn = new Dictionary<Node, int>();
        foreach (var n in _rt.Root.Descendants()) drawn[n] = drawn.Count;
        foreach (var (cover, rect) in covers)
        {
            foreach (var t in texts)
            {
                if (t.Node == cover || IsAncestor(cover, t.Node) || drawn[t.Node] > drawn[cover]) continue;
                Count(Covered);
                var r = InkBox(t);
                float w = Math.Min(r.Right, rect.Right) - Math.Max(r.X, rect.X), h = Math.Min(r.Bottom, rect.Bottom) - Math.Max(r.Y, rect.Y);
                if (w > 2 && h > 2)
                    Findings.Add(new TourFinding(shot, Covered, $"\"{Short(t.PlainText)}\" at {t.Node.Path} lies under {cover.Path} ({w:0} × {h:0})"));
            }
            if (cover.Name is "BidSelectionUI" or "BidPanel")
                foreach (var (part, partRect) in OwnSeatParts())
                {
                    Count(Covered);
                    float w = Math.Min(partRect.Right, rect.Right) - Math.Max(partRect.X, rect.X), h = Math.Min(partRect.Bottom, rect.Bottom) - Math.Max(partRect.Y, rect.Y);
                    if (w > 2 && h > 2)
                        Findings.Add(new TourFinding(shot, Covered, $"the player's own seat ({part}) lies under the bid popup {cover.Path} ({w:0} × {h:0})"));
                }
        }
    }

    /// <summary>
    /// A shown advertisement banner lies over no control and no text of the screens under it: it takes
    /// the pointer where it stands, so whatever it covers could be neither pressed nor read.
    /// </summary>
    private void LookAtBanner(string shot)
    {
        foreach (var banner in _rt.Root.Descendants().Where(n => n.Name == TestAdNetwork.BannerName && SceneDump.IsVisible(n)).ToList())
        {
            var rect = Bounds(banner);
            var drawn = new Dictionary<Node, int>();
            foreach (var n in _rt.Root.Descendants()) drawn[n] = drawn.Count;
            bool Under(Node n) => n != banner && !IsAncestor(banner, n) && drawn[n] < drawn[banner];
            foreach (var control in Controls().Where(Under))
            {
                Count(Covered);
                if (Shared(Bounds(control), rect) is { } o)
                    Findings.Add(new TourFinding(shot, Covered, $"the control {control.Path} lies under the banner ({o.W:0} × {o.H:0})"));
            }
            foreach (var t in ShownTexts(_rt.Root).Where(t => Under(t.Node)))
            {
                Count(Covered);
                if (Shared(InkBox(t), rect) is { } o)
                    Findings.Add(new TourFinding(shot, Covered, $"\"{Short(t.PlainText)}\" at {t.Node.Path} lies under the banner ({o.W:0} × {o.H:0})"));
            }
        }
    }

    /// <summary>The size two rectangles share, or null when they share less than a sliver.</summary>
    private static (float W, float H)? Shared(RectF a, RectF b)
    {
        float w = Math.Min(a.Right, b.Right) - Math.Max(a.X, b.X), h = Math.Min(a.Bottom, b.Bottom) - Math.Max(a.Y, b.Y);
        return w > 2 && h > 2 ? (w, h) : null;
    }

    /// <summary>A node's rectangle as its clipping ancestors let it show.</summary>
    private static RectF Clipped(Node n)
    {
        var b = Bounds(n);
        if (ClipOf(n) is not RectF c) return b;
        float x = Math.Max(b.X, c.X), y = Math.Max(b.Y, c.Y);
        return new RectF(x, y, Math.Max(0, Math.Min(b.Right, c.Right) - x), Math.Max(0, Math.Min(b.Bottom, c.Bottom) - y));
    }

    /// <summary>The parts of the player's own seat a popup must leave clear, shown or not: picture, name, chips, bid places.</summary>
    private static IEnumerable<(string Part, RectF Rect)> OwnSeatParts()
    {
        if (PlayUI.Inst is { } online && online.playersData.FirstOrDefault(p => p.isLocalUser) is { } seat)
        {
            foreach (var name in new[] { "Avatar", "NamePlate", "Chips", "BidParent", "BidPill" })
                if (seat.Node.FindDeep(name) is { } n) yield return (name, Bounds(n));
        }
        else if (P_PlayUI.Inst is { } practice)
        {
            if (practice.Node.FindDeep("Seat0") is { } s0)
                foreach (var name in new[] { "Ring", "NamePlate", "BidPill" })
                    if (s0.FindDeep(name) is { } n) yield return (name, Bounds(n));
            if (practice.BidSelect.BidLabel[0] is { } bubble)
                yield return ("BidBubble", Quad.FromRect(bubble.LocalRect, WorldAtRest(bubble)).Bounds);
        }
    }

    /// <summary>A node's place as it stands when shown (a hidden bubble waits at scale 0 where it will open).</summary>
    private static Matrix3x2 WorldAtRest(Node n)
    {
        var keep = n.Scale;
        n.Scale = Vector2.One;
        var m = n.WorldMatrix;
        n.Scale = keep;
        return m;
    }

    private static string Short(string s) => s.Length > 40 ? s[..40] + "…" : s.Replace("\n", " / ");

    /// <summary>The share of a node's rectangle (a grid of points inside it) where the pointer reaches it.</summary>
    private double ReachableShare(Node n)
    {
        var r = n.LocalRect;
        int hits = 0, all = 0;
        for (int iy = 0; iy < 6; iy++)
            for (int ix = 0; ix < 6; ix++)
            {
                var local = new Vector2(r.X + r.W * (0.1f + 0.16f * ix), r.Y + r.H * (0.1f + 0.16f * iy));
                all++;
                for (var p = _rt.HitTest(n.LocalToWorld(local)); p != null; p = p.Parent)
                    if (p == n) { hits++; break; }
            }
        return (double)hits / all;
    }

    /// <summary>Controls meant to be pressed: shown, drawn, on the screen and reachable somewhere (not under a modal cover).</summary>
    private List<(Node Node, double Share)> Pressables() =>
        Controls().Select(n => (n, ReachableShare(n))).Where(p => p.Item2 > 0).ToList();

    /// <summary>Controls meant to be pressed: shown, drawn and on the screen, whether the pointer reaches them or not.</summary>
    private List<Node> Controls() =>
        _rt.Root.Descendants().Where(n =>
        {
            if (!SceneDump.IsVisible(n)) return false;
            bool presses = n.Components.Any(c => c is IPointerClickHandler && c is Behaviour { IsActiveAndEnabled: true }
                                                 && (c is not Button b || b.Interactable));
            if (!presses) return false;
            // a see-through catcher (the click-outside cover of an open list) is not a control
            bool drawn = n.Get<Image>() is { } img ? img.Color.A > 0 || img.Sprite != null : n.Get<Text>() != null;
            return drawn && Inside(Bounds(n), Screen);
        }).ToList();

    /// <summary>
    /// No control meant to be pressed lies under another so that the player can reach less than a third of it
    /// (a fanned hand's cards each keep their uncovered strip, about half of a card, which is fine; a button mostly under another is not).
    /// </summary>
    private const double MinShare = 0.3;

    private void LookAtOverlaps(string shot)
    {
        var nodes = Pressables();
        Examined[Overlap] = Examined.GetValueOrDefault(Overlap) + nodes.Count;
        for (int i = 0; i < nodes.Count; i++)
            for (int j = 0; j < nodes.Count; j++)
            {
                var (a, share) = nodes[i];
                var b = nodes[j].Node;
                if (i == j || share >= MinShare || IsAncestor(a, b) || IsAncestor(b, a)) continue;
                var ra = Bounds(a); var rb = Bounds(b);
                float w = Math.Min(ra.Right, rb.Right) - Math.Max(ra.X, rb.X);
                float h = Math.Min(ra.Bottom, rb.Bottom) - Math.Max(ra.Y, rb.Y);
                if (w > 6 && h > 6)
                    Findings.Add(new TourFinding(shot, Overlap, $"{a.Path} lies under {b.Path} ({w:0} × {h:0}); only {share:P0} of it can be pressed"));
            }
    }

    // ---- layers ----

    /// <summary>The alpha a node is drawn with: its own colour's times every group above it.</summary>
    private static float DrawnAlpha(Node n, Color own)
    {
        float a = own.A / 255f;
        for (var p = n; p != null; p = p.Parent)
            if (p.Get<CanvasGroup>() is { } g) a *= g.Alpha;
        return a;
    }

    /// <summary>How much a node's image covers a world point (0..1): its drawn alpha, times a picture's pixel there.</summary>
    private static float CoverAt(Node n, Vector2 world)
    {
        if (n.WorldToLocal(world) is not Vector2 local) return 0;
        var r = n.LocalRect;
        if (!r.Contains(local)) return 0;
        var img = n.Get<Image>()!;
        float a = DrawnAlpha(n, img.Color);
        if (img.Sprite is not { } s) return a;
        int x = Math.Clamp((int)((local.X - r.X) / r.W * s.Width), 0, s.Width - 1), y = Math.Clamp((int)((local.Y - r.Y) / r.H * s.Height), 0, s.Height - 1);
        return a * s.Pixels[(y * s.Width + x) * 4 + 3] / 255f;
    }

    /// <summary>
    /// A popup's panel: a plain, outlined ground (the look every popup and alert panel shares) that is not a block
    /// inside another such panel; or the panel of a dialog drawn in the window.
    /// </summary>
    private static bool IsPanel(Node n)
    {
        if (n.Get<Image>() is not { Sprite: null } || !SceneDump.IsVisible(n)) return false;
        if (n.Name == "Panel" && n.Parent?.Name == "Dialog") return true;
        if (n.Get<Outline>() is not { } o || o.Color != UiKit.PanelEdge) return false;
        for (var p = n.Parent; p != null; p = p.Parent)
            if (p.Get<Image>() is { Sprite: null } && p.Get<Outline>() is { } po && po.Color == UiKit.PanelEdge) return false;
        return true;
    }

    /// <summary>
    /// What lies over what: popup panels are opaque, no text a player reads lies on another (the countdown
    /// under a popup's title), a button's picture keeps clear of its caption, a list starts clear of the
    /// controls around it, and an open alert is not dimmed by an overlay over it.
    /// </summary>
    private void LookAtLayers(string shot)
    {
        var order = new Dictionary<Node, int>();
        foreach (var n in _rt.Root.Descendants()) order[n] = order.Count;
        // (a popup put away at a hundredth of its size is not looked at)
        var panels = order.Keys.Where(n => IsPanel(n) && !Moving(n) && Inside(Bounds(n), Screen) && Bounds(n).W > 50).ToList();

        foreach (var p in panels)
        {
            Count(SeeThrough);
            float a = DrawnAlpha(p, p.Get<Image>()!.Color);
            if (a < 0.999f)
                Findings.Add(new TourFinding(shot, SeeThrough, $"the panel {p.Path} is drawn at {a:P0} opacity: what lies behind shows through"));
        }

        // texts a player reads, less those that what is drawn later covers so that a tenth or less shows through
        var grounds = order.Keys.Where(n => n.Get<Image>() is { } img && SceneDump.IsVisible(n) && DrawnAlpha(n, img.Color) > 0).ToList();
        bool Hidden(Text t)
        {
            var at = InkBox(t).Center;
            double through = 1;
            foreach (var g in grounds)
                if (order[g] > order[t.Node] && !IsAncestor(g, t.Node)) through *= 1 - CoverAt(g, at);
            return through <= 0.1 + 1e-3;
        }
        var texts = ShownTexts(_rt.Root).Where(t => !Hidden(t)).ToList();
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
            {
                var (a, b) = (texts[i], texts[j]);
                if (IsAncestor(a.Node, b.Node) || IsAncestor(b.Node, a.Node)) continue;
                Count(TextOnText);
                var ra = InkBox(a); var rb = InkBox(b);
                float w = Math.Min(ra.Right, rb.Right) - Math.Max(ra.X, rb.X), h = Math.Min(ra.Bottom, rb.Bottom) - Math.Max(ra.Y, rb.Y);
                if (w > 4 && h > 4)
                    Findings.Add(new TourFinding(shot, TextOnText, $"\"{Short(a.PlainText)}\" at {a.Node.Path} and \"{Short(b.PlainText)}\" at {b.Node.Path} lie on each other ({w:0} × {h:0})"));
            }

        foreach (var b in order.Keys.Select(n => n.Get<Button>()).OfType<Button>().ToList())
        {
            if (!b.IsActiveAndEnabled || !SceneDump.IsVisible(b.Node) || Moving(b.Node)) continue;
            var caption = b.Node.Descendants().Select(n => n.Get<Text>()).FirstOrDefault(t => t != null && t.PlainText.Trim().Length > 0 && SceneDump.IsVisible(t.Node));
            if (caption == null) continue;
            var ink = InkBox(caption);
            foreach (var pic in b.Node.Descendants().Select(n => n.Get<Image>()).OfType<Image>())
            {
                if (pic.Sprite == null || pic == b.TargetGraphic || !SceneDump.IsVisible(pic.Node)) continue;
                Count(Touching);
                var r = Bounds(pic.Node);
                const float gap = 8;
                if (ink.X < r.Right + gap && r.X < ink.Right + gap && ink.Y < r.Bottom && r.Y < ink.Bottom)
                    Findings.Add(new TourFinding(shot, Touching, $"the picture {pic.Node.Path} comes within {gap} units of the caption \"{Short(caption.PlainText)}\""));
            }
        }

        var pressables = Pressables().Select(p => p.Node).ToList();
        foreach (var list in order.Keys.Where(n => n.Get<ScrollView>() != null && SceneDump.IsVisible(n) && !Moving(n)))
        {
            var lr = Bounds(list);
            foreach (var c in pressables)
            {
                if (IsAncestor(list, c) || IsAncestor(c, list) || order[c] > order[list]) continue;
                Count(ListOver);
                var cr = Bounds(c);
                float w = Math.Min(lr.Right, cr.Right) - Math.Max(lr.X, cr.X), h = Math.Min(lr.Bottom, cr.Bottom) - Math.Max(lr.Y, cr.Y);
                if (w > 2 && h > 2)
                    Findings.Add(new TourFinding(shot, ListOver, $"the list {list.Path} lies over {c.Path} ({w:0} × {h:0}): its rows would cover it"));
            }
        }

        if (AlertUI.Inst is { IsOpen: true } alert)
        {
            Count(AlertDimmed);
            foreach (var cover in new Node?[] { NetworkPreLoader.Inst?.Node, PreLoader.Inst?.Node })
                if (cover != null && UiKit.Shown(cover) && order[cover] > order[alert.Node])
                    Findings.Add(new TourFinding(shot, AlertDimmed, $"the open alert lies under {cover.Path}"));
        }
    }

    private static bool IsAncestor(Node a, Node b)
    {
        for (var p = b.Parent; p != null; p = p.Parent)
            if (p == a) return true;
        return false;
    }
}
