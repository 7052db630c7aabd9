using System.Runtime.InteropServices;

namespace Quelto.Window;

/// <summary>The few OpenGL calls Raylib does not wrap, called on the context Raylib made current.</summary>
internal static partial class Gl
{
    private const uint DepthBufferBit = 0x00000100;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void glClear(uint mask);

    private const uint Renderer = 0x1F01;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr glGetString(uint name);

    /// <summary>The renderer's name, as the driver reports it ("llvmpipe (LLVM ...)" for Mesa's software renderer).</summary>
    public static string RendererName() => Marshal.PtrToStringUTF8(glGetString(Renderer)) ?? "";

    /// <summary>True on a software renderer, where every full-screen pass costs whole milliseconds.</summary>
    public static bool IsSoftwareRenderer()
    {
        var name = RendererName();
        return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("swrast", StringComparison.OrdinalIgnoreCase) || name.Contains("software", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Clears only the depth of the bound target (cameras that draw over what is there).</summary>
    public static void ClearDepth()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        glClear(DepthBufferBit);
    }
}
