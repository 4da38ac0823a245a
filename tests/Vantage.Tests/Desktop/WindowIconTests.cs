/*
 * Opens a game window and reads its icon and title back from the X server through libX11, over a
 * connection of its own. OwnWindow finds the window by process id, and XGetWindowProperty then
 * fetches each property. Xlib allocates the buffers it returns and the caller must release them
 * with XFree, so each read sits in a try whose finally does that, inside an outer one that closes
 * the connection.
 */
using System.Runtime.InteropServices;
using Vantage.Desktop;

namespace Vantage.Tests.Desktop;

[Collection("window")]
public class WindowIconTests
{
    [WindowFact]
    public unsafe void The_window_carries_the_games_icon_and_title()
    {
        using var window = GameWindow.Open(320, 200, resizable: false, targetFps: 0);
        Assert.True(OperatingSystem.IsLinux(), "read through X11");
        // A null name means the display that DISPLAY names.
        var display = XOpenDisplay(null);
        Assert.True(display != 0, "no X connection");
        try
        {
            // What a desktop reads off the window, asked of the X server itself.
            nint xwindow = OwnWindow(display);
            Assert.True(xwindow != 0, "no window of this process on the display");
            nint atom = XInternAtom(display, "_NET_WM_ICON", false);
            // Zero is Xlib's success status. Offset and length count 32-bit units, so 1 << 20
            // leaves ample room for the 65,538 the icon needs and one call gets it all. Type 0
            // accepts any type.
            Assert.Equal(0, XGetWindowProperty(display, xwindow, atom, 0, 1 << 20, false, 0, out _, out int format, out nuint items, out _, out nint data));
            try
            {
                // A property the window does not have still returns success, but with format 0, so
                // it fails here.
                Assert.Equal(32, format);
                // Longs on the wire: width, height, then the pixels as ARGB.
                var longs = new ReadOnlySpan<nint>((void*)data, (int)items);
                Assert.Equal((256, 256), ((int)longs[0], (int)longs[1]));
                Assert.Equal(2 + 256 * 256, (int)items);
                // The pixels start after the two sizes, row by row: index 2 is the top left
                // corner, and 2 + 128 * 256 + 128 = 32898 is row 128, column 128. The cast keeps
                // the low 32 bits, which hold the colour.
                uint corner = (uint)longs[2], centre = (uint)longs[2 + 128 * 256 + 128];
                // Alpha is the top byte: 0 is fully transparent, 255 opaque.
                Assert.True(corner >> 24 == 0, $"the icon's corner is rounded away (ARGB {corner:x8})");
                Assert.True(centre >> 24 == 255, $"the icon's middle is opaque (ARGB {centre:x8})");
            }
            finally
            {
                if (data != 0) XFree(data);
            }
            nint name = XInternAtom(display, "_NET_WM_NAME", false);
            // 256 units are up to 1024 bytes of title. Text has format 8, so the item count is the
            // byte length the decoding needs.
            Assert.Equal(0, XGetWindowProperty(display, xwindow, name, 0, 256, false, 0, out _, out _, out nuint length, out _, out nint title));
            try
            {
                Assert.Equal("Vantage", Marshal.PtrToStringUTF8(title, (int)length));
            }
            finally
            {
                if (title != 0) XFree(title);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    // The top-level window whose _NET_WM_PID is this process (the window library hands out no X id).
    private static unsafe nint OwnWindow(nint display)
    {
        nint pidAtom = XInternAtom(display, "_NET_WM_PID", false);
        // Lists only the direct children of the root window.
        XQueryTree(display, XDefaultRootWindow(display), out _, out _, out nint children, out uint count);
        try
        {
            var list = new ReadOnlySpan<nint>((void*)children, (int)count);
            foreach (var w in list)
            {
                // Windows without a process id are passed over; there is nothing to free when no
                // buffer came back.
                if (XGetWindowProperty(display, w, pidAtom, 0, 1, false, 0, out _, out _, out nuint n, out _, out nint pid) != 0 || pid == 0) continue;
                // Compared before the buffer is freed, as the pointer is not valid afterwards.
                bool ours = n == 1 && *(nint*)pid == Environment.ProcessId;
                XFree(pid);
                if (ours) return w;
            }
            // Zero is no window's id; the test fails on it with its own message.
            return 0;
        }
        finally
        {
            if (children != 0) XFree(children);
        }
    }

    [DllImport("libX11.so.6")] private static extern nint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")]
    private static extern int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);
    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    /// <summary>
    /// A bool is passed as four bytes by default, which matches Xlib's int-sized Bool.
    /// </summary>
    [DllImport("libX11.so.6")] private static extern nint XInternAtom(nint display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XFree(nint data);
    /// <summary>
    /// Ids, atoms, offsets and counts are C longs in Xlib, as wide as a pointer on 64-bit Linux,
    /// hence nint and nuint. Format 32 data also comes back as longs, not as 32-bit integers.
    /// </summary>
    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, bool delete,
        nint reqType, out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
}
