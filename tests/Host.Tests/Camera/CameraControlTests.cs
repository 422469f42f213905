/*
 * Checks the camera components (follow, view check, grey screen, mirror) and the static
 * CameraWaper calls that scripts use to drive them. Each test builds a tagged main camera, adds
 * the component under test and steps frames of a chosen length, because the smoothing depends on
 * frame time. Results are read from transforms, or from the passes that the headless platform's
 * recording device kept for the last frame. The clamp rectangle has to be set before a target is
 * given, since the first snap already obeys it.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Rendering.Recording;

namespace Host.Tests.Camera;

public class CameraControlTests : HostTest
{
    RecordingDevice Device => (RecordingDevice)((HeadlessPlatform)loop.Platform).Device;

    /// <summary>
    /// The tag matters: several tests never hand this camera to the code under test, which has to
    /// find it as the main camera.
    /// </summary>
    static Stagehand.Engine.Rendering.Camera MainCamera()
    {
        var so = new SceneObject("Main Camera") { tag = "MainCamera" };
        return so.AddComponent<Stagehand.Engine.Rendering.Camera>();
    }

    static void Near(Vector3 want, Vector3 got) => Assert.True(Vector3.Distance(want, got) < 1e-3f, $"expected {want}, got {got}");

    [Fact]
    public void The_follow_camera_snaps_to_a_new_target_then_glides_to_the_clamped_ground_point()
    {
        var cam = MainCamera();
        var follow = cam.sceneObject.AddComponent<CameraFollow>();
        Assert.Same(cam, follow.camera);
        var target = new SceneObject("hero").transform;
        target.position = new Vector3(10, 5, 10);
        // The arguments run left x, right x, upper z, lower z, so the larger z comes first.
        CameraWaper.SetCameraClamp(0, 100, 50, -50);
        CameraWaper.SetFollowTargetAndOffset(target, new Vector3(0, 20, -15));
        // No frame has run yet, so this is the snap alone: target (10, 5, 10) plus offset (0, 20,
        // -15).
        Near(new Vector3(10, 25, -5), cam.transform.position);

        // The glide aims at the offset's height of 20 and leaves out the target's own 5, so there
        // are 5 units to fall and one frame covers 5/12 of a unit. The rate is 5 per second: 5 ×
        // 1/60 is a twelfth, and the 0.2 s frame below reaches the full factor of 1.
        Frames(1);
        Near(new Vector3(10, 25 - 5f / 12f, -5), cam.transform.position); // a twelfth of the way at 60 frames a second
        Frames(1, 0.2f);
        Near(new Vector3(10, 20, -5), cam.transform.position);           // factor held to 1

        // x = 120 lies past the right limit and is held to 100, while z = 10 - 15 = -5 is inside
        // the rectangle and passes unchanged.
        target.position = new Vector3(120, 0, 10);
        Frames(1, 0.25f);
        Near(new Vector3(100, 20, -5), cam.transform.position);
        Assert.Equal(new Vector3(0, 20, -15), CameraWaper.GetFollowOffset());

        CameraWaper.RemoveTarget();
        // If the target were still followed, this move would pull the camera towards (0, 20, -15).
        target.position = Vector3.Zero;
        Frames(1, 0.25f);
        Near(new Vector3(100, 20, -5), cam.transform.position);
    }

    [Fact]
    public void Following_before_an_offset_uses_zero_and_stops_when_the_target_is_destroyed()
    {
        var cam = MainCamera();
        cam.sceneObject.AddComponent<CameraFollow>();
        CameraWaper.SetCameraClamp(-10, 10, 10, -10);
        var target = new SceneObject("hero");
        target.transform.position = new Vector3(3, 2, 4);
        CameraWaper.SetFollowTarget(target.transform);
        Near(new Vector3(3, 2, 4), cam.transform.position);
        EngineObject.Destroy(target); // at the end of the frame: this one still follows, down to the offset's height
        Frames(1, 0.25f);
        Near(new Vector3(3, 0, 4), cam.transform.position);
        // The camera is placed by hand, so any following that outlived the target would show as a
        // move away from here.
        cam.transform.position = new Vector3(9, 9, 9);
        Frames(2, 0.25f);
        Near(new Vector3(9, 9, 9), cam.transform.position);
        CameraWaper.SetFollowTarget(null);
        Assert.True(LoggedContaining("the target is empty or destroyed"));
    }

    /// <summary>
    /// The box is 1 wide and 1 high, centred on the given point. At x = 6.2 its left side is at
    /// 5.7: outside the view at its near face (9.5 ahead, reach 5.48) but inside at its far face
    /// (10.5 ahead, reach 6.06). At z = -10 a depth of 19 ends at z = -0.5, still behind the
    /// camera, while 20.2 ends at z = 0.1, just in front.
    /// </summary>
    public static TheoryData<string, float, float, float, float, bool> Boxes => new()
    {
        // what, box centre x, y, z, depth, in view
        { "straight ahead", 0, 0, 10, 1, true },
        { "partly past the right edge", 6.2f, 0, 10, 1, true },
        { "far to the left", -100, 0, 10, 1, false },
        { "behind, projecting into the viewport", 0, 0, -10, 19, false },
        { "behind, one face just in front", 0, 0, -10, 20.2f, true },
    };

    [Theory, MemberData(nameof(Boxes))]
    public void The_view_check_tests_the_box_corners(string what, float x, float y, float z, float depth, bool inView)
    {
        var p = (HeadlessPlatform)loop.Platform;
        // A square screen makes the sideways reach equal to the upward one, 10 × tan 30° = 5.77.
        p.Width = 600; p.Height = 600; // 60 degrees: at 10 ahead the view reaches 5.77 each way
        MainCamera();
        var o = new SceneObject(what);
        o.transform.position = new Vector3(x, y, z);
        var check = o.AddComponent<CameraViewCheck>();
        check.SetTargetSize(1, 1, depth);
        Assert.True(check.gameObjectView); // until its first frame
        Frames(1);
        Assert.Equal(inView, check.gameObjectView);
    }

    [Fact]
    public void Without_a_camera_the_view_check_keeps_its_last_answer()
    {
        var check = new SceneObject("lonely").AddComponent<CameraViewCheck>();
        Frames(2);
        Assert.True(check.gameObjectView);
        var cam = MainCamera();
        cam.transform.position = new Vector3(0, 0, 10); // the object is behind it
        check._camera = cam;
        Frames(1);
        Assert.False(check.gameObjectView);
        // The first half kept true and this half keeps false, so the answer held is the last one
        // computed and not a fixed default.
        EngineObject.Destroy(cam.sceneObject);
        Frames(2);
        Assert.False(check.gameObjectView);
    }

    [Fact]
    public void Grey_screen_sets_the_luminosity_amount_or_copies_without_a_shader()
    {
        var cam = MainCamera();
        var grey = cam.sceneObject.AddComponent<GrayScreen>();
        Frames(1);
        // The image effect runs after the camera has drawn, so its blit is the last pass of the
        // frame.
        var blit = Device.LastPasses[^1];
        Assert.Equal(("blit", "Hidden/BlitCopy"), (blit.Name, blit.Commands[0].Shader.name));

        grey.curShader = new Shader("Custom/Gray", null, "#version 330\nuniform sampler2D texture0;\nuniform float _LuminosityAmount;\nout vec4 c;\nvoid main(){ c = vec4(_LuminosityAmount); }");
        grey.grayScaleAmount = 0.6f;
        // Kept for comparison: switching the component off drops this material, and the next read
        // of the property builds another.
        var made = grey.material;
        Frames(1);
        blit = Device.LastPasses[^1];
        // A null target is the screen itself. The camera's own pass went into a temporary texture
        // first, which the effect then reads.
        Assert.Equal((0.6f, (RenderTexture)null), (blit.Commands[0].MaterialFloat("_LuminosityAmount"), blit.Target));
        Assert.True(Device.LastPasses[1].Target.isTemporary);
        grey.enabled = false;
        Assert.NotSame(made, grey.material);
    }

    [Fact]
    public void A_mirrored_camera_flips_its_projection_before_culling()
    {
        var cam = MainCamera();
        var normal = cam.projectionMatrix;
        CameraWaper.Mirror(cam);
        // The second call must not add a second component, as two flips would cancel each other
        // out.
        CameraWaper.Mirror(cam);
        Assert.Single(cam.sceneObject.GetComponents<MirrorCamera>());
        Frames(2);
        // System.Numerics multiplies row vectors from the left, so the scale comes first and
        // negates x before the projection is applied.
        Assert.Equal(Matrix4x4.CreateScale(-1, 1, 1) * normal, Device.LastPasses[1].Projection);
    }

    [Fact]
    public void Scripts_reach_cameras_layers_and_the_camera_facade()
    {
        using var rt = new Stagehand.Scripting.LuaRuntime();
        HostBindings.RegisterAll(rt);
        rt.DoString("""
            local o = host.SceneObject("Main Camera")
            o.tag = "MainCamera"
            local cam = o:AddComponent("Camera")
            cam.fieldOfView = 45
            cam.cullingMask = host.LayerMask.GetMask("UI", "Water")
            o:AddComponent("CameraFollow")
            host.CameraWaper.SetCameraClamp(-1, 1, 2, -2)
            local hero = host.SceneObject("hero")
            hero.transform.position = host.Vector3(5, 1, 0)
            host.CameraWaper.SetFollowTargetAndOffset(hero.transform, host.Vector3(0, 10, -3))
            """);
        var cam = Stagehand.Engine.Rendering.Camera.main;
        // Layer UI is bit 5 and Water is bit 4, giving a mask of 32 + 16 = 48.
        Assert.Equal((45f, (1 << 5) | (1 << 4)), (cam.fieldOfView, cam.cullingMask));
        var f = cam.GetComponent<CameraFollow>();
        Assert.Equal((-1f, 1f, 2f, -2f), (f.leftX, f.rightX, f.upperZ, f.lowerZ));
        // Unclamped, the goal is (5, 1, 0) + (0, 10, -3) = (5, 11, -3); x is cut to 1 and z to -2,
        // while height has no limit.
        Near(new Vector3(1, 11, -2), cam.transform.position); // clamped to the rectangle at once
    }
}
