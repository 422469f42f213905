using System.Numerics;
using System.Text;

namespace Stagehand.Engine.Input.Scripted;

/// <summary>
/// An input source driven by code, for headless runs and tests: set what is held, then run a frame.
/// Several touches may be down at once; state stays until changed, scroll and text are taken once.
/// Every press and release is queued as well, so a press and release before the same frame is seen
/// as a press in that frame and a release in the next, as a quick tap on a device would be.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    readonly List<RawTouch> touches = new();
    readonly HashSet<KeyCode> keys = new();
    readonly bool[] buttons = new bool[7];
    readonly StringBuilder text = new();
    readonly List<InputEdge> edges = new();
    float scroll;

    public bool IsFocused { get; set; } = true;
    public Vector2 MousePosition { get; set; }

    public bool IsMouseButtonDown(int button) => (uint)button < (uint)buttons.Length && buttons[button];
    public bool IsKeyDown(KeyCode key) => keys.Contains(key);
    public int TouchCount => touches.Count;
    public RawTouch GetTouch(int index) => touches[index];

    public void TakeEdges(List<InputEdge> into)
    {
        into.AddRange(edges);
        edges.Clear();
    }

    public float TakeScroll() { float s = scroll; scroll = 0; return s; }
    public void TakeText(StringBuilder into) { into.Append(text); text.Clear(); }

    /// <summary>Puts finger <paramref name="id"/> down, or moves it when it is already down.</summary>
    public void SetTouch(int id, Vector2 position)
    {
        int i = IndexOf(id);
        if (i >= 0) { touches[i] = new RawTouch(id, position); return; }
        touches.Add(new RawTouch(id, position));
        edges.Add(InputEdge.OfTouch(id, true, position));
    }

    /// <summary>Lifts finger <paramref name="id"/> (nothing happens when it is not down).</summary>
    public void ReleaseTouch(int id)
    {
        int i = IndexOf(id);
        if (i < 0) return;
        edges.Add(InputEdge.OfTouch(id, false, touches[i].Position));
        touches.RemoveAt(i);
    }

    /// <summary>Marks finger <paramref name="id"/> as given up by the device; lift it afterwards with <see cref="ReleaseTouch"/>.</summary>
    public void CancelTouch(int id)
    {
        int i = IndexOf(id);
        if (i >= 0) touches[i] = new RawTouch(id, touches[i].Position, canceled: true);
    }

    public void SetKey(KeyCode key, bool down)
    {
        if (key >= KeyCode.Mouse0 && key <= KeyCode.Mouse6) { SetMouseButton(key - KeyCode.Mouse0, down); return; }
        if (down ? keys.Add(key) : keys.Remove(key)) edges.Add(InputEdge.OfKey(key, down));
    }

    public void SetMouseButton(int button, bool down)
    {
        if (buttons[button] == down) return;
        buttons[button] = down;
        edges.Add(InputEdge.OfKey(KeyCode.Mouse0 + button, down, MousePosition));
    }
    public void Scroll(float notches) => scroll += notches;
    public void Type(string typed) => text.Append(typed);

    int IndexOf(int id)
    {
        for (int i = 0; i < touches.Count; i++) if (touches[i].Id == id) return i;
        return -1;
    }
}
