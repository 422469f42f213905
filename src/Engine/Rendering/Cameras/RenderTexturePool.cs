namespace Stagehand.Engine.Rendering;

public sealed partial class RenderTexture
{
    const int KeepUnusedFrames = 120;
    static readonly List<(RenderTexture texture, bool inUse, int lastUsed)> pool = new();

    /// <summary>
    /// A render texture of this size from the temporary pool: one released earlier when there is
    /// one, else a new one. Give it back with <see cref="ReleaseTemporary"/>; textures unused for
    /// a few seconds leave the pool.
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"temporary render texture size must be positive, not {width}x{height}");
        bool depth = depthBuffer > 0;
        int now = Time.frameCount;
        int found = -1;
        for (int i = pool.Count - 1; i >= 0; i--)
        {
            var e = pool[i];
            if (e.inUse) continue;
            if (found < 0 && e.texture.Width == width && e.texture.Height == height && e.texture.depth == depth) { found = i; continue; }
            if (now - e.lastUsed > KeepUnusedFrames) { pool.RemoveAt(i); if (found > i) found--; }
        }
        if (found >= 0)
        {
            var t = pool[found].texture;
            pool[found] = (t, true, now);
            return t;
        }
        var made = new RenderTexture(width, height, depth) { name = $"temporary {width}x{height}", isTemporary = true };
        pool.Add((made, true, now));
        return made;
    }

    /// <summary>Returns a texture from <see cref="GetTemporary"/> to the pool; others and null are ignored.</summary>
    public static void ReleaseTemporary(RenderTexture texture)
    {
        if (texture == null) return;
        for (int i = 0; i < pool.Count; i++)
            if (pool[i].texture == texture) { pool[i] = (texture, false, Time.frameCount); return; }
    }

    /// <summary>Temporary textures held now, in use or free.</summary>
    public static int TemporaryCount => pool.Count;

    /// <summary>True for textures of the temporary pool.</summary>
    public bool isTemporary { get; private init; }

    internal static void ResetPool() => pool.Clear();
}
