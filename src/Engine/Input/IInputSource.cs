using System.Numerics;
using System.Text;

namespace Stagehand.Engine.Input;

/// <summary>
/// Raw device state that <see cref="InputState.Update(float)"/> reads once per frame: what is held now, where the
/// pointer is, and what accumulated since the last read, including the presses and releases in the
/// order they came. A frame's phases and pressed/released flags are derived by <see cref="Input"/>.
/// </summary>
public interface IInputSource
{
    /// <summary>False while the window does not have the keyboard focus; held touches are then canceled.</summary>
    bool IsFocused { get; }
    /// <summary>Pointer position in window pixels, top-left origin, y down.</summary>
    Vector2 MousePosition { get; }
    /// <summary>Button 0 = left, 1 = right, 2 = middle, up to 6.</summary>
    bool IsMouseButtonDown(int button);
    /// <summary>Keyboard keys only (mouse buttons go through <see cref="IsMouseButtonDown"/>).</summary>
    bool IsKeyDown(KeyCode key);
    /// <summary>Contacts of a touch device; none on a desktop without one (the mouse then acts as a touch).</summary>
    int TouchCount { get; }
    RawTouch GetTouch(int index);
    /// <summary>
    /// Appends the presses and releases of keys, mouse buttons and fingers since the last call, oldest
    /// first. The held state above says where things are now; the edges say what happened in between,
    /// so a press and release that both fall between two frames are not lost.
    /// </summary>
    void TakeEdges(List<InputEdge> into);
    /// <summary>Wheel movement in notches since the last call (positive = away from the user).</summary>
    float TakeScroll();
    /// <summary>Appends the text typed since the last call ('\b' for backspace, '\n' for return).</summary>
    void TakeText(StringBuilder into);
}
