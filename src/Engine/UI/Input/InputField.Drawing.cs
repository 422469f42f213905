/*
 * Turns the editing state into what is seen: the label's string and offset, and the rectangles of
 * the caret or selection. Text changes end in Changed and caret moves in Moved; both go through
 * Refresh, which measures the label, scrolls it and then draws, in that order, because the caret
 * graphic copies the position the scroll has just given the label. The edit state counts string
 * indices while the measured carets count code points, so indices are converted on the way between
 * them.
 */
using System.Numerics;

namespace Stagehand.Engine.UI;

// What the input field shows: the label's text, its scroll, the caret and the selection.
public sealed partial class InputField
{
    void Changed()
    {
        layoutDirty = true;
        Refresh();
        // Raised last, so a listener finds the label and caret already up to date and may set the
        // text again; setting an equal text returns early and does not come back here.
        onValueChanged.Invoke(edit.text);
    }

    void Moved()
    {
        // Restarts the blink cycle, so the caret stays lit while it is being moved.
        blinkStart = Time.unscaledTime;
        Refresh();
    }

    void Configure()
    {
        var t = m_TextComponent;
        if (t == null) return;
        t.supportRichText = false;
        t.horizontalOverflow = multiLine ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        // None of these settings alters the string, so Layout would otherwise go on using the old
        // measurements.
        layoutDirty = true;
    }

    string Display()
    {
        if (edit.contentType != ContentType.Password) return edit.text;
        // One bullet for each code point keeps the carets measured on the bullets in step with the
        // code-point indices of the real text.
        int n = TextEditing.CodePoints(edit.text);
        char bullet = (m_TextComponent?.font ?? Font.Default)?.HasCharacter(passwordChar) == true ? passwordChar : '*';
        return new string(bullet, n);
    }

    void Layout()
    {
        if (m_TextComponent == null) return;
        string shown = Display();
        if (!string.Equals(m_TextComponent.text, shown, StringComparison.Ordinal)) { m_TextComponent.text = shown; layoutDirty = true; }
        if (!layoutDirty) return;
        m_TextComponent.GetCarets(carets);
        layoutDirty = false;
    }

    /// <summary>Text, placeholder, scroll and caret as the state says now.</summary>
    void Refresh()
    {
        if (placeholder != null) placeholder.enabled = edit.text.Length == 0;
        if (m_TextComponent == null) return;
        // Measures again even when the string is the same, since the label's rectangle may have
        // changed.
        layoutDirty = true;
        Layout();
        placedRect = m_TextComponent.rectTransform.rectVersion;
        var (cx, cl) = carets.At(edit.CodePointIndex(edit.focus));
        KeepInView(cx, cl);
        DrawCaret(true);
    }

    /// <summary>
    /// Scrolls just far enough to show the caret. With a rectangle from 0 to 100, text from 0 to
    /// 150 and a caret 2 wide at 150, the scroll may range from 0 to 52 and becomes 52, which moves
    /// the label 52 to the left.
    /// </summary>
    void KeepInView(float cx, int cl)
    {
        var rt = m_TextComponent.rectTransform;
        var r = rt.rect;
        float minX = float.MaxValue, maxX = float.MinValue;
        for (int i = 0; i < carets.count; i++)
        {
            minX = MathF.Min(minX, MathF.Min(carets.lead[i], carets.trail[i]));
            maxX = MathF.Max(maxX, MathF.Max(carets.lead[i], carets.trail[i]));
        }
        if (carets.count == 0) minX = maxX = carets.lineStart[0];
        // Zero is within the limits whatever the text, so text that fits returns to its unscrolled
        // place after a deletion.
        float sx = Math.Clamp(scroll.X, MathF.Min(0, minX - r.xMin), MathF.Max(0, maxX + caretWidth - r.xMax));
        if (cx + caretWidth - sx > r.xMax) sx = cx + caretWidth - r.xMax;
        if (cx - sx < r.xMin) sx = cx - r.xMin;
        float bottom = carets.lineBottom[carets.lineCount - 1];
        float sy = Math.Clamp(scroll.Y, 0, MathF.Max(0, r.yMin - bottom));
        if (carets.lineBottom[cl] + sy < r.yMin) sy = r.yMin - carets.lineBottom[cl];
        if (carets.lineTop[cl] + sy > r.yMax) sy = r.yMax - carets.lineTop[cl];
        if (!multiLine) sy = 0;
        scroll = new Vector2(sx, sy);
        // Counted from the unscrolled position, not the present one, so repeated calls do not add
        // up.
        var want = basePosition + new Vector2(-sx, sy);
        if (rt.anchoredPosition != want) rt.anchoredPosition = want;
    }

    void Blink()
    {
        // At 0.85 blinks a second a cycle lasts about 1.18 s, and the caret is lit for the first
        // 0.59 s of it.
        bool on = caretBlinkRate <= 0 || ((Time.unscaledTime - blinkStart) * caretBlinkRate) % 1f < 0.5f;
        if (on != blinkShown) DrawCaret(on);
    }

    void DrawCaret(bool caretOn)
    {
        if (m_TextComponent == null) return;
        EnsureCaret();
        blinkShown = caretOn;
        // Without focus the list stays empty, which wipes the graphic; a selection is drawn in
        // place of the caret.
        boxes.Clear();
        if (focused)
        {
            if (edit.hasSelection) SelectionBoxes();
            else if (caretOn)
            {
                var (x, l) = carets.At(edit.CodePointIndex(edit.focus));
                boxes.Add((new Rect(x - caretWidth * 0.5f, carets.lineBottom[l], caretWidth, carets.lineTop[l] - carets.lineBottom[l]), caretColor));
            }
        }
        caret.Set(boxes);
    }

    void SelectionBoxes()
    {
        int a = edit.CodePointIndex(edit.selStart), b = edit.CodePointIndex(edit.selEnd);
        for (int i = a; i < b && i < carets.count; i++)
        {
            int l = carets.line[i];
            float x0 = MathF.Min(carets.lead[i], carets.trail[i]), x1 = MathF.Max(carets.lead[i], carets.trail[i]);
            // A line break gets a strip two carets wide, so that a selected empty line still
            // shows.
            if (carets.newline[i]) x1 = x0 + caretWidth * 2;
            float y0 = carets.lineBottom[l], h = carets.lineTop[l] - y0;
            // Joins a character to the box before it when they touch on the same line: three
            // characters 10 wide make one box of 30. Others, such as those running right to left,
            // start a new box.
            if (boxes.Count > 0 && boxes[^1].Item1 is var last && MathF.Abs(last.y - y0) < 0.01f && MathF.Abs(last.xMax - x0) < 0.01f)
                boxes[^1] = (new Rect(last.x, y0, x1 - last.x, h), selectionColor);
            else boxes.Add((new Rect(x0, y0, x1 - x0, h), selectionColor));
        }
    }

    // The caret graphic sits just before the text under the same parent, over the same rectangle.
    void EnsureCaret()
    {
        var trt = m_TextComponent.rectTransform;
        if (caret == null || caret.destroyed)
        {
            var go = new SceneObject(sceneObject.name + " Caret");
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(trt.parent, false);
            rt.SetSiblingIndex(trt.GetSiblingIndex());
            caret = go.AddComponent<InputCaret>();
        }
        var crt = caret.rectTransform;
        // Copied at each draw because scrolling moves the label, and the boxes are in the label's
        // local units.
        crt.anchorMin = trt.anchorMin; crt.anchorMax = trt.anchorMax; crt.pivot = trt.pivot;
        crt.sizeDelta = trt.sizeDelta; crt.anchoredPosition = trt.anchoredPosition;
    }
}
