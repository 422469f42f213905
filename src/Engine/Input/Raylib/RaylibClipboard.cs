using RL = Raylib_cs;

namespace Stagehand.Engine.Input.Raylib;

/// <summary>The window's system clipboard (main thread only, while the window is open).</summary>
public sealed class RaylibClipboard : IClipboard
{
    internal RaylibClipboard() { }

    public string GetText()
    {
        try { return RL.Raylib.GetClipboardText_() ?? ""; }
        catch (Exception ex) { Log.Warning($"the clipboard could not be read: {ex.Message}"); return ""; }
    }

    public void SetText(string text) => RL.Raylib.SetClipboardText(text ?? "");
}
