/*
 * Records each shared text in call order; the file path is not kept.
 */
namespace Ostrevo.Engine;

public sealed class FakeShareSheet : IShareSheet
{
    public List<string> Shared { get; } = new();
    public void Share(string text, string? filePath = null) => Shared.Add(text);
}
