/*
 * Checks that ArtStore returns saved pictures unchanged and hands out nothing when its file is
 * missing, damaged or lacks a requested name. xUnit makes a new instance for each test case, so
 * each gets its own temporary folder, which Dispose deletes. The last test leaves the folder aside
 * and checks which names the static CardArt and GameArt accept.
 */
using Ostrevo.Engine;
using Ostrevo.Engine.Assets;

namespace Ostrevo.Tests.Engine;

public sealed class ArtStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ostrevo-art").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    private static Sprite Picture(string name, int w, int h, byte seed)
    {
        var s = new Sprite(name, w, h);
        // The cast wraps at 256 (seed 9 at index 36 gives 261, stored as 5); steps of 7 make
        // neighbouring bytes differ, so shifted data fails the comparison.
        for (int i = 0; i < s.Pixels.Length; i++) s.Pixels[i] = (byte)(seed + i * 7);
        return s;
    }

    [Fact]
    public void Pictures_kept_by_one_run_read_back_exactly_in_the_next()
    {
        var kept = new[] { Picture("a", 3, 2, 1), Picture("suit-l", 5, 7, 9) };
        var store = new ArtStore(_folder);
        Assert.True(store.Save(kept));
        var read = new List<Sprite>();
        // A second store on the same folder plays the next run, so the pictures must come from
        // disk.
        Assert.True(new ArtStore(_folder).TryLoad(new[] { "a", "suit-l" }, read.Add));
        Assert.Equal(kept.Select(s => (s.Name, s.Width, s.Height)), read.Select(s => (s.Name, s.Width, s.Height)));
        for (int i = 0; i < kept.Length; i++) Assert.Equal(kept[i].Pixels, read[i].Pixels);
        // a name the run needs and the file lacks: the pictures are drawn instead
        Assert.False(store.TryLoad(new[] { "a", "b" }, _ => Assert.Fail("nothing is handed out")));
    }

    /// <summary>
    /// Each case turns the bytes of a valid file into a broken one. The offsets follow the file
    /// layout, with the count at 8 and a side at 8 + 4 + 2 = 14 for a picture named "a", so a
    /// layout change must move them too.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "empty", _ => Array.Empty<byte>() },
        { "another kind of file", b => { var c = (byte[])b.Clone(); c[0] = (byte)'X'; return c; } },
        { "cut short", b => b[..^5] },
        { "bytes after the end", b => b.Concat(new byte[] { 1, 2, 3 }).ToArray() },
        { "a side too large", b => { var c = (byte[])b.Clone(); BitConverter.GetBytes(100_000).CopyTo(c, 8 + 4 + 2); return c; } },
        { "a count beyond the file", b => { var c = (byte[])b.Clone(); BitConverter.GetBytes(5).CopyTo(c, 8); return c; } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_ignored_whole(string what, Func<byte[], byte[]> damage)
    {
        var store = new ArtStore(_folder);
        Assert.True(store.Save(new[] { Picture("a", 4, 4, 3) }));
        File.WriteAllBytes(store.FilePath, damage(File.ReadAllBytes(store.FilePath)));
        // The callback fails the test if called, so a picture read before the damage is noticed
        // may not be handed out either.
        Assert.False(store.TryLoad(new[] { "a" }, _ => Assert.Fail("nothing is handed out: " + what)));
    }

    [Fact]
    public void Pictures_of_other_builds_are_removed_and_never_read()
    {
        var other = Path.Combine(_folder, "art-0123456789abcdef0123456789abcdef.bin");
        File.WriteAllBytes(other, new byte[] { 1, 2, 3 });
        var store = new ArtStore(_folder);
        Assert.False(store.TryLoad(new[] { "a" }, _ => { }));
        Assert.True(store.Save(new[] { Picture("a", 1, 1, 0) }));
        // Exact equality demands that the other file is gone and that saving leaves no extra file
        // behind.
        Assert.Equal(new[] { store.FilePath }, Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_stored_picture_takes_a_name_only_when_nothing_was_drawn_for_it()
    {
        // Must come before Preset, since the refusal below depends on the name already having a
        // picture.
        var drawn = CardArt.Get("suit-c")!; // drawn now: a stored copy must not replace it
        Assert.False(CardArt.Preset(new Sprite("suit-c", 1, 1)));
        Assert.Same(drawn, CardArt.Get("suit-c"));
        Assert.False(CardArt.Preset(new Sprite("no-such-card", 1, 1)));
        Assert.False(GameArt.Preset(new Sprite("l-10", 1, 1))); // a card's name is not the other class's
    }
}
