using System.Numerics;

namespace Stagehand.Engine.Rendering;

/// <summary>The state a device sets up for one pass.</summary>
public struct PassState
{
    /// <summary>The screen, or a target from <see cref="IGraphicsDevice.CreateRenderTarget"/>.</summary>
    public RenderTargetHandle Target;
    /// <summary>Size of the target in pixels.</summary>
    public int Width, Height;
    public Matrix4x4 View, Projection;
    public ClearFlags Clear;
    public Color ClearColor;
    public DepthMode Depth;
    public BlendMode Blend;
    /// <summary>Pixels of the target the pass draws into (origin top-left); zero size = the whole target. Clears stay inside it.</summary>
    public Rect Viewport;
    /// <summary>Swaps front and back faces for culling (a mirrored projection).</summary>
    public bool InvertCulling;
}

/// <summary>What a <see cref="Uniform"/> carries.</summary>
public enum UniformKind { Float, Int, Vector, Matrix, Texture }

/// <summary>
/// A named shader value for one draw: material and global properties. Floats use x of <see cref="Vector"/>;
/// the device narrows vectors to the uniform's declared size. A shader without the name ignores it.
/// </summary>
public struct Uniform
{
    public string Name;
    public UniformKind Kind;
    public Vector4 Vector;
    public int Int;
    public Matrix4x4 Matrix;
    public TextureHandle Texture;
}

/// <summary>One indexed triangle draw: a range of a mesh with a texture, a shader, a model matrix and a tint.</summary>
public struct DrawCall
{
    public MeshHandle Mesh;
    public int IndexStart, IndexCount;
    public TextureHandle Texture;
    /// <summary>0 = the device's default shader.</summary>
    public ShaderHandle Shader;
    public Matrix4x4 Model;
    public Color Tint;
    /// <summary>
    /// Faces left out. Front faces are those whose (b - a) x (c - a), in world space, points towards
    /// the camera; a model matrix that mirrors (negative determinant) swaps them, as does
    /// <see cref="PassState.InvertCulling"/>.
    /// </summary>
    public CullMode Cull;
    /// <summary>Named values set before the draw: <see cref="UniformCount"/> entries of <see cref="Uniforms"/> (null = none).</summary>
    public Uniform[] Uniforms;
    public int UniformCount;
}

/// <summary>
/// A GPU as the renderer sees it: resources made and released behind handles, and passes of draw
/// calls. Matrices are row-vector matrices (System.Numerics), applied model, then view, then
/// projection. Vertices are <see cref="Vertex"/>; indices 16-bit. Backends: Raylib (a window),
/// Recording (tests and headless runs) and Null (benches). Main thread only; one frame is
/// <see cref="BeginFrame"/>, passes (<see cref="BeginPass"/> ... <see cref="EndPass"/>), <see cref="EndFrame"/>;
/// passes into render targets may also run between frames (screenshots).
/// </summary>
public interface IGraphicsDevice : IDisposable
{
    /// <summary>Uploads an RGBA32 texture (top row first); an invalid handle when the device cannot.</summary>
    TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, FilterMode filter);
    void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba);
    /// <summary>Uploads a white texture with one alpha byte a pixel (top row first); a device without one-channel textures widens it to RGBA.</summary>
    TextureHandle CreateAlphaTexture(int width, int height, ReadOnlySpan<byte> alpha, FilterMode filter) =>
        CreateTexture(width, height, Texture2D.WhiteWithAlpha(alpha), filter);
    /// <summary>Replaces the pixels of a texture made by <see cref="CreateAlphaTexture"/>.</summary>
    void UpdateAlphaTexture(TextureHandle texture, ReadOnlySpan<byte> alpha) => UpdateTexture(texture, Texture2D.WhiteWithAlpha(alpha));
    void SetTextureFilter(TextureHandle texture, FilterMode filter);
    /// <summary>Tiles or clamps sampling outside 0-1 (textures start clamped).</summary>
    void SetTextureWrap(TextureHandle texture, TextureWrapMode wrap) { }
    void ReleaseTexture(TextureHandle texture);
    /// <summary>Whether <see cref="TryReadTexture"/> works here (a renderer frees CPU copies of unreadable textures only then).</summary>
    bool CanReadTextures => false;
    /// <summary>Reads a texture's RGBA pixels back (top row first, as uploaded) into <paramref name="rgba"/>; false when it cannot.</summary>
    bool TryReadTexture(TextureHandle texture, Span<byte> rgba) => false;

    RenderTargetHandle CreateRenderTarget(int width, int height, bool depth);
    /// <summary>The colour texture of a target, for draws that sample it.</summary>
    TextureHandle GetTargetTexture(RenderTargetHandle target);
    void ReleaseRenderTarget(RenderTargetHandle target);

    MeshHandle CreateMesh();
    /// <summary>Replaces the mesh's buffers with these vertices and 16-bit indices.</summary>
    void UpdateMesh(MeshHandle mesh, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices);
    /// <summary>Replaces the mesh's buffers with 3-D vertices (position, normal, uv, colour) and 16-bit indices.</summary>
    void UpdateMesh(MeshHandle mesh, ReadOnlySpan<Vertex3D> vertices, ReadOnlySpan<ushort> indices);
    void ReleaseMesh(MeshHandle mesh);

    /// <summary>Compiles a program (null sources = the default stage); an invalid handle when it does not compile.</summary>
    ShaderHandle CreateShader(string vertexSource, string fragmentSource);
    void ReleaseShader(ShaderHandle shader);

    void BeginFrame(int width, int height);
    void BeginPass(in PassState pass);
    /// <summary>Limits the following draws of the pass to a rectangle of target pixels (origin top-left), or lifts the limit.</summary>
    void SetScissor(bool enabled, int x, int y, int width, int height);
    /// <summary>Sets the stencil test and writes of the following draws of the pass; the first state other than off in a pass clears the stencil to 0.</summary>
    void SetStencil(in StencilState state);
    void Draw(in DrawCall call);
    void EndPass();
    /// <summary>Presents the frame.</summary>
    void EndFrame();
    /// <summary>
    /// Hands the frame to the driver and leaves it in flight (true) until <see cref="Present"/> or the next
    /// <see cref="BeginFrame"/>, so the driver draws it while the main thread goes on; a device that
    /// cannot presents it now (false).
    /// </summary>
    bool EndFrameLate() { EndFrame(); return false; }
    /// <summary>Presents the frame left in flight by <see cref="EndFrameLate"/>; false when none was.</summary>
    bool Present() => false;

    /// <summary>Reads a target's pixels back (top row first, opaque); false when this device keeps none.</summary>
    bool TryReadPixels(RenderTargetHandle target, out Texture2D pixels);
}
