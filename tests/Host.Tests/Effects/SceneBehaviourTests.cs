/*
 * Tests small scene components whose results depend on elapsed time: spinners, a drawn parabola, a
 * frame rate label and swinging bones. Frames of a fixed length are stepped, so expected angles,
 * positions and rates can be worked out by hand. Most results are read from the components and
 * transforms, and the label also from the recorded draw commands.
 */
using System.Numerics;
using Stagehand.Engine;

using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.Rendering;

namespace Host.Tests.Effects;

public class SceneBehaviourTests : HostTest
{
    Stagehand.Engine.Rendering.Recording.RecordingDevice Recorder => ((HeadlessPlatform)loop.Platform).Recorder;

    public static TheoryData<string, Vector3> Spins => new()
    {
        { "Rotator", new Vector3(0, 0, 10) },          // direction (0, 0, 1) × speed 10
        { "Rotate", new Vector3(0, 100, 0) },
        { "AutoRotate", new Vector3(0, 0, 100) },
        { "AutoRotate masked", Vector3.Zero },         // RotAxis (0, 1, 0) with Speed (0, 0, 100)
        { "XuanZhuan", new Vector3(0, 0, 45) },
    };

    [Theory]
    [MemberData(nameof(Spins))]
    public void Spinners_turn_by_their_rule_per_second(string kind, Vector3 degreesPerSecond)
    {
        var go = new SceneObject(kind);
        switch (kind)
        {
            case "Rotator": go.AddComponent<Rotator>().speed = 10f; break;
            case "Rotate": go.AddComponent<Rotate>(); break;
            case "AutoRotate": go.AddComponent<AutoRotate>(); break;
            case "AutoRotate masked": var a = go.AddComponent<AutoRotate>(); a.RotAxis = new Vector3(0, 1, 0); break;
            default: go.AddComponent<XuanZhuan>(); break;
        }
        // Five frames of 0.1 s make half a second, hence the factor 0.5 below: Rotate at 100
        // degrees per second ends at 50.
        Frames(5, 0.1f);
        var e = go.transform.eulerAngles;
        Assert.Equal(degreesPerSecond.X * 0.5f, e.X, 2);
        Assert.Equal(degreesPerSecond.Y * 0.5f, e.Y, 2);
        Assert.Equal(degreesPerSecond.Z * 0.5f, e.Z, 2);
    }

    /// <summary>
    /// lifeTime is 25 steps of dTime, so 0.04 gives 1. The gap in height grows with the square of
    /// the step: 437.5 × 0.04² = 0.7.
    /// </summary>
    [Theory]
    [InlineData(1f, 25f, 437.5f)]
    [InlineData(0.04f, 1f, 0.7f)]
    public void Parabola_ends_at_the_end_point_but_for_the_per_step_gravity_gap(float dTime, float lifeTime, float gap)
    {
        var p = new SceneObject("arc").AddComponent<ParabolaObj>();
        p.dTime = dTime;
        Frames(1);
        var sp = new Vector3(1, 2, 3);
        var ep = new Vector3(11, 4, -7);
        p.DrawParabolaObj(sp, ep);
        Assert.Equal((lifeTime, 25), (p.lifeTime, p.positionCount));
        // The 25 stored points leave out the start, so index 24 is the position after all 25
        // steps. x and z move evenly and land on the end point; only y carries the gap.
        var last = p.GetPosition(24);
        Assert.Equal(ep.X, last.X, 3);
        Assert.Equal(ep.Z, last.Z, 3);
        Assert.Equal(gap, ep.Y - last.Y, 2);
        Assert.Equal(sp.X + 10f / 25f, p.GetPosition(0).X, 4);   // one step past the start
    }

    [Fact]
    public void Parabola_is_drawn_by_scripts()
    {
        var go = new SceneObject("arc");
        var p = go.AddComponent<ParabolaObj>();
        using var rt = new Stagehand.Scripting.LuaRuntime();
        HostBindings.RegisterAll(rt);
        rt.SetGlobal("p", p);
        rt.DoString("p:DrawParabolaObj(host.Vector3(0, 0, 0), host.Vector3(25, 0, 0)) x = p:GetPosition(24).x");
        Assert.Equal(25.0, (double)rt.GetGlobal("x"), 3);
    }

    [Fact]
    public void Frame_rate_label_counts_frames_over_its_interval_and_shows_one_decimal_top_right()
    {
        var fps = new SceneObject("fps").AddComponent<ShowFPS>();
        Frames(6, 0.1f);
        // Six frames in, only 0.5 s have passed since the first one, so no rate has been worked
        // out yet.
        Assert.Equal(0f, fps.f_Fps);
        Frames(1, 0.1f);                                 // 0.6 s after start, whose own frame counts too: 7 frames
        Assert.Equal(7f / 0.6f, fps.f_Fps, 2);
        Frames(6, 0.1f);
        // The count starts afresh after each reading: 6 frames in 0.6 s give 10.
        Assert.Equal(10f, fps.f_Fps, 2);
        Assert.Equal("FPS:10.0", fps.Label);
        var text = Assert.Single(Recorder.LastFrame, c => c.Kind == DrawKind.Text);
        Assert.Equal(("FPS:10.0", EngineApp.screenWidth - 60f, 0f), (text.Text, text.Dest.x, text.Dest.y));
        fps.isShow = false;
        Frames(1);
        Assert.DoesNotContain(Recorder.LastFrame, c => c.Kind == DrawKind.Text);
    }

    [Theory]
    [InlineData(1000f, false)]    // drag × frame time clamps to 1: no lag
    [InlineData(2f, true)]        // a slow bone turns only part of the way with its root
    public void Swing_bones_trail_the_turns_of_their_root(float drag, bool lags)
    {
        var root = new SceneObject("root");
        var bone = new SceneObject("bone").transform;
        bone.SetParent(root.transform, false);
        bone.localPosition = new Vector3(0, -1, 0);
        bone.localEulerAngles = new Vector3(0, 0, 10);
        var tip = new SceneObject("tip").transform;
        tip.SetParent(bone, false);
        tip.localPosition = new Vector3(0, -1, 0);
        var swing = root.AddComponent<SwingBone>();
        // Set before the first frame, because the values are handed down to the child bones, as
        // the check on the tip's drag shows.
        swing.drag = swing.angelDrag = drag;
        Frames(3, 0.1f);
        // Root, bone and tip form a chain of three, each holding its children in m_Bones.
        Assert.Equal(3, 1 + swing.m_Bones.Count + swing.m_Bones[0].m_Bones.Count);
        Assert.Equal(drag, swing.m_Bones[0].m_Bones[0].drag);
        root.transform.eulerAngles = new Vector3(0, 0, 30);
        Frames(1, 0.1f);
        // This is where the bone would point if it turned with its root at once: 30 degrees from
        // the root plus its own 10.
        var rigid = root.transform.rotation * EulerMath.FromEuler(new Vector3(0, 0, 10));
        // The angle between two rotations is 2 × acos of their dot product. Abs is needed because
        // q and -q are the same rotation, and Min keeps rounding from pushing the value past 1,
        // where acos gives NaN.
        float off = 2f * MathF.Acos(Math.Min(1f, Math.Abs(Quaternion.Dot(rigid, bone.rotation)))) * 180f / MathF.PI;
        // At 0.1 s a frame, drag 1000 gives 100 and is held to 1, so the bone arrives at once;
        // drag 2 gives 0.2 and leaves it well over a degree behind.
        Assert.Equal(lags, off > 1f);
    }
}
