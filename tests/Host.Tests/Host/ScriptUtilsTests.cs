/*
 * Calls the host's script utilities from Lua chunks in the running game and checks what comes
 * back. Start must come before Lua in each test, as it writes the signed modules and starts the
 * game in whose runtime the chunks run. Results of file reads may come in later frames, so those
 * tests wait with SpinUntilFrames.
 */
using Stagehand.Engine;

namespace Host.Tests.HostCore;

public class ScriptUtilsTests : SpineTest
{
    object[] Lua(string chunk) => LuaEnvSingleton.Instance.DoString(chunk, "test");

    void Start(string main = "")
    {
        HotConfig();
        Main(main);
        CsMain.Instance.startGame(null);
    }

    [Fact]
    public void Files_are_read_write_folder_first_into_the_named_function()
    {
        // The same name in both folders with different text, so the result shows which one was
        // read.
        File.WriteAllText(Path.Combine(content, "notes.txt"), "packaged");
        File.WriteAllText(Path.Combine(data, "notes.txt"), "downloaded");
        Start("function gotText(t) text = t end function gotBytes(b) bytes = b end");
        Lua("host.UtilsWaper.readFileString('notes.txt', 'gotText') host.UtilsWaper.readFileBytes('notes.txt', 'gotBytes')");
        Assert.True(SpinUntilFrames(() => Lua("return text ~= nil and bytes ~= nil")[0] is true));
        Assert.Equal(new object[] { "downloaded", "downloaded" }, Lua("return text, bytes"));
    }

    [Fact]
    public void A_read_into_a_name_that_holds_no_function_fails_in_its_callback()
    {
        File.WriteAllText(Path.Combine(data, "n.txt"), "x");
        Start();
        // The read itself can succeed; the missing function shows up in the log while frames run,
        // not as an error of this call.
        Lua("host.UtilsWaper.readFileString('n.txt', 'nothing')");
        Assert.True(SpinUntilFrames(() => LoggedContaining("\"nothing\" is not a global function")));
    }

    /// <summary>
    /// 6 xor 3 is 110 xor 011, which gives 101, or 5. The negative cases check the sign: -1 must
    /// come back as -1, not as 4294967295.
    /// </summary>
    [Theory]
    [InlineData(6, 3, 5)]
    [InlineData(-1, 0, -1)]
    [InlineData(int.MinValue, -1, int.MaxValue)]
    public void xor_of_two_32_bit_integers(int a, int b, int expected)
    {
        Start();
        Assert.Equal((long)expected, Lua($"return host.BitWaper.xor({a}, {b})")[0]);
    }

    [Fact]
    public void Scripts_keep_objects_through_DontDestroyManager_and_make_them_under_the_common_parent()
    {
        Start();
        var parent = new SceneObject("Parent");
        EngineObject.KeepAcrossLoads(parent);
        // Static, so the finally block clears it for later tests.
        ExBehaviour.parentTransform = parent.transform;
        try
        {
            var r = Lua("""
                local made = host.ExBehaviour.CreateSceneObject('Made')
                local m = host.DontDestroyManager.Instance
                local a, b = host.SceneObject('a'), host.SceneObject('b')
                m:addDontObject(a) m:addDontObject(b)
                local twice = pcall(function() m:addDontObject(a) end)
                m:removeDontObject(a)
                return made.transform.parent.sceneObject.name, twice, a, b
                """);
            Assert.Equal("Parent", r[0]);
            Assert.Equal(false, r[1]);
            // Removing an object from the manager destroys it, which is checked once a frame has
            // passed.
            Frames(1);
            Assert.True(((SceneObject)r[2]).IsDestroyed);
            var old = DontDestroyManager.Instance;
            // Destroys the remaining b and retires the manager too.
            Lua("host.DontDestroyManager.Instance:removeAll()");
            Frames(1);
            Assert.True(((SceneObject)r[3]).IsDestroyed);
            // A later registration works on a fresh manager, so the earlier objects count as new.
            Assert.Equal(true, Lua("local m = host.DontDestroyManager.Instance return pcall(function() m:addDontObject(host.SceneObject('c')) end)")[0]);
            Assert.NotSame(old, DontDestroyManager.Instance);
        }
        finally { ExBehaviour.parentTransform = null; }
    }

    [Fact]
    public void Device_facts_come_from_the_engine_and_the_native_side()
    {
        BuildConfig.Current.BuildNumber = 42;
        Start();
        // The build number reaches scripts as a string, not as a number.
        Assert.Equal(new object[] { "desktop", "device-under-test", "42" },
            Lua("local u = host.UtilsWaper return u.getSystemType(), u.getDeviceID(), u.getBundleVersionCore()"));
    }

    /// <summary>
    /// Runs up to 500 frames with 5 ms between them, so about 2.5 seconds or more pass before it
    /// gives up.
    /// </summary>
    bool SpinUntilFrames(Func<bool> condition)
    {
        for (int i = 0; i < 500; i++)
        {
            Frames(1);
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return false;
    }
}
