using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Input.Scripted;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A fresh world on an 800x600 headless platform. Pointer helpers take UI coordinates (origin bottom-left,
/// y up) and feed the platform's input source, so events travel the real input path.
/// </summary>
public abstract class UITest : IDisposable
{
    protected const int W = 800, H = 600;
    protected readonly HeadlessPlatform platform;
    protected readonly GameLoop loop;
    protected readonly List<string> errors = new();
    readonly Action<LogLevel, string> sink;

    protected UITest()
    {
        GameLoop.ResetWorld();
        Log.ConsoleEnabled = false;
        platform = new HeadlessPlatform(new WindowSettings { Headless = true, Width = W, Height = H });
        loop = new GameLoop(platform);
        sink = (l, t) => { if (l == LogLevel.Error) lock (errors) errors.Add(t); };
        Log.AddSink(sink);
    }

    protected ScriptedInputSource input => platform.InputSource;

    protected void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) loop.Step(1f / 60f);
    }

    protected static Canvas NewCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var c = new SceneObject(name).AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    protected static EventSystem NewEventSystem() => new SceneObject("EventSystem").AddComponent<EventSystem>();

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

    /// <summary>Window pixels (y down) of a UI point (y up).</summary>
    protected static Vector2 Win(float x, float y) => new(x, H - y);

    protected void TouchDown(int id, float x, float y) => input.SetTouch(id, Win(x, y));
    protected void TouchUp(int id) => input.ReleaseTouch(id);
    protected void MouseAt(float x, float y) => input.MousePosition = Win(x, y);
    protected void MouseButton(bool down) => input.SetMouseButton(0, down);

    /// <summary>The mesh commands of the last frame: texture, and triangles as screen-pixel vertex triples.</summary>
    protected List<(Texture2D tex, Vertex[] tris)> Meshes()
    {
        var list = new List<(Texture2D, Vertex[])>();
        var frame = loop.Frame;
        for (int p = 0; p < frame.PassCount; p++)
            foreach (var c in frame[p].Queue.Commands)
            {
                if (c.Kind != DrawKind.Mesh) continue;
                var v = c.Mesh.Vertices;
                var idx = c.Mesh.Indices.Slice(c.IndexStart, c.IndexCount);
                var tris = new Vertex[idx.Length];
                for (int i = 0; i < idx.Length; i++) tris[i] = v[idx[i]];
                list.Add(((Texture2D)c.Texture, tris));
            }
        return list;
    }

    public virtual void Dispose()
    {
        Log.RemoveSink(sink);
        GameLoop.ResetWorld();
        loop.Dispose();
    }
}

/// <summary>Logs every event it receives as "name:event" into <see cref="Log"/>.</summary>
public class Probe : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    ISelectHandler, IDeselectHandler
{
    public static readonly List<string> Log = new();
    void Add(string e) => Log.Add($"{sceneObject.name}:{e}");
    public void OnPointerEnter(PointerEventData d) => Add("enter");
    public void OnPointerExit(PointerEventData d) => Add("exit");
    public void OnPointerDown(PointerEventData d) => Add("down");
    public void OnPointerUp(PointerEventData d) => Add("up");
    public void OnPointerClick(PointerEventData d) => Add("click");
    public void OnInitializePotentialDrag(PointerEventData d) => Add("init");
    public void OnBeginDrag(PointerEventData d) => Add("begin");
    public void OnDrag(PointerEventData d) => Add("drag");
    public void OnEndDrag(PointerEventData d) => Add("end");
    public void OnDrop(PointerEventData d) => Add("drop");
    public void OnSelect(BaseEventData d) => Add("select");
    public void OnDeselect(BaseEventData d) => Add("deselect");
}

/// <summary>Only takes clicks: a press on it is handled by nothing else.</summary>
public class ClickOnly : Behaviour, IPointerClickHandler
{
    public int clicks;
    public void OnPointerClick(PointerEventData d) => clicks++;
}

/// <summary>Rejects raycasts on the left half of the screen.</summary>
public class LeftHalfBlocker : Behaviour, IRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint) => screenPoint.X >= 400;
}
