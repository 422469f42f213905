using System.Numerics;
using Stagehand.Engine.Rendering;

namespace Stagehand.Engine.UI;

/// <summary>
/// Base of graphics whose mesh is a list of quads, each given as four positions (local space, in order
/// around the quad) and four texture coordinates, all in the graphic's colour. Subclasses add their quads
/// in <see cref="BuildQuads"/> and call <see cref="Graphic.SetVerticesDirty"/> when their shape changes.
/// The quads draw with <see cref="sprite"/>'s texture (plain colour without one).
/// </summary>
public abstract class QuadGraphic : Graphic
{
    [Serialized] Sprite m_Sprite;

    public Sprite sprite { get => m_Sprite; set { if (m_Sprite == value) return; m_Sprite = value; SetVerticesDirty(); } }
    public override Texture2D mainTexture => m_Sprite?.texture ?? Texture2D.whiteTexture;

    protected sealed override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        vh.SetTexture(mainTexture);
        BuildQuads(vh);
    }

    /// <summary>Adds the graphic's quads with <see cref="AddQuad"/>.</summary>
    protected abstract void BuildQuads(VertexHelper vh);

    /// <summary>Adds one quad; both spans need four entries.</summary>
    protected void AddQuad(VertexHelper vh, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs)
    {
        if (positions.Length < 4 || uvs.Length < 4) throw new ArgumentException("a quad needs four positions and four texture coordinates");
        vh.AddQuad(positions[0], positions[1], positions[2], positions[3], uvs[0], uvs[1], uvs[2], uvs[3], m_Color);
    }

    /// <summary>Texture coordinate of a point given as fractions of the sprite (s right, t up).</summary>
    protected Vector2 SpriteUV(float s, float t) => m_Sprite != null ? m_Sprite.UV(s, t) : new Vector2(s, 1f - t);
}
