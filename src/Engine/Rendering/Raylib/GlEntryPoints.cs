using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Stagehand.Engine.Rendering.Raylib;

/// <summary>GL functions rlgl does not wrap, found through the entry points raylib loaded for its context (libGL's exports where raylib keeps them private).</summary>
internal static unsafe class GlEntryPoints
{
    static bool looked;
    static nint raylib, gl;
    static delegate* unmanaged<byte*, nint> procAddress;

    /// <summary>The function's address, or 0 when neither raylib's loader nor libGL has it.</summary>
    public static nint Find(string name)
    {
        if (!looked) Look();
        // raylib's loader keeps a pointer per function under "glad_" + name; builds that hide it may export GLFW's lookup.
        if (raylib != 0 && NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot) && *(nint*)slot != 0) return *(nint*)slot;
        if (procAddress != null)
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes) { var f = procAddress(p); if (f != 0) return f; }
        }
        return gl != 0 && NativeLibrary.TryGetExport(gl, name, out var e) ? e : 0;
    }

    static void Look()
    {
        looked = true;
        NativeLibrary.TryLoad("raylib", typeof(RL.Raylib).Assembly, null, out raylib);
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        NativeLibrary.TryLoad(lib, out gl);
        if (raylib != 0 && NativeLibrary.TryGetExport(raylib, "glfwGetProcAddress", out var gpa)) procAddress = (delegate* unmanaged<byte*, nint>)gpa;
    }
}
