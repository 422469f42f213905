/*
 * Measures the lobby's UI rectangles in window pixels and checks them against each other and
 * against the window size. Each test sets the size on the headless platform and brings the lobby
 * up through EnterLobby; the two layout tests then add a stand-up badge with WaitForBadge and hand
 * over to AssertLaidOut, which reads every rectangle through Box. The badge has to be in place
 * before AssertLaidOut runs, because the ribbon is one of the boxes it looks up by name. Edges are
 * compared with half a pixel of tolerance, except in the tutorial test.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.UI;

namespace EndToEnd.Tests.Demo;

/// <summary>The lobby's panels at the window shapes players have, and after the window changes shape.</summary>
public class LobbyLayoutTests : LobbyTest
{
    // Panels that must not overlap each other, and the controls that must stay inside their panel.
    static readonly string[] Panels = ["Header", "NewsBar", "ChatPanel", "PlayersPanel"];
    /// <summary>
    /// Each pair is checked for containment in AssertLaidOut, and the inner names are also checked
    /// against the window. A name listed here must belong to an active object once the lobby is up,
    /// since Box looks it up with SceneObject.Find.
    /// </summary>
    static readonly (string inner, string outer)[] Inside =
    [
        ("PlayerName", "Header"), ("Subtitle", "Header"), ("Connection", "Header"), ("Avatar", "Header"), ("ServicesButton", "Header"), ("ProfileButton", "Header"), ("ModesButton", "Header"), ("LanguageButton", "Header"),
        ("News", "NewsBar"), ("BundleRibbon", "NewsBar"),
        ("ChatLine10", "ChatPanel"), ("InputField", "ChatPanel"), ("SendButton", "ChatPanel"), ("Player10", "PlayersPanel"),
    ];

    public static TheoryData<int, int> Shapes => new()
    {
        { 1280, 720 },    // 16:9
        { 1280, 800 },    // 16:10
        { 960, 600 },     // 16:10, small: the chat used to run under the players
        { 1024, 768 },    // 4:3
        { 2560, 1080 },   // 21:9
        { 1280, 540 },    // 21:9, low: the panels used to cover the header
    };

    HeadlessPlatform Screen => (HeadlessPlatform)loop.Platform;

    [Theory, MemberData(nameof(Shapes))]
    public void Panels_do_not_overlap_and_stay_in_the_window(int w, int h)
    {
        (Screen.Width, Screen.Height) = (w, h);
        // The size is set before the lobby is entered, so this covers the first layout; the resize
        // test covers a layout that has to change.
        EnterLobby();
        WaitForBadge();
        AssertLaidOut(w, h);
    }

    [Fact]
    public void Lobby_fits_again_when_the_window_changes_shape()
    {
        EnterLobby();
        WaitForBadge();
        // One lobby goes through all four shapes in turn, so a position left over from the
        // previous shape shows up as a failure in the next.
        foreach (var (w, h) in new[] { (2560, 1080), (1024, 768), (1280, 540), (1280, 720) })
        {
            (Screen.Width, Screen.Height) = (w, h);
            // Boxes are read only after two frames have run at the new size; without a frame in
            // between they would still describe the old shape.
            loop.Step(1f / 60f);
            loop.Step(1f / 60f);
            AssertLaidOut(w, h);
        }
    }

    [Fact]
    public void First_start_tutorial_dims_the_whole_window_of_any_shape()
    {
        (Screen.Width, Screen.Height) = (2560, 1080);
        EnterLobby(firstStart: true);
        var mask = Box("TutorialMask");
        Assert.True(mask.xMin <= 0 && mask.yMin <= 0 && mask.xMax >= 2560 && mask.yMax >= 1080, $"the overlay {mask} leaves part of the window undimmed");
        var hint = Box("TutorialHint");
        Assert.True(hint.yMin > 0 && hint.yMax < 1080 && hint.xMin > 0 && hint.xMax < 2560, $"the hint {hint} is off screen");
    }

    // The UI bundle's badge (a canvas of its own, as its prefab is) arrives after the lobby is up and
    // moves into the header; the executable loads it from the bundle, here it is made as the prefab is.
    void WaitForBadge()
    {
        var badge = new SceneObject("BundleBadge");
        badge.AddComponent<Canvas>().sortingOrder = 20;
        var ribbon = new SceneObject("BundleRibbon").AddComponent<RectTransform>();
        ribbon.SetParent(badge.transform, false);
        // With both anchors and the pivot on the same top-centre point, sizeDelta is the ribbon's
        // actual size, 250 by 52, whatever its parent measures.
        ribbon.anchorMin = ribbon.anchorMax = ribbon.pivot = new Vector2(0.5f, 1);
        ribbon.sizeDelta = new Vector2(250, 52);
        ribbon.sceneObject.AddComponent<Image>();
        var label = new SceneObject("BundleBadgeLabel").AddComponent<Text>();
        label.rectTransform.SetParent(ribbon, false);
        label.text = "Bundled UI · version 2";
        Lua("demo_bundles_badge(host.SceneObject.Find('BundleBadge'))");
        Assert.Equal("Bundled UI · version 2", Lua("return demo_state.bundle_badge")[0]);
        // The badge's own canvas is switched off, yet AssertLaidOut must still find the ribbon by
        // name, which works only if the ribbon has left this parent.
        Assert.False(badge.activeSelf);
        loop.Step(1f / 60f);
    }

    void AssertLaidOut(int w, int h)
    {
        var at = $"at {w}x{h}";
        foreach (var p in Panels.Concat(Inside.Select(i => i.inner)))
        {
            var r = Box(p);
            // A collapsed rectangle could pass the window and containment checks, so a real size
            // is required first.
            Assert.True(r.width > 1 && r.height > 1, $"{p} is empty {at}");
            Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= w + 0.5f && r.yMax <= h + 0.5f, $"{p} {r} leaves the window {at}");
        }
        // Starting j at i + 1 compares each pair once: four panels give six comparisons.
        for (int i = 0; i < Panels.Length; i++)
            for (int j = i + 1; j < Panels.Length; j++)
                Assert.False(Overlap(Box(Panels[i]), Box(Panels[j])), $"{Panels[i]} {Box(Panels[i])} overlaps {Panels[j]} {Box(Panels[j])} {at}");
        foreach (var (inner, outer) in Inside)
        {
            Rect a = Box(inner), b = Box(outer);
            Assert.True(a.xMin >= b.xMin - 0.5f && a.yMin >= b.yMin - 0.5f && a.xMax <= b.xMax + 0.5f && a.yMax <= b.yMax + 0.5f, $"{inner} {a} is not inside {outer} {b} {at}");
        }
        Assert.False(Overlap(Box("InputField"), Box("SendButton")), $"the input field runs under the Send button {at}");
        string[] header = ["PlayerName", "Subtitle", "ModesButton", "LanguageButton", "ProfileButton", "ServicesButton", "Connection", "Ping", "FrameRate"];
        // The first six names are compared with every name after them; Connection, Ping and
        // FrameRate are not compared with one another. PlayerName and Subtitle are the one pair
        // allowed to overlap.
        foreach (var a in header.Take(6))
            foreach (var b in header.Skip(Array.IndexOf(header, a) + 1))
                if (!(a == "PlayerName" && b == "Subtitle"))
                    Assert.False(Overlap(Box(a), Box(b)), $"{a} {Box(a)} overlaps {b} {Box(b)} in the header {at}");
        Assert.False(Overlap(Box("News"), Box("BundleRibbon")), $"the news line runs under the badge {at}");
        // Hidden until opened, so found under the lobby's canvas.
        foreach (var screen in new[] { "ServicesPanel", "ModesPanel", "LanguagePanel" })
        {
            var r = Box(SceneObject.Find("Lobby").transform.Find(screen).GetComponent<RectTransform>());
            Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= w + 0.5f && r.yMax <= h + 0.5f, $"{screen} {r} leaves the window {at}");
        }
        // The backdrop covers the whole window whatever its shape.
        var back = Box("LobbyBackground");
        Assert.True(back.xMin <= 0.5f && back.yMin <= 0.5f && back.xMax >= w - 0.5f && back.yMax >= h - 0.5f, $"backdrop {back} {at}");
    }

    /// <summary>
    /// Rectangles count as overlapping only when they share more than half a pixel on both axes.
    /// With a.xMax = 100, a neighbour starting at 99.6 passes, while one starting at 99 overlaps if
    /// their heights meet too.
    /// </summary>
    static bool Overlap(Rect a, Rect b) =>
        a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f;

    /// <summary>A UI object's rectangle in window pixels (origin bottom-left).</summary>
    static Rect Box(string name) => Box(SceneObject.Find(name).GetComponent<RectTransform>());

    /// <summary>
    /// Corner 0 is the bottom left and corner 2 the top right, so their difference gives width and
    /// height for an unrotated rectangle.
    /// </summary>
    static Rect Box(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }
}
