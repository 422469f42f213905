
/*
 * Clips drawing to nested mask shapes by keeping a nesting depth in each stencil pixel. Drawing a
 * mask in Write mode raises pixels from Ref - 1 to Ref, Test then lets draws through only where
 * the value equals Ref, and Erase lowers them again. The GL functions are looked up on the first
 * read of Available, which must have answered true before Clear or Set is called, because those
 * two call the pointers unchecked. RaylibDevice clears at a pass's first state other than Off and
 * sets Off again when that pass ends.
 */
namespace Stagehand.Engine.Rendering.Raylib;

/// <summary>
/// The stencil calls rlgl lacks (see <see cref="GlEntryPoints"/>), and a depth-and-stencil buffer for render targets.
/// </summary>
internal static unsafe class GlStencil
{
    const uint StencilTest = 0x0B90, Equal = 0x0202, Keep = 0x1E00, Incr = 0x1E02, Decr = 0x1E03, StencilBufferBit = 0x400, ScissorTest = 0x0C11;
    const uint Framebuffer = 0x8D40, Renderbuffer = 0x8D41, Depth24Stencil8 = 0x88F0, DepthStencilAttachment = 0x821A;

    static delegate* unmanaged<uint, void> enable, disable, clear;
    static delegate* unmanaged<uint, int, uint, void> stencilFunc;
    static delegate* unmanaged<uint, uint, uint, void> stencilOp;
    static delegate* unmanaged<uint, void> stencilMask;
    static delegate* unmanaged<int, void> clearStencil;
    static delegate* unmanaged<byte, byte, byte, byte, void> colorMask;
    static delegate* unmanaged<int, uint*, void> genRenderbuffers, deleteRenderbuffers;
    static delegate* unmanaged<uint, uint, void> bindRenderbuffer, bindFramebuffer;
    static delegate* unmanaged<uint, uint, int, int, void> renderbufferStorage;
    static delegate* unmanaged<uint, uint, uint, uint, void> framebufferRenderbuffer;
    static bool looked, ready;

    /// <summary>True when every call below can be made.</summary>
    public static bool Available
    {
        get
        {
            if (!looked) Look();
            return ready;
        }
    }

    static void Look()
    {
        // Set before the lookups, so a failed search is not repeated and the warning below is
        // logged once.
        looked = true;
        static nint F(string name) => GlEntryPoints.Find(name);
        enable = (delegate* unmanaged<uint, void>)F("glEnable");
        disable = (delegate* unmanaged<uint, void>)F("glDisable");
        clear = (delegate* unmanaged<uint, void>)F("glClear");
        stencilFunc = (delegate* unmanaged<uint, int, uint, void>)F("glStencilFunc");
        stencilOp = (delegate* unmanaged<uint, uint, uint, void>)F("glStencilOp");
        stencilMask = (delegate* unmanaged<uint, void>)F("glStencilMask");
        clearStencil = (delegate* unmanaged<int, void>)F("glClearStencil");
        colorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)F("glColorMask");
        genRenderbuffers = (delegate* unmanaged<int, uint*, void>)F("glGenRenderbuffers");
        deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)F("glDeleteRenderbuffers");
        bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)F("glBindRenderbuffer");
        bindFramebuffer = (delegate* unmanaged<uint, uint, void>)F("glBindFramebuffer");
        renderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)F("glRenderbufferStorage");
        framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)F("glFramebufferRenderbuffer");
        // All or nothing: one missing function turns stencilling off, so callers need a single
        // check.
        ready = enable != null && disable != null && clear != null && stencilFunc != null && stencilOp != null && stencilMask != null
            && clearStencil != null && colorMask != null && genRenderbuffers != null && deleteRenderbuffers != null
            && bindRenderbuffer != null && bindFramebuffer != null && renderbufferStorage != null && framebufferRenderbuffer != null;
        if (!ready) Log.Warning("the GL stencil functions were not found: stencil masks draw unclipped");
    }

    /// <summary>Clears the whole stencil buffer to 0, whatever the scissor box.</summary>
    public static void Clear(bool scissorOn)
    {
        // glClear obeys both the scissor box and the stencil write mask, and Test leaves that mask
        // at 0, so both are opened first.
        if (scissorOn) disable(ScissorTest);
        stencilMask(0xFF);
        clearStencil(0);
        clear(StencilBufferBit);
        if (scissorOn) enable(ScissorTest);
    }

    public static void Set(in StencilState s)
    {
        // Off and Test always write colour; Write and Erase do so only with ColorWrite, so a
        // mask's shape can stay invisible.
        byte c = s.ColorWrite || s.Mode is StencilMode.Off or StencilMode.Test ? (byte)1 : (byte)0;
        colorMask(c, c, c, c);
        switch (s.Mode)
        {
            case StencilMode.Off:
                disable(StencilTest);
                stencilMask(0xFF);
                return;
            case StencilMode.Test:
                enable(StencilTest);
                stencilFunc(Equal, s.Ref, 0xFF);
                stencilOp(Keep, Keep, Keep);
                stencilMask(0);
                return;
            case StencilMode.Write:
                enable(StencilTest);
                // With Ref 1 this passes on cleared pixels and makes them 1; a nested mask with
                // Ref 2 passes only where its parent left 1. Overlapping triangles count once,
                // since a raised pixel no longer equals Ref - 1.
                stencilFunc(Equal, s.Ref - 1, 0xFF);
                stencilOp(Keep, Keep, Incr);
                stencilMask(0xFF);
                return;
            case StencilMode.Erase:
                enable(StencilTest);
                // Undoes Write when the same shape is drawn with the same Ref: 2 goes back to 1,
                // leaving the parent's mask intact.
                stencilFunc(Equal, s.Ref, 0xFF);
                stencilOp(Keep, Keep, Decr);
                stencilMask(0xFF);
                return;
        }
    }

    /// <summary>Gives a framebuffer a depth-and-stencil buffer in place of its depth buffer (deleted); answers the new one, or 0.</summary>
    public static uint AttachDepthStencil(uint framebuffer, uint oldDepth, int width, int height)
    {
        // On 0 nothing was touched, and the framebuffer keeps its old depth buffer.
        if (!Available) return 0;
        uint rb;
        genRenderbuffers(1, &rb);
        bindRenderbuffer(Renderbuffer, rb);
        renderbufferStorage(Renderbuffer, Depth24Stencil8, width, height);
        bindRenderbuffer(Renderbuffer, 0);
        bindFramebuffer(Framebuffer, framebuffer);
        // This attachment point covers depth and stencil together, so it displaces the old depth
        // buffer, which can then be deleted.
        framebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, rb);
        // Leaves the default framebuffer bound, whatever was bound before.
        bindFramebuffer(Framebuffer, 0);
        if (oldDepth != 0) deleteRenderbuffers(1, &oldDepth);
        return rb;
    }
}
