/*
 * Checks where the vertical, horizontal and grid groups put their children, and how often they do
 * it. Tests add a group to the shared panel, add children, run a frame so layout happens, then
 * compare positions as text. The later tests watch rebuildCount to show that a relevant change
 * causes a layout and that idle frames, scrolling and colour changes do not. xUnit creates a new
 * instance for each case, so each starts with a fresh panel.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Groups on a 200x400 panel; child rectangles are read as "x,y,w,h" from the panel's top-left corner, y down.</summary>
public class LayoutGroupTests : UITest
{
    readonly RectTransform panel;
    /// <summary>
    /// Scratch buffer that Place overwrites on each call; use the values before calling it again.
    /// </summary>
    static readonly Vector3[] corners = new Vector3[4];

    public LayoutGroupTests() => panel = NewUI<Image>("Panel", NewCanvas(), Vector2.Zero, new Vector2(200, 400)).rectTransform;

    /// <summary>
    /// Here -1 leaves a flexible or minimum value unset, so the child claims no share of spare room
    /// and has no lower limit. Both flex and min apply to width and height alike. The 100x100 start
    /// size differs from most expected results, which shows that the group did the sizing.
    /// </summary>
    RectTransform Child(string name, float w, float h, float flex = -1, float min = -1)
    {
        var c = NewUI<Image>(name, panel, Vector2.Zero, new Vector2(100, 100)).rectTransform;
        var e = c.sceneObject.AddComponent<LayoutElement>();
        e.preferredWidth = w; e.preferredHeight = h;
        e.flexibleWidth = e.flexibleHeight = flex;
        e.minWidth = e.minHeight = min;
        return c;
    }

    /// <summary>
    /// Corners run bottom-left, top-left, top-right, bottom-right, so index 1 is the top-left of
    /// each rectangle. World y points up, hence panel top minus child top gives a distance
    /// downwards. The panel is measured on each call because some tests move or resize it.
    /// </summary>
    string Place(RectTransform c)
    {
        c.GetWorldCorners(corners);
        panel.GetWorldCorners(Parent);
        float x = corners[1].X - Parent[1].X, y = Parent[1].Y - corners[1].Y;
        return $"{R(x)},{R(y)},{R(corners[2].X - corners[0].X)},{R(corners[2].Y - corners[0].Y)}";
    }
    static readonly Vector3[] Parent = new Vector3[4];
    /// <summary>
    /// One decimal hides float noise such as 76.6667, and the invariant culture keeps "117.5" from
    /// turning into "117,5", which would clash with the comma separators.
    /// </summary>
    static string R(float v) => MathF.Round(v, 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>
    /// Goes by sibling order and includes inactive children, so callers must skip hidden ones
    /// themselves.
    /// </summary>
    IEnumerable<Transform> Kids() => Enumerable.Range(0, panel.childCount).Select(panel.GetChild);
    string All() => string.Join(" ", Kids().Select(c => Place((RectTransform)c)));

    /// <summary>
    /// The padding leaves 170x330, and the content is 50 + 5 + 100 = 155 high, so 175 is spare.
    /// Centred, the first child starts at 30 + 87.5 = 117.5 and its x is 10 + (170 - 100) / 2 = 45.
    /// Expanded, each child gets half the spare height: 50 + 87.5 = 137.5 and 100 + 87.5 = 187.5.
    /// </summary>
    public static TheoryData<string, TextAnchor, bool, string> Columns => new()
    {
        // padding 10/20/30/40 (left/right/top/bottom), spacing 5, children 100x50 and 60x100
        { "top left", TextAnchor.UpperLeft, false, "10,30,100,50 10,85,60,100" },
        { "centred", TextAnchor.MiddleCenter, false, "45,117.5,100,50 65,172.5,60,100" },
        { "bottom right", TextAnchor.LowerRight, false, "80,205,100,50 120,260,60,100" },
        { "expanded", TextAnchor.UpperLeft, true, "10,30,170,137.5 10,172.5,170,187.5" },
    };

    [Theory, MemberData(nameof(Columns))]
    public void Vertical_group_stacks_children_with_padding_spacing_and_alignment(string name, TextAnchor align, bool expand, string expected)
    {
        var g = panel.sceneObject.AddComponent<VerticalLayoutGroup>();
        g.padding = new RectOffset(10, 20, 30, 40);
        g.spacing = 5;
        g.childAlignment = align;
        g.childForceExpandWidth = g.childForceExpandHeight = expand;
        Child("A", 100, 50);
        Child("B", 60, 100);
        Frame();
        Assert.True(All() == expected, $"{name}: {All()}");
    }

    /// <summary>
    /// With spacing, 190 is left for the children. Flexible: 150 spare splits into 37.5 and 112.5
    /// on top of 20 each. Short: the minimums take 150 of the 190, and the other 40 covers 40/150
    /// of the gap up to the preferred sizes, so 50 + 26.7 = 76.7 and 100 + 13.3 = 113.3. In the
    /// last row the minimums win and the second child ends at 250, past the panel's edge.
    /// </summary>
    public static TheoryData<string, float[], float[], float[], string> Rows => new()
    {
        // preferred widths, flexible widths, minimum widths in a 200-wide row with spacing 10
        { "room to spare stays left", [40, 60], [-1, -1], [-1, -1], "0,0,40,100 50,0,60,100" },
        { "flexible shares the rest 1:3", [20, 20], [1, 3], [-1, -1], "0,0,57.5,100 67.5,0,132.5,100" },
        { "short room shrinks towards the minimum", [150, 150], [-1, -1], [50, 100], "0,0,76.7,100 86.7,0,113.3,100" },
        { "never below the minimum", [300, 300], [-1, -1], [120, 120], "0,0,120,100 130,0,120,100" },
    };

    [Theory, MemberData(nameof(Rows))]
    public void Horizontal_group_sizes_children_from_preferred_flexible_and_minimum(string name, float[] pref, float[] flex, float[] min, string expected)
    {
        panel.sizeDelta = new Vector2(200, 100);
        var g = panel.sceneObject.AddComponent<HorizontalLayoutGroup>();
        g.spacing = 10;
        // Children prefer a height of 10, so the expected 100 comes from expanding to the panel
        // height set above.
        g.childForceExpandHeight = true;
        for (int i = 0; i < pref.Length; i++) Child("C" + i, pref[i], 10, flex[i], min[i]);
        Frame();
        Assert.True(All() == expected, $"{name}: {All()}");
    }

    [Fact]
    public void Children_keep_their_size_when_the_group_does_not_control_it()
    {
        var g = panel.sceneObject.AddComponent<HorizontalLayoutGroup>();
        // Without control the group only positions: A keeps 30x20, and B starts at 30 + 4 = 34
        // with its own 50x60.
        g.childControlWidth = g.childControlHeight = false;
        g.spacing = 4;
        NewUI<Image>("A", panel, Vector2.Zero, new Vector2(30, 20));
        NewUI<Image>("B", panel, Vector2.Zero, new Vector2(50, 60));
        var skipped = NewUI<Image>("Skipped", panel, new Vector2(7, 7), new Vector2(10, 10));
        // An ignored child takes no slot, so its hand-set position must survive the frame.
        skipped.sceneObject.AddComponent<LayoutElement>().ignoreLayout = true;
        var off = NewUI<Image>("Off", panel, Vector2.Zero, new Vector2(10, 10));
        off.sceneObject.SetActive(false);
        Frame();
        Assert.Equal("0,0,30,20 34,0,50,60", Place((RectTransform)panel.GetChild(0)) + " " + Place((RectTransform)panel.GetChild(1)));
        Assert.Equal(new Vector2(7, 7), skipped.rectTransform.anchoredPosition);
    }

    /// <summary>
    /// Columns that fit: (200 + 10) / (50 + 10) = 3.5, rounded down to 3. Cells repeat every 60
    /// across and 45 down. With a vertical start axis the second child goes below the first, not
    /// beside it.
    /// </summary>
    public static TheoryData<string, GridLayoutGroup.Constraint, GridLayoutGroup.Axis, int, string> Grids => new()
    {
        // five 50x40 cells, spacing 10x5, in a 200-wide panel: three columns fit
        { "flexible rows", GridLayoutGroup.Constraint.Flexible, GridLayoutGroup.Axis.Horizontal, 0, "0,0 60,0 120,0 0,45 60,45" },
        { "two columns", GridLayoutGroup.Constraint.FixedColumnCount, GridLayoutGroup.Axis.Horizontal, 2, "0,0 60,0 0,45 60,45 0,90" },
        { "two rows, column by column", GridLayoutGroup.Constraint.FixedRowCount, GridLayoutGroup.Axis.Vertical, 2, "0,0 0,45 60,0 60,45 120,0" },
    };

    [Theory, MemberData(nameof(Grids))]
    public void Grid_fills_cells_by_its_constraint(string name, GridLayoutGroup.Constraint constraint, GridLayoutGroup.Axis axis, int count, string expected)
    {
        var g = panel.sceneObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(50, 40);
        g.spacing = new Vector2(10, 5);
        g.constraint = constraint;
        g.constraintCount = count;
        g.startAxis = axis;
        for (int i = 0; i < 5; i++) NewUI<Image>("G" + i, panel, Vector2.Zero, new Vector2(10, 10));
        Frame();
        // Keeps only x and y, since the size is the same for every cell and is checked separately
        // below.
        var got = string.Join(" ", Kids().Select(c => string.Join(",", Place((RectTransform)c).Split(',').Take(2))));
        Assert.True(got == expected, $"{name}: {got}");
        Assert.All(Kids(), c => Assert.Equal(new Vector2(50, 40), ((RectTransform)c).rect.size));
    }

    /// <summary>
    /// Three cells without spacing make a 150x50 block, so it starts at (200 - 150) / 2 = 25 across
    /// and (400 - 50) / 2 = 175 down.
    /// </summary>
    [Fact]
    public void Grid_block_sits_by_the_alignment()
    {
        var g = panel.sceneObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(50, 50);
        g.childAlignment = TextAnchor.MiddleCenter;
        for (int i = 0; i < 3; i++) NewUI<Image>("G" + i, panel, Vector2.Zero, new Vector2(10, 10));
        Frame();
        Assert.Equal("25,175,50,50 75,175,50,50 125,175,50,50", All());
    }

    [Fact]
    public void Content_size_fitter_grows_the_group_as_children_are_added()
    {
        // With the pivot on the top edge, the panel grows downwards and its top stays put.
        panel.pivot = new Vector2(0.5f, 1);
        var g = panel.sceneObject.AddComponent<VerticalLayoutGroup>();
        g.padding = new RectOffset(0, 0, 5, 5);
        g.spacing = 2;
        var fit = panel.sceneObject.AddComponent<ContentSizeFitter>();
        fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Child("A", 10, 30);
        Frame();
        // Padding and one child: 5 + 30 + 5 = 40. The second child adds the spacing and its own
        // height, 2 + 20, which gives 62 below.
        Assert.Equal(40, panel.rect.height, 3);
        Child("B", 10, 20);
        Frame();
        Assert.Equal(62, panel.rect.height, 3);
        Assert.Equal("0,5,10,30 0,37,10,20", All());
        fit.verticalFit = ContentSizeFitter.FitMode.MinSize;
        Frame();
        Assert.Equal(12, panel.rect.height, 3);   // no minimums: only padding and spacing
    }

    /// <summary>
    /// Each change must cause exactly one layout over three frames. None would mean the change went
    /// unnoticed; more would mean that the group's own writes to its children set it off again.
    /// </summary>
    [Fact]
    public void Layout_runs_again_only_when_something_it_reads_changed()
    {
        var g = panel.sceneObject.AddComponent<VerticalLayoutGroup>();
        var a = Child("A", 50, 50);
        Child("B", 50, 50);
        Frame();
        int built = g.rebuildCount;
        Frame(5);
        Assert.Equal(built, g.rebuildCount);
        // The steps build on each other, so their order matters to the final positions. The
        // padding step changes a field inside the existing RectOffset without assigning g.padding,
        // and must still be noticed.
        var steps = new (string what, Action change)[]
        {
            ("setting", () => g.spacing = 8),
            ("padding", () => g.padding.top = 3),
            ("layout element", () => a.sceneObject.GetComponent<LayoutElement>().preferredHeight = 70),
            ("child moved by hand", () => a.anchoredPosition += new Vector2(0, 30)),
            ("child hidden", () => a.sceneObject.SetActive(false)),
            ("own size", () => panel.sizeDelta = new Vector2(300, 400)),
            ("child added", () => Child("C", 50, 50)),
        };
        foreach (var (what, change) in steps)
        {
            change();
            Frame(3);
            Assert.True(g.rebuildCount == built + 1, $"{what}: {g.rebuildCount - built} layouts");
            built = g.rebuildCount;
        }
        // Skips the hidden A. B sits at the new top padding of 3, and C at 3 + 50 + 8 = 61 with
        // the new spacing.
        Assert.Equal("0,3,50,50 0,61,50,50", string.Join(" ", Kids().Skip(1).Select(c => Place((RectTransform)c))));
    }

    /// <summary>
    /// The outer group's result depends on the inner group's preferred height, so one Frame call
    /// must carry a change up through both levels.
    /// </summary>
    [Fact]
    public void A_change_inside_a_nested_group_or_a_label_is_laid_out_in_the_same_frame()
    {
        var outer = panel.sceneObject.AddComponent<VerticalLayoutGroup>();
        var row = NewUI<Image>("Row", panel, Vector2.Zero, new Vector2(100, 100)).rectTransform;
        var inner = row.sceneObject.AddComponent<HorizontalLayoutGroup>();
        inner.childControlHeight = true;
        var a = NewUI<Image>("A", row, Vector2.Zero, Vector2.Zero).rectTransform;
        a.sceneObject.AddComponent<LayoutElement>().preferredHeight = 50;
        var label = NewUI<Text>("Label", panel, Vector2.Zero, new Vector2(100, 10));
        label.fontSize = 20;
        label.text = "one";
        Frame();
        // The row is as high as A's preferred 50, so the label starts right below it. Once B asks
        // for 80, the taller child decides and the label moves to 80.
        Assert.StartsWith("0,50,", Place(label.rectTransform));
        float oneLine = label.rectTransform.rect.height;

        var b = NewUI<Image>("B", row, Vector2.Zero, Vector2.Zero).rectTransform;
        b.sceneObject.AddComponent<LayoutElement>().preferredHeight = 80;
        Frame();
        Assert.Equal(80, row.rect.height, 2);
        Assert.StartsWith("0,80,", Place(label.rectTransform));

        label.text = "one\ntwo\nthree";
        Frame();
        Assert.True(label.rectTransform.rect.height > oneLine * 2, $"{label.rectTransform.rect.height} after {oneLine}");
        // Both counters are read after the last change has settled, so any further layout would be
        // a needless one.
        int built = outer.rebuildCount, innerBuilt = inner.rebuildCount;
        Frame(5);
        Assert.Equal(built, outer.rebuildCount);
        Assert.Equal(innerBuilt, inner.rebuildCount);
        Assert.Empty(errors);
    }

    [Fact]
    public void Scrolling_a_grouped_list_and_tweening_its_colours_lay_nothing_out()
    {
        var g = panel.sceneObject.AddComponent<VerticalLayoutGroup>();
        var a = Child("A", 50, 50);
        Child("B", 50, 50);
        // The panel moves to the other canvas before the first frame, so the layout this causes is
        // already in the baseline count.
        var view = NewUI<Image>("View", NewCanvas("Other"), Vector2.Zero, new Vector2(200, 100));
        panel.SetParent(view.transform, false);
        Frame();
        int built = g.rebuildCount;
        for (int i = 0; i < 10; i++)
        {
            panel.anchoredPosition += new Vector2(0, 7);
            a.sceneObject.GetComponent<Image>().color = new Color(i / 10f, 0, 0, 1);
            // Scale is not a layout input here, unlike a child's anchored position, which does
            // trigger a layout when moved by hand.
            a.localScale = new Vector3(1 + i / 10f);
            Frame();
        }
        Assert.Equal(built, g.rebuildCount);
    }
}
