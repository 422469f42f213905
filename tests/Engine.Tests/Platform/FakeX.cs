using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Stagehand.Engine.Tests;

/// <summary>
/// Presses keys and mouse buttons on the X display through the XTEST extension (Xvfb has it), as a
/// player's devices would: the events go through the X server to the window like real ones. It also
/// finds a window by its title, gives it the keyboard, hears the key events the server sends it and
/// reads back its pixels, so that tests wait on the server instead of sleeping.
/// </summary>
sealed class FakeX : IDisposable
{
    const string X11 = "libX11.so.6", Xtst = "libXtst.so.6";
    const long KeyPressMask = 1 << 0, KeyReleaseMask = 1 << 1, StructureNotifyMask = 1 << 17, SubstructureNotifyMask = 1 << 19, FocusChangeMask = 1 << 21;
    const int KeyPress = 2, KeyRelease = 3, IsViewable = 2, RevertToParent = 2, ZPixmap = 2;
    readonly IntPtr display, root;

    FakeX(IntPtr display)
    {
        this.display = display;
        root = XDefaultRootWindow(display);
    }

    /// <summary>A connection to <paramref name="name"/> (default $DISPLAY), or null (with the reason) where there is none or XTEST is missing.</summary>
    public static FakeX Open(out string reason, string name = null)
    {
        reason = null;
        try
        {
            // A server that just started, or a busy one, may refuse the first connections.
            IntPtr d = IntPtr.Zero;
            for (int i = 0; i < 40 && d == IntPtr.Zero; i++)
            {
                d = XOpenDisplay(name);
                if (d == IntPtr.Zero) Thread.Sleep(50);
            }
            if (d == IntPtr.Zero) { reason = "the display does not answer"; return null; }
            if (!XTestQueryExtension(d, out _, out _, out _, out _))
            {
                XCloseDisplay(d);
                reason = "the display has no XTEST extension";
                return null;
            }
            // A request on a window that just went away must not end the process, as Xlib's own handler would.
            XSetErrorHandler(onError);
            return new FakeX(d);
        }
        catch (DllNotFoundException ex) { reason = ex.Message; return null; }
    }

    delegate int ErrorHandler(IntPtr display, IntPtr error);
    static readonly ErrorHandler onError = (_, e) => { lastError = Marshal.ReadByte(e, 32); return 0; };
    static volatile int lastError;

    public (int width, int height) ScreenSize => (XDisplayWidth(display, 0), XDisplayHeight(display, 0));

    /// <summary>Moves the pointer to screen pixel (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void PointAt(int x, int y)
    {
        XTestFakeMotionEvent(display, 0, x, y, IntPtr.Zero);
        XSync(display, false);
    }

    /// <summary>A key by its keysym (<c>'a'</c> is 0x61) going down or up.</summary>
    public void Key(uint keysym, bool down)
    {
        XTestFakeKeyEvent(display, XKeysymToKeycode(display, (IntPtr)keysym), down, IntPtr.Zero);
        XSync(display, false);
    }

    /// <summary>Mouse button 1 (left), 2 (middle) or 3 (right) going down or up.</summary>
    public void Button(uint button, bool down)
    {
        XTestFakeButtonEvent(display, button, down, IntPtr.Zero);
        XSync(display, false);
    }

    /// <summary>
    /// The top-level window titled <paramref name="title"/> once it is on the screen (mapped and
    /// viewable), waiting for the server's map events up to <paramref name="limit"/>. From then on
    /// this connection hears the window's key and focus events (see <see cref="AwaitKeyEvents"/>).
    /// </summary>
    public IntPtr AwaitWindow(string title, TimeSpan limit)
    {
        XSelectInput(display, root, SubstructureNotifyMask);
        XSync(display, false);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            IntPtr w = FindViewable(title);
            if (w != IntPtr.Zero)
            {
                XSelectInput(display, w, KeyPressMask | KeyReleaseMask | FocusChangeMask | StructureNotifyMask);
                XSync(display, false);
                DropEvents();
                return w;
            }
            if (!AwaitEvent(limit - clock.Elapsed))
                throw new TimeoutException($"no window titled \"{title}\" came up on the display within {limit}");
            DropEvents();
        }
    }

    /// <summary>Gives <paramref name="window"/> the keyboard, whatever the pointer does; true once the server says it has it.</summary>
    public bool Focus(IntPtr window)
    {
        XSetInputFocus(display, window, RevertToParent, IntPtr.Zero);
        XSync(display, false);
        XGetInputFocus(display, out IntPtr focus, out _);
        return focus == window;
    }

    /// <summary>
    /// Waits until the server has sent the window found by <see cref="AwaitWindow"/> <paramref name="count"/>
    /// key presses and releases (from now on), then makes one more round trip so that the window's own
    /// connection has them too. False when they did not come within <paramref name="limit"/>.
    /// </summary>
    public bool AwaitKeyEvents(int count, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        var ev = new long[24];
        while (count > 0)
        {
            while (count > 0 && XPending(display) > 0)
            {
                XNextEvent(display, ev);
                int type = (int)ev[0];
                if (type == KeyPress || type == KeyRelease) count--;
            }
            if (count > 0 && !AwaitEvent(limit - clock.Elapsed)) return false;
        }
        XSync(display, false);
        return true;
    }

    /// <summary>Where the window's top-left pixel is on the screen.</summary>
    public (int x, int y) Origin(IntPtr window)
    {
        XTranslateCoordinates(display, window, root, 0, 0, out int x, out int y, out _);
        return (x, y);
    }

    /// <summary>The window's pixels as it shows them now: width, height and RGBA bytes, top row first.</summary>
    public (int width, int height, byte[] rgba) Capture(IntPtr window)
    {
        var attrs = new int[64];
        lastError = 0;
        if (XGetWindowAttributes(display, window, attrs) == 0) throw new InvalidOperationException($"the window is gone (X error {lastError})");
        int w = attrs[2], h = attrs[3];
        IntPtr image = XGetImage(display, window, 0, 0, (uint)w, (uint)h, ~0UL, ZPixmap);
        if (image == IntPtr.Zero) throw new InvalidOperationException($"the server gave no image of the window (X error {lastError})");
        try
        {
            int bytesPerLine = Marshal.ReadInt32(image, 44), bitsPerPixel = Marshal.ReadInt32(image, 48);
            if (bitsPerPixel != 32) throw new NotSupportedException($"{bitsPerPixel} bits per pixel");
            IntPtr data = Marshal.ReadIntPtr(image, 16);
            var row = new byte[bytesPerLine];
            var rgba = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
            {
                Marshal.Copy(data + y * bytesPerLine, row, 0, bytesPerLine);
                for (int x = 0; x < w; x++)
                {
                    int s = x * 4, d = (y * w + x) * 4; // a 24-bit visual's pixel in memory: blue, green, red, unused
                    rgba[d] = row[s + 2]; rgba[d + 1] = row[s + 1]; rgba[d + 2] = row[s]; rgba[d + 3] = 255;
                }
            }
            return (w, h, rgba);
        }
        finally { XDestroyImage(image); }
    }

    IntPtr FindViewable(string title)
    {
        if (XQueryTree(display, root, out _, out _, out IntPtr children, out uint n) == 0) return IntPtr.Zero;
        try
        {
            var attrs = new int[64];
            for (int i = (int)n - 1; i >= 0; i--) // top of the stack first
            {
                IntPtr w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XGetWindowAttributes(display, w, attrs) == 0 || attrs[23] != IsViewable) continue;
                if (XFetchName(display, w, out IntPtr name) == 0 || name == IntPtr.Zero) continue;
                string s = Marshal.PtrToStringUTF8(name);
                XFree(name);
                if (s == title) return w;
            }
            return IntPtr.Zero;
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
    }

    // Blocks until the server sends this connection something or the time is up.
    bool AwaitEvent(TimeSpan limit)
    {
        if (XPending(display) > 0) return true;
        if (limit <= TimeSpan.Zero) return false;
        var fds = new PollFd { fd = XConnectionNumber(display), events = 1 /* POLLIN */ };
        poll(ref fds, 1, (int)Math.Ceiling(limit.TotalMilliseconds));
        return XPending(display) > 0;
    }

    void DropEvents()
    {
        var ev = new long[24];
        while (XPending(display) > 0) XNextEvent(display, ev);
    }

    public void Dispose() => XCloseDisplay(display);

    [StructLayout(LayoutKind.Sequential)] struct PollFd { public int fd; public short events, revents; }
    [DllImport("libc")] static extern int poll(ref PollFd fds, ulong count, int timeoutMs);

    [DllImport(X11)] static extern IntPtr XOpenDisplay(string name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern int XSync(IntPtr display, bool discard);
    [DllImport(X11)] static extern int XPending(IntPtr display);
    [DllImport(X11)] static extern int XNextEvent(IntPtr display, long[] ev);
    [DllImport(X11)] static extern int XConnectionNumber(IntPtr display);
    [DllImport(X11)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern int XDisplayWidth(IntPtr display, int screen);
    [DllImport(X11)] static extern int XDisplayHeight(IntPtr display, int screen);
    [DllImport(X11)] static extern byte XKeysymToKeycode(IntPtr display, IntPtr keysym);
    [DllImport(X11)] static extern int XSelectInput(IntPtr display, IntPtr window, long mask);
    [DllImport(X11)] static extern int XSetInputFocus(IntPtr display, IntPtr focus, int revertTo, IntPtr time);
    [DllImport(X11)] static extern int XGetInputFocus(IntPtr display, out IntPtr focus, out int revertTo);
    [DllImport(X11)] static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport(X11)] static extern int XFetchName(IntPtr display, IntPtr window, out IntPtr name);
    [DllImport(X11)] static extern int XGetWindowAttributes(IntPtr display, IntPtr window, int[] attributes);
    [DllImport(X11)] static extern bool XTranslateCoordinates(IntPtr display, IntPtr from, IntPtr to, int x, int y, out int toX, out int toY, out IntPtr child);
    [DllImport(X11)] static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport(X11)] static extern int XDestroyImage(IntPtr image);
    [DllImport(X11)] static extern int XFree(IntPtr data);
    [DllImport(X11)] static extern IntPtr XSetErrorHandler(ErrorHandler handler);
    [DllImport(Xtst)] static extern bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);
    [DllImport(Xtst)] static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, IntPtr delay);
    [DllImport(Xtst)] static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, IntPtr delay);
    [DllImport(Xtst)] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, IntPtr delay);
}
