using System.Runtime.InteropServices;

namespace Quelto.Window;

/// <summary>
/// A connection to the X display held while the window opens. Raylib carries on after a failed display connection
/// and then crashes, so the display is checked first; and an X server resets when its last client leaves, refusing
/// connections for a moment (a virtual screen between two windows), so the check retries briefly, and holding this
/// connection keeps the server from resetting while the window connects.
/// </summary>
internal sealed partial class X11Display : IDisposable
{
    private IntPtr handle;

    private X11Display(IntPtr handle) { this.handle = handle; }

    public bool Connected => handle != IntPtr.Zero;

    public static X11Display Connect(int attempts)
    {
        if (!OperatingSystem.IsLinux()) return new X11Display(IntPtr.Zero);
        for (int i = 0; i < attempts; i++)
        {
            if (i > 0) Thread.Sleep(150);
            try
            {
                var h = XOpenDisplay(IntPtr.Zero);
                if (h != IntPtr.Zero) return new X11Display(h);
            }
            catch (DllNotFoundException) { break; }
            catch (EntryPointNotFoundException) { break; }
        }
        return new X11Display(IntPtr.Zero);
    }

    public void Dispose()
    {
        if (handle == IntPtr.Zero) return;
        XCloseDisplay(handle);
        handle = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
