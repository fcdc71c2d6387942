using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace Ostrevo.Engine;

public sealed class RaylibHostOptions
{
    public string Title { get; set; } = "Ostrevo";
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public bool Resizable { get; set; } = true;
    /// <summary>Frames a second the loop waits for; 0 runs as fast as it can (benchmarks).</summary>
    public int TargetFps { get; set; } = 60;
    /// <summary>Open the window without showing it (tests).</summary>
    public bool Hidden { get; set; }
}

/// <summary>
/// The window: opens it, reads the devices into an <see cref="InputFrame"/>, runs the runtime's frame, draws
/// the scene into a render texture of the virtual size and shows it letterboxed in the window.
/// Everything here must run on the thread that made the host (the GL context lives there).
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private static bool _open;

    private Runtime _runtime;
    private readonly RenderTexture2D _target;
    private readonly int _thread;
    private bool _disposed;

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

    public RaylibHost(Runtime runtime, RaylibHostOptions? options = null)
    {
        if (_open) throw new InvalidOperationException("a window is already open in this process");
        Options = options ?? new RaylibHostOptions();
        _runtime = runtime;
        _thread = Environment.CurrentManagedThreadId;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // no multisampling: the scene is drawn into a texture, which it would not reach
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
        Raylib.SetTargetFPS(Options.TargetFps);

        _target = Raylib.LoadRenderTexture(VirtualWidth, VirtualHeight);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Fonts = new RaylibFonts(runtime.Log);
        Renderer = new RaylibRenderer(Fonts);
        TextMeasurer = new RaylibTextMeasurer(Fonts);
        runtime.TextMeasurer = TextMeasurer;
    }

    /// <summary>The runtime shown; a new one takes the window's text measurer.</summary>
    public Runtime Runtime
    {
        get => _runtime;
        set { _runtime = value; value.TextMeasurer = TextMeasurer; }
    }

    public Letterbox Letterbox => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public bool CloseRequested => Raylib.WindowShouldClose() || _runtime.QuitRequested;

    /// <summary>The window lost (true) or regained (false) the focus: the desktop's pause and return.</summary>
    public event Action<bool>? Paused;
    private bool? _focused;

    /// <summary>One frame: input, the runtime's update, drawing.</summary>
    public void Frame(double seconds)
    {
        CheckThread();
        var t0 = Stopwatch.GetTimestamp();
        var input = InputFrameBuilder.Build(RawInput, Letterbox);
        bool focused = Raylib.IsWindowFocused();
        if (_focused is bool was && was != focused) Paused?.Invoke(!focused);
        _focused = focused;
        _runtime.Frame(seconds, input);
        Audio?.Update();
        var t1 = Stopwatch.GetTimestamp();
        Render();
        var t2 = Stopwatch.GetTimestamp();
        LastUpdateMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        LastDrawMs = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
    }

    /// <summary>Runs frames on the frame clock until the window closes, the game quits or the time is up.</summary>
    public void Run(double? seconds = null)
    {
        var sw = Stopwatch.StartNew();
        double dt = 1.0 / Math.Max(1, Options.TargetFps == 0 ? 60 : Options.TargetFps);
        while (!CloseRequested && (seconds == null || sw.Elapsed.TotalSeconds < seconds))
        {
            Frame(dt);
            // the next frame advances by what this one really took (capped after a stall)
            dt = Math.Clamp(Raylib.GetFrameTime(), 0, 0.25);
        }
    }

    /// <summary>Draws the scene into the virtual-size texture, then shows it letterboxed.</summary>
    public void Render()
    {
        CheckThread();
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        Renderer.BeginFrame();
        _runtime.Draw(Renderer);
        Renderer.EndFrame();
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        var dest = Letterbox.Destination();
        // render textures are stored upside down: a negative source height turns it the right way up
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, VirtualWidth, -VirtualHeight),
            new Rectangle(dest.X, dest.Y, dest.W, dest.H), Vector2.Zero, 0, new RlColor(255, 255, 255, 255));
        Raylib.EndDrawing();
    }

    /// <summary>The last drawn virtual frame as RGBA bytes, rows top to bottom.</summary>
    public unsafe byte[] ReadPixels()
    {
        CheckThread();
        var img = Raylib.LoadImageFromTexture(_target.Texture);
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

    /// <summary>Writes the last drawn virtual frame to a PNG file.</summary>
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

    private void CheckThread()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(RaylibHost));
        if (Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException("the window is used from a thread other than the one that opened it");
    }

    public void Dispose()
    {
        if (_disposed) return;
        Renderer.Dispose();
        Fonts.Dispose();
        Raylib.UnloadRenderTexture(_target);
        Raylib.CloseWindow();
        _disposed = true;
        _open = false;
    }
}
