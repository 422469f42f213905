using System.Runtime.InteropServices;

namespace Stagehand.Engine.Platform.Raylib;

/// <summary>
/// The GLX context current on a thread, taken off it so that another thread can make it current:
/// how a window opened on one thread is drawn from another. Linux (X11) only.
/// </summary>
sealed partial class GlxContext
{
    const string Gl = "libGL.so.1";
    readonly IntPtr display, drawable, context;

    GlxContext(IntPtr display, IntPtr drawable, IntPtr context)
    {
        this.display = display;
        this.drawable = drawable;
        this.context = context;
    }

    /// <summary>Whether windows here draw through GLX (Linux), so that a context can change threads.</summary>
    public static bool Supported => OperatingSystem.IsLinux();

    /// <summary>Releases the calling thread's current context and returns it; null when there is none to hand over.</summary>
    public static GlxContext Release()
    {
        if (!Supported) return null;
        try
        {
            IntPtr ctx = glXGetCurrentContext();
            if (ctx == IntPtr.Zero) return null;
            var taken = new GlxContext(glXGetCurrentDisplay(), glXGetCurrentDrawable(), ctx);
            return glXMakeCurrent(taken.display, IntPtr.Zero, IntPtr.Zero) != 0 ? taken : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Makes the context current on the calling thread; false when the driver refuses.</summary>
    public bool MakeCurrent() => glXMakeCurrent(display, drawable, context) != 0;

    [LibraryImport(Gl)] private static partial IntPtr glXGetCurrentContext();
    [LibraryImport(Gl)] private static partial IntPtr glXGetCurrentDisplay();
    [LibraryImport(Gl)] private static partial IntPtr glXGetCurrentDrawable();
    [LibraryImport(Gl)] private static partial int glXMakeCurrent(IntPtr display, IntPtr drawable, IntPtr context);
}
