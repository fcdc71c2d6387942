using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace Ostrevo.Engine;

/// <summary>
/// The window: opens it, reads the devices into an <see cref="InputFrame"/>, runs the runtime's frame and
/// draws the scene straight into the window at its own resolution, letterboxed. Each frame the scene is
/// recorded as a list of drawing calls; when the list draws what the window already shows, nothing is drawn
/// or shown (input and timers still run every frame). Where the back buffer can be kept (GLX's
/// copy-sub-buffer), only the changed area is redrawn and shown; elsewhere a changed frame is drawn whole
/// and swapped. Screenshots draw the scene into a render texture of the full virtual size.
/// Everything here must run on the thread that made the host (the GL context lives there).
/// </summary>
public sealed partial class RaylibHost : IDisposable
{
    private static bool _open;
    /// <summary>How often a kept frame is shown again though nothing changed, for exposures nobody reported.</summary>
    private const double RepaintSeconds = 1.0;

    private Runtime _runtime;
    private RenderTexture2D? _target;
    private readonly int _thread;
    private bool _disposed;
    private readonly SubBufferCopy? _copy;
    private ExposeWatch? _exposes;
    private bool _exposesTried;
    private DrawList _shown = new(), _next = new();
    private readonly DrawList _shot = new();
    // the back buffer holds _shown at this window size (only while frames are copied, never swapped)
    private bool _kept;
    private (int W, int H) _shownSize = (-1, -1);
    private bool _redrawAll = true, _repaint;
    private bool _minimized;
    private readonly Stopwatch _sinceShown = Stopwatch.StartNew();

    public RaylibFonts Fonts { get; }
    public RaylibRenderer Renderer { get; }
    public RaylibTextMeasurer TextMeasurer { get; }
    /// <summary>Updated once a frame when set (looping music).</summary>
    public RaylibAudio? Audio { get; set; }
    public IRawInput RawInput { get; set; } = new RaylibRawInput();
    public RaylibHostOptions Options { get; }
    public int VirtualWidth => (int)Runtime.VirtualWidth;
    public int VirtualHeight => (int)Runtime.VirtualHeight;
    /// <summary>Time spent in the last <see cref="Frame"/>: runtime update, then drawing and presenting.</summary>
    public double LastUpdateMs { get; private set; }
    public double LastDrawMs { get; private set; }
    /// <summary>
    /// Whether the window hears of X11 exposures (else a kept frame is shown again once a second); it starts
    /// listening on the frame after the first one shown.
    /// </summary>
    public bool WatchesExposures => _exposes != null;
    /// <summary>Whether the last frame drew and showed anything.</summary>
    public bool LastFramePresented { get; private set; }
    /// <summary>The window pixels the last shown frame redrew (top-left origin).</summary>
    public (int X, int Y, int W, int H) LastRedrawn { get; private set; }
    public long FramesPresented { get; private set; }
    /// <summary>When the last shown frame went to the window (<see cref="Stopwatch.GetTimestamp"/>).</summary>
    public long LastPresentedAt { get; private set; }
    public long FramesSkipped { get; private set; }
    /// <summary>Whether changed frames redraw and show only what changed (the back buffer is kept).</summary>
    public bool KeepsFrame => _copy != null && _partial;
    private bool _partial;

    /// <summary>
    /// Redraw only what changed where the GL stack can keep the back buffer; false draws every changed frame
    /// whole and swaps it (as where it cannot).
    /// </summary>
    public bool PartialPresent
    {
        get => _partial;
        set { _partial = value; _kept = false; _redrawAll = true; }
    }

    /// <summary>The desktop drew over the window (or may have): the next frame shows it again, changed or not.</summary>
    public void Repaint() => _repaint = true;
    /// <summary>The display's refresh rate, 60 when it is not known.</summary>
    public int RefreshRate { get; }

    public RaylibHost(Runtime runtime, RaylibHostOptions? options = null)
    {
        if (_open) throw new InvalidOperationException("a window is already open in this process");
        Options = options ?? new RaylibHostOptions();
        _runtime = runtime;
        runtime.HostShowsFrames = true;
        _thread = Environment.CurrentManagedThreadId;

        // fontconfig answers, and the glyphs are drawn, while the window opens
        var fonts = Options.Fonts ?? Task.Run(() => RaylibFonts.Prepare(RaylibFonts.FindFontFiles(runtime.Log)));
        if (Options.SoftwareRasterThreads > 0 && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LP_NUM_THREADS")))
            SetNativeEnvironment("LP_NUM_THREADS", Options.SoftwareRasterThreads.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = 0;
        if (Options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (Options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Options.Width, Options.Height, Options.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("could not open a window: is there a display (DISPLAY) with OpenGL?");
        _open = true;
        Raylib.SetWindowMinSize(135, 240);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "close"
        Raylib.SetTargetFPS(0); // the host paces its own frames
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        RefreshRate = hz > 0 ? hz : 60;
        _copy = SubBufferCopy.ForCurrentContext();
        _partial = Options.PartialPresent;

        Fonts = new RaylibFonts(runtime.Log, fonts.Result);
        Renderer = new RaylibRenderer(Fonts);
        TextMeasurer = new RaylibTextMeasurer(Fonts);
        runtime.TextMeasurer = TextMeasurer;
    }

    /// <summary>The runtime shown; a new one takes the window's text measurer and is drawn whole.</summary>
    public Runtime Runtime
    {
        get => _runtime;
        set { _runtime = value; value.TextMeasurer = TextMeasurer; value.HostShowsFrames = true; _redrawAll = true; }
    }

    public Letterbox Letterbox => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public bool CloseRequested => Raylib.WindowShouldClose() || _runtime.QuitRequested;

    /// <summary>Frames a second <see cref="Run"/> keeps to: the option's, never above the display's refresh.</summary>
    public int FrameRate => Options.TargetFps > 0 ? Math.Min(Options.TargetFps, RefreshRate) : RefreshRate;

    /// <summary>
    /// The window was minimised (true) or restored (false): the desktop's going to the background and
    /// coming back. Losing or regaining the focus is neither: an unfocused window is still in sight.
    /// </summary>
    public event Action<bool>? Paused;
    private bool? _focused;

    /// <summary>How the window stands (the desktop's window manager decides; tests script it).</summary>
    public IWindowState WindowState { get; set; } = new RaylibWindowState();

    /// <summary>One frame: input, the runtime's update, drawing what changed, then the devices are read.</summary>
    public void Frame(double seconds)
    {
        CheckThread();
        var t0 = Stopwatch.GetTimestamp();
        var input = InputFrameBuilder.Build(RawInput, Letterbox);
        bool focused = WindowState.Focused;
        if (_focused is bool was && was != focused) Repaint(); // the desktop may have drawn over the window meanwhile
        _focused = focused;
        bool minimized = WindowState.Minimized;
        if (minimized != _minimized) Paused?.Invoke(minimized);
        if (_minimized && !minimized) Repaint();
        if (!_exposesTried && FramesPresented > 0)
        {
            _exposesTried = true; // after the first frame is shown: it waits for nothing of this
            _exposes = ExposeWatch.Open();
        }
        if (_exposes?.Exposed() == true) Repaint();
        _minimized = minimized;
        _runtime.Frame(seconds, input);
        Audio?.Update();
        SettleMemory();
        var t1 = Stopwatch.GetTimestamp();
        Present(false);
        // a minimised window shows nothing, and nothing need wait for it
        if (LastFramePresented || minimized) _runtime.MarkFrameShown();
        Raylib.PollInputEvents();
        var t2 = Stopwatch.GetTimestamp();
        LastUpdateMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        LastDrawMs = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        FrameDone?.Invoke();
    }

    private long _largeRedrawAt;

    /// <summary>
    /// Once a screen has settled (<see cref="MemoryGiveBack.SettleTime"/> after the last large redraw), the
    /// textures of pictures no longer drawn go, and the memory left behind goes back to the system.
    /// </summary>
    private void SettleMemory()
    {
        if (_largeRedrawAt == 0 || Stopwatch.GetElapsedTime(_largeRedrawAt) < MemoryGiveBack.SettleTime) return;
        _largeRedrawAt = 0;
        Renderer.FreeUndrawnTextures();
        MemoryGiveBack.Settle();
    }

    /// <summary>Raised at the end of every <see cref="Frame"/> (diagnostics: what was shown, when).</summary>
    public event Action? FrameDone;

    /// <summary>Runs frames at <see cref="FrameRate"/> until the window closes, the game quits or the time is up.</summary>
    public void Run(double? seconds = null)
    {
        var clock = Stopwatch.StartNew();
        double period = 1.0 / FrameRate;
        double dt = period, last = 0, due = 0;
        while (!CloseRequested && (seconds == null || clock.Elapsed.TotalSeconds < seconds))
        {
            Frame(dt);
            due += period;
            double now = clock.Elapsed.TotalSeconds;
            if (due < now - period) due = now; // after a stall, start afresh instead of racing to catch up
            if (due > now) Thread.Sleep(TimeSpan.FromSeconds(due - now));
            now = clock.Elapsed.TotalSeconds;
            // the next frame advances by what this one really took (capped after a stall)
            dt = Math.Clamp(now - last, 0, 0.25);
            last = now;
        }
    }

    /// <summary>Draws the whole scene into the window and shows it, changed or not.</summary>
    public void Render()
    {
        CheckThread();
        Present(true);
    }

    /// <summary>
    /// Records the scene and compares it with what the window shows: nothing changed, nothing is drawn;
    /// else the changed area (or all of it) is redrawn and shown.
    /// </summary>
    private void Present(bool all)
    {
        var size = (W: Raylib.GetScreenWidth(), H: Raylib.GetScreenHeight());
        if (size.W <= 0 || size.H <= 0 || _minimized) { Skip(); return; }
        var box = Letterbox.Fit(size.W, size.H);
        _runtime.PixelsPerUnit = box.Scale;
        _next.Record(_runtime);
        bool whole = all || _redrawAll || size != _shownSize || Raylib.IsWindowResized();
        (int X, int Y, int W, int H) area = (0, 0, size.W, size.H);
        RectF? only = null;
        if (!whole)
        {
            var damage = DrawList.Difference(_shown, _next, Renderer.TextWidth, new RectF(0, 0, Runtime.VirtualWidth, Runtime.VirtualHeight));
            if (damage == null)
            {
                // the same picture: show it again when the desktop drew over it, and now and then where
                // nobody says so (no X11 exposures to read)
                if (_repaint || (_kept && _exposes == null && _sinceShown.Elapsed.TotalSeconds >= RepaintSeconds))
                {
                    if (_kept) Show((0, 0, size.W, size.H), size.H);
                    else whole = true;
                }
                if (!whole) { Skip(); return; }
            }
            else if (!_kept) whole = true;
            else
            {
                area = PixelArea(box, damage.Value, size);
                // draw only the calls that reach the redrawn pixels, judged with a pixel's margin
                float m = 2 / Math.Max(box.Scale, 1e-3f);
                only = new RectF((area.X - box.OffsetX) / box.Scale - m, (area.Y - box.OffsetY) / box.Scale - m,
                    area.W / box.Scale + 2 * m, area.H / box.Scale + 2 * m);
            }
        }

        Renderer.Upload(_next);
        Raylib.BeginDrawing();
        if (whole) Raylib.ClearBackground(new RlColor(0, 0, 0, 255)); // the bars too
        Rlgl.PushMatrix();
        Rlgl.Translatef(box.OffsetX, box.OffsetY, 0);
        Rlgl.Scalef(box.Scale, box.Scale, 1);
        var screen = PixelBox(box.Destination(), size);
        Renderer.BeginFrame(box, whole ? screen : Intersect(area, screen));
        if (!whole) Raylib.ClearBackground(new RlColor(0, 0, 0, 255)); // inside the redrawn box only
        // a small box costs its pixels: plain shapes skip the texture lookup there (the same colours)
        Renderer.FlatShapes = !whole;
        _next.Replay(Renderer, only, Renderer.TextWidth);
        Renderer.EndFrame();
        Renderer.FlatShapes = false;
        Rlgl.PopMatrix();
        Rlgl.DrawRenderBatchActive();
        if (KeepsFrame) { Show(area, size.H); _kept = true; }
        else { Raylib.SwapScreenBuffer(); _kept = false; } // a swapped back buffer holds nothing certain
        (_shown, _next) = (_next, _shown);
        _shownSize = size;
        _redrawAll = _repaint = false;
        LastRedrawn = area;
        LastFramePresented = true;
        LastPresentedAt = Stopwatch.GetTimestamp();
        FramesPresented++;
        if (area.W * 4L * area.H >= (long)size.W * size.H) _largeRedrawAt = LastPresentedAt; // a quarter of the window or more
    }

    private void Show((int X, int Y, int W, int H) area, int windowHeight)
    {
        _copy!.Copy(area.X, area.Y, area.W, area.H, windowHeight);
        _repaint = false;
        _sinceShown.Restart();
    }

    private void Skip()
    {
        LastFramePresented = false;
        FramesSkipped++;
    }

    /// <summary>The window pixels covering a virtual rectangle, with a pixel to spare, inside the window.</summary>
    internal static (int X, int Y, int W, int H) PixelArea(Letterbox box, RectF r, (int W, int H) window)
    {
        var p = new RectF(box.OffsetX + r.X * box.Scale - 1, box.OffsetY + r.Y * box.Scale - 1, r.W * box.Scale + 2, r.H * box.Scale + 2);
        return PixelBox(p, window);
    }

    private static (int X, int Y, int W, int H) PixelBox(RectF p, (int W, int H) window)
    {
        int x0 = Math.Clamp((int)MathF.Floor(p.X), 0, window.W), y0 = Math.Clamp((int)MathF.Floor(p.Y), 0, window.H);
        int x1 = Math.Clamp((int)MathF.Ceiling(p.Right), 0, window.W), y1 = Math.Clamp((int)MathF.Ceiling(p.Bottom), 0, window.H);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    private static (int X, int Y, int W, int H) Intersect((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b)
    {
        int x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        int x1 = Math.Min(a.X + a.W, b.X + b.W), y1 = Math.Min(a.Y + a.H, b.Y + b.H);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The window as shown: RGBA bytes of its back buffer, rows top to bottom (window pixels).</summary>
    public unsafe byte[] ReadWindowPixels(out int width, out int height)
    {
        CheckThread();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            width = img.Width;
            height = img.Height;
            var bytes = new byte[img.Width * img.Height * 4];
            Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length);
            return bytes;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Draws the scene as it stands into the virtual-size texture (made on first use).</summary>
    private RenderTexture2D DrawVirtualFrame()
    {
        if (_target is not RenderTexture2D target)
        {
            target = Raylib.LoadRenderTexture(VirtualWidth, VirtualHeight);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            _target = target;
        }
        float shown = _runtime.PixelsPerUnit;
        _runtime.PixelsPerUnit = 0; // a screenshot shows creeping fills exactly, not in the window's pixel steps
        _shot.Record(_runtime);
        _runtime.PixelsPerUnit = shown;
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        Renderer.BeginFrame();
        _shot.Replay(Renderer);
        Renderer.EndFrame();
        Raylib.EndTextureMode();
        _shot.Clear();
        return target;
    }

    /// <summary>The scene as it stands, drawn at the full virtual size: RGBA bytes, rows top to bottom.</summary>
    public unsafe byte[] ReadPixels()
    {
        CheckThread();
        var img = Raylib.LoadImageFromTexture(DrawVirtualFrame().Texture);
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFlipVertical(ref img); // GL rows come out bottom first
            var bytes = new byte[img.Width * img.Height * 4];
            Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length);
            return bytes;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Writes the scene as it stands, at the full virtual size, to a PNG file.</summary>
    public void SaveScreenshot(string path) => SavePng(path, ReadPixels(), VirtualWidth, VirtualHeight);

    /// <summary>Writes RGBA pixels (rows top to bottom) as a PNG. Needs the window (raylib's encoder).</summary>
    public static unsafe void SavePng(string path, byte[] rgba, int width, int height)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // raylib picks the encoder by extension
        var target = full.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? full : full + ".tmp.png";
        fixed (byte* p = rgba)
        {
            var img = new RlImage { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib.ExportImage(img, target)) throw new IOException("could not write " + target);
        }
        if (target != full) File.Move(target, full, overwrite: true);
    }

    // the GL driver reads the process environment itself, not .NET's copy of it
    private static void SetNativeEnvironment(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsLinux()) _ = setenv(name, value, 1);   // fails only without memory or with a bad name
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    private void CheckThread()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException("the window is used from a thread other than the one that opened it");
    }

    public void Dispose()
    {
        if (_disposed) return;
        Renderer.Dispose();
        Fonts.Dispose();
        if (_target is RenderTexture2D t) Raylib.UnloadRenderTexture(t);
        _exposes?.Dispose();
        Raylib.CloseWindow();
        _disposed = true;
        _open = false;
    }
}
