/*
 * Drives Lua's require through host loader callbacks and checks which source wins, what name a
 * chunk carries and how failures surface. A loader gets the module name by reference, returns the
 * chunk bytes or null for a miss, and overwrites the name with the path that the chunk should
 * carry. AddModules installs such a loader over a dictionary and records each requested name in
 * _asked.
 */
using System.Text;

namespace Stagehand.Scripting.Tests.Bridge;

/// <summary>require through host loaders: names, chunk names, misses, failures, order.</summary>
public sealed class LoaderTests : IDisposable
{
    readonly LuaRuntime _rt = new();
    readonly List<string> _asked = new();

    public void Dispose() => _rt.Dispose();

    void AddModules(Dictionary<string, string> modules, string prefix = "mods/")
    {
        _rt.AddLoader((ref string path) =>
        {
            // Recorded before the lookup, so misses are counted as well as hits.
            _asked.Add(path);
            if (!modules.TryGetValue(path, out var code)) return null;
            // The rewrite must follow the lookup, whose key is the dotted name: "a.b" comes in and
            // "mods/a/b.lu" goes out.
            path = prefix + path.Replace('.', '/') + ".lu";
            return Encoding.UTF8.GetBytes(code);
        });
    }

    [Fact]
    public void The_loader_gets_the_module_name_and_its_path_names_the_chunk()
    {
        AddModules(new() { ["a.b"] = "return { where = debug.getinfo(1, 'S').source, args = { ... } }" });
        var r = _rt.DoString("local m = require('a.b') return m.where, m.args[1], m.args[2], require('a.b') == m");
        Assert.Equal(new object[] { "@mods/a/b.lu", "a.b", "mods/a/b.lu", true }, r);
        // There is one entry although require ran twice, because the second call is answered from
        // Lua's table of loaded modules.
        Assert.Equal(new[] { "a.b" }, _asked);
    }

    [Fact]
    public void Errors_inside_a_module_show_its_path()
    {
        AddModules(new() { ["bad"] = "local x = nil\nreturn x.y" });
        var ex = Assert.Throws<LuaScriptException>(() => _rt.DoString("require('bad')"));
        Assert.StartsWith("mods/bad.lu:2:", ex.LuaMessage);
    }

    [Fact]
    public void A_loader_exception_is_the_require_error_with_its_message()
    {
        _rt.AddLoader((ref string path) => throw new InvalidOperationException("packaged/" + path + ".lu length less than 128!"));
        var r = _rt.DoString("return pcall(require, 'x.y')");
        // The message is compared whole, so it must arrive without a chunk and line prefix.
        Assert.Equal(new object[] { false, "packaged/x.y.lu length less than 128!" }, r);
    }

    [Fact]
    public void A_syntax_error_in_a_module_is_the_require_error()
    {
        AddModules(new() { ["broken"] = "return = 1" });
        var r = _rt.DoString("return pcall(require, 'broken')");
        Assert.StartsWith("mods/broken.lu:1:", (string)r[1]);
    }

    [Fact]
    public void Loaders_are_asked_in_order_and_a_miss_falls_through()
    {
        AddModules(new() { ["first"] = "return 'one'" }, "one/");
        AddModules(new() { ["first"] = "return 'two'", ["second"] = "return 'two'" }, "two/");
        // Only the last call in a return list keeps all its results, so the parentheses cut the
        // second require to one value and the array stays at two.
        Assert.Equal(new object[] { "one", "two" }, _rt.DoString("return require('first'), (require('second'))"));
    }

    [Fact]
    public void An_unknown_module_fails_without_touching_the_file_system()
    {
        var dir = Directory.CreateTempSubdirectory("lua-loader-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "stray.lua"), "return 'from disk'");
            AddModules(new());
            // Points Lua's own search at a stray.lua that exists, so a runtime that still looked
            // on disk would return 'from disk'. The long brackets keep backslashes in the path
            // literal.
            _rt.DoString($"package.path = [[{dir.FullName}/?.lua]]");
            var r = _rt.DoString("return pcall(require, 'stray')");
            Assert.Equal(false, r[0]);
            Assert.Contains("module 'stray' not found", (string)r[1]);
            Assert.Contains("no module 'stray' from the host loader", (string)r[1]);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Builtins_come_before_loaders_and_precompiled_chunks_load()
    {
        var probe = new Probe();
        _rt.Register<Probe>();
        _rt.SetGlobal("probe", probe);
        // The dump leaves Lua through a byte array parameter because bytecode is not text and a
        // string conversion could damage it.
        _rt.DoString("probe:Bytes(string.dump(function() return 'compiled' end))");
        var bytecode = (byte[])probe.Last;
        _rt.RegisterBuiltin("first", L =>
        {
            KeraLua.Lua.FromIntPtr(L).PushString("builtin");
            return 1;
        });
        // This loader answers 'loader' for names other than "bin", so "first" gives "builtin" only
        // if built-ins are tried before it.
        _rt.AddLoader((ref string path) => path == "bin" ? bytecode : Encoding.UTF8.GetBytes("return 'loader'"));
        Assert.Equal(new object[] { "builtin", "compiled" }, _rt.DoString("return require('first'), (require('bin'))"));
    }
}
