/*
 * Judges an address by its scheme alone, after trimming it and parsing it as absolute; null, blank
 * or relative text is refused.
 */
namespace Ostrevo.Engine;

/// <summary>Which addresses may leave the game.</summary>
public static class UrlRules
{
    public static bool IsOpenable(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        return u.Scheme is "http" or "https" or "mailto";
    }

    public static bool IsDownloadable(string? url) =>
        !string.IsNullOrWhiteSpace(url) && Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u) && u.Scheme is "http" or "https";
}
