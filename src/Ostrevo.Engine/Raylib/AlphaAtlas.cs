using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ostrevo.Engine;

/// <summary>
/// A glyph atlas on the GPU as one byte a texel. Raylib's atlas is grey and alpha with the grey always full
/// (white glyphs of varying cover), and under a software renderer every texture lives in system memory: the
/// atlas goes up as its alpha channel alone and the texture's swizzle reads it as white with that alpha, so
/// sampling gives the same colours from half the memory. Where the atlas is not all white or GL offers no
/// swizzle (before GL 3.3, or no libGL), it goes up as it is.
/// </summary>
internal static unsafe class AlphaAtlas
{
    private const string Gl = "libGL.so.1";
    private const int GlTexture2D = 0x0DE1, GlTextureSwizzleRgba = 0x8E46, GlOne = 1, GlRed = 0x1903;
    private static bool _noGl;

    /// <summary>
    /// The atlas as a texture; <paramref name="alpha"/> is its alpha channel taken ahead (<see cref="AlphaOf"/>,
    /// on any thread), else it is taken here.
    /// </summary>
    public static Texture2D Load(Raylib_cs.Image atlas, byte[]? alpha = null)
    {
        if (!_noGl && (alpha ?? AlphaOf(atlas)) is { } bytes && bytes.Length == atlas.Width * atlas.Height)
        {
            Texture2D tex;
            fixed (byte* a = bytes)
                tex = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = a, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale });
            if (tex.Id != 0 && WhiteWithAlphaFromRed(tex.Id)) return tex;
            if (tex.Id != 0) Raylib.UnloadTexture(tex);
        }
        return Raylib.LoadTextureFromImage(atlas);
    }

    /// <summary>The alpha bytes of a grey-and-alpha picture whose grey is white throughout, else null.</summary>
    internal static byte[]? AlphaOf(Raylib_cs.Image img)
    {
        if (img.Format != PixelFormat.UncompressedGrayAlpha || img.Data == null) return null;
        int n = img.Width * img.Height;
        var src = new ReadOnlySpan<byte>(img.Data, n * 2);
        var alpha = new byte[n];
        for (int i = 0; i < n; i++)
        {
            if (src[2 * i] != 255) return null;
            alpha[i] = src[2 * i + 1];
        }
        return alpha;
    }

    /// <summary>Sets the texture to read (1, 1, 1, red) and checks GL kept it.</summary>
    private static bool WhiteWithAlphaFromRed(uint id)
    {
        try
        {
            Rlgl.DrawRenderBatchActive(); // nothing batched may draw with this binding
            var want = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
            var got = stackalloc int[4];
            glBindTexture(GlTexture2D, id);
            glTexParameteriv(GlTexture2D, GlTextureSwizzleRgba, want);
            glGetTexParameteriv(GlTexture2D, GlTextureSwizzleRgba, got);
            glBindTexture(GlTexture2D, 0);
            return got[0] == GlOne && got[1] == GlOne && got[2] == GlOne && got[3] == GlRed;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noGl = true;
            return false;
        }
    }

    [DllImport(Gl)] private static extern void glBindTexture(int target, uint texture);
    [DllImport(Gl)] private static extern void glTexParameteriv(int target, int name, int* values);
    [DllImport(Gl)] private static extern void glGetTexParameteriv(int target, int name, int* values);
}
