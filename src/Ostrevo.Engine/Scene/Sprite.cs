using System.IO.Compression;

namespace Ostrevo.Engine;

/// <summary>
/// A picture the renderer can draw: RGBA pixels in memory plus, once uploaded by a
/// window backend, a texture handle. Headless runs never upload anything.
/// A picture that is shared and never drawn on (the generated art) may keep its pixels compressed
/// (<see cref="Compact"/>): reading <see cref="Pixels"/> brings the plain copy back, and the window
/// backend lets it go again once it is on the GPU.
/// </summary>
public sealed class Sprite
{
    private readonly object _gate = new();
    private byte[]? _pixels;
    private byte[]? _packed;
    private int _packedVersion;

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA, 4 bytes a pixel, rows top to bottom.</summary>
    public byte[] Pixels
    {
        get
        {
            var p = _pixels;
            if (p != null) return p;
            lock (_gate) return _pixels ??= Unpack(_packed!, Width * Height * 4);
        }
    }

    /// <summary>Set by the window backend once the pixels live on the GPU.</summary>
    public object? GpuHandle { get; set; }
    /// <summary>Bumped when <see cref="Pixels"/> change so the backend re-uploads.</summary>
    public int Version { get; private set; }

    /// <summary>Whether the plain pixels are in memory now (false while only the compressed copy is kept).</summary>
    public bool PixelsResident => _pixels != null;

    public Sprite(string name, int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Name = name;
        Width = width;
        Height = height;
        _pixels = pixels ?? new byte[width * height * 4];
        if (_pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer size", nameof(pixels));
    }

    public void MarkDirty() => Version++;

    /// <summary>
    /// Keeps the pixels compressed and lets the plain copy go (the sprite itself is returned). Only for
    /// pictures nobody draws on: a change written into an array read before this call, and not yet marked
    /// dirty, would be lost.
    /// </summary>
    public Sprite Compact()
    {
        lock (_gate)
        {
            if (_packed == null || _packedVersion != Version)
            {
                _packed = Pack(Pixels);
                _packedVersion = Version;
            }
            if (_pixels != null) LetGo(_pixels.Length);
            _pixels = null;
        }
        return this;
    }

    /// <summary>
    /// Lets the plain pixels go when a compressed copy of these very pixels is kept (see <see cref="Compact"/>);
    /// the number of bytes let go, 0 when the pixels stay.
    /// </summary>
    public int ReleasePixels()
    {
        lock (_gate)
        {
            if (_pixels == null || _packed == null || _packedVersion != Version) return 0;
            int n = _pixels.Length;
            _pixels = null;
            LetGo(n);
            return n;
        }
    }

    // ---- giving the memory back ----

    /// <summary>Pixel bytes let go, after which the garbage collector is asked to give their memory back.</summary>
    private const long GiveBackAfterBytes = 4L << 20;
    /// <summary>The time without more let go after which a burst (a screen loading, the art being made) counts as over.</summary>
    private static readonly TimeSpan SettleTime = TimeSpan.FromSeconds(0.5);
    private static long _letGo;
    private static readonly Timer Settle = new(_ => GiveBack());

    // Pictures are large objects, which the collector reclaims only in full collections and does not hand back
    // to the system at once: after a burst of them, one compacting full collection does both.
    private static void LetGo(int bytes)
    {
        if (Interlocked.Add(ref _letGo, bytes) >= GiveBackAfterBytes) Settle.Change(SettleTime, Timeout.InfiniteTimeSpan);
    }

    /// <summary>
    /// Gives the memory of the pixels let go back now, where the caller knows a burst is over and nobody is
    /// waiting (rather than half a second after the last, which may fall when someone is).
    /// </summary>
    public static void GiveBackNow()
    {
        Settle.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        GiveBack();
    }

    private static void GiveBack()
    {
        if (Interlocked.Exchange(ref _letGo, 0) < GiveBackAfterBytes) return;
        MemoryGiveBack.Now();
    }

    // Each row is stored as the difference from the row above, which leaves the flat and gradient
    // areas of the generated art as long runs the compressor folds away.
    private byte[] Pack(byte[] rgba)
    {
        int stride = Width * 4;
        var delta = new byte[rgba.Length];
        Buffer.BlockCopy(rgba, 0, delta, 0, Math.Min(stride, rgba.Length));
        for (int i = stride; i < rgba.Length; i++) delta[i] = (byte)(rgba[i] - rgba[i - stride]);
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(delta);
        return ms.ToArray();
    }

    private byte[] Unpack(byte[] packed, int length)
    {
        var rgba = new byte[length];
        using (var z = new ZLibStream(new MemoryStream(packed, writable: false), CompressionMode.Decompress))
            z.ReadExactly(rgba);
        int stride = Width * 4;
        for (int i = stride; i < rgba.Length; i++) rgba[i] = (byte)(rgba[i] + rgba[i - stride]);
        return rgba;
    }

    public override string ToString() => $"Sprite({Name} {Width}x{Height})";
}
