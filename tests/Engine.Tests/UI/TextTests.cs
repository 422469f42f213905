using System.Globalization;
using System.Numerics;
using System.Text;
using Stagehand.Engine;
using Stagehand.Engine.UI;
using Stagehand.Engine.Rendering;

namespace Engine.Tests.UI;

public class TextTests : UITest
{
    readonly Canvas canvas;
    public TextTests() { canvas = NewCanvas(); }

    Text Label(string text, float w = 600, float h = 200, int size = 24)
    {
        var t = NewUI<Text>("L", canvas, Vector2.Zero, new Vector2(w, h));
        t.fontSize = size;
        t.text = text;
        return t;
    }

    /// <summary>Glyph quads of the last frame as (left, top, right, bottom) in window pixels with their colour.</summary>
    List<(float l, float t, float r, float b, Color c, Vertex[] v)> Quads()
    {
        var list = new List<(float, float, float, float, Color, Vertex[])>();
        foreach (var (_, tris) in Meshes())
            for (int i = 0; i < tris.Length; i += 6)
            {
                var q = tris.AsSpan(i, 6).ToArray();
                list.Add((q.Min(v => v.position.X), q.Min(v => v.position.Y), q.Max(v => v.position.X), q.Max(v => v.position.Y), q[0].color, q));
            }
        return list;
    }

    static int Visible(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i += char.IsSurrogatePair(s, i) ? 2 : 1)
            if (!char.IsWhiteSpace(s, i)) n++;
        return n;
    }

    public static TheoryData<string, string> Scripts => new()
    {
        { "English", "Update complete. Launching game." },
        { "Latin accents", "Prepárese para actualizar… Güncelleniyor" },
        { "Vietnamese", "Đang kiểm tra phiên bản trò chơi" },
        { "Russian", "Обновление завершено. Запускаем игру." },
        { "Greek", "Ενημέρωση ολοκληρώθηκε" },
        { "Chinese simplified", "维护中，请等待" },
        { "Chinese traditional", "正在確認遊戲版本..." },
        { "Japanese", "アップデート完了。ゲームを起動します。" },
        { "Korean", "업데이트 완료. 게임 시작 중." },
        { "Thai", "กรุณาตรวจสอบการเชื่อมต่ออินเทอร์เน็ตของคุณ" },
        { "Arabic presentation forms", "ﺔﺒﻌﻠﻟﺍ ﺭﺍﺪﺻﺇ ﺺﺤﻓ" },
    };

    [Theory, MemberData(nameof(Scripts))]
    public void Host_fonts_draw_every_character_of_each_script(string script, string text)
    {
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            int cp = char.ConvertToUtf32(text, i);
            Assert.True(Font.HostFonts.Any(f => f.HasCharacter(cp)), $"{script}: no host font has U+{cp:X4}");
        }
        Label(text, w: 2000);
        Frame();
        Assert.Equal(Visible(text), Quads().Count);
        Assert.Empty(errors);
    }

    [Fact]
    public void Lines_wrap_at_spaces_and_between_ideographs()
    {
        Label("alpha beta gamma delta", w: 120);
        Frame();
        var tops = Quads().Select(q => MathF.Round(q.b)).Distinct().Count();
        Assert.True(tops >= 3, $"expected several lines, got {tops}");
        Assert.All(Quads(), q => Assert.True(q.r <= 400 + 60 + 1, "a glyph ran past the right edge"));

        GameLoop.ResetWorld();
        var c = NewCanvas();
        var t = NewUI<Text>("CJK", c, Vector2.Zero, new Vector2(60, 400));
        t.fontSize = 20;
        t.text = "正在确认游戏版本";
        Frame();
        Assert.True(Quads().Select(q => MathF.Round(q.b)).Distinct().Count() >= 3);
    }

    [Fact]
    public void Alignment_moves_lines_inside_the_rectangle()
    {
        var t = Label("Hi", w: 400, h: 100);
        float Left() { Frame(); return Quads().Min(q => q.l); }
        float Top() { Frame(); return Quads().Min(q => q.t); }
        t.alignment = TextAnchor.UpperLeft;
        float left = Left(), top = Top();
        t.alignment = TextAnchor.UpperRight;
        float right = Left();
        t.alignment = TextAnchor.MiddleCenter;
        float centre = Left(), middle = Top();
        t.alignment = TextAnchor.LowerCenter;
        float bottom = Top();
        Assert.InRange(left, 200, 205);                 // rectangle spans x 200..600
        Assert.InRange(right, 540, 600);
        Assert.InRange(centre, left + 1, right - 1);
        Assert.True(top < middle && middle < bottom);
    }

    [Fact]
    public void Rich_text_colours_bolds_and_slants_runs()
    {
        var t = Label("<color=#00FF00>G</color>R<b>B</b><i>I</i><size=48>S</size>");
        t.color = Color.white;
        Frame();
        var q = Quads();
        Assert.Equal(6, q.Count);                                 // bold draws its glyph twice
        Assert.Equal(Color.green, q[0].c);
        Assert.All(q.Skip(1), x => Assert.Equal(Color.white, x.c));
        var italic = q[4].v;
        float topX = italic.Where(v => v.position.Y == q[4].t).Min(v => v.position.X);
        float bottomX = italic.Where(v => v.position.Y == q[4].b).Min(v => v.position.X);
        Assert.True(topX > bottomX, "italic glyph is not slanted");
        Assert.True(q[5].b - q[5].t > (q[1].b - q[1].t) * 1.5f, "size tag did not enlarge the glyph");

        t.supportRichText = false;
        Frame();
        Assert.Equal(Visible(t.text), Quads().Count);
        t.supportRichText = true;
        t.text = "<u>x</u> <color=nope>y";
        Frame();
        Assert.Equal(Visible(t.text), Quads().Count);                // unknown tags show as written
    }

    [Fact]
    public void Line_spacing_and_truncation()
    {
        var t = Label("one\ntwo\nthree", w: 400, h: 40);
        t.verticalOverflow = VerticalWrapMode.Overflow;
        Frame();
        float Gap() { var tops = Quads().GroupBy(q => MathF.Round(q.b)).Select(g => g.Key).OrderBy(x => x).ToArray(); return tops[1] - tops[0]; }
        Assert.Equal(11, Quads().Count);
        float single = Gap();
        t.lineSpacing = 2;
        Frame();
        Assert.Equal(single * 2, Gap(), 1.5);
        t.lineSpacing = 1;
        t.verticalOverflow = VerticalWrapMode.Truncate;
        Frame();
        Assert.Equal(3, Quads().Count);                           // only "one" fits in 40 units
        t.rectTransform.sizeDelta = new Vector2(400, 1);
        Frame();
        Assert.Equal(3, Quads().Count);                           // the first line always shows
    }

    [Fact]
    public void Preferred_size_and_canvas_scale()
    {
        var t = Label("Hello", w: 100);
        float w1 = t.preferredWidth, h1 = t.preferredHeight;
        t.text = "Hello Hello";
        Assert.True(t.preferredWidth > w1 * 2);
        Assert.InRange(t.preferredHeight / h1, 1.8f, 2.2f);     // wraps to two lines in 100 units
        Frame();
        var q1 = Quads()[0];
        float uv1 = q1.v.Max(v => v.uv.X) - q1.v.Min(v => v.uv.X);
        var scaler = canvas.sceneObject.AddComponent<CanvasScaler>();
        scaler.scaleFactor = 2;
        Frame();
        var q2 = Quads()[0];
        float uv2 = q2.v.Max(v => v.uv.X) - q2.v.Min(v => v.uv.X);
        Assert.InRange((q2.r - q2.l) / (q1.r - q1.l), 1.8f, 2.2f);  // twice as big on screen
        Assert.InRange(uv2 / uv1, 1.7f, 2.3f);                       // and rasterised at twice the pixels
    }

    [Theory]
    [InlineData("garbage garbage garbage", "not a TrueType or OpenType font")]
    [InlineData("ttcf\0\0\0\0\0\0\0\0\0\0\0\0", "collections")]
    [InlineData("\0\u0001\0\0\0\0", "too short")]
    public void Bad_font_data_is_a_clear_error(string bytes, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => Font.FromBytes(Encoding.Latin1.GetBytes(bytes), "bad"));
        Assert.Contains(reason, ex.Message);
        Assert.Throws<FileNotFoundException>(() => Font.Load(Path.Combine(Path.GetTempPath(), "no-such-font.ttf")));
    }

    [Fact]
    public void A_font_loaded_from_a_file_falls_back_to_host_fonts()
    {
        var latin = Font.Load(Path.Combine(Font.HostFontFolder, "NotoSans-Regular.ttf"));
        Assert.True(latin.HasCharacter('A'));
        Assert.False(latin.HasCharacter('中'));
        var t = Label("A中ก");
        t.font = latin;
        Frame();
        Assert.Equal(3, Quads().Count);
    }
}
