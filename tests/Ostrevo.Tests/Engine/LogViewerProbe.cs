/*
 * Lets tests ask whether a log viewer is scrolled to its lower end.
 */
using Ostrevo.Engine;
using Ostrevo.Engine.Desktop;

namespace Ostrevo.Tests.Engine;

internal static class LogViewerProbe
{
    public static bool VerticalAtBottom(this LogViewer v) =>
        v.Node.Find("Scroll")!.Get<ScrollView>()!.VerticalNormalizedPosition <= 0.001f;
}
