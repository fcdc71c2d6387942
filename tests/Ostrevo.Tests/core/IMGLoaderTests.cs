/*
 * Exercises the picture loader of an image slot inside a test scene, with a fake HTTP service in
 * place of the network. The constructor builds a slot with an icon, a spinner and the loader, and
 * each test sets the fake's responder before it asks for a picture. Settle then pumps frames until
 * nothing is pending, because decoding finishes on another thread and its result arrives through
 * the frame loop. Tests that need to look at a download under way hold the answers back and flush
 * them later. Results are read from the icon's sprite, the spinner and the list of requests.
 */
using System.Numerics;
using Ostrevo.Engine;
using Ostrevo.Engine.Assets;

namespace Ostrevo.Tests.Core;

[Collection(GameSceneCollection.Name)]
public sealed class IMGLoaderTests : IDisposable
{
    const string Base = "http://game.test/";
    readonly GameFixture f;
    readonly FakeHttp http;
    readonly IMGLoader loader;
    readonly Image icon;
    readonly Node spinner;
    /// <summary>
    /// The picture shown before any load; tests compare by reference with it to prove that the icon
    /// was left alone.
    /// </summary>
    readonly Sprite old = new("old", 2, 2);

    public IMGLoaderTests()
    {
        DispatcherKit.ForgetPopups();
        f = new GameFixture();
        http = (FakeHttp)f.Services.Http;
        // Relative addresses in the tests resolve against this first entry; blanking it leaves
        // them with no base.
        f.Scene.Socket.chooseServer = new[] { Base, "", "" };
        f.Scene.Socket._serverType = ChooseSERVER.Local;
        // Twenty avatars make 0 to 19 the valid indexes, so "12" picks one while "25" falls
        // outside and is treated as a path.
        f.GS.AvatarList = Enumerable.Range(0, 20).Select(i => (Sprite?)new Sprite("avatar-" + i, 4, 4)).ToArray();
        var node = f.Scene.Popups.CreateChild("Picture");
        // The slot size matters to the large-picture test, where it decides the size that the
        // decoded picture is kept at.
        node.SizeDelta = new Vector2(120, 120);
        // a dim placeholder tint, as slots have before their picture arrives
        icon = node.Add(new Image(old) { Color = new Color(255, 255, 255, 30) });
        spinner = node.CreateChild("Spinner");
        var spin = spinner.Add(new Image());
        loader = node.Add(new IMGLoader { icon = icon, preloader = spin });
        f.Host.Frame();
        http.Requests.Clear(); // the first frame's connectivity probe
    }

    public void Dispose() => f.Dispose();

    /// <summary>A real PNG of one colour whose red channel is the marker, so the shown picture tells which file it was.</summary>
    static byte[] Png(int width, int height, byte marker = 1) => TestPictures.Png(width, height, new Color(marker, 100, 150));

    /// <summary>
    /// Reads the red byte of the first pixel; -1 for no sprite lies outside the byte range, so it
    /// cannot match a marker.
    /// </summary>
    static int Marker(Sprite? s) => s == null ? -1 : s.Pixels[0];

    /// <summary>Frames until every download and decode of the slot has ended (decoding runs off the frame loop).</summary>
    void Settle() => Assert.True(f.Host.PumpUntil(() => loader.Pending == 0, TimeSpan.FromSeconds(10)), "the picture never came");

    static HttpResult Ok(byte[] body) => new(true, 200, body, "");

    /// <summary>
    /// Absolute addresses keep their spaces and backslashes, while relative ones lose backslashes
    /// and have spaces written as %20. A number counts as an avatar only if it is a valid index, so
    /// "-1" is fetched like any other path.
    /// </summary>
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
        Settle();

        // Comparing the whole list also catches a second request, or one made for a built-in
        // avatar.
        Assert.Equal(fetched == null ? Array.Empty<string>() : new[] { fetched }, http.Requests.Select(r => r.Url));
        if (avatar != null) Assert.Equal(avatar, icon.Sprite!.Name);
        else Assert.Equal(9, Marker(icon.Sprite));
        // The slot began with a dim tint of alpha 30, which would leave the new picture almost
        // invisible if it stayed.
        Assert.Equal(Color.White, icon.Color);
        Assert.False(spinner.Active);
    }

    /// <summary>
    /// A null answer marks an address that must be refused before any request. Both of those
    /// contain the text "http" without using that scheme, so searching for the word would wrongly
    /// accept them. The 4097-pixel picture is complete, so its width alone rules it out; 4096 is
    /// accepted in the large-picture test.
    /// </summary>
    public static TheoryData<string, string, Func<HttpResult>?> Failures => new()
    {
        { "no network", "https://cdn.test/a.png", () => HttpResult.Fail("no network") },
        { "error status", "https://cdn.test/a.png", () => HttpResult.Fail("not found", 404) },
        { "not a picture", "https://cdn.test/a.png", () => Ok("<html>oops</html>"u8.ToArray()) },
        { "over 8 MiB", "https://cdn.test/a.png", () => Ok(TestPictures.PngHeader(16, 16, length: IMGLoader.MaxBytes + 1)) },
        { "too wide", "https://cdn.test/a.png", () => Ok(Png(4097, 16)) },
        { "too tall", "https://cdn.test/a.png", () => Ok(TestPictures.PngHeader(16, 5000)) },
        { "zero size", "https://cdn.test/a.png", () => Ok(TestPictures.PngHeader(0, 16)) },
        { "does not decode", "https://cdn.test/a.png", () => Ok(TestPictures.PngHeader(16, 16, length: 300)) },
        { "webp", "https://cdn.test/a.webp", () => Ok("RIFF\u0024\0\0\0WEBPVP8 "u8.ToArray().Concat(new byte[40]).ToArray()) },
        { "not a web scheme", "ftp://files.test/http.png", null },
        { "a local file", "file:///etc/passwd?http", null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_keeps_the_old_picture_and_hides_the_spinner(string name, string address, Func<HttpResult>? answer)
    {
        http.Responder = (_, _, _) => answer!();

        loader.LoadIMG(address, false);
        Settle();

        Assert.Same(old, icon.Sprite);
        Assert.False(spinner.Active);
        Assert.Equal(answer == null ? 0 : 1, http.Requests.Count);
        // A failed load has to be dealt with inside the loader; an exception reaching the frame
        // loop would be recorded here.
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
        // Switched on by hand, as otherwise the check below could pass without the loader having
        // touched it.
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
        // Holding the answers keeps both loads under way together until the flush, which gives
        // time to watch the spinner.
        http.Hold = true;
        http.Responder = (_, url, _) => Ok(Png(8, 8, marker: url.EndsWith("1.png", StringComparison.Ordinal) ? (byte)1 : (byte)2));
        loader.LoadIMG("https://cdn.test/1.png");
        loader.LoadIMG("https://cdn.test/2.png");
        Assert.True(spinner.Active);
        float before = spinner.Rotation;
        f.Host.Frame();
        // Two loads are pending, yet one frame turns the spinner by a single step, so the speed
        // does not grow with the number of loads.
        Assert.Equal(before + IMGLoader.SpinPerFrame, spinner.Rotation, 3);

        http.Flush();
        Settle();
        Assert.Equal(2, Marker(icon.Sprite));
        Assert.False(spinner.Active);
    }

    [Fact]
    public void A_disabled_loader_loads_nothing_and_drops_downloads_under_way()
    {
        http.Hold = true;
        http.Responder = (_, _, _) => Ok(Png(8, 8));
        loader.LoadIMG("https://cdn.test/1.png");
        // Disabled after the request has gone out but before its answer is released, so the answer
        // reaches a loader that is already off.
        loader.Enabled = false;
        http.Flush();
        // Waits for the decoder itself to be idle, then runs one more frame, so that a picture
        // wrongly kept would have had its chance to appear.
        f.Host.PumpUntil(() => PictureWorker.Running == 0, TimeSpan.FromSeconds(10));
        f.Host.Frame();
        Assert.Same(old, icon.Sprite);

        loader.LoadIMG("https://cdn.test/2.png");
        loader.LoadDirectImage("https://shop.test/item.png");
        // The one request is the load made before disabling; neither of the two later calls added
        // another.
        Assert.Single(http.Requests);
    }

    [Fact]
    public void A_direct_load_fetches_the_address_unchanged_and_a_given_picture_shows_at_once()
    {
        http.Responder = (_, _, _) => Ok(Png(8, 8, marker: 5));
        // The space must survive, unlike in a relative path given to LoadIMG, where it is escaped.
        loader.LoadDirectImage("https://shop.test/item 1.png");
        Settle();
        Assert.Equal("https://shop.test/item 1.png", http.Requests.Single().Url);
        Assert.Equal(5, Marker(loader.profileSprite));

        var given = new Sprite("given", 3, 3);
        loader.LoadedImage(given);
        Assert.Same(given, loader.profileSprite);
        // A null picture is ignored, so the one given before stays in place.
        loader.LoadedImage(null);
        Assert.Same(given, loader.profileSprite);
        Assert.Same(given, IMGLoader.getSprite(given));
    }

    static readonly Color Orange = new(240, 140, 20), Teal = new(20, 160, 150);

    public static TheoryData<string, Func<byte[]>, int> Formats => new()
    {
        // the served file (left half orange, right half teal), the colour error its compression allows
        { "jpeg", () => TestPictures.Jpeg(64, 48, TestPictures.Halves(64, 48, Orange, Teal)), 24 },
        { "gif", () => TestPictures.Gif(64, 48, [Orange, Teal], (x, _) => x < 32 ? 0 : 1), 0 },
        { "bmp", () => TestPictures.Bmp(64, 48, TestPictures.Halves(64, 48, Orange, Teal)), 0 },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Jpeg_gif_and_bmp_pictures_come_through_the_loader_in_their_own_colours(string format, Func<byte[]> file, int tolerance)
    {
        var body = file();
        http.Responder = (_, _, _) => Ok(body);
        loader.LoadIMG("https://cdn.test/me." + format);
        Settle();

        var shown = icon.Sprite!;
        // Checked first so that the size and colour checks below are about the downloaded picture.
        Assert.NotSame(old, shown);
        Assert.Equal((64, 48), (shown.Width, shown.Height));
        // Columns 4 and 60 lie well away from the seam at 32, where compression could blend the
        // two halves.
        Assert.True(TestPictures.Near(TestPictures.At(shown, 4, 24), Orange, tolerance), format + ": " + TestPictures.At(shown, 4, 24));
        Assert.True(TestPictures.Near(TestPictures.At(shown, 60, 24), Teal, tolerance), format + ": " + TestPictures.At(shown, 60, 24));
        Assert.Equal(Color.White, icon.Color);
    }

    [Fact]
    public void A_large_picture_is_decoded_off_the_frame_loop_and_kept_at_the_size_its_slot_shows()
    {
        // To cover a 120 x 120 slot the larger ratio counts, 120/2048 over 120/4096, which gives
        // 240 x 120. The seam then falls at column 120, between the samples at 10 and 230.
        var big = TestPictures.Png(4096, 2048, TestPictures.Halves(4096, 2048, Orange, Teal));
        http.Responder = (_, _, _) => Ok(big);
        int frameThread = Environment.CurrentManagedThreadId;
        loader.LoadIMG("https://cdn.test/big.png");
        // the download has answered, the picture is not in yet: decoding goes on elsewhere
        Assert.Same(old, icon.Sprite);
        // The spinner must still turn here, because the load counts as unfinished until the
        // decoded picture is in.
        Assert.True(spinner.Active);
        Settle();

        // the slot is 120 x 120: the picture just covers it, proportions kept
        Assert.Equal((240, 120), (icon.Sprite!.Width, icon.Sprite.Height));
        Assert.Equal(Orange, TestPictures.At(icon.Sprite, 10, 60));
        Assert.Equal(Teal, TestPictures.At(icon.Sprite, 230, 60));
        Assert.Equal(frameThread, Environment.CurrentManagedThreadId);
        Assert.False(spinner.Active);
    }
}
