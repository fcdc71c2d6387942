/*
 * Forwards each call straight to raylib and keeps no text itself.
 */
using Raylib_cs;

namespace Ostrevo.Engine;

/// <summary>The system clipboard through the window.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string? GetText()
    {
        var s = Raylib.GetClipboardText_();
        // Empty text also reads as null, leaving callers one no-text case.
        return string.IsNullOrEmpty(s) ? null : s;
    }

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
