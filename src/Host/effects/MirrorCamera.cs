using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;

/// <summary>Draws its camera's picture mirrored left to right, by replacing the projection before each culling.</summary>
public sealed class MirrorCamera : Behaviour, ICameraCallbacks
{
    public Camera camera;

    protected override void OnCreate() => camera = GetComponent<Camera>();

    public void OnPreCull()
    {
        if (!camera.IsAlive()) return;
        camera.ResetWorldToCameraMatrix();
        camera.ResetProjectionMatrix();
        camera.projectionMatrix = Matrix4x4.CreateScale(-1, 1, 1) * camera.projectionMatrix;
    }

    // The mirror reverses the winding of every triangle: culled faces swap while this camera draws.
    public void OnPreRender() => GL.invertCulling = true;
    public void OnPostRender() => GL.invertCulling = false;

    protected override void OnDisable()
    {
        if (camera.IsAlive()) camera.ResetProjectionMatrix();
        GL.invertCulling = false;
    }
}
