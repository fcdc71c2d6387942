/*
 * Gives a test a uniquely named directory, created on construction and deleted with its contents
 * on Dispose; File only builds a path.
 */
namespace Ostrevo.Tests.Engine;

/// <summary>A folder of its own under the temporary folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ostrevo-test-" + Guid.NewGuid().ToString("N"));
    public TempFolder() { Directory.CreateDirectory(Path); }
    public string File(string name) => System.IO.Path.Combine(Path, name);
    /// <summary>
    /// Sorted because the file system guarantees no order.
    /// </summary>
    public string[] Names() => Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Order().ToArray()!;
    public void Dispose()
    {
        // A file still held open must not fail the test during cleanup.
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
