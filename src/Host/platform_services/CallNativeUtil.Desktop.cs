using System.Diagnostics;
using System.Globalization;
using Stagehand.Engine;
using Stagehand.Services;

/// <summary>
/// The desktop host as its own native side: the build number from the build configuration, the
/// region from the OS locale, installed apps as programs on the PATH, root as running as the
/// superuser, restart as a new copy of this process with its arguments, and the analytics events
/// handed to <see cref="PlatformServices.AnalyticsEvents"/>.
/// </summary>
public sealed class DesktopNativeActivity : INativeActivity
{
    readonly Dictionary<string, (int args, Func<object[], object> run)> methods;

    public DesktopNativeActivity()
    {
        methods = new(StringComparer.Ordinal)
        {
            ["kbq_getinfo"] = (0, _ => RegionOf(EngineApp.culture)),
            ["kbq_get_bundleversioncode"] = (0, _ => BuildConfig.Current.BuildNumber.ToString(CultureInfo.InvariantCulture)),
            ["isInstallApp"] = (1, a => IsOnPath(Text(a[0]))),
            ["isRootSystem"] = (0, _ => Environment.IsPrivilegedProcess),
            ["restartApp"] = (0, _ => { Restart(); return null; }),
            ["kbq_call_android_td_event_register"] = (1, a => { Events.RegisterEvent(Text(a[0])); return null; }),
            ["kbq_call_android_td_event_login"] = (1, a => { Events.LoginEvent(Text(a[0])); return null; }),
            ["kbq_call_android_td_event_createrole"] = (1, a => { Events.CreateRoleEvent(Text(a[0])); return null; }),
            ["kbq_call_android_td_event_custom"] = (1, a => { Events.CustomEvent(Text(a[0])); return null; }),
        };
    }

    public T Call<T>(string methodName, params object[] args)
    {
        object result = Invoke(methodName, args);
        if (result is T typed) return typed;
        throw new InvalidCastException($"native method '{methodName}' returns {result?.GetType().Name ?? "nothing"}, not {typeof(T).Name}");
    }

    public void Call(string methodName, params object[] args) => Invoke(methodName, args);

    object Invoke(string methodName, object[] args)
    {
        args ??= Array.Empty<object>();
        if (methodName == null || !methods.TryGetValue(methodName, out var method))
            throw new MissingMethodException($"the native side has no method '{methodName}'");
        if (args.Length != method.args)
            throw new ArgumentException($"native method '{methodName}' takes {method.args} argument(s), not {args.Length}");
        return method.run(args);
    }

    static IAnalyticsEvents Events =>
        PlatformServices.AnalyticsEvents ?? throw new InvalidOperationException("no analytics service");

    static string Text(object arg) => arg as string ?? (arg == null ? null : throw new ArgumentException($"expected a string argument, got {arg.GetType().Name}"));

    /// <summary>Two-letter region of a culture ("BR" for pt-BR); "" when the culture names no region.</summary>
    public static string RegionOf(CultureInfo culture)
    {
        if (culture == null || culture.Name.Length == 0) return "";
        try { return new RegionInfo(culture.Name).TwoLetterISORegionName; }
        catch (ArgumentException) { return ""; }
    }

    /// <summary>
    /// Whether an executable file of that name is in a folder of the PATH. Only a bare program
    /// name is looked up: a name with a folder part is no app name and answers false.
    /// </summary>
    public static bool IsOnPath(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.IndexOfAny(new[] { '/', '\\' }) >= 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            return false;
        string path = Environment.GetEnvironmentVariable("PATH") ?? "";
        string[] extensions = OperatingSystem.IsWindows()
            ? (Environment.GetEnvironmentVariable("PATHEXT") ?? ".EXE;.CMD;.BAT").Split(';', StringSplitOptions.RemoveEmptyEntries).Prepend("").ToArray()
            : new[] { "" };
        foreach (string dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (string ext in extensions)
            {
                string candidate;
                try { candidate = Path.Combine(dir, name + ext); }
                catch (ArgumentException) { continue; }
                if (File.Exists(candidate) && IsExecutable(candidate)) return true;
            }
        }
        return false;
    }

    static bool IsExecutable(string file)
    {
        if (OperatingSystem.IsWindows()) return true;
        const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        return (File.GetUnixFileMode(file) & anyExecute) != 0;
    }

    /// <summary>How this process is started again: the same program with the same arguments, in the same folder.</summary>
    public static ProcessStartInfo RestartStartInfo()
    {
        string program = Environment.ProcessPath ?? throw new InvalidOperationException("the process path is unknown");
        string[] commandLine = Environment.GetCommandLineArgs();
        var info = new ProcessStartInfo(program) { UseShellExecute = false, WorkingDirectory = Environment.CurrentDirectory };
        // Run through the dotnet launcher, the first argument is the app's own assembly.
        bool launcher = string.Equals(Path.GetFileNameWithoutExtension(program), "dotnet", StringComparison.OrdinalIgnoreCase);
        foreach (string arg in commandLine.Skip(launcher ? 0 : 1)) info.ArgumentList.Add(arg);
        return info;
    }

    static void Restart()
    {
        Log.Info("restarting: " + Environment.ProcessPath);
        using (Process.Start(RestartStartInfo())) { }
        EngineApp.Quit();
    }
}
