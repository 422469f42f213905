using System.Runtime.InteropServices;

namespace Stagehand.Engine.Platform.Raylib;

/// <summary>
/// Checks, before raylib is asked for a window, that one can be opened: raylib's native library goes on
/// to use GL without a context when its window system fails to start, which ends the process.
/// On Linux that means an X display that answers and a loadable GL library; elsewhere it is assumed.
/// </summary>
static class DisplayProbe
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr XOpenDisplayFn(IntPtr name);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int XCloseDisplayFn(IntPtr display);

    public static bool CanOpenWindow(out string reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux()) return true;

        string display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) { reason = "DISPLAY is not set"; return false; }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) { reason = "libX11.so.6 is not installed"; return false; }
        try
        {
            var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplayFn>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplayFn>(NativeLibrary.GetExport(x11, "XCloseDisplay"));
            // A busy display server can refuse one connection; ask a few times before giving up.
            var handle = IntPtr.Zero;
            for (int attempt = 0; attempt < 5 && handle == IntPtr.Zero; attempt++)
            {
                if (attempt > 0) Thread.Sleep(100);
                handle = open(IntPtr.Zero);
            }
            if (handle == IntPtr.Zero) { reason = $"the X display \"{display}\" does not answer"; return false; }
            close(handle);
        }
        finally { NativeLibrary.Free(x11); }

        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) { reason = "libGL.so.1 is not installed (OpenGL)"; return false; }
        NativeLibrary.Free(gl);
        return true;
    }
}
