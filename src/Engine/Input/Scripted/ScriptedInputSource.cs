using System.Numerics;
using System.Text;

namespace Stagehand.Engine.Input.Scripted;

/// <summary>
/// An input source driven by code, for headless runs and tests: set what is held, then run a frame.
/// Several touches may be down at once; state stays until changed, scroll and text are taken once.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    readonly List<RawTouch> touches = new();
    readonly HashSet<KeyCode> keys = new();
    readonly bool[] buttons = new bool[7];
    readonly StringBuilder text = new();
    float scroll;

    public bool IsFocused { get; set; } = true;
    public Vector2 MousePosition { get; set; }

    public bool IsMouseButtonDown(int button) => (uint)button < (uint)buttons.Length && buttons[button];
    public bool IsKeyDown(KeyCode key) => keys.Contains(key);
    public int TouchCount => touches.Count;
    public RawTouch GetTouch(int index) => touches[index];

    public float TakeScroll() { float s = scroll; scroll = 0; return s; }
    public void TakeText(StringBuilder into) { into.Append(text); text.Clear(); }

    /// <summary>Puts finger <paramref name="id"/> down, or moves it when it is already down.</summary>
    public void SetTouch(int id, Vector2 position)
    {
        int i = IndexOf(id);
        if (i < 0) touches.Add(new RawTouch(id, position));
        else touches[i] = new RawTouch(id, position);
    }

    /// <summary>Lifts finger <paramref name="id"/> (nothing happens when it is not down).</summary>
    public void ReleaseTouch(int id)
    {
        int i = IndexOf(id);
        if (i >= 0) touches.RemoveAt(i);
    }

    /// <summary>Marks finger <paramref name="id"/> as given up by the device; lift it afterwards with <see cref="ReleaseTouch"/>.</summary>
    public void CancelTouch(int id)
    {
        int i = IndexOf(id);
        if (i >= 0) touches[i] = new RawTouch(id, touches[i].Position, canceled: true);
    }

    public void SetKey(KeyCode key, bool down)
    {
        if (key >= KeyCode.Mouse0 && key <= KeyCode.Mouse6) SetMouseButton(key - KeyCode.Mouse0, down);
        else if (down) keys.Add(key);
        else keys.Remove(key);
    }

    public void SetMouseButton(int button, bool down) => buttons[button] = down;
    public void Scroll(float notches) => scroll += notches;
    public void Type(string typed) => text.Append(typed);

    int IndexOf(int id)
    {
        for (int i = 0; i < touches.Count; i++) if (touches[i].Id == id) return i;
        return -1;
    }
}
