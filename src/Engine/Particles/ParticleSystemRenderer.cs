using Stagehand.Engine.Rendering;

namespace Stagehand.Engine.Particles;

/// <summary>
/// How a <see cref="ParticleSystem"/> is drawn: its particles as quads facing each camera, with
/// <see cref="material"/> (the soft white dot of <see cref="ParticleMaterials.Default"/> unless set),
/// after the camera's own renderers, blended by <see cref="blendMode"/>. Systems draw farthest first;
/// <see cref="sortingOrder"/> puts one before (lower) or after others. A system whose material is
/// missing is logged once and drawn magenta with the error shader.
/// </summary>
public sealed class ParticleSystemRenderer
{
    public bool enabled = true;
    public Material material = ParticleMaterials.Default;
    public BlendMode blendMode = BlendMode.Alpha;
    public int sortingOrder;
}

/// <summary>The materials particles and trails draw with when none is given, and the one they fall back to.</summary>
public static class ParticleMaterials
{
    static Material dot, plain, error;

    /// <summary>A soft round white dot, tinted by each particle's colour.</summary>
    public static Material Default => dot ??= new Material(BuiltinShaders.UnlitTransparent) { name = "Default-Particle", mainTexture = SoftDot(32) };

    /// <summary>Plain white, tinted by each vertex's colour (trails).</summary>
    public static Material Plain => plain ??= new Material(BuiltinShaders.UnlitTransparent) { name = "Default-Trail" };

    /// <summary>What a missing material draws with: magenta.</summary>
    internal static Material Missing => error ??= new Material(BuiltinShaders.Error) { name = "missing particle material" };

    static Texture2D SoftDot(int size)
    {
        var t = new Texture2D(size, size) { name = "Default-Particle" };
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (size / 2f);
                float a = Math.Clamp(1f - d, 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, MathF.Min(1f, a * 1.6f)));
            }
        t.Apply();
        return t;
    }
}
