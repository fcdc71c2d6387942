using System.Buffers.Binary;
using Ostrevo.Engine;
using StbImageWriteSharp;

namespace Ostrevo.Tests.Support;

/// <summary>Picture files made at test time: PNG, JPEG and BMP through the writer library, GIF by hand.</summary>
public static class TestPictures
{
    /// <summary>A picture whose left half is one colour and right half another (so scaling and orientation show).</summary>
    public static byte[] Halves(int w, int h, Color left, Color right)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = x < w / 2 ? left : right;
                int o = (y * w + x) * 4;
                px[o] = c.R; px[o + 1] = c.G; px[o + 2] = c.B; px[o + 3] = c.A;
            }
        return px;
    }

    public static byte[] Png(int w, int h, Color c) => Png(w, h, Halves(w, h, c, c));
    public static byte[] Png(int w, int h, byte[] rgba) => Write(s => new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, s));
    public static byte[] Jpeg(int w, int h, byte[] rgba, int quality = 95) =>
        Write(s => new ImageWriter().WriteJpg(rgba, w, h, ColorComponents.RedGreenBlueAlpha, s, quality));
    public static byte[] Bmp(int w, int h, byte[] rgba) => Write(s => new ImageWriter().WriteBmp(rgba, w, h, ColorComponents.RedGreenBlueAlpha, s));

    static byte[] Write(Action<Stream> write)
    {
        var ms = new MemoryStream();
        write(ms);
        return ms.ToArray();
    }

    /// <summary>A PNG signature and header declaring a size, with nothing decodable behind it.</summary>
    public static byte[] PngHeader(int width, int height, int length = 64)
    {
        var b = new byte[Math.Max(length, 33)];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        b[24] = 8; b[25] = 6;
        return b;
    }

    /// <summary>
    /// A GIF89a of one frame whose pixels index <paramref name="palette"/> (at most 128 colours). The picture data
    /// is LZW with 8-bit codes and a clear code before the table would grow, so every code is one byte.
    /// </summary>
    public static byte[] Gif(int w, int h, Color[] palette, Func<int, int, int> index)
    {
        const int minCode = 7, clear = 1 << minCode, end = clear + 1;
        var ms = new MemoryStream();
        ms.Write("GIF89a"u8);
        void U16(int v) { ms.WriteByte((byte)v); ms.WriteByte((byte)(v >> 8)); }
        U16(w); U16(h);
        ms.WriteByte(0x80 | (minCode - 1)); // global colour table of 2^7 entries
        ms.WriteByte(0); ms.WriteByte(0);
        for (int i = 0; i < clear; i++)
        {
            var c = i < palette.Length ? palette[i] : Color.Black;
            ms.WriteByte(c.R); ms.WriteByte(c.G); ms.WriteByte(c.B);
        }
        ms.WriteByte(0x2C); U16(0); U16(0); U16(w); U16(h); ms.WriteByte(0);
        ms.WriteByte(minCode);
        var codes = new List<byte> { clear };
        int sinceClear = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (sinceClear == 100) { codes.Add(clear); sinceClear = 0; }
                codes.Add((byte)index(x, y));
                sinceClear++;
            }
        codes.Add(end);
        for (int at = 0; at < codes.Count; at += 255)
        {
            int n = Math.Min(255, codes.Count - at);
            ms.WriteByte((byte)n);
            ms.Write(codes.GetRange(at, n).ToArray());
        }
        ms.WriteByte(0);
        ms.WriteByte(0x3B);
        return ms.ToArray();
    }

    /// <summary>The colour at a pixel of a picture.</summary>
    public static Color At(Sprite s, int x, int y)
    {
        int o = (y * s.Width + x) * 4;
        return new Color(s.Pixels[o], s.Pixels[o + 1], s.Pixels[o + 2], s.Pixels[o + 3]);
    }

    /// <summary>Whether two colours are within a JPEG's loss of each other.</summary>
    public static bool Near(Color a, Color b, int tolerance = 12) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance && Math.Abs(a.A - b.A) <= tolerance;
}
