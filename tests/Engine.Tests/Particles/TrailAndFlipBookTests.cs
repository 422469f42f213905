/*
 * Steps trails and flip books through simulated frames of fixed length and checks their state
 * after each stretch. The trail test also reads the recorded draw commands, so it covers the
 * generated ribbon as well as the stored points. The flip book tests check where the current tile
 * ends up: in the material's texture scale and offset on a mesh, or in the UV rectangle of a raw
 * image.
 */
using System.Numerics;
using Engine.Tests.Core;
using Stagehand.Engine.Particles;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Rendering.Recording;
using Stagehand.Engine.UI;

namespace Stagehand.Engine.Tests;

public sealed class TrailAndFlipBookTests : EngineTest
{
    /// <summary>
    /// Both casts hold only while the inherited loop runs on the headless platform with a recording
    /// device.
    /// </summary>
    RecordingDevice Device => (RecordingDevice)((HeadlessPlatform)loop.Platform).Device;

    [Fact]
    public void A_trail_records_points_as_its_object_moves_and_drops_them_after_its_time()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var trail = new SceneObject("comet").AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.25f;
        trail.widthMultiplier = 0.4f;
        trail.widthCurve = MinMaxCurve.Curve(1f, new Stagehand.Engine.Animation.Keyframe(0, 1), new Stagehand.Engine.Animation.Keyframe(1, 0));
        trail.colorGradient = new Gradient(new GradientKey(0, Color.white), new GradientKey(1, Color.clear));
        for (int i = 0; i < 30; i++)
        {
            trail.transform.position = new Vector3(i * 0.1f, 0, 0);   // 0.1 a frame: a point every third frame
            Frames(1, 0.05f);
        }
        // Points of the last 0.5 s (ten frames), every 0.3 units.
        Assert.InRange(trail.positionCount, 3, 4);
        for (int i = 1; i < trail.positionCount; i++) Assert.Equal(0.3f, trail.GetPosition(i).X - trail.GetPosition(i - 1).X, 3);
        // The lifetime spans 0.5 / 0.05 = 10 frames, or 1 unit of travel, so the oldest point must
        // lie beyond 2.9 - 1 = 1.9, less a small tolerance.
        Assert.True(trail.GetPosition(0).X > 2.9f - 0.5f / 0.05f * 0.1f - 0.01f);

        var draw = Assert.Single(Device.LastPasses, p => p.Name == "particles").Commands;
        var v = draw[0].Mesh.Vertices3D;
        int n = trail.positionCount + 1;                               // and the object where it is now
        // Two vertices per point, one for each edge, running from the oldest point to the object:
        // 3 stored points give 8 vertices.
        Assert.Equal(n * 2, draw[0].VertexCount);
        Assert.Equal(0.4f, Vector3.Distance(v[^1].position, v[^2].position), 3);   // full width at the object
        Assert.True(Vector3.Distance(v[0].position, v[1].position) < 0.2f);        // thinner towards the end
        Assert.True(v[0].color.a < v[^1].color.a);

        // After 0.25 s more, the point at 2.7 is 7 frames old and stays, while the one at 2.4 is
        // right at the 10-frame limit, hence one or two.
        Frames(5, 0.05f);                                              // standing still: nothing new
        Assert.InRange(trail.positionCount, 1, 2);
        trail.emitting = false;
        // 0.55 s exceeds the trail's time, so the remaining points expire and the pass disappears
        // from the frame.
        Frames(11, 0.05f);
        Assert.Equal(0, trail.positionCount);
        Assert.DoesNotContain(Device.LastPasses, p => p.Name == "particles");
    }

    /// <summary>
    /// A frameCount of 0 plays all four tiles. The lists start at 1 because the first step already
    /// advances one tile.
    /// </summary>
    [Theory]
    [InlineData(true, 0, new[] { 1, 2, 3, 0, 1 })]
    [InlineData(false, 0, new[] { 1, 2, 3, 3, 3 })]
    [InlineData(true, 3, new[] { 1, 2, 0, 1, 2 })]   // only the first three tiles
    public void A_flip_book_steps_through_the_sheet_at_its_frame_rate(bool loop, int frameCount, int[] shown)
    {
        var so = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Quad);
        so.GetComponent<MeshRenderer>().sharedMaterial = new Material(BuiltinShaders.Unlit);
        var book = so.AddComponent<FlipBook>();
        // The loop parameter hides the inherited field of that name here.
        book.tilesX = 2; book.tilesY = 2; book.frameRate = 4f; book.loop = loop; book.frameCount = frameCount;
        var seen = new List<int>();
        for (int i = 0; i < shown.Length; i++) { Frames(1, 0.25f); seen.Add(book.frame); }
        Assert.Equal(shown, seen);
        var m = so.GetComponent<MeshRenderer>().material;
        Assert.Equal(new Vector2(0.5f, 0.5f), m.mainTextureScale);
        // Integer division picks the row: tile 3 gives (0.5, 0.5), tile 2 gives (0, 0.5).
        Assert.Equal(new Vector2(shown[^1] % 2 * 0.5f, shown[^1] / 2 * 0.5f), m.mainTextureOffset);
    }

    [Fact]
    public void A_flip_book_on_a_raw_image_moves_its_uv_rectangle()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var img = new SceneObject("img");
        img.AddComponent<RectTransform>().SetParent(canvas.transform, false);
        var raw = img.AddComponent<RawImage>();
        var book = img.AddComponent<FlipBook>();
        book.tilesX = 4; book.tilesY = 1; book.frameRate = 10f;
        Frames(2, 0.1f);
        // Two steps at 10 tiles a second reach tile 2 of 4, so x is 2 / 4 and the width 1 / 4.
        Assert.Equal(new Rect(0.5f, 0, 0.25f, 1), raw.uvRect);
    }
}
