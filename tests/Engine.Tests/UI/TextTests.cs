/*
 * Lays out and draws Text labels on a headless platform and judges them by the vertices recorded
 * for the last frame. The usual path is Label, then Frame, then Quads, in that order, because
 * Quads sees just what was last drawn. Positions are window pixels with y down, counts are
 * compared with Visible, and a glyph is recognised by its atlas UVs. Other checks read preferred
 * sizes, ShapeCount, the GlyphAtlas pages or the recording device. After GameLoop.ResetWorld a
 * test must build a new canvas, since the canvas field, and so Label, belongs to the old world.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Stagehand.Engine;
using Stagehand.Engine.UI;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Rendering.Recording;

namespace Engine.Tests.UI;

public class TextTests : UITest
{
    readonly Canvas canvas;
    public TextTests() { canvas = NewCanvas(); }

    /// <summary>
    /// The rectangle is centred on the canvas, at window point (400, 300), so the default 600 by
    /// 200 label spans x 100 to 700 and y 200 to 400.
    /// </summary>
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
        // Six vertices in a row are the two triangles of one glyph, so the list keeps the drawing
        // order that tests index into. Meshes of any graphic are taken, so the counts hold only
        // while labels are all that is on the canvas.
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
        // Counts code points that are not white space, a surrogate pair as one. This equals the
        // number of quads only where each character draws a single glyph, so bold text, for
        // example, needs its own count.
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
            // Throws on a lone surrogate, so the samples must be well-formed UTF-16.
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
        // The 120-unit label is centred at x 400, so its right edge is 400 + 60; the last 1 is a
        // pixel of tolerance.
        Assert.All(Quads(), q => Assert.True(q.r <= 400 + 60 + 1, "a glyph ran past the right edge"));

        // Clears the first label so that its quads don't count as lines of the next one. Label
        // would still use the old canvas, hence the direct NewUI call.
        GameLoop.ResetWorld();
        var c = NewCanvas();
        // At size 20 about three ideographs fit in 60 units, so the eight characters need three
        // lines although the text has no space.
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
        // Left and Top each step a frame first, so an alignment set just before the call is
        // already laid out when the quads are measured.
        float Left() { Frame(); return Quads().Min(q => q.l); }
        float Top() { Frame(); return Quads().Min(q => q.t); }
        t.alignment = TextAnchor.UpperLeft;
        float left = Left(), top = Top();
        t.alignment = TextAnchor.UpperRight;
        // Still the left edge of the text, now pushed right: "Hi" is under 60 units wide, so it
        // starts between 540 and the rectangle's edge at 600.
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
        // A slanted quad has its upper left corner further right than its lower left one; in an
        // upright quad the two X values are equal.
        float topX = italic.Where(v => v.position.Y == q[4].t).Min(v => v.position.X);
        float bottomX = italic.Where(v => v.position.Y == q[4].b).Min(v => v.position.X);
        Assert.True(topX > bottomX, "italic glyph is not slanted");
        Assert.True(q[5].b - q[5].t > (q[1].b - q[1].t) * 1.5f, "size tag did not enlarge the glyph");

        t.supportRichText = false;
        Frame();
        // With rich text off the tags are plain characters, so each visible character of the
        // markup gets a quad.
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
        // Distance between the two uppermost distinct glyph bottoms, rounded to whole pixels. The
        // words have no descenders, which would add bottoms of their own and shrink the gap.
        float Gap() { var tops = Quads().GroupBy(q => MathF.Round(q.b)).Select(g => g.Key).OrderBy(x => x).ToArray(); return tops[1] - tops[0]; }
        // 3 + 3 + 5 letters: with Overflow all three lines are drawn although the rectangle is
        // only 40 high.
        Assert.Equal(11, Quads().Count);
        float single = Gap();
        t.lineSpacing = 2;
        Frame();
        // The tolerance absorbs the rounding in Gap, which doubles when the single gap is
        // multiplied by 2.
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
        // Read before any frame has run, so the preferred sizes must be worked out on demand.
        float w1 = t.preferredWidth, h1 = t.preferredHeight;
        t.text = "Hello Hello";
        // Two words and a space exceed twice one word, so the preferred width is that of the
        // unwrapped line even though the rectangle is 100 wide. The preferred height does follow
        // the wrapping at that width.
        Assert.True(t.preferredWidth > w1 * 2);
        Assert.InRange(t.preferredHeight / h1, 1.8f, 2.2f);     // wraps to two lines in 100 units
        Frame();
        var q1 = Quads()[0];
        // UVs are fractions of the page, so this width stands for the glyph's share of atlas
        // pixels. Comparing it with uv2 works while both sizes of the glyph sit on pages of the
        // same width.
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
        // Latin-1 turns each char into the byte of the same value, so the strings are exact file
        // contents. The last case starts with the TrueType signature 00 01 00 00 but has six bytes
        // in all, so it is refused for its length and not for its type.
        var ex = Assert.Throws<InvalidDataException>(() => Font.FromBytes(Encoding.Latin1.GetBytes(bytes), "bad"));
        Assert.Contains(reason, ex.Message);
        Assert.Throws<FileNotFoundException>(() => Font.Load(Path.Combine(Path.GetTempPath(), "no-such-font.ttf")));
    }

    [Fact]
    public void A_font_loaded_from_a_file_falls_back_to_host_fonts()
    {
        // The host font folder must hold this file: Load throws when it is missing, and the test
        // then fails instead of being skipped.
        var latin = Font.Load(Path.Combine(Font.HostFontFolder, "NotoSans-Regular.ttf"));
        Assert.True(latin.HasCharacter('A'));
        // Makes sure the fallback is really needed for the second character; otherwise three quads
        // would prove nothing about it.
        Assert.False(latin.HasCharacter('中'));
        var t = Label("A中ก");
        t.font = latin;
        Frame();
        Assert.Equal(3, Quads().Count);
    }

    public static TheoryData<string, string, int> Directions => new()
    {
        // text (its first letter never joins, so drawn alone it is the same glyph), its first and last letters, and whether the first is drawn leftmost (0) or rightmost (1)
        { "abc", "ac", 0 },
        { "\u0627\u062F\u0631 \u0632\u0648", "\u0627\u0648", 1 },
        { "\u0622 \u0645\u0631\u062D\u0628\u0627 \u0631", "\u0622\u0631", 1 },
    };

    [Theory, MemberData(nameof(Directions))]
    public void Right_to_left_words_are_drawn_from_the_right(string text, string ends, int leftmost)
    {
        var t = Label(text);
        Frame();
        // Taken before the second label exists, so the list holds just the tested text, and an
        // index in it is a visual position counted from the left.
        var q = Quads().OrderBy(x => x.l).ToList();
        Assert.Equal(Visible(text), q.Count);
        // The first logical letter sits at the left end for left-to-right text and at the right end otherwise.
        var first = Label(ends[0].ToString(), w: 600);
        // Moves the lone letter 200 units up, so that the quad with the smallest top is the one to
        // look for.
        first.rectTransform.anchoredPosition = new Vector2(0, 200);
        Frame();
        var all = Quads();
        var solo = all.OrderBy(x => x.t).First();
        // A glyph drawn twice at one size samples the same atlas cell, so equal UVs mean the same
        // glyph. Sorting makes the comparison independent of vertex order.
        bool SameGlyph(Vertex[] a, Vertex[] b) => a.Select(v => v.uv).OrderBy(v => v.X).ThenBy(v => v.Y).SequenceEqual(b.Select(v => v.uv).OrderBy(v => v.X).ThenBy(v => v.Y));
        // Gives -1 when the letter is not found, which fails both assertions below.
        int at = q.FindIndex(x => SameGlyph(x.v, solo.v));
        if (leftmost == 0) Assert.Equal(0, at);
        else Assert.True(at == q.Count - 1, $"the first letter of '{text}' is drawn at {at} of {q.Count} from the left");
    }

    [Fact]
    public void Arabic_letters_join_and_marks_sit_on_their_letter()
    {
        // Joined forms are narrower than the letters drawn alone, and a mark adds no width.
        float Width(string s) { GameLoop.ResetWorld(); var c = NewCanvas(); var t = NewUI<Text>("L", c, Vector2.Zero, new Vector2(800, 200)); t.fontSize = 40; t.text = s; return t.preferredWidth; }
        // Each Width call measures in a world of its own, so nothing carries over from one string
        // to the next.
        float joined = Width("\u0633\u0644\u0627\u0645");
        float apart = Width("\u0633") + Width("\u0644") + Width("\u0627") + Width("\u0645");
        Assert.True(joined < apart * 0.9f, $"joined {joined} vs apart {apart}");
        // The second string adds the vowel mark U+064E after the first letter; the widths may
        // differ by at most one unit.
        Assert.Equal(Width("\u0633\u0644\u0627\u0645"), Width("\u0633\u064E\u0644\u0627\u0645"), 1f);
        float thai = Width("\u0E01"), thaiMarked = Width("\u0E01\u0E34\u0E48");
        Assert.Equal(thai, thaiMarked, 1f);
    }

    [Fact]
    public void A_mixed_line_keeps_latin_words_and_digits_left_to_right()
    {
        var t = Label("\u0627\u0644\u0625\u0635\u062F\u0627\u0631 v1.3 \u062C\u0627\u0647\u0632", w: 800);
        Frame();
        // Captured before the two reference labels are added, so indices count glyphs of the mixed
        // line alone.
        var byX = Quads().OrderBy(x => x.l).ToList();
        // The Latin "v1.3" keeps its order: drawn as the glyphs of v, 1, ., 3 left to right.
        var v = Label("v", w: 800); v.rectTransform.anchoredPosition = new Vector2(0, 200);
        var three = Label("3", w: 800); three.rectTransform.anchoredPosition = new Vector2(0, -200);
        Frame();
        var all = Quads();
        // The v label was moved up and the 3 label down by 200 units, so the extremes of the frame
        // are these two glyphs.
        var top = all.OrderBy(x => x.t).First();
        var bottom = all.OrderBy(x => x.b).Last();
        // Each of the two characters occurs once in the line, so the first match is the right one;
        // a missing glyph gives -1.
        int Find(Vertex[] g) => byX.FindIndex(x => x.v.Select(p => p.uv).ToHashSet().SetEquals(g.Select(p => p.uv)));
        int iv = Find(top.v), i3 = Find(bottom.v);
        Assert.True(iv >= 0 && i3 >= 0, "v or 3 not found in the line");
        Assert.True(iv < i3, "the Latin word is reversed");
        Assert.True(iv > 0 && i3 < byX.Count - 1, "the Latin word is not between the Arabic words");
    }

    [Fact]
    public void An_unchanged_label_is_shaped_once()
    {
        var t = Label("\u0645\u0631\u062D\u0628\u0627 hello \u0E2A\u0E27\u0E31\u0E2A\u0E14\u0E35");
        Frame(3);
        // Reading preferred sizes and resizing the rectangle may lay the text out again but must
        // reuse the shaped glyphs, so the count stays at 1 until the text itself changes.
        _ = t.preferredWidth; _ = t.preferredHeight;
        t.rectTransform.sizeDelta = new Vector2(300, 200);
        Frame(2);
        Assert.Equal(1, t.ShapeCount);
        t.text = "other";
        Frame();
        Assert.Equal(2, t.ShapeCount);
    }

    [Theory]
    [InlineData("a\uD800b")]
    [InlineData("\uDC00\u0627\uD83D")]
    [InlineData("\uFFFD\u202E\u2067x\u0301\u0301\u0301")]
    public void Broken_text_draws_replacement_characters(string text)
    {
        var t = Label(text);
        Frame();
        Assert.Empty(errors);
        // The third case has no surrogates, so for it this bound is zero and the check that
        // matters is that its direction controls and stacked marks log no error.
        Assert.True(Quads().Count >= text.Count(c => char.IsSurrogate(c)), "a lone surrogate drew nothing");
    }

    [Theory]
    [InlineData("กรุณาตรวจสอบ", "การเชื่อมต่ออินเทอร์เน็ตของคุณ")]
    [InlineData("تعذر الاتصال", "بالخادم")]
    public void Wrapped_lines_end_between_words(string firstLine, string rest)
    {
        // Thai starts at U+0E00 and is written without spaces between words, so there the break
        // has to be found inside an unbroken run. The Arabic case, below that value, gets a space.
        string text = firstLine + (rest[0] < 0x0E00 ? " " : "") + rest;
        // Room for the first word(s) and part of the next: the line must end before that word.
        var probe = Label(firstLine + rest[..2], w: 2000, h: 300);
        float width = probe.preferredWidth;
        probe.text = firstLine;
        Frame();
        var alone = Quads();
        // Y grows downwards, so this is the lowest glyph middle on the first line. Middles tell
        // lines apart better than edges, which vary with marks and descenders.
        float lowest = alone.Max(x => (x.t + x.b) / 2);
        GameLoop.ResetWorld();
        var c = NewCanvas();
        // Same centre, height and font size as the probe, so the first line lands at the same Y
        // and can be compared with lowest.
        var t = NewUI<Text>("L", c, Vector2.Zero, new Vector2(width, 300));
        t.fontSize = 24;
        t.text = text;
        Frame();
        var q = Quads();
        Assert.True(q.Any(x => (x.t + x.b) / 2 > lowest + 10), "the text did not wrap");
        // The first line must hold exactly the glyphs that firstLine drew alone: a break inside
        // the next word would leave extra ones here.
        Assert.Equal(alone.Count, q.Count(x => (x.t + x.b) / 2 <= lowest + 1));
    }

    [Fact]
    public void AGlyphPageAskedForItsPixelsTurnsRgbaWithTheSameCoverageAndIsUploadedAgain()
    {
        Label("Ag", size: 37);
        Frame();
        // The newest page, where the next new glyphs go.
        var page = GlyphAtlas.GetPage(GlyphAtlas.PageCount - 1);
        var coverage = new byte[page.Width * page.Height];
        for (int y = 0; y < page.Height; y++)
            for (int x = 0; x < page.Width; x++)
                coverage[y * page.Width + x] = page.GetPixel(x, y).ToBytes().a;
        // Guards against a blank page, on which the comparisons below would pass without testing
        // anything.
        Assert.Contains(coverage, a => a == 255);
        var device = (RecordingDevice)platform.Device;
        string alphaName = $"alpha texture {page.Width}x{page.Height}", rgbaName = $"texture {page.Width}x{page.Height}";
        // Counted as a baseline because other pages of the same size may be live; the later check
        // looks only at the change of one each way.
        int alphaPages = device.LiveResourceNames.Count(n => n == alphaName), rgbaPages = device.LiveResourceNames.Count(n => n == rgbaName);
        Assert.True(alphaPages > 0);

        // Asking for Pixels is what switches the page from alpha only to four bytes per pixel:
        // white, with the coverage as alpha.
        var rgba = page.Pixels;
        Assert.Equal(page.Width * page.Height * 4, rgba.Length);
        for (int i = 0; i < coverage.Length; i++)
            Assert.True(rgba[i * 4] == 255 && rgba[i * 4 + 1] == 255 && rgba[i * 4 + 2] == 255 && rgba[i * 4 + 3] == coverage[i], $"pixel {i}");

        // Glyphs placed later land in the RGBA pixels, and the page goes to the device again as an RGBA texture.
        Label("Zq", size: 37);
        Frame();
        Assert.Equal((alphaPages - 1, rgbaPages + 1), (device.LiveResourceNames.Count(n => n == alphaName), device.LiveResourceNames.Count(n => n == rgbaName)));
        var z = Meshes().First(m => m.tex == page).tris;
        Assert.Same(rgba, page.Pixels);
        // Some alpha must differ from the snapshot, which shows that the new glyphs were written
        // into the array handed out earlier.
        Assert.Contains(Enumerable.Range(0, rgba.Length / 4), i => rgba[i * 4 + 3] != coverage[i]);
        Assert.Empty(errors);
    }

    [Fact]
    public void GlyphsThatFillTheFirstPageGoToALargerOneAndSampleTheirOwnPixels()
    {
        Label("WM", 1200, 900, 500);
        Frame();
        var glyphMeshes = Meshes().Where(m => m.tex.name.StartsWith("glyphs-", StringComparison.Ordinal)).ToList();
        Assert.Equal(GlyphAtlas.FirstPageSize, GlyphAtlas.PageSize(0));
        Assert.Equal(GlyphAtlas.MaxPageSize, GlyphAtlas.PageSize(GlyphAtlas.PageCount - 1));
        int quads = 0;
        foreach (var (tex, tris) in glyphMeshes)
        {
            // Single throws unless the texture is exactly one of the atlas pages.
            int page = Enumerable.Range(0, GlyphAtlas.PageCount).Single(i => GlyphAtlas.GetPage(i) == tex);
            Assert.Equal(tex.Width, GlyphAtlas.PageSize(page));
            for (int q = 0; q < tris.Length; q += 6, quads++)
            {
                // UVs are pixels of the quad's own page: the glyph's ink lies under them.
                var v = tris.AsSpan(q, 6).ToArray();
                float u0 = v.Min(x => x.uv.X), u1 = v.Max(x => x.uv.X), v0 = v.Min(x => x.uv.Y), v1 = v.Max(x => x.uv.Y);
                // Turns the UV fraction back into pixels. At font size 500 each letter must be
                // over 300 pixels wide, which rules out a small bitmap stretched to size.
                Assert.True((u1 - u0) * tex.Width > 300, $"a glyph spans {(u1 - u0) * tex.Width} pixels of its page");
                int inked = 0;
                for (int y = (int)(v0 * tex.Height); y < (int)(v1 * tex.Height); y++)
                    for (int x = (int)(u0 * tex.Width); x < (int)(u1 * tex.Width); x++)
                        if (tex.GetPixel(x, y).a > 0.5f) inked++;
                Assert.True(inked > 10000, $"only {inked} inked pixels under a glyph on page {page}");
            }
        }
        // One quad each for W and M, which also shows that the loops above had something to check.
        Assert.Equal(2, quads);
    }
}
