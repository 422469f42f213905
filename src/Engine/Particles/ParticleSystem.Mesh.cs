/*
 * Turns the live particles into one mesh of camera-facing quads for whoever draws through
 * IParticleDrawable. Build keeps the mesh between calls and refills it only when the simulation's
 * version or the view's axes differ from those of the last build. WriteQuads then writes four
 * vertices per particle, while the index list only ever grows. WantsDrawing and DrawMaterial
 * settle whether and with what it is drawn.
 */
using System.Numerics;
using Stagehand.Engine.Rendering;

namespace Stagehand.Engine.Particles;

public sealed partial class ParticleSystem : IParticleDrawable
{
    const int MaxQuads = Mesh.MaxVertices / 4;
    Mesh mesh;
    /// <summary>
    /// indexedQuads counts the leading quads whose indices are already written.
    /// </summary>
    int builtVersion = -1, indexedQuads;
    Billboard builtFor;
    bool warnedMaterial, warnedTooMany;
    internal bool drawnByCanvas;

    SceneObject IParticleDrawable.Owner => sceneObject;
    bool IParticleDrawable.WantsDrawing => count > 0 && !drawnByCanvas && renderer.enabled && isActiveAndEnabled;
    BlendMode IParticleDrawable.Blend => renderer.blendMode;
    int IParticleDrawable.SortingOrder => renderer.sortingOrder;

    Material IParticleDrawable.DrawMaterial
    {
        get
        {
            if (renderer.material != null) return renderer.material;
            if (!warnedMaterial)
            {
                warnedMaterial = true;
                Log.Error($"ParticleSystem on '{sceneObject?.name}' has no material; drawing it with the error shader (magenta)");
            }
            return ParticleMaterials.Missing;
        }
    }

    Mesh IParticleDrawable.Build(in Billboard view)
    {
        // Tested before the cached mesh, so an empty system yields null and not its last quads.
        if (count == 0) return null;
        mesh ??= new Mesh(64, 96) { name = "particles of " + sceneObject?.name };
        if (builtVersion == version && builtFor.SameAxes(view)) return mesh;
        builtVersion = version;
        builtFor = view;
        int quads = count;
        if (quads > MaxQuads)
        {
            // Indices are 16-bit and each quad takes four vertices, so particles past the limit
            // are left out of the mesh but still simulated.
            quads = MaxQuads;
            if (!warnedTooMany) { warnedTooMany = true; Log.Warning($"ParticleSystem on '{sceneObject?.name}' draws its first {MaxQuads} of {count} particles"); }
        }
        mesh.Resize3D(quads * 4, quads * 6, default);
        // A quad's indices depend only on its number, so only quads beyond the highest count so
        // far need them; this relies on Resize3D keeping earlier ones. Quad 2 has v = 8 and i =
        // 12, giving 8, 9, 10 and 10, 11, 8.
        if (quads > indexedQuads)
        {
            var idx = mesh.IndexSpan;
            for (int q = indexedQuads; q < quads; q++)
            {
                int v = q * 4, i = q * 6;
                idx[i] = (ushort)v; idx[i + 1] = (ushort)(v + 1); idx[i + 2] = (ushort)(v + 2);
                idx[i + 3] = (ushort)(v + 2); idx[i + 4] = (ushort)(v + 3); idx[i + 5] = (ushort)v;
            }
            indexedQuads = quads;
        }
        bool local = main.simulationSpace == ParticleSystemSimulationSpace.Local && sceneObject != null;
        var toWorld = local ? transform.localToWorldMatrix : Matrix4x4.Identity;
        WriteQuads(mesh.Vertex3DSpan, quads, view.right, view.up, view.back, local, toWorld);
        return mesh;
    }

    void WriteQuads(Span<Vertex3D> verts, int quads, Vector3 right, Vector3 up, Vector3 normal, bool local, Matrix4x4 toWorld)
    {
        var sheet = textureSheetAnimation;
        bool tiles = sheet.enabled && sheet.numTilesX * sheet.numTilesY > 1;
        var uv0 = Vector2.Zero; var uvSize = Vector2.One;
        for (int q = 0; q < quads; q++)
        {
            ref readonly var p = ref particles[q];
            // Only the centre goes through the object's matrix; the corners are added in world
            // space, so the object's scale and rotation don't alter a quad's size or facing.
            var c = local ? Vector3.Transform(p.position, toWorld) : p.position;
            float half = p.size * 0.5f;
            Vector3 ax, ay;
            if (p.rotation == 0f) { ax = right * half; ay = up * half; }
            else
            {
                // Turns both axes within the view plane, in degrees: at 90, ax becomes up and ay
                // becomes minus right, a counter-clockwise quarter turn.
                var (s, k) = MathF.SinCos(p.rotation * (MathF.PI / 180f));
                ax = (right * k + up * s) * half;
                ay = (up * k - right * s) * half;
            }
            if (tiles) SpriteSheet.Tile(sheet.FrameOf(p.startLifetime - p.remainingLifetime, p.startLifetime), sheet.numTilesX, sheet.numTilesY, out uv0, out uvSize);
            float u0 = uv0.X, v0 = uv0.Y, u1 = uv0.X + uvSize.X, v1 = uv0.Y + uvSize.Y;
            var col = p.color;
            ref var a = ref verts[q * 4];
            // Corners run bottom-left, bottom-right, top-right, top-left; the bottom ones take v1
            // because texture coordinates start at the top.
            a.position = c - ax - ay; a.normal = normal; a.uv = new Vector2(u0, v1); a.color = col;
            ref var b = ref verts[q * 4 + 1];
            b.position = c + ax - ay; b.normal = normal; b.uv = new Vector2(u1, v1); b.color = col;
            ref var d = ref verts[q * 4 + 2];
            d.position = c + ax + ay; d.normal = normal; d.uv = new Vector2(u1, v0); d.color = col;
            ref var e = ref verts[q * 4 + 3];
            e.position = c - ax + ay; e.normal = normal; e.uv = new Vector2(u0, v0); e.color = col;
        }
    }
}
