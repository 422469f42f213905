using System.Numerics;

namespace Stagehand.Engine.Rendering;

/// <summary>
/// Projection and view matrices as row-vector matrices in GL conventions: camera space looks down
/// -Z and clip space runs -1 to 1 on every axis (near plane at -1).
/// </summary>
public static class CameraMath
{
    /// <summary>Perspective projection; <paramref name="fieldOfView"/> is the vertical angle in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>Orthographic projection of a view <paramref name="size"/> world units high above and below its centre.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far) => new(
        1f / (size * aspect), 0, 0, 0,
        0, 1f / size, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>World to camera space for a camera placed by <paramref name="cameraToWorld"/> (its +Z forward, scale ignored).</summary>
    public static Matrix4x4 WorldToCamera(Matrix4x4 cameraToWorld)
    {
        Matrix4x4.Decompose(cameraToWorld, out _, out var rotation, out var translation);
        var pose = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(translation);
        Matrix4x4.Invert(pose, out var inverse);
        return inverse * Matrix4x4.CreateScale(1, 1, -1);
    }

    /// <summary>Viewport point (0-1 from the bottom-left; z the distance in front of the camera) of a world point.</summary>
    public static Vector3 WorldToViewport(Vector3 world, Matrix4x4 worldToCamera, Matrix4x4 projection)
    {
        var cam = Vector3.Transform(world, worldToCamera);
        var clip = Vector4.Transform(new Vector4(cam, 1), projection);
        float w = clip.W == 0 ? 1e-20f : clip.W;
        return new Vector3((clip.X / w + 1) / 2, (clip.Y / w + 1) / 2, -cam.Z);
    }

    /// <summary>The world point at viewport x, y and the distance z in front of the camera.</summary>
    public static Vector3 ViewportToWorld(Vector3 viewport, Matrix4x4 worldToCamera, Matrix4x4 projection)
    {
        // Depth in clip space of a point z in front of the camera, then back through the inverse.
        var c = Vector4.Transform(new Vector4(0, 0, -viewport.Z, 1), projection);
        float ndcZ = c.W == 0 ? 0 : c.Z / c.W;
        var ndc = new Vector4(viewport.X * 2 - 1, viewport.Y * 2 - 1, ndcZ, 1);
        Matrix4x4.Invert(worldToCamera * projection, out var inverse);
        var p = Vector4.Transform(ndc, inverse);
        return p.W == 0 ? new Vector3(p.X, p.Y, p.Z) : new Vector3(p.X, p.Y, p.Z) / p.W;
    }
}
