/*
 * Signs 200 generated Lua modules once with a temporary RSA key, then times a new runtime that
 * requires them all through a loader holding the matching public key. The loader is handed only
 * the key, while Setup sets the content and data folders on EngineApp.
 */
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Stagehand.Engine;
using Stagehand.Scripting;

namespace Stagehand.Bench.Host;

/// <summary>Start-up cost of requiring 200 signed modules (read, verify, compile, run) in a fresh runtime.</summary>
[MemoryDiagnoser]
public class ModuleStartupBench
{
    string root;
    string publicKey;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        root = Directory.CreateTempSubdirectory("stagehand-bench-modules").FullName;
        var content = Path.Combine(root, "content");
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        using var rsa = RSA.Create(1024);
        publicKey = ScriptSignature.ExportPublicBlob(rsa);
        // Module i is saved as game/m{i}.lu and required as game.m{i}; the count, the names and
        // the 0 to 199 loop in the benchmark must change together.
        for (int i = 0; i < 200; i++)
        {
            // A typical small module: a table of functions, about 2 KB of source.
            var sb = new StringBuilder($"local M = {{}}\n");
            for (int f = 0; f < 30; f++) sb.Append($"function M.f{f}(a, b) local t = {{a, b, {f}}} return t[1] + t[2] * {f} end\n");
            sb.Append("return M\n");
            var path = Path.Combine(content, "game", $"m{i}.lu");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, ScriptSignature.SignModule(rsa, Encoding.UTF8.GetBytes(sb.ToString())));
        }
        EngineApp.contentPath = content;
        EngineApp.persistentDataPath = data;
    }

    [Benchmark]
    public int Require200SignedModules()
    {
        // Lua's require remembers loaded modules per state, so a reused runtime would skip the
        // loading after the first call.
        using var rt = new LuaRuntime();
        var loader = new SignedModuleLoader(publicKey);
        rt.AddLoader(loader.Load);
        rt.DoString("for i = 0, 199 do require('game.m' .. i) end", "bench");
        return 200;
    }

    [GlobalCleanup]
    public void Cleanup() { try { Directory.Delete(root, true); } catch { } }
}
