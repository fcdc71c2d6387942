/*
 * Records an address instead of opening it; one refused by UrlRules returns false unrecorded.
 */
namespace Ostrevo.Engine;

public sealed class FakeUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public bool Open(string url)
    {
        if (!UrlRules.IsOpenable(url)) return false;
        Opened.Add(url);
        return true;
    }
}
