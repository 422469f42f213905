/*
 * Finds the protoc executable in the local NuGet package folder and runs it on the fixture files
 * for the tests. The first run triggers the package search, and its result is kept for the whole
 * test process. DescriptorSet, Decode and Encode each turn their request into protoc arguments and
 * go through Run, which feeds stdin, collects stdout and turns a failure or a hang into an
 * exception.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Stagehand.Scripting.Tests.Modules;

/// <summary>The real protoc from the Google.Protobuf.Tools package, run on the fixtures in Modules/Fixtures.</summary>
internal static class Protoc
{
    public static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Modules", "Fixtures");

    /// <summary>
    /// Lazy keeps the outcome of Locate, an exception included: once the search has failed, each
    /// later use throws the same exception again without searching.
    /// </summary>
    private static readonly Lazy<(string Exe, string Include)> Tool = new(Locate);

    /// <summary>game.proto with its import, legacy.proto and editions.proto in one set.</summary>
    public static readonly Lazy<byte[]> GameSet = new(() => DescriptorSet(true, "game.proto", "legacy.proto", "editions.proto"));

    private static (string, string) Locate()
    {
        // Only Linux has a separate Arm64 choice; macOS gets the x64 build on either architecture.
        string platform = RuntimeInformation.OSArchitecture switch
        {
            Architecture.Arm64 when OperatingSystem.IsLinux() => "linux_aarch64",
            _ when OperatingSystem.IsLinux() => "linux_x64",
            _ when OperatingSystem.IsMacOS() => "macosx_x64",
            _ => "windows_x64",
        };
        string exeName = OperatingSystem.IsWindows() ? "protoc.exe" : "protoc";
        var roots = new[]
        {
            Environment.GetEnvironmentVariable("NUGET_PACKAGES"),
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages"),
        };
        foreach (string root in roots.Where(r => !string.IsNullOrEmpty(r)))
        {
            string package = Path.Combine(root, "google.protobuf.tools");
            if (!Directory.Exists(package)) continue;
            // Newest version first, compared as numbers: 3.10.0 comes before 3.9.2, which plain
            // text order would reverse. A folder name that Version can't parse, such as one with a
            // prerelease suffix, counts as 0.0 and is tried last.
            foreach (string version in Directory.GetDirectories(package).OrderByDescending(v => Version.TryParse(Path.GetFileName(v), out var x) ? x : new Version()))
            {
                string tools = Path.Combine(version, "tools");
                string exe = Path.Combine(tools, platform, exeName);
                if (!File.Exists(exe)) continue;
                // Adds the execute bits to the mode the file already has, since Process.Start
                // can't run it on Unix without them.
                if (!OperatingSystem.IsWindows())
                    File.SetUnixFileMode(exe, File.GetUnixFileMode(exe) | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
                return (exe, tools);
            }
        }
        throw new FileNotFoundException("protoc not found under the NuGet package folder (google.protobuf.tools)");
    }

    /// <summary>A binary FileDescriptorSet of the given fixture files (their imports only if asked).</summary>
    public static byte[] DescriptorSet(bool includeImports, params string[] protoFiles)
    {
        // The GUID keeps parallel calls from writing to the same file.
        string output = Path.Combine(Path.GetTempPath(), $"pbset-{Guid.NewGuid():N}.bin");
        try
        {
            var args = new List<string> { $"--descriptor_set_out={output}" };
            if (includeImports) args.Add("--include_imports");
            args.AddRange(protoFiles);
            // Here the result goes to the output file, so stdin is empty and the returned stdout
            // is ignored.
            Run(args, []);
            return File.ReadAllBytes(output);
        }
        finally
        {
            File.Delete(output);
        }
    }

    /// <summary>protoc --decode: wire bytes to text format.</summary>
    public static string Decode(string protoFile, string type, byte[] wire) =>
        System.Text.Encoding.UTF8.GetString(Run([$"--decode={type}", protoFile], wire));

    /// <summary>protoc --encode: text format to wire bytes.</summary>
    public static byte[] Encode(string protoFile, string type, string text) =>
        Run([$"--encode={type}", protoFile], System.Text.Encoding.UTF8.GetBytes(text));

    private static byte[] Run(IEnumerable<string> args, byte[] input)
    {
        var psi = new ProcessStartInfo(Tool.Value.Exe)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Fixtures,
        };
        psi.ArgumentList.Add($"-I{Fixtures}");
        psi.ArgumentList.Add($"-I{Tool.Value.Include}");
        foreach (string a in args) psi.ArgumentList.Add(a);

        using Process p = Process.Start(psi)!;
        // Both readers must be running before the input is written: if protoc filled an output
        // pipe that nobody drains, it would stop reading stdin and both processes would block.
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        var stdout = new MemoryStream();
        Task copy = p.StandardOutput.BaseStream.CopyToAsync(stdout);
        p.StandardInput.BaseStream.Write(input);
        // Closing stdin gives protoc its end of input; without it, --decode and --encode would
        // keep waiting for more.
        p.StandardInput.Close();
        if (!p.WaitForExit(60_000))
        {
            p.Kill();
            throw new TimeoutException("protoc did not finish");
        }
        // The process can exit before its last output has been copied, so the copy is awaited
        // before the buffer is read.
        copy.Wait(60_000);
        if (p.ExitCode != 0) throw new InvalidOperationException($"protoc failed ({p.ExitCode}): {stderr.Result}");
        return stdout.ToArray();
    }
}
