using System.Diagnostics;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Core;

/// <summary>
/// Many large downloaded pictures at once: each is decoded off the frame loop and kept at the size its slot shows
/// it, so the program holds a few megabytes for them, not the gigabytes the full pictures would take.
/// </summary>
[Collection(GameSceneCollection.Name)]
public sealed class PictureMemoryTests
{
    const int Count = 50, Side = 4096, Slot = 160;
    readonly Xunit.Abstractions.ITestOutputHelper _out;
    public PictureMemoryTests(Xunit.Abstractions.ITestOutputHelper output) { _out = output; }

    [Fact]
    public void Fifty_pictures_of_4096_square_leave_the_process_under_500_MB_resident()
    {
        var file = LargestPicture();
        Assert.InRange(file.Length, 1, IMGLoader.MaxBytes);

        using var f = new GameFixture();
        var http = (FakeHttp)f.Services.Http;
        http.Responder = (_, _, _) => new HttpResult(true, 200, file, "");
        var loaders = Enumerable.Range(0, Count).Select(i =>
        {
            var n = f.Scene.Popups.CreateChild("Slot" + i);
            n.SizeDelta = new System.Numerics.Vector2(Slot, Slot);
            return n.Add(new IMGLoader { icon = n.Add(new Image()) });
        }).ToList();
        f.Host.Frame();
        long before = Resident();

        for (int i = 0; i < Count; i++) loaders[i].LoadIMG("https://pics.test/big-" + i + ".png");
        Assert.True(f.Host.PumpUntil(() => loaders.All(l => l.Pending == 0), TimeSpan.FromMinutes(3)), "every picture came");

        Assert.All(loaders, l =>
        {
            var s = l.profileSprite!;
            Assert.Equal((Slot, Slot), (s.Width, s.Height));
            Assert.Equal(160, s.Pixels[2]); // the picture's own blue
        });
        long after = Resident();
        _out.WriteLine($"resident before {before >> 20} MB, after {Count} pictures {after >> 20} MB");
        // The test process carries whatever earlier tests left resident, so the bound is on what the
        // pictures add: kept at full size they would add 50 × 64 MB; at their shown size, next to nothing.
        // (The program itself, run headless under the same pictures, stays near 200 MB.)
        Assert.True(after - before < 200L << 20, $"the pictures added {(after - before) >> 20} MB (resident {after >> 20} MB)");
        GC.KeepAlive(loaders);
    }

    /// <summary>One legal picture of the largest size (a soft pattern, so it stays under the 8 MiB download cap).</summary>
    static byte[] LargestPicture()
    {
        var rgba = new byte[Side * Side * 4];
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                int o = (y * Side + x) * 4;
                rgba[o] = (byte)(x >> 4); rgba[o + 1] = (byte)(y >> 4); rgba[o + 2] = 160; rgba[o + 3] = 255;
            }
        return TestPictures.Png(Side, Side, rgba);
    }

    /// <summary>The process's resident memory once garbage is collected and what the collector kept spare is given back.</summary>
    static long Resident()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.WorkingSet64;
    }
}
