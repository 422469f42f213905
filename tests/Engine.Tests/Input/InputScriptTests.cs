/*
 * Parses small input scripts and checks both what they do to a ScriptedInputSource and how bad
 * lines are refused. A script line is a frame number, an action and its arguments; Apply carries
 * out the actions of one frame, and the tests then read the source directly, without the static
 * Input. The source holds its state between calls, so frames have to be applied in ascending
 * order.
 */
using Stagehand.Engine.Input;
using Stagehand.Engine.Input.Scripted;

namespace Stagehand.Engine.Tests;

public sealed class InputScriptTests
{
    [Fact]
    public void Actions_reach_the_source_in_the_frame_they_name()
    {
        var script = InputScript.Parse("""
            # frame action
            2 click 640 480    # down now, up in the next frame
            5 touch 10 20
            6 touch 30 40
            6 key Space down
            8 release
            9 key Space up
            """);
        // Frame 3 is listed though no line names it, because the click in frame 2 adds its own
        // release there. Frame 6 has two actions but appears once.
        Assert.Equal(new[] { 2, 3, 5, 6, 8, 9 }, script.Frames);
        var src = new ScriptedInputSource();
        var seen = new List<string>();
        // Frames without actions are applied too: frame 7 has none and must show what frame 6 left
        // behind.
        for (int frame = 1; frame <= 9; frame++)
        {
            script.Apply(frame, src);
            // The click is expected here as well, so it has to reach the source as a touch.
            string touch = src.TouchCount == 0 ? "-" : $"{src.GetTouch(0).Position.X},{src.GetTouch(0).Position.Y}";
            seen.Add($"{frame}:{touch}{(src.IsKeyDown(KeyCode.Space) ? "+space" : "")}");
        }
        Assert.Equal(new[] { "1:-", "2:640,480", "3:-", "4:-", "5:10,20", "6:30,40+space", "7:30,40+space", "8:-+space", "9:-" }, seen);
    }

    [Fact]
    public void Typed_text_keeps_its_spaces_and_unescapes_enter_backspace_and_backslash()
    {
        // One space ends the word "type" and the second belongs to the text. The C# literal's four
        // backslashes are two in the script, which unescape to one.
        var script = InputScript.Parse("4 type  two  spaces\\\\ wörld\\bd\\n   # a comment\n5 type x");
        var src = new ScriptedInputSource();
        script.Apply(4, src);
        var typed = new System.Text.StringBuilder();
        src.TakeText(typed);
        // Only frame 4 was applied, so the "x" of frame 5 is absent.
        Assert.Equal(" two  spaces\\ wörld\bd\n", typed.ToString());
    }

    [Fact]
    public void A_wheel_moves_the_mouse_there_and_turns_by_its_notches()
    {
        var script = InputScript.Parse("3 wheel 100 200 -2.5");
        var src = new ScriptedInputSource();
        script.Apply(3, src);
        Assert.Equal(new System.Numerics.Vector2(100, 200), src.MousePosition);
        Assert.Equal(-2.5f, src.TakeScroll());
    }

    [Theory]
    [InlineData("3 type", "line 1: type needs the text to type")]
    [InlineData("3 wheel 1 1", "line 1: wheel takes 3 argument(s), not 2")]
    [InlineData("3 wheel 1 1 up", "line 1: wheel needs x, y and the notches")]
    [InlineData("3 type a\\q", "line 1: unknown escape '\\q'")]
    [InlineData("0 click 1 1", "line 1: '0' is not a frame number")]
    [InlineData("\n\nx touch 1 1", "line 3: 'x' is not a frame number")]
    [InlineData("3", "line 1: an action must follow the frame number")]
    [InlineData("3 tap 1 1", "line 1: unknown action 'tap'")]
    [InlineData("3 click 1", "line 1: click takes 2 argument(s), not 1")]
    [InlineData("3 touch a b", "line 1: touch needs two numbers")]
    [InlineData("3 release 1", "line 1: release takes 0 argument(s), not 1")]
    [InlineData("3 key Nope down", "line 1: unknown key 'Nope'")]
    [InlineData("3 key Space held", "line 1: key needs 'down' or 'up'")]
    public void A_bad_line_is_refused_with_its_number(string text, string message)
    {
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse(text));
        Assert.StartsWith(message, ex.Message);
    }
}
