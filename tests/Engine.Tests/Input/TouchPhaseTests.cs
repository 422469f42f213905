/*
 * Checks the phases Input gives to touches, from Began through Moved or Stationary to Ended or
 * Canceled. The cases are small scripts: Apply performs the actions before "=>" on a
 * ScriptedInputSource, one Input.Update makes the frame, and Describe turns the resulting touches
 * into text to compare with what follows "=>". Frames of a case depend on those before it, since
 * source and Input both carry state forward. Input.Source is static, so these tests share the
 * collection that runs alone.
 */
using System.Globalization;
using System.Numerics;
using Stagehand.Engine.Input.Scripted;

namespace Stagehand.Engine.Tests;

using Stagehand.Engine.Input;
using Input = Stagehand.Engine.Input.Input;

[Collection(InputCollection.Name)]
public sealed class TouchPhaseTests : IDisposable
{
    readonly ScriptedInputSource src = new();

    public TouchPhaseTests() => Input.Source = src;
    /// <summary>
    /// Leaves a new source behind, without the fingers, mouse button or lost focus of the finished
    /// test.
    /// </summary>
    public void Dispose() => Input.Source = new ScriptedInputSource();

    // Each frame: "actions => expected touches". Actions: "down ID X Y", "up ID", "cancel ID",
    // "mouse X Y", "press", "release", "unfocus", "focus". Touches: "ID Phase X Y", in touch order.
    public static TheoryData<string, string[]> Cases => new()
    {
        { "press, hold still, move, release", [
            "down 0 10 10 => 0 Began 10 10",
            "=> 0 Stationary 10 10",
            "down 0 15 12 => 0 Moved 15 12",
            "=> 0 Stationary 15 12",
            "up 0 => 0 Ended 15 12",
            "=>"] },
        { "mouse is touch 0", [
            "mouse 5 5 => ",
            "press => 0 Began 5 5",
            "=> 0 Stationary 5 5",
            "mouse 9 7 => 0 Moved 9 7",
            "release => 0 Ended 9 7",
            "mouse 20 20 =>"] },
        { "focus lost while the mouse is held", [
            "mouse 3 4, press => 0 Began 3 4",
            "unfocus => 0 Canceled 3 4",
            "=>",
            "focus => ",
            "release =>",
            "press => 0 Began 3 4"] },
        { "device cancels a finger", [
            "down 7 1 1 => 7 Began 1 1",
            "cancel 7 => 7 Canceled 1 1",
            "=>",
            "up 7 =>",
            "down 7 2 2 => 7 Began 2 2"] },
        { "two fingers at once", [
            "down 0 10 10, down 1 50 50 => 0 Began 10 10, 1 Began 50 50",
            "down 1 55 50 => 0 Stationary 10 10, 1 Moved 55 50",
            "up 0 => 0 Ended 10 10, 1 Stationary 55 50",
            "down 2 90 90 => 1 Stationary 55 50, 2 Began 90 90",
            "up 1, up 2 => 1 Ended 55 50, 2 Ended 90 90",
            "=>"] },
        { "released and pressed again in the next frame", [
            "down 4 1 1 => 4 Began 1 1",
            "up 4 => 4 Ended 1 1",
            "down 4 3 3 => 4 Began 3 3"] },
        { "device touches take precedence over the mouse", [
            "mouse 1 1, press, down 3 8 8 => 3 Began 8 8",
            "up 3 => 3 Ended 8 8, 0 Began 1 1",
            "release => 0 Ended 1 1"] },
        { "a tap shorter than a frame", [
            "down 0 10 10, up 0 => 0 Began 10 10",
            "=> 0 Ended 10 10",
            "=>"] },
        { "two taps between two frames", [
            "down 0 1 1, up 0, down 0 2 2, up 0 => 0 Began 1 1",
            "=> 0 Ended 1 1",
            "=> 0 Began 2 2",
            "=> 0 Ended 2 2",
            "=>"] },
        { "lifted and put down again between two frames", [
            "down 5 1 1 => 5 Began 1 1",
            "up 5, down 5 4 4 => 5 Ended 1 1",
            "=> 5 Began 4 4",
            "=> 5 Stationary 4 4"] },
        { "a finger that moved before its first frame begins where it is", [
            "down 0 1 1, down 0 3 3 => 0 Began 3 3",
            "=> 0 Stationary 3 3"] },
        { "a click shorter than a frame presses where the button went down", [
            "mouse 5 5, press, mouse 30 30, release => 0 Began 5 5",
            "=> 0 Ended 5 5",
            "=>"] },
        { "a short tap on another finger waits for nothing", [
            "down 0 1 1 => 0 Began 1 1",
            "down 1 9 9, up 1, down 0 2 2 => 0 Moved 2 2, 1 Began 9 9",
            "=> 0 Stationary 2 2, 1 Ended 9 9"] },
        { "losing focus drops what was queued", [
            "down 0 1 1, up 0, unfocus =>",
            "focus =>",
            "=>"] },
    };

    /// <summary>
    /// A finger shows one phase per frame, and events that come faster wait their turn. With finger
    /// 5 down, "up 5, down 5 4 4" gives Ended at 1 1 in this frame and Began at 4 4 in the next.
    /// Waiting is per finger: a queued release of finger 1 does not hold back a move of finger 0.
    /// An ended or canceled touch is still listed for that one frame and then gone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Phases_follow_the_raw_contacts(string name, string[] frames)
    {
        for (int f = 0; f < frames.Length; f++)
        {
            var parts = frames[f].Split("=>");
            // The actions must come before Update, which takes them all as having happened since
            // the previous frame.
            foreach (var action in Items(parts[0])) Apply(action);
            Input.Update(1 / 60f);

            var expected = Items(parts[1]).ToArray();
            var actual = Enumerable.Range(0, Input.touchCount).Select(i => Describe(Input.GetTouch(i))).ToArray();
            // The whole list is compared, so a surplus touch or a different order fails as well.
            // The message names the case and frame because one theory row covers many frames.
            Assert.True(expected.SequenceEqual(actual),
                $"{name}, frame {f} \"{frames[f]}\": expected [{string.Join(", ", expected)}], got [{string.Join(", ", actual)}]");
        }
    }

    [Fact]
    public void Delta_is_the_movement_since_the_previous_frame()
    {
        src.SetTouch(0, new Vector2(10, 10));
        Input.Update(0.016f);
        // A touch that has just begun has no earlier position, so its delta is zero.
        Assert.Equal(Vector2.Zero, Input.GetTouch(0).deltaPosition);
        src.SetTouch(0, new Vector2(13, 6));
        Input.Update(0.016f);
        Assert.Equal(new Vector2(3, -4), Input.GetTouch(0).deltaPosition);
        // No SetTouch came before this Update; the finger rests and the delta returns to zero
        // instead of keeping (3, -4).
        Input.Update(0.016f);
        Assert.Equal(Vector2.Zero, Input.GetTouch(0).deltaPosition);
    }

    /// <summary>
    /// Valid indices run from 0 to touchCount - 1, so index 0 fails with no touches, index 1 fails
    /// with one, and a negative index fails regardless.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(-1, 1)]
    public void GetTouch_outside_the_frame_s_touches_throws(int index, int down)
    {
        for (int i = 0; i < down; i++) src.SetTouch(i, Vector2.One);
        Input.Update(0.016f);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(index));
        Assert.Contains($"touchCount is {down}", e.Message);
    }

    /// <summary>
    /// Dropping empty items makes "=&gt;" mean no actions and no touches: both halves of the split
    /// become empty lists.
    /// </summary>
    static IEnumerable<string> Items(string list) =>
        list.Split(',').Select(s => s.Trim()).Where(s => s.Length > 0);

    /// <summary>
    /// The invariant culture keeps the text the same on machines that write decimals with a comma.
    /// </summary>
    static string Describe(Touch t) =>
        string.Create(CultureInfo.InvariantCulture, $"{t.fingerId} {t.phase} {t.position.X} {t.position.Y}");

    void Apply(string action)
    {
        var w = action.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Index 0 is the verb. "down" has an ID next, so its position is F(2), F(3), while "mouse"
        // has none and uses F(1), F(2).
        float F(int i) => float.Parse(w[i], CultureInfo.InvariantCulture);
        switch (w[0])
        {
            // For a finger that is already down this is a move; there is no separate action for
            // it.
            case "down": src.SetTouch(int.Parse(w[1]), new Vector2(F(2), F(3))); break;
            case "up": src.ReleaseTouch(int.Parse(w[1])); break;
            // Unlike "up", this ends the touch as Canceled, and a later "up" for the same finger
            // reports nothing.
            case "cancel": src.CancelTouch(int.Parse(w[1])); break;
            case "mouse": src.MousePosition = new Vector2(F(1), F(2)); break;
            // The left button makes the mouse act as touch 0, but only while no device touch is
            // present.
            case "press": src.SetMouseButton(0, true); break;
            case "release": src.SetMouseButton(0, false); break;
            // A held touch is canceled and queued events are dropped; getting focus back does not
            // revive them, even with the button still down.
            case "unfocus": src.IsFocused = false; break;
            case "focus": src.IsFocused = true; break;
            // A misspelled action in a case fails loudly instead of being skipped and testing
            // something else.
            default: throw new ArgumentException("unknown step " + action);
        }
    }
}
