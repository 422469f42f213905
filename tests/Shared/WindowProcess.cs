using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using Xunit.Sdk;

namespace Stagehand.TestSupport;

/// <summary>
/// Runs a window test in a child process: this test assembly started as a program with
/// "--window-test TYPE METHOD [ARGS]". A window that cannot open, a native crash or an exit from
/// native code then fails that one test with a clear message instead of taking down the test host
/// with every test after it.
/// </summary>
public static class WindowProcess
{
    public const string Flag = "--window-test";
    // Distinct codes, so that a native exit(0) or a crash is never read as a pass.
    const int Passed = 16, Failed = 17, Skipped = 18;
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    /// <summary>
    /// Runs <paramref name="method"/> of <paramref name="type"/> (static, or on a new instance that is
    /// disposed afterwards) in a child process and passes, fails or skips as the child did.
    /// </summary>
    public static void Run(Type type, string method, params object[] args) => Run(null, type, method, args);

    /// <summary>As <see cref="Run(Type, string, object[])"/>, with environment variables set for the child.</summary>
    public static void Run(IDictionary<string, string> env, Type type, string method, params object[] args)
    {
        string name = $"{type.Name}.{method}({string.Join(", ", args)})";
        for (int attempt = 1; ; attempt++)
        {
            var (code, output) = RunChild(env, type, method, args);
            switch (code)
            {
                case Passed: return;
                case Skipped: Skip.If(true, output.Trim()); return;
                case Failed: throw new XunitException($"window test {name} failed:\n{output}");
            }
            // A busy X server can refuse a connection that it granted the display probe a moment before;
            // the window library then ends its process. Only that gets another try.
            if (attempt < ConnectAttempts && output.Contains(WindowSystemRefused, StringComparison.Ordinal))
            {
                Thread.Sleep(500 * attempt);
                continue;
            }
            string how = code == TimedOut ? $"did not end within {Limit}" : code > 128 ? $"signal {code - 128}" : $"exit code {code}";
            string tries = attempt > 1 ? $", attempt {attempt} of {ConnectAttempts}" : "";
            throw new XunitException($"window test {name} crashed its process ({how}{tries}) before it finished:\n{output}");
        }
    }

    const int ConnectAttempts = 3, TimedOut = -1;
    const string WindowSystemRefused = "Failed to initialize GLFW";

    static (int Code, string Output) RunChild(IDictionary<string, string> env, Type type, string method, object[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(type.Assembly.Location);
        psi.ArgumentList.Add(Flag);
        psi.ArgumentList.Add(type.FullName!);
        psi.ArgumentList.Add(method);
        foreach (object a in args) psi.ArgumentList.Add(Convert.ToString(a, CultureInfo.InvariantCulture)!);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;

        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (TimedOut, Tail(output));
        }
        p.WaitForExit(); // the last output lines
        return (p.ExitCode, Tail(output));
    }

    static string Tail(StringBuilder output)
    {
        string text;
        lock (output) text = output.ToString();
        return text.Length <= 6000 ? text : "…" + text[^6000..];
    }

    /// <summary>The child's side: runs one test method and ends with a code that says how it went.</summary>
    public static int Child(string[] args)
    {
        if (args.Length < 3 || args[0] != Flag)
        {
            Console.Error.WriteLine($"usage: {Flag} TYPE METHOD [ARGS]");
            return 2;
        }
        Type type = Assembly.GetEntryAssembly()!.GetType(args[1]) ?? throw new ArgumentException($"no type {args[1]}");
        MethodInfo m = type.GetMethod(args[2], BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)
            ?? throw new ArgumentException($"no method {args[2]} in {type.Name}");
        var ps = m.GetParameters();
        if (ps.Length != args.Length - 3) throw new ArgumentException($"{m.Name} takes {ps.Length} arguments");
        object[] values = ps.Select((pi, i) => Convert.ChangeType(args[i + 3], pi.ParameterType, CultureInfo.InvariantCulture)).ToArray();
        object instance = null;
        try
        {
            instance = m.IsStatic ? null : Activator.CreateInstance(type, nonPublic: true);
            m.Invoke(instance, values);
            return Passed;
        }
        catch (Exception e)
        {
            Exception inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            Console.Error.WriteLine(inner is Xunit.SkipException ? inner.Message : inner.ToString());
            return inner is Xunit.SkipException ? Skipped : Failed;
        }
        finally
        {
            try { (instance as IDisposable)?.Dispose(); } catch (Exception e) { Console.Error.WriteLine("dispose: " + e.Message); }
        }
    }
}

/// <summary>Entry point of the test assembly when it is started as a window test's child process.</summary>
static class WindowTestProgram
{
    static int Main(string[] args) => WindowProcess.Child(args);
}
