/*
 * Writes RGBA pixels as PNG bytes and reads PNG bytes back into a Sprite. Writing filters each
 * row, deflates the rows together and has Assemble wrap the result in chunks. Reading walks the
 * chunks in DecodeCore, gathers the IDAT bodies, inflates them into one buffer, lets Unfilter
 * restore the samples in place and then has ToRgba widen them to four bytes a pixel. Both
 * directions share Predict and the checksum table, so a change there alters files written as well
 * as files read. In the raw buffer each row is one filter byte followed by its samples.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Ostrevo.Engine.Assets;

/// <summary>
/// A minimal PNG writer (8-bit RGBA) and a reader for 8-bit grey, grey+alpha, RGB, RGBA and
/// palette pictures without interlacing. PNG only: other formats, other bit depths, interlaced
/// or damaged files and pictures larger than <see cref="MaxSide"/> on a side read as null.
/// The reader is meant for downloaded, untrusted bytes: it checks every length and checksum,
/// and never inflates more than the declared picture needs.
/// </summary>
public static class Png
{
    /// <summary>
    /// DecodeCore checks this before multiplying, so the largest RGBA picture is 4096 * 4096 * 4 =
    /// 67,108,864 bytes and the sizes computed there fit an int.
    /// </summary>
    public const int MaxSide = 4096;

    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(Sprite sprite) => Encode(sprite.Pixels, sprite.Width, sprite.Height, null);

    /// <summary>Encodes with one filter type for every row (0..4), or the per-row best guess when null.</summary>
    internal static byte[] Encode(byte[] rgba, int width, int height, int? filter)
    {
        int stride = width * 4;
        // One extra byte per row holds the filter number: 2 pixels wide and 3 high gives a stride
        // of 8 and 3 * 9 = 27 bytes.
        var raw = new byte[height * (stride + 1)];
        var candidate = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int rowAt = y * stride, outAt = y * (stride + 1);
            int best = filter ?? 0;
            if (filter == null)
            {
                long bestCost = long.MaxValue;
                for (int f = 0; f <= 4; f++)
                {
                    FilterRow(f, rgba, rowAt, stride, y > 0, candidate);
                    long cost = 0;
                    // Residuals count by their distance from zero as signed bytes, so 255 costs 1,
                    // not 255; small ones tend to deflate better. Widening to int first matters
                    // because Math.Abs on an sbyte of -128 would throw.
                    foreach (var b in candidate) cost += Math.Abs((int)(sbyte)b);
                    // The strict comparison gives a tie to the lower filter number.
                    if (cost < bestCost) { bestCost = cost; best = f; }
                }
            }
            // After the search the buffer holds filter 4's output, whichever filter won, so the
            // winning row is computed again.
            FilterRow(best, rgba, rowAt, stride, y > 0, candidate);
            raw[outAt] = (byte)best;
            candidate.CopyTo(raw, outAt + 1);
        }

        // Bytes 10 to 12 stay zero: standard compression, standard filtering and no interlacing,
        // which DecodeCore also demands.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        var compressed = new MemoryStream();
        // The stream must be disposed before ToArray, since closing it writes out the end of the
        // zlib data.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        return Assemble([("IHDR", ihdr), ("IDAT", compressed.ToArray()), ("IEND", [])]);
    }

    /// <summary>The signature followed by each chunk with its length and checksum.</summary>
    internal static byte[] Assemble(IEnumerable<(string Type, byte[] Data)> chunks)
    {
        var ms = new MemoryStream();
        ms.Write(Signature);
        Span<byte> four = stackalloc byte[4];
        foreach (var (type, data) in chunks)
        {
            var typeBytes = Encoding.ASCII.GetBytes(type);
            // The length counts the data alone, while the checksum covers type and data but not
            // the length. An empty IEND therefore has length 0 and a checksum of its four type
            // letters.
            BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
            ms.Write(four);
            ms.Write(typeBytes);
            ms.Write(data);
            BinaryPrimitives.WriteUInt32BigEndian(four, Crc(typeBytes, data));
            ms.Write(four);
        }
        return ms.ToArray();
    }

    /// <summary>The picture in the bytes, or null when they are not a PNG this reader takes. Never throws.</summary>
    public static Sprite? Decode(byte[]? data, string name = "png")
    {
        try { return DecodeCore(data, name); }
        catch (InvalidDataException) { return null; }
        catch (IOException) { return null; }
        catch (OutOfMemoryException) { return null; }
    }

    private static Sprite? DecodeCore(byte[]? data, string name)
    {
        // The minimum is 8 + 12 + 13 = 33 bytes: the signature and one whole IHDR chunk.
        if (data == null || data.Length < Signature.Length + 12 + 13 || !data.AsSpan(0, 8).SequenceEqual(Signature)) return null;
        int pos = 8;
        int width = 0, height = 0, colourType = -1;
        byte[]? palette = null, transparency = null;
        var idat = new MemoryStream();
        bool sawEnd = false;
        while (!sawEnd)
        {
            // Twelve bytes are the length, type and checksum around each body. Running out of
            // bytes before IEND refuses the file.
            if (data.Length - pos < 12) return null;
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            // Compared unsigned, so a length of 2^31 or more is refused here rather than turning
            // negative in the cast below. With 100 bytes and pos at 33, a body may have at most
            // 55.
            if (length > (uint)(data.Length - pos - 12)) return null;
            int len = (int)length;
            var type = data.AsSpan(pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + len));
            if (crc != Crc(type, body)) return null;
            string t = Encoding.ASCII.GetString(type);
            bool first = pos == 8;
            pos += 12 + len;
            // IHDR must be the first chunk and may not come again, so the sizes are set once,
            // before any other chunk is handled.
            if (first != (t == "IHDR")) return null;
            switch (t)
            {
                case "IHDR":
                    if (len != 13) return null;
                    uint w = BinaryPrimitives.ReadUInt32BigEndian(body), h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                    if (w == 0 || h == 0 || w > MaxSide || h > MaxSide) return null;
                    // Bit depth 8, a known colour type, standard compression and filtering, no interlacing.
                    if (body[8] != 8 || body[9] is not (0 or 2 or 3 or 4 or 6) || body[10] != 0 || body[11] != 0 || body[12] != 0) return null;
                    width = (int)w; height = (int)h; colourType = body[9];
                    break;
                case "PLTE":
                    // A palette holds 1 to 256 RGB triples and must precede the picture data.
                    if (len == 0 || len % 3 != 0 || len > 256 * 3 || idat.Length > 0) return null;
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    // Kept raw, because its meaning depends on the colour type; ToRgba interprets
                    // it.
                    transparency = body.ToArray();
                    break;
                case "IDAT":
                    // The bodies form one zlib stream that may be split at any byte, so they are
                    // joined before inflating.
                    idat.Write(body);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
                default:
                    // An unknown critical chunk (upper-case first letter) means a picture we cannot draw.
                    if (char.IsAsciiLetterUpper(t[0])) return null;
                    break;
            }
        }
        if (idat.Length == 0) return null;
        if (colourType == 3 && palette == null) return null;

        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        // A 4096 x 4096 RGBA picture expects 4096 * 16385 = 67,112,960 bytes, so the check below
        // wants at least 65,031 bytes of IDAT data.
        long expected = (long)height * (stride + 1);
        // Deflate cannot shrink data more than about 1032 to 1: refuse before allocating for a picture that is not there.
        if (expected > idat.Length * 1032L + 1024) return null;
        var raw = new byte[expected];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int got = 0;
            // Read may return fewer bytes than asked for before the end, hence the loop.
            while (got < raw.Length)
            {
                int n = z.Read(raw, got, raw.Length - got);
                if (n == 0) return null;  // too little picture data
                got += n;
            }
            if (z.Read(new byte[1], 0, 1) != 0) return null;  // more data than the picture holds
        }

        if (!Unfilter(raw, height, stride, channels)) return null;
        return new Sprite(name, width, height, ToRgba(raw, width, height, channels, colourType, palette, transparency));
    }

    // ---- filters ----

    private static void FilterRow(int filter, byte[] img, int rowAt, int stride, bool hasUp, byte[] output)
    {
        // Neighbours come from the unfiltered picture, matching what Unfilter has restored by the
        // time it needs them. The cast wraps modulo 256: 3 predicted from 250 is stored as 9, and
        // 250 + 9 wraps back to 3.
        for (int i = 0; i < stride; i++)
        {
            int x = img[rowAt + i];
            int a = i >= 4 ? img[rowAt + i - 4] : 0;
            int b = hasUp ? img[rowAt + i - stride] : 0;
            int c = hasUp && i >= 4 ? img[rowAt + i - stride - 4] : 0;
            output[i] = (byte)(x - Predict(filter, a, b, c));
        }
    }

    /// <summary>
    /// Works in place, top to bottom and left to right, because each prediction needs neighbours
    /// already restored. With filter 1 and one channel, stored 10, 5, 5 becomes 10, 15, 20.
    /// Neighbours outside the picture count as 0, so prev, negative on the first row, is not used
    /// there.
    /// </summary>
    private static bool Unfilter(byte[] raw, int height, int stride, int bpp)
    {
        for (int y = 0; y < height; y++)
        {
            int at = y * (stride + 1), prev = at - stride - 1;
            int filter = raw[at];
            if (filter > 4) return false;
            if (filter == 0) continue;
            for (int i = 0; i < stride; i++)
            {
                int p = at + 1 + i;
                int a = i >= bpp ? raw[p - bpp] : 0;
                int b = y > 0 ? raw[prev + 1 + i] : 0;
                int c = y > 0 && i >= bpp ? raw[prev + 1 + i - bpp] : 0;
                raw[p] = (byte)(raw[p] + Predict(filter, a, b, c));
            }
        }
        return true;
    }

    private static int Predict(int filter, int a, int b, int c) => filter switch
    {
        1 => a,
        2 => b,
        3 => (a + b) >> 1,
        4 => Paeth(a, b, c),
        _ => 0,
    };

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to left, then up, then upper left; the
    /// PNG standard fixes that order. For a = 10, b = 20, c = 12 the estimate is 18, the distances
    /// are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] ToRgba(byte[] raw, int width, int height, int channels, int colourType, byte[]? palette, byte[]? trns)
    {
        var px = new byte[width * height * 4];
        int stride = width * channels;
        // A tRNS key colour (grey or RGB): that exact colour is transparent.
        int keyGrey = colourType == 0 && trns is { Length: >= 2 } ? trns[1] : -1;
        // The key stores each sample as two bytes, high byte first, so for 8-bit pictures the
        // values compared are at 1, 3 and 5.
        bool keyRgb = colourType == 2 && trns is { Length: >= 6 };
        for (int y = 0; y < height; y++)
        {
            // The extra 1 steps over the row's filter byte.
            int src = y * (stride + 1) + 1;
            for (int x = 0; x < width; x++, src += channels)
            {
                int o = (y * width + x) * 4;
                byte r, g, b, a = 255;
                switch (colourType)
                {
                    case 0:
                        r = g = b = raw[src];
                        // Without a key keyGrey is -1, which no byte equals.
                        if (raw[src] == keyGrey) a = 0;
                        break;
                    case 4:
                        r = g = b = raw[src]; a = raw[src + 1];
                        break;
                    case 2:
                        r = raw[src]; g = raw[src + 1]; b = raw[src + 2];
                        if (keyRgb && r == trns![1] && g == trns[3] && b == trns[5]) a = 0;
                        break;
                    case 3:
                    {
                        int i = raw[src];
                        if (i * 3 + 2 >= palette!.Length) { r = g = b = 0; }  // out of range: black
                        else { r = palette[i * 3]; g = palette[i * 3 + 1]; b = palette[i * 3 + 2]; }
                        // The alpha table may be shorter than the palette; later entries stay
                        // opaque.
                        if (trns != null && i < trns.Length) a = trns[i];
                        break;
                    }
                    default:
                        r = raw[src]; g = raw[src + 1]; b = raw[src + 2]; a = raw[src + 3];
                        break;
                }
                px[o] = r; px[o + 1] = g; px[o + 2] = b; px[o + 3] = a;
            }
        }
        return px;
    }

    // ---- CRC-32 (ISO 3309, as PNG uses it) ----

    private static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in type) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Each entry is the effect of shifting one byte through the reflected CRC-32 polynomial bit by
    /// bit, which lets Crc advance a whole byte per lookup. For n = 128, seven shifts leave 1 and
    /// the eighth yields 0xEDB88320.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
