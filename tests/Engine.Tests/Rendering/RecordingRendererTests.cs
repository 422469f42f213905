/*
 * Fills a RenderQueue directly, renders it with a RecordingRenderer and checks the recorded
 * commands, frame size and frame count. There are no passes here, so the clear is itself a command
 * and comes first in the record. The queue is reset before the assertions and then reused for a
 * second render, whose record must hold its own single command only.
 */
using System.Numerics;
using Stagehand.Engine.Rendering;

namespace Stagehand.Engine.Tests;

public sealed class RecordingRendererTests
{
    [Fact]
    public void Keeps_the_last_frame_s_commands_in_order()
    {
        var tex = new Texture2D(2, 2) { name = "atlas" };
        var q = new RenderQueue();
        q.Clear(Color.blue);
        q.PushClip(new Rect(0, 0, 50, 50));
        q.DrawQuad(new Rect(1, 2, 3, 4), Color.red);
        q.DrawTexture(tex, new Rect(0, 0, 2, 2), new Rect(5, 6, 7, 8), Color.white);
        q.DrawText("score", 10, 20, 18, Color.green);
        q.DrawMesh(null, [new Vertex(Vector2.Zero, Color.white, Vector2.Zero), new Vertex(Vector2.UnitX, Color.white, Vector2.Zero), new Vertex(Vector2.UnitY, Color.white, Vector2.Zero)], [0, 1, 2]);
        q.PopClip();

        var r = new RecordingRenderer();
        r.Render(q, 640, 480);
        q.Reset(); // the copy must not depend on the queue's reused buffers

        var f = r.LastFrame;
        Assert.Equal([DrawKind.Clear, DrawKind.PushClip, DrawKind.Quad, DrawKind.Quad, DrawKind.Text, DrawKind.Mesh, DrawKind.PopClip], f.Select(c => c.Kind));
        Assert.Equal(Color.blue, f[0].Color);
        Assert.Equal(new Rect(0, 0, 50, 50), f[1].Dest);
        // A plain quad is recorded with a null texture name, whereas the mesh drawn with a null
        // texture is recorded as "white".
        Assert.Equal((new Rect(1, 2, 3, 4), Color.red, (string)null), (f[2].Dest, f[2].Color, f[2].TextureName));
        Assert.Equal((new Rect(5, 6, 7, 8), "atlas"), (f[3].Dest, f[3].TextureName));
        Assert.Equal(("score", 18f, new Rect(10, 20, 0, 0)), (f[4].Text, f[4].FontSize, f[4].Dest));
        Assert.Equal((3, 3, "white"), (f[5].VertexCount, f[5].IndexCount, f[5].TextureName));
        Assert.Equal((1, 640, 480), (r.FrameCount, r.LastWidth, r.LastHeight));
        Assert.False(r.SaveLastFrame(Path.Combine(Path.GetTempPath(), "never.png")));

        // The earlier Reset emptied the queue; without it this quad would be recorded after the
        // seven old commands.
        q.DrawQuad(new Rect(9, 9, 9, 9), Color.black);
        r.Render(q, 320, 200);
        Assert.Single(r.LastFrame);
        Assert.Equal((2, 320), (r.FrameCount, r.LastWidth));
    }
}
