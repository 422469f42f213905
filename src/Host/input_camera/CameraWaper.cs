using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;

/// <summary>What scripts use to steer the scene's <see cref="CameraFollow"/> and to mirror a camera.</summary>
public static class CameraWaper
{
    public static void SetFollowTargetAndOffset(Transform target, Vector3 offset) => CameraFollow.Instance?.SetTarget(target, offset);

    /// <summary>Follows <paramref name="target"/> at the current offset ((0, 0, 0) until one was set).</summary>
    public static void SetFollowTarget(Transform target)
    {
        var f = CameraFollow.Instance;
        f?.SetTarget(target, f.GetOffset());
    }

    /// <summary>Sets the rectangle the camera may not leave; the camera is not moved now.</summary>
    public static void SetCameraClamp(float leftX, float rightX, float upperZ, float lowerZ)
    {
        var f = CameraFollow.Instance;
        if (f == null) return;
        f.leftX = leftX; f.rightX = rightX; f.upperZ = upperZ; f.lowerZ = lowerZ;
    }

    public static Vector3 GetFollowOffset() => CameraFollow.Instance?.GetOffset() ?? Vector3.Zero;

    /// <summary>Mirrors <paramref name="camera"/>'s picture left to right (adds a <see cref="MirrorCamera"/> to its object).</summary>
    public static void Mirror(Camera camera)
    {
        if (!camera.IsAlive()) { Log.Error("CameraWaper.Mirror: no camera given"); return; }
        if (camera.GetComponent<MirrorCamera>() == null) camera.sceneObject.AddComponent<MirrorCamera>();
    }

    public static void RemoveTarget() => CameraFollow.Instance?.RemoveTarget();
}
