using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Ostrevo.Engine;

/// <summary>
/// Sprite pixels on the GPU. Small sprites share large atlas pages, so that a scene of many pictures
/// draws in few batches; each keeps a one-pixel border copied from its edge so filtering never bleeds a
/// neighbour in. Large sprites get a texture of their own. Every page also holds a white square for shapes.
/// A page is <see cref="PageSize"/> wide and starts a few rows tall: it doubles (its content copied over and
/// its sprites' coordinates made again) as the packer fills it, up to <see cref="PageSize"/> rows, because
/// under a software renderer every texture lives in system memory, empty rows too. Before a page grows past
/// <see cref="RepackAbove"/> rows it is packed afresh from the sprites drawn lately when that leaves room
/// enough without growing, and at a sweep a page that tall shrinks when they fit half of it: sprites not
/// drawn for a while leave the page and come back when they are drawn again. Once a sprite is uploaded, a plain copy of its pixels that can be made again
/// (<see cref="Sprite.ReleasePixels"/>) is let go, so a sprite can always be put back.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    public const int PageSize = 2048;
    /// <summary>Sprites up to this size (either side) go into a page.</summary>
    public const int MaxPacked = 512;
    private const int WhiteSize = 4;
    /// <summary>Pages start this many rows tall and double as they fill.</summary>
    public const int RowStep = 256;
    /// <summary>
    /// Pages grow freely up to this many rows (8 MB: a table of cards and what it shows around them); past it a
    /// page is first packed afresh. A repack moves sprites, and a picture drawn scaled can come out a level
    /// different at another place in the page under a software renderer, so smaller pages are left as they are.
    /// </summary>
    public const int RepackAbove = 1024;
    /// <summary>A sprite drawn within this many frames counts as on screen: a repack before growing keeps it.</summary>
    public const int LiveFrames = 60;
    /// <summary>
    /// At a sweep a page shrinks only to hold the sprites drawn within this many frames, so that pictures taking
    /// turns on screen do not make it shrink and grow again.
    /// </summary>
    public const int StayFrames = 600;
    /// <summary>
    /// Frames at least between two repacks of a page, so that pictures drawn now and then cannot make it
    /// repack over and over: within them a full page grows as it would without repacking.
    /// </summary>
    public const int RepackGapFrames = 600;

    internal sealed class Slot
    {
        public readonly SpriteTextures Owner;
        public readonly Page? Page;
        public Texture2D Texture;
        public RectF Uv;        // the sprite's 0..1 square inside the texture
        public int X, Y;        // top-left of the padded block in the page
        public int Version;
        public int LastSweep;   // the sweep count when the sprite was last drawn
        public int LastFrame;   // the frame count when the sprite was last drawn
        public Slot(SpriteTextures owner, Page? page) { Owner = owner; Page = page; }
    }

    internal sealed class Page
    {
        public Texture2D Texture;
        /// <summary>Rows the texture has now (the packer places up to <see cref="PageSize"/>).</summary>
        public int Height;
        public SkylinePacker Packer = new(PageSize, PageSize, WhiteSize);
        public readonly List<WeakReference<Sprite>> Sprites = new();
        public int RepackedFrame = -RepackGapFrames;
    }

    private readonly List<Page> _pages = new();
    private long _releasedTotal;
    private readonly List<(WeakReference<Sprite> Sprite, Slot Slot)> _own = new();
    private int _sweeps;
    private int _frame;

    public int PageCount => _pages.Count;
    /// <summary>How often a page was packed afresh (for tests and diagnostics).</summary>
    public int Repacks { get; private set; }
    /// <summary>Each page's rows now.</summary>
    public IEnumerable<int> PageHeights => _pages.Select(p => p.Height);

    public int OwnTextureCount => _own.Count;

    /// <summary>Counts a drawn frame: sprites asked for since the last call were drawn in it.</summary>
    public void EndFrame() => _frame++;

    /// <summary>What the sprite textures hold, in bytes, for diagnostics.</summary>
    public readonly record struct Usage(int Pages, long PageBytes, long PackedBytes, int Own, long OwnBytes, long CpuBytes, long ReleasedBytes);

    public Usage Measure()
    {
        long packed = 0, cpu = 0, own = 0, pages = 0;
        foreach (var p in _pages) pages += (long)PageSize * p.Height * 4;
        foreach (var p in _pages)
            foreach (var w in p.Sprites)
                if (w.TryGetTarget(out var s)) { packed += (s.Width + 2L) * (s.Height + 2) * 4; cpu += s.PixelsResident ? s.Pixels.Length : 0; }
        foreach (var (w, slot) in _own)
        {
            own += (long)slot.Texture.Width * slot.Texture.Height * 4;
            if (w.TryGetTarget(out var s) && s.PixelsResident) cpu += s.Pixels.Length;
        }
        return new Usage(_pages.Count, pages, packed, _own.Count, own, cpu, _releasedTotal);
    }

    /// <summary>The white texel of each page's texture, for shapes drawn while the page is bound.</summary>
    public Dictionary<uint, Vector2> WhiteTexels { get; } = new();

    public Slot For(Sprite s)
    {
        if (s.GpuHandle is Slot slot && slot.Owner == this)
        {
            if (slot.Version != s.Version) Update(s, slot);
            slot.LastSweep = _sweeps;
            slot.LastFrame = _frame;
            return slot;
        }
        slot = s.Width + 2 <= MaxPacked && s.Height + 2 <= MaxPacked ? Pack(s) : Own(s);
        slot.LastSweep = _sweeps;
        slot.LastFrame = _frame;
        s.GpuHandle = slot;
        return slot;
    }

    private unsafe Slot Own(Sprite s)
    {
        Texture2D tex;
        fixed (byte* p = s.Pixels)
            tex = Raylib.LoadTextureFromImage(new RlImage { Data = p, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        var slot = new Slot(this, null) { Texture = tex, Uv = new RectF(0, 0, 1, 1), Version = s.Version };
        _own.Add((new WeakReference<Sprite>(s), slot));
        Release(s);
        return slot;
    }

    private Slot Pack(Sprite s)
    {
        int w = s.Width + 2, h = s.Height + 2;
        Page? page = null;
        int x = 0, y = 0;
        foreach (var p in _pages)
            if (p.Packer.TryPlace(w, h, out x, out y)) { page = p; break; }
        if (page != null && y + h > page.Height)
        {
            if (RowsFor(y + h) > RepackAbove && Repack(page, s, page.Height, LiveFrames, out int rx, out int ry)) (x, y) = (rx, ry);
            else Grow(page, y + h);
        }
        if (page == null)
        {
            foreach (var p in _pages)
                if (Repack(p, s, PageSize, LiveFrames, out x, out y)) { page = p; break; }
        }
        if (page == null)
        {
            page = NewPage();
            page.Packer.TryPlace(w, h, out x, out y);
            if (y + h > page.Height) Grow(page, y + h);
        }
        page.Sprites.Add(new WeakReference<Sprite>(s));
        var slot = new Slot(this, page) { Texture = page.Texture, X = x, Y = y };
        Place(slot, s, page);
        Update(s, slot);
        return slot;
    }

    private static void Place(Slot slot, Sprite s, Page page) =>
        slot.Uv = new RectF((slot.X + 1f) / PageSize, (slot.Y + 1f) / page.Height, (float)s.Width / PageSize, (float)s.Height / page.Height);

    /// <summary>An empty RGBA texture (no picture in memory is made for it: its texels are written before they are drawn).</summary>
    private static unsafe Texture2D EmptyTexture(int w, int h)
    {
        var tex = Raylib.LoadTextureFromImage(new RlImage { Data = null, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    private unsafe Page NewPage()
    {
        var tex = EmptyTexture(PageSize, RowStep);
        FillWhite(tex);
        var page = new Page { Texture = tex, Height = RowStep };
        _pages.Add(page);
        WhiteTexels[tex.Id] = White(page);
        return page;
    }

    private static unsafe void FillWhite(Texture2D tex)
    {
        var white = new byte[WhiteSize * WhiteSize * 4];
        Array.Fill(white, (byte)255);
        fixed (byte* p = white) Raylib.UpdateTextureRec(tex, new Rectangle(0, 0, WhiteSize, WhiteSize), p);
    }

    private static Vector2 White(Page page) => new(WhiteSize / 2f / PageSize, WhiteSize / 2f / page.Height);

    private static int RowsFor(int bottom)
    {
        int rows = RowStep;
        while (rows < bottom) rows *= 2;
        return rows;
    }

    /// <summary>
    /// Packs the page afresh, tallest first, from its sprites drawn within <paramref name="liveFrames"/> plus
    /// <paramref name="incoming"/> (placed at <paramref name="x"/>, <paramref name="y"/>; null at a sweep), into a
    /// texture of the power-of-two height they need, at most <paramref name="maxRows"/>: their blocks are copied
    /// from the old texture and the other sprites leave the page. Declines (false) when the page was repacked
    /// lately, when no sprite would leave, when they do not fit, or when the page would be as tall as now with
    /// less than a quarter of it free (it would soon be full again).
    /// </summary>
    private unsafe bool Repack(Page page, Sprite? incoming, int maxRows, int liveFrames, out int x, out int y)
    {
        x = y = 0;
        if (_frame - page.RepackedFrame < RepackGapFrames) return false;
        var live = new List<(Sprite Sprite, Slot? Slot)>();
        var leaving = new List<Sprite>();
        foreach (var w in page.Sprites)
        {
            if (!w.TryGetTarget(out var s) || s.GpuHandle is not Slot slot || slot.Page != page) continue;
            if (_frame - slot.LastFrame <= liveFrames) live.Add((s, slot));
            else leaving.Add(s);
        }
        if (leaving.Count == 0) return false;
        if (incoming != null) live.Add((incoming, null));
        live.Sort((a, b) => a.Sprite.Height != b.Sprite.Height ? b.Sprite.Height.CompareTo(a.Sprite.Height) : b.Sprite.Width.CompareTo(a.Sprite.Width));
        var packer = new SkylinePacker(PageSize, PageSize, WhiteSize);
        var places = new (int X, int Y)[live.Count];
        int bottom = WhiteSize;
        for (int i = 0; i < live.Count; i++)
        {
            var s = live[i].Sprite;
            if (!packer.TryPlace(s.Width + 2, s.Height + 2, out places[i].X, out places[i].Y)) return false;
            bottom = Math.Max(bottom, places[i].Y + s.Height + 2);
        }
        // never below the rows a page grows to freely: a burst of new pictures right after would outgrow it at once
        int rows = Math.Max(RowsFor(bottom), RepackAbove);
        if (rows > maxRows || rows > page.Height || (rows == page.Height && bottom > rows * 3 / 4)) return false;

        Rlgl.DrawRenderBatchActive(); // quads already batched still draw from the old texture
        var old = page.Texture;
        var tex = EmptyTexture(PageSize, rows);
        FillWhite(tex);
        var img = Raylib.LoadImageFromTexture(old);
        byte* block = (byte*)NativeMemory.Alloc((nuint)(MaxPacked * MaxPacked * 4));
        try
        {
            byte* from = (byte*)img.Data;
            for (int i = 0; i < live.Count; i++)
            {
                if (live[i].Slot is not Slot slot) continue;
                var s = live[i].Sprite;
                int bw = s.Width + 2, bh = s.Height + 2;
                for (int r = 0; r < bh; r++)
                    Buffer.MemoryCopy(from + ((long)(slot.Y + r) * PageSize + slot.X) * 4, block + (long)r * bw * 4, bw * 4, bw * 4);
                Raylib.UpdateTextureRec(tex, new Rectangle(places[i].X, places[i].Y, bw, bh), block);
            }
        }
        finally
        {
            NativeMemory.Free(block);
            Raylib.UnloadImage(img);
        }

        foreach (var s in leaving) s.GpuHandle = null; // drawn again, it is put back
        page.Sprites.Clear();
        Replace(page, tex, rows);
        page.Packer = packer;
        page.RepackedFrame = _frame;
        for (int i = 0; i < live.Count; i++)
        {
            if (live[i].Slot is not Slot slot) { (x, y) = places[i]; continue; }
            var s = live[i].Sprite;
            page.Sprites.Add(new WeakReference<Sprite>(s));
            (slot.X, slot.Y) = places[i];
            slot.Texture = tex;
            Place(slot, s, page);
        }
        Repacks++;
        return true;
    }

    /// <summary>
    /// Makes the page at least <paramref name="rows"/> tall by doubling its height, so that coordinates in it stay
    /// exact binary fractions and sprites sample as they did on a full page: a taller texture takes the old one's
    /// rows, read back from the GPU, and every sprite on it its new coordinates.
    /// </summary>
    private unsafe void Grow(Page page, int rows)
    {
        Rlgl.DrawRenderBatchActive(); // quads already batched still draw from the old texture
        int height = Math.Min(PageSize, Math.Max(page.Height, RowsFor(rows)));
        var tex = EmptyTexture(PageSize, height);
        var img = Raylib.LoadImageFromTexture(page.Texture);
        try { Raylib.UpdateTextureRec(tex, new Rectangle(0, 0, PageSize, page.Height), img.Data); }
        finally { Raylib.UnloadImage(img); }
        Replace(page, tex, height);
        foreach (var w in page.Sprites)
            if (w.TryGetTarget(out var s) && s.GpuHandle is Slot slot && slot.Page == page)
            {
                slot.Texture = tex;
                Place(slot, s, page);
            }
    }

    /// <summary>
    /// The page's texture becomes <paramref name="tex"/>, <paramref name="rows"/> tall; the old one is freed (its
    /// memory goes back to the system once the screen settles, with the rest the driver freed meanwhile).
    /// </summary>
    private void Replace(Page page, Texture2D tex, int rows)
    {
        WhiteTexels.Remove(page.Texture.Id);
        Raylib.UnloadTexture(page.Texture);
        page.Texture = tex;
        page.Height = rows;
        WhiteTexels[tex.Id] = White(page);
    }

    private unsafe void Update(Sprite s, Slot slot)
    {
        Rlgl.DrawRenderBatchActive(); // quads already batched keep the old picture
        if (slot.Page == null)
        {
            fixed (byte* p = s.Pixels) Raylib.UpdateTexture(slot.Texture, p);
        }
        else
        {
            var padded = Padded(s.Pixels, s.Width, s.Height);
            fixed (byte* p = padded)
                Raylib.UpdateTextureRec(slot.Texture, new Rectangle(slot.X, slot.Y, s.Width + 2, s.Height + 2), p);
        }
        slot.Version = s.Version;
        Release(s);
    }

    private void Release(Sprite s) => _releasedTotal += s.ReleasePixels();

    /// <summary>The pixels with a one-pixel border repeating the edge pixels.</summary>
    internal static byte[] Padded(byte[] rgba, int w, int h)
    {
        int pw = w + 2, ph = h + 2;
        var o = new byte[pw * ph * 4];
        for (int y = 0; y < ph; y++)
        {
            int sy = Math.Clamp(y - 1, 0, h - 1);
            Buffer.BlockCopy(rgba, sy * w * 4, o, (y * pw + 1) * 4, w * 4);
            Buffer.BlockCopy(rgba, sy * w * 4, o, y * pw * 4, 4);
            Buffer.BlockCopy(rgba, (sy * w + w - 1) * 4, o, (y * pw + pw - 1) * 4, 4);
        }
        return o;
    }

    /// <summary>
    /// Frees the own textures of large pictures not drawn within <see cref="LiveFrames"/> frames (the screen
    /// before this one's background, say), when a screen has settled; they come back from their pixels when
    /// drawn again.
    /// </summary>
    public int FreeUndrawnOwn() => FreeOwn(slot => _frame - slot.LastFrame <= LiveFrames);

    /// <summary>Frees the own textures of sprites nobody holds any more and of those <paramref name="keep"/> refuses; how many.</summary>
    private int FreeOwn(Func<Slot, bool> keep)
    {
        int freed = 0;
        for (int i = _own.Count - 1; i >= 0; i--)
        {
            var (sprite, slot) = _own[i];
            bool held = sprite.TryGetTarget(out var s);
            if (held && keep(slot)) continue;
            Raylib.UnloadTexture(slot.Texture);
            if (held && s!.GpuHandle == slot) s.GpuHandle = null;
            _own.RemoveAt(i);
            freed++;
        }
        return freed;
    }

    /// <summary>
    /// Frees own textures of sprites nobody holds any more or that were not drawn since the last sweep (a
    /// large picture comes back from its pixels when it is drawn again), and whole pages of sprites nobody holds;
    /// halves a page taller than <see cref="RepackAbove"/> or more when the sprites drawn on it lately fit.
    /// </summary>
    public void Sweep()
    {
        FreeOwn(slot => slot.LastSweep >= _sweeps);
        _sweeps++;
        for (int i = _pages.Count - 1; i >= 0; i--)
        {
            var page = _pages[i];
            page.Sprites.RemoveAll(w => !w.TryGetTarget(out _));
            if (page.Sprites.Count > 0)
            {
                if (page.Height > RepackAbove) Repack(page, null, page.Height / 2, StayFrames, out _, out _);
                continue;
            }
            WhiteTexels.Remove(page.Texture.Id);
            Raylib.UnloadTexture(page.Texture);
            _pages.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (_, slot) in _own) Raylib.UnloadTexture(slot.Texture);
        foreach (var p in _pages) Raylib.UnloadTexture(p.Texture);
        _own.Clear();
        _pages.Clear();
        WhiteTexels.Clear();
    }
}
