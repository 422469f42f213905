/*
 * Renders each sentence twice in a headless scene, once as plain text and once through
 * RtlText.Fix, and compares the glyph quads that reach the draw queue. Label places a text on the
 * shared canvas, Frames runs a frame, and Rows reads that frame's mesh commands back and sorts the
 * quads into two rows by height. The comparison therefore relies on one label sitting above the
 * other and on a frame having run before Rows is called. The remaining tests check the string
 * returned by RtlText.Fix directly, without drawing.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.UI;

namespace Host.Tests.Localization;

/// <summary>Plain Arabic into a label and the module's display form into a label draw the same glyphs.</summary>
public class RtlTextTests : HostTest
{
    readonly Canvas canvas;

    public RtlTextTests() { canvas = new SceneObject("Canvas").AddComponent<Canvas>(); }

    Text Label(string text, float y)
    {
        var go = new SceneObject("L");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        rt.sizeDelta = new Vector2(1000, 60);
        rt.anchoredPosition = new Vector2(0, y);
        var t = go.AddComponent<Text>();
        t.fontSize = 28;
        t.text = text;
        return t;
    }

    /// <summary>Glyph quads of the last frame split into the upper and the lower label: texture square and left edge relative to the row's leftmost glyph.</summary>
    (List<(Vector2 uv, float x)> upper, List<(Vector2 uv, float x)> lower) Rows()
    {
        // Each group of six indices is taken as one glyph quad of two triangles. Its smallest uv
        // corner identifies the glyph in the texture, and its smallest x and average y give its
        // place.
        var quads = new List<(Vector2 uv, float x, float y)>();
        var frame = loop.Frame;
        for (int p = 0; p < frame.PassCount; p++)
            foreach (var c in frame[p].Queue.Commands)
            {
                if (c.Kind != DrawKind.Mesh) continue;
                var v = c.Mesh.Vertices;
                var idx = c.Mesh.Indices.Slice(c.IndexStart, c.IndexCount);
                for (int i = 0; i + 5 < idx.Length; i += 6)
                {
                    var q = new Vertex[6];
                    for (int k = 0; k < 6; k++) q[k] = v[idx[i + k]];
                    quads.Add((new Vector2(q.Min(x => x.uv.X), q.Min(x => x.uv.Y)), q.Min(x => x.position.X), q.Average(x => x.position.Y)));
                }
            }
        Assert.NotEmpty(quads);
        // The labels sit at y 100 and -100, so the midpoint between the lowest and highest quad
        // falls in the gap between the rows.
        float mid = (quads.Min(q => q.y) + quads.Max(q => q.y)) / 2;
        List<(Vector2, float)> Row(bool above)
        {
            var row = quads.Where(q => q.y > mid == above).ToList();
            float left = row.Count > 0 ? row.Min(q => q.x) : 0;
            // Subtracting the row's left edge and rounding to whole units hides sub-unit
            // differences in placement. Sorting by x, then by texture position, makes the result
            // independent of the order in which quads were emitted.
            return row.Select(q => (q.uv, MathF.Round(q.x - left))).OrderBy(q => q.Item2).ThenBy(q => q.uv.X).ToList();
        }
        return (Row(true), Row(false));
    }

    public static TheoryData<string> Sentences => new()
    {
        "مرحبا بكم في اللعبة",
        "لا تنسَ أن تحفظ اللعبة",
        "تم تنزيل 3 ملفات من Stagehand الإصدار 1.2",
        "فحص إصدار اللعبة (v2)",
    };

    [Theory, MemberData(nameof(Sentences))]
    public void Plain_text_and_the_modules_output_draw_the_same_glyph_runs(string sentence)
    {
        Label(sentence, 100);
        Label(RtlText.Fix(sentence), -100);
        Frames(1);
        var (a, b) = Rows();
        // Two empty or nearly empty rows would compare equal, so a minimum glyph count is required
        // first.
        Assert.True(a.Count > 5, $"only {a.Count} glyphs in one label");
        Assert.Equal(a, b);
    }

    [Theory]
    [InlineData("سَلامٌ", false, false, "\u064E")]
    [InlineData("رقم 2024", true, true, "\u0662\u0660\u0662\u0664")]
    [InlineData("abc", true, false, "abc")]
    public void Options_drop_diacritics_and_write_eastern_digits(string text, bool tashkeel, bool hindu, string part)
    {
        string fixedText = RtlText.Fix(text, tashkeel, hindu);
        Assert.StartsWith("\u202D", fixedText);
        // The tashkeel flag decides how part is read: when false, it is the mark that must be gone
        // (the fatha of the first case); when true, it is text that must be present, such as 2024
        // in eastern digits.
        if (!tashkeel) Assert.DoesNotContain(part, fixedText);
        else Assert.Contains(part, fixedText);
    }

    [Fact]
    public void The_display_form_is_presentation_forms_in_visual_order()
    {
        // "salam" seen from the left: meem, the lam-alef ligature, seen (initial).
        Assert.Equal("\u202D\u0645\uFEFC\uFEB3\u202C", RtlText.Fix("سلام"));
        Assert.Equal("سلام", DisplayForm.ToLogical(RtlText.Fix("سلام")));
        // Lines are converted one by one: "abc" gets its own pair of direction marks, and the
        // blank line stays empty without any.
        var lines = RtlText.Fix("abc\n\nا").Split('\n');
        Assert.Equal(("\u202Dabc\u202C", "", "ا"), (lines[0], lines[1], DisplayForm.ToLogical(lines[2])));
        Assert.Equal("", RtlText.Fix(null));
    }
}
