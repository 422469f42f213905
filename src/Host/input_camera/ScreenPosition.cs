using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;

/// <summary>
/// The one place where screen positions change convention: the engine's input and cameras count
/// pixels from the top-left corner with y down, scripts from the bottom-left corner with y up.
/// </summary>
public static class ScreenPosition
{
    /// <summary>An engine screen position (origin top-left) as scripts see it (origin bottom-left).</summary>
    public static Vector2 ToScript(Vector2 enginePosition) => new(enginePosition.X, EngineApp.screenHeight - enginePosition.Y);

    /// <summary>A script screen position (origin bottom-left) as the engine's cameras take it (origin top-left).</summary>
    public static Vector2 ToEngine(Vector2 scriptPosition) => new(scriptPosition.X, EngineApp.screenHeight - scriptPosition.Y);

    /// <summary>
    /// The ray from <paramref name="camera"/> through a script screen position; false (no ray) when
    /// there is no camera or its viewport has no area.
    /// </summary>
    public static bool TryRay(Camera camera, Vector2 scriptPosition, out Ray ray)
    {
        ray = default;
        if (camera == null || !EngineObject.IsAlive(camera)) return false;
        var r = camera.pixelRect;
        if (!(r.width > 0 && r.height > 0)) return false;
        ray = camera.ScreenPointToRay(ToEngine(scriptPosition));
        return ray.direction != Vector3.Zero && float.IsFinite(ray.direction.X + ray.direction.Y + ray.direction.Z);
    }
}
