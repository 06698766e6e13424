namespace Folio.App.Host;

using System.Runtime.InteropServices;

/// <summary>The one OpenGL call raylib does not offer: clearing the depth buffer alone (for cameras that
/// draw over earlier ones). It reaches the context raylib made current on this thread.</summary>
internal static partial class Gl
{
    private const uint DepthBufferBit = 0x00000100;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void Clear(uint mask);

    public static void ClearDepth() => Clear(DepthBufferBit);
}
