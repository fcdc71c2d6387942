using System.Text.RegularExpressions;

namespace Ostrevo.Engine.Desktop;

/// <summary>
/// Opens http, https and mailto addresses in the desktop's own handler through <c>xdg-open</c>, the address
/// handed over as one argument (no shell). A store address "market://details?id=X" opens the store's web page for X.
/// At most one address is handed over every <see cref="MinInterval"/>: a server that asks for a mail or
/// store page again and again starts one opener, not hundreds.
/// </summary>
public sealed partial class DesktopUrlOpener : IUrlOpener
{
    public const string DefaultStoreBase = "https://play.google.com/store/apps/details?id=";
    public const string Opener = "xdg-open";

    /// <summary>Shortest time between two addresses handed over.</summary>
    public static readonly TimeSpan MinInterval = TimeSpan.FromSeconds(3);

    private readonly ILog _log;
    private readonly IProcessRunner _processes;
    private readonly IToast? _toast;
    private readonly Func<DateTime> _now;
    private readonly object _gate = new();
    private DateTime _lastOpened = DateTime.MinValue;

    /// <summary>What the player is told when no opener is installed, followed by the address.</summary>
    public const string NoBrowserText = "No browser found: ";

    /// <param name="now">The clock the interval is measured on (the system's by default).</param>
    public DesktopUrlOpener(ILog log, IProcessRunner? processes = null, string storeBase = DefaultStoreBase, IToast? toast = null, Func<DateTime>? now = null)
    {
        _log = log;
        _processes = processes ?? SystemProcessRunner.Instance;
        _toast = toast;
        StoreBase = storeBase;
        _now = now ?? (() => DateTime.UtcNow);
    }

    public string StoreBase { get; }

    public bool Open(string url)
    {
        var target = Resolve(url);
        if (target == null)
        {
            _log.Warning("Open URL refused: " + Shorten(url));
            return false;
        }
        lock (_gate)
        {
            var now = _now();
            if (now - _lastOpened < MinInterval)
            {
                _log.Warning("Open URL: not opened, another address was opened moments ago: " + Shorten(target));
                return false;
            }
            _lastOpened = now;
        }
        var program = _processes.Find(Opener);
        if (program == null)
        {
            _log.Warning("Open URL: " + Opener + " is not installed; cannot open " + Shorten(target));
            // the press must not look as if nothing happened: say where the player can go instead
            _toast?.Show(NoBrowserText + Shorten(target), 3);
            return false;
        }
        if (!_processes.Launch(program, new[] { target }))
        {
            _log.Warning("Open URL: " + Opener + " could not be started");
            return false;
        }
        _log.Info("Open URL: " + Shorten(target));
        return true;
    }

    /// <summary>The address to hand over (store addresses mapped to the web page), or null when it may not leave the game.</summary>
    public string? Resolve(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        url = url.Trim();
        if (url.StartsWith("market://", StringComparison.OrdinalIgnoreCase))
        {
            var id = StoreId(url);
            if (id == null) return null;
            url = StoreBase + id;
        }
        if (!UrlRules.IsOpenable(url) || !Uri.TryCreate(url, UriKind.Absolute, out var u)) return null;
        return u.AbsoluteUri; // escaped: no spaces, quotes or control characters reach the opener
    }

    /// <summary>The package id of "market://details?id=X&amp;…", when it is a well-formed id.</summary>
    private static string? StoreId(string url)
    {
        const string prefix = "market://details?";
        if (!url.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return null;
        foreach (var pair in url[prefix.Length..].Split('&'))
        {
            if (!pair.StartsWith("id=", StringComparison.Ordinal)) continue;
            var id = Uri.UnescapeDataString(pair[3..]);
            return PackageId().IsMatch(id) ? id : null;
        }
        return null;
    }

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z0-9_]+)+$")]
    private static partial Regex PackageId();

    private static string Shorten(string? url) =>
        string.IsNullOrEmpty(url) ? "(empty)" : url.Length > 120 ? url[..120] + "…" : url;
}
