using Stagehand.Engine;

/// <summary>
/// Script facade over the <see cref="ScrollSnap"/> of a scroll view's object; also methods of scene
/// objects (<c>go:Set_Scroll_Snap(2)</c>). Without a <see cref="ScrollSnap"/> each does nothing.
/// </summary>
public static class ScrollWaper
{
    /// <summary>Adds a snap listener (told the selected index); its 1-based handle, 0 without a <see cref="ScrollSnap"/>.</summary>
    public static int Set_Listener_OnSnap(SceneObject go, Action<int> callback) => Snap(go)?.AddSnapListener(callback) ?? 0;

    /// <summary>Removes the listener with handle <paramref name="index"/>, or all of them for 0.</summary>
    public static void Remove_listener_OnSnap(SceneObject go, int index)
    {
        var s = Snap(go);
        if (s == null) return;
        if (index == 0) s.RemoveSnapListener(); else s.RemoveSnapListener(index);
    }

    /// <summary>Selects item <paramref name="index"/> and glides to it.</summary>
    public static void Set_Scroll_Snap(SceneObject go, int index) => Snap(go)?.SnapTo(index);

    static ScrollSnap Snap(SceneObject go) => EngineObject.IsAlive(go) ? go.GetComponent<ScrollSnap>() : null;
}
