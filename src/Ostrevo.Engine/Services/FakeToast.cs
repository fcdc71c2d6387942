/*
 * Records each toast's text and duration code in call order, displaying nothing.
 */
namespace Ostrevo.Engine;

public sealed class FakeToast : IToast
{
    public List<(string Text, int Code)> Shown { get; } = new();
    public void Show(string text, int durationCode) => Shown.Add((text, durationCode));
}
