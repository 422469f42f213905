using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Stagehand.Scripting.Modules.LuaNative;

namespace Stagehand.Scripting.Modules;

/// <summary>
/// The built-in Lua module "rapidjson": JSON text to and from Lua values.
/// <code>
/// local json = require "rapidjson"
/// json.encode(value [, { pretty = true, sort_keys = true }])  --> text; raises on values JSON cannot hold
/// json.decode(text)                                          --> value, or nil and "reason at byte offset N"
/// json.null                                                  -- stands for JSON null inside tables
/// json.array(t) / json.object(t)                             -- mark t (or a new table) as array / object
/// </code>
/// Integers stay integers and floats stay floats (1.0 encodes as "1.0"). Decoded arrays and objects carry
/// the markers, so they encode back to the same shape.
/// </summary>
public static unsafe class RapidJsonModule
{
    private const string Setup = """
        local M, null, amt, omt, rawencode, decode = ...
        amt.__jsontype = "array"
        omt.__jsontype = "object"
        local function check(ok, result)
          if ok then return result end
          error(result, 2)
        end
        local function mark(mt, name)
          return function(t)
            if t == nil then t = {} end
            if type(t) ~= "table" then
              error("bad argument #1 to '" .. name .. "' (table expected, got " .. type(t) .. ")", 2)
            end
            return setmetatable(t, mt)
          end
        end
        M.null = null
        M.encode = function(value, options) return check(rawencode(value, options)) end
        M.decode = decode
        M.array = mark(amt, "array")
        M.object = mark(omt, "object")
        return { __name = "rapidjson.null", __tostring = function() return "null" end, __metatable = false }
        """;

    /// <summary>Pushes the module table and returns 1: a Lua C function, e.g. for package.preload.</summary>
    public static int Open(IntPtr L)
    {
        try
        {
            EnsureStack(L, 10);
            lua_createtable(L, 0, 6);
            int module = lua_gettop(L);
            lua_newuserdatauv(L, 0, 0);
            int sentinel = lua_gettop(L);
            lua_createtable(L, 0, 2);
            lua_createtable(L, 0, 2);
            int amt = sentinel + 1, omt = sentinel + 2;

            lua_pushvalue(L, module);
            lua_pushvalue(L, sentinel);
            lua_pushvalue(L, amt);
            lua_pushvalue(L, omt);
            PushClosure(L, &Encode, sentinel, amt, omt);
            PushClosure(L, &Decode, sentinel, amt, omt);
            string err = RunChunk(L, Setup, "rapidjson", 6, 1);
            if (err == null)
                lua_setmetatable(L, sentinel);
            lua_settop(L, module);
            return 1;
        }
        catch (Exception)
        {
            return 0;
        }
    }

    private static void PushClosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int sentinel, int amt, int omt)
    {
        lua_pushvalue(L, sentinel);
        lua_pushvalue(L, amt);
        lua_pushvalue(L, omt);
        lua_pushcclosure(L, fn, 3);
    }

    /// <summary>(value [, options]) -> true, text | false, message. The Lua wrapper raises the message.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(IntPtr L)
    {
        JsonEncoder encoder = null;
        try
        {
            ReadOptions(L, 2, out bool pretty, out bool sortKeys);
            lua_settop(L, 1);
            encoder = JsonEncoder.Rent();
            encoder.EncodeAndPush(L, 1, pretty, sortKeys);
            lua_pushboolean(L, 1);
            lua_rotate(L, -2, 1);
            return 2;
        }
        catch (ModuleError e)
        {
            return Failure(L, false, "rapidjson.encode: " + e.Describe());
        }
        catch (Exception e)
        {
            return Failure(L, false, "rapidjson.encode: " + e.Message);
        }
        finally
        {
            if (encoder != null) JsonEncoder.Return(encoder);
        }
    }

    /// <summary>(text) -> value | nil, message. Never raises.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(IntPtr L)
    {
        try
        {
            int t = lua_type(L, 1);
            if (t != TString)
                return Failure(L, true, $"rapidjson.decode: string expected, got {TypeName(t)}");
            lua_settop(L, 1);
            JsonDecoder.DecodeAndPush(L, ToSpan(L, 1));
            return 1;
        }
        catch (ModuleError e)
        {
            return Failure(L, true, e.Describe());
        }
        catch (Exception e)
        {
            return Failure(L, true, "rapidjson.decode: " + e.Message);
        }
    }

    private static void ReadOptions(IntPtr L, int idx, out bool pretty, out bool sortKeys)
    {
        pretty = sortKeys = false;
        int t = lua_type(L, idx);
        if (t == TNil || t == TNone) return;
        if (t != TTable) throw new ModuleError($"options must be a table, got {TypeName(t)}");
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            ReadOnlySpan<byte> name = lua_type(L, -2) == TString ? ToSpan(L, -2) : default;
            bool on = lua_toboolean(L, -1) != 0;
            if (name.SequenceEqual("pretty"u8)) pretty = on;
            else if (name.SequenceEqual("sort_keys"u8)) sortKeys = on;
            else
            {
                string shown = lua_type(L, -2) == TString ? System.Text.Encoding.UTF8.GetString(name) : TypeName(lua_type(L, -2));
                throw new ModuleError($"unknown option '{shown}' (known: pretty, sort_keys)");
            }
            Pop(L, 1);
        }
    }
}
