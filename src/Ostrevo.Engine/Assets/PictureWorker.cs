namespace Ostrevo.Engine.Assets;

/// <summary>
/// Decodes downloaded pictures away from the frame loop. At most <see cref="Parallelism"/> pictures are decoded
/// at once, so a burst of large downloads neither stalls the frames nor holds many full-size pictures in memory
/// together; each is scaled down to its bound before it is handed back. The answer is posted to the runtime and
/// so always runs on the frame loop, where the picture may then be uploaded to the GPU.
/// </summary>
public static class PictureWorker
{
    public static readonly int Parallelism = Math.Clamp(Environment.ProcessorCount / 4, 1, 2);
    private static readonly SemaphoreSlim Gate = new(Parallelism, Parallelism);
    private static int _running;
    /// <summary>Pictures of at least this many pixels (2048 × 2048) count as large.</summary>
    private const long LargePixels = 2048L * 2048;

    /// <summary>Decodes started and not yet finished (for tests and diagnostics).</summary>
    public static int Running => Volatile.Read(ref _running);

    /// <summary>
    /// Decodes <paramref name="data"/> on the pool (bounded to <paramref name="maxWidth"/> × <paramref name="maxHeight"/>,
    /// see <see cref="Pictures.Decode(byte[], out string, string, int, int)"/>) and calls <paramref name="done"/> with
    /// the picture, or null and the reason, on the runtime's frame loop.
    /// </summary>
    public static void Decode(Runtime runtime, byte[] data, string name, int maxWidth, int maxHeight, Action<Sprite?, string> done)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(done);
        Interlocked.Increment(ref _running);
        _ = Task.Run(async () =>
        {
            Sprite? sprite = null;
            string why;
            await Gate.WaitAsync().ConfigureAwait(false);
            try
            {
                bool large = Pictures.TryReadSize(data, out int w, out int h) && (long)w * h >= LargePixels;
                sprite = Pictures.Decode(data, out why, name, maxWidth, maxHeight);
                // A full-size picture passes through buffers of up to 64 MB each: give that memory back to the system
                // at once, so a burst of large pictures never piles their buffers up.
                if (large) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            }
            catch (Exception e) { why = "does not decode: " + e.Message; }
            finally { Gate.Release(); }
            runtime.Post(() => done(sprite, why));
            Interlocked.Decrement(ref _running);
        });
    }
}
