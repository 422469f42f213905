/*
 * Exercises the script-facing native bridge on the desktop: build number, region, installed
 * programs, superuser check, keychain, analytics, native call errors, restart and access from Lua.
 * Most tests go through the shared CallNativeUtil instance, while the error and restart tests use
 * DesktopNativeActivity directly. Build configuration, culture and the log switch are
 * process-wide, so their values are captured when the test object is created and put back in
 * Dispose. Tests that change PATH, the platform services or the Lua environment undo that
 * themselves in a finally block.
 */
using System.Diagnostics;
using System.Globalization;
using Stagehand.Engine;
using Stagehand.Services;

namespace Host.Tests.Native;

public class CallNativeUtilTests : HostTest
{
    /// <summary>
    /// Field initialisers run before the constructor body, so oldCanLog holds the value from before
    /// the constructor turns logging on.
    /// </summary>
    readonly BuildConfig oldConfig = BuildConfig.Current;
    readonly CultureInfo oldCulture = EngineApp.culture;
    readonly bool oldCanLog = AppConst.isCanLog;
    readonly string tempBin = Directory.CreateTempSubdirectory("stagehand-path").FullName;

    /// <summary>
    /// Several tests assert on logged lines, so logging has to be enabled whatever its previous
    /// state.
    /// </summary>
    public CallNativeUtilTests() => AppConst.isCanLog = true;

    /// <summary>
    /// Restores the static state before the base class tears down, so that the next test does not
    /// inherit this one's build number or culture.
    /// </summary>
    public override void Dispose()
    {
        BuildConfig.Current = oldConfig;
        EngineApp.culture = oldCulture;
        AppConst.isCanLog = oldCanLog;
        Directory.Delete(tempBin, true);
        base.Dispose();
    }

    static CallNativeUtil Native => CallNativeUtil.Instance;

    [Fact]
    public void Build_number_comes_from_the_build_configuration_and_is_logged_on_every_call()
    {
        BuildConfig.Current = new BuildConfig { AppVersion = "1.2.0", BuildNumber = 40 };
        Assert.Equal("40", Native.getBundleVersionCore());
        Assert.Equal("40", Native.getBundleVersionCore());
        // Two calls must give two lines, which shows that the value is not logged just once and
        // then reused silently. The lock is taken because logLines is a shared list that is
        // enumerated here.
        lock (logLines) Assert.Equal(2, logLines.Count(l => l.level == LogLevel.Info && l.text == "bundleversioncore：40"));
    }

    [Theory]
    [InlineData("pt-BR", "BR")]
    [InlineData("ja-JP", "JP")]
    [InlineData("zh-Hant-TW", "TW")]
    [InlineData("", "")]
    public void Region_comes_from_the_locale(string culture, string region)
    {
        // The empty case stands for a locale without a region: the invariant culture must give an
        // empty string and not an exception.
        EngineApp.culture = culture.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(culture);
        Assert.Equal(region, Native.getLocaleInfo());
        Assert.True(Logged("调用获取区域方法"));
    }

    [Fact]
    public void An_installed_app_is_an_executable_program_on_the_path()
    {
        string tool = Path.Combine(tempBin, "stagehand-probe-tool");
        File.WriteAllText(tool, "#!/bin/sh\n");
        // Unix decides by the execute bit, which WriteAllText does not set. The second file below
        // is left without it to serve as the counterexample.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tool, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string plain = Path.Combine(tempBin, "stagehand-probe-data");
        File.WriteAllText(plain, "not a program");
        string oldPath = Environment.GetEnvironmentVariable("PATH");
        // The temporary folder goes in front of the existing PATH, so both probe files can be
        // found by bare name while system programs stay reachable.
        Environment.SetEnvironmentVariable("PATH", tempBin + Path.PathSeparator + oldPath);
        try
        {
            // The "../" case would lead back to the real tool if it were simply joined to the PATH
            // folder, so it shows that names containing a separator are rejected rather than
            // resolved. Empty and null names must return false without throwing.
            var cases = new (string name, bool installed)[]
            {
                ("stagehand-probe-tool", true),
                ("stagehand-probe-data", false),       // present but not executable
                ("stagehand-no-such-program", false),
                (tool, false),                          // a path is not an app name
                ("../" + Path.GetFileName(tempBin) + "/stagehand-probe-tool", false),
                ("", false),
                (null, false),
            };
            foreach (var (name, installed) in cases)
                Assert.True(installed == Native.canOpenURL(name), $"'{name}' should be installed: {installed}");
        }
        finally
        {
            // PATH belongs to the whole process, so it is restored even when an assertion fails.
            Environment.SetEnvironmentVariable("PATH", oldPath);
        }
    }

    [Fact]
    public void Root_means_running_as_the_superuser()
    {
        var id = Process.Start(new ProcessStartInfo("id", "-u") { RedirectStandardOutput = true })!;
        // Output is read to the end before waiting for exit, so the child cannot block on a full
        // pipe. The id command prints 0 for the superuser, which gives an independent answer to
        // compare with.
        string uid = id.StandardOutput.ReadToEnd().Trim();
        id.WaitForExit();
        Assert.Equal(uid == "0", Native.isRootSystem());
    }

    [Fact]
    public void The_keychain_keeps_nothing()
    {
        // Saving is accepted but has no effect: the read that follows still gives an empty string,
        // and deleting when nothing is stored must not throw.
        Native.saveKeyChain("secret");
        Assert.Equal("", Native.getKeyChain());
        Native.deleteKeyChain();
        Assert.Equal("", Native.getKeyChain());
    }

    [Fact]
    public void The_four_analytics_events_reach_the_analytics_service_in_order()
    {
        // Replaces the process-wide services with a recorder whose Calls list keeps both order and
        // arguments, so one comparison covers all four events.
        var recorder = new RecordingServices { LogCalls = false };
        PlatformServices.Use(recorder);
        try
        {
            Native.tdRegisterEvent("acc-1");
            Native.tdLoginEvent("acc-1");
            Native.tdCreateRoleEvent("Hero");
            Native.tdCustomEvent("level_up");
            Assert.Equal(new[]
            {
                "AnalyticsEvents.RegisterEvent(acc-1)", "AnalyticsEvents.LoginEvent(acc-1)",
                "AnalyticsEvents.CreateRoleEvent(Hero)", "AnalyticsEvents.CustomEvent(level_up)",
            }, recorder.Calls);
        }
        finally
        {
            // Installs a fresh recorder so that later tests do not write into this one's list.
            PlatformServices.Use(new RecordingServices());
        }
    }

    [Fact]
    public void Errors_of_the_native_side_reach_the_caller()
    {
        var desktop = new DesktopNativeActivity();
        // Four distinct failures: an unknown method name, a missing argument, a result that cannot
        // be read as bool, and an argument of the wrong type (an int passed to the custom event).
        Assert.Throws<MissingMethodException>(() => desktop.Call("kbq_no_such_method"));
        Assert.Throws<ArgumentException>(() => desktop.Call<bool>("isInstallApp"));
        Assert.Throws<InvalidCastException>(() => desktop.Call<bool>("kbq_get_bundleversioncode"));
        Assert.Throws<ArgumentException>(() => desktop.Call("kbq_call_android_td_event_custom", 5));
    }

    [Fact]
    public void A_restart_starts_the_same_program_with_the_same_arguments()
    {
        ProcessStartInfo info = DesktopNativeActivity.RestartStartInfo();
        Assert.Equal(Environment.ProcessPath, info.FileName);
        string[] args = Environment.GetCommandLineArgs();
        // Only the tail of the list is compared, because extra arguments may come first, for
        // example when a host program has to be told which assembly to run. Element 0 of the
        // command line is the program itself and is skipped.
        Assert.Equal(args.Skip(1), info.ArgumentList.TakeLast(args.Length - 1));
        Assert.Equal(Environment.CurrentDirectory, info.WorkingDirectory);
    }

    [Fact]
    public void Scripts_reach_the_bridge_through_its_shared_instance()
    {
        BuildConfig.Current = new BuildConfig { BuildNumber = 77 };
        try
        {
            // The colon calls pass the instance as self. The build number arrives in Lua as the
            // string "77", not as a number, and the empty keychain as "" rather than nil.
            object[] r = LuaEnvSingleton.Instance.DoString("local n = host.CallNativeUtil.Instance\nreturn n:getBundleVersionCore(), n:getKeyChain()", "test");
            Assert.Equal(new object[] { "77", "" }, r);
        }
        finally
        {
            // Drops the shared Lua environment so that the next user starts with a new one.
            LuaEnvSingleton.destroyEnv();
        }
    }
}
