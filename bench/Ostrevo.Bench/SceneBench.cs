/*
 * Builds one fixed scene and measures it in two stages. Run first times updates and the drawing
 * walk without a window, then MeasureWindow builds the same scene again in a window and times
 * whole engine frames. There each engine frame is also recorded as drawing commands, which
 * PlainLoop replays through raylib's own functions, so both sides draw equal content. Build must
 * stay deterministic for the stages to be comparable, and Median turns each series of times into
 * its printed figure.
 */
using System.Diagnostics;
using System.Numerics;
using Ostrevo.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Color = Ostrevo.Engine.Color;
using Image = Ostrevo.Engine.Image;

namespace Ostrevo.Bench;

/// <summary>
/// A busy scene: 1,000 nodes (plain and rounded panels, pictures, radial fills, texts) with 300 tweens
/// running for ever. Measures the runtime's frame headless, then update plus drawing in a window
/// (under a private Xvfb when there is no display), and a plain raylib loop drawing the same shapes of
/// the same frames in the same window.
/// </summary>
public static class SceneBench
{
    public const int Nodes = 1000;
    public const int Tweens = 300;
    private const int Warmup = 60;

    public static int Run(string[] args)
    {
        // A count below 300 or one that does not parse falls back to 300: "200" gives 300, "600"
        // gives 600.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f >= 300 ? f : 300;

        var headless = new Runtime();
        Build(headless.Root);
        const double dt = 1.0 / 60;
        // These frames are not timed, which keeps first-use costs such as JIT compiling out of the
        // samples that follow.
        for (int i = 0; i < Warmup; i++) headless.Frame(dt);
        var (median, bytes) = Time(frames, () => headless.Frame(dt));
        Console.WriteLine($"nodes: {CountNodes(headless.Root)}");
        Console.WriteLine($"tweens: {headless.Tweens.Count}");
        Console.WriteLine(FormattableString.Invariant($"update_ms_per_frame: {median:F4}"));
        Console.WriteLine($"update_bytes_per_frame: {bytes}");

        // the scene walk that feeds the renderer, without a GPU
        var walk = new NullRenderer();
        // No Frame call comes between these runs, so each one walks the scene at the moment where
        // the last timed update left it.
        var (drawMedian, drawBytes) = Time(frames, () => headless.Draw(walk));
        Console.WriteLine(FormattableString.Invariant($"draw_walk_ms_per_frame: {drawMedian:F4}"));
        Console.WriteLine($"draw_walk_bytes_per_frame: {drawBytes}");

        return MeasureWindow(frames);
    }

    /// <summary>The benchmark scene under a root.</summary>
    public static void Build(Node root)
    {
        // The fixed seed makes each call build the same scene, headless or in the window. The
        // order of the draws below is part of that: one rng call added or removed changes the
        // nodes made after it.
        var rng = new Random(7);
        var picture = new Sprite("bench", 64, 64);
        for (int i = 0; i < picture.Pixels.Length; i += 4)
        {
            // Four bytes make one pixel, so byte 520 is pixel 130, at x 2 and y 2, and gets red 8
            // and green 8. The largest product, 63 * 4 = 252, still fits a byte.
            int p = i / 4, x = p % 64, y = p / 64;
            picture.Pixels[i] = (byte)(x * 4); picture.Pixels[i + 1] = (byte)(y * 4); picture.Pixels[i + 2] = 160; picture.Pixels[i + 3] = 255;
        }
        root.CreateChild("Background").Stretch().Add(new Image(new Color(24, 110, 60)) { Raycast = false });

        const int groups = 10;
        // The count starts at 1 for the background, and each group node counts too. Nine full
        // groups of 101 bring it to 910, so the tenth group gets only 89 children before the total
        // reaches 1,000.
        int made = 1, tweened = 0;
        for (int g = 0; g < groups && made < Nodes; g++)
        {
            // Groups fill two columns and five rows: group 3 has column 1 and row 1, which gives
            // the offsets 560 and 410.
            var group = root.CreateChild("Group" + g).Place(0, 0, 40 + (g % 2) * 520, 40 + (g / 2) * 370, 480, 340);
            made++;
            for (int i = 0; made < Nodes && i < Nodes / groups; i++, made++)
            {
                var n = group.CreateChild("N" + i).At(rng.Next(-200, 200), rng.Next(-140, 140), rng.Next(30, 120), rng.Next(30, 120));
                var colour = new Color((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(160, 256));
                // Four in ten nodes take the special kinds; remainders 4 to 9 become plain panels.
                switch (i % 10)
                {
                    case 0: n.Add(new Text("Card " + i, 28) { Color = Color.White }); break;
                    case 1: n.Add(new Image(colour) { CornerRadius = 16 }); break;
                    case 2: n.Add(new Image(picture)); break;
                    case 3: n.Add(new Image(colour) { Kind = ImageKind.RadialFill, FillAmount = (float)rng.NextDouble() }); break;
                    default: n.Add(new Image(colour)); break;
                }
                // A full group offers 34 candidates (0, 3, ... 99), so eight groups give 272
                // tweens and the ninth reaches the limit of 300 at child 81. Nodes after that stay
                // still.
                if (tweened < Tweens && i % 3 == 0)
                {
                    tweened++;
                    float d = 0.5f + (float)rng.NextDouble() * 1.5f;
                    // The counter is raised before the choice, so the first tween rotates, the
                    // second scales and the third moves.
                    var tw = (tweened % 3) switch
                    {
                        0 => Engine.Tweens.MoveLocal(n, n.LocalPosition + new Vector2(rng.Next(-60, 60), rng.Next(-60, 60)), d),
                        1 => Engine.Tweens.Rotate(n, rng.Next(-180, 180), d),
                        _ => Engine.Tweens.Scale(n, 0.5f + (float)rng.NextDouble(), d),
                    };
                    // Ping-pong brings a node back to its starting state instead of drifting away,
                    // and endless loops keep the number of running tweens steady through the
                    // measurement.
                    tw.SetLoops(-1, pingPong: true).SetEase(tweened % 2 == 0 ? Ease.InOutSine : Ease.OutQuad);
                }
            }
        }
    }

    private static int CountNodes(Node n)
    {
        // The node passed in is not counted itself, only what lies below it.
        int c = 0;
        foreach (var k in n.Children) c += 1 + CountNodes(k);
        return c;
    }

    /// <summary>The median time of a step over a number of runs, and the bytes it allocated per run.</summary>
    private static (double MedianMs, long BytesPerRun) Time(int runs, Action step)
    {
        var times = new double[runs];
        // This counter covers the calling thread alone; whatever a step allocates on another
        // thread is missing from the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < runs; i++)
        {
            var t = Stopwatch.GetTimestamp();
            step();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        return (Median(times), (GC.GetAllocatedBytesForCurrentThread() - before) / runs);
    }

    /// <summary>
    /// Compares the engine with the plain loop in one window. It returns 0 even when the window
    /// cannot be had, because the headless figures printed earlier stand by themselves.
    /// </summary>
    private static int MeasureWindow(int frames)
    {
        using var display = Display.Open();
        if (!display.Available)
        {
            Console.WriteLine("frame_ms_per_frame: skipped (no DISPLAY and no Xvfb)");
            return 0;
        }
        Console.WriteLine("display: " + display.Name);
        try
        {
            var rt = new Runtime();
            using var host = new RaylibHost(rt, new RaylibHostOptions { TargetFps = 0, Hidden = true });
            Build(rt.Root);
            const double dt = 1.0 / 60;
            for (int i = 0; i < Warmup; i++) host.Frame(dt);
            var total = new double[frames];
            var update = new double[frames];
            var draw = new double[frames];
            // the same frames, recorded as drawing calls, for the plain loop; the two take turns in blocks so
            // that both meet the same load of the machine
            var recorded = new DrawCommand[frames][];
            var plainTimes = new double[frames];
            var list = new DrawList();
            // Declared after the host so that it is disposed first: its textures must be unloaded
            // while the window's graphics context still exists.
            using var plainLoop = new PlainLoop(host);
            const int block = 30;
            // With 300 frames this makes ten rounds of 30 engine frames followed by the same 30
            // replayed. A count such as 310 ends with a round of 10, which is why the end is
            // capped.
            for (int from = 0; from < frames; from += block)
            {
                int to = Math.Min(frames, from + block);
                host.PartialPresent = true; // the plain loop swapped the window: the engine starts from a whole frame
                for (int i = from; i < to; i++)
                {
                    var t = Stopwatch.GetTimestamp();
                    host.Frame(dt);
                    total[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                    update[i] = host.LastUpdateMs;
                    draw[i] = host.LastDrawMs;
                    // Recording comes after the elapsed time is taken, so it does not add to the
                    // engine's figure. The list is used again for the next frame, hence the copy
                    // into an array.
                    list.Record(rt);
                    recorded[i] = Enumerable.Range(0, list.Count).Select(k => list[k]).ToArray();
                }
                // This untimed pass also makes TextureOf upload the pictures of the first block,
                // so the uploads do not fall into plainTimes.
                if (from == 0) for (int i = from; i < to; i++) plainLoop.Draw(recorded[i]); // its warm-up
                for (int i = from; i < to; i++)
                {
                    var t = Stopwatch.GetTimestamp();
                    plainLoop.Draw(recorded[i]);
                    plainTimes[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                }
            }
            double engine = Median(total);
            double plain = Median(plainTimes);
            Console.WriteLine(FormattableString.Invariant($"frame_ms_per_frame: {engine:F3}"));
            Console.WriteLine(FormattableString.Invariant($"window_update_ms_per_frame: {Median(update):F3}"));
            Console.WriteLine(FormattableString.Invariant($"window_draw_ms_per_frame: {Median(draw):F3}"));
            Console.WriteLine(FormattableString.Invariant($"plain_raylib_frame_ms_per_frame: {plain:F3}"));
            // Above 1 the engine is slower than the plain loop: 3 ms against 2 ms prints 1.500.
            Console.WriteLine(FormattableString.Invariant($"engine_to_plain_ratio: {engine / plain:F3}"));
            Console.WriteLine($"draw_calls_per_frame: {recorded[^1].Length}");
            Console.WriteLine($"textures: {host.Renderer.TextureCount}");
            return 0;
        }
        catch (InvalidOperationException e)
        {
            Console.WriteLine("frame_ms_per_frame: skipped (" + e.Message + ")");
            return 0;
        }
    }

    /// <summary>
    /// The same shapes drawn the way a plain raylib program draws them, in the same window: one call of
    /// raylib's own drawing functions per shape (rectangles and textures turned about their centre,
    /// triangle fans, text, thick lines), then the usual end of frame that swaps the window.
    /// </summary>
    private sealed unsafe class PlainLoop : IDisposable
    {
        private readonly RaylibHost _host;
        /// <summary>
        /// One texture per sprite, loaded on first use and owned by this class until Dispose.
        /// </summary>
        private readonly Dictionary<Sprite, Texture2D> _textures = new();
        /// <summary>
        /// Scratch list shared by the radial and rounded cases: each refills it just before calling
        /// Fan, so its contents hold for one shape only.
        /// </summary>
        private readonly List<Vector2> _fan = new();
        /// <summary>
        /// Reused to avoid an allocation per shape. A fan may have at most 64 points, or the copy
        /// in Fan runs past the end.
        /// </summary>
        private readonly Vector2[] _points = new Vector2[64];

        public PlainLoop(RaylibHost host) { _host = host; }

        private Texture2D TextureOf(Sprite s)
        {
            if (_textures.TryGetValue(s, out var t)) return t;
            // The pixels are pinned only for the upload, as raylib reads them during the call. The
            // Image struct merely borrows the managed array, so raylib must not be asked to free
            // it.
            fixed (byte* p = s.Pixels)
                t = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            return _textures[s] = t;
        }

        private void Fan(in Quad q, RlColor c)
        {
            // QuadPoint maps each outline point onto the quad, so a turned shape needs no rotation
            // of its own. The count is passed on because entries beyond it may be left from a
            // longer fan.
            for (int k = 0; k < _fan.Count; k++) _points[k] = RaylibRenderer.QuadPoint(q, _fan[k]);
            Raylib.DrawTriangleFan(_points, _fan.Count, c);
        }

        public void Draw(DrawCommand[] cmds)
        {
            var font = _host.Fonts.Regular;
            var bold = _host.Fonts.Bold;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
            Rlgl.DisableBackfaceCulling(); // turned shapes keep their faces
            var box = _host.Letterbox;
            Rlgl.PushMatrix();
            // The scale applies to a point before the shift: with offset 10 and scale 0.5, x = 100
            // lands at 60. This has to follow BeginDrawing, which resets the matrix.
            Rlgl.Translatef(box.OffsetX, box.OffsetY, 0);
            Rlgl.Scalef(box.Scale, box.Scale, 1);
            foreach (var c in cmds)
            {
                var colour = new RlColor(c.Color.R, c.Color.G, c.Color.B, c.Color.A);
                var q = c.Quad;
                switch (c.Op)
                {
                    case DrawOp.Quad:
                    {
                        // The size comes from edge lengths, which hold for a turned quad as well.
                        // The angle is that of the top edge: from (0, 0) to (0, 10) it is 90
                        // degrees.
                        float w = Vector2.Distance(q.TL, q.TR), h = Vector2.Distance(q.TL, q.BL);
                        var centre = (q.TL + q.BR) / 2;
                        float rot = MathF.Atan2(q.TR.Y - q.TL.Y, q.TR.X - q.TL.X) * 180 / MathF.PI;
                        var dest = new Rectangle(centre.X, centre.Y, w, h);
                        if (c.Sprite is Sprite s)
                        {
                            var tex = TextureOf(s);
                            // Uv holds fractions of the sprite while raylib wants pixels: a width
                            // of 0.5 on a 64-pixel sprite reads 32. The origin of half the size
                            // makes the shape turn about its centre.
                            Raylib.DrawTexturePro(tex, new Rectangle(c.Uv.X * s.Width, c.Uv.Y * s.Height, c.Uv.W * s.Width, c.Uv.H * s.Height),
                                dest, new Vector2(w / 2, h / 2), rot, colour);
                        }
                        else Raylib.DrawRectanglePro(dest, new Vector2(w / 2, h / 2), rot, colour);
                        break;
                    }
                    case DrawOp.Radial:
                        RaylibRenderer.RadialFan(c.A, c.Flag, _fan);
                        Fan(q, colour);
                        break;
                    case DrawOp.RoundedRect:
                        RaylibRenderer.RoundedOutline(Vector2.Distance(q.TL, q.TR), Vector2.Distance(q.TL, q.BL), c.A, _fan);
                        Fan(q, colour);
                        break;
                    case DrawOp.Text:
                    {
                        var f = c.Flag ? bold : font;
                        // the glyph box sits in the middle of the measured line, as the engine places it
                        float down = c.A * (RaylibTextMeasurer.LineFactor - 1) / 2, rad = c.B * MathF.PI / 180;
                        // The shift follows the text's rotation: at 0 degrees it is (0, down), at
                        // 90 degrees (-down, 0).
                        var pos = q.TL + new Vector2(-MathF.Sin(rad) * down, MathF.Cos(rad) * down);
                        Raylib.DrawTextPro(f.Font, c.Text!, pos, Vector2.Zero, c.B, c.A, f.Metrics.Spacing(c.A), colour);
                        break;
                    }
                    case DrawOp.Line:
                        // Thinner lines are raised to 1 before the letterbox scale applies.
                        Raylib.DrawLineEx(q.TL, q.TR, MathF.Max(1, c.A), colour);
                        break;
                }
            }
            Rlgl.PopMatrix();
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        }
    }

    internal static double Median(double[] xs)
    {
        // Sorting a copy leaves the caller's samples in frame order.
        var s = (double[])xs.Clone();
        Array.Sort(s);
        // An even count averages the middle two: 4, 1, 3, 2 gives 2.5. An empty array throws, so
        // callers need at least one sample.
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
