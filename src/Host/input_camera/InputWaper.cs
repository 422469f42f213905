/*
 * Forwards each query unchanged to the engine's Input method of the same name; it keeps no state
 * and checks no names, so an unknown name is handled however the engine handles it.
 */
using Stagehand.Engine.Input;

/// <summary>Script facade over the named axes, buttons and keys of the input.</summary>
public static class InputWaper
{
    public static float GetAxis(string axisName) => Input.GetAxis(axisName);
    public static bool GetButtonDown(string buttonName) => Input.GetButtonDown(buttonName);
    public static bool GetButtonUp(string buttonName) => Input.GetButtonUp(buttonName);
    public static bool GetButton(string buttonName) => Input.GetButton(buttonName);
    public static bool GetKey(string name) => Input.GetKey(name);
    public static bool GetKeyDown(string name) => Input.GetKeyDown(name);
    public static bool GetKeyUp(string name) => Input.GetKeyUp(name);
}
