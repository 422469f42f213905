using System.Numerics;

namespace Stagehand.Engine.UI;

/// <summary>
/// A text label: <see cref="text"/> in <see cref="font"/> (the host's default font when none) at
/// <see cref="fontSize"/> canvas units, in <see cref="Graphic.color"/>, placed by <see cref="alignment"/>,
/// wrapped to the rectangle's width unless <see cref="horizontalOverflow"/> says otherwise, with
/// <see cref="lineSpacing"/> times the font's line height between baselines. With <see cref="supportRichText"/>
/// the tags &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]|name&gt; and &lt;size=N&gt; style parts of the text.
/// Glyphs are rasterised at the canvas's pixel size, so text stays sharp under a scaler.
/// Scene files set <c>m_Text</c>, <c>m_Font</c> (an asset), <c>m_FontSize</c>, <c>m_FontStyle</c>,
/// <c>m_Alignment</c>, <c>m_HorizontalOverflow</c>, <c>m_VerticalOverflow</c>, <c>m_LineSpacing</c>, <c>m_RichText</c>.
/// </summary>
public class Text : Graphic
{
    [Serialized] string m_Text = "";
    [Serialized] Font m_Font;
    [Serialized] int m_FontSize = 14;
    [Serialized] FontStyle m_FontStyle;
    [Serialized] TextAnchor m_Alignment = TextAnchor.UpperLeft;
    [Serialized] HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    [Serialized] VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;
    [Serialized] float m_LineSpacing = 1f;
    [Serialized] bool m_RichText = true;

    /// <summary>The text shown; null reads back as "".</summary>
    public virtual string text
    {
        get => m_Text;
        set { value ??= ""; if (string.Equals(m_Text, value, StringComparison.Ordinal)) return; m_Text = value; SizeChanged(); }
    }

    public Font font { get => m_Font; set { if (m_Font == value) return; m_Font = value; SizeChanged(); } }
    public int fontSize { get => m_FontSize; set { int v = Math.Max(0, value); if (m_FontSize == v) return; m_FontSize = v; SizeChanged(); } }
    public FontStyle fontStyle { get => m_FontStyle; set { if (m_FontStyle == value) return; m_FontStyle = value; SizeChanged(); } }
    public TextAnchor alignment { get => m_Alignment; set { if (m_Alignment == value) return; m_Alignment = value; SetVerticesDirty(); } }
    public HorizontalWrapMode horizontalOverflow { get => m_HorizontalOverflow; set { if (m_HorizontalOverflow == value) return; m_HorizontalOverflow = value; SizeChanged(); } }
    public VerticalWrapMode verticalOverflow { get => m_VerticalOverflow; set { if (m_VerticalOverflow == value) return; m_VerticalOverflow = value; SizeChanged(); } }
    public float lineSpacing { get => m_LineSpacing; set { if (m_LineSpacing == value) return; m_LineSpacing = value; SizeChanged(); } }
    public bool supportRichText { get => m_RichText; set { if (m_RichText == value) return; m_RichText = value; SizeChanged(); } }

    // What the text needs may have changed: groups and fitters that size it look again.
    void SizeChanged()
    {
        SetVerticesDirty();
        LayoutControllers.Resized(transform);
    }

    /// <summary>The width the text needs on one line per paragraph, in canvas units.</summary>
    public float preferredWidth => TextLayout.Measure(m_Text, Settings(PixelScale, wrap: false), 0).X;
    /// <summary>The height the text needs when wrapped to the current width, in canvas units.</summary>
    public float preferredHeight => TextLayout.Measure(m_Text, Settings(PixelScale, m_HorizontalOverflow == HorizontalWrapMode.Wrap), rectTransform.rect.width).Y;

    protected override bool DependsOnScale => true;

    readonly ShapedText shaped = new();

    /// <summary>How many times this label's text has been shaped (tests read it to see the cache work).</summary>
    public int ShapeCount => shaped.shapes;

    float PixelScale => canvas?.rootCanvas.scaleFactor ?? 1f;

    TextSettings Settings(float scale, bool wrap) => new()
    {
        font = m_Font ?? Font.Default, fontSize = m_FontSize, style = m_FontStyle, color = m_Color, alignment = m_Alignment,
        wrap = wrap, truncate = m_VerticalOverflow == VerticalWrapMode.Truncate, richText = m_RichText,
        lineSpacing = m_LineSpacing, scale = scale, cache = shaped,
    };

    /// <summary>The caret stops of the text as it is laid out now.</summary>
    public void GetCarets(TextCarets into) =>
        TextLayout.Carets(m_Text, Settings(PixelScale, m_HorizontalOverflow == HorizontalWrapMode.Wrap), rectTransform.rect, into);

    protected override void OnPopulateMesh(VertexHelper vh) =>
        TextLayout.Build(vh, m_Text, Settings(canvasScale, m_HorizontalOverflow == HorizontalWrapMode.Wrap), rectTransform.rect);
}
