using System.Numerics;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Stagehand.Engine.Rendering.Raylib;

/// <summary>
/// The graphics device of a raylib window (OpenGL 3.3). Meshes are vertex arrays with one interleaved
/// vertex buffer (the <see cref="Vertex"/> layout as is) and a 16-bit index buffer, updated in place
/// and drawn with one call per command. The screen is drawn directly; render targets are raylib render
/// textures, drawn upside down so that their rows are stored top row first like every other texture
/// (texture coordinate (0,0) is the top-left of a target too). Made by the window platform; every
/// call on the thread that opened the window.
/// </summary>
public sealed unsafe class RaylibDevice : IGraphicsDevice
{
    sealed class GpuMesh
    {
        public uint vao, vbo, ebo;
        public int vertexCapacity, indexCapacity;
        public bool is3D;
    }

    // A program's declared uniforms: location and GLSL type, looked up once.
    sealed class GpuShader
    {
        public RL.Shader shader;
        public readonly Dictionary<string, (int loc, string type, int cache)> uniforms = new(StringComparer.Ordinal);
        public int model, mainTex;
        // Uniform values persist in the program: the last value sent to each one, so an unchanged one is not sent again.
        public Vector4[] vectors = [];
        public Matrix4x4[] matrices = [];
        public bool[] known = [];
        public bool mainTexSet;
        public Vector4 tint;
        public bool tintKnown;
    }

    // What is bound between draws of one pass; anything else that draws (rlgl's own batch) invalidates it.
    uint boundProgram, boundVao, boundTexture;

    readonly Dictionary<int, RL.Texture2D> textures = new();
    readonly Dictionary<int, RL.RenderTexture2D> targets = new();
    readonly Dictionary<int, GpuMesh> meshes = new();
    readonly Dictionary<int, GpuShader> shaders = new();
    int thread = Environment.CurrentManagedThreadId;
    int next;
    bool inTexture, scissor, disposed, stencilUsed;
    // A frame handed to the driver by EndFrameLate and not yet presented.
    bool inFlight;
    int passHeight, passWidth;
    bool viewport;
    Matrix4x4 viewProjection;
    // Front faces of the engine's winding show clockwise on the screen; a target's flipped rows and a
    // mirrored projection turn that around.
    bool passFlip, culling;
    int cullFace = -1;

    internal RaylibDevice() { }

    /// <summary>The window was handed to the calling thread (see RaylibPlatform.Adopt): draw from it from now on.</summary>
    internal void Adopt() => thread = Environment.CurrentManagedThreadId;

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, FilterMode filter) =>
        Upload(width, height, rgba, RL.PixelFormat.UncompressedR8G8B8A8, filter);

    // One byte a pixel in GL too: sampled as white with that byte in alpha.
    public TextureHandle CreateAlphaTexture(int width, int height, ReadOnlySpan<byte> alpha, FilterMode filter) =>
        GlAlphaTexture.Available ? Upload(width, height, alpha, RL.PixelFormat.UncompressedGrayscale, filter)
            : CreateTexture(width, height, Texture2D.WhiteWithAlpha(alpha), filter);

    public void UpdateAlphaTexture(TextureHandle texture, ReadOnlySpan<byte> alpha)
    {
        if (textures.TryGetValue(texture.Id, out var gpu) && gpu.Format == RL.PixelFormat.UncompressedGrayscale) UpdateTexture(texture, alpha);
        else UpdateTexture(texture, Texture2D.WhiteWithAlpha(alpha));
    }

    TextureHandle Upload(int width, int height, ReadOnlySpan<byte> pixels, RL.PixelFormat format, FilterMode filter)
    {
        Forget();
        RL.Texture2D gpu;
        fixed (byte* p = pixels)
        {
            var image = new RL.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = format };
            gpu = RL.Raylib.LoadTextureFromImage(image);
        }
        if (gpu.Id == 0) return default;
        if (format == RL.PixelFormat.UncompressedGrayscale)
        {
            RL.Rlgl.EnableTexture(gpu.Id);
            GlAlphaTexture.SwizzleBound();
            RL.Rlgl.DisableTexture();
        }
        RL.Raylib.SetTextureWrap(gpu, RL.TextureWrap.Clamp);
        ApplyFilter(gpu, filter);
        textures[++next] = gpu;
        return new TextureHandle(next);
    }

    public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba)
    {
        Forget();
        if (!textures.TryGetValue(texture.Id, out var gpu)) return;
        fixed (byte* p = rgba) RL.Raylib.UpdateTexture(gpu, p);
    }

    public void SetTextureFilter(TextureHandle texture, FilterMode filter)
    {
        Forget();
        if (textures.TryGetValue(texture.Id, out var gpu)) ApplyFilter(gpu, filter);
    }

    public void SetTextureWrap(TextureHandle texture, TextureWrapMode wrap)
    {
        Forget();
        if (textures.TryGetValue(texture.Id, out var gpu)) RL.Raylib.SetTextureWrap(gpu, wrap == TextureWrapMode.Repeat ? RL.TextureWrap.Repeat : RL.TextureWrap.Clamp);
    }

    public bool CanReadTextures => true;

    public bool TryReadTexture(TextureHandle texture, Span<byte> rgba)
    {
        Forget();
        if (!textures.TryGetValue(texture.Id, out var gpu) || rgba.Length != gpu.Width * gpu.Height * 4) return false;
        var image = RL.Raylib.LoadImageFromTexture(gpu);
        if (image.Data == null) return false;
        try
        {
            if (image.Format != RL.PixelFormat.UncompressedR8G8B8A8) return false;
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return true;
        }
        finally { RL.Raylib.UnloadImage(image); }
    }

    static void ApplyFilter(RL.Texture2D gpu, FilterMode mode) =>
        RL.Raylib.SetTextureFilter(gpu, mode == FilterMode.Point ? RL.TextureFilter.Point : RL.TextureFilter.Bilinear);

    public void ReleaseTexture(TextureHandle texture)
    {
        Forget();
        if (textures.Remove(texture.Id, out var gpu)) RL.Raylib.UnloadTexture(gpu);
    }

    public RenderTargetHandle CreateRenderTarget(int width, int height, bool depth)
    {
        Forget();
        var rt = RL.Raylib.LoadRenderTexture(width, height);
        if (rt.Id == 0) return default;
        // Stencil masks need a stencil buffer in targets too (screenshots redraw the frame into one);
        // the framebuffer's unload finds and deletes it as its depth attachment.
        if (GlStencil.AttachDepthStencil(rt.Id, rt.Depth.Id, width, height) != 0) rt.Depth.Id = 0;
        targets[++next] = rt;
        textures[++next] = rt.Texture;
        return new RenderTargetHandle(next - 1);
    }

    // A target's colour texture is registered right after it, under the next id.
    public TextureHandle GetTargetTexture(RenderTargetHandle target) => targets.ContainsKey(target.Id) ? new TextureHandle(target.Id + 1) : default;

    public void ReleaseRenderTarget(RenderTargetHandle target)
    {
        Forget();
        if (!targets.Remove(target.Id, out var rt)) return;
        textures.Remove(target.Id + 1);
        RL.Raylib.UnloadRenderTexture(rt);
    }

    public MeshHandle CreateMesh()
    {
        Forget();
        var m = new GpuMesh { vao = RL.Rlgl.LoadVertexArray() };
        if (m.vao == 0) return default;
        meshes[++next] = m;
        return new MeshHandle(next);
    }

    public void UpdateMesh(MeshHandle mesh, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices)
    {
        Forget();
        if (!meshes.TryGetValue(mesh.Id, out var m)) return;
        RL.Rlgl.EnableVertexArray(m.vao);
        if (vertices.Length > m.vertexCapacity || m.is3D)
        {
            m.is3D = false;
            Reserve(m, vertices.Length, sizeof(Vertex));
            // The shaders' attribute slots: position 0, texture coordinate 1, normal 2, colour 3.
            RL.Rlgl.SetVertexAttribute(0, 2, RL.Rlgl.FLOAT, false, sizeof(Vertex), 0);
            RL.Rlgl.EnableVertexAttribute(0);
            RL.Rlgl.SetVertexAttribute(1, 2, RL.Rlgl.FLOAT, false, sizeof(Vertex), 24);
            RL.Rlgl.EnableVertexAttribute(1);
            RL.Rlgl.DisableVertexAttribute(2);
            RL.Rlgl.SetVertexAttribute(3, 4, RL.Rlgl.FLOAT, false, sizeof(Vertex), 8);
            RL.Rlgl.EnableVertexAttribute(3);
        }
        fixed (Vertex* v = vertices) if (vertices.Length > 0) RL.Rlgl.UpdateVertexBuffer(m.vbo, v, vertices.Length * sizeof(Vertex), 0);
        UpdateIndices(m, indices);
    }

    public void UpdateMesh(MeshHandle mesh, ReadOnlySpan<Vertex3D> vertices, ReadOnlySpan<ushort> indices)
    {
        Forget();
        if (!meshes.TryGetValue(mesh.Id, out var m)) return;
        RL.Rlgl.EnableVertexArray(m.vao);
        if (vertices.Length > m.vertexCapacity || !m.is3D)
        {
            m.is3D = true;
            Reserve(m, vertices.Length, sizeof(Vertex3D));
            RL.Rlgl.SetVertexAttribute(0, 3, RL.Rlgl.FLOAT, false, sizeof(Vertex3D), 0);
            RL.Rlgl.EnableVertexAttribute(0);
            RL.Rlgl.SetVertexAttribute(2, 3, RL.Rlgl.FLOAT, false, sizeof(Vertex3D), 12);
            RL.Rlgl.EnableVertexAttribute(2);
            RL.Rlgl.SetVertexAttribute(1, 2, RL.Rlgl.FLOAT, false, sizeof(Vertex3D), 24);
            RL.Rlgl.EnableVertexAttribute(1);
            RL.Rlgl.SetVertexAttribute(3, 4, RL.Rlgl.FLOAT, false, sizeof(Vertex3D), 32);
            RL.Rlgl.EnableVertexAttribute(3);
        }
        fixed (Vertex3D* v = vertices) if (vertices.Length > 0) RL.Rlgl.UpdateVertexBuffer(m.vbo, v, vertices.Length * sizeof(Vertex3D), 0);
        UpdateIndices(m, indices);
    }

    // A new vertex buffer (bound to the mesh's array) when the vertices outgrow it or change layout.
    static void Reserve(GpuMesh m, int count, int stride)
    {
        if (m.vbo != 0) RL.Rlgl.UnloadVertexBuffer(m.vbo);
        m.vertexCapacity = Grow(m.vertexCapacity, count);
        m.vbo = RL.Rlgl.LoadVertexBuffer(null, m.vertexCapacity * stride, true);
    }

    static void UpdateIndices(GpuMesh m, ReadOnlySpan<ushort> indices)
    {
        if (indices.Length > m.indexCapacity)
        {
            if (m.ebo != 0) RL.Rlgl.UnloadVertexBuffer(m.ebo);
            m.indexCapacity = Grow(m.indexCapacity, indices.Length);
            m.ebo = RL.Rlgl.LoadVertexBufferElement(null, m.indexCapacity * sizeof(ushort), true);
        }
        fixed (ushort* i = indices) if (indices.Length > 0) RL.Rlgl.UpdateVertexBufferElements(m.ebo, i, indices.Length * sizeof(ushort), 0);
        RL.Rlgl.DisableVertexArray();
    }

    static int Grow(int have, int need) => Math.Max(need, Math.Max(64, have * 2));

    public void ReleaseMesh(MeshHandle mesh)
    {
        Forget();
        if (!meshes.Remove(mesh.Id, out var m)) return;
        if (m.vbo != 0) RL.Rlgl.UnloadVertexBuffer(m.vbo);
        if (m.ebo != 0) RL.Rlgl.UnloadVertexBuffer(m.ebo);
        RL.Rlgl.UnloadVertexArray(m.vao);
    }

    public ShaderHandle CreateShader(string vertexSource, string fragmentSource)
    {
        Forget();
        var s = RL.Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
        if (s.Id == 0 || s.Id == RL.Rlgl.GetShaderIdDefault()) return default;
        var g = new GpuShader { shader = s };
        foreach (var (type, name) in ShaderSource.Uniforms(vertexSource).Concat(ShaderSource.Uniforms(fragmentSource)))
        {
            int loc = RL.Raylib.GetShaderLocation(s, name);
            if (loc >= 0 && !g.uniforms.ContainsKey(name)) g.uniforms[name] = (loc, type, g.uniforms.Count);
        }
        g.vectors = new Vector4[g.uniforms.Count];
        g.matrices = new Matrix4x4[g.uniforms.Count];
        g.known = new bool[g.uniforms.Count];
        g.model = g.uniforms.TryGetValue("matModel", out var mm) ? mm.loc : -1;
        g.mainTex = g.uniforms.TryGetValue("_MainTex", out var mt) ? mt.loc : -1;
        shaders[++next] = g;
        return new ShaderHandle(next);
    }

    public void ReleaseShader(ShaderHandle shader)
    {
        if (!shaders.Remove(shader.Id, out var s)) return;
        if (boundProgram == s.shader.Id) { RL.Rlgl.DisableShader(); boundProgram = 0; }
        RL.Raylib.UnloadShader(s.shader);
    }

    // Resource calls bind and unbind on their own: what was bound for the draws is unknown after them.
    void Forget() => boundVao = boundTexture = boundProgram = 0;

    void Unbind()
    {
        if (boundVao != 0) RL.Rlgl.DisableVertexArray();
        if (boundTexture != 0) { RL.Rlgl.ActiveTextureSlot(0); RL.Rlgl.DisableTexture(); }
        if (boundProgram != 0) RL.Rlgl.DisableShader();
        boundVao = boundTexture = boundProgram = 0;
    }

    public void BeginFrame(int width, int height)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Environment.CurrentManagedThreadId != thread)
            throw new InvalidOperationException("rendering from another thread than the one that opened the window");
        Present();
        RL.Raylib.BeginDrawing();
    }

    public void BeginPass(in PassState pass)
    {
        Unbind();
        if (!pass.Target.IsScreen && targets.TryGetValue(pass.Target.Id, out var rt))
        {
            RL.Raylib.BeginTextureMode(rt);
            inTexture = true;
        }
        passHeight = pass.Height;
        passWidth = pass.Width;
        viewport = pass.Viewport.width > 0 && pass.Viewport.height > 0
            && (pass.Viewport.x != 0 || pass.Viewport.y != 0 || pass.Viewport.width != pass.Width || pass.Viewport.height != pass.Height);
        if (viewport)
        {
            var v = pass.Viewport;
            int vx = (int)v.x, vy = (int)v.y, vw = (int)v.width, vh = (int)v.height;
            int glY = inTexture ? vy : pass.Height - (vy + vh);
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.Viewport(vx, glY, vw, vh);
            // Clears obey the scissor box, not the viewport: keep them inside the camera's rectangle.
            RL.Rlgl.EnableScissorTest();
            RL.Rlgl.Scissor(vx, glY, vw, vh);
        }
        viewProjection = pass.View * pass.Projection;
        // GL stores framebuffers bottom row first; flipping the target's y stores its top row first.
        if (inTexture) viewProjection *= Matrix4x4.CreateScale(1, -1, 1);
        if ((pass.Clear & ClearFlags.All) != 0)
        {
            var (r, g, b, a) = pass.ClearColor.ToBytes();
            RL.Rlgl.ClearColor(r, g, b, a);
            if ((pass.Clear & ClearFlags.All) == ClearFlags.All || !Gl.Clear(pass.Clear)) RL.Rlgl.ClearScreenBuffers();
        }
        switch (pass.Blend)
        {
            case BlendMode.Opaque:
                RL.Rlgl.DisableColorBlend();
                break;
            case BlendMode.Additive:
                RL.Rlgl.EnableColorBlend();
                RL.Rlgl.SetBlendMode(RL.BlendMode.Additive);
                break;
            default:
                RL.Rlgl.EnableColorBlend();
                RL.Rlgl.SetBlendFactorsSeparate(RL.Rlgl.SRC_ALPHA, RL.Rlgl.ONE_MINUS_SRC_ALPHA, RL.Rlgl.ONE, RL.Rlgl.ONE_MINUS_SRC_ALPHA, RL.Rlgl.FUNC_ADD, RL.Rlgl.FUNC_ADD);
                RL.Rlgl.SetBlendMode(RL.BlendMode.CustomSeparate);
                break;
        }
        if (pass.Depth == DepthMode.Off) RL.Rlgl.DisableDepthTest(); else RL.Rlgl.EnableDepthTest();
        if (pass.Depth == DepthMode.TestAndWrite) RL.Rlgl.EnableDepthMask(); else RL.Rlgl.DisableDepthMask();
        if (viewport) RL.Rlgl.DisableScissorTest();
        RL.Rlgl.DisableBackfaceCulling();
        culling = false;
        passFlip = !inTexture ^ pass.InvertCulling;
    }

    void SetCulling(CullMode mode, in Matrix4x4 model)
    {
        if (mode == CullMode.Off)
        {
            if (culling) { RL.Rlgl.DisableBackfaceCulling(); culling = false; }
            return;
        }
        bool flip = passFlip ^ (Det3(model) < 0);
        int face = (mode == CullMode.Back) != flip ? 1 : 0; // rlgl: 0 culls GL front (counter-clockwise) faces, 1 back ones
        if (!culling) { RL.Rlgl.EnableBackfaceCulling(); culling = true; }
        if (face != cullFace) { RL.Rlgl.SetCullFace(face); cullFace = face; }
    }

    static float Det3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    public void SetScissor(bool enabled, int x, int y, int width, int height)
    {
        Unbind();
        RL.Rlgl.DrawRenderBatchActive();
        if (!enabled)
        {
            if (scissor) RL.Rlgl.DisableScissorTest();
            scissor = false;
            return;
        }
        RL.Rlgl.EnableScissorTest();
        // Scissor boxes count from the framebuffer's first stored row: the bottom of the screen, the top of a target.
        RL.Rlgl.Scissor(x, inTexture ? y : passHeight - (y + height), width, height);
        scissor = true;
    }

    public void SetStencil(in StencilState state)
    {
        if (!GlStencil.Available) return;
        Unbind();
        RL.Rlgl.DrawRenderBatchActive();
        if (state.Mode != StencilMode.Off && !stencilUsed)
        {
            stencilUsed = true;
            GlStencil.Clear(scissor);
        }
        GlStencil.Set(in state);
    }

    // A large draw goes out in up to four parts (of whole quads, 1,024 at least) with a flush after each:
    // a software GL then rasterizes the first parts on its own threads while this thread still sets up
    // the rest (about a tenth more frames at 20,000 sprites); a hardware driver submits a little more often.
    const int MinPartIndices = 6 * 1024, MaxParts = 4;

    static int PartIndices(int count) => Math.Max(MinPartIndices, (count + 6 * MaxParts - 1) / (6 * MaxParts) * 6);

    public void Draw(in DrawCall call)
    {
        if (!meshes.TryGetValue(call.Mesh.Id, out var m) || m.ebo == 0) return;
        if (!textures.TryGetValue(call.Texture.Id, out var tex)) return;
        uint program;
        int* locs;
        GpuShader own = null;
        if (call.Shader.IsValid && shaders.TryGetValue(call.Shader.Id, out own)) { program = own.shader.Id; locs = own.shader.Locs; }
        else { program = RL.Rlgl.GetShaderIdDefault(); locs = RL.Rlgl.GetShaderLocsDefault(); }

        SetCulling(call.Cull, call.Model);
        if (program != boundProgram) { RL.Rlgl.EnableShader(program); boundProgram = program; }
        // GL reads column-major matrices of column vectors: the transpose of a System.Numerics matrix.
        var mvp = Matrix4x4.Transpose(call.Model * viewProjection);
        RL.Rlgl.SetUniformMatrix(locs[(int)RL.ShaderLocationIndex.MatrixMvp], mvp);
        var tint = new Vector4(call.Tint.r, call.Tint.g, call.Tint.b, call.Tint.a);
        int colorLoc = locs[(int)RL.ShaderLocationIndex.ColorDiffuse];
        if (colorLoc >= 0 && (own == null || !own.tintKnown || own.tint != tint))
        {
            RL.Rlgl.SetUniform(colorLoc, &tint, (int)RL.ShaderUniformDataType.Vec4, 1);
            if (own != null) { own.tint = tint; own.tintKnown = true; }
        }
        int slots = own != null ? SetUniforms(own, in call) : 0;
        if (tex.Id != boundTexture || slots > 0) { RL.Rlgl.ActiveTextureSlot(0); RL.Rlgl.EnableTexture(tex.Id); boundTexture = tex.Id; }
        if (m.vao != boundVao) { RL.Rlgl.EnableVertexArray(m.vao); boundVao = m.vao; }
        if (call.IndexCount <= MinPartIndices) RL.Rlgl.DrawVertexArrayElements(call.IndexStart, call.IndexCount, null);
        else
        {
            int part = PartIndices(call.IndexCount);
            for (int at = 0; at < call.IndexCount; at += part)
            {
                RL.Rlgl.DrawVertexArrayElements(call.IndexStart + at, Math.Min(part, call.IndexCount - at), null);
                Gl.Flush();
            }
        }
        if (slots > 0)
        {
            for (int i = slots; i >= 1; i--) { RL.Rlgl.ActiveTextureSlot(i); RL.Rlgl.DisableTexture(); }
            RL.Rlgl.ActiveTextureSlot(0);
        }
    }

    // The model matrix, the main texture's slot and the call's named values; answers the texture slots used above 0.
    int SetUniforms(GpuShader s, in DrawCall call)
    {
        if (s.model >= 0) RL.Rlgl.SetUniformMatrix(s.model, Matrix4x4.Transpose(call.Model));
        int zero = 0;
        if (s.mainTex >= 0 && !s.mainTexSet) { RL.Rlgl.SetUniform(s.mainTex, &zero, (int)RL.ShaderUniformDataType.Int, 1); s.mainTexSet = true; }
        int slot = 0;
        for (int i = 0; i < call.UniformCount; i++)
        {
            ref readonly var u = ref call.Uniforms[i];
            if (!s.uniforms.TryGetValue(u.Name, out var d)) continue;
            switch (u.Kind)
            {
                case UniformKind.Texture:
                    if (slot == 7 || !textures.TryGetValue(u.Texture.Id, out var t)) break;
                    slot++;
                    RL.Rlgl.ActiveTextureSlot(slot);
                    RL.Rlgl.EnableTexture(t.Id);
                    var sv = new Vector4(slot, 0, 0, 0);
                    if (!s.known[d.cache] || s.vectors[d.cache] != sv)
                    {
                        RL.Rlgl.SetUniform(d.loc, &slot, (int)RL.ShaderUniformDataType.Int, 1);
                        s.vectors[d.cache] = sv; s.known[d.cache] = true;
                    }
                    break;
                case UniformKind.Matrix:
                    if (s.known[d.cache] && s.matrices[d.cache] == u.Matrix) break;
                    RL.Rlgl.SetUniformMatrix(d.loc, Matrix4x4.Transpose(u.Matrix));
                    s.matrices[d.cache] = u.Matrix; s.known[d.cache] = true;
                    break;
                default:
                    var v = u.Kind == UniformKind.Int ? new Vector4(u.Int, float.NaN, 0, 0) : u.Vector;
                    if (s.known[d.cache] && s.vectors[d.cache].Equals(v)) break;
                    SetValue(d.loc, d.type, in u);
                    s.vectors[d.cache] = v; s.known[d.cache] = true;
                    break;
            }
        }
        return slot;
    }

    // Narrows a value to the declared type: glUniform of the wrong size is an error GL drops silently.
    static void SetValue(int loc, string type, in Uniform u)
    {
        var v = u.Kind == UniformKind.Int ? new Vector4(u.Int, 0, 0, 0) : u.Vector;
        int iv = u.Kind == UniformKind.Int ? u.Int : (int)u.Vector.X;
        switch (type)
        {
            case "float": RL.Rlgl.SetUniform(loc, &v, (int)RL.ShaderUniformDataType.Float, 1); break;
            case "vec2": RL.Rlgl.SetUniform(loc, &v, (int)RL.ShaderUniformDataType.Vec2, 1); break;
            case "vec3": RL.Rlgl.SetUniform(loc, &v, (int)RL.ShaderUniformDataType.Vec3, 1); break;
            case "vec4": RL.Rlgl.SetUniform(loc, &v, (int)RL.ShaderUniformDataType.Vec4, 1); break;
            case "int": case "bool": RL.Rlgl.SetUniform(loc, &iv, (int)RL.ShaderUniformDataType.Int, 1); break;
        }
    }

    public void EndPass()
    {
        Unbind();
        if (culling) { RL.Rlgl.DisableBackfaceCulling(); culling = false; }
        if (scissor) { RL.Rlgl.DisableScissorTest(); scissor = false; }
        if (stencilUsed) { GlStencil.Set(StencilState.Off); stencilUsed = false; }
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableColorBlend();
        RL.Raylib.EndBlendMode();
        if (viewport) { RL.Rlgl.DrawRenderBatchActive(); RL.Rlgl.Viewport(0, 0, passWidth, passHeight); viewport = false; }
        if (inTexture) { RL.Raylib.EndTextureMode(); inTexture = false; }
    }

    // Present without raylib's end-of-frame step: events are pumped by the platform, timing by the loop.
    public void EndFrame()
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.SwapScreenBuffer();
    }

    // A flush starts the driver on the frame; a driver that presents synchronously (software GL) then
    // rasterizes it while the main thread runs the next update, and the swap waits only for what is left.
    public bool EndFrameLate()
    {
        RL.Rlgl.DrawRenderBatchActive();
        if (Gl.Flush()) return inFlight = true;
        RL.Raylib.SwapScreenBuffer();
        return false;
    }

    public bool Present()
    {
        if (!inFlight) return false;
        inFlight = false;
        RL.Raylib.SwapScreenBuffer();
        return true;
    }

    public bool TryReadPixels(RenderTargetHandle target, out Texture2D pixels)
    {
        pixels = null;
        if (!targets.TryGetValue(target.Id, out var rt)) return false;
        var image = RL.Raylib.LoadImageFromTexture(rt.Texture);
        if (image.Data == null) return false;
        try
        {
            RL.Raylib.ImageFormat(ref image, RL.PixelFormat.UncompressedR8G8B8A8);
            var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            for (int i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
            pixels = new Texture2D(image.Width, image.Height, bytes);
            return true;
        }
        finally { RL.Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var id in meshes.Keys.ToArray()) ReleaseMesh(new MeshHandle(id));
        foreach (var id in targets.Keys.ToArray()) ReleaseRenderTarget(new RenderTargetHandle(id));
        foreach (var t in textures.Values) RL.Raylib.UnloadTexture(t);
        foreach (var s in shaders.Values) RL.Raylib.UnloadShader(s.shader);
        textures.Clear(); shaders.Clear();
    }

    /// <summary>glClear and glFlush, which rlgl lacks: clearing colour or depth alone, and starting the driver on a frame.</summary>
    static class Gl
    {
        const uint DepthBufferBit = 0x100, ColorBufferBit = 0x4000;
        static delegate* unmanaged<uint, void> clear;
        static bool looked;

        static delegate* unmanaged<void> flush;

        static void Look()
        {
            if (looked) return;
            looked = true;
            string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
            if (!NativeLibrary.TryLoad(lib, out var h)) return;
            if (NativeLibrary.TryGetExport(h, "glClear", out var c)) clear = (delegate* unmanaged<uint, void>)c;
            if (NativeLibrary.TryGetExport(h, "glFlush", out var f)) flush = (delegate* unmanaged<void>)f;
        }

        public static bool Flush()
        {
            Look();
            if (flush == null) return false;
            flush();
            return true;
        }

        public static bool Clear(ClearFlags flags)
        {
            Look();
            if (clear == null) return false;
            if ((flags & ClearFlags.Depth) != 0) RL.Rlgl.EnableDepthMask();
            clear(((flags & ClearFlags.Color) != 0 ? ColorBufferBit : 0) | ((flags & ClearFlags.Depth) != 0 ? DepthBufferBit : 0));
            return true;
        }
    }
}
