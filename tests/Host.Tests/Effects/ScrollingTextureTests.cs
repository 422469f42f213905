/*
 * Checks components that move or turn a surface frame by frame: ParallaxOffset and UVAnimation,
 * which scroll a material's texture offset, and CameraFacingBillboard, which turns its object to
 * the main camera. The tests put a component on a fresh object, run frames of a known length and
 * compare the result with speed times time. The scrolling tests also look at the renderer's
 * material, to see that the offset arrives there.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;

namespace Host.Tests.Effects;

public class ScrollingTextureTests : HostTest
{
    /// <summary>
    /// Gives the quad a new material of its own, so an offset set in one test object cannot show up
    /// on another.
    /// </summary>
    static MeshRenderer Quad(string name)
    {
        var so = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Quad);
        so.name = name;
        var r = so.GetComponent<MeshRenderer>();
        r.sharedMaterial = new Material(BuiltinShaders.UnlitTransparent) { name = "sky" };
        return r;
    }

    [Fact]
    public void Parallax_advances_speed_over_300_a_second_keeps_its_y_and_wraps_past_1()
    {
        var r = Quad("far");
        r.sharedMaterial.mainTextureOffset = new Vector2(0, 0.25f);
        // Held before the frames run, so the check below can tell whether the scrolling touched
        // the shared material or the renderer's copy.
        var shared = r.sharedMaterial;
        var p = r.sceneObject.AddComponent<ParallaxOffset>();
        p.Speed = 30f;
        // Ten frames of 0.1 make one second, and 30 / 300 is 0.1 per second.
        Frames(10, 0.1f);
        Assert.Same(p, ParallaxOffset.CurrentParallaxOffset);
        Assert.Equal(0.25f, p.yOffset);
        Assert.Equal(0.1f, r.material.mainTextureOffset.X, 4);   // 0.1 per second
        Assert.Equal(0.25f, r.material.mainTextureOffset.Y);
        Assert.Equal(0f, shared.mainTextureOffset.X);                // the renderer's own copy moved
        // One more frame adds 0.1 * 0.1 = 0.01, giving 1.005.
        p._position = 0.995f;
        Frames(1, 0.1f);                                         // 1.005 wraps to just above 0
        Assert.Equal(0.005f, p._position, 4);
        var q = Quad("near").sceneObject.AddComponent<ParallaxOffset>();
        Frames(1);
        // The static reference moves to the component that started last.
        Assert.Same(q, ParallaxOffset.CurrentParallaxOffset);
    }

    [Fact]
    public void Parallax_does_not_wrap_negative_offsets()
    {
        var p = Quad("back").sceneObject.AddComponent<ParallaxOffset>();
        p.Speed = -300f;
        // A speed of -300 is -1 per second, so 1.5 seconds end at -1.5, past the point where a
        // wrap at -1 would have shown.
        Frames(15, 0.1f);
        Assert.Equal(-1.5f, p._position, 3);
    }

    [Theory]
    [InlineData(false, 1f, 0.5f)]    // unscaled time: scrolls on while the game is paused
    [InlineData(true, 1f, 0f)]       // scaled time: stops with the game
    [InlineData(false, 0.5f, 0.25f)]
    public void Uv_animation_scrolls_by_its_speed_on_its_clock(bool pauseTimer, float speed, float expectedAfterPausedHalfSecond)
    {
        var r = Quad("water");
        var uv = r.sceneObject.AddComponent<UVAnimation>();
        uv.pauseTimer = pauseTimer;
        uv.uvOffsetSpeed = new Vector2(speed, -speed);
        uv.uvDefaultTiling = new Vector2(2, 3);
        uv.uvDefaultOffset = new Vector2(0.1f, 0.2f);
        // A frame of no length puts the default offset and tiling on the material without
        // scrolling.
        Frames(1, 0f);
        Assert.Equal((new Vector2(0.1f, 0.2f), new Vector2(2, 3)), (r.material.mainTextureOffset, r.material.mainTextureScale));
        Time.timeScale = 0f;
        // Five frames of 0.1 are half a second of unscaled time and none of scaled time. At speed
        // 1 on the unscaled clock x goes from 0.1 to 0.6 and y from 0.2 to -0.3. The scale is
        // static, so it is put back even if a frame throws, or later tests would run paused.
        try { Frames(5, 0.1f); }
        finally { Time.timeScale = 1f; }
        Assert.Equal(0.1f + expectedAfterPausedHalfSecond, uv.m_offset.X, 4);
        Assert.Equal(0.2f - expectedAfterPausedHalfSecond, uv.m_offset.Y, 4);
        Assert.Equal(uv.m_offset, r.material.mainTextureOffset);
    }

    [Fact]
    public void Uv_offsets_stay_between_minus_1_and_1_and_the_tint_is_set_at_creation()
    {
        var r = Quad("lava");
        // Switched off first, so the component wakes when the object is activated, after its
        // colour and speed are set.
        r.sceneObject.SetActive(false);
        var uv = r.sceneObject.AddComponent<UVAnimation>();
        uv.matDefaultColor = Color.red;
        uv.uvOffsetSpeed = new Vector2(3f, -3f);
        r.sceneObject.SetActive(true);
        // No frame has run yet, so the tint must come from waking up and not from an update.
        Assert.Equal(Color.red, r.material.GetColor("_TintColor"));
        Frames(5, 0.1f);                                         // 1.5 → 0.5, -1.5 → -0.5
        Assert.Equal(new Vector2(0.5f, -0.5f), uv.m_offset, new Near());
    }

    [Fact]
    public void Uv_animation_without_a_renderer_switches_itself_off()
    {
        var uv = new SceneObject("bare").AddComponent<UVAnimation>();
        uv.uvOffsetSpeed = Vector2.One;
        Frames(2);
        // Having nothing to scroll, it must turn off without moving its offset.
        Assert.False(uv.enabled);
        Assert.Equal(Vector2.Zero, uv.m_offset);
    }

    [Fact]
    public void A_billboard_faces_back_along_the_main_camera_s_view_with_its_up()
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Stagehand.Engine.Rendering.Camera>();
        // The roll of 10 degrees makes the check on the up direction mean something.
        cam.transform.eulerAngles = new Vector3(20, 35, 10);
        var board = new SceneObject("board").AddComponent<CameraFacingBillboard>();
        board.transform.position = new Vector3(3, 1, 5);
        Frames(1);
        Assert.Same(cam.transform, board.target);
        // The board takes the reverse of the camera's view direction and does not aim at the
        // camera's position, which would give another angle from this place off the axis.
        Assert.Equal(-cam.transform.forward, board.transform.forward, new Near());
        Assert.Equal(cam.transform.up, board.transform.up, new Near());
        // A second angle shows that the board goes on following after its first frame.
        cam.transform.eulerAngles = new Vector3(-10, 200, 0);
        Frames(1);
        Assert.Equal(-cam.transform.forward, board.transform.forward, new Near());
    }

    [Fact]
    public void A_billboard_that_starts_before_any_main_camera_faces_the_first_one_that_comes()
    {
        var board = new SceneObject("board").AddComponent<CameraFacingBillboard>();
        // A frame without a main camera must leave the target empty but keep the board looking, so
        // the camera added next is found.
        Frames(1);
        Assert.Null(board.target);
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Stagehand.Engine.Rendering.Camera>();
        cam.transform.eulerAngles = new Vector3(55, 0, 0);
        Frames(1);
        Assert.Same(cam.transform, board.target);
        Assert.Equal(-cam.transform.forward, board.transform.forward, new Near());
    }

    sealed class Near : IEqualityComparer<Vector3>, IEqualityComparer<Vector2>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Two vectors within the tolerance count as equal and must then share a hash, which a
        /// constant guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector2 v) => 0;
    }
}
