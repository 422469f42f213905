using Stagehand.Engine;
using Stagehand.Engine.UI;

/// <summary>
/// Script facade over the <see cref="RecyclingList"/> of a scroll view's object. The four functions
/// that take the object are also its methods (<c>go:FillScroll(100, template)</c>); each does nothing
/// on an object without a list. <see cref="isNull"/> is only a facade function.
/// </summary>
public static class InfinitScrollWaper
{
    /// <summary>Sets the number of items and refills the cells from item 0. The template argument is not used: the list's own template is.</summary>
    public static void FillScroll(SceneObject go, int totalCount, SceneObject template)
    {
        var list = List(go);
        if (list == null) return;
        list.totalCount = totalCount;
        list.RefillCells(0);
    }

    /// <summary>Recycles every cell of the list.</summary>
    public static void ClearScroll(SceneObject go) => List(go)?.ClearCells();

    /// <summary>Replaces the function told (cell transform, item index) each time a cell is filled for an item.</summary>
    public static void SetInstantiateCallback(SceneObject go, Action<Transform, int> _callback)
    {
        var list = List(go);
        if (list != null) list.onFillCell = _callback == null ? null : (c, i) => _callback(c, i);
    }

    /// <summary>Replaces the function told (cell transform, item index) each time a cell is handed back to the pool.</summary>
    public static void SetRecycleCallback(SceneObject go, Action<Transform, int> _callback)
    {
        var list = List(go);
        if (list != null) list.onRecycleCell = _callback == null ? null : (c, i) => _callback(c, i);
    }

    /// <summary>True for nil and for destroyed engine objects.</summary>
    public static bool isNull(object obj) => obj is null || obj is EngineObject eo && !EngineObject.IsAlive(eo);

    internal static RecyclingList List(SceneObject go) => EngineObject.IsAlive(go) ? go.GetComponent<RecyclingList>() : null;
}

/// <summary>The <see cref="InfinitScrollWaper"/> functions that scene objects offer as methods.</summary>
public static class InfinitScrollMethods
{
    public static void FillScroll(SceneObject go, int totalCount, SceneObject template) => InfinitScrollWaper.FillScroll(go, totalCount, template);
    public static void ClearScroll(SceneObject go) => InfinitScrollWaper.ClearScroll(go);
    public static void SetInstantiateCallback(SceneObject go, Action<Transform, int> _callback) => InfinitScrollWaper.SetInstantiateCallback(go, _callback);
    public static void SetRecycleCallback(SceneObject go, Action<Transform, int> _callback) => InfinitScrollWaper.SetRecycleCallback(go, _callback);
}
