/*
 * Checks calling methods on components by name. The two receivers write what they get into lists
 * of their own, and the tests compare these with the number that SendMessage returns, which counts
 * the components that took the call. A target can be named by text or given as an object.
 */
using Stagehand.Engine;

namespace Engine.Tests.Core;

public class Receiver : Behaviour
{
    public readonly List<string> got = new();
    /// <summary>
    /// Private on purpose of the test data: the first row expects two receivers, so non-public
    /// methods are found too.
    /// </summary>
    void onNotice(string text) => got.Add("notice:" + text);
    public void onPing() => got.Add("ping");
    public void onFail(string _) => throw new InvalidOperationException("receiver failed");
}

public class OtherReceiver : Behaviour
{
    public readonly List<string> got = new();
    public void onNotice(string text) => got.Add("other:" + text);
    public void onNumber(int n) => got.Add("n" + n);
}

public class SendMessageTests : EngineTest
{
    [Theory]
    [InlineData("onNotice", "hello", 2, "notice:hello|other:hello")]
    [InlineData("onPing", null, 1, "ping")]
    [InlineData("onNumber", "text", 0, "")]      // an argument the method cannot take: not received
    [InlineData("missing", "x", 0, "")]
    [InlineData("", "x", 0, "")]
    public void Every_component_with_the_method_receives_it(string method, string arg, int receivers, string calls)
    {
        var go = new SceneObject("_sm_dont_Target");
        var a = go.AddComponent<Receiver>();
        var b = go.AddComponent<OtherReceiver>();
        Assert.Equal(receivers, SceneObjectMessages.SendMessage("_sm_dont_Target", method, arg));
        Assert.Equal(calls, string.Join("|", a.got.Concat(b.got)));
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_a_missing_object_warns()
    {
        var lines = new List<string>();
        // This sink takes lines of every level, as the fixture's `errors` would not hold the
        // warning about a missing receiver.
        Action<LogLevel, string> sink = (_, t) => lines.Add(t);
        Log.AddSink(sink);
        try
        {
            var go = new SceneObject("Target");
            go.AddComponent<Receiver>();
            // A receiver that throws still counts as reached; its exception goes to the log and
            // not to the caller.
            Assert.Equal(1, go.SendMessage("onFail", "x"));
            Assert.Equal(0, SceneObjectMessages.SendMessage("NoSuchObject", "onPing"));
            EngineObject.DestroyImmediate(go);
            // The reference is still held, but a destroyed object has no receivers, so the result
            // is 0 and nothing is thrown.
            Assert.Equal(0, go.SendMessage("onPing"));
        }
        finally { Log.RemoveSink(sink); }
        Assert.Contains(lines, l => l.Contains("receiver failed"));
        Assert.Contains(lines, l => l.Contains("SendMessage NoSuchObject.onPing: no receiver"));
    }
}
