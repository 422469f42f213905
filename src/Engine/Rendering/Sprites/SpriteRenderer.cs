using System.Numerics;
using Stagehand.Engine.UI;

namespace Stagehand.Engine.Rendering;

/// <summary>
/// Draws a <see cref="Sprite"/> as a quad in the object's X-Y plane (facing -Z), sized
/// by the sprite's rectangle over its pixels per unit and placed by its pivot, tinted by
/// <see cref="color"/> and mirrored by <see cref="flipX"/> and <see cref="flipY"/>. Draws with
/// "Sprites/Default" (blended, after the opaque queue) unless given another material; the sprite's
/// texture is drawn in place of the material's "_MainTex".
/// </summary>
public sealed class SpriteRenderer : RendererComponent
{
    static Material defaultMaterial;
    /// <summary>The shared material sprites and lines draw with unless given another: "Sprites/Default".</summary>
    public static Material DefaultMaterial => defaultMaterial ??= new Material(BuiltinShaders.Sprite) { name = "Sprites-Default" };

    readonly Mesh mesh = new() { name = "sprite" };
    readonly Vertex3D[] quad = new Vertex3D[4];
    static readonly int[] quadIndices = [0, 2, 1, 0, 3, 2];
    Sprite builtSprite;
    Rect builtRect;
    Vector2 builtPivot;
    float builtPpu;
    Color builtColor;
    bool builtFlipX, builtFlipY, built;

    /// <summary>The sprite drawn; nothing is drawn without one.</summary>
    public Sprite sprite;
    /// <summary>Tint, multiplied into every pixel (white draws the sprite as is).</summary>
    public Color color = Color.white;
    /// <summary>Mirrors the sprite left to right (the quad stays in place).</summary>
    public bool flipX;
    /// <summary>Mirrors the sprite top to bottom.</summary>
    public bool flipY;

    protected internal override void OnCreate() { if (sharedMaterial == null) sharedMaterial = DefaultMaterial; }

    /// <summary>World-space box of the sprite's quad as placed now.</summary>
    public override Bounds bounds
    {
        get
        {
            if (sprite == null) return new Bounds(transform.position, default);
            Build();
            return mesh.bounds.Transformed(transform.localToWorldMatrix);
        }
    }

    internal override Texture TextureOverride => sprite?.texture;

    internal override Mesh MeshFor(Camera camera, out Matrix4x4 model)
    {
        model = transform.localToWorldMatrix;
        if (sprite?.texture == null) return null;
        Build();
        return mesh;
    }

    // Rebuilt only when the sprite, its rectangle, the colour or a flip changed.
    void Build()
    {
        if (built && builtSprite == sprite && builtRect == sprite.rect && builtPivot == sprite.pivot && builtPpu == sprite.pixelsPerUnit
            && builtColor == color && builtFlipX == flipX && builtFlipY == flipY) return;
        built = true;
        builtSprite = sprite; builtRect = sprite.rect; builtPivot = sprite.pivot; builtPpu = sprite.pixelsPerUnit;
        builtColor = color; builtFlipX = flipX; builtFlipY = flipY;
        float w = sprite.rect.width / sprite.pixelsPerUnit, h = sprite.rect.height / sprite.pixelsPerUnit;
        float x0 = -sprite.pivot.X * w, y0 = -sprite.pivot.Y * h;
        var n = -Vector3.UnitZ;
        for (int i = 0; i < 4; i++)
        {
            float s = i is 1 or 2 ? 1 : 0, t = i >= 2 ? 1 : 0;
            var uv = sprite.UV(flipX ? 1 - s : s, flipY ? 1 - t : t);
            quad[i] = new Vertex3D(new Vector3(x0 + s * w, y0 + t * h, 0), n, uv) { color = color };
        }
        // Corners: bottom-left, bottom-right, top-right, top-left; wound to face -Z.
        mesh.SetData(quad, quadIndices);
    }
}
