/*
 * Checks how a Renderer manages device resources and draw ranges, and how a RenderFrame splits
 * into passes. Most tests go through Draw, which begins the shared frame, fills its screen queue
 * and executes it, then compare the counters of the RecordingDevice. Upload counters run on across
 * frames, while DrawCalls covers the last frame only.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Rendering.Recording;

namespace Stagehand.Engine.Tests;

public sealed class RendererTests
{
    /// <summary>
    /// Three vertices, so valid indexes are 0 to 2.
    /// </summary>
    static readonly Vertex[] Tri = [new(Vector2.Zero, Color.white, Vector2.Zero), new(Vector2.UnitX, Color.white, Vector2.Zero), new(Vector2.UnitY, Color.white, Vector2.Zero)];

    readonly RecordingDevice device = new();
    readonly RenderFrame frame = new();

    /// <summary>
    /// Begin drops the commands of the previous call, so each call draws just what fill adds, and
    /// the frame stops referring to earlier meshes and textures.
    /// </summary>
    void Draw(Renderer r, Action<RenderQueue> fill)
    {
        frame.Begin(100, 100, Color.black);
        fill(frame.ScreenSpace);
        r.Execute(frame);
    }

    [Fact]
    public void Resources_are_uploaded_once_updated_when_changed_and_released_with_the_renderer()
    {
        var tex = new Texture2D(2, 2) { name = "t" };
        var mesh = new Mesh();
        mesh.SetData(Tri, [0, 1, 2]);
        var r = new Renderer(device);
        void Fill(RenderQueue q) => q.DrawMesh(mesh, tex, Color.white);

        Draw(r, Fill);
        Draw(r, Fill);
        Assert.Equal((1, 1, 1), (device.MeshUploads, device.TextureUploads, device.DrawCalls));

        // Both the mesh and the texture change, so each is uploaded a second time. The live count
        // stays at 2 because the new uploads take the place of the old.
        tex.Apply();
        mesh.SetData(Tri, [2, 1, 0]);
        Draw(r, Fill);
        Assert.Equal((2, 2), (device.MeshUploads, device.TextureUploads));
        Assert.Equal(2, device.LiveResources);

        r.Dispose();
        Assert.Equal(0, device.LiveResources);
        Assert.Throws<ObjectDisposedException>(() => r.Execute(frame));
    }

    [Fact]
    public void Commands_outside_their_mesh_draw_nothing()
    {
        var mesh = new Mesh();
        mesh.SetData(Tri, [0, 1, 2]);
        using var r = new Renderer(device);
        // The mesh has three indices, so only (0, 3) fits. (1, 3) would end at 4, (-1, 3) starts
        // before the first, (0, 0) is empty and (3, 3) starts past the last.
        var cases = new (int start, int count)[] { (0, 3), (1, 3), (-1, 3), (0, 0), (3, 3) };
        foreach (var (start, count) in cases)
        {
            Draw(r, q => q.Add(new DrawCommand { Kind = DrawKind.Mesh, Mesh = mesh, IndexStart = start, IndexCount = count }));
            Assert.Equal(start == 0 && count == 3 ? 1 : 0, device.DrawCalls);
        }
        // Index 3 has no vertex, and SetData refuses it before anything reaches the renderer.
        Assert.Throws<ArgumentException>(() => mesh.SetData(Tri, [0, 1, 3]));
    }

    [Fact]
    public void Resources_that_became_garbage_are_released_by_a_later_frame()
    {
        using var r = new Renderer(device);
        DrawThrowaway(r);
        int held = device.LiveResources;
        Draw(r, _ => { }); // the frame no longer refers to them
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Release happens during some later frame and not at the collection itself, so the loop
        // gives the renderer 300 frames to get there.
        for (int i = 0; i < 300; i++) Draw(r, _ => { });
        Assert.Equal(held - 2, device.LiveResources);
    }

    /// <summary>
    /// Must not be inlined: the caller's stack frame could then keep the mesh and texture
    /// reachable, and the collection would not free them.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void DrawThrowaway(Renderer r)
    {
        var mesh = new Mesh();
        mesh.SetData(Tri, [0, 1, 2]);
        var tex = new Texture2D(1, 1);
        Draw(r, q => q.DrawMesh(mesh, tex, Color.white));
    }

    [Fact]
    public void Screen_space_drawing_after_an_off_screen_pass_opens_a_new_screen_pass()
    {
        frame.Begin(100, 100, Color.black);
        // Reading ScreenSpace twice opens no second pass as long as no other pass was added in
        // between.
        Assert.Same(frame.ScreenSpace, frame.ScreenSpace);
        var camera = frame.AddPass("camera");
        camera.Depth = DepthMode.TestAndWrite;
        camera.Clear = ClearFlags.Depth;
        var overlay = frame.ScreenSpace;
        Assert.NotSame(camera.Queue, overlay);
        // The screen pass from Begin, the camera pass and the screen pass opened by reading
        // ScreenSpace after it.
        Assert.Equal(3, frame.PassCount);
        Assert.Same(overlay, frame.ScreenSpace);
        frame.Begin(100, 100, Color.black);
        Assert.Equal(1, frame.PassCount);
    }
}
