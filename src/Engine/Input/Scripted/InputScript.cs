using System.Globalization;
using System.Numerics;
using Stagehand.Engine.Input;

namespace Stagehand.Engine.Input.Scripted;

/// <summary>
/// Input for headless runs from a small text file (<c>stagehand --headless --input FILE</c>): one
/// action per line, "FRAME ACTION ARGS", applied to a <see cref="ScriptedInputSource"/> so that the
/// frame numbered FRAME (the first frame is 1) sees it. Positions are window pixels, origin top-left.
/// <code>
/// # frame  action
/// 30 click 640 480      # finger 0 down at frame 30, up at frame 31
/// 40 touch 100 100      # finger 0 down (or moved) and held
/// 45 touch 200 100
/// 50 release            # finger 0 up
/// 60 key Space down
/// 61 key Space up
/// 70 type hello\n           # typed text: \n is Enter, \b Backspace, \\ a backslash
/// 80 wheel 640 400 -3   # the mouse moves to (640, 400) and the wheel turns 3 notches down
/// </code>
/// Blank lines and text after '#' are ignored.
/// </summary>
public sealed class InputScript
{
    readonly SortedDictionary<int, List<Action<ScriptedInputSource>>> byFrame = new();

    /// <summary>Frames that have actions, in order.</summary>
    public IEnumerable<int> Frames => byFrame.Keys;

    /// <summary>Reads a script; a bad line raises <see cref="FormatException"/> naming its line number.</summary>
    public static InputScript Parse(string text)
    {
        var script = new InputScript();
        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            string[] w = line.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0) continue;
            try
            {
                if (w.Length >= 2 && w[1] == "type") script.AddTyped(w[0], line);
                else script.Add(w);
            }
            catch (FormatException ex) { throw new FormatException($"line {i + 1}: {ex.Message}"); }
        }
        return script;
    }

    void Add(string[] w)
    {
        if (!int.TryParse(w[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            throw new FormatException($"'{w[0]}' is not a frame number (1 or more)");
        if (w.Length < 2) throw new FormatException("an action must follow the frame number");
        switch (w[1])
        {
            case "touch":
            {
                var p = Position(w);
                At(frame, s => s.SetTouch(0, p));
                break;
            }
            case "release":
                Count(w, 2);
                At(frame, s => s.ReleaseTouch(0));
                break;
            case "click":
            {
                var p = Position(w);
                At(frame, s => s.SetTouch(0, p));
                At(frame + 1, s => s.ReleaseTouch(0));
                break;
            }
            case "key":
            {
                Count(w, 4);
                if (!KeyNames.TryParse(w[2], out var key)) throw new FormatException($"unknown key '{w[2]}'");
                bool down = w[3] switch { "down" => true, "up" => false, _ => throw new FormatException($"key needs 'down' or 'up', not '{w[3]}'") };
                At(frame, s => s.SetKey(key, down));
                break;
            }
            case "wheel":
            {
                Count(w, 5);
                var p = Position(w[..4]);
                if (!float.TryParse(w[4], NumberStyles.Float, CultureInfo.InvariantCulture, out float notches))
                    throw new FormatException("wheel needs x, y and the notches (up is positive)");
                At(frame, s => { s.MousePosition = p; s.Scroll(notches); });
                break;
            }
            default: throw new FormatException($"unknown action '{w[1]}' (touch, release, click, key, type, wheel)");
        }
    }

    // The text is the rest of the line after "type " (inner spaces kept), with \n, \b and \\ unescaped.
    void AddTyped(string frameWord, string line)
    {
        if (!int.TryParse(frameWord, NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            throw new FormatException($"'{frameWord}' is not a frame number (1 or more)");
        int at = line.IndexOf("type", StringComparison.Ordinal) + 4;
        string raw = at < line.Length ? line[(at + 1)..].TrimEnd() : "";
        if (raw.Length == 0) throw new FormatException("type needs the text to type");
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < raw.Length; i++)
        {
            if (raw[i] != '\\' || i + 1 == raw.Length) { sb.Append(raw[i]); continue; }
            char e = raw[++i];
            sb.Append(e switch { 'n' => '\n', 'b' => '\b', '\\' => '\\', _ => throw new FormatException($"unknown escape '\\{e}' (\\n, \\b, \\\\)") });
        }
        string text = sb.ToString();
        At(frame, s => s.Type(text));
    }

    static Vector2 Position(string[] w)
    {
        Count(w, 4);
        if (!float.TryParse(w[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(w[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y))
            throw new FormatException($"{w[1]} needs two numbers, x and y");
        return new Vector2(x, y);
    }

    static void Count(string[] w, int n)
    {
        if (w.Length != n) throw new FormatException($"{w[1]} takes {n - 2} argument(s), not {w.Length - 2}");
    }

    void At(int frame, Action<ScriptedInputSource> a)
    {
        if (!byFrame.TryGetValue(frame, out var list)) byFrame[frame] = list = new();
        list.Add(a);
    }

    /// <summary>Applies the actions of <paramref name="frame"/> (in file order).</summary>
    public void Apply(int frame, ScriptedInputSource source)
    {
        if (byFrame.TryGetValue(frame, out var list))
            foreach (var a in list) a(source);
    }

    /// <summary>Drives <paramref name="source"/> from now on: frame 1's actions now, each next frame's after a frame is presented.</summary>
    public void Attach(GameLoop loop, ScriptedInputSource source)
    {
        int presented = 0;
        Apply(1, source);
        loop.FramePresented += () => Apply(++presented + 1, source);
    }
}
