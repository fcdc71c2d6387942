using StbImageSharp;
using StbImageWriteSharp;

namespace Ostrevo.Engine.Assets;

/// <summary>
/// Reading and writing picture files: PNG, JPEG, GIF (its first frame) and BMP are read with StbImageSharp,
/// PNG is written with StbImageWriteSharp. The reader is meant for downloaded, untrusted bytes: the size a
/// file declares is read from its header first, and a picture larger than <see cref="MaxSide"/> on a side
/// is refused before anything is decoded. Damaged or unknown files read as null; nothing here throws.
/// </summary>
public static class Pictures
{
    public const int MaxSide = 4096;

    /// <summary>The formats the reader takes, as file patterns (for a file chooser).</summary>
    public static readonly string[] FilePatterns = ["*.png", "*.jpg", "*.jpeg", "*.gif", "*.bmp"];

    /// <summary>The picture as a PNG file (8-bit RGBA).</summary>
    public static byte[] EncodePng(Sprite sprite)
    {
        var ms = new MemoryStream();
        new ImageWriter().WritePng(sprite.Pixels, sprite.Width, sprite.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// The size a picture file declares in its header, read without decoding it; false when the bytes are
    /// not a picture of a known format.
    /// </summary>
    public static bool TryReadSize(byte[]? data, out int width, out int height)
    {
        width = height = 0;
        if (data == null || data.Length < 8) return false;
        // JPEG is walked here: the library's reader can loop for ever on a file cut short inside its headers
        if (data[0] == 0xFF && data[1] == 0xD8) return JpegSize(data, out width, out height);
        try
        {
            using var ms = new MemoryStream(data, writable: false);
            if (ImageInfo.FromStream(ms) is not ImageInfo info || info.Width <= 0 || info.Height <= 0) return false;
            width = info.Width;
            height = info.Height;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException) { return false; }
    }

    /// <summary>
    /// The size in a JPEG's frame header, found by walking its marker segments up to the first scan. Each segment must
    /// lie inside the file, a frame header must come before the scan, and the file must end with its end marker.
    /// </summary>
    private static bool JpegSize(byte[] d, out int width, out int height)
    {
        width = height = 0;
        if (d.Length < 4 || d[^2] != 0xFF || d[^1] != 0xD9) return false;
        int at = 2;
        bool frame = false;
        while (at + 4 <= d.Length)
        {
            if (d[at] != 0xFF) return false;
            int marker = d[at + 1];
            if (marker == 0xFF) { at++; continue; }  // fill byte
            if (marker is 0xD8 or 0xD9 || marker is >= 0xD0 and <= 0xD7 || marker == 0x01) return false;
            int length = (d[at + 2] << 8) | d[at + 3];
            if (length < 2 || at + 2 + length > d.Length) return false;
            bool isFrame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (isFrame)
            {
                if (length < 8) return false;
                height = (d[at + 5] << 8) | d[at + 6];
                width = (d[at + 7] << 8) | d[at + 8];
                if (width == 0 || height == 0) return false;
                frame = true;
            }
            if (marker == 0xDA) return frame;
            at += 2 + length;
        }
        return false;
    }

    /// <summary>Why the header alone refuses the bytes (not a known picture, or over the size cap), or null when it does not.</summary>
    public static string? HeaderRefusal(byte[]? data)
    {
        if (!TryReadSize(data, out int w, out int h)) return "not a PNG, JPEG, GIF or BMP picture";
        if (w > MaxSide || h > MaxSide) return $"{w} x {h} is larger than {MaxSide} x {MaxSide}";
        return null;
    }

    /// <summary>
    /// The picture in the bytes, or null when they are not one or it is larger than <see cref="MaxSide"/>.
    /// With a bound (<paramref name="maxWidth"/>, <paramref name="maxHeight"/> above 0) a larger picture is
    /// scaled down, keeping its proportions, until it just covers the bound.
    /// </summary>
    public static Sprite? Decode(byte[]? data, string name = "picture", int maxWidth = 0, int maxHeight = 0) =>
        Decode(data, out _, name, maxWidth, maxHeight);

    /// <inheritdoc cref="Decode(byte[], string, int, int)"/>
    public static Sprite? Decode(byte[]? data, out string why, string name = "picture", int maxWidth = 0, int maxHeight = 0)
    {
        if (HeaderRefusal(data) is string refused)
        {
            why = refused;
            return null;
        }
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data!, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            why = "does not decode: " + e.Message;
            return null;
        }
        catch (OutOfMemoryException)
        {
            why = "does not decode: out of memory";
            return null;
        }
        if (image?.Data == null || image.Width <= 0 || image.Height <= 0 || image.Width > MaxSide || image.Height > MaxSide
            || image.Data.Length < image.Width * image.Height * 4)
        {
            why = "does not decode";
            return null;
        }
        why = "";
        var pixels = image.Data.Length == image.Width * image.Height * 4 ? image.Data : image.Data[..(image.Width * image.Height * 4)];
        var sprite = new Sprite(name, image.Width, image.Height, pixels);
        return maxWidth > 0 && maxHeight > 0 ? Fit(sprite, maxWidth, maxHeight) : sprite;
    }

    /// <summary>
    /// The picture scaled down (by averaging each block of pixels) so that it just covers a box of the given
    /// size with its proportions kept; a picture already that small comes back as it is.
    /// </summary>
    public static Sprite Fit(Sprite sprite, int maxWidth, int maxHeight)
    {
        double scale = Math.Max((double)maxWidth / sprite.Width, (double)maxHeight / sprite.Height);
        if (scale >= 1) return sprite;
        int w = Math.Max(1, (int)Math.Ceiling(sprite.Width * scale));
        int h = Math.Max(1, (int)Math.Ceiling(sprite.Height * scale));
        return Resize(sprite, w, h);
    }

    /// <summary>Box-filtered downscale to exactly the given size (each output pixel averages the source pixels under it).</summary>
    public static Sprite Resize(Sprite src, int w, int h)
    {
        var dst = new byte[w * h * 4];
        var s = src.Pixels;
        int sw = src.Width, sh = src.Height;
        for (int y = 0; y < h; y++)
        {
            int y0 = (int)((long)y * sh / h), y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * sh / h));
            for (int x = 0; x < w; x++)
            {
                int x0 = (int)((long)x * sw / w), x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * sw / w));
                long r = 0, g = 0, b = 0, a = 0;
                for (int yy = y0; yy < y1; yy++)
                {
                    int at = (yy * sw + x0) * 4;
                    for (int xx = x0; xx < x1; xx++, at += 4)
                    {
                        // weighted by alpha so clear pixels lend no colour to their neighbours
                        long pa = s[at + 3];
                        r += s[at] * pa; g += s[at + 1] * pa; b += s[at + 2] * pa; a += pa;
                    }
                }
                int n = (y1 - y0) * (x1 - x0), o = (y * w + x) * 4;
                if (a > 0) { dst[o] = (byte)(r / a); dst[o + 1] = (byte)(g / a); dst[o + 2] = (byte)(b / a); }
                dst[o + 3] = (byte)(a / n);
            }
        }
        return new Sprite(src.Name, w, h, dst);
    }
}
