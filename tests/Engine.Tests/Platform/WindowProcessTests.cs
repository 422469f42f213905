/*
 * Tests the runner that the window tests depend on, by giving it bodies that pass, fail, crash or
 * exit early. WindowProcess.Run starts a body by type and method name in a child process and turns
 * a bad ending into an XunitException whose text says what happened. Bodies and tests share no
 * memory, so they communicate through environment variables and a temporary file.
 */
using System.Runtime.InteropServices;
using Stagehand.TestSupport;
using Xunit.Sdk;
using Stagehand.Engine.Platform;

namespace Stagehand.Engine.Tests;

/// <summary>What a window test in its child process reports back; none of these needs a display.</summary>
public sealed class WindowProcessTests
{
    [DllImport("libc", EntryPoint = "strlen")] static extern nint StrLen(nint text);

    static void Passes() => File.WriteAllText(Environment.GetEnvironmentVariable("WINDOW_PROCESS_TEST_FILE")!, "ran");
    static void FailsAnAssertion() => Assert.Equal(2, 1 + 2);
    static void CrashesNatively() => StrLen(16); // reads unmapped memory inside native code, as a crashing GL driver would
    /// <summary>
    /// Exit code 0 is not enough for a pass: the process ends before the body returns, and the
    /// runner must report that as a crash.
    /// </summary>
    static void ExitsFromNativeCode() => Environment.Exit(0);
    static void OpensAWindowWhereNoneCanOpen() => Platforms.Create(new WindowSettings { Width = 320, Height = 200 }).Dispose();
    static void TakesArguments(int n, string word) => Assert.Equal((3, "three"), (n, word));

    // What the window library prints when the X server refuses it, before it ends the process.
    static void RefusedByTheWindowSystem()
    {
        Console.Error.WriteLine("WARNING: GLFW: Failed to initialize GLFW");
        StrLen(16);
    }

    /// <summary>
    /// The file is the memory between attempts, since a static field would be lost with the
    /// process. The first attempt writes it and crashes; the second finds it and returns, which
    /// counts as a pass.
    /// </summary>
    static void RefusedByTheWindowSystemOnce()
    {
        string file = Environment.GetEnvironmentVariable("WINDOW_PROCESS_TEST_FILE")!;
        if (File.Exists(file)) return;
        File.WriteAllText(file, "refused");
        RefusedByTheWindowSystem();
    }

    [Fact]
    public void A_passing_window_test_runs_in_a_child_process()
    {
        string file = Path.Combine(Path.GetTempPath(), $"window-process-{Guid.NewGuid():N}");
        try
        {
            WindowProcess.Run(new Dictionary<string, string> { ["WINDOW_PROCESS_TEST_FILE"] = file }, typeof(WindowProcessTests), nameof(Passes));
            Assert.Equal("ran", File.ReadAllText(file));
            // Arguments must reach the child with their types intact: the body takes an int and a
            // string.
            WindowProcess.Run(typeof(WindowProcessTests), nameof(TakesArguments), 3, "three");
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_window_system_that_refuses_the_child_once_gets_another_try()
    {
        string file = Path.Combine(Path.GetTempPath(), $"window-process-{Guid.NewGuid():N}");
        try
        {
            WindowProcess.Run(new Dictionary<string, string> { ["WINDOW_PROCESS_TEST_FILE"] = file }, typeof(WindowProcessTests), nameof(RefusedByTheWindowSystemOnce));
            Assert.Equal("refused", File.ReadAllText(file));
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// The two rows with signal 11 crash in the same way, but the one that first prints the GLFW
    /// message is tried three times. The other verdict has no attempt count, so an ordinary crash
    /// is not repeated.
    /// </summary>
    [Theory]
    [InlineData(nameof(FailsAnAssertion), "failed:", "Assert.Equal() Failure")]
    [InlineData(nameof(CrashesNatively), "crashed its process (signal 11)", "")]
    [InlineData(nameof(ExitsFromNativeCode), "crashed its process (exit code 0) before it finished", "")]
    [InlineData(nameof(OpensAWindowWhereNoneCanOpen), "failed:", "cannot open a window")]
    [InlineData(nameof(RefusedByTheWindowSystem), "crashed its process (signal 11, attempt 3 of 3)", "Failed to initialize GLFW")]
    public void A_failing_or_crashing_window_test_fails_alone_with_what_happened(string body, string verdict, string detail)
    {
        // A display number from 9000 to 9998 is meant to have no X server behind it, so opening a
        // window fails even on a machine with a display. The second variable keeps the deliberate
        // crashes from writing dumps.
        var env = new Dictionary<string, string> { ["DISPLAY"] = ":" + Random.Shared.Next(9000, 9999), ["DOTNET_DbgEnableMiniDump"] = "0" };
        var e = Assert.Throws<XunitException>(() => WindowProcess.Run(env, typeof(WindowProcessTests), body));
        Assert.Contains($"window test WindowProcessTests.{body}() {verdict}", e.Message);
        Assert.Contains(detail, e.Message);
    }
}
