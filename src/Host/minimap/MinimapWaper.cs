using System.Numerics;
using Stagehand.Engine.UI;
using XMiniMap;

/// <summary>Script facade of the scene's minimap (<see cref="Minimap"/>) and its panel (<see cref="MinimapUI"/>).</summary>
public static class MinimapWaper
{
    /// <summary>Sets the projection: the world point at the panel's centre, minimap units per world unit (0: unscaled), the rotation. Call before the first <see cref="Fresh"/>.</summary>
    public static void SetParams(Vector3 MapCenter, float Scale_WorldToMap, Vector3 UIRotEuler) =>
        Minimap.Instance.SetParams(MapCenter, Scale_WorldToMap, UIRotEuler);

    /// <summary>Applies the messages and places the points' objects.</summary>
    public static void Fresh(MapMailData[] datas) => Minimap.Instance.Fresh(datas);

    /// <summary>Zooms <paramref name="times"/> times onto a world position over one second.</summary>
    public static void FocusOn(Vector3 pos, float times) => Minimap.Instance.FocusOnPos(pos, times);

    /// <summary>Back to the whole map over one second.</summary>
    public static void CancleFocus() => Minimap.Instance.CancleFocus();

    /// <summary>Forgets every point and removes the minimap; the next call starts a fresh one.</summary>
    public static void Dispose() => Minimap.Instance.Dispose();

    /// <summary>The panel's content node, which focus pans and zooms.</summary>
    public static void SetMinimapUIRect(RectTransform rTran) => MinimapUI.Instance.SetAddNodeTrans(rTran);

    /// <summary>Shows the grid's cells on a raw image laid under the points (see <see cref="Minimap.ShowGrid"/>).</summary>
    public static void SetGridImage(MapInfo grid, RawImage image) => Minimap.Instance.ShowGrid(grid, image);
}
