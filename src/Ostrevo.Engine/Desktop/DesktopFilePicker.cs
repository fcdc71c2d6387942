using System.Numerics;

namespace Ostrevo.Engine.Desktop;

/// <summary>
/// Picks a picture with the desktop's file chooser (zenity, else kdialog) when one is installed; the chooser runs
/// off the frame loop and its answer is posted back. Without one, a small in-window dialog takes a typed path.
/// The answer is null when the person cancels or the file does not exist.
/// </summary>
public sealed class DesktopFilePicker : IFilePicker
{
    public const string NodeName = "FilePicker";
    private const string Title = "Choose a picture";
    /// <summary>
    /// Joined with spaces, the form both choosers take; they differ in where the label goes, before
    /// the patterns for zenity and after them for kdialog.
    /// </summary>
    private static readonly string Patterns = string.Join(" ", Assets.Pictures.FilePatterns);

    private readonly FrameLoop _loop;
    private readonly ILog _log;
    private readonly IProcessRunner _processes;

    public DesktopFilePicker(FrameLoop loop, ILog log, IProcessRunner? processes = null)
    {
        _loop = loop;
        _log = log;
        _processes = processes ?? SystemProcessRunner.Instance;
    }

    /// <summary>The chooser program and its arguments, or null when none is installed.</summary>
    public (string Program, string[] Args)? Chooser()
    {
        var zenity = _processes.Find("zenity");
        if (zenity != null)
            return (zenity, new[] { "--file-selection", "--title=" + Title, "--file-filter=Pictures | " + Patterns, "--file-filter=All files | *" });
        var kdialog = _processes.Find("kdialog");
        if (kdialog != null)
        {
            // kdialog expects a starting folder before the filter, so the current folder stands in
            // when no home folder is known.
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return (kdialog, new[] { "--getopenfilename", string.IsNullOrEmpty(home) ? "." : home, Patterns + "|Pictures", "--title", Title });
        }
        return null;
    }

    public void PickImage(Action<string?> done)
    {
        // Thrown straight to the caller, before anything is queued on the loop.
        ArgumentNullException.ThrowIfNull(done);
        _loop.Run(() =>
        {
            var rt = _loop.Runtime;
            if (rt == null) { done(null); return; }
            var chooser = Chooser();
            if (chooser is not var (program, args)) { OpenPathDialog(rt, done); return; }
            _ = Task.Run(async () =>
            {
                try
                {
                    var outcome = await _processes.RunAsync(program, args).ConfigureAwait(false);
                    // A non-zero exit code counts as cancelled, whatever was printed.
                    var path = outcome.ExitCode == 0 ? Existing(outcome.StandardOutput) : null;
                    rt.Post(() => done(path));
                }
                catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
                {
                    _log.Warning("File chooser " + Path.GetFileName(program) + " failed: " + e.Message + "; asking in the window");
                    // The callback has not been given an answer at this point, so the in-window
                    // dialog takes over the duty to call it.
                    rt.Post(() => OpenPathDialog(rt, done));
                }
            });
        });
    }

    /// <summary>The full path of an existing file named by the text (its first line), else null.</summary>
    public static string? Existing(string? typed)
    {
        // Chooser output ends in a line break, so "/pics/a.png\n" becomes "/pics/a.png". Further
        // lines are ignored.
        var line = (typed ?? "").Split('\n')[0].Trim('\r', ' ', '\t');
        if (line.Length == 0) return null;
        // No shell expands the tilde here. The slash after it has to go too: Path.Combine drops
        // the home folder when its second part is rooted. "~/pics/a.png" becomes "pics/a.png"
        // under the home folder.
        if (line == "~" || line.StartsWith("~/", StringComparison.Ordinal))
            line = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), line.TrimStart('~', '/'));
        try
        {
            var full = Path.GetFullPath(line);
            // A folder gives null as well, since File.Exists is true for files only; so a lone "~"
            // is refused.
            return File.Exists(full) ? full : null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    /// <summary>The in-window stand-in: <c>Overlay/FilePicker/Panel/{Path,OK,Cancel,Problem}</c>.</summary>
    private static void OpenPathDialog(Runtime rt, Action<string?> done)
    {
        var (cover, panel) = OverlayParts.Modal(OverlayLayer.Of(rt), NodeName, 940, 520);
        OverlayParts.Label(panel, "Title", Title, 48).Node.Place(0.5f, 0f, 0, 40, 860, 70);

        var fieldNode = panel.CreateChild("Path").Place(0.5f, 0f, 0, 140, 860, 100);
        fieldNode.Add(new Image(OverlayParts.FieldColor) { CornerRadius = 12 });
        var shown = OverlayParts.Label(fieldNode, "Text", "", 36, HAlign.Left);
        shown.Node.Stretch();
        shown.Node.SizeDelta = new Vector2(-40, 0);
        var hint = OverlayParts.Label(fieldNode, "Placeholder", "Type the path of a picture file", 36, HAlign.Left);
        hint.Node.Stretch();
        hint.Node.SizeDelta = new Vector2(-40, 0);
        hint.Color = new Color(150, 150, 150);
        var field = fieldNode.Add(new InputField { TextView = shown, Placeholder = hint });

        var problem = OverlayParts.Label(panel, "Problem", "", 34);
        problem.Color = new Color(255, 140, 120);
        problem.Node.Place(0.5f, 0f, 0, 260, 860, 60);

        bool answered = false;
        void Answer(string? path)
        {
            if (answered) return;
            answered = true;
            cover.Destroy();
            done(path);
        }
        void Accept()
        {
            var path = Existing(field.TextValue);
            if (path != null) Answer(path);
            else problem.Content = RichText.Escape("No such file");
        }
        field.Submit += _ => Accept();
        var ok = OverlayParts.Button(panel, "OK", "ok", "OK", Accept);
        var cancel = OverlayParts.Button(panel, "Cancel", "cancel", "Cancel", () => Answer(null));
        OverlayParts.Row(new[] { ok, cancel }, 50);
        // the dialog stands in front of the screen that asked, so the back key is its own: it cancels
        cover.Add(new BackKey(cancel));
        field.Activate();
    }
}
