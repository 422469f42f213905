namespace Stagehand.Engine.Input;

/// <summary>
/// The desktop's clipboard for text. A window reads and writes the system clipboard; headless runs
/// use a <see cref="MemoryClipboard"/>, so copy and paste behave the same in tests.
/// Scripts and components reach the current one through <see cref="InputState.clipboard"/>.
/// </summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard, or "" when it holds none.</summary>
    string GetText();
    /// <summary>Puts <paramref name="text"/> on the clipboard (null counts as "").</summary>
    void SetText(string text);
}

/// <summary>A clipboard that lives in this process only: the headless twin of the system clipboard.</summary>
public sealed class MemoryClipboard : IClipboard
{
    string text = "";
    public string GetText() => text;
    public void SetText(string text) => this.text = text ?? "";
}
