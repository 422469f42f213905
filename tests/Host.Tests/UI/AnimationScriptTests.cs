/*
 * Drives tweens, animators and script-facing components, largely from Lua, and checks the state
 * they leave on scene objects. The tests share the LuaEnvSingleton environment: C# objects go in
 * through SetGlobal, the Lua helper runs a chunk and hands back its return values, and Frames
 * steps the game so that tweens, clips and component start-up move on. Order matters for the
 * animation hook, which looks up its global Lua function once at start, so the function has to
 * exist before the first frame. Dispose destroys the environment so that one test's globals do not
 * reach the next.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Animation;
using Wraper;

namespace Host.Tests.UI;

/// <summary>Tweens and animation events seen from Lua, through the one script runtime.</summary>
public class AnimationScriptTests : HostTest
{
    /// <summary>
    /// The array holds one element per Lua return value; chunks without a return are run for their
    /// effects alone.
    /// </summary>
    object[] Lua(string chunk) => LuaEnvSingleton.Instance.DoString(chunk, "test");

    public override void Dispose()
    {
        LuaEnvSingleton.destroyEnv();
        base.Dispose();
    }

    [Fact]
    public void A_tween_started_from_Lua_calls_back_Lua_functions_and_stays_a_safe_handle()
    {
        var go = new SceneObject("box");
        LuaEnvSingleton.Instance.SetGlobal("go", go);
        Lua("""
            xs, done, f = {}, 0, 0
            tw = host.TweenWaper.MoveLocal(go.transform, host.Vector3(2, 0, 0), 0.5)
            tw:SetEase(host.Ease.Linear)
            tw:OnUpdate(function() xs[#xs + 1] = go.transform.localPosition.x end)
            tw:OnComplete(function() done = done + 1 end)
            host.TweenWaper.Float(function() return f end, function(v) f = v end, 10, 1):SetEase(host.Ease.Linear)
            """);
        // Three steps of 0.25 s. The 0.5 s move reports x 1.0 and 2.0, completes once and is
        // silent in the third step; the 1 s float stands at 10 * 0.75 = 7.5.
        Frames(3, 0.25f);
        Assert.Equal(new object[] { "1.0,2.0", 1L, 7.5 }, Lua("return table.concat(xs, ','), done, f"));
        // The tween has already completed here. Calls on its old handle must not raise an error,
        // and isActive must read false.
        Lua("tw:Kill(true) tw:Pause() active = tw.isActive");
        Assert.Equal(false, Lua("return active")[0]);
    }

    [Fact]
    public void A_sequence_from_Lua_with_a_callback_and_loops()
    {
        var go = new SceneObject("box");
        LuaEnvSingleton.Instance.SetGlobal("go", go);
        Lua("""
            log = {}
            local s = host.TweenWaper.Sequence()
            s:Append(host.TweenWaper.ScaleUniform(go.transform, 2, 0.5):SetEase(host.Ease.Linear))
            s:AppendCallback(function() log[#log + 1] = "grown " .. go.transform.localScale.x end)
            s:SetLoops(2, host.LoopType.Yoyo)
            s:OnComplete(function() log[#log + 1] = "back " .. go.transform.localScale.x end)
            """);
        // Four steps of 0.25 s cover both 0.5 s passes. The first grows the scale from 1 to 2 and
        // runs the callback; the Yoyo pass returns it to 1 without running the callback again, and
        // only then does OnComplete run.
        Frames(4, 0.25f);
        Assert.Equal("grown 2.0,back 1.0", Lua("return table.concat(log, ',')")[0]);
    }

    /// <summary>
    /// A one-second clip that turns the object by 90 degrees and raises its event half way. Shut
    /// has no clip, so the event can come only after Open is played. The layer has no name here,
    /// and the state is still found as "Base Layer.Open".
    /// </summary>
    const string EventController = """
        { "name": "door",
          "clips": [ { "name": "open", "length": 1, "events": [ { "time": 0.5, "function": "OnAnimationEvent", "string": "creak" } ],
                       "curves": [ { "property": "localEulerAngles.y", "keys": [[0, 0], [1, 90]] } ] } ],
          "layers": [ { "states": [ { "name": "Shut" }, { "name": "Open", "clip": "open" } ] } ] }
        """;

    [Fact]
    public void Clip_events_reach_the_global_script_function_with_the_object_id()
    {
        // Must be defined before the first frame, when the hook looks it up.
        Lua("heard = {} function OnAnimationEvent_HostCall(name, id) heard[#heard + 1] = name .. ':' .. id end");
        var go = new SceneObject("door");
        var hook = go.AddComponent<AnimationInterface>();
        var animator = go.AddComponent<Animator>();
        animator.controller = AnimatorController.FromJson(EventController);
        // One frame lets the components start. The hook then has the animator of its own object,
        // although that was added after it.
        Frames(1);
        Assert.Same(animator, hook.animator);
        LuaEnvSingleton.Instance.SetGlobal("animator", animator);
        Lua("animator:Play('Open', 0, 0)");
        // Steps to 0.75 s and so passes the event at 0.5 s once. The script function gets the
        // event's string and the id of the object.
        Frames(3, 0.25f);
        Assert.Equal($"creak:{go.GetInstanceID()}", Lua("return table.concat(heard, ',')")[0]);
        Assert.Equal(new object[] { true, 0.75 }, Lua("local i = animator:GetCurrentAnimatorStateInfo(0) return i:IsName('Base Layer.Open'), i.normalizedTime"));
    }

    [Fact]
    public void Scripts_build_controllers_from_text_with_clips_from_a_function_and_cannot_load_files()
    {
        var go = new SceneObject("spinner");
        LuaEnvSingleton.Instance.SetGlobal("go", go);
        // The controller refers to its clip only by name; the function passed last turns that name
        // into clip JSON, here from a Lua table.
        Lua("""
            local clips = { spin = '{ "length": 1, "curves": [ { "property": "localEulerAngles.y", "keys": [[0, 0], [1, 90]] } ] }' }
            local a = go:AddComponent("Animator")
            a.controller = host.AnimatorController.FromJson('{ "layers": [ { "states": [ { "name": "Spin", "clip": "spin" } ] } ] }',
                "spinner", function(name) return clips[name] end)
            a:SetTrigger("nothing")
            """);
        Frames(2, 0.25f);
        // Two steps of 0.25 s are half of the clip, hence 45 of its 90 degrees.
        Assert.Equal(45f, go.transform.localEulerAngles.Y, 3);
        Assert.True(LoggedContaining("Animator 'spinner': no trigger parameter 'nothing'"));
        // Scripts can hand over controller text but not a path: the call must fail with Load named
        // in the error.
        var e = Assert.ThrowsAny<Exception>(() => Lua("host.AnimatorController.Load('/etc/passwd')"));
        Assert.Contains("Load", e.Message);
    }

    [Fact]
    public void The_event_function_is_looked_up_once_at_start()
    {
        var go = new SceneObject("door");
        var hook = go.AddComponent<AnimationInterface>();
        Frames(1);
        // Comes one frame too late: the hook found nothing at its start and does not look again,
        // so the event below passes without a call or an error.
        Lua("function OnAnimationEvent_HostCall(name) late = name end");
        hook.OnAnimationEvent("x");
        Assert.Null(hook.luaGlobalFun);
        Assert.Null(Lua("return late")[0]);
    }

    [Fact]
    public void Look_at_turns_the_head_bone_by_the_weights_the_hook_sets()
    {
        var go = new SceneObject("npc");
        var head = new SceneObject("head").transform;
        head.SetParent(go.transform, false);
        var animator = go.AddComponent<Animator>();
        animator.controller = AnimatorController.FromJson("""{ "layers": [ { "states": [ { "name": "Idle" } ] } ] }""");
        animator.headBone = head;
        var hook = go.AddComponent<AnimationInterface>();
        hook.lookAtPosition = new Vector3(10, 0, 0);
        Frames(2);
        // A position alone does nothing; the head still faces along Z until useLookAt is set.
        Assert.Equal(Vector3.UnitZ, head.forward);
        hook.useLookAt = true;
        hook.lookAtWeight = new Vector4(0, 1, 0, 1);       // head 1, overall 1
        Frames(1);
        Assert.Equal(1f, head.forward.X, 3);
    }

    [Fact]
    public void Fly_items_tint_by_index_and_hide_as_the_shared_function_says()
    {
        var item = new SceneObject("fly").AddComponent<FlyItemInterface>();
        item.colors.AddRange(new[] { new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1) });
        var variants = Enumerable.Range(0, 3).Select(i => new SceneObject("v" + i)).ToList();
        item.objs.AddRange(variants);
        var hidden = new SceneObject("fx");
        item.hideObjs.Add(hidden);

        var mesh = new SceneObject("mesh").AddComponent<Stagehand.Engine.Rendering.MeshRenderer>();
        item.renders.Add(mesh);
        // Index 1 selects the second colour for both the item and its renderer, and leaves only
        // the second variant active.
        item.setColor(1);
        Assert.Equal(new Color(0, 1, 0), item.tint);
        Assert.Equal(new Color(0, 1, 0), mesh.material.GetColor("_TintColor"));
        Assert.Equal(new[] { false, true, false }, variants.Select(v => v.activeSelf));
        // An index of -1 takes the last colour but matches no variant, so all three are switched
        // off.
        item.setColor(-1);
        Assert.Equal(new Color(0, 0, 1), mesh.material.GetColor("_TintColor"));
        Assert.Equal(new Color(0, 0, 1), item.tint);
        Assert.Equal(new[] { false, false, false }, variants.Select(v => v.activeSelf));

        // The function is static and so shared between items. With none set, the objects stay
        // visible.
        FlyItemInterface.luaGlobalFun = null;
        item.HideFlyItemObjsByQuality();
        Assert.True(hidden.activeSelf);
        try
        {
            Lua("host.FlyItemInterface.luaGlobalFun = function() return low end low = false");
            item.HideFlyItemObjsByQuality();
            Assert.True(hidden.activeSelf);
            // The Lua function reads the global low when it is called, so a new value changes the
            // answer without assigning the function again.
            Lua("low = true");
            item.HideFlyItemObjsByQuality();
            Assert.False(hidden.activeSelf);
        }
        finally { FlyItemInterface.luaGlobalFun = null; }
    }

    [Fact]
    public void Enable_broken_holder_takes_its_own_animator_and_keeps_its_defaults()
    {
        var go = new SceneObject("wall");
        var a = go.AddComponent<Animator>();
        var holder = go.AddComponent<EnableBrokenInterface>();
        Frames(1);
        Assert.Equal((a, "birth", "dead"), (holder.animator, holder.BirthTrigger, holder.DeadTrigger));
        LuaEnvSingleton.Instance.SetGlobal("h", holder);
        // Changes a field and a list from Lua and reads them back in C#, which shows that the
        // script works on the component itself.
        Lua("h.DeadTrigger = 'broken' h.Params:Add(7)");
        Assert.Equal(("broken", 7), (holder.DeadTrigger, holder.Params.Single()));
    }
}
