namespace Ostrevo.Engine.Desktop;

/// <summary>The desktop share sheet: the text goes to the clipboard and a toast says so.</summary>
public sealed class ShareSheetOverlay : IShareSheet
{
    public const string CopiedMessage = "Copied to the clipboard";

    private readonly IClipboard _clipboard;
    private readonly IToast _toast;
    private readonly ILog _log;

    public ShareSheetOverlay(IClipboard clipboard, IToast toast, ILog log)
    {
        _clipboard = clipboard;
        _toast = toast;
        _log = log;
    }

    public void Share(string text, string? filePath = null)
    {
        // a file cannot ride on the clipboard's text: its path goes along when there is no text
        var copied = string.IsNullOrEmpty(text) ? filePath ?? "" : text;
        _clipboard.SetText(copied);
        _log.Info("Share: copied " + copied.Length + " characters to the clipboard");
        _toast.Show(CopiedMessage, 2);
    }
}
