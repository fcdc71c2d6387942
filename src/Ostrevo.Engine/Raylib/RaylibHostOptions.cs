namespace Ostrevo.Engine;

public sealed class RaylibHostOptions
{
    public string Title { get; set; } = "Ostrevo";
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public bool Resizable { get; set; } = true;
    /// <summary>
    /// Frames a second <see cref="RaylibHost.Run"/> paces itself to, never more than the display's refresh
    /// (60 where it is not known); 0 asks for the refresh rate itself.
    /// </summary>
    public int TargetFps { get; set; } = 60;
    /// <summary>Open the window without showing it (tests).</summary>
    public bool Hidden { get; set; }
    /// <summary>Redraw and show only the part of the window that changed, where the GL stack allows it.</summary>
    public bool PartialPresent { get; set; } = true;
    /// <summary>
    /// Threads Mesa's software renderer (llvmpipe) rasterises with, unless LP_NUM_THREADS says otherwise; 0
    /// leaves the driver's choice (one a core). A 2-D card table needs few, and each frame wakes them all:
    /// with fewer, a small redraw costs about a third less. Other drivers ignore it.
    /// </summary>
    public int SoftwareRasterThreads { get; set; } = 4;
    /// <summary>The fonts, being drawn already (<see cref="RaylibFonts.Prepare"/>); else the host draws them while the window opens.</summary>
    public Task<RaylibFonts.Prepared>? Fonts { get; set; }
}
