/*
 * Measures two per-frame costs without a window: updating input from a scripted source, and
 * executing a prepared UI frame against a recording device. Setup runs before the measurements and
 * fills the fields both benchmarks reuse, so building the frame is not timed.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Rendering.Recording;
using Stagehand.Engine.UI;
using Stagehand.Engine.Input;
using Stagehand.Engine.Input.Scripted;

namespace Stagehand.Bench.Platform;

/// <summary>Per-frame cost of the input snapshot and of recording a typical UI frame headless.</summary>
[MemoryDiagnoser, MedianColumn]
public class InputAndRecordingBench
{
    readonly ScriptedInputSource source = new();
    readonly RenderFrame frame1 = new();
    readonly RecordingDevice recorder = new();
    Renderer renderer;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        // Input is static, so the scripted source must be installed here before InputUpdate reads
        // through it.
        Input.Source = source;
        source.SetTouch(0, new Vector2(10, 10));
        source.SetTouch(1, new Vector2(50, 50));
        source.SetKey(KeyCode.D, true);
        renderer = new Renderer(recorder);
        frame1.Begin(1280, 720, Color.black);
        var queue = frame1.ScreenSpace;
        var tex = new Texture2D(4, 4) { name = "atlas" };
        for (int i = 0; i < 200; i++)
        {
            // Interleaves the three kinds by remainder: i = 0, 3, 6 give quads, 67 in all, with 67
            // textured quads and 66 texts.
            if (i % 3 == 0) queue.DrawQuad(new Rect(i, i, 10, 10), Color.red);
            else if (i % 3 == 1) queue.DrawTexture(tex, new Rect(0, 0, 4, 4), new Rect(i, 0, 8, 8), Color.white);
            else queue.DrawText("label", i, 5, 16, Color.white);
        }
    }

    /// <summary>Two touches (one moving), one key held, default map of eleven entries.</summary>
    [Benchmark]
    public int InputUpdate()
    {
        // The mask keeps x within 50 to 57 and differs from the previous call's, so touch 1 moves
        // on each update: 51, 52, up to 57, then 50.
        source.SetTouch(1, new Vector2(50 + (++frame & 7), 50));
        Input.Update(1 / 60f);
        return Input.touchCount;
    }

    /// <summary>200 quads, textured quads and texts.</summary>
    [Benchmark]
    public int RecordFrame()
    {
        renderer.Execute(frame1);
        return recorder.LastFrame.Count;
    }
}
