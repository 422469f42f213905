using KeraLua;
using Stagehand.Scripting.Modules;

namespace Stagehand.Scripting.Tests.Modules;

/// <summary>A real Lua state with the built-in modules in package.preload and the globals json and pb.</summary>
internal sealed class ModuleLua : IDisposable
{
    // Held for the life of the process so the collector never frees a callback Lua still holds.
    private static readonly LuaFunction OpenJson = RapidJsonModule.Open;

    private const string Show = """
        local function show(...)
          local out = {}
          for i = 1, select("#", ...) do out[i] = tostring((select(i, ...))) end
          return table.concat(out, ", ")
        end
        return show((function(...)
        """;

    public ModuleLua()
    {
        Lua = new Lua { Encoding = System.Text.Encoding.UTF8 };
        Lua.GetGlobal("package");
        Lua.GetField(-1, "preload");
        Lua.PushCFunction(OpenJson);
        Lua.SetField(-2, "rapidjson");
        Lua.Pop(2);
        Run("json = require 'rapidjson'");
    }

    public Lua Lua { get; }

    /// <summary>Runs a chunk and returns its results, each through tostring, joined by ", ".</summary>
    public string Run(string chunk)
    {
        string code = Show + "\n" + chunk + "\nend)(...))";
        if (Lua.LoadString(code, "=test") != LuaStatus.OK || Lua.PCall(0, 1, 0) != LuaStatus.OK)
        {
            string err = Lua.ToString(-1);
            Lua.Pop(1);
            throw new LuaFailure(err);
        }
        string result = Lua.ToString(-1);
        Lua.Pop(1);
        return result;
    }

    /// <summary>Runs a chunk that must raise; returns the error message.</summary>
    public string Fails(string chunk) => Assert.Throws<LuaFailure>(() => Run(chunk)).Message;

    public void Dispose() => Lua.Dispose();
}

internal sealed class LuaFailure(string message) : Exception(message);
