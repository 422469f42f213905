using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.UI;

namespace Host.Tests.UI;

/// <summary>A canvas over the 1280x720 headless window with an event system; UI points have the origin at the centre, y up.</summary>
public abstract class WidgetTest : HostTest
{
    protected readonly Canvas canvas;

    protected WidgetTest()
    {
        canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    protected HeadlessPlatform Platform => (HeadlessPlatform)loop.Platform;
    protected float CentreX => loop.Platform.Width / 2f;
    protected float CentreY => loop.Platform.Height / 2f;

    /// <summary>An object with a rectangle centred at <paramref name="pos"/> from the parent's centre.</summary>
    protected static T NewUI<T>(string name, Component parent, Vector2 pos, Vector2 size) where T : Component, new()
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        if (parent != null) rt.SetParent(parent.transform, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return go.AddComponent<T>();
    }

    /// <summary>A tap at a point relative to the window centre (y up), pressed in one frame and released in the next.</summary>
    protected void Tap(float x, float y)
    {
        Platform.InputSource.SetTouch(0, new Vector2(CentreX + x, CentreY - y));
        Frames(1);
        Platform.InputSource.ReleaseTouch(0);
        Frames(1);
    }

    /// <summary>Window pixels of a point relative to the centre (y up).</summary>
    protected Vector2 Win(float x, float y) => new(CentreX + x, CentreY - y);

    /// <summary>The vertices (window pixels) and indices of the last frame's mesh draws, in order.</summary>
    protected List<(Vector2[] vertices, int[] indices)> DrawnMeshes()
    {
        var list = new List<(Vector2[], int[])>();
        foreach (var c in Platform.Recorder.LastFrame)
        {
            if (c.Kind != DrawKind.Mesh) continue;
            var v = c.Mesh.Vertices.ToArray().Select(x => x.position).ToArray();
            list.Add((v, c.Mesh.Indices.ToArray().Select(i => (int)i).ToArray()));
        }
        return list;
    }
}
