namespace Stagehand.Engine.Rendering.Recording;

/// <summary>
/// The headless device: draws nothing, keeps a copy of the last frame's passes and commands so
/// tests can check what would have been drawn, and counts the resources it holds and the uploads
/// it was asked for (meshes that stay unchanged are not uploaded again). Has no pixels to read back.
/// </summary>
public sealed class RecordingDevice : IGraphicsDevice, IFrameRecorder
{
    readonly List<RecordedPass> passes = new();
    readonly List<RecordedCommand> flat = new();
    readonly Dictionary<int, string> live = new();
    int next, passCount;

    /// <summary>The passes of the last recorded frame, in order.</summary>
    public IReadOnlyList<RecordedPass> LastPasses => passes.GetRange(0, passCount);
    /// <summary>The commands of every pass of the last frame, in order.</summary>
    public IReadOnlyList<RecordedCommand> LastFrame => flat;
    /// <summary>Frames recorded so far.</summary>
    public int FrameCount { get; private set; }
    public int LastWidth { get; private set; }
    public int LastHeight { get; private set; }
    /// <summary>Textures, render targets, meshes and shaders currently made and not released.</summary>
    public int LiveResources => live.Count;
    /// <summary>What each live resource is ("texture 64x32", "target 512x512", "mesh", "shader").</summary>
    public IReadOnlyCollection<string> LiveResourceNames => live.Values;
    /// <summary>Mesh uploads (creations of content and updates) since the device was made.</summary>
    public int MeshUploads { get; private set; }
    /// <summary>Texture uploads (first uploads and updates) since the device was made.</summary>
    public int TextureUploads { get; private set; }
    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }
    int draws;
    readonly List<Rect?> drawScissors = new();
    readonly List<StencilState> drawStencils = new();
    Rect? scissor;
    StencilState stencil;

    /// <summary>For each draw call of the last frame, the stencil state it was drawn with.</summary>
    public IReadOnlyList<StencilState> DrawStencils => drawStencils;

    /// <summary>For each draw call of the last frame, the scissor box it was clipped to (pass pixels, top-left origin), or null.</summary>
    public IReadOnlyList<Rect?> DrawScissors => drawScissors;

    int Make(string what) { live[++next] = what; return next; }

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, FilterMode filter)
    {
        TextureUploads++;
        return new(Make($"texture {width}x{height}"));
    }

    public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba) => TextureUploads++;

    public TextureHandle CreateAlphaTexture(int width, int height, ReadOnlySpan<byte> alpha, FilterMode filter)
    {
        TextureUploads++;
        return new(Make($"alpha texture {width}x{height}"));
    }

    public void UpdateAlphaTexture(TextureHandle texture, ReadOnlySpan<byte> alpha) => TextureUploads++;
    public void SetTextureFilter(TextureHandle texture, FilterMode filter) { }
    public void ReleaseTexture(TextureHandle texture) => live.Remove(texture.Id);
    public RenderTargetHandle CreateRenderTarget(int width, int height, bool depth) => new(Make($"target {width}x{height}"));
    public TextureHandle GetTargetTexture(RenderTargetHandle target) => new(target.Id);
    public void ReleaseRenderTarget(RenderTargetHandle target) => live.Remove(target.Id);
    public MeshHandle CreateMesh() => new(Make("mesh"));
    public void UpdateMesh(MeshHandle mesh, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices) => MeshUploads++;
    public void UpdateMesh(MeshHandle mesh, ReadOnlySpan<Vertex3D> vertices, ReadOnlySpan<ushort> indices) => MeshUploads++;
    public void ReleaseMesh(MeshHandle mesh) => live.Remove(mesh.Id);
    public ShaderHandle CreateShader(string vertexSource, string fragmentSource) => new(Make("shader"));
    public void ReleaseShader(ShaderHandle shader) => live.Remove(shader.Id);
    public void BeginFrame(int width, int height) { LastWidth = width; LastHeight = height; draws = 0; drawScissors.Clear(); drawStencils.Clear(); scissor = null; stencil = StencilState.Off; }
    public void BeginPass(in PassState pass) { scissor = null; stencil = StencilState.Off; }
    public void SetScissor(bool enabled, int x, int y, int width, int height) => scissor = enabled ? new Rect(x, y, width, height) : null;
    public void SetStencil(in StencilState state) => stencil = state;
    public void Draw(in DrawCall call) { draws++; drawScissors.Add(scissor); drawStencils.Add(stencil); }
    public void EndPass() { }
    public void EndFrame() { DrawCalls = draws; FrameCount++; }
    public bool TryReadPixels(RenderTargetHandle target, out Texture2D pixels) { pixels = null; return false; }

    ShaderProperty[] lastValues = [];
    RenderQueue lastQueue;
    int lastStart = -1;

    // The values the command was added with; consecutive draws of one unchanged material share a copy.
    ShaderProperty[] Snapshot(RenderQueue q, in DrawCommand c)
    {
        if (c.Material == null) return [];
        if (q == lastQueue && c.PropertyStart == lastStart && lastValues.Length == c.PropertyCount) return lastValues;
        lastQueue = q; lastStart = c.PropertyStart;
        return lastValues = q.MaterialValues(in c).ToArray();
    }

    void IFrameRecorder.Record(RenderFrame frame)
    {
        flat.Clear();
        passCount = 0;
        lastQueue = null;
        for (int i = 0; i < frame.PassCount; i++)
        {
            var p = frame[i];
            if (passCount == passes.Count) passes.Add(new RecordedPass());
            var r = passes[passCount++];
            r.Name = p.name; r.Target = p.Target; r.Clear = p.Clear; r.ClearColor = p.ClearColor;
            r.View = p.View; r.Projection = p.Projection; r.Depth = p.Depth; r.Blend = p.Blend; r.Viewport = p.Viewport; r.InvertCulling = p.InvertCulling;
            int start = flat.Count;
            foreach (ref readonly var c in p.Queue.Commands) flat.Add(new RecordedCommand(in c, Snapshot(p.Queue, in c)));
            r.SetCommands(flat, start, flat.Count - start);
        }
    }

    public void Dispose() { }
}
