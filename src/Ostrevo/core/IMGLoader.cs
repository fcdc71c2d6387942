using System.Buffers.Binary;
using Ostrevo.Engine;

namespace Ostrevo;

/// <summary>
/// The picture slot of profile pictures, icons and banners: resolves a picture address from the
/// server (a built-in avatar number, a web address or a path under the game server), downloads it
/// with a turning spinner and puts it into <see cref="icon"/>. Nothing is cached; a failed download
/// keeps the old picture.
/// </summary>
public sealed class IMGLoader : Behaviour
{
    /// <summary>The largest download taken.</summary>
    public const int MaxBytes = 8 * 1024 * 1024;
    /// <summary>The largest picture taken, in pixels on each side.</summary>
    public const int MaxSide = 4096;
    /// <summary>Degrees the spinner turns each frame (clockwise).</summary>
    public const float SpinPerFrame = 3f;

    public Image? icon;
    public Image? preloader;
    private Node? _rectLoader;
    /// <summary>Bumped when the loader is disabled, so downloads already under way are dropped.</summary>
    private int _generation;

    /// <summary>Turns PNG bytes into a picture, or null when they are not one (the asset module's decoder).</summary>
    public static Func<byte[], Sprite?> Decode { get; set; } = _ => null;

    /// <summary>Downloads started and not yet ended.</summary>
    public int Pending { get; private set; }

    protected override void Awake()
    {
        if (preloader != null) _rectLoader = preloader.Node;
    }

    protected override void OnDisable()
    {
        _generation++;
        Pending = 0;
    }

    public override void Update()
    {
        // the screen's y axis points down: a growing rotation turns clockwise
        if (_rectLoader != null && !_rectLoader.IsDestroyed && _rectLoader.ActiveInHierarchy) _rectLoader.Rotation += SpinPerFrame;
    }

    /// <summary>The picture shown now.</summary>
    public Sprite? profileSprite => icon?.Sprite;

    /// <summary>A sprite over the whole picture (pictures are drawn whole here, so it is the picture itself).</summary>
    public static Sprite getSprite(Sprite texture) => texture;

    /// <summary>
    /// Loads a picture address: empty only hides the spinner; an address holding "http" is fetched as
    /// it is; one or two digits name a built-in avatar; anything else is fetched under the game
    /// server's base address. <paramref name="isRobot"/> is accepted for the callers' sake and changes nothing.
    /// </summary>
    public void LoadIMG(string? url, bool isRobot = false)
    {
        if (string.IsNullOrEmpty(url))
        {
            ShowSpinner(false);
            return;
        }
        if (!IsActiveAndEnabled) return;
        ShowSpinner(true);

        if (url.Contains("http", StringComparison.Ordinal))
        {
            Download(url);
            return;
        }
        if (AvatarIndex(url) is int index && GS.InstOrNull is { } gs && index < gs.AvatarList.Length)
        {
            LoadedImage(gs.AvatarList[index]);
            return;
        }
        Download((SocketHandler.Inst?.getBaseUrl ?? "") + GS.getStringifyURl(url));
    }

    /// <summary>The avatar number of an address of one or two decimal digits, else null.</summary>
    public static int? AvatarIndex(string url)
    {
        if (url.Length is 0 or > 2 || !url.All(char.IsAsciiDigit)) return null;
        return int.Parse(url, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the spinner and downloads the address as it is.</summary>
    public void LoadDirectImage(string? url)
    {
        if (!IsActiveAndEnabled) return;
        ShowSpinner(true);
        Download(url ?? "");
    }

    /// <summary>Hides the spinner and shows the picture when one is given.</summary>
    public void LoadedImage(Sprite? picture)
    {
        ShowSpinner(false);
        if (picture != null && icon != null) icon.Sprite = picture;
    }

    private void ShowSpinner(bool on)
    {
        if (preloader != null && !preloader.Node.IsDestroyed) preloader.Node.SetActive(on);
    }

    private void Download(string url)
    {
        if (!UrlRules.IsDownloadable(url))
        {
            Runtime.Services.Log.Warning("picture not loaded (not an http or https address): " + url);
            ShowSpinner(false);
            return;
        }
        string gameServer = SocketHandler.Inst?.getBaseUrl ?? "";
        if (PictureAddress.Refusal(url, gameServer) is { } refused)
        {
            Runtime.Services.Log.Warning("picture not loaded: " + refused);
            ShowSpinner(false);
            return;
        }
        int generation = _generation;
        Pending++;
        Runtime.Services.Http.GetGuarded(url, PictureAddress.Guard(gameServer), result =>
        {
            if (IsDestroyed || generation != _generation) return;
            Pending = Math.Max(0, Pending - 1);
            ShowSpinner(Pending > 0);
            var picture = Picture(result, out var why);
            if (picture == null)
            {
                Runtime.Services.Log.Warning("picture not loaded from " + url + ": " + why);
                return;
            }
            if (icon != null) icon.Sprite = picture;
        });
    }

    /// <summary>The picture a download delivered, or null with the reason it is not taken.</summary>
    public static Sprite? Picture(HttpResult result, out string why)
    {
        why = "";
        if (!result.Ok)
        {
            why = result.Status > 0 ? "status " + result.Status : result.Error;
            return null;
        }
        var body = result.Body ?? Array.Empty<byte>();
        if (body.Length > MaxBytes)
        {
            why = "larger than " + MaxBytes + " bytes";
            return null;
        }
        if (!PngSize(body, out int width, out int height))
        {
            why = "not a PNG picture";
            return null;
        }
        if (width > MaxSide || height > MaxSide)
        {
            why = $"{width} x {height} is larger than {MaxSide} x {MaxSide}";
            return null;
        }
        Sprite? sprite;
        try
        {
            sprite = Decode(body);
        }
        catch (Exception e)
        {
            why = "does not decode: " + e.Message;
            return null;
        }
        if (sprite == null)
        {
            why = "does not decode";
            return null;
        }
        if (sprite.Width > MaxSide || sprite.Height > MaxSide)
        {
            why = "decoded larger than allowed";
            return null;
        }
        return sprite;
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The size a PNG file declares in its header (read before anything is decoded).</summary>
    public static bool PngSize(ReadOnlySpan<byte> file, out int width, out int height)
    {
        width = height = 0;
        if (file.Length < 24 || !file[..8].SequenceEqual(PngSignature)) return false;
        if (!file.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        uint w = BinaryPrimitives.ReadUInt32BigEndian(file.Slice(16, 4));
        uint h = BinaryPrimitives.ReadUInt32BigEndian(file.Slice(20, 4));
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) return false;
        width = (int)w;
        height = (int)h;
        return true;
    }
}
