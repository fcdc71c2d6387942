using System.Globalization;

namespace Ostrevo.Core;

/// <summary>
/// The command line. The test aids are typed (<c>--seconds</c>, <c>--screenshot</c>, <c>--dump-scene</c>,
/// <c>--data-dir</c>, <c>--headless</c>); every other <c>--key value</c> (or <c>--key=value</c>) is kept as
/// given: the last value by key, and every value in order for options given more than once
/// (<c>--pref A=1 --pref B=2</c>). An unknown option followed by another option or by nothing is a flag.
/// </summary>
public sealed class AppOptions
{
    public double? Seconds { get; private set; }
    public string? Screenshot { get; private set; }
    public string? DumpScene { get; private set; }
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Other options by name without the dashes: the last value given.</summary>
    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);
    /// <summary>Other options by name: every value, in the order given.</summary>
    public Dictionary<string, List<string>> Lists { get; } = new(StringComparer.Ordinal);

    public const string Usage =
        "usage: Ostrevo [--seconds S] [--screenshot FILE.png] [--dump-scene FILE.json] [--data-dir DIR] [--headless]\n" +
        "               [--KEY VALUE ...]\n" +
        "  --seconds S          run S seconds, then exit\n" +
        "  --screenshot FILE    write the last frame to a PNG before exiting (needs the window)\n" +
        "  --dump-scene FILE    write the visible scene as JSON before exiting\n" +
        "  --data-dir DIR       keep preferences, cache and logs under DIR\n" +
        "  --headless           run the frames without a window\n" +
        "  --server URL         the game server's base address (http or https); its services follow it";

    public string? Get(string key) => Values.TryGetValue(key, out var v) ? v : null;

    public IReadOnlyList<string> GetAll(string key) => Lists.TryGetValue(key, out var l) ? l : Array.Empty<string>();

    public bool Has(string key) => Values.ContainsKey(key);

    /// <summary>The KEY=VALUE items of a repeatable option; an item without '=' has an empty value.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Pairs(string key)
    {
        var list = new List<KeyValuePair<string, string>>();
        foreach (var item in GetAll(key))
        {
            int eq = item.IndexOf('=');
            list.Add(eq < 0 ? new(item, "") : new(item[..eq], item[(eq + 1)..]));
        }
        return list;
    }

    /// <summary>Reads the arguments; throws <see cref="FormatException"/> with a message for the person when they are wrong.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a is "-h" or "--help") { o.Help = true; continue; }
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
                throw new FormatException("unexpected argument: " + a);
            string name = a[2..];
            string? inline = null;
            int eq = name.IndexOf('=');
            if (eq >= 0) { inline = name[(eq + 1)..]; name = name[..eq]; }
            if (name.Length == 0) throw new FormatException("unexpected argument: " + a);

            bool NextIsValue() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
            string Value()
            {
                if (inline != null) return inline;
                if (!NextIsValue()) throw new FormatException("--" + name + " needs a value");
                return args[++i];
            }

            switch (name)
            {
                case "seconds":
                {
                    var v = Value();
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || double.IsNaN(s) || double.IsInfinity(s))
                        throw new FormatException("--seconds needs a number of seconds, not \"" + v + "\"");
                    o.Seconds = s;
                    break;
                }
                case "screenshot": o.Screenshot = NonEmpty(name, Value()); break;
                case "dump-scene": o.DumpScene = NonEmpty(name, Value()); break;
                case "data-dir": o.DataDir = NonEmpty(name, Value()); break;
                case "headless":
                    if (inline != null) throw new FormatException("--headless takes no value");
                    o.Headless = true;
                    break;
                default:
                {
                    string v = inline ?? (NextIsValue() ? args[++i] : "");
                    o.Values[name] = v;
                    if (!o.Lists.TryGetValue(name, out var list)) o.Lists[name] = list = new List<string>();
                    list.Add(v);
                    break;
                }
            }
        }
        if (o.Headless && o.Screenshot != null)
            throw new FormatException("--screenshot needs the window; it is not available with --headless");
        return o;
    }

    private static string NonEmpty(string name, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new FormatException("--" + name + " needs a value") : v;
}
