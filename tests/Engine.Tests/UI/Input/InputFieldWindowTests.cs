/*
 * Checks an input field against the window's real clipboard and its rendered pixels. The skippable
 * fact hands the private method to WindowProcess.Run by type and name. That method feeds scripted
 * keys to a game loop, compares clipboard and field text, then saves a frame and counts pixels in
 * it.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Codecs;
using Stagehand.Engine.Input;
using Stagehand.Engine.Input.Scripted;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.UI;
using Stagehand.TestSupport;

namespace Engine.Tests.UI.Input;

/// <summary>An input field in a real window (Xvfb in CI): the system clipboard, and the drawn selection.</summary>
public sealed class InputFieldWindowTests : IDisposable
{
    public InputFieldWindowTests() => GameLoop.ResetWorld();
    public void Dispose() => GameLoop.ResetWorld();

    [SkippableFact]
    public void Copy_and_paste_go_through_the_system_clipboard_and_the_selection_is_drawn()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: window tests need X (run the tests under xvfb-run)");
        WindowProcess.Run(typeof(InputFieldWindowTests), nameof(ClipboardInAWindow));
    }

    /// <summary>
    /// Has no test attribute, so xUnit does not run it directly; it is reached through the name
    /// passed above.
    /// </summary>
    void ClipboardInAWindow()
    {
        using var loop = new GameLoop(Platforms.Create(new WindowSettings { Title = "input field window test", Width = 640, Height = 200 }));
        loop.ClearColor = Color.FromBytes(20, 24, 36);
        // With an in-memory clipboard the later checks would pass without touching the system one.
        Assert.IsNotType<MemoryClipboard>(loop.Context.Input.clipboard);
        // Keys come from a script so the test can press them; the clipboard stays the window's.
        var keys = new ScriptedInputSource();
        loop.Context.Input.Source = keys;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var box = new SceneObject("Field").AddComponent<RectTransform>();
        box.SetParent(canvas.transform, false);
        box.sizeDelta = new Vector2(560, 60);
        box.sceneObject.AddComponent<Image>().color = Color.FromBytes(10, 14, 26);
        box.sceneObject.AddComponent<RectMask>();
        var text = new SceneObject("Text").AddComponent<RectTransform>();
        text.SetParent(box, false);
        text.sizeDelta = new Vector2(530, 44);
        var label = text.sceneObject.AddComponent<Text>();
        label.fontSize = 28;
        var field = box.sceneObject.AddComponent<InputField>();
        field.textComponent = label;
        field.selectionColor = Color.FromBytes(60, 140, 255);
        field.text = "copy from the window";
        field.ActivateInputField();

        // Holds the keys down together for one frame and releases them for another, so the next
        // chord starts with every key up.
        void Press(params KeyCode[] ks)
        {
            foreach (var k in ks) keys.SetKey(k, true);
            loop.Step(1f / 60f);
            foreach (var k in ks) keys.SetKey(k, false);
            loop.Step(1f / 60f);
        }

        Press(KeyCode.LeftControl, KeyCode.A);
        Press(KeyCode.LeftControl, KeyCode.C);
        Assert.Equal("copy from the window", loop.Context.Input.clipboard.GetText());
        // Differs from what was copied, so the paste must read the clipboard and not the field's
        // own text.
        loop.Context.Input.clipboard.SetText("pasted ✓");
        // Drops the selection left by Ctrl+A and puts the caret last; otherwise the paste would
        // replace the text instead of extending it.
        Press(KeyCode.End);
        Press(KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("copy from the windowpasted ✓", field.text);

        field.selectionAnchorPosition = 0;
        field.selectionFocusPosition = 4;
        for (int i = 0; i < 3; i++) loop.Step(1f / 60f);
        string path = Path.Combine(AppContext.BaseDirectory, "input-field-window.png");
        Assert.True(loop.Platform.Renderer.SaveLastFrame(path));
        var shot = ImageCodec.DecodeImage(File.ReadAllBytes(path));
        // The selection of "copy" is a blue box at the left of the field.
        int blue = 0;
        // The centred 560x60 field spans x 40 to 600 and y 70 to 130, so this scans 6400 pixels at
        // its left end. The limits bracket the selection colour (60, 140, 255) and reject both
        // dark backgrounds.
        for (int y = 80; y < 120; y++)
            for (int x = 40; x < 200; x++)
                if (shot.GetPixel(x, y).ToBytes() is var (r, g, b, _) && b > 200 && r < 120 && g > 100 && g < 180) blue++;
        Assert.True(blue > 500, $"the selection is not drawn ({blue} blue pixels)");
    }
}
