using System.Runtime.InteropServices;

namespace Quelto.Window;

/// <summary>The few OpenGL calls Raylib does not wrap, called on the context Raylib made current.</summary>
internal static partial class Gl
{
    private const uint DepthBufferBit = 0x00000100;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void glClear(uint mask);

    /// <summary>Clears only the depth of the bound target (cameras that draw over what is there).</summary>
    public static void ClearDepth()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        glClear(DepthBufferBit);
    }
}
