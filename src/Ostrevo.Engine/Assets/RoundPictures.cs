using System.Runtime.CompilerServices;

namespace Ostrevo.Engine.Assets;

/// <summary>
/// Pictures cut to the ellipse that fills them (a square picture to its circle), for round frames: everything
/// outside turns clear, with an edge one pixel soft. Each picture is cut once and shared by every image that
/// shows it round; a picture that is round already (clear outside its circle) is its own round copy.
/// </summary>
public static class RoundPictures
{
    private sealed record Cut(int Version, Sprite Round);

    private static readonly ConditionalWeakTable<Sprite, Cut> Cuts = new();

    /// <summary>The picture cut round (see the class); the same object for the same picture until its pixels change.</summary>
    public static Sprite Of(Sprite picture)
    {
        if (Cuts.TryGetValue(picture, out var cut) && cut.Version == picture.Version) return cut.Round;
        bool resident = picture.PixelsResident;
        var round = Make(picture);
        // a shared picture that kept only its compressed copy keeps only that again (a cut has pixels of its own)
        if (!resident) picture.ReleasePixels();
        Cuts.AddOrUpdate(picture, new Cut(picture.Version, round));
        return round;
    }

    /// <summary>How much of the pixel at (x, y) lies inside the ellipse that fills a w × h picture (0..1).</summary>
    public static float Coverage(int x, int y, int w, int h)
    {
        float rx = w / 2f, ry = h / 2f;
        float dx = (x + 0.5f - rx) / rx, dy = (y + 0.5f - ry) / ry;
        // the distance to the edge in pixels, approximately, along the smaller radius
        float d = (1 - MathF.Sqrt(dx * dx + dy * dy)) * MathF.Min(rx, ry);
        return Math.Clamp(d + 0.5f, 0f, 1f);
    }

    private static Sprite Make(Sprite picture)
    {
        int w = picture.Width, h = picture.Height;
        var source = picture.Pixels;
        byte[]? cut = null;
        // a soft edge of its own a little wider than this one's still counts as round
        bool square = false;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float cover = Coverage(x, y, w, h);
                if (cover >= 1) continue;
                int i = (y * w + x) * 4 + 3;
                byte alpha = (byte)MathF.Round(source[i] * cover);
                if (alpha == source[i]) continue;
                cut ??= (byte[])source.Clone();
                cut[i] = alpha;
                square |= source[i] - alpha > 24;
            }
        return cut == null || !square ? picture : new Sprite(picture.Name + " (round)", w, h, cut);
    }
}
