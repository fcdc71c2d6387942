using System.Numerics;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Ostrevo.Engine;

/// <summary>Places rectangles on shelves (rows) in a fixed area, left to right, top to bottom.</summary>
internal sealed class ShelfPacker
{
    private readonly int _width, _height;
    private int _x, _y, _shelf;

    public ShelfPacker(int width, int height, int startY = 0) { _width = width; _height = height; _y = startY; }

    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w > _width || h > _height) return false;
        if (_x + w > _width) { _y += _shelf; _x = 0; _shelf = 0; }
        if (_y + h > _height) return false;
        x = _x; y = _y;
        _x += w;
        _shelf = Math.Max(_shelf, h);
        return true;
    }
}

/// <summary>
/// Sprite pixels on the GPU. Small sprites share large atlas pages, so that a scene of many pictures
/// draws in few batches; each keeps a one-pixel border copied from its edge so filtering never bleeds a
/// neighbour in. Large sprites get a texture of their own. Every page also holds a white square for shapes.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    public const int PageSize = 2048;
    /// <summary>Sprites up to this size (either side) go into a page.</summary>
    public const int MaxPacked = 512;
    private const int WhiteSize = 4;

    internal sealed class Slot
    {
        public readonly SpriteTextures Owner;
        public readonly Page? Page;
        public Texture2D Texture;
        public RectF Uv;        // the sprite's 0..1 square inside the texture
        public int X, Y;        // top-left of the padded block in the page
        public int Version;
        public Slot(SpriteTextures owner, Page? page) { Owner = owner; Page = page; }
    }

    internal sealed class Page
    {
        public Texture2D Texture;
        public ShelfPacker Packer = new(PageSize, PageSize, WhiteSize);
        public readonly List<WeakReference<Sprite>> Sprites = new();
    }

    private readonly List<Page> _pages = new();
    private readonly List<(WeakReference<Sprite> Sprite, Texture2D Texture)> _own = new();

    public int PageCount => _pages.Count;
    public int OwnTextureCount => _own.Count;

    /// <summary>The white texel of each page's texture, for shapes drawn while the page is bound.</summary>
    public Dictionary<uint, Vector2> WhiteTexels { get; } = new();

    public Slot For(Sprite s)
    {
        if (s.GpuHandle is Slot slot && slot.Owner == this)
        {
            if (slot.Version != s.Version) Update(s, slot);
            return slot;
        }
        slot = s.Width + 2 <= MaxPacked && s.Height + 2 <= MaxPacked ? Pack(s) : Own(s);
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
        _own.Add((new WeakReference<Sprite>(s), tex));
        return new Slot(this, null) { Texture = tex, Uv = new RectF(0, 0, 1, 1), Version = s.Version };
    }

    private Slot Pack(Sprite s)
    {
        int w = s.Width + 2, h = s.Height + 2;
        Page? page = null;
        int x = 0, y = 0;
        foreach (var p in _pages)
            if (p.Packer.TryPlace(w, h, out x, out y)) { page = p; break; }
        if (page == null)
        {
            page = NewPage();
            page.Packer.TryPlace(w, h, out x, out y);
        }
        page.Sprites.Add(new WeakReference<Sprite>(s));
        var slot = new Slot(this, page)
        {
            Texture = page.Texture, X = x, Y = y,
            Uv = new RectF((x + 1f) / PageSize, (y + 1f) / PageSize, (float)s.Width / PageSize, (float)s.Height / PageSize),
        };
        Update(s, slot);
        return slot;
    }

    private unsafe Page NewPage()
    {
        // no pixels given: the driver makes room without a 16 MB picture made and copied first; texels
        // outside the sprites' padded blocks are never sampled
        var tex = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, PageSize, PageSize, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        var white = new byte[WhiteSize * WhiteSize * 4];
        Array.Fill(white, (byte)255);
        fixed (byte* p = white) Raylib.UpdateTextureRec(tex, new Rectangle(0, 0, WhiteSize, WhiteSize), p);
        var page = new Page { Texture = tex };
        _pages.Add(page);
        WhiteTexels[tex.Id] = new Vector2(WhiteSize / 2f / PageSize, WhiteSize / 2f / PageSize);
        return page;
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
    }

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

    /// <summary>Frees own textures, and whole pages, of sprites nobody holds any more.</summary>
    public void Sweep()
    {
        for (int i = _own.Count - 1; i >= 0; i--)
        {
            if (_own[i].Sprite.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(_own[i].Texture);
            _own.RemoveAt(i);
        }
        for (int i = _pages.Count - 1; i >= 0; i--)
        {
            var page = _pages[i];
            page.Sprites.RemoveAll(w => !w.TryGetTarget(out _));
            if (page.Sprites.Count > 0) continue;
            WhiteTexels.Remove(page.Texture.Id);
            Raylib.UnloadTexture(page.Texture);
            _pages.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (_, t) in _own) Raylib.UnloadTexture(t);
        foreach (var p in _pages) Raylib.UnloadTexture(p.Texture);
        _own.Clear();
        _pages.Clear();
        WhiteTexels.Clear();
    }
}
