using Ostrevo.Engine;
using Ostrevo.Engine.Assets;

namespace Ostrevo.Core;

/// <summary>
/// The picture slot of profile pictures, icons and banners: resolves a picture address from the
/// server (a built-in avatar number, a web address or a path under the game server), downloads it
/// with a turning spinner, decodes it off the frame loop at the size its slot shows it and puts it into
/// <see cref="icon"/>. PNG, JPEG, GIF and BMP are read. Nothing is cached; a failed download keeps the old picture.
/// </summary>
public sealed class IMGLoader : Behaviour
{
    /// <summary>The largest download taken.</summary>
    public const int MaxBytes = 8 * 1024 * 1024;
    /// <summary>The largest picture taken, in pixels on each side.</summary>
    public const int MaxSide = Pictures.MaxSide;
    /// <summary>Degrees the spinner turns each frame (clockwise).</summary>
    public const float SpinPerFrame = 3f;

    public Image? icon;
    public Image? preloader;
    private Node? _rectLoader;
    /// <summary>Bumped when the loader is disabled, so downloads already under way are dropped.</summary>
    private int _generation;

    /// <summary>Downloads started and not yet shown or dropped (decoding included).</summary>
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
        if (picture != null) Show(picture);
    }

    private void ShowSpinner(bool on)
    {
        if (preloader != null && !preloader.Node.IsDestroyed) preloader.Node.SetActive(on);
    }

    /// <summary>
    /// Starts the download of a picture from where pictures may come: http or https, from the game
    /// server's own host or a public address (checked again at every connection, redirects included).
    /// False, with a log line, when the address is refused and nothing was started.
    /// </summary>
    public static bool FetchPicture(Runtime runtime, string url, Action<HttpResult> done)
    {
        var log = runtime.Services.Log;
        if (!UrlRules.IsDownloadable(url))
        {
            log.Warning("picture not loaded (not an http or https address): " + url);
            return false;
        }
        string gameServer = SocketHandler.Inst?.getBaseUrl ?? "";
        if (PictureAddress.Refusal(url, gameServer) is { } refused)
        {
            log.Warning("picture not loaded: " + refused);
            return false;
        }
        runtime.Services.Http.GetGuarded(url, PictureAddress.Guard(gameServer), done);
        return true;
    }

    private void Download(string url)
    {
        int generation = _generation;
        var rt = Runtime;
        Pending++; // before the start: a download may end at once
        bool started = FetchPicture(rt, url, result =>
        {
            if (IsDestroyed || generation != _generation) return;
            // the download that ends last decides, however long each takes to decode
            int ended = ++_downloadsEnded;
            if (!Acceptable(result, out var why))
            {
                Finish(generation, ended, null, url, why);
                return;
            }
            var (w, h) = ShownSize();
            PictureWorker.Decode(rt, result.Body, "picture", w, h, (picture, reason) => Finish(generation, ended, picture, url, reason));
        });
        if (started) return;
        Pending--;
        ShowSpinner(false);
    }

    private int _downloadsEnded, _shownDownload;

    private void Finish(int generation, int ended, Sprite? picture, string url, string why)
    {
        if (IsDestroyed || generation != _generation) return;
        Pending = Math.Max(0, Pending - 1);
        ShowSpinner(Pending > 0);
        if (picture == null)
        {
            Runtime.Services.Log.Warning("picture not loaded from " + url + ": " + why);
            return;
        }
        if (ended < _shownDownload) return;
        _shownDownload = ended;
        Show(picture);
    }

    /// <summary>A picture goes in with its own colours: the slot's placeholder tint is dropped.</summary>
    private void Show(Sprite picture)
    {
        if (icon == null) return;
        icon.Sprite = picture;
        icon.Color = Color.White;
    }

    /// <summary>
    /// The largest size the picture is drawn at: its slot's size in screen units; a slot not laid out yet
    /// takes 1024 on a side.
    /// </summary>
    private (int W, int H) ShownSize()
    {
        var size = icon?.Node?.Size ?? default;
        if (!(size.X >= 1 && size.Y >= 1)) return (FallbackSide, FallbackSide);
        return ((int)Math.Ceiling(Math.Min(size.X, MaxSide)), (int)Math.Ceiling(Math.Min(size.Y, MaxSide)));
    }

    private const int FallbackSide = 1024;

    /// <summary>Whether a download delivered something worth decoding: a success within the byte and size caps.</summary>
    private static bool Acceptable(HttpResult result, out string why)
    {
        why = "";
        if (!result.Ok)
        {
            why = result.Status > 0 ? "status " + result.Status : result.Error;
            return false;
        }
        var body = result.Body ?? Array.Empty<byte>();
        if (body.Length > MaxBytes)
        {
            why = "larger than " + MaxBytes + " bytes";
            return false;
        }
        why = Pictures.HeaderRefusal(body) ?? "";
        return why.Length == 0;
    }

    /// <summary>
    /// Decodes a download for later use (a marketing entry's banner) off the frame loop, no larger than
    /// <paramref name="maxSide"/> on a side, and hands the picture to <paramref name="done"/> on the frame loop;
    /// a failed download or a file that is no picture hands nothing.
    /// </summary>
    public static void DecodeDownload(Runtime runtime, HttpResult result, Action<Sprite> done, int maxSide = FallbackSide)
    {
        if (!Acceptable(result, out _)) return;
        PictureWorker.Decode(runtime, result.Body, "picture", maxSide, maxSide, (picture, _) => { if (picture != null) done(picture); });
    }

    /// <summary>
    /// The picture a download delivered, decoded here and now (for pictures the player picks from the disk),
    /// or null with the reason it is not taken.
    /// </summary>
    public static Sprite? Picture(HttpResult result, out string why)
    {
        if (!Acceptable(result, out why)) return null;
        return Pictures.Decode(result.Body, out why);
    }
}
