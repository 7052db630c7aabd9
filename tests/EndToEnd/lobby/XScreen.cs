/*
 * Drives an X display through Xlib and the X test extension, and reads the root window back into a
 * texture. Open must succeed first; the instance then owns the connection until Dispose. Click
 * goes through Move, and Type goes through Key. Input calls flush their requests and then sleep
 * for a time based on HoldMs, so they block the caller while the window under test draws its
 * frames. Capture turns the server's top-down rows into the texture's bottom-up ones.
 */
using System.Runtime.InteropServices;
using Quelto.Engine;

namespace Quelto.EndToEnd.Tests.Lobby;

/// <summary>
/// The virtual screen as a person uses it: the pointer moved and clicked, keys pressed (through the X test
/// extension, so the window gets ordinary input events), and the screen read back as a picture.
/// </summary>
internal sealed class XScreen : IDisposable
{
    private IntPtr display;

    private XScreen(IntPtr display) { this.display = display; }

    /// <summary>A display (":N") with the test extension, or null (no such display, or no libXtst).</summary>
    public static XScreen? Open(string name)
    {
        if (!OperatingSystem.IsLinux()) return null;
        // The native libraries are bound at their first call, so a missing library or function
        // surfaces here as an exception and becomes null.
        try
        {
            var d = XOpenDisplay(name);
            if (d == IntPtr.Zero) return null;
            // No XScreen will own the connection on this path, so it is closed here.
            if (!XTestQueryExtension(d, out _, out _, out _, out _)) { XCloseDisplay(d); return null; }
            return new XScreen(d);
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>Holds each press this long, so a window polling once a frame sees it down.</summary>
    public int HoldMs { get; set; } = 200;

    /// <summary>
    /// Coordinates count from the top left of the screen, as LobbyLayout returns them. Screen -1
    /// means the one the pointer is on. The flush matters: Xlib buffers requests, and without it
    /// the motion could still be unsent during the sleep.
    /// </summary>
    public void Move(int x, int y)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XFlush(display);
        Thread.Sleep(HoldMs);
    }

    /// <summary>Clicks button 1 (left), 3 (right) at a point.</summary>
    public void Click(int x, int y, uint button = 1)
    {
        // The pointer has to arrive first, because a button event carries no position. With HoldMs
        // at 200 a click takes about 600 ms: move, press and release each wait once.
        Move(x, y);
        XTestFakeButtonEvent(display, button, true, 0);
        XFlush(display);
        Thread.Sleep(HoldMs);
        XTestFakeButtonEvent(display, button, false, 0);
        XFlush(display);
        Thread.Sleep(HoldMs);
    }

    /// <summary>Presses one key by its keysym, with Shift held when asked.</summary>
    public void Key(ulong keysym, bool shift = false)
    {
        // X test events take keycodes, not keysyms, so the server's current keyboard mapping
        // decides which key is pressed.
        uint code = XKeysymToKeycode(display, keysym);
        uint shiftCode = XKeysymToKeycode(display, 0xffe1);
        // Shift goes down first and comes up last, so that it covers the whole press of the main
        // key.
        if (shift) { XTestFakeKeyEvent(display, shiftCode, true, 0); XFlush(display); Thread.Sleep(30); }
        XTestFakeKeyEvent(display, code, true, 0);
        XFlush(display);
        // Only half of HoldMs is spent with the key down, the other half after release: 100 ms
        // each by default, 350 ms each when a test sets 700.
        Thread.Sleep(HoldMs / 2);
        XTestFakeKeyEvent(display, code, false, 0);
        if (shift) XTestFakeKeyEvent(display, shiftCode, false, 0);
        XFlush(display);
        Thread.Sleep(HoldMs / 2);
    }

    public const ulong BackSpace = 0xff08, End = 0xff57, Return = 0xff0d, F1 = 0xffbe;

    /// <summary>Types letters, digits and spaces.</summary>
    public void Type(string text)
    {
        // Works because Latin letters, digits and the space have keysyms equal to their character
        // codes. 'B' is sent as the keysym of 'b' with Shift held.
        foreach (char c in text) Key(char.ToLowerInvariant(c), char.IsUpper(c));
    }

    /// <summary>The whole screen as a picture (top row first in the file, as viewers expect).</summary>
    public Texture2D Capture()
    {
        var root = XDefaultRootWindow(display);
        XGetWindowAttributes(display, root, out var attrs);
        int w = attrs.width, h = attrs.height;
        // All planes are requested, in format 2 (ZPixmap), which stores whole pixels one after
        // another as the loop below expects.
        var image = XGetImage(display, root, 0, 0, (uint)w, (uint)h, ~0UL, 2);
        if (image == IntPtr.Zero) throw new InvalidOperationException("XGetImage failed");
        try
        {
            var info = Marshal.PtrToStructure<XImageHead>(image);
            var tex = new Texture2D(w, h);
            // Sized by the server's stride, which may include padding, rather than by width times
            // pixel size.
            var row = new byte[info.bytes_per_line];
            for (int y = 0; y < h; y++)
            {
                Marshal.Copy(info.data + y * info.bytes_per_line, row, 0, row.Length);
                for (int x = 0; x < w; x++)
                {
                    // At 32 bits per pixel, x = 10 starts at byte 40.
                    int o = x * (info.bits_per_pixel / 8);
                    // 24-bit true colour in 32-bit little-endian pixels: blue, green, red, pad
                    tex.SetPixel(x, h - 1 - y, new Color(row[o + 2] / 255f, row[o + 1] / 255f, row[o] / 255f));
                }
            }
            return tex;
        }
        finally
        {
            // The header and the pixel buffer are separate native allocations. Both are released
            // even when the conversion throws, and the texture keeps its own colours.
            var info = Marshal.PtrToStructure<XImageHead>(image);
            if (info.data != IntPtr.Zero) XFree(info.data);
            XFree(image);
        }
    }

    public void Save(string path) => File.WriteAllBytes(path, Capture().EncodeToPNG());

    public void Dispose()
    {
        // Clearing the handle makes a second Dispose do nothing.
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    /// <summary>
    /// Mirrors the start of Xlib's XImage up to the last field read here. Order and types must
    /// match the C struct, or data and the strides are read from wrong offsets.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XImageHead
    {
        public int width, height, xoffset, format;
        public IntPtr data;
        public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel;
    }

    /// <summary>
    /// Xlib fills this whole struct through the out parameter, so every field must stay even though
    /// only width and height are read. The 64-bit fields correspond to C long on 64-bit Linux.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributes
    {
        public int x, y, width, height, border_width, depth;
        public IntPtr visual, root;
        public int c_class, bit_gravity, win_gravity, backing_store;
        public ulong backing_planes, backing_pixel;
        public int save_under;
        public IntPtr colormap;
        public int map_installed, map_state;
        public long all_event_masks, your_event_mask, do_not_propagate_mask;
        public int override_redirect;
        public IntPtr screen;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XGetWindowAttributes(IntPtr display, IntPtr window, out XWindowAttributes attributes);
    [DllImport("libX11.so.6")] private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport("libXtst.so.6")] private static extern bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, ulong delay);
}
