/*
 * Keeps the text in a field, null until something sets it.
 */
namespace Ostrevo.Engine;

public sealed class FakeClipboard : IClipboard
{
    public string? Text;
    public string? GetText() => Text;
    public void SetText(string text) => Text = text;
}
