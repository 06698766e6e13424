namespace Folio.Vision.Features;

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>Hamming distances between 32-byte descriptors, as four 64-bit words each.</summary>
internal static class Hamming
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Distance(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b) =>
        BitOperations.PopCount(a[0] ^ b[0]) + BitOperations.PopCount(a[1] ^ b[1])
        + BitOperations.PopCount(a[2] ^ b[2]) + BitOperations.PopCount(a[3] ^ b[3]);

    /// <summary>Descriptor bytes as words (four per descriptor).</summary>
    public static ulong[] ToWords(byte[] descriptors) => MemoryMarshal.Cast<byte, ulong>(descriptors).ToArray();
}
