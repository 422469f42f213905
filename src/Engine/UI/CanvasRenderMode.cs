using System.Numerics;
using Stagehand.Engine.Rendering;

namespace Stagehand.Engine.UI;

/// <summary>Where a root canvas draws.</summary>
public enum RenderMode
{
    /// <summary>Over everything, after every camera (the default).</summary>
    ScreenSpaceOverlay,
    /// <summary>By its <see cref="Canvas.worldCamera"/>, on a plane <see cref="Canvas.planeDistance"/> in front of it, depth-tested against the scene and inside the camera's image effects.</summary>
    ScreenSpaceCamera,
}

public sealed partial class Canvas
{
    /// <summary>Overlay (after all cameras) or bound to <see cref="worldCamera"/>; a camera canvas without an enabled camera draws as an overlay.</summary>
    public RenderMode renderMode;
    /// <summary>The camera that draws a <see cref="RenderMode.ScreenSpaceCamera"/> canvas.</summary>
    public Camera worldCamera;
    /// <summary>Distance in front of <see cref="worldCamera"/> of the plane the canvas is drawn on.</summary>
    public float planeDistance = 100f;

    bool DrawsOnCamera => renderMode == RenderMode.ScreenSpaceCamera && worldCamera.IsAlive() && worldCamera.isActiveAndEnabled;

    /// <summary>
    /// Draws the root canvases bound to <paramref name="camera"/> into <paramref name="pass"/> (the
    /// camera's matrices): the screen's pixels stretched over the camera's view at the plane distance.
    /// </summary>
    internal static void DrawOnCamera(Camera camera, RenderPass pass)
    {
        if (!PrepareMeshes()) return;
        int w = EngineApp.screenWidth, h = EngineApp.screenHeight;
        if (w <= 0 || h <= 0) return;
        foreach (var c in roots)
        {
            if (c.worldCamera != camera || !c.DrawsOnCamera) continue;
            float d = Math.Clamp(c.planeDistance, camera.nearClipPlane, camera.farClipPlane);
            // Screen pixels (origin top-left, y down) onto the plane: the map is affine at one depth.
            var origin = camera.ViewportToWorldPoint(new Vector3(0, 1, d));
            var ex = (camera.ViewportToWorldPoint(new Vector3(1, 1, d)) - origin) / w;
            var ey = (camera.ViewportToWorldPoint(new Vector3(0, 0, d)) - origin) / h;
            var ez = Vector3.Normalize(Vector3.Cross(ex, ey));
            var model = new Matrix4x4(ex.X, ex.Y, ex.Z, 0, ey.X, ey.Y, ey.Z, 0, ez.X, ez.Y, ez.Z, 0, origin.X, origin.Y, origin.Z, 1);
            c.batcher.Draw(c, pass.Queue, h, model);
            c.rebuilt.Clear();
        }
    }

    internal static bool AnyOnCamera(Camera camera)
    {
        foreach (var c in active) if (c.worldCamera == camera && c.renderMode == RenderMode.ScreenSpaceCamera) return true;
        return false;
    }
}
