using System.Numerics;
using Stagehand.Engine.Rendering;

namespace Stagehand.Engine.Particles;

/// <summary>A camera's axes in world space: quads built on <see cref="right"/> and <see cref="up"/> face it.</summary>
internal readonly struct Billboard
{
    public readonly Vector3 right, up, back, eye;

    public Billboard(Vector3 right, Vector3 up, Vector3 back, Vector3 eye) { this.right = right; this.up = up; this.back = back; this.eye = eye; }

    public static Billboard Of(Camera cam)
    {
        var m = cam.cameraToWorldMatrix;
        var right = Vector3.Normalize(new Vector3(m.M11, m.M12, m.M13));
        var up = Vector3.Normalize(new Vector3(m.M21, m.M22, m.M23));
        // Towards the viewer, whichever way the view matrix points its z axis.
        var back = Vector3.Normalize(Vector3.Cross(right, up));
        return new Billboard(right, up, back, m.Translation);
    }

    public bool SameAxes(in Billboard o) => right == o.right && up == o.up;
}

/// <summary>What the particle pass of a camera draws: particle systems and trails.</summary>
internal interface IParticleDrawable
{
    SceneObject Owner { get; }
    bool WantsDrawing { get; }
    Material DrawMaterial { get; }
    BlendMode Blend { get; }
    int SortingOrder { get; }
    /// <summary>The mesh facing <paramref name="view"/>, in world space; null when there is nothing to draw.</summary>
    Mesh Build(in Billboard view);
}
