using System.Globalization;
using Ostrevo.Engine;

namespace Ostrevo;

/// <summary>
/// Everything between the command line and a running scene: the settings (file, environment,
/// options), stored preferences given with --pref, the generated art and sounds, and the scene itself.
/// </summary>
public static class GameBoot
{
    /// <summary>Where generated pictures and sounds come from (set once by the program).</summary>
    public static Func<string, Sprite?> Art { get; set; } = _ => null;
    public static Func<Sprite[]> CardFaces { get; set; } = () => Array.Empty<Sprite>();
    public static Action<IAudio> RegisterSounds { get; set; } = _ => { };

    /// <summary>The settings of this run: the file beside the program, OSTREVO_* variables, then options.</summary>
    public static GameSettings LoadSettings(AppOptions options, ILog log)
    {
        var overrides = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var kv in options.Pairs("setting")) overrides[kv.Key] = kv.Value;
        var file = Path.Combine(AppContext.BaseDirectory, GameSettings.FileName);
        var settings = GameSettings.Load(file, overrides, warn: log.Warning);
        var server = options.Get("server");
        if (!string.IsNullOrWhiteSpace(server))
        {
            if (UrlRules.IsDownloadable(server))
            {
                var url = server.EndsWith('/') ? server : server + "/";
                settings["Server" + settings.ServerType] = url;
            }
            else log.Warning("--server ignored: not an http or https address: " + server);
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
        RegisterSounds(rt.Services.Audio);
        return GameScene.Build(rt, new SceneOptions { Settings = settings, LinkFactory = link });
    }
}
