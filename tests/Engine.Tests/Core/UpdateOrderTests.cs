/*
 * Drives small scenes of recording components through frames and checks the order in which their
 * callbacks ran. Components run by their ExecutionOrder value, lowest first, and ties go to
 * whichever was enabled first. Each test fills the scene through Make, runs Frames from the base
 * class, and reads the static Recorder.Log, where entries look like "a.update".
 */
using Stagehand.Engine;

namespace Engine.Tests.Core;

public class UpdateOrderTests : EngineTest
{
    /// <summary>
    /// The log is static and outlives a test instance, so each test starts with a list of its own.
    /// </summary>
    public UpdateOrderTests() { Recorder.Log = new List<string>(); }

    [ExecutionOrder(-10)] sealed class Early : Recorder { }
    [ExecutionOrder(10)] sealed class Late : Recorder { }
    sealed class LaterStill : Recorder { } // inherits nothing: Recorder has no order, so 0

    // Steps: "+x" enables x (creating it first), "-x" disables it, "!x" destroys it; "|" runs a frame.
    // Expected: the order of updates in the last frame. Names starting with E or L use the Early and
    // Late classes.
    [Theory]
    [InlineData("+a +b +c |", "a b c")]
    [InlineData("+a +b +c | -a | +a |", "a b c")]
    [InlineData("+a +b +c | -b -a | +b +a |", "a b c")]
    [InlineData("+a +b +c | !a | +d |", "b c d")]
    [InlineData("+L +a +E |", "E a L")]
    [InlineData("+a +L +b +E | -E -a | +a +E |", "E a b L")]
    [InlineData("+a +b -a +c +a |", "a b c")]
    public void Updates_run_by_execution_order_then_first_enable(string steps, string expected)
    {
        var made = new Dictionary<string, Recorder>();
        foreach (var step in steps.Split(' '))
        {
            // Clearing before the frame leaves just the last frame's entries for the assert.
            if (step == "|") { Recorder.Log.Clear(); Frames(1); continue; }
            string name = step[1..];
            switch (step[0])
            {
                // This guarded case must stand before the plain '+': a known name is enabled again
                // and keeps its first place, while a new name falls through to Make.
                case '+' when made.TryGetValue(name, out var r): r.enabled = true; break;
                case '+': made[name] = Make(name); break;
                case '-': made[name].enabled = false; break;
                case '!': EngineObject.Destroy(made[name].sceneObject); break;
            }
        }
        // Cutting 7 characters removes ".update", so "a.update" becomes "a".
        Assert.Equal(expected.Split(' '), Recorder.Log.Where(l => l.EndsWith(".update")).Select(l => l[..^7]));
    }

    [Fact]
    public void Starts_late_updates_and_fixed_steps_follow_the_same_order()
    {
        Time.fixedDeltaTime = 1f / 60f;
        Make("L"); Make("a"); Make("E");
        Frames(2);
        // Two frames log the same name more than once; Distinct keeps its first appearance.
        string Order(string what) => string.Join(" ", Recorder.Log.Where(l => l.EndsWith("." + what)).Select(l => l[..l.IndexOf('.')]).Distinct());
        Assert.Equal("E a L", Order("start"));
        Assert.Equal("E a L", Order("late"));
        Assert.Equal("E a L", Order("fixed"));
    }

    static Recorder Make(string name)
    {
        var go = new SceneObject(name);
        Recorder r = name[0] switch { 'E' => go.AddComponent<Early>(), 'L' => go.AddComponent<Late>(), _ => go.AddComponent<LaterStill>() };
        r.label = name;
        return r;
    }
}
