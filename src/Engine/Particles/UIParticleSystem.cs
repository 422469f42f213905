using System.Numerics;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.UI;

namespace Stagehand.Engine.Particles;

/// <summary>
/// Draws the <see cref="ParticleSystem"/> of its object inside a canvas, in the canvas's draw order
/// (for list items and panels), instead of in the cameras' particle pass. Particles are flat quads in
/// the object's local plane (canvas units, y up), turned by their rotation and tinted by their colour
/// and <see cref="Graphic.color"/>, with the main texture of the system's material (or <see cref="texture"/>
/// when set). The mesh is rebuilt after every simulation step that changed the particles.
/// </summary>
public sealed class UIParticleSystem : Graphic
{
    /// <summary>Drawn instead of the material's main texture when set.</summary>
    public Texture2D texture;

    ParticleSystem system;
    int builtVersion = -1;
    Particle[] scratch = [];

    public UIParticleSystem() { m_RaycastTarget = false; }

    /// <summary>The system drawn: the one on this object.</summary>
    public ParticleSystem particleSystem => system != null && !system.destroyed ? system : system = GetComponent<ParticleSystem>();

    public override Texture mainTexture => (Texture)texture ?? particleSystem?.renderer.material?.mainTexture ?? Texture2D.whiteTexture;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (particleSystem != null) system.drawnByCanvas = true;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (system != null) system.drawnByCanvas = false;
    }

    protected internal override void OnLateUpdate()
    {
        var ps = particleSystem;
        if (ps == null) return;
        ps.drawnByCanvas = true;
        if (ps.version != builtVersion) SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var ps = particleSystem;
        if (ps == null) return;
        builtVersion = ps.version;
        int n = ps.particleCount;
        if (n == 0) return;
        if (scratch.Length < n) scratch = new Particle[Math.Max(n, scratch.Length * 2)];
        ps.GetParticles(scratch);
        vh.SetTexture(mainTexture);
        bool world = ps.main.simulationSpace == ParticleSystemSimulationSpace.World;
        var toLocal = world ? transform.worldToLocalMatrix : Matrix4x4.Identity;
        var sheet = ps.textureSheetAnimation;
        bool tiles = sheet.enabled && sheet.numTilesX * sheet.numTilesY > 1;
        var uv0 = Vector2.Zero; var size = Vector2.One;
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref scratch[i];
            var c3 = world ? Vector3.Transform(p.position, toLocal) : p.position;
            var c = new Vector2(c3.X, c3.Y);
            float half = p.size * 0.5f;
            var (s, k) = MathF.SinCos(p.rotation * (MathF.PI / 180f));
            var ax = new Vector2(k, s) * half;
            var ay = new Vector2(-s, k) * half;
            if (tiles) SpriteSheet.Tile(sheet.FrameOf(p.startLifetime - p.remainingLifetime, p.startLifetime), sheet.numTilesX, sheet.numTilesY, out uv0, out size);
            var uv1 = uv0 + size;
            vh.AddQuad(c - ax - ay, c + ax - ay, c + ax + ay, c - ax + ay,
                new Vector2(uv0.X, uv1.Y), uv1, new Vector2(uv1.X, uv0.Y), uv0, p.color * m_Color);
        }
    }
}
