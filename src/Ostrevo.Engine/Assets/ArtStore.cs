using System.Text;

namespace Ostrevo.Engine.Assets;

/// <summary>
/// The generated pictures kept in the cache folder between runs, so that a start reads them instead of
/// drawing them again (drawing them all costs seconds of processor time; on a machine with few cores the
/// first frame would wait for it). One file holds every picture, named after the build of the code that
/// drew them: a new build draws afresh and replaces it. The file is written whole under a temporary name
/// and renamed, so a reader sees an old file, a new one, or none; anything that does not read back exactly
/// is ignored and the pictures are drawn.
/// </summary>
public sealed class ArtStore
{
    private const string Magic = "OSTRART1";
    /// <summary>No generated picture is larger than this on a side.</summary>
    private const int MaxSide = 4096;

    public string Folder { get; }
    public string FilePath { get; }

    public ArtStore(string folder)
    {
        Folder = folder;
        // the build of the drawing code names the file: pictures drawn by another build are never read
        var build = typeof(ArtStore).Assembly.ManifestModule.ModuleVersionId.ToString("N");
        FilePath = Path.Combine(folder, "art-" + build + ".bin");
    }

    /// <summary>
    /// Hands every stored picture to <paramref name="take"/>; false (and nothing handed) when there is no
    /// file of this build or it does not read back whole, or it lacks one of <paramref name="names"/>.
    /// </summary>
    public bool TryLoad(IReadOnlyCollection<string> names, Action<Sprite> take)
    {
        List<Sprite> sprites;
        try
        {
            using var fs = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            sprites = Read(fs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or EndOfStreamException)
        {
            return false;
        }
        var stored = sprites.Select(s => s.Name).ToHashSet(StringComparer.Ordinal);
        if (!names.All(stored.Contains)) return false;
        foreach (var s in sprites) take(s);
        return true;
    }

    /// <summary>Writes the pictures (replacing this build's file and removing other builds' files). Failures are only reported.</summary>
    public bool Save(IEnumerable<Sprite> sprites, ILog? log = null)
    {
        var temp = FilePath + ".tmp-" + Environment.ProcessId;
        try
        {
            Directory.CreateDirectory(Folder);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
                Write(fs, sprites);
            File.Move(temp, FilePath, overwrite: true);
            foreach (var old in Directory.EnumerateFiles(Folder, "art-*.bin"))
                if (old != FilePath) File.Delete(old);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning("art: could not keep the pictures in " + Folder + ": " + e.Message);
            try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    internal static void Write(Stream stream, IEnumerable<Sprite> sprites)
    {
        var list = sprites.ToList();
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(Encoding.ASCII.GetBytes(Magic));
        w.Write(list.Count);
        foreach (var s in list)
        {
            w.Write(s.Name);
            w.Write(s.Width);
            w.Write(s.Height);
            w.Write(s.Pixels);
        }
    }

    /// <summary>Reads a whole file; throws <see cref="InvalidDataException"/> for anything but one <see cref="Write"/> made.</summary>
    internal static List<Sprite> Read(Stream stream)
    {
        using var r = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        if (Encoding.ASCII.GetString(r.ReadBytes(Magic.Length)) != Magic) throw new InvalidDataException("not a picture store");
        int count = r.ReadInt32();
        if (count < 0 || count > 10_000) throw new InvalidDataException("picture count " + count);
        var list = new List<Sprite>(count);
        for (int i = 0; i < count; i++)
        {
            var name = r.ReadString();
            int w = r.ReadInt32(), h = r.ReadInt32();
            if (name.Length == 0 || w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) throw new InvalidDataException("picture " + i);
            long bytes = (long)w * h * 4;
            if (bytes > stream.Length - stream.Position) throw new InvalidDataException("picture " + name + " is cut short");
            // every byte is read over at once: no need to clear them first
            var pixels = GC.AllocateUninitializedArray<byte>((int)bytes);
            r.BaseStream.ReadExactly(pixels);
            list.Add(new Sprite(name, w, h, pixels));
        }
        if (stream.Position != stream.Length) throw new InvalidDataException("bytes after the pictures");
        return list;
    }
}
