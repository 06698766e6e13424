namespace Folio.Vision;

using System.Buffers;

/// <summary>The pool that rented frames (<see cref="CameraFrame.Rent"/>) and pyramid halvings come from:
/// a fixed number of arrays a size, shared by every thread, so what the pool keeps is bounded whatever
/// the number of threads (the runtime's shared pool keeps one array a size on every thread that returned
/// one: under a hundred request threads that was gigabytes of 8 MB frames). A rent beyond what the pool
/// keeps is a plain array, left to the collector when it comes back.</summary>
internal static class FrameBuffers
{
    /// <summary>The largest array kept: a 4096 x 4096 BGR frame rounds up to 64 MB.</summary>
    private const int MaxKeptBytes = 64 << 20;

    /// <summary>Two frames and a pyramid a query, for as many queries as there are cores.</summary>
    public static ArrayPool<byte> Pool { get; } = ArrayPool<byte>.Create(MaxKeptBytes, 2 * Environment.ProcessorCount);
}
