using System.Globalization;
using Ostrevo.Engine;
using Ostrevo.Engine.Assets;

namespace Ostrevo.Core;

/// <summary>
/// Everything between the command line and a running scene: the settings (file, environment,
/// options), stored preferences given with --pref, the generated art and sounds, and the scene itself.
/// </summary>
public static class GameBoot
{
    private static readonly List<(string Step, double Ms)> Steps = new();
    public static readonly DateTime ProcessStart = System.Diagnostics.Process.GetCurrentProcess().StartTime;

    /// <summary>Notes the milliseconds from the process's start to a step of the start (--report-startup prints them).</summary>
    public static void Step(string name, double? ms = null)
    {
        // the start is what counts: reconnects and retries later add nothing
        lock (Steps) if (Steps.Count < 64) Steps.Add((name, ms ?? (DateTime.Now - ProcessStart).TotalMilliseconds));
    }

    public static string StepsText()
    {
        lock (Steps) return string.Join(" ", Steps.Select(s => FormattableString.Invariant($"{s.Step} {s.Ms:F0}")));
    }

    /// <summary>Generated pictures by name: card faces and backs first, then the game's other art.</summary>
    public static Sprite? Art(string name) => CardArt.Get(name) ?? GameArt.Get(name);

    /// <summary>The 52 generated faces, as the deck builders expect them.</summary>
    public static Sprite[] CardFaces() => CardArt.FaceNames.Select(n => CardArt.Get(n)!).ToArray();

    /// <summary>
    /// The synthesised sounds, under their own names and under the names the screens play
    /// (a card dealt or thrown, spades broken, the explosion effect).
    /// </summary>
    public static void RegisterSounds(IAudio audio)
    {
        SoundBank.RegisterAll(audio);
        foreach (var (alias, clip) in new[] { ("card-deal", "deal"), ("card-throw", "turn"), ("spades-broken", "win"), ("blast", "chips") })
            if (SoundBank.Get(clip) is AudioClipData data) audio.Register(alias, data);
    }

    /// <summary>
    /// Makes every generated picture (and the sounds, when they will be heard) on the thread pool, so that
    /// the scene finds them made; the caches hand out each one once, whoever asks first. With
    /// <paramref name="store"/>, the pictures of an earlier run of this build are read from it instead,
    /// and pictures drawn here are kept in it for the next run.
    /// </summary>
    public static Task WarmUp(bool withSounds, ArtStore? store = null, ILog? log = null)
    {
        var names = CardArt.AllNames.Concat(GameArt.Names).ToList();
        var read = new List<Sprite>();
        bool stored = store != null && store.TryLoad(names, s => { if (CardArt.Preset(s) || GameArt.Preset(s)) read.Add(s); });
        Step(stored ? "art_read" : "art_to_draw");
        _readArt = read;
        // the game icon is encoded ahead too, for the cache file the first frame writes
        WireCodec();
        var encode = GS.EncodePng;
        _iconAhead = Task.Run(() => Art("game-icon") is Sprite s ? (s, encode(s)) : ((Sprite?)null, Array.Empty<byte>()));
        return Task.Run(() =>
        {
            var jobs = stored ? new List<Action>() : names.Select(n => (Action)(() => { _ = Art(n); })).ToList();
            if (withSounds) jobs.AddRange(SoundBank.Names.Select(n => (Action)(() => { _ = SoundBank.Get(n); })));
            Parallel.Invoke(jobs.ToArray());
            if (store != null && !stored)
            {
                var drawn = names.Select(n => Art(n)!).ToList();
                store.Save(drawn, log);
                // writing them brought their plain pixels back: the compressed copies stay
                foreach (var s in drawn) s.ReleasePixels();
            }
        });
    }

    // set by the warm-up (on another thread); the scene encodes the icon itself when it comes first
    private static volatile Task<(Sprite? Icon, byte[] Png)>? _iconAhead;
    // pictures read back from the store: kept compressed, as drawn ones are, once the first frame is shown
    private static List<Sprite>? _readArt;

    /// <summary>The picture codec of the game (icon written to the cache, downloaded pictures read).</summary>
    public static void WireCodec()
    {
        GS.EncodePng = Pictures.EncodePng;
        SocketHandler.PictureDecoder = bytes => Pictures.Decode(bytes);
    }

    /// <summary>
    /// What is wrong with "--server", or null when it is absent or an http or https address. The
    /// program stops on it rather than playing against a server nobody asked for.
    /// </summary>
    public static string? ServerOptionError(AppOptions options)
    {
        if (!options.Has("server")) return null;
        var server = options.Get("server") ?? "";
        return UrlRules.IsDownloadable(server) ? null
            : "--server needs an http or https address such as http://127.0.0.1:4500/, not \"" + server + "\"";
    }

    /// <summary>
    /// The settings of this run: the file beside the program, OSTREVO_* variables, then options;
    /// "--server" sets the base address of the server kind in use, which every service address left
    /// empty follows. Throws <see cref="FormatException"/> for a "--server" that is no web address.
    /// </summary>
    public static GameSettings LoadSettings(AppOptions options, ILog log)
    {
        if (ServerOptionError(options) is { } error) throw new FormatException(error);
        var overrides = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var kv in options.Pairs("setting")) overrides[kv.Key] = kv.Value;
        var file = Path.Combine(AppContext.BaseDirectory, GameSettings.FileName);
        var settings = GameSettings.Load(file, overrides, warn: log.Warning);
        var server = options.Get("server");
        if (server != null)
        {
            server = server.Trim();
            settings["Server" + settings.ServerType] = server.EndsWith('/') ? server : server + "/";
        }
        return settings;
    }

    /// <summary>Stores "--pref KEY=VALUE" values (whole numbers as integers, others as text) before the game wakes.</summary>
    public static void ApplyPrefs(AppOptions options, IPreferences prefs)
    {
        foreach (var kv in options.Pairs("pref"))
        {
            if (int.TryParse(kv.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) prefs.SetInt(kv.Key, i);
            else prefs.SetString(kv.Key, kv.Value);
        }
        prefs.Save();
    }

    /// <summary>Builds the game's scene on a runtime.</summary>
    public static GameSceneRefs Start(Runtime rt, GameSettings settings, Func<ISocketLink> link)
    {
        UiKit.Art = Art;
        GS.CardFaceSource = CardFaces;
        WireCodec();
        if (_iconAhead is { } ahead)
        {
            var encode = GS.EncodePng;
            GS.EncodePng = s => ReferenceEquals(ahead.Result.Icon, s) ? ahead.Result.Png : encode(s);
        }
        // a machine without a sound device hears nothing: no need to make the sounds
        if (rt.Services.Audio is not RaylibAudio { Available: false }) RegisterSounds(rt.Services.Audio);
        rt.AfterFirstFrame(() =>
        {
            if (Interlocked.Exchange(ref _readArt, null) is { Count: > 0 } read)
                // one core, in the background: the pool stays free for the link that is being made meanwhile
                new Thread(() =>
                {
                    foreach (var s in read) s.Compact();
                    // while the first sign-in waits: not half a second later, when its answer may be coming
                    Sprite.GiveBackNow();
                }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "compact art" }.Start();
        });
        return GameScene.Build(rt, new SceneOptions { Settings = settings, LinkFactory = link });
    }
}
