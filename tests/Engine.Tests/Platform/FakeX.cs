using System.Runtime.InteropServices;

namespace Stagehand.Engine.Tests;

/// <summary>
/// Presses keys and mouse buttons on the X display through the XTEST extension (Xvfb has it), as a
/// player's devices would: the events go through the X server to the window like real ones.
/// </summary>
sealed class FakeX : IDisposable
{
    const string X11 = "libX11.so.6", Xtst = "libXtst.so.6";
    readonly IntPtr display;

    FakeX(IntPtr display) { this.display = display; }

    /// <summary>A connection to $DISPLAY, or null (with the reason) where there is none or XTEST is missing.</summary>
    public static FakeX Open(out string reason)
    {
        reason = null;
        try
        {
            // A server that just started, or a busy one, may refuse the first connections.
            IntPtr d = IntPtr.Zero;
            for (int i = 0; i < 40 && d == IntPtr.Zero; i++)
            {
                d = XOpenDisplay(null);
                if (d == IntPtr.Zero) Thread.Sleep(50);
            }
            if (d == IntPtr.Zero) { reason = "the display does not answer"; return null; }
            if (!XTestQueryExtension(d, out _, out _, out _, out _))
            {
                XCloseDisplay(d);
                reason = "the display has no XTEST extension";
                return null;
            }
            return new FakeX(d);
        }
        catch (DllNotFoundException ex) { reason = ex.Message; return null; }
    }

    public (int width, int height) ScreenSize => (XDisplayWidth(display, 0), XDisplayHeight(display, 0));

    /// <summary>Moves the pointer and gives the keyboard to whatever window is under it.</summary>
    public void PointAt(int x, int y)
    {
        XSetInputFocus(display, (IntPtr)1 /* PointerRoot */, 1 /* RevertToPointerRoot */, IntPtr.Zero);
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

    public void Dispose() => XCloseDisplay(display);

    [DllImport(X11)] static extern IntPtr XOpenDisplay(string name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern int XSync(IntPtr display, bool discard);
    [DllImport(X11)] static extern int XDisplayWidth(IntPtr display, int screen);
    [DllImport(X11)] static extern int XDisplayHeight(IntPtr display, int screen);
    [DllImport(X11)] static extern byte XKeysymToKeycode(IntPtr display, IntPtr keysym);
    [DllImport(X11)] static extern int XSetInputFocus(IntPtr display, IntPtr focus, int revertTo, IntPtr time);
    [DllImport(Xtst)] static extern bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);
    [DllImport(Xtst)] static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, IntPtr delay);
    [DllImport(Xtst)] static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, IntPtr delay);
    [DllImport(Xtst)] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, IntPtr delay);
}
