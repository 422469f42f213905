using System.Numerics;

namespace Stagehand.Engine.Rendering;

/// <summary>How a camera renders its scene.</summary>
public enum RenderingPath { UsePlayerSettings, Forward }

/// <summary>What a camera clears its viewport to before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour to <see cref="Camera.backgroundColor"/> and depth.</summary>
    SolidColor,
    /// <summary>Depth only: draws over what earlier cameras drew.</summary>
    Depth,
    /// <summary>Nothing.</summary>
    Nothing,
}

/// <summary>
/// A view of the scene drawn each frame into its <see cref="targetTexture"/> (null = the screen), in
/// the order of <see cref="depth"/> (lower first), before the screen-space canvases. It draws the
/// renderers on the layers of its <see cref="cullingMask"/>. Coordinates: viewport points run 0-1
/// from the bottom-left of the camera's rectangle, z the distance in front of the camera; screen
/// points are target pixels like <c>Input.mousePosition</c>, origin top-left and y down, z the same
/// distance. Camera space looks down -Z (the object's +Z is forward); matrices are row-vector ones.
/// </summary>
public sealed partial class Camera : Behaviour
{
    internal static readonly List<Camera> enabledCameras = new();

    Matrix4x4? customProjection, customWorldToCamera;
    float? customAspect;

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    /// <summary>Half the view's height in world units (orthographic cameras).</summary>
    public float orthographicSize = 5f;
    /// <summary>Drawing order between cameras: lower depths draw first.</summary>
    public float depth;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);
    /// <summary>Layers drawn: bit n for layer n (<see cref="LayerMask.GetMask"/>); everything by default.</summary>
    public int cullingMask = -1;
    /// <summary>The part of the target drawn into, 0-1, origin bottom-left.</summary>
    public Rect rect = new(0, 0, 1, 1);
    /// <summary>Draws into this texture instead of the screen.</summary>
    public RenderTexture targetTexture;
    /// <summary>How the camera renders: forward, the one path devices here have.</summary>
    public RenderingPath renderingPath = RenderingPath.Forward;
    /// <summary>Occlusion culling asked for (cameras here cull by view and layer only).</summary>
    public bool useOcclusionCulling = true;
    /// <summary>High dynamic range asked for (every target here is 8-bit RGBA).</summary>
    public bool allowHDR;

    Material replacement;

    /// <summary>Draws every opaque renderer with <paramref name="shader"/> instead of its own materials (a depth caster); the tag is not read.</summary>
    public void SetReplacementShader(Shader shader, string replacementTag)
    {
        replacement = shader == null ? null : new Material(shader) { name = shader.name + " (replacement)" };
    }

    public void ResetReplacementShader() => replacement = null;

    /// <summary>The material every opaque renderer draws with while a replacement shader is set.</summary>
    internal Material replacementMaterial => replacement;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera main
    {
        get
        {
            foreach (var c in enabledCameras) if (c.sceneObject != null && c.sceneObject.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    /// <summary>The enabled cameras on active objects, in drawing order.</summary>
    public static Camera[] allCameras => Sorted().ToArray();
    public static int allCamerasCount => enabledCameras.Count;

    /// <summary>Called for every camera before it collects what it draws, before and after it draws.</summary>
    public static event Action<Camera> onPreCull { add => preCull += value; remove => preCull -= value; }
    public static event Action<Camera> onPreRender { add => preRender += value; remove => preRender -= value; }
    public static event Action<Camera> onPostRender { add => postRender += value; remove => postRender -= value; }
    internal static Action<Camera> preCull, preRender, postRender;
    // Pass names, made again only when the object is renamed.
    internal string passName, transparentPassName, canvasPassName, projectorPassName, passNameOf;

    protected internal override void OnEnable() { if (!enabledCameras.Contains(this)) enabledCameras.Add(this); CameraRendering.Register(); }
    protected internal override void OnDisable() => enabledCameras.Remove(this);
    protected internal override void OnDestroyed() => enabledCameras.Remove(this);

    internal static IEnumerable<Camera> Sorted() => enabledCameras.OrderBy(c => c.depth);

    /// <summary>Size in pixels of what the camera draws into: its target texture or the screen.</summary>
    public Vector2 targetSize
    {
        get
        {
            if (targetTexture != null) return new Vector2(targetTexture.Width, targetTexture.Height);
            var p = GameLoop.Current?.Platform;
            return p != null ? new Vector2(p.Width, p.Height) : new Vector2(screenFallback.X, screenFallback.Y);
        }
    }

    internal static (int X, int Y) screenFallback = (1280, 720);

    /// <summary>The camera's rectangle in target pixels, origin top-left (clamped to the target).</summary>
    public Rect pixelRect
    {
        get
        {
            var s = targetSize;
            float x0 = Math.Clamp(rect.xMin, 0, 1) * s.X, x1 = Math.Clamp(rect.xMax, 0, 1) * s.X;
            float y0 = Math.Clamp(rect.yMin, 0, 1) * s.Y, y1 = Math.Clamp(rect.yMax, 0, 1) * s.Y;
            return new Rect(x0, s.Y - y1, x1 - x0, y1 - y0);
        }
    }

    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;

    /// <summary>Width over height of the view: of <see cref="pixelRect"/> unless set.</summary>
    public float aspect
    {
        get { if (customAspect is float a) return a; var r = pixelRect; return r.height > 0 ? r.width / r.height : 1f; }
        set => customAspect = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(aspect), "aspect must be positive");
    }

    public void ResetAspect() => customAspect = null;

    /// <summary>Camera space to clip space (GL clip: -1 to 1 on every axis). Setting it keeps that matrix until <see cref="ResetProjectionMatrix"/>.</summary>
    public Matrix4x4 projectionMatrix
    {
        get => customProjection ?? (orthographic
            ? CameraMath.Orthographic(orthographicSize, aspect, nearClipPlane, farClipPlane)
            : CameraMath.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane));
        set => customProjection = value;
    }

    public void ResetProjectionMatrix() => customProjection = null;

    /// <summary>World to camera space (looking down -Z). Setting it keeps that matrix until <see cref="ResetWorldToCameraMatrix"/>.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get => customWorldToCamera ?? CameraMath.WorldToCamera(transform.localToWorldMatrix);
        set => customWorldToCamera = value;
    }

    public void ResetWorldToCameraMatrix() => customWorldToCamera = null;

    public Matrix4x4 cameraToWorldMatrix { get { Matrix4x4.Invert(worldToCameraMatrix, out var m); return m; } }

    /// <summary>Viewport point of a world point: x, y 0-1 from the bottom-left, z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position) => CameraMath.WorldToViewport(position, worldToCameraMatrix, projectionMatrix);

    /// <summary>Screen point (target pixels, origin top-left) of a world point; z the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    /// <summary>The world point at viewport x, y and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position) => CameraMath.ViewportToWorld(position, worldToCameraMatrix, projectionMatrix);

    /// <summary>The world point at screen x, y (target pixels, origin top-left) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    public Vector3 ViewportToScreenPoint(Vector3 p)
    {
        var r = pixelRect;
        return new Vector3(r.x + p.X * r.width, r.yMax - p.Y * r.height, p.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 p)
    {
        var r = pixelRect;
        return new Vector3(r.width > 0 ? (p.X - r.x) / r.width : 0, r.height > 0 ? (r.yMax - p.Y) / r.height : 0, p.Z);
    }

    /// <summary>The ray from the near plane through a screen point (target pixels, origin top-left).</summary>
    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));
    public Ray ScreenPointToRay(Vector2 position) => ScreenPointToRay(new Vector3(position, 0));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 position)
    {
        var near = ViewportToWorldPoint(new Vector3(position.X, position.Y, nearClipPlane));
        var far = ViewportToWorldPoint(new Vector3(position.X, position.Y, farClipPlane));
        return new Ray(near, far - near);
    }
}
