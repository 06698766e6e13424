namespace Folio.Bench;

using System.Runtime.InteropServices;

/// <summary>
/// Bytes the C allocator holds for the process (small blocks in its arenas and large mapped ones, over
/// every thread's arena), as glibc's <c>mallinfo2</c> reports them. Native libraries allocate there (the
/// physics library's buffers among them); the managed heap does not, so a collection does not move it.
/// </summary>
internal static partial class NativeHeap
{
    [StructLayout(LayoutKind.Sequential)]
    private struct MallocInfo
    {
        public nuint Arena, OrdBlks, SmBlks, HBlks, HBlkHd, UsmBlks, FsmBlks, UordBlks, FordBlks, KeepCost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallocInfo MallInfo2();

    /// <summary>Bytes in use: the arenas' allocated blocks plus the blocks mapped on their own.</summary>
    public static long InUse()
    {
        var info = MallInfo2();
        return (long)(info.UordBlks + info.HBlkHd);
    }
}
