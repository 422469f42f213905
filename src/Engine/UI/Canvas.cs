using System.Numerics;
using Stagehand.Engine.Rendering;

namespace Stagehand.Engine.UI;

/// <summary>
/// A screen-space surface for user-interface graphics. A root canvas (one with no canvas above it)
/// covers the window: its rectangle is the window size divided by <see cref="scaleFactor"/> (set by a
/// <see cref="CanvasScaler"/> on the same object), with canvas units growing right and up from the
/// window's bottom-left corner. Root canvases draw at <see cref="RenderPasses.Canvases"/>, ordered by
/// <see cref="sortingOrder"/> and then by their place in the hierarchy; inside a canvas, graphics draw
/// in hierarchy order, later siblings on top. Canvases below another canvas draw as part of it.
/// </summary>
public sealed partial class Canvas : Behaviour
{
    /// <summary>Root canvases with a higher order draw later (on top) and are hit first.</summary>
    public int sortingOrder;
    /// <summary>When false the canvas draws but pointer raycasts pass through it.</summary>
    public bool receivesPointerEvents = true;

    static readonly List<Canvas> active = new();
    static readonly List<Canvas> roots = new();
    static bool registered;
    static int lastFrameUpdated = -1;
    static int uiVersion, builtVersion = -1;
    static readonly List<Canvas> lastRoots = new();

    internal readonly List<Graphic> drawOrder = new();
    readonly CanvasBatcher batcher = new();
    // Graphics whose mesh may need rebuilding (queued by their setters and rectangles), and the ones
    // rebuilt for this canvas's next draw; a canvas checks all its graphics only after its draw order
    // or scale changed.
    static readonly List<Graphic> meshChecks = new();
    internal readonly List<Graphic> rebuilt = new();
    int checkedOrder = -1;
    float checkedScale = -1;
    /// <summary>Bumped whenever <see cref="drawOrder"/> is rebuilt.</summary>
    internal int drawOrderVersion;
    readonly List<int> orderPath = new();
    float scale = 1f;

    /// <summary>Canvas units to window pixels (1 unless a scaler says otherwise).</summary>
    public float scaleFactor
    {
        get => scale;
        set
        {
            float v = value > 0 && !float.IsNaN(value) && !float.IsInfinity(value) ? value : 1f;
            if (v == scale) return;
            scale = v;
            if (isRootCanvas) RefreshRoot();
        }
    }

    public RectTransform rectTransform => sceneObject.transform as RectTransform ?? sceneObject.AddComponent<RectTransform>();

    /// <summary>True when no canvas is above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform?.parent; t != null; t = t.parent)
                if (t.sceneObject.GetComponent<Canvas>() is { } c && c.isActiveAndEnabled) return false;
            return true;
        }
    }

    /// <summary>The root canvas this one draws in (itself when it is a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            Canvas found = this;
            for (var t = transform?.parent; t != null; t = t.parent)
                if (t.sceneObject.GetComponent<Canvas>() is { } c && c.isActiveAndEnabled) found = c;
            return found;
        }
    }

    protected internal override void OnCreate() { _ = rectTransform; }

    protected internal override void OnEnable()
    {
        if (!registered) { RenderPasses.Add(RenderPasses.Canvases, DrawAll); registered = true; }
        active.Add(this);
        lastFrameUpdated = -1;
        meshesPrepared = -1;
        HierarchyChanged();
        if (isRootCanvas) RefreshRoot();
    }

    protected internal override void OnDisable()
    {
        active.Remove(this);
        ClearDrawOrder();
        lastFrameUpdated = -1;
        HierarchyChanged();
    }

    /// <summary>Graphics and canvases call it when they start or stop drawing: draw orders are collected again.</summary>
    internal static void HierarchyChanged() => uiVersion++;

    internal static void QueueMeshCheck(Graphic g) => meshChecks.Add(g);

    void ClearDrawOrder()
    {
        if (drawOrder.Count == 0) return;
        foreach (var g in drawOrder) { g.drawIndex = -1; g.drawRoot = null; }
        drawOrder.Clear();
        drawOrderVersion++;
    }

    /// <summary>Sizes the root rectangle to the window and the scale factor.</summary>
    void RefreshRoot()
    {
        int w = EngineApp.screenWidth, h = EngineApp.screenHeight;
        if (w <= 0 || h <= 0) return;
        var scaler = sceneObject.GetComponent<CanvasScaler>();
        if (scaler != null && scaler.isActiveAndEnabled) scale = scaler.ComputeScaleFactor(w, h);
        var rt = rectTransform;
        var s = new Vector3(scale, scale, 1);
        if (rt.localScale != s) rt.localScale = s;
        if (rt.localRotation != Quaternion.Identity) rt.localRotation = Quaternion.Identity;
        var half = new Vector2(0.5f, 0.5f);
        var size = new Vector2(w / scale, h / scale);
        // A fitter on the root shapes it here, so the rectangle is not resized twice in every frame.
        var fitter = sceneObject.GetComponent<AspectRatioFitter>();
        if (fitter != null && fitter.isActiveAndEnabled) size = fitter.Fit(size);
        rt.SetDriven(Vector2.Zero, Vector2.Zero, half, size, new Vector2(w * 0.5f, h * 0.5f));
    }

    /// <summary>
    /// Brings every canvas up to date: root sizes, layout components, and the draw order that raycasts use.
    /// Runs once per frame on its own (before pointer events and before drawing); call it after changing
    /// the hierarchy when a raycast in the same frame must see the change.
    /// </summary>
    public static void ForceUpdateCanvases() => Update(force: true);

    /// <summary>Updates canvases unless that already happened in this frame.</summary>
    internal static void UpdateIfStale()
    {
        if (lastFrameUpdated != Time.frameCount) Update(force: false);
    }

    // Draw orders are collected again only when a parent, a sibling order, or what draws changed.
    static void Update(bool force)
    {
        lastFrameUpdated = Time.frameCount;
        int version = Transform.hierarchyVersion * 31 + uiVersion;
        bool changed = force || version != builtVersion;
        builtVersion = version;
        roots.Clear();
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (!c.isRootCanvas) { c.ClearDrawOrder(); continue; }
            c.RefreshRoot();
            roots.Add(c);
        }
        LayoutControllers.Run();
        foreach (var c in roots) c.ComputeOrderPath();
        roots.Sort(CompareRoots);
        if (!changed && SameRoots()) return;
        lastRoots.Clear();
        lastRoots.AddRange(roots);
        int index = 0;
        foreach (var c in roots)
        {
            if (changed)
            {
                c.ClearDrawOrder();
                c.Collect(c.transform);
                c.drawOrderVersion++;
            }
            foreach (var g in c.drawOrder) g.drawIndex = index++;
        }
    }

    static bool SameRoots()
    {
        if (lastRoots.Count != roots.Count) return false;
        for (int i = 0; i < roots.Count; i++) if (lastRoots[i] != roots[i]) return false;
        return true;
    }

    /// <summary>Root canvases in drawing order (back to front), as of the last update.</summary>
    internal static List<Canvas> Roots => roots;

    void Collect(Transform t)
    {
        var so = t.sceneObject;
        if (!so.activeInHierarchy) return;
        var comps = so.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.isActiveAndEnabled) { drawOrder.Add(g); g.drawRoot = this; }
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i]);
    }

    void ComputeOrderPath()
    {
        orderPath.Clear();
        for (var t = transform; t != null; t = t.parent) orderPath.Add(t.GetSiblingIndex());
        var scene = sceneObject.scene;
        orderPath.Add(scene == World.activeScene ? 0 : 1);
        orderPath.Reverse();
    }

    static int CompareRoots(Canvas a, Canvas b)
    {
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder.CompareTo(b.sortingOrder);
        int n = Math.Min(a.orderPath.Count, b.orderPath.Count);
        for (int i = 0; i < n; i++)
            if (a.orderPath[i] != b.orderPath[i]) return a.orderPath[i].CompareTo(b.orderPath[i]);
        return a.orderPath.Count.CompareTo(b.orderPath.Count);
    }

    static void DrawAll(RenderFrame frame)
    {
        if (!PrepareMeshes()) return;
        var q = frame.ScreenSpace;
        int screenH = EngineApp.screenHeight;
        foreach (var c in roots)
        {
            if (c.DrawsOnCamera) continue;
            c.batcher.Draw(c, q, screenH);
            c.rebuilt.Clear();
        }
    }

    static int meshesPrepared = -1;

    // Once per frame, before the first canvas draws (a camera's canvases draw before the overlay ones).
    static bool PrepareMeshes()
    {
        if (active.Count == 0) return false;
        UpdateIfStale();
        if (roots.Count == 0) { ClearMeshChecks(); return false; }
        if (meshesPrepared == Time.frameCount) return true;
        meshesPrepared = Time.frameCount;
        foreach (var c in roots)
        {
            if (c.checkedOrder == c.drawOrderVersion && c.checkedScale == c.scale) continue;
            c.checkedOrder = c.drawOrderVersion;
            c.checkedScale = c.scale;
            var list = c.drawOrder;
            for (int i = 0; i < list.Count; i++)
                if (list[i].EnsureMesh(c.scale)) c.rebuilt.Add(list[i]);
        }
        for (int i = 0; i < meshChecks.Count; i++)
        {
            var g = meshChecks[i];
            g.queued = false;
            // A graphic no canvas draws is checked when a draw order takes it in.
            if (g.drawRoot != null && !g.destroyed && g.EnsureMesh(g.drawRoot.scale)) g.drawRoot.rebuilt.Add(g);
        }
        meshChecks.Clear();
        return true;
    }

    static void ClearMeshChecks()
    {
        foreach (var g in meshChecks) g.queued = false;
        meshChecks.Clear();
    }
}
