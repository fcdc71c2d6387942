using System.Buffers.Binary;
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Tests.core;

[Collection(GameSceneCollection.Name)]
public sealed class IMGLoaderTests : IDisposable
{
    const string Base = "http://game.test/";
    readonly GameFixture f;
    readonly FakeHttp http;
    readonly IMGLoader loader;
    readonly Image icon;
    readonly Node spinner;
    readonly Sprite old = new("old", 2, 2);
    readonly Func<byte[], Sprite?> realDecode = IMGLoader.Decode;

    public IMGLoaderTests()
    {
        DispatcherKit.ForgetPopups();
        f = new GameFixture();
        http = (FakeHttp)f.Services.Http;
        f.Scene.Socket.chooseServer = new[] { Base, "", "" };
        f.Scene.Socket._serverType = ChooseSERVER.Local;
        f.GS.AvatarList = Enumerable.Range(0, 20).Select(i => (Sprite?)new Sprite("avatar-" + i, 4, 4)).ToArray();
        // the test decoder names the picture after the marker byte that follows the header
        IMGLoader.Decode = bytes => IMGLoader.PngSize(bytes, out var w, out var h) ? new Sprite("picture-" + bytes[24], Math.Min(w, 8), Math.Min(h, 8)) : null;

        var node = f.Scene.Popups.CreateChild("Picture");
        icon = node.Add(new Image(old));
        spinner = node.CreateChild("Spinner");
        var spin = spinner.Add(new Image());
        loader = node.Add(new IMGLoader { icon = icon, preloader = spin });
        f.Host.Frame();
        http.Requests.Clear(); // the first frame's connectivity probe
    }

    public void Dispose()
    {
        IMGLoader.Decode = realDecode;
        f.Dispose();
    }

    /// <summary>A PNG signature and header declaring the size, then a marker byte and padding.</summary>
    static byte[] Png(int width, int height, byte marker = 1, int length = 64)
    {
        var b = new byte[Math.Max(length, 33)];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        b[24] = marker;
        return b;
    }

    static HttpResult Ok(byte[] body) => new(true, 200, body, "");

    public static TheoryData<string, string?, string?> Addresses => new()
    {
        // address, the address fetched (null: none), the built-in avatar shown (null: none)
        { "https://cdn.test/p/a.png", "https://cdn.test/p/a.png", null },
        { "http://cdn.test/a b\\c.png", "http://cdn.test/a b\\c.png", null },
        { "uploads/my pic.png", Base + "uploads/my%20pic.png", null },
        { "uploads\\p1.png", Base + "uploadsp1.png", null },
        { "12", null, "avatar-12" },
        { "7", null, "avatar-7" },
        { "25", Base + "25", null },
        { "ab", Base + "ab", null },
        { "-1", Base + "-1", null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Addresses_are_fetched_as_they_are_under_the_base_address_or_shown_as_avatars(string address, string? fetched, string? avatar)
    {
        http.Responder = (_, _, _) => Ok(Png(16, 16, marker: 9));
        loader.LoadIMG(address, false);

        Assert.Equal(fetched == null ? Array.Empty<string>() : new[] { fetched }, http.Requests.Select(r => r.Url));
        Assert.Equal(avatar ?? "picture-9", icon.Sprite!.Name);
        Assert.False(spinner.Active);
    }

    public static TheoryData<string, string, Func<HttpResult>?> Failures => new()
    {
        { "no network", "https://cdn.test/a.png", () => HttpResult.Fail("no network") },
        { "error status", "https://cdn.test/a.png", () => HttpResult.Fail("not found", 404) },
        { "not a picture", "https://cdn.test/a.png", () => Ok("<html>oops</html>"u8.ToArray()) },
        { "over 8 MiB", "https://cdn.test/a.png", () => Ok(Png(16, 16, length: IMGLoader.MaxBytes + 1)) },
        { "too wide", "https://cdn.test/a.png", () => Ok(Png(4097, 16)) },
        { "too tall", "https://cdn.test/a.png", () => Ok(Png(16, 5000)) },
        { "zero size", "https://cdn.test/a.png", () => Ok(Png(0, 16)) },
        { "does not decode", "https://cdn.test/a.png", () => Ok(Png(16, 16, marker: 255)) },
        { "not a web scheme", "ftp://files.test/http.png", null },
        { "a local file", "file:///etc/passwd?http", null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_keeps_the_old_picture_and_hides_the_spinner(string name, string address, Func<HttpResult>? answer)
    {
        var decode = IMGLoader.Decode;
        IMGLoader.Decode = bytes => bytes[24] == 255 ? throw new InvalidDataException("broken") : decode(bytes);
        http.Responder = (_, _, _) => answer!();

        loader.LoadIMG(address, false);

        Assert.Same(old, icon.Sprite);
        Assert.False(spinner.Active);
        Assert.Equal(answer == null ? 0 : 1, http.Requests.Count);
        Assert.Empty(f.Host.Runtime.Errors);
    }

    [Fact]
    public void Without_a_base_address_a_relative_path_is_not_fetched()
    {
        f.Scene.Socket.chooseServer = new[] { "", "", "" };
        loader.LoadIMG("uploads/p.png");
        Assert.Empty(http.Requests);
        Assert.Same(old, icon.Sprite);
    }

    [Fact]
    public void An_empty_address_only_hides_the_spinner()
    {
        spinner.Active = true;
        loader.LoadIMG("");
        loader.LoadIMG(null);
        Assert.False(spinner.Active);
        Assert.Same(old, icon.Sprite);
        Assert.Empty(http.Requests);
    }

    [Fact]
    public void Of_two_loads_the_one_that_ends_last_decides_and_the_spinner_turns_meanwhile()
    {
        http.Hold = true;
        http.Responder = (_, url, _) => Ok(Png(8, 8, marker: url.EndsWith("1.png") ? (byte)1 : (byte)2));
        loader.LoadIMG("https://cdn.test/1.png");
        loader.LoadIMG("https://cdn.test/2.png");
        Assert.True(spinner.Active);
        float before = spinner.Rotation;
        f.Host.Frame();
        Assert.Equal(before + IMGLoader.SpinPerFrame, spinner.Rotation, 3);

        http.Flush();
        Assert.Equal("picture-2", icon.Sprite!.Name);
        Assert.False(spinner.Active);
    }

    [Fact]
    public void A_disabled_loader_loads_nothing_and_drops_downloads_under_way()
    {
        http.Hold = true;
        http.Responder = (_, _, _) => Ok(Png(8, 8));
        loader.LoadIMG("https://cdn.test/1.png");
        loader.Enabled = false;
        http.Flush();
        Assert.Same(old, icon.Sprite);

        loader.LoadIMG("https://cdn.test/2.png");
        loader.LoadDirectImage("https://shop.test/item.png");
        Assert.Single(http.Requests);
    }

    [Fact]
    public void A_direct_load_fetches_the_address_unchanged_and_a_given_picture_shows_at_once()
    {
        http.Responder = (_, _, _) => Ok(Png(8, 8, marker: 5));
        loader.LoadDirectImage("https://shop.test/item 1.png");
        Assert.Equal("https://shop.test/item 1.png", http.Requests.Single().Url);
        Assert.Equal("picture-5", loader.profileSprite!.Name);

        var given = new Sprite("given", 3, 3);
        loader.LoadedImage(given);
        Assert.Same(given, loader.profileSprite);
        loader.LoadedImage(null);
        Assert.Same(given, loader.profileSprite);
        Assert.Same(given, IMGLoader.getSprite(given));
    }
}

[Collection(GameSceneCollection.Name)]
public sealed class ScreenEffectsTests : IDisposable
{
    readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(20f, 0.9f)]
    [InlineData(40f, 0.8f)]
    [InlineData(100f, 0.8f)]
    public void Fish_eye_shrinks_with_distance_down_to_80_percent(float distance, float scale)
    {
        var center = f.Scene.Popups.CreateChild("Center");
        var item = f.Scene.Popups.CreateChild("Item");
        item.AnchoredPosition = new Vector2(distance * 0.6f, distance * 0.8f);
        item.Add(new fishEyeView { center = center });
        f.Host.Frame();
        Assert.Equal(scale, item.Scale.X, 4);
        Assert.Equal(scale, item.Scale.Y, 4);
    }

    [Fact]
    public void The_carousel_settles_with_one_item_exactly_under_the_centre()
    {
        var root = f.Scene.Popups;
        var center = root.CreateChild("Center");
        var panel = root.CreateChild("Panel");
        panel.AnchoredPosition = new Vector2(130, 40);
        var items = Enumerable.Range(0, 5).Select(i =>
        {
            var n = panel.CreateChild("Item" + i);
            n.AnchoredPosition = new Vector2(i * 200, 0);
            return n;
        }).ToArray();
        var snap = root.CreateChild("Snap").Add(new ScrollRectSnap_CS { panel = panel, _objects = items, center = center, targetPos = 500 });

        f.Step(12);

        var nearest = items[snap.NearestIndex];
        Assert.True(Math.Abs(center.Position.X - nearest.Position.X) < 0.01f, $"offset {center.Position.X - nearest.Position.X}");
        Assert.Equal(40, panel.AnchoredPosition.Y);
        Assert.All(items, n => Assert.InRange(Math.Abs(center.Position.X - n.Position.X), 0, 500));
    }

    [Fact]
    public void Blasts_sound_after_a_second_and_a_quarter_and_then_every_two_and_a_half()
    {
        var audio = (FakeAudio)f.Services.Audio;
        f.Scene.Popups.CreateChild("Blast").Add(new BlastAudio { mainSFX = "fx", blastClips = new[] { "boom1", "boom2" } });
        f.Step(1.2);
        Assert.Empty(audio.Played);
        f.Step(0.1);
        Assert.Single(audio.Played);
        f.Step(5);
        Assert.Equal(3, audio.Played.Count);
        Assert.All(audio.Played, p => Assert.Contains(p, new[] { "fx:boom1", "fx:boom2" }));
    }

    [Fact]
    public void Turning_follows_game_time_on_the_chosen_axes()
    {
        var spin = f.Scene.Popups.CreateChild("Spin").Add(new Rotate());
        var custom = f.Scene.Popups.CreateChild("Custom").Add(new CustomizeRotate { isYAxis = false, isZAxis = true, speed = 0.5f });
        f.Step(0.5);
        Assert.Equal(50f, spin.angle.Y, 0);
        Assert.Equal(0f, spin.angle.Z);
        Assert.Equal(25f, custom.angle.Z, 0);
        Assert.Equal(0f, custom.angle.Y);
        Assert.Equal(-custom.angle.Z, custom.Node.Rotation, 3);
    }
}
