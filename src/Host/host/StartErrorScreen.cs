using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.UI;

/// <summary>
/// The screen a window shows when the game cannot start: a title, the reason and the path of the
/// log, on an opaque canvas above every other canvas (the start and update screens stay beneath it
/// and take no more pointer presses). It survives scene loads and stays until the window closes.
/// </summary>
public sealed class StartErrorScreen : Behaviour
{
    /// <summary>Above any canvas a game or the update screen would use.</summary>
    public const int SortingOrder = 30000;
    public const string Title = "The game cannot start";

    static StartErrorScreen shown;

    /// <summary>The lines: title, the step that failed, the error, the log path.</summary>
    public Text title, what, reason, logLine;

    /// <summary>Shows the screen (or updates the one shown): <paramref name="step"/> that failed, its <paramref name="error"/>, the log.</summary>
    public static StartErrorScreen Show(string step, string error, string logPath)
    {
        if (!IsAlive(shown)) shown = Build();
        shown.what.text = string.IsNullOrEmpty(step) ? "" : char.ToUpperInvariant(step[0]) + step[1..] + ":";
        shown.reason.text = error ?? "";
        shown.logLine.text = string.IsNullOrEmpty(logPath) ? "No log file is open." : "Log: " + logPath;
        return shown;
    }

    static StartErrorScreen Build()
    {
        var go = new SceneObject("_start_error_screen");
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;
        KeepAcrossLoads(go);

        // The background takes the pointer, so nothing beneath reacts while the reason shows.
        var bg = Child<Image>(go, "Background", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        bg.color = new Color(0.17f, 0.07f, 0.09f);

        var screen = go.AddComponent<StartErrorScreen>();
        screen.title = Label(go, "Title", new Vector2(0, -110), new Vector2(1100, 60), 40, new Color(1f, 0.82f, 0.8f));
        screen.title.text = Title;
        screen.what = Label(go, "What", new Vector2(0, -190), new Vector2(1100, 40), 26, new Color(1f, 0.82f, 0.8f));
        screen.reason = Label(go, "Reason", new Vector2(0, -240), new Vector2(1100, 330), 24, new Color(0.95f, 0.96f, 0.97f));
        screen.logLine = Label(go, "LogPath", new Vector2(0, -600), new Vector2(1100, 60), 20, new Color(0.7f, 0.75f, 0.8f));
        var hint = Label(go, "Hint", new Vector2(0, -660), new Vector2(1100, 40), 18, new Color(0.7f, 0.75f, 0.8f));
        hint.text = "Fix the game's content and start it again; close the window to quit.";
        return screen;
    }

    static T Child<T>(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size) where T : Graphic, new()
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent.transform, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return go.AddComponent<T>();
    }

    // A block of text hanging from the top edge at the horizontal centre.
    static Text Label(SceneObject parent, string name, Vector2 position, Vector2 size, int fontSize, Color color)
    {
        var t = Child<Text>(parent, name, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), position, size);
        t.rectTransform.pivot = new Vector2(0.5f, 1f);
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = TextAnchor.UpperLeft;
        t.supportRichText = false; // a Lua message may hold '<' and must show as written
        t.raycastTarget = false;
        return t;
    }
}
