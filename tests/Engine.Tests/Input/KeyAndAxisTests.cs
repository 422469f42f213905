/*
 * Checks how the static Input turns raw key, mouse and text state into per-frame answers: edges,
 * held state, named buttons, eased axes and typed text. Each test changes a ScriptedInputSource,
 * calls Input.Update once to make a frame, and then queries Input; a change to the source shows up
 * only after that call. Input's map and source are shared by the whole process, so the class joins
 * the collection that runs alone and resets both around each test.
 */
using System.Numerics;
using Stagehand.Engine.Input.Scripted;

namespace Stagehand.Engine.Tests;

using Stagehand.Engine.Input;
using Input = Stagehand.Engine.Input.Input;

[Collection(InputCollection.Name)]
public sealed class KeyAndAxisTests : IDisposable
{
    /// <summary>
    /// Stands in for the device; the constructor installs it as Input.Source, so what a test sets
    /// here is what the next Update reads.
    /// </summary>
    readonly ScriptedInputSource src = new();

    public KeyAndAxisTests() { Input.map.Reset(); Input.Source = src; }
    /// <summary>
    /// A fresh source replaces this one so that keys still held at the end of a test don't reach
    /// the next user of Input.
    /// </summary>
    public void Dispose() { Input.map.Reset(); Input.Source = new ScriptedInputSource(); }

    [Fact]
    public void Key_edges_last_one_frame()
    {
        // held per frame -> (down, held, up) per frame
        bool[] held = [true, true, false, false, true];
        (bool, bool, bool)[] expected = [(true, true, false), (false, true, false), (false, false, true), (false, false, false), (true, true, false)];
        // Down is true only in the first held frame and up only in the first frame after it: held
        // in frames 0 and 1 gives down in 0 and up in 2.
        for (int f = 0; f < held.Length; f++)
        {
            src.SetKey(KeyCode.Space, held[f]);
            Input.Update(0.016f);
            Assert.Equal(expected[f], (Input.GetKeyDown(KeyCode.Space), Input.GetKey(KeyCode.Space), Input.GetKeyUp(KeyCode.Space)));
            // The same edges are read by key name and by button; the default map has to bind
            // "Jump" to Space for this to hold.
            Assert.Equal(expected[f], (Input.GetKeyDown("space"), Input.GetKey("space"), Input.GetKeyUp("space")));
            Assert.Equal(expected[f], (Input.GetButtonDown("Jump"), Input.GetButton("Jump"), Input.GetButtonUp("Jump")));
        }
    }

    // Per frame, the presses (d) and releases (u) since the last one => what the frame reports:
    // D pressed in this frame, H held, U released in this frame, - none of them.
    [Theory]
    [InlineData("d u,,", "DH,U,-")]
    [InlineData("d u d u,,,,", "DH,U,DH,U,-")]
    [InlineData("d,u d,,", "DH,U,DH,H")]
    [InlineData("d,,u d u,,", "DH,H,U,DH,U")]
    [InlineData("d,,u,", "DH,H,U,-")]
    public void Presses_and_releases_shorter_than_a_frame_are_each_seen_once(string ops, string expected)
    {
        // Empty entries count as frames: "d u,," is three frames, the first with a press and a
        // release and two with no events. The press is reported in the first, the release is put
        // off to the second, and the third is quiet.
        var frames = ops.Split(',');
        var want = expected.Split(',');
        foreach (bool mouse in new[] { false, true })
        {
            // The mouse pass gets a new source, since a sequence such as "d,u d,," ends with the
            // key still held.
            Input.Source = new ScriptedInputSource();
            var s = (ScriptedInputSource)Input.Source;
            for (int f = 0; f < frames.Length; f++)
            {
                // Events are applied in order before the one Update, so several of them can fall
                // between two frames. RemoveEmptyEntries lets an empty frame apply none.
                foreach (var op in frames[f].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    if (mouse) s.SetMouseButton(0, op == "d"); else s.SetKey(KeyCode.Space, op == "d");
                Input.Update(0.016f);
                var (down, held, up) = mouse
                    ? (Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0))
                    : (Input.GetKeyDown(KeyCode.Space), Input.GetKey(KeyCode.Space), Input.GetKeyUp(KeyCode.Space));
                string seen = (down ? "D" : "") + (held ? "H" : "") + (up ? "U" : "");
                Assert.True((seen == "" ? "-" : seen) == want[f], $"{(mouse ? "mouse" : "key")} \"{ops}\" frame {f}: expected {want[f]}, got {seen}");
                // "Jump" is checked on the key pass alone, where Space drives it.
                if (!mouse) Assert.Equal((down, held, up), (Input.GetButtonDown("Jump"), Input.GetButton("Jump"), Input.GetButtonUp("Jump")));
            }
        }
    }

    [Fact]
    public void Mouse_buttons_have_edges_and_count_as_keys()
    {
        src.SetMouseButton(1, true);
        Input.Update(0.016f);
        Assert.True(Input.GetMouseButtonDown(1));
        // A mouse button is also a KeyCode, which lets it be bound to a button such as "Fire2".
        Assert.True(Input.GetKey(KeyCode.Mouse1));
        Assert.True(Input.GetButton("Fire2"));
        Assert.False(Input.GetMouseButton(0));
        src.SetMouseButton(1, false);
        Input.Update(0.016f);
        Assert.True(Input.GetMouseButtonUp(1));
        Assert.False(Input.GetMouseButton(1));
        // An index without a button throws rather than reading as not pressed.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetMouseButton(7));
    }

    [Fact]
    public void Losing_focus_releases_held_keys()
    {
        src.SetKey(KeyCode.W, true);
        Input.Update(0.016f);
        // W is not released in the source; the loss of focus alone has to produce the up edge.
        src.IsFocused = false;
        Input.Update(0.016f);
        Assert.True(Input.GetKeyUp(KeyCode.W));
        Assert.False(Input.anyKey);
    }

    [Theory]
    [InlineData("a", KeyCode.A)]
    [InlineData("1", KeyCode.Alpha1)]
    [InlineData("[1]", KeyCode.Keypad1)]
    [InlineData("left shift", KeyCode.LeftShift)]
    [InlineData("LeftShift", KeyCode.LeftShift)]
    [InlineData("return", KeyCode.Return)]
    [InlineData("enter", KeyCode.KeypadEnter)]
    [InlineData("up", KeyCode.UpArrow)]
    [InlineData("=", KeyCode.Equals)]
    [InlineData("Equals", KeyCode.Equals)]
    [InlineData("[=]", KeyCode.KeypadEquals)]
    [InlineData("F12", KeyCode.F12)]
    [InlineData("mouse 0", KeyCode.Mouse0)]
    public void Key_names_map_to_keys(string name, KeyCode key)
    {
        Assert.Equal(key, KeyNames.Parse(name));
        // NameOf may return another spelling than the one given, for example for "LeftShift" and
        // "left shift", but it must parse back to the same key.
        Assert.Equal(key, KeyNames.Parse(KeyNames.NameOf(key)));
    }

    [Theory]
    [InlineData("bogus")]
    [InlineData("")]
    [InlineData("none")]
    [InlineData(null)]
    public void Unknown_key_names_are_clear_errors(string name)
    {
        // Assert.Throws wants this exact type, so a null name must not surface as an
        // ArgumentNullException.
        var e = Assert.Throws<ArgumentException>(() => Input.GetKey(name));
        Assert.Contains("unknown key name", e.Message);
    }

    // keys held per frame (comma-separated, "-" for none), dt 0.1 s -> expected GetAxis / GetAxisRaw
    [Theory]
    [InlineData("d,d,d,d,-,-", "0.3,0.6,0.9,1,0.7,0.4", "1,1,1,1,0,0")]
    [InlineData("right,right,left,left", "0.3,0.6,-0.3,-0.6", "1,1,-1,-1")]
    [InlineData("a+d,a", "0,-0.3", "0,-1")]
    public void Horizontal_eases_towards_the_held_direction(string held, string axis, string raw)
    {
        var frames = held.Split(',');
        var want = axis.Split(',').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var wantRaw = raw.Split(',').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // At 0.1 s a frame the axis moves 0.3. Four frames of "d" would reach 1.2 and stop at 1;
        // letting go then eases back through 0.7 and 0.4. Switching from right to left drops the
        // 0.6 first and gives -0.3, not 0.3. Opposite keys held together cancel to 0. The raw axis
        // jumps straight to -1, 0 or 1.
        for (int f = 0; f < frames.Length; f++)
        {
            // Only changes: a release and a press between two frames would be a short release of its own.
            var wanted = frames[f] == "-" ? new HashSet<KeyCode>() : frames[f].Split('+').Select(KeyNames.Parse).ToHashSet();
            foreach (var k in new[] { KeyCode.A, KeyCode.D, KeyCode.LeftArrow, KeyCode.RightArrow }) src.SetKey(k, wanted.Contains(k));
            Input.Update(0.1f);
            Assert.Equal(want[f], Input.GetAxis("Horizontal"), 3);
            Assert.Equal(wantRaw[f], Input.GetAxisRaw("Horizontal"), 3);
        }
    }

    [Fact]
    public void Mouse_axes_report_this_frame_s_movement()
    {
        src.MousePosition = new Vector2(100, 100);
        Input.Update(0.016f);
        // The first position has nothing before it to be compared with, so it counts as no
        // movement.
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        src.MousePosition = new Vector2(110, 80);
        src.Scroll(2);
        Input.Update(0.016f);
        Assert.Equal(new Vector2(110, 80), Input.mousePosition);
        // The axis is a tenth of the pixels moved: 10 px gives 1 and 20 px gives 2. The wheel is
        // reported in whole notches, unscaled.
        Assert.Equal(1f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(2f, Input.GetAxis("Mouse Y"), 4); // up is positive, the pointer went up 20 px
        Assert.Equal(2f, Input.GetAxis("Mouse ScrollWheel"), 4);
        // No new movement or scroll came in, so both fall to 0 at once instead of easing like the
        // key axes.
        Input.Update(0.016f);
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        Assert.Equal(0f, Input.GetAxis("Mouse ScrollWheel"));
    }

    [Fact]
    public void The_map_can_be_changed_and_reset()
    {
        Input.map.Set(new InputAxis("Boost") { positive = [KeyCode.B] });
        // Inverting changes the sign, so D, normally +1, reads -1 below.
        Input.map["Horizontal"].invert = true;
        src.SetKey(KeyCode.B, true);
        src.SetKey(KeyCode.D, true);
        Input.Update(0.1f);
        Assert.True(Input.GetButtonDown("Boost"));
        Assert.Equal(-1f, Input.GetAxisRaw("Horizontal"));

        // Reset drops the added "Boost" and restores "Horizontal". D is still held, so the next
        // Update gives +1.
        Input.map.Reset();
        var e = Assert.Throws<ArgumentException>(() => Input.GetButton("Boost"));
        Assert.Contains("\"Boost\" is not set up", e.Message);
        Input.Update(0.1f);
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Typed_text_is_there_for_one_frame()
    {
        // The backspace is passed on as a character of its own; it does not erase the "é" before
        // it.
        src.Type("hé\b");
        Input.Update(0.016f);
        Assert.Equal("hé\b", Input.inputString);
        Input.Update(0.016f);
        Assert.Equal("", Input.inputString);
    }
}
