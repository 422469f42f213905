/*
 * Compiles chat.proto with protoc into a temporary file and compares the result byte for byte with
 * the chat.pb beside it, so a schema edited without recompiling fails the test.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace EndToEnd.Tests.Demo;

public class ChatSchemaTests
{
    [Fact]
    public void Shipped_descriptor_set_is_the_compiled_chat_proto()
    {
        string folder = Path.Combine(DemoSources.V2Overlay, DemoSources.DataFolder);
        string output = Path.Combine(Path.GetTempPath(), $"chat-{Guid.NewGuid():N}.pb");
        try
        {
            // Runs inside the folder with a bare file name, because the descriptor set records the
            // name as given and another path would change the bytes.
            var psi = new ProcessStartInfo(Protoc()) { WorkingDirectory = folder, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add($"--descriptor_set_out={output}");
            psi.ArgumentList.Add("chat.proto");
            using var p = Process.Start(psi)!;
            // Drained before the wait, so protoc can't block on a full pipe.
            string errors = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(60_000) && p.ExitCode == 0, errors);
            Assert.True(File.ReadAllBytes(output).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(folder, "chat.pb"))),
                "chat.pb is out of date: run protoc --descriptor_set_out=chat.pb chat.proto in " + folder);
        }
        finally { File.Delete(output); }
    }

    // protoc of the Google.Protobuf.Tools package in the NuGet cache.
    static string Protoc()
    {
        // Later matches win: the processor only matters on Linux.
        string platform = RuntimeInformation.OSArchitecture == Architecture.Arm64 ? "linux_aarch64" : "linux_x64";
        if (OperatingSystem.IsMacOS()) platform = "macosx_x64";
        if (OperatingSystem.IsWindows()) platform = "windows_x64";
        string cache = Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } env
            ? env : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        // Sorted as versions, not text, so 3.21.0 comes before 3.9.0; a folder name that doesn't
        // parse counts as 0.0.
        string exe = Directory.EnumerateDirectories(Path.Combine(cache, "google.protobuf.tools"))
            .OrderByDescending(v => Version.TryParse(Path.GetFileName(v), out var n) ? n : new Version())
            .Select(v => Path.Combine(v, "tools", platform, OperatingSystem.IsWindows() ? "protoc.exe" : "protoc"))
            .FirstOrDefault(File.Exists) ?? throw new FileNotFoundException("protoc not found in the NuGet cache");
        // Adds the owner's execute bit, without which the process couldn't start, and keeps the
        // other bits.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(exe, File.GetUnixFileMode(exe) | UnixFileMode.UserExecute);
        return exe;
    }
}
