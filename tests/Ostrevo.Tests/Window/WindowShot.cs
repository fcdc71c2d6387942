using Ostrevo.Engine;

namespace Ostrevo.Tests.Window;

/// <summary>One rendered virtual frame: RGBA pixels, rows top to bottom, and the runtime that drew it.</summary>
public sealed class WindowShot
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    public Runtime Runtime { get; }

    public WindowShot(int width, int height, byte[] rgba, Runtime runtime)
    {
        Width = width; Height = height; Rgba = rgba; Runtime = runtime;
    }

    public Color At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public Color At(float x, float y) => At((int)x, (int)y);

    /// <summary>How many pixels of each colour there are, most common first.</summary>
    public List<(Color Color, int Count)> Histogram()
    {
        var counts = new Dictionary<uint, int>();
        for (int i = 0; i < Rgba.Length; i += 4)
        {
            uint key = (uint)(Rgba[i] << 24 | Rgba[i + 1] << 16 | Rgba[i + 2] << 8 | Rgba[i + 3]);
            counts[key] = counts.TryGetValue(key, out var n) ? n + 1 : 1;
        }
        return counts.Select(kv => (new Color((byte)(kv.Key >> 24), (byte)(kv.Key >> 16), (byte)(kv.Key >> 8), (byte)kv.Key), kv.Value))
            .OrderByDescending(p => p.Value).ToList();
    }

    /// <summary>Share of pixels within a tolerance of a colour (each channel).</summary>
    public double Share(Color c, int tolerance = 8)
    {
        long n = 0;
        for (int i = 0; i < Rgba.Length; i += 4)
            if (Near(Rgba[i], c.R, tolerance) && Near(Rgba[i + 1], c.G, tolerance) && Near(Rgba[i + 2], c.B, tolerance)) n++;
        return n / (double)(Width * Height);
    }

    public static bool Close(Color a, Color b, int tolerance = 8) =>
        Near(a.R, b.R, tolerance) && Near(a.G, b.G, tolerance) && Near(a.B, b.B, tolerance) && Near(a.A, b.A, tolerance);

    private static bool Near(byte a, byte b, int t) => Math.Abs(a - b) <= t;

    /// <summary>Writes the frame as a PNG (raylib's encoder; needs no GL).</summary>
    public string Save(string path)
    {
        RaylibHost.SavePng(path, Rgba, Width, Height);
        return Path.GetFullPath(path);
    }

    /// <summary>A place for pictures tests leave for people to look at.</summary>
    public static string OutputPath(string name) =>
        Path.Combine(Path.GetTempPath(), "ostrevo-window-tests", name);
}
