using System.Numerics;
using Stagehand.Engine.Rendering;

namespace Stagehand.Engine.UI;

/// <summary>
/// A region of a texture used by images: <see cref="rect"/> in texture pixels (origin top-left, as the
/// texture's rows), a <see cref="border"/> for sliced drawing (left, bottom, right, top, in pixels), a pivot
/// and the pixels per unit that scale borders (100 = one texture pixel per canvas unit).
/// </summary>
[SharedAsset]
public sealed class Sprite
{
    public string name = "";
    public Texture2D texture;
    public Rect rect;
    /// <summary>Left, bottom, right and top borders in pixels.</summary>
    public Vector4 border;
    public Vector2 pivot = new(0.5f, 0.5f);
    public float pixelsPerUnit = 100f;

    /// <summary>A sprite over <paramref name="rect"/> of <paramref name="texture"/> (the whole texture when null).</summary>
    public static Sprite Create(Texture2D texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var r = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        if (r.width <= 0 || r.height <= 0 || r.x < 0 || r.y < 0 || r.xMax > texture.Width || r.yMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite rect {r} is not inside the {texture.Width}x{texture.Height} texture");
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        return new Sprite { texture = texture, rect = r, pivot = pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit = pixelsPerUnit, border = border, name = texture.name };
    }

    /// <summary>Texture coordinate of a point given as fractions of the sprite (s right, t up from the bottom).</summary>
    public Vector2 UV(float s, float t) =>
        new((rect.x + s * rect.width) / texture.Width, (rect.y + (1f - t) * rect.height) / texture.Height);

    public override string ToString() => $"Sprite '{name}' {rect}";
}
