namespace Ostrevo.Engine;

/// <summary>
/// A picture the renderer can draw: RGBA pixels in memory plus, once uploaded by a
/// window backend, a texture handle. Headless runs never upload anything.
/// </summary>
public sealed class Sprite
{
    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, 4 bytes a pixel, rows top to bottom.</summary>
    public byte[] Pixels { get; }
    /// <summary>Set by the window backend once the pixels live on the GPU.</summary>
    public object? GpuHandle { get; set; }
    /// <summary>Bumped when <see cref="Pixels"/> change so the backend re-uploads.</summary>
    public int Version { get; private set; }

    public Sprite(string name, int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer size", nameof(pixels));
    }

    public void MarkDirty() => Version++;

    public override string ToString() => $"Sprite({Name} {Width}x{Height})";
}
