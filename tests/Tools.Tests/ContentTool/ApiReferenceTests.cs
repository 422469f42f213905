using Stagehand.ContentTool;
using Stagehand.Scripting;

namespace Tools.Tests.ContentTool;

public class ApiReferenceTests : IDisposable
{
    const string Refresh = "dotnet run --project tools/ContentTool -- api --out docs/api";
    readonly string root = Directory.CreateTempSubdirectory("stagehand-api").FullName;

    static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Stagehand.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
        }
    }

    [Fact]
    public void The_checked_in_reference_is_what_the_bindings_give_today()
    {
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.True(Cli.Run(["api", "--out", root], o, e) == 0, e.ToString());
        string checkedIn = Path.Combine(RepoRoot, "docs", "api");
        var fresh = Directory.GetFiles(root).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        var old = Directory.Exists(checkedIn) ? Directory.GetFiles(checkedIn).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList() : [];
        var missing = fresh.Except(old).ToList();
        var extra = old.Except(fresh).ToList();
        var changed = fresh.Intersect(old).Where(f => File.ReadAllText(Path.Combine(root, f)) != File.ReadAllText(Path.Combine(checkedIn, f))).ToList();
        Assert.True(missing.Count + extra.Count + changed.Count == 0,
            $"docs/api is out of date (missing: {string.Join(", ", missing)}; no longer generated: {string.Join(", ", extra)}; changed: {string.Join(", ", changed)}). Refresh it with: {Refresh}");
    }

    [Fact]
    public void Every_registered_type_has_a_page_an_index_entry_and_a_definition()
    {
        var files = ApiCommand.Render();
        using var rt = new LuaRuntime();
        HostBindings.RegisterAll(rt);
        Assert.NotEmpty(rt.RegisteredTypes);
        foreach (var t in rt.RegisteredTypes)
        {
            string page = string.Join(".", t.Path) + ".md";
            Assert.True(files.ContainsKey(page), $"no page for {page}");
            string name = files[page].Split('\n')[1]["# ".Length..];
            Assert.EndsWith("." + t.Path[^1], name);
            Assert.Contains($"[`{name}`]({page})", files["README.md"]);
            Assert.Contains(t.IsEnum ? $"---@enum {name}\n" : $"---@class {name}", files["host.lua"]);
        }
    }

    [Fact]
    public void Host_members_read_in_their_Lua_call_form_with_types_and_summaries()
    {
        var files = ApiCommand.Render();
        var cases = new (string file, string text)[]
        {
            ("XSocketWaper.md", "| `host.XSocketWaper.createXSocket()` | `XSocketWaper` | A new, unconnected socket object. |"),
            ("XSocketWaper.md", "| `xSocketWaper:send(msgid: integer, data: string)` |  | Sends one message;"),
            ("XSocketWaper.md", "`xSocketWaper:set_on_receive(on_receive: fun(arg1: integer, arg2: integer, arg3: string))`"),
            ("XSocketWaper.md", "| `xSocketWaper.socketID` | `integer` | read/write |"),
            // A facade function offered as a method of scene objects.
            ("Stagehand.Engine.SceneObject.md", "`sceneObject:SetOnClickListener(callBack: fun(obj: PointerEventData))`"),
            ("Stagehand.Engine.SceneObject.md", "Inherits from [`host.EngineObject`](Stagehand.Engine.EngineObject.md)"),
            ("Stagehand.Engine.Input.TouchPhase.md", "| `host.TouchPhase.Began` | `0` |"),
            ("Vector3.md", "| `host.Vector3(x: number, y: number, z: number)` | `Vector3` |"),
            ("Vector3.md", "| `vector3.x` | `number` | read/write | Another name of `X`. |"),
            ("host.lua", "---@param msgid integer\n---@param data string\nfunction host.XSocketWaper:send(msgid, data) end"),
            ("host.lua", "---@class host.SceneObject : host.EngineObject"),
            ("host.lua", "---@field XSocketWaper host.XSocketWaper"),
            ("host.lua", "---@field Engine host.Stagehand.Engine"),
        };
        foreach (var (file, text) in cases)
            Assert.True(files[file].Contains(text, StringComparison.Ordinal), $"{file} lacks: {text}");
    }

    [Fact]
    public void The_definitions_file_is_Lua_that_compiles()
    {
        using var rt = new LuaRuntime();
        Assert.Null(rt.CheckSyntax(System.Text.Encoding.UTF8.GetBytes(ApiCommand.Render()["host.lua"]), "host.lua"));
    }

    [Fact]
    public void Out_results_rest_arguments_tables_callbacks_and_optional_parameters_read_as_Lua_sees_them()
    {
        using var rt = new LuaRuntime();
        rt.Register<ApiFixture>();
        var files = ApiCommand.Render(rt);
        string page = files["Tools.Tests.ContentTool.ApiFixture.md"];
        var cases = new[]
        {
            "| `host.ApiFixture.TryFind(name: string)` | `boolean, integer` |",
            "| `host.ApiFixture.Sum(...: integer)` | `integer` |",
            "| `apiFixture:Each(d: table<string, number>, f: fun(arg1: string, arg2: ApiFixture), limit?: integer)` |  |",
            // A table goes in; a host list comes back.
            "| `apiFixture:Names(names: string[])` | `List` |",
            "| `apiFixture.mode` | `ApiFixture.Mode` | read/write |",
            "| `host.ApiFixture.Count` | `integer` | read |",
        };
        foreach (var text in cases) Assert.True(page.Contains(text, StringComparison.Ordinal), $"page lacks: {text}\n{page}");
        Assert.Contains("| `host.ApiFixture.Mode.Slow` | `1` |", files["Tools.Tests.ContentTool.ApiFixture.Mode.md"]);
        Assert.Contains("---@param ... integer\n---@return integer\nfunction host.ApiFixture.Sum(...) end", files["host.lua"]);
        Assert.Contains("---@param limit? integer", files["host.lua"]);
        Assert.Contains("---@return boolean\n---@return integer\nfunction host.ApiFixture.TryFind(name) end", files["host.lua"]);
        // Members of System.Object are left out; overloads that read the same to Lua show once.
        Assert.DoesNotContain("GetHashCode", page);
        Assert.Single(page.Split('\n'), l => l.Contains("apiFixture:Scale("));
    }

    [Fact]
    public void A_rerun_drops_pages_of_types_no_longer_registered_and_keeps_other_files()
    {
        File.WriteAllText(Path.Combine(root, "Gone.md"), "<!-- generated by `contenttool api --out docs/api`; do not edit -->\n# host.Gone\n");
        File.WriteAllText(Path.Combine(root, "notes.md"), "# my notes\n");
        Assert.Equal(0, Cli.Run(["api", "--out", root], TextWriter.Null, TextWriter.Null));
        Assert.False(File.Exists(Path.Combine(root, "Gone.md")));
        Assert.True(File.Exists(Path.Combine(root, "notes.md")));
        Assert.True(File.Exists(Path.Combine(root, "XSocketWaper.md")));
    }

    public void Dispose() { try { Directory.Delete(root, true); } catch { } }
}

public class ApiFixture
{
    public enum Mode { Fast, Slow }

    public Mode mode;
    public static int Count => 3;

    public static bool TryFind(string name, out int index) { index = name.Length; return true; }
    public static int Sum(params int[] xs) => xs.Sum();
    public void Each(Dictionary<string, double> d, Action<string, ApiFixture> f, int limit = 3) { }
    public List<string> Names(string[] names) => names.ToList();
    public void Scale(int by) { }
    public void Scale(long by) { }
}
