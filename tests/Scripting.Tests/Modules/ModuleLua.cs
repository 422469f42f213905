using KeraLua;
using Stagehand.Scripting.Modules;

namespace Stagehand.Scripting.Tests.Modules;

/// <summary>A real Lua state with the built-in modules in package.preload and the globals json and pb.</summary>
internal sealed class ModuleLua : IDisposable
{
    // Held for the life of the process so the collector never frees a callback Lua still holds.
    private static readonly KeraLua.LuaFunction OpenJson = RapidJsonModule.Open;
    private static readonly KeraLua.LuaFunction OpenPb = PbModule.Open;

    private const string Show = """
        function __show(...)
          local out = {}
          for i = 1, select("#", ...) do out[i] = tostring((select(i, ...))) end
          return table.concat(out, ", ")
        end
        """;

    public ModuleLua()
    {
        Lua = new Lua { Encoding = System.Text.Encoding.UTF8 };
        Lua.GetGlobal("package");
        Lua.GetField(-1, "preload");
        Lua.PushCFunction(OpenJson);
        Lua.SetField(-2, "rapidjson");
        Lua.PushCFunction(OpenPb);
        Lua.SetField(-2, "pb");
        Lua.Pop(2);
        Lua.DoString(Show);
        Run("json = require 'rapidjson'; pb = require 'pb'");
    }

    public Lua Lua { get; }

    /// <summary>Runs a chunk and returns its results, each through tostring, joined by ", ".</summary>
    public string Run(string chunk)
    {
        // The chunk starts on line 1, so error positions match its own lines.
        string code = "return __show((function(...) " + chunk + "\nend)(...))";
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

    /// <summary>Sets a global to a Lua string holding exactly these bytes.</summary>
    public void SetBytes(string global, byte[] bytes)
    {
        Lua.PushBuffer(bytes);
        Lua.SetGlobal(global);
    }

    /// <summary>Runs a chunk whose single result is a string and returns its bytes.</summary>
    public byte[] Bytes(string chunk)
    {
        if (Lua.LoadString(chunk, "=test") != LuaStatus.OK || Lua.PCall(0, 1, 0) != LuaStatus.OK)
        {
            string err = Lua.ToString(-1);
            Lua.Pop(1);
            throw new LuaFailure(err);
        }
        byte[] result = Lua.ToBuffer(-1);
        Lua.Pop(1);
        return result ?? throw new LuaFailure("the chunk did not return a string");
    }

    public void Dispose() => Lua.Dispose();
}

internal sealed class LuaFailure(string message) : Exception(message);
