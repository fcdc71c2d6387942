/*
 * Checks how the host decides whether to present a frame and how much of it to redraw. A fixed
 * Scene is drawn until it is still, one thing is changed, and the host's LastFramePresented and
 * LastRedrawn are read after the next Frame. Where the host keeps its frame, AssertShownIsFresh
 * compares the window's pixels with a complete redraw. All of it runs inside the fixture's Invoke
 * or Render, on a host shared between tests, so a changed host setting must be put back.
 */
using System.Numerics;
using Ostrevo.Engine;
using Color = Ostrevo.Engine.Color;
using Image = Ostrevo.Engine.Image;

namespace Ostrevo.Tests.Window;

/// <summary>
/// The window shows a new frame only when something visible changed, and what it shows after redrawing
/// only the changed part is exactly what drawing everything afresh shows.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PresentWindowTests
{
    /// <summary>
    /// Each frame advances the game by a sixtieth of a second, so the frame counts below translate
    /// directly: 120 frames are two seconds.
    /// </summary>
    private const double Dt = 1.0 / 60;
    private readonly WindowFixture _window;
    public PresentWindowTests(WindowFixture window) { _window = window; }

    /// <summary>
    /// Panels, a rounded panel, texts, a picture, a masked list, a text field, a half-swept ring and a
    /// half-swept halo (a ring picture round a clear centre, over the picture and the ring).
    /// </summary>
    private sealed class Scene
    {
        /// <summary>
        /// With ThrowOnError set, an error inside the scene is meant to surface in the test rather
        /// than pass as a frame that shows nothing.
        /// </summary>
        public readonly Runtime Rt = new() { ThrowOnError = true };
        public readonly Node Panel, Round, Label, Picture, Mask, Row, Field, Ring, Halo;
        public readonly Sprite Sprite = new("swatch", 8, 8), RingSprite = new("ring", 32, 32);
        public readonly InputField Input;

        public Scene()
        {
            var root = Rt.Root;
            root.CreateChild("Back").Stretch().Add(new Image(new Color(24, 110, 60)));
            Panel = Box(root, "Panel", 100, 100, 200, 150, new Color(200, 40, 40));
            Round = Box(root, "Round", 600, 120, 300, 200, new Color(240, 200, 60));
            Round.Get<Image>()!.CornerRadius = 40;
            Round.Add(new Outline { Color = Color.Black, Thickness = 4 });
            Label = root.CreateChild("Label").Place(0, 0, 100, 500, 880, 120);
            Label.Add(new Text("Still screens cost nothing", 60) { Color = Color.White, Bold = true });
            // Pixels holds four bytes per texel, red, green, blue and alpha, so the loop steps by
            // four and paints one solid blue.
            for (int i = 0; i < Sprite.Pixels.Length; i += 4) { Sprite.Pixels[i] = 30; Sprite.Pixels[i + 1] = 60; Sprite.Pixels[i + 2] = 220; Sprite.Pixels[i + 3] = 255; }
            Picture = root.CreateChild("Picture").Place(0, 0, 700, 700, 200, 200);
            Picture.Add(new Image(Sprite));
            Mask = root.CreateChild("Mask").Place(0, 0, 100, 1000, 500, 400);
            Mask.Add<RectMask>();
            Mask.Add(new Image(new Color(10, 10, 10)));
            // The row is 700 wide and starts 50 into a mask 500 wide, so 250 of it are cut off.
            // Scrolling it must therefore redraw no more than the mask lets through.
            Row = Box(Mask, "Row", 50, 50, 700, 120, new Color(80, 160, 240));
            Row.Add(new Text("A row wider than its list", 48));
            Field = Box(root, "Field", 100, 1600, 880, 120, Color.White);
            var view = Field.CreateChild("Text").Stretch();
            var text = view.Add(new Text("", 50) { Color = Color.Black, Align = HAlign.Left });
            Input = Field.Add(new InputField { TextView = text });
            Ring = Box(root, "Ring", 380, 680, 240, 240, new Color(255, 60, 200, 128));
            // a picture whose every texel differs, so that a texel sampled a hair off would show
            for (int i = 0; i < RingSprite.Pixels.Length; i += 4) { RingSprite.Pixels[i] = (byte)(i * 7); RingSprite.Pixels[i + 1] = (byte)(i / 3); RingSprite.Pixels[i + 2] = 200; RingSprite.Pixels[i + 3] = (byte)(255 - i % 97); }
            var ring = Ring.Get<Image>()!;
            ring.Sprite = RingSprite;
            ring.Kind = ImageKind.RadialFill;
            ring.FillAmount = 0.4f;
            Halo = root.CreateChild("Halo").Place(0, 0, 560, 620, 300, 300);
            // Lies over parts of both the ring and the picture, so a partial redraw has to blend
            // the see-through layers again in the right order.
            Halo.Add(new Image(Ostrevo.Tests.Engine.DrawListTests.ClearCentredRing()) { Color = new Color(0, 255, 90, 128), Kind = ImageKind.RadialFill, FillAmount = 0.4f });
        }

        public static Node Box(Node parent, string name, float x, float y, float w, float h, Color c)
        {
            var n = parent.CreateChild(name).Place(0, 0, x, y, w, h);
            n.Add(new Image(c));
            return n;
        }
    }

    /// <summary>What the window shows, then what drawing the whole scene afresh shows: they must be the same.</summary>
    private static void AssertShownIsFresh(RaylibHost host, string what)
    {
        // Must be read before Render, which draws over the very pixels under test.
        var shown = host.ReadWindowPixels(out int w, out int h);
        host.Render();
        var fresh = host.ReadWindowPixels(out _, out _);
        int differ = 0, first = -1;
        // Compares red, green and blue and leaves alpha out.
        for (int i = 0; i < shown.Length; i += 4)
            if (shown[i] != fresh[i] || shown[i + 1] != fresh[i + 1] || shown[i + 2] != fresh[i + 2])
            {
                differ++;
                // Keeps the pixel's index, not the byte's. In a window 540 wide, index 1085 is
                // reported as (5, 2).
                if (first < 0) first = i / 4;
            }
        // Both pictures are saved before the assertion fails, so the difference can be looked at.
        if (differ > 0)
        {
            RaylibHost.SavePng(WindowShot.OutputPath("present-shown.png"), shown, w, h);
            RaylibHost.SavePng(WindowShot.OutputPath("present-fresh.png"), fresh, w, h);
        }
        Assert.True(differ == 0, $"{what}: {differ} pixels differ from a fresh drawing, the first at ({first % w}, {first / w})");
    }

    /// <summary>
    /// Each name must match a case of the switch in the test below; a name without one would change
    /// nothing and fail the check for a new frame. Fading the root touches everything, so it alone
    /// is not held to a small redraw.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        // the change, whether it touches only a small part of the window
        { "move", true }, { "recolour", true }, { "text", true }, { "hide", true }, { "add", true },
        { "sprite pixels", true }, { "scroll under the mask", true }, { "fade everything", false }, { "turn", true },
        { "veil", true }, { "sweep", true }, { "sweep past a corner", true }, { "sweep back", true }, { "ring colour", true },
        { "halo sweep", true }, { "halo sweep past a corner", true }, { "halo sweep back", true }, { "halo creep", true },
    };

    [WindowTheory]
    [MemberData(nameof(Changes))]
    public void A_still_scene_shows_nothing_new_and_a_change_redraws_only_its_part(string change, bool small)
    {
        _window.Invoke(host =>
        {
            // A new scene for each case, so one change never builds on another.
            var s = new Scene();
            host.Runtime = s.Rt;
            host.Frame(Dt);
            Assert.True(host.LastFramePresented, "the first frame is shown");
            for (int i = 0; i < 5; i++)
            {
                host.Frame(Dt);
                Assert.False(host.LastFramePresented, "a still frame shows nothing");
            }

            switch (change)
            {
                case "move": s.Panel.AnchoredPosition += new Vector2(13.5f, 7); break;
                // Only blue changes, from 60 to 61, so even the smallest colour step has to count
                // as a change.
                case "recolour": s.Round.Get<Image>()!.Color = new Color(240, 200, 61); break;
                case "text": s.Label.Get<Text>()!.Content = "Still screens cost next to nothing"; break;
                case "hide": s.Picture.SetActive(false); break;
                case "add": s.Rt.Root.CreateChild("New").Place(0, 0, 500, 300, 40, 40).Add(new Image(Color.Black)); break;
                // Changes the red of a single texel. The write goes straight into the array, so
                // MarkDirty is what tells the engine about it.
                case "sprite pixels": s.Sprite.Pixels[0] = 255; s.Sprite.MarkDirty(); break;
                case "scroll under the mask": s.Row.AnchoredPosition += new Vector2(-90, 33); break;
                case "fade everything": s.Rt.Root.Add(new CanvasGroup { Alpha = 0.6f }); break;
                case "turn": s.Round.Rotation = 7; break;
                case "veil":
                    // a see-through rounded panel over text, a picture and the ring
                    var veil = Scene.Box(s.Rt.Root, "Veil", 300, 560, 500, 300, new Color(0, 0, 40, 100));
                    veil.Get<Image>()!.CornerRadius = 30;
                    break;
                // From 0.40 to 0.41 of a full turn is 3.6 degrees, a thin wedge. The corner case
                // goes on from 144 to 226.8 degrees, and the backward one has to uncover what lay
                // beneath.
                case "sweep": s.Ring.Get<Image>()!.FillAmount = 0.41f; break;
                case "sweep past a corner": s.Ring.Get<Image>()!.FillAmount = 0.63f; break;
                case "sweep back": s.Ring.Get<Image>()!.FillAmount = 0.39f; break;
                case "ring colour": s.Ring.Get<Image>()!.Color = new Color(250, 0, 5, 128); break;
                case "halo sweep": s.Halo.Get<Image>()!.FillAmount = 0.41f; break;
                case "halo sweep past a corner": s.Halo.Get<Image>()!.FillAmount = 0.63f; break;
                case "halo sweep back": s.Halo.Get<Image>()!.FillAmount = 0.39f; break;
                case "halo creep": s.Halo.Get<Image>()!.FillAmount = 0.4025f; break; // about a pixel at the edge
            }
            host.Frame(Dt);
            Assert.True(host.LastFramePresented, change + " shows a new frame");
            // A host that does not keep its frame redraws everything, so the size and pixel checks
            // apply only when it does.
            if (host.KeepsFrame)
            {
                var (_, _, w, h) = host.LastRedrawn;
                var (ww, wh) = (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
                // The redrawn rectangle must cover less than a quarter of the window's area.
                if (small) Assert.True(w * h < ww * wh / 4, $"{change} redrew {w}x{h} of {ww}x{wh}");
                AssertShownIsFresh(host, change);
            }
            // The change must be used up by one frame; if it stayed pending, the window would go
            // on redrawing a still scene.
            host.Frame(Dt);
            Assert.False(host.LastFramePresented, "after " + change + " the scene is still again");
        });
    }

    /// <summary>
    /// Something is drawn first, so the window is up and running when the host is asked. Only the
    /// flag is checked here; the repaint that follows an exposure is exercised through host.Repaint
    /// in another test.
    /// </summary>
    [WindowFact]
    public void On_X11_the_window_is_found_to_hear_of_its_exposures()
    {
        // found by the process id on the window; an exposure then repaints (checked by hand with a window over it)
        _window.Render(root => root.CreateChild("Dot").Place(0, 0, 10, 10, 20, 20).Add(new Image(Color.White)), frames: 2);
        Assert.True(_window.Invoke(host => host.WatchesExposures));
    }

    [WindowFact]
    public void A_screen_drawn_afresh_hands_memory_back_once_it_has_settled()
    {
        var settled = _window.Invoke(host =>
        {
            // The counter is static and may have risen in earlier tests, so only growth from this
            // value counts.
            int before = MemoryGiveBack.Settled;
            host.Runtime = new Scene().Rt; // a new screen: drawn whole
            host.Frame(Dt);
            var since = System.Diagnostics.Stopwatch.StartNew();
            // frames go on with nothing changing; the settling is the host's, then a pool thread's (bounded wait)
            while (MemoryGiveBack.Settled == before && since.Elapsed < MemoryGiveBack.SettleTime + TimeSpan.FromSeconds(10))
            {
                // Frames have to keep coming, since the host does the settling from them, and the
                // sleep gives the pool thread time to run. The loop ends when the counter moves or
                // ten seconds after the settle time.
                host.Frame(Dt);
                Thread.Sleep(10);
            }
            return MemoryGiveBack.Settled > before;
        });
        Assert.True(settled, "nothing was handed back");
    }

    /// <summary>
    /// Runs the same steps with partial presenting on and off. The expectations follow KeepsFrame
    /// and not the parameter, because switching it on does not prove that the host can keep its
    /// frame.
    /// </summary>
    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_kept_back_buffer_a_change_is_drawn_whole_and_a_repaint_draws_once(bool partial)
    {
        _window.Invoke(host =>
        {
            try
            {
                host.PartialPresent = partial;
                var s = new Scene();
                host.Runtime = s.Rt;
                host.Frame(Dt);
                host.Frame(Dt);
                Assert.False(host.LastFramePresented);

                s.Panel.AnchoredPosition += new Vector2(20, 0);
                host.Frame(Dt);
                Assert.True(host.LastFramePresented);
                var whole = (0, 0, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
                // With a kept frame the redrawn part must be smaller than the window; without one
                // it must be exactly the whole window.
                Assert.Equal(!host.KeepsFrame, host.LastRedrawn == whole);

                // the desktop drew over the window: a kept frame is shown again as it is, else drawn afresh, once
                host.Repaint();
                host.Frame(Dt);
                Assert.Equal(!host.KeepsFrame, host.LastFramePresented);
                host.Frame(Dt);
                Assert.False(host.LastFramePresented, "one repaint, then still again");
            }
            finally { host.PartialPresent = true; }
        });
    }

    [WindowFact]
    public void A_blinking_caret_redraws_twice_a_second_and_a_tween_every_frame_until_it_ends()
    {
        _window.Invoke(host =>
        {
            var s = new Scene();
            host.Runtime = s.Rt;
            host.Frame(Dt);
            // The caret blinks only while the field is active, and nothing else in the scene
            // moves, so the frames counted below are the caret's.
            s.Input.Activate();
            int shown = 0;
            for (int i = 0; i < 120; i++) { host.Frame(Dt); if (host.LastFramePresented) shown++; }
            Assert.InRange(shown, 4, 5); // two seconds: the caret shows and hides twice
            if (host.KeepsFrame) AssertShownIsFresh(host, "caret");

            s.Input.Deactivate();
            Tweens.MoveLocal(s.Panel, s.Panel.LocalPosition + new Vector2(300, 200), 0.5f);
            // This frame is left out of the count, so the caret's disappearance is not taken for
            // part of the move.
            host.Frame(Dt);
            shown = 0;
            for (int i = 0; i < 60; i++) { host.Frame(Dt); if (host.LastFramePresented) shown++; }
            // Half a second at sixty frames is 30 frames. The range allows for the uncounted first
            // one and for rounding at the end, while a tween that kept redrawing would reach 60.
            Assert.InRange(shown, 28, 31); // the half second of the move, and not a frame after it
            if (host.KeepsFrame) AssertShownIsFresh(host, "tween");
        });
    }

    /// <summary>
    /// Many frames of random small changes, many of them redrawing only a part, some showing nothing:
    /// the window must end up exactly as a fresh drawing of the scene.
    /// </summary>
    [WindowTheory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void After_many_partial_redraws_the_window_is_what_a_fresh_drawing_shows(int seed)
    {
        _window.Invoke(host =>
        {
            var s = new Scene();
            // The seed fixes the whole sequence of changes, so a failing case can be repeated
            // exactly.
            var rng = new Random(seed);
            host.Runtime = s.Rt;
            host.Frame(Dt);
            Node[] movable = { s.Panel, s.Round, s.Picture, s.Row, s.Label };
            int partial = 0, skipped = 0;
            for (int step = 0; step < 60; step++)
            {
                if (step == 20)
                {
                    // a short burst of particles flies over everything for a few frames
                    var burst = s.Rt.Root.CreateChild("Burst").Place(0, 0, 540, 900, 0, 0).Add(new ParticleBurst { Color = new Color(255, 255, 255, 200) });
                    burst.Emit(12, 600, 0.3f, rng);
                }
                var n = movable[rng.Next(movable.Length)];
                // One value in six changes nothing, which is what gives the test its skipped
                // frames. Moves go up to 20 units either way in half units, so edges also land
                // between pixels, and scales run from 0.8 to 1.2.
                switch (rng.Next(6))
                {
                    case 0: n.AnchoredPosition += new Vector2(rng.Next(-40, 41) / 2f, rng.Next(-40, 41) / 2f); break;
                    case 1: n.Rotation = rng.Next(-20, 21); break;
                    case 2: n.SetActive(!n.Active); break;
                    case 3: s.Label.Get<Text>()!.Content = "Step " + step; break;
                    case 4: n.Scale = new Vector2(0.8f + rng.Next(5) / 10f); break;
                    default: break; // a frame where nothing changes
                }
                host.Frame(Dt);
                // A presented frame counts as partial when its rectangle is narrower or lower than
                // the window.
                if (!host.LastFramePresented) skipped++;
                else if (host.LastRedrawn.W < Raylib_cs.Raylib.GetScreenWidth() || host.LastRedrawn.H < Raylib_cs.Raylib.GetScreenHeight()) partial++;
            }
            Assert.True(skipped > 0, "some frames showed nothing");
            if (!host.KeepsFrame) return;
            Assert.True(partial > 10, "most changes redrew only their part (" + partial + ")");
            // Compared once, after all sixty steps, so a stale patch left by any earlier partial
            // redraw and never painted over shows up here.
            AssertShownIsFresh(host, "seed " + seed);
        });
    }
}
