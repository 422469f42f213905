/*
 * Sends a hand-built frame through a Renderer into a RecordingDevice and checks the record: one
 * flat command list, the passes with their state and projections, and the frame counters. The
 * frame opens three passes in turn: screen drawing, an off-screen pass into a render texture, then
 * screen drawing again. It is begun anew before the assertions, so the record has to stand on its
 * own. A second, smaller frame then shows that each Execute replaces the recorded commands while
 * the frame count goes on.
 */
using System.Numerics;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Rendering.Recording;
using Stagehand.Engine.UI;

namespace Stagehand.Engine.Tests;

public sealed class RecordingDeviceTests
{
    [Fact]
    public void Keeps_the_last_frame_s_passes_and_commands_in_order()
    {
        var tex = new Texture2D(2, 2) { name = "atlas" };
        var target = new RenderTexture(64, 32) { name = "minimap" };
        var frame = new RenderFrame();
        frame.Begin(640, 480, Color.blue);
        // This queue belongs to the first screen pass only. Once AddPass has run,
        // frame.ScreenSpace returns another queue, so the last DrawTexture asks the frame again
        // instead of using q.
        var q = frame.ScreenSpace;
        q.PushClip(new Rect(0, 0, 50, 50));
        q.DrawQuad(new Rect(1, 2, 3, 4), Color.red);
        q.DrawTexture(tex, new Rect(0, 0, 2, 2), new Rect(5, 6, 7, 8), Color.white);
        q.DrawText("score", 10, 20, 18, Color.green);
        q.DrawMesh(null, [new Vertex(Vector2.Zero, Color.white, Vector2.Zero), new Vertex(Vector2.UnitX, Color.white, Vector2.Zero), new Vertex(Vector2.UnitY, Color.white, Vector2.Zero)], [0, 1, 2]);
        q.PopClip();
        var offscreen = frame.AddPass("minimap", target);
        offscreen.Clear = ClearFlags.Color;
        offscreen.Queue.DrawQuad(new Rect(0, 0, 8, 8), Color.yellow);
        frame.ScreenSpace.DrawTexture(target, new Rect(0, 0, 64, 32), new Rect(500, 10, 64, 32), Color.white);

        var rec = new RecordingDevice();
        using var r = new Renderer(rec);
        r.Execute(frame);
        frame.Begin(1, 1, Color.black); // the copy must not depend on the frame's reused buffers

        var f = rec.LastFrame;
        // Commands of all passes follow each other: indexes 0 to 5 are the first screen pass, 6 is
        // the minimap pass and 7 the second screen pass. DrawTexture is recorded as a Quad too,
        // told apart by its texture name.
        Assert.Equal([DrawKind.PushClip, DrawKind.Quad, DrawKind.Quad, DrawKind.Text, DrawKind.Mesh, DrawKind.PopClip, DrawKind.Quad, DrawKind.Quad], f.Select(c => c.Kind));
        Assert.Equal(new Rect(0, 0, 50, 50), f[0].Dest);
        // A draw without a texture is recorded under the name "white", as is the mesh with a null
        // texture below.
        Assert.Equal((new Rect(1, 2, 3, 4), Color.red, "white"), (f[1].Dest, f[1].Color, f[1].TextureName));
        Assert.Equal((new Rect(5, 6, 7, 8), "atlas"), (f[2].Dest, f[2].TextureName));
        // Text keeps only its position in Dest; width and height stay 0.
        Assert.Equal(("score", 18f, new Rect(10, 20, 0, 0)), (f[3].Text, f[3].FontSize, f[3].Dest));
        Assert.Equal(5 * 6, f[3].IndexCount); // one quad per glyph, drawn from the glyph atlas
        Assert.StartsWith("glyphs-", f[3].TextureName);
        Assert.Equal((3, 3, "white"), (f[4].VertexCount, f[4].IndexCount, f[4].TextureName));
        Assert.Equal("minimap", f[7].TextureName);

        var passes = rec.LastPasses;
        Assert.Equal(["screen", "minimap", "screen space"], passes.Select(p => p.Name));
        Assert.Equal((ClearFlags.All, Color.blue, (RenderTexture)null), (passes[0].Clear, passes[0].ClearColor, passes[0].Target));
        Assert.Equal((ClearFlags.Color, target, 1), (passes[1].Clear, passes[1].Target, passes[1].Commands.Count));
        // The second screen pass clears nothing, otherwise it would wipe what the first one drew.
        Assert.Equal((ClearFlags.None, BlendMode.Alpha, DepthMode.Off), (passes[2].Clear, passes[2].Blend, passes[2].Depth));
        // Pass projections map their target's pixels (origin top-left, y down) to clip space.
        Assert.Equal(new Vector2(1, -1), Project(passes[0].Projection, new Vector2(640, 480)));
        // The minimap projection uses the target's 64x32 and not the screen's 640x480: pixel (0,
        // 0) lands on (-1, 1) and pixel (64, 32) on (1, -1).
        Assert.Equal(new Vector2(-1, 1), Project(passes[1].Projection, Vector2.Zero));
        Assert.Equal(new Vector2(1, -1), Project(passes[1].Projection, new Vector2(64, 32)));
        Assert.Equal((1, 640, 480), (rec.FrameCount, rec.LastWidth, rec.LastHeight));
        Assert.False(r.SaveLastFrame(Path.Combine(Path.GetTempPath(), "never.png")));

        frame.Begin(320, 200, Color.black);
        frame.ScreenSpace.DrawQuad(new Rect(9, 9, 9, 9), Color.black);
        r.Execute(frame);
        Assert.Single(rec.LastFrame);
        Assert.Equal((2, 320), (rec.FrameCount, rec.LastWidth));
    }

    static Vector2 Project(Matrix4x4 m, Vector2 p)
    {
        // The point is taken at depth 0 with w = 1. Dividing by the resulting w gives normalised
        // coordinates, whether or not the matrix changes w.
        var v = Vector4.Transform(new Vector4(p, 0, 1), m);
        return new Vector2(v.X / v.W, v.Y / v.W);
    }
}
