/*
 * Drives tweens through the engine loop with fixed time steps and compares the values they leave
 * on their targets. Most tests start tweens on the shared transform t, step frames and read its
 * local x. The usual step of 0.25 s is exact in binary, so linear tweens can be compared without a
 * tolerance. Callbacks write to logs or counters that show in which frame, and in which order,
 * things happened. The allocation test calls the tween runner directly instead of stepping the
 * loop.
 */
using System.Numerics;
using Engine.Tests.Core;
using Stagehand.Engine;
using Stagehand.Engine.Animation;
using Stagehand.Engine.UI;

namespace Engine.Tests.Animation;

public class TweenTests : EngineTest
{
    readonly Transform t;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts with its own mover. The
    /// name appears again in the error text that the failing-callback test expects.
    /// </summary>
    public TweenTests() { t = new SceneObject("mover").transform; }

    float X => t.localPosition.X;

    /// <summary>
    /// Samples after each step, so the first entry is the value one dt into the run, not the
    /// starting value.
    /// </summary>
    List<float> Xs(int frames, float dt = 0.25f)
    {
        var xs = new List<float>();
        for (int i = 0; i < frames; i++) { loop.Step(dt); xs.Add(X); }
        return xs;
    }

    /// <summary>
    /// The tween covers 4 units in 1 s, so a 0.25 s frame moves it by 1. Where a Restart loop ends
    /// and another follows, the frame shows 0 rather than 4; only the last loop rests on 4. Yoyo
    /// shows the turning point itself, and two loops end back at 0. The repeated last value in the
    /// finite cases checks that a finished tween leaves its target alone.
    /// </summary>
    public static TheoryData<int, LoopType, float[]> LoopCases => new()
    {
        { 1, LoopType.Restart, new[] { 1f, 2, 3, 4, 4, 4 } },
        { 2, LoopType.Restart, new[] { 1f, 2, 3, 0, 1, 2, 3, 4, 4 } },
        { 2, LoopType.Yoyo, new[] { 1f, 2, 3, 4, 3, 2, 1, 0, 0 } },
        { 3, LoopType.Yoyo, new[] { 1f, 2, 3, 4, 3, 2, 1, 0, 1, 2, 3, 4, 4 } },
        { -1, LoopType.Yoyo, new[] { 1f, 2, 3, 4, 3, 2, 1, 0, 1, 2, 3, 4, 3, 2, 1, 0, 1 } },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_restart_or_go_back_and_forth(int loops, LoopType type, float[] expected)
    {
        var tw = Tweens.MoveLocal(t, new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear).SetLoops(loops, type);
        Assert.Equal(expected, Xs(expected.Length));
        // The finite cases have run out by now; only the negative count, which loops without end,
        // is still active.
        Assert.Equal(loops < 0, tw.isActive);
    }

    /// <summary>
    /// Starts a tween in OnUpdate and samples it in OnLateUpdate of the same frame, so the samples
    /// reveal what ran in between.
    /// </summary>
    sealed class StartsAndWatches : Behaviour
    {
        public readonly List<float> seen = new();
        protected override void OnUpdate()
        {
            // Without the frame check a new tween would start in each update.
            if (Time.frameCount == 1) Tweens.MoveLocal(transform, new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear);
        }
        protected override void OnLateUpdate() => seen.Add(transform.localPosition.X);
    }

    /// <summary>
    /// The first sample is already 1, a full 0.25 s step. If tweens advanced before the updates or
    /// after the late updates, it would still be 0.
    /// </summary>
    [Fact]
    public void Tweens_advance_in_the_animate_stage_between_updates_and_late_updates()
    {
        Assert.Contains(EngineContext.Current.Systems.Of(EngineStage.Animate), s => s is AnimationSystem);
        var b = t.sceneObject.AddComponent<StartsAndWatches>();
        Frames(2, 0.25f);
        Assert.Equal(new[] { 1f, 2f }, b.seen);
    }

    /// <summary>
    /// Frame 1 is spent in the delay. Frame 2 reaches 0.5 s, which uses the delay up, so OnStart
    /// runs and the first update still shows 0. Frames 3 and 4 show 0.5 and 1, and completion comes
    /// in frame 4, after that frame's update. OnKill follows a normal completion too, and the fifth
    /// frame adds nothing.
    /// </summary>
    [Fact]
    public void Delay_then_start_update_and_complete_callbacks_each_in_their_frames()
    {
        var log = new List<string>();
        Tweens.MoveLocal(t, new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear).SetDelay(0.5f)
            .OnStart(() => log.Add("start@" + Time.frameCount))
            .OnUpdate(() => log.Add($"update {X}"))
            .OnComplete(() => log.Add("complete@" + Time.frameCount))
            .OnKill(() => log.Add("kill"));
        Frames(5, 0.25f);
        Assert.Equal(new[] { "start@2", "update 0", "update 0.5", "update 1", "complete@4", "kill" }, log);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// One frame of a 2 s tween over 4 units gives 0.5, where a plain kill leaves it. Killing with
    /// completion jumps to 4 and runs OnComplete once, whatever the loop count, even when the loops
    /// are endless. The three later frames check that nothing moves or completes again.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 0.5f, 0)]
    [InlineData(true, 1, 4f, 1)]
    [InlineData(true, 3, 4f, 1)]
    [InlineData(true, -1, 4f, 1)]
    public void Kill_stops_where_it_is_or_completes_first(bool complete, int loops, float x, int completions)
    {
        int done = 0;
        var tw = Tweens.MoveLocal(t, new Vector3(4, 0, 0), 2f).SetEase(Ease.Linear).SetLoops(loops).OnComplete(() => done++);
        Frames(1, 0.25f);
        tw.Kill(complete);
        Frames(3, 0.25f);
        Assert.Equal((x, completions, false), (X, done, tw.isActive));
    }

    [Fact]
    public void Kill_of_a_target_ends_only_its_tweens_and_finds_them_through_the_object()
    {
        var other = new SceneObject("other").transform;
        Tweens.MoveLocal(t, Vector3.One, 1f);
        Tweens.Scale(t, Vector3.One * 2, 1f);
        var keep = Tweens.MoveLocal(other, Vector3.One, 1f);
        // Kill returns how many tweens it ended: the move and the scale on t, but not the one on
        // the other object.
        Assert.Equal(2, Tweens.Kill(t));
        Assert.True(Tweens.IsTweening(other));
        Assert.Equal(1, Tweens.Kill(other.sceneObject));
        Assert.False(keep.isActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Pause_holds_the_value_and_play_goes_on_from_there()
    {
        var tw = Tweens.MoveLocal(t, new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear);
        Frames(1, 0.25f);
        tw.Pause();
        Frames(3, 0.25f);
        Assert.Equal(1f, X);
        // Play returns the number of tweens it affected. The values go on with 2, so the three
        // paused frames are not made up for.
        Assert.Equal(1, Tweens.Play(t));
        Assert.Equal(new[] { 2f, 3f, 4f }, Xs(3));
    }

    /// <summary>
    /// With the time scale at 0 the ordinary tween stays at 0, while the unscaled one covers 2 ×
    /// 0.25 = 0.5.
    /// </summary>
    [Fact]
    public void Unscaled_tweens_keep_moving_while_time_is_stopped()
    {
        var u = new SceneObject("u").transform;
        Tweens.MoveLocal(t, new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear);
        Tweens.MoveLocal(u, new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear).SetUnscaled();
        Time.timeScale = 0;
        Frames(2, 0.25f);
        Assert.Equal((0f, 0.5f), (X, u.localPosition.X));
    }

    /// <summary>
    /// Relative adds the given value to the start, 2 + 1 = 3. From replaces the current 3 with 6 as
    /// the start, so the way to 10 is 4 units and each frame adds 1.
    /// </summary>
    [Fact]
    public void Relative_and_from_values()
    {
        t.localPosition = new Vector3(2, 0, 0);
        Tweens.MoveLocal(t, new Vector3(1, 0, 0), 1f).SetRelative().SetEase(Ease.Linear);
        Frames(4, 0.25f);
        Assert.Equal(3f, X);
        Tweens.MoveLocal(t, new Vector3(10, 0, 0), 1f).From(new Vector3(6, 0, 0)).SetEase(Ease.Linear);
        Assert.Equal(new[] { 7f, 8f }, Xs(2));
    }

    public static TheoryData<string> Channels => new() { "position", "local", "scale", "rotation", "anchored", "color", "float" };

    /// <summary>
    /// Each reader is scaled so that halfway reads 1. For example, the scale goes from 1 to 3 and
    /// is 2 at half time, less 1; the rotation is 45 of 90 degrees, divided by 45; the colour adds
    /// 0.5 blue and 0.5 alpha.
    /// </summary>
    [Theory]
    [MemberData(nameof(Channels))]
    public void Each_channel_is_halfway_at_half_time(string channel)
    {
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var ui = new SceneObject("ui");
        var rect = ui.AddComponent<RectTransform>();
        rect.SetParent(canvas.transform, false);
        var img = ui.AddComponent<Image>();
        img.color = new Color(0, 0, 0, 0);
        // The parent's offset of 10 sets world and local positions apart: t begins at world x 10
        // but local x 0, so a mix-up of the two channels would show.
        var parent = new SceneObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        t.SetParent(parent, false);
        float f = 0;
        // Only the matching arm is evaluated, so just one tween is started per case. The "float"
        // case falls to the last arm.
        Func<float> read = channel switch
        {
            "position" => Start(Tweens.Move(t, new Vector3(12, 0, 0), 1f), () => t.position.X - 10),
            "local" => Start(Tweens.MoveLocal(t, new Vector3(2, 0, 0), 1f), () => t.localPosition.X),
            "scale" => Start(Tweens.ScaleUniform(t, 3f, 1f), () => t.localScale.Y - 1),
            "rotation" => Start(Tweens.Rotate(t, new Vector3(0, 90, 0), 1f), () => t.eulerAngles.Y / 45),
            "anchored" => Start(Tweens.AnchorPos(rect, new Vector2(0, 2), 1f), () => rect.anchoredPosition.Y),
            "color" => Start(Tweens.Color(img, new Color(0, 0, 1, 1), 1f), () => img.color.b + img.color.a),
            _ => Start(Tweens.To(() => f, v => f = v, 2f, 1f), () => f),
        };
        Frames(2, 0.25f);
        Assert.Equal(1f, read(), 3);
    }

    /// <summary>
    /// Sets the ease and hands the reader back, which lets each switch arm be a single expression.
    /// </summary>
    static Func<float> Start(Tween tw, Func<float> read) { tw.SetEase(Ease.Linear); return read; }

    /// <summary>
    /// The joined a and b take 0.5 s together, the gap 0.25 s and c 0.5 s, which makes 1.25 s or
    /// five frames per loop. The callback after the gap falls at 0.75 s, in frames 3 and 8, and the
    /// second loop ends in frame 10.
    /// </summary>
    [Fact]
    public void Sequence_runs_appended_joined_and_inserted_parts_and_its_callbacks_each_loop()
    {
        var log = new List<string>();
        var a = Tweens.MoveLocal(t, new Vector3(2, 0, 0), 0.5f).SetEase(Ease.Linear);
        var b = Tweens.Scale(t, new Vector3(3, 3, 3), 0.5f).SetEase(Ease.Linear);
        var c = Tweens.MoveLocal(t, new Vector3(0, 0, 0), 0.5f).SetEase(Ease.Linear);
        var seq = Tweens.Sequence().Append(a).Join(b).AppendInterval(0.25f)
            .AppendCallback(() => log.Add($"mid {X}@{Time.frameCount}"))
            .Append(c).SetLoops(2).OnComplete(() => log.Add("done@" + Time.frameCount));
        Assert.Equal(1.25f, seq.duration);
        // Tweens placed in a sequence no longer count on their own; only the sequence does.
        Assert.Equal(1, Tweens.ActiveCount);
        var xs = Xs(10);
        Assert.Equal(new[] { 1f, 2, 2, 1, 0, 1, 2, 2, 1, 0 }, xs);
        Assert.Equal(3f, t.localScale.X);
        Assert.Equal(new[] { "mid 2@3", "mid 2@8", "done@10" }, log);
        Assert.False(seq.isActive);
    }

    /// <summary>
    /// Destroying the target ends the tween without running OnComplete and without logging an
    /// error.
    /// </summary>
    [Fact]
    public void A_destroyed_target_ends_its_tween_quietly()
    {
        int done = 0;
        var tw = Tweens.MoveLocal(t, Vector3.One, 1f).OnComplete(() => done++);
        Frames(1);
        EngineObject.Destroy(t.sceneObject);
        Frames(3);
        Assert.Equal((false, 0), (tw.isActive, done));
        Assert.Empty(errors);
    }

    /// <summary>
    /// The exception does not escape from the frame. It is logged with the target's name, and the
    /// tween is ended.
    /// </summary>
    [Fact]
    public void A_failing_callback_is_logged_and_ends_its_tween()
    {
        var tw = Tweens.MoveLocal(t, Vector3.One, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        Frames(2);
        Assert.False(tw.isActive);
        Assert.Contains(errors, e => e.Contains("Tween on 'mover' failed") && e.Contains("boom"));
    }

    /// <summary>
    /// Ten tweens start per frame, and each lives two loops of 0.2 s, or eight steps of 0.05 s, so
    /// about 80 are active at a time. With 200 movers, a mover's turn comes again after 20 frames.
    /// </summary>
    [Fact]
    public void Running_and_replacing_tweens_allocates_nothing_per_frame()
    {
        var movers = Enumerable.Range(0, 200).Select(i => new SceneObject("m" + i).transform).ToArray();
        void Frame(int f)
        {
            for (int i = 0; i < 10; i++)
                Tweens.MoveLocal(movers[(f * 10 + i) % movers.Length], new Vector3(f, 0, 0), 0.2f).SetLoops(2, LoopType.Yoyo);
            Tweens.Runner.Advance(0.05f, 0.05f);
        }
        // The first 50 frames let anything that is set up or grown on first use settle before the
        // bytes are counted.
        for (int f = 0; f < 50; f++) Frame(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 50; f < 150; f++) Frame(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(Tweens.ActiveCount, 70, 90);
    }
}
