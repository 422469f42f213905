using System.Numerics;

namespace Stagehand.Engine.Rendering;

/// <summary>What a pass clears before it draws.</summary>
[Flags]
public enum ClearFlags { None = 0, Color = 1, Depth = 2, All = Color | Depth }

/// <summary>How a pass's draws combine with what the target holds.</summary>
public enum BlendMode
{
    /// <summary>Replace.</summary>
    Opaque,
    /// <summary>Source over destination; the target's alpha composes as "over" too, so it stays opaque under translucent draws.</summary>
    Alpha,
    /// <summary>Add the source, weighted by its alpha.</summary>
    Additive,
}

/// <summary>Depth testing and writing of a pass.</summary>
public enum DepthMode { Off, TestAndWrite, TestOnly }

/// <summary>
/// One step of a frame: a target (the screen when <see cref="Target"/> is null, else a
/// <see cref="RenderTexture"/>), the view and projection that map the commands' coordinates to it,
/// what to clear first, depth and blend state, and the commands. A new pass projects pixels of its
/// target with the origin at the top-left and y down, identity view, no depth and alpha blending.
/// </summary>
public sealed class RenderPass
{
    public string name = "";
    public RenderTexture Target;
    public Matrix4x4 View = Matrix4x4.Identity;
    public Matrix4x4 Projection;
    public ClearFlags Clear;
    public Color ClearColor = Color.clear;
    public DepthMode Depth;
    public BlendMode Blend = BlendMode.Alpha;
    /// <summary>Pixels of the target drawn into (origin top-left); zero size = the whole target. The projection maps onto it.</summary>
    public Rect Viewport;
    /// <summary>Swaps front and back faces for culling: set by cameras while <see cref="GL.invertCulling"/> is.</summary>
    public bool InvertCulling;
    public RenderQueue Queue { get; } = new();

    /// <summary>True for the frame's screen-space passes (canvases, overlays), which later screen-space drawing joins.</summary>
    public bool IsScreenSpace { get; internal set; }

    internal void Reset(string passName, RenderTexture target, int frameWidth, int frameHeight)
    {
        name = passName ?? "";
        Target = target;
        View = Matrix4x4.Identity;
        int w = target?.Width ?? frameWidth, h = target?.Height ?? frameHeight;
        Projection = PixelProjection(w, h);
        Clear = ClearFlags.None;
        ClearColor = Color.clear;
        Depth = DepthMode.Off;
        Blend = BlendMode.Alpha;
        Viewport = default;
        InvertCulling = false;
        IsScreenSpace = false;
        Queue.Reset();
    }

    /// <summary>Pixels of a <paramref name="width"/> x <paramref name="height"/> target, origin top-left, y down.</summary>
    public static Matrix4x4 PixelProjection(int width, int height) =>
        Matrix4x4.CreateOrthographicOffCenter(0, Math.Max(1, width), Math.Max(1, height), 0, -1, 1);
}
