using System.Numerics;

namespace Stagehand.Engine.UI;

/// <summary>
/// Finds the graphics under a screen point (bottom-left origin): root canvases from the front-most,
/// inside each the graphics from the last drawn, keeping those that are raycast targets, contain the
/// point and pass every <see cref="IRaycastFilter"/> above them. Uses the draw order of the canvases'
/// latest update (<see cref="Canvas.ForceUpdateCanvases"/>).
/// </summary>
public static class UIRaycast
{
    /// <summary>All hits, front-most first, appended to <paramref name="results"/>.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var roots = Canvas.Roots;
        for (int c = roots.Count - 1; c >= 0; c--)
        {
            var canvas = roots[c];
            if (!canvas.receivesPointerEvents || !canvas.isActiveAndEnabled) continue;
            var list = canvas.drawOrder;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var g = list[i];
                if (Hits(g, screenPoint)) results.Add(new RaycastResult { sceneObject = g.sceneObject, graphic = g, depth = g.drawIndex, screenPosition = screenPoint });
            }
        }
    }

    /// <summary>The front-most hit, or an invalid result when nothing is under the point.</summary>
    public static RaycastResult RaycastFirst(Vector2 screenPoint)
    {
        var roots = Canvas.Roots;
        for (int c = roots.Count - 1; c >= 0; c--)
        {
            var canvas = roots[c];
            if (!canvas.receivesPointerEvents || !canvas.isActiveAndEnabled) continue;
            var list = canvas.drawOrder;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var g = list[i];
                if (Hits(g, screenPoint)) return new RaycastResult { sceneObject = g.sceneObject, graphic = g, depth = g.drawIndex, screenPosition = screenPoint };
            }
        }
        return default;
    }

    static bool Hits(Graphic g, Vector2 p) => g.raycastTarget && !g.destroyed && g.isActiveAndEnabled && g.Raycast(p);
}
