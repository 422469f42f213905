using System.Numerics;
using Stagehand.Engine.Codecs;

namespace Stagehand.Engine.Rendering;

/// <summary>
/// Executes a <see cref="RenderFrame"/> on an <see cref="IGraphicsDevice"/>: for each pass it sets the
/// target, matrices, clear, depth and blend state, then submits each command as one draw of a mesh
/// range. Engine resources (textures, render textures, meshes, shaders) are put on the device on first
/// use, re-uploaded only when their version changed, and released when they become garbage or the
/// renderer is disposed. The screen is drawn directly; <see cref="SaveLastFrame"/> redraws the last
/// frame into an off-screen target only when asked. Main thread only.
/// </summary>
public sealed class Renderer : IDisposable
{
    const int SweepEveryFrames = 300;
    readonly List<GpuResident> residents = new();
    readonly List<Rect> clips = new();
    readonly IFrameRecorder recorder;
    Uniform[] uniforms = new Uniform[16];
    int uniformCount;
    RenderFrame last;
    bool disposed, stencil;

    public Renderer(IGraphicsDevice device)
    {
        Device = device ?? throw new ArgumentNullException(nameof(device));
        recorder = device as IFrameRecorder;
    }

    public IGraphicsDevice Device { get; }
    /// <summary>Frames executed so far.</summary>
    public long FrameCount { get; private set; }
    /// <summary>Resources currently held on the device.</summary>
    public int ResidentCount => residents.Count;

    /// <summary>Frames presented so far (a frame left in flight counts once it is presented).</summary>
    public long PresentedCount { get; private set; }

    /// <summary>
    /// When set, <see cref="Execute"/> leaves each frame in flight where the device allows it: presented at the
    /// next <see cref="Execute"/> or <see cref="Present"/>, so a driver that draws synchronously at present
    /// (software GL) works on it while the next frame's update runs. Off by default; the frame loop sets it
    /// while it runs without waiting between frames.
    /// </summary>
    public bool PresentLate { get; set; }

    /// <summary>Presents a frame left in flight; false when none was.</summary>
    public bool Present()
    {
        if (disposed || !inFlight) return false;
        inFlight = false;
        if (!Device.Present()) return false;
        PresentedCount++;
        return true;
    }

    bool inFlight;

    /// <summary>Draws <paramref name="frame"/> and presents it (see <see cref="PresentLate"/>); a frame of zero size (a minimised window) is skipped.</summary>
    public void Execute(RenderFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (frame.Width <= 0 || frame.Height <= 0) return;
        Present();
        Device.BeginFrame(frame.Width, frame.Height);
        ExecutePasses(frame, default);
        if (PresentLate && Device.EndFrameLate()) inFlight = true;
        else
        {
            if (!PresentLate) Device.EndFrame();
            PresentedCount++;
        }
        recorder?.Record(frame);
        last = frame;
        if (++FrameCount % SweepEveryFrames == 0) Sweep();
    }

    /// <summary>
    /// Writes the last executed frame to <paramref name="pngPath"/> as an opaque PNG by drawing it again
    /// into an off-screen target. False when no frame ran yet or the device keeps no pixels (headless);
    /// an unwritable path throws the file system's exception. Call it before the next frame begins.
    /// </summary>
    public bool SaveLastFrame(string pngPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        if (disposed || last == null || last.Width <= 0 || last.Height <= 0) return false;
        var target = Device.CreateRenderTarget(last.Width, last.Height, true);
        if (target.IsScreen) return false;
        try
        {
            ExecutePasses(last, target);
            if (!Device.TryReadPixels(target, out var shot)) return false;
            File.WriteAllBytes(pngPath, ImageCodec.EncodePng(shot));
            return true;
        }
        finally { Device.ReleaseRenderTarget(target); }
    }

    void ExecutePasses(RenderFrame frame, RenderTargetHandle screen)
    {
        for (int p = 0; p < frame.PassCount; p++)
        {
            var pass = frame[p];
            var state = new PassState
            {
                Target = pass.Target == null ? screen : TargetOf(pass.Target),
                Width = pass.Target?.Width ?? frame.Width,
                Height = pass.Target?.Height ?? frame.Height,
                View = pass.View, Projection = pass.Projection,
                Clear = pass.Clear, ClearColor = pass.ClearColor, Depth = pass.Depth, Blend = pass.Blend,
                Viewport = pass.Viewport, InvertCulling = pass.InvertCulling,
            };
            if (pass.Target != null && state.Target.IsScreen) continue; // the device refused the target
            Device.BeginPass(state);
            clips.Clear();
            stencil = false;
            foreach (ref readonly var c in pass.Queue.Commands) Submit(pass.Queue, in c);
            if (clips.Count > 0) { clips.Clear(); Device.SetScissor(false, 0, 0, 0, 0); }
            if (stencil) Device.SetStencil(StencilState.Off);
            Device.EndPass();
        }
    }

    void Submit(RenderQueue queue, in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawKind.PushClip:
                clips.Add(clips.Count == 0 ? c.Dest : Intersect(clips[^1], c.Dest));
                Scissor(clips[^1]);
                return;
            case DrawKind.PopClip:
                if (clips.Count == 0) return;
                clips.RemoveAt(clips.Count - 1);
                if (clips.Count == 0) Device.SetScissor(false, 0, 0, 0, 0);
                else Scissor(clips[^1]);
                return;
            case DrawKind.Stencil:
                stencil = c.Stencil.Mode != StencilMode.Off;
                Device.SetStencil(c.Stencil);
                return;
        }
        var mesh = c.Mesh;
        if (mesh == null || c.IndexCount <= 0 || c.IndexStart < 0 || c.IndexStart + c.IndexCount > mesh.IndexCount) return;
        var m = MeshOf(mesh);
        if (!m.IsValid) return;
        var tex = TextureOf(c.Texture ?? Texture2D.whiteTexture);
        if (!tex.IsValid) return;
        var call = new DrawCall
        {
            Mesh = m, IndexStart = c.IndexStart, IndexCount = c.IndexCount, Texture = tex,
            Shader = c.Shader == null ? default : ShaderOf(c.Shader), Model = c.Model, Tint = c.Color,
        };
        if (c.Material != null) BindMaterial(c.Material, queue.MaterialValues(in c), c.Pass, ref call);
        Device.Draw(in call);
    }

    // The material's shader (the error shader when it does not compile) and its values over the globals.
    void BindMaterial(Material mat, ReadOnlySpan<ShaderProperty> values, int pass, ref DrawCall call)
    {
        var program = mat.shader.Pass(Math.Max(0, pass));
        if (program == null)
        {
            Log.Error($"shader \"{mat.shader.name}\" has no pass {pass}; drawing with the error shader (magenta)");
            program = BuiltinShaders.Error;
        }
        var shader = ShaderOf(program, "the error shader (magenta)");
        if (!shader.IsValid) shader = ShaderOf(BuiltinShaders.Error);
        call.Shader = shader;
        call.Cull = mat.cullMode;
        uniformCount = 0;
        AddUniforms(Shader.Globals.Items, values, true);
        AddUniforms(values, default, false);
        var st = new Vector4(1, 1, 0, 0);
        foreach (ref readonly var p in values) if (p.name == "_MainTex") st = p.scaleOffset;
        ref var mainSt = ref NextUniform();
        mainSt = new Uniform { Name = "_MainTex_ST", Kind = UniformKind.Vector, Vector = st };
        call.Uniforms = uniforms;
        call.UniformCount = uniformCount;
    }

    void AddUniforms(ReadOnlySpan<ShaderProperty> set, ReadOnlySpan<ShaderProperty> overriddenBy, bool checkOverride)
    {
        foreach (ref readonly var p in set)
        {
            if (checkOverride && Holds(overriddenBy, p.name)) continue;
            if (p.kind == ShaderPropertyKind.Texture)
            {
                if (p.name == "_MainTex") continue; // the command's texture, slot 0
                ref var t = ref NextUniform();
                t = new Uniform { Name = p.name, Kind = UniformKind.Texture, Texture = TextureOf(p.texture ?? Texture2D.whiteTexture) };
                ref var ts = ref NextUniform();
                ts = new Uniform { Name = TilingName(p.name), Kind = UniformKind.Vector, Vector = p.scaleOffset };
                continue;
            }
            ref var u = ref NextUniform();
            u = p.kind switch
            {
                ShaderPropertyKind.Int => new Uniform { Name = p.name, Kind = UniformKind.Int, Int = p.intValue },
                ShaderPropertyKind.Matrix => new Uniform { Name = p.name, Kind = UniformKind.Matrix, Matrix = p.matrix },
                ShaderPropertyKind.Float => new Uniform { Name = p.name, Kind = UniformKind.Float, Vector = p.vector },
                _ => new Uniform { Name = p.name, Kind = UniformKind.Vector, Vector = p.vector },
            };
        }
    }

    // "NAME_ST", made once per texture property name rather than once per draw.
    readonly Dictionary<string, string> tilingNames = new(StringComparer.Ordinal);
    string TilingName(string name)
    {
        if (!tilingNames.TryGetValue(name, out var st)) tilingNames[name] = st = name + "_ST";
        return st;
    }

    static bool Holds(ReadOnlySpan<ShaderProperty> values, string name)
    {
        foreach (ref readonly var v in values) if (v.name == name) return true;
        return false;
    }

    ref Uniform NextUniform()
    {
        if (uniformCount == uniforms.Length) Array.Resize(ref uniforms, uniforms.Length * 2);
        return ref uniforms[uniformCount++];
    }

    void Scissor(Rect r)
    {
        int x0 = (int)MathF.Floor(r.x), y0 = (int)MathF.Floor(r.y);
        int x1 = (int)MathF.Ceiling(r.xMax), y1 = (int)MathF.Ceiling(r.yMax);
        Device.SetScissor(true, x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    // ---- residency ----

    GpuResident Admit(object source, GpuKind kind)
    {
        var r = new GpuResident { kind = kind, owner = this, source = new WeakReference<object>(source), version = int.MinValue, filter = (FilterMode)(-1) };
        residents.Add(r);
        return r;
    }

    TextureHandle TextureOf(Texture t)
    {
        var r = t.resident;
        if (r != null && r.owner == this && r.id != 0 && t is Texture2D { useMipMap: true } && r.limit != Limit(t))
        {
            // The quality level changed: upload the texture again at its new size.
            Device.ReleaseTexture(new TextureHandle(r.id));
            residents.Remove(r);
            t.resident = r = null;
        }
        if (r != null && r.owner == this && r.id != 0 && r.alphaOnly && t is Texture2D { Alpha: null })
        {
            // Its RGBA pixels were asked for: it is an ordinary texture from now on.
            Device.ReleaseTexture(new TextureHandle(r.id));
            residents.Remove(r);
            t.resident = r = null;
        }
        if (r == null || r.owner != this)
        {
            t.resident = r = Admit(t, t is RenderTexture ? GpuKind.RenderTexture : GpuKind.Texture);
            r.wrap = TextureWrapMode.Clamp;
            if (t is RenderTexture rt)
            {
                r.target = Device.CreateRenderTarget(rt.Width, rt.Height, rt.depth);
                r.id = r.target.IsScreen ? 0 : Device.GetTargetTexture(r.target).Id;
                r.version = 0;
            }
            else
            {
                var t2 = (Texture2D)t;
                r.limit = Limit(t);
                if (r.limit > 0)
                {
                    var small = TextureScaling.Halve(t2, r.limit);
                    r.id = Device.CreateTexture(small.Width, small.Height, small.Pixels, t2.filterMode).Id;
                }
                else if (t2.Alpha is { } alpha)
                {
                    r.id = Device.CreateAlphaTexture(t2.Width, t2.Height, alpha, t2.filterMode).Id;
                    r.alphaOnly = true;
                }
                else r.id = Device.CreateTexture(t2.Width, t2.Height, t2.Pixels, t2.filterMode).Id;
                r.version = t2.Version;
                LetPixelsGo(t2, r);
                r.filter = t2.filterMode;
                if (r.id == 0) Log.Error($"could not upload texture \"{t.name}\" ({t.Width}x{t.Height}) to the GPU");
            }
        }
        else if (r.id != 0 && t is Texture2D t2 && r.version != t2.Version)
        {
            if (r.limit > 0) Device.UpdateTexture(new TextureHandle(r.id), TextureScaling.Halve(t2, r.limit).Pixels);
            else if (r.alphaOnly) Device.UpdateAlphaTexture(new TextureHandle(r.id), t2.Alpha);
            else Device.UpdateTexture(new TextureHandle(r.id), t2.Pixels);
            r.version = t2.Version;
            LetPixelsGo(t2, r);
        }
        if (r.id != 0 && r.filter != t.filterMode)
        {
            Device.SetTextureFilter(new TextureHandle(r.id), t.filterMode);
            r.filter = t.filterMode;
        }
        if (r.id != 0 && r.wrap != t.wrapMode)
        {
            Device.SetTextureWrap(new TextureHandle(r.id), t.wrapMode);
            r.wrap = t.wrapMode;
        }
        return new TextureHandle(r.id);
    }

    // An unreadable texture on a device that can read it back needs no CPU copy (a quality level's
    // halving re-uploads from the copy, so those keep theirs).
    void LetPixelsGo(Texture2D t, GpuResident r)
    {
        if (!t.isReadable && r.id != 0 && r.limit == 0 && !t.useMipMap && Device.CanReadTextures) t.DropPixels();
    }

    /// <summary>The pixels of a texture whose CPU copy was let go, read from its device; null when it is on none.</summary>
    internal static byte[] ReadBack(Texture2D t)
    {
        var r = t.resident;
        if (r?.owner == null || r.owner.disposed || r.id == 0) return null;
        var rgba = new byte[t.Width * t.Height * 4];
        return r.owner.Device.TryReadTexture(new TextureHandle(r.id), rgba) ? rgba : null;
    }

    // Halvings for the quality level, keeping at least one pixel a side.
    static int Limit(Texture t)
    {
        if (!t.useMipMap) return 0;
        int n = QualitySettings.globalTextureMipmapLimit;
        while (n > 0 && ((t.Width >> n) < 1 || (t.Height >> n) < 1)) n--;
        return n;
    }

    RenderTargetHandle TargetOf(RenderTexture t)
    {
        TextureOf(t);
        return t.resident.target;
    }

    MeshHandle MeshOf(Mesh mesh)
    {
        var r = mesh.resident;
        if (r == null || r.owner != this)
        {
            mesh.resident = r = Admit(mesh, GpuKind.Mesh);
            r.id = Device.CreateMesh().Id;
        }
        if (r.id != 0 && r.version != mesh.Version)
        {
            if (mesh.Is3D) Device.UpdateMesh(new MeshHandle(r.id), mesh.Vertices3D, mesh.Indices);
            else Device.UpdateMesh(new MeshHandle(r.id), mesh.Vertices, mesh.Indices);
            r.version = mesh.Version;
        }
        return new MeshHandle(r.id);
    }

    ShaderHandle ShaderOf(Shader s, string fallback = "the default shader")
    {
        var r = s.resident;
        if (r == null || r.owner != this)
        {
            s.resident = r = Admit(s, GpuKind.Shader);
            r.id = Device.CreateShader(s.VertexSource, s.FragmentSource).Id;
            if (r.id == 0) Log.Error($"shader \"{s.name}\" did not compile; drawing with {fallback}");
        }
        return new ShaderHandle(r.id);
    }

    /// <summary>Releases the device copy of one texture or mesh now (its bundle was unloaded with its assets); a later draw uploads it again.</summary>
    internal static void ReleaseNow(object resource)
    {
        var r = resource switch { Texture t => t.resident, Mesh m => m.resident, _ => null };
        if (r?.owner == null || r.owner.disposed) return;
        r.owner.Release(r, resource);
        r.owner.residents.Remove(r);
    }

    /// <summary>Releases the device copies of resources nobody holds any more.</summary>
    void Sweep()
    {
        for (int i = residents.Count - 1; i >= 0; i--)
        {
            if (residents[i].source.TryGetTarget(out _)) continue;
            Release(residents[i], null);
            residents.RemoveAt(i);
        }
    }

    void Release(GpuResident r, object source)
    {
        // A texture drawn again later (another renderer, a bundle loaded again) uploads from its CPU copy.
        if (source is Texture2D { HasCpuPixels: false } kept && r.kind == GpuKind.Texture && r.id != 0)
        {
            var rgba = new byte[kept.Width * kept.Height * 4];
            if (Device.TryReadTexture(new TextureHandle(r.id), rgba)) kept.RestorePixels(rgba);
            else Log.Error($"texture \"{kept.name}\" lost its pixels: they could not be read back from the GPU");
        }
        switch (source)
        {
            case Texture t when t.resident == r: t.resident = null; break;
            case Mesh m when m.resident == r: m.resident = null; break;
            case Shader s when s.resident == r: s.resident = null; break;
        }
        switch (r.kind)
        {
            case GpuKind.RenderTexture: if (!r.target.IsScreen) Device.ReleaseRenderTarget(r.target); break;
            case GpuKind.Texture: if (r.id != 0) Device.ReleaseTexture(new TextureHandle(r.id)); break;
            case GpuKind.Mesh: if (r.id != 0) Device.ReleaseMesh(new MeshHandle(r.id)); break;
            case GpuKind.Shader: if (r.id != 0) Device.ReleaseShader(new ShaderHandle(r.id)); break;
        }
        r.id = 0;
        r.target = default;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var r in residents) Release(r, r.source.TryGetTarget(out var s) ? s : null);
        residents.Clear();
        last = null;
        Device.Dispose();
    }
}
