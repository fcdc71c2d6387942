/*
 * Answers with Next before PickImage returns; Next stays set for later picks.
 */
namespace Ostrevo.Engine;

public sealed class FakeFilePicker : IFilePicker
{
    public string? Next { get; set; }
    public void PickImage(Action<string?> done) => done(Next);
}
