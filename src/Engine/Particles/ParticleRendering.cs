using System.Numerics;
using Stagehand.Engine.Rendering;

namespace Stagehand.Engine.Particles;

/// <summary>
/// Draws particle systems and trails for each camera, after the camera's own renderers and before
/// its image effects: one pass per blend mode into the camera's picture, depth-tested against what
/// the camera drew but not writing depth. Each system is one retained mesh, rebuilt only when it
/// changed or a camera looks from other axes.
/// </summary>
internal static class ParticleRendering
{
    static bool registered;
    static readonly List<IParticleDrawable> visible = new();
    static Vector3 eye;

    public static void Register()
    {
        if (registered) return;
        registered = true;
        Camera.onPostRender += Draw;
    }

    static void Draw(Camera cam)
    {
        var frame = Graphics.frame;
        if (frame == null || frame.PassCount == 0) return;
        visible.Clear();
        Collect(ParticleSimulation.Systems, cam);
        Collect(ParticleSimulation.Trails, cam);
        if (visible.Count == 0) return;
        var view = Billboard.Of(cam);
        eye = view.eye;
        // Insertion sort: few systems, and List.Sort with a comparison allocates.
        for (int i = 1; i < visible.Count; i++)
        {
            var d = visible[i];
            int j = i - 1;
            while (j >= 0 && Compare(visible[j], d) > 0) { visible[j + 1] = visible[j]; j--; }
            visible[j + 1] = d;
        }
        var camPass = frame[frame.PassCount - 1];
        RenderPass pass = null;
        foreach (var d in visible)
        {
            var mesh = d.Build(in view);
            if (mesh == null || mesh.IndexCount == 0) continue;
            if (pass == null || pass.Blend != d.Blend)
            {
                pass = frame.AddPass("particles", camPass.Target);
                pass.View = camPass.View;
                pass.Projection = camPass.Projection;
                pass.Viewport = camPass.Viewport;
                pass.InvertCulling = camPass.InvertCulling;
                pass.Depth = DepthMode.TestOnly;
                pass.Blend = d.Blend;
            }
            pass.Queue.DrawMesh(mesh, d.DrawMaterial, Matrix4x4.Identity);
        }
        visible.Clear();
    }

    // Blend mode, then sorting order, then farthest first so nearer particles cover farther ones.
    static int Compare(IParticleDrawable a, IParticleDrawable b)
    {
        int c = ((int)a.Blend).CompareTo((int)b.Blend);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        return Vector3.DistanceSquared(b.Owner.transform.position, eye).CompareTo(Vector3.DistanceSquared(a.Owner.transform.position, eye));
    }

    static void Collect<T>(IReadOnlyList<T> list, Camera cam) where T : class, IParticleDrawable
    {
        for (int i = 0; i < list.Count; i++)
        {
            var d = list[i];
            if (d == null || !d.WantsDrawing) continue;
            var so = d.Owner;
            if (so == null || (cam.cullingMask & (1 << so.layer)) == 0) continue;
            visible.Add(d);
        }
    }
}
