namespace Stagehand.Engine.Rendering;

/// <summary>Drawing outside of renderers: copies between textures through materials.</summary>
public static class Graphics
{
    static Material copy;
    // Set while a camera's image effects run: a blit into null then fills the camera's viewport.
    internal static Rect screenViewport;
    internal static RenderFrame frame;

    /// <summary>
    /// Adds a pass that fills <paramref name="destination"/> (null = the screen, or the camera's
    /// viewport during its image effects) with <paramref name="source"/> drawn through
    /// <paramref name="material"/> (its "_MainTex" becomes the source) using shader pass
    /// <paramref name="pass"/> (-1 = every pass in turn). Without a material it copies.
    /// </summary>
    public static void Blit(Texture source, RenderTexture destination, Material material = null, int pass = -1)
    {
        var f = frame ?? GameLoop.Current?.Frame;
        if (f == null) { Log.Error("Blit outside of a frame"); return; }
        material ??= copy ??= new Material(BuiltinShaders.BlitCopy);
        if (source != null) material.mainTexture = source;
        var p = f.AddPass("blit", destination);
        p.Blend = BlendMode.Opaque;
        float w = destination?.Width ?? f.Width, h = destination?.Height ?? f.Height;
        if (destination == null && screenViewport.width > 0 && screenViewport.height > 0)
        {
            p.Viewport = screenViewport;
            w = screenViewport.width; h = screenViewport.height;
        }
        p.Projection = RenderPass.PixelProjection((int)w, (int)h);
        var src = source ?? Texture2D.whiteTexture;
        var from = new Rect(0, 0, src.Width, src.Height);
        var to = new Rect(0, 0, w, h);
        if (pass >= 0) p.Queue.DrawTexture(src, from, to, Color.white, material, pass);
        else for (int i = 0; i < material.shader.passCount; i++) p.Queue.DrawTexture(src, from, to, Color.white, material, i);
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> unchanged.</summary>
    public static void Blit(Texture source, RenderTexture destination) => Blit(source, destination, null, -1);
}
