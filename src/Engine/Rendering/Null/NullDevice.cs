namespace Stagehand.Engine.Rendering.Null;

/// <summary>
/// A device that hands out handles and draws nothing, for benches that measure the engine's side of
/// rendering alone. Counts what it was asked, so a bench can show how much went out.
/// </summary>
public sealed class NullDevice : IGraphicsDevice
{
    int next;

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Vertices uploaded in the last frame.</summary>
    public int VerticesUploaded { get; private set; }
    int draws, uploaded;

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, FilterMode filter) => new(++next);
    public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba) { }
    public void SetTextureFilter(TextureHandle texture, FilterMode filter) { }
    public void ReleaseTexture(TextureHandle texture) { }
    public RenderTargetHandle CreateRenderTarget(int width, int height, bool depth) => new(++next);
    public TextureHandle GetTargetTexture(RenderTargetHandle target) => new(target.Id);
    public void ReleaseRenderTarget(RenderTargetHandle target) { }
    public MeshHandle CreateMesh() => new(++next);
    public void UpdateMesh(MeshHandle mesh, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices) => uploaded += vertices.Length;
    public void UpdateMesh(MeshHandle mesh, ReadOnlySpan<Vertex3D> vertices, ReadOnlySpan<ushort> indices) => uploaded += vertices.Length;
    public void ReleaseMesh(MeshHandle mesh) { }
    public ShaderHandle CreateShader(string vertexSource, string fragmentSource) => new(++next);
    public void ReleaseShader(ShaderHandle shader) { }
    public void BeginFrame(int width, int height) { }
    public void BeginPass(in PassState pass) { }
    public void SetScissor(bool enabled, int x, int y, int width, int height) { }
    public void SetStencil(in StencilState state) { }
    public void Draw(in DrawCall call) => draws++;
    public void EndPass() { }

    public void EndFrame()
    {
        DrawCalls = draws; VerticesUploaded = uploaded;
        draws = uploaded = 0;
    }

    public bool TryReadPixels(RenderTargetHandle target, out Texture2D pixels) { pixels = null; return false; }
    public void Dispose() { }
}
