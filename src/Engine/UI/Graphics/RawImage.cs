using System.Numerics;
using Stagehand.Engine.Rendering;

namespace Stagehand.Engine.UI;

/// <summary>
/// Draws a region of a texture over the rectangle: <see cref="uvRect"/> in texture fractions with the
/// origin at the texture's top-left (the whole texture by default). Scene files set <c>m_Texture</c>
/// (an asset) and <c>m_UVRect</c>.
/// </summary>
public class RawImage : Graphic
{
    [Serialized] Texture2D m_Texture;
    [Serialized] Rect m_UVRect = new(0, 0, 1, 1);

    public Texture2D texture { get => m_Texture; set { if (m_Texture == value) return; m_Texture = value; SetVerticesDirty(); } }
    public Rect uvRect { get => m_UVRect; set { if (m_UVRect == value) return; m_UVRect = value; SetVerticesDirty(); } }
    public override Texture2D mainTexture => m_Texture ?? Texture2D.whiteTexture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        vh.SetTexture(mainTexture);
        var r = rectTransform.rect;
        vh.AddRect(r.xMin, r.yMin, r.xMax, r.yMax, new Vector2(m_UVRect.xMin, m_UVRect.yMin), new Vector2(m_UVRect.xMax, m_UVRect.yMax), m_Color);
    }
}
