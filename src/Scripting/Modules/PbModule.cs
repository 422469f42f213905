using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Stagehand.Scripting.Modules.LuaNative;

namespace Stagehand.Scripting.Modules;

/// <summary>
/// The built-in Lua module "pb": protobuf messages to and from Lua tables, by message name, after
/// loading the schema as a binary FileDescriptorSet. None of its functions raise.
/// <code>
/// local pb = require "pb"
/// pb.load(descriptorSetBytes)         --> true, or false and a message
/// pb.encode("pkg.Msg", t)             --> bytes, or nil and a message
/// pb.decode("pkg.Msg", bytes)         --> table, or nil and a message
/// </code>
/// Each Lua state that requires the module has its own set of loaded types.
/// </summary>
public static unsafe class PbModule
{
    private static readonly int SchemaUpvalue = UpvalueIndex(1);

    /// <summary>Pushes the module table and returns 1: a Lua C function, e.g. for package.preload.</summary>
    public static int Open(IntPtr L)
    {
        try
        {
            EnsureStack(L, 6);
            lua_createtable(L, 0, 3);
            int module = lua_gettop(L);

            IntPtr* slot = (IntPtr*)lua_newuserdatauv(L, (nuint)sizeof(IntPtr), 0);
            *slot = GCHandle.ToIntPtr(GCHandle.Alloc(new PbSchema()));
            int schema = lua_gettop(L);
            lua_createtable(L, 0, 2);
            lua_pushcclosure(L, &Collect, 0);
            RawSetField(L, schema + 1, "__gc");
            PushString(L, "pb.schema");
            RawSetField(L, schema + 1, "__name");
            lua_setmetatable(L, schema);

            AddFunction(L, module, schema, "load", &Load);
            AddFunction(L, module, schema, "encode", &Encode);
            AddFunction(L, module, schema, "decode", &Decode);
            lua_settop(L, module);
            return 1;
        }
        catch (Exception)
        {
            return 0;
        }
    }

    private static void AddFunction(IntPtr L, int module, int schema, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_pushvalue(L, schema);
        lua_pushcclosure(L, fn, 1);
        RawSetField(L, module, name);
    }

    private static PbSchema SchemaOf(IntPtr L)
    {
        IntPtr* slot = (IntPtr*)lua_touserdata(L, SchemaUpvalue);
        return (PbSchema)GCHandle.FromIntPtr(*slot).Target;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Collect(IntPtr L)
    {
        try
        {
            IntPtr* slot = (IntPtr*)lua_touserdata(L, 1);
            if (slot != null && *slot != IntPtr.Zero)
            {
                GCHandle.FromIntPtr(*slot).Free();
                *slot = IntPtr.Zero;
            }
        }
        catch (Exception)
        {
            // Nothing useful to report from a finalizer; the handle is at worst leaked.
        }
        return 0;
    }

    /// <summary>(bytes) -> true | false, message.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(IntPtr L)
    {
        try
        {
            if (lua_type(L, 1) != TString)
                return Failure(L, false, $"pb.load: string expected, got {TypeName(lua_type(L, 1))}");
            string err = SchemaOf(L).Load(ToSpan(L, 1));
            if (err != null) return Failure(L, false, "pb.load: " + err);
            lua_settop(L, 0);
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception e)
        {
            return Failure(L, false, "pb.load: " + e.Message);
        }
    }

    /// <summary>(name, table) -> bytes | nil, message.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(IntPtr L)
    {
        PbEncoder encoder = null;
        try
        {
            PbMessagePlan plan = FindPlan(L, "encode", out string err);
            if (plan == null) return Failure(L, true, err);
            if (lua_type(L, 2) != TTable)
                return Failure(L, true, $"pb.encode: table expected, got {TypeName(lua_type(L, 2))}");
            lua_settop(L, 2);
            encoder = PbEncoder.Rent();
            encoder.EncodeAndPush(L, plan, 2);
            return 1;
        }
        catch (ModuleError e)
        {
            return Failure(L, true, "pb.encode: " + e.Describe());
        }
        catch (Exception e)
        {
            return Failure(L, true, "pb.encode: " + e.Message);
        }
        finally
        {
            if (encoder != null) PbEncoder.Return(encoder);
        }
    }

    /// <summary>(name, bytes) -> table | nil, message.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(IntPtr L)
    {
        try
        {
            PbMessagePlan plan = FindPlan(L, "decode", out string err);
            if (plan == null) return Failure(L, true, err);
            if (lua_type(L, 2) != TString)
                return Failure(L, true, $"pb.decode: string expected, got {TypeName(lua_type(L, 2))}");
            lua_settop(L, 2);
            PbDecoder.DecodeAndPush(L, plan, ToSpan(L, 2));
            return 1;
        }
        catch (ModuleError e)
        {
            return Failure(L, true, "pb.decode: " + e.Describe());
        }
        catch (Exception e)
        {
            return Failure(L, true, "pb.decode: " + e.Message);
        }
    }

    private static PbMessagePlan FindPlan(IntPtr L, string function, out string error)
    {
        error = null;
        if (lua_type(L, 1) != TString)
        {
            error = $"pb.{function}: message name expected, got {TypeName(lua_type(L, 1))}";
            return null;
        }
        ReadOnlySpan<byte> name = ToSpan(L, 1);
        PbMessagePlan plan = SchemaOf(L).Find(name);
        if (plan == null)
            error = $"pb.{function}: unknown message type '{System.Text.Encoding.UTF8.GetString(name)}'";
        return plan;
    }
}
