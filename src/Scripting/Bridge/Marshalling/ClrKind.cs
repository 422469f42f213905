/*
 * Sorts a .NET type into the one kind that decides how its values cross to and from Lua.
 * ClrKinds.Of runs a fixed chain of tests and the first match wins, so their order is part of the
 * result. ExpectedName classifies through Of again to word error messages and falls back on
 * TypeNames.Lua. The answer depends on the ValueTypes registry, so it can change for a struct
 * registered later; Converter caches it and drops the entry at that point.
 */
namespace Stagehand.Scripting.Bridge.Marshalling;

/// <summary>How a .NET type is read from and pushed to Lua.</summary>
internal enum ClrKind
{
    Void, Double, Single, Decimal, Integer, Boolean, String, Char, Bytes, Enum, Value, Nullable,
    Any, LuaRef, Delegate, Collection, Type, HostObject, Struct, Unsupported,
}

internal static class ClrKinds
{
    public static ClrKind Of(Type t)
    {
        if (t == typeof(void)) return ClrKind.Void;
        // Tested early because none of these can travel as a boxed object; a ref struct would
        // otherwise end up as Struct.
        if (t.IsByRef || t.IsPointer || t.IsByRefLike || t.ContainsGenericParameters) return ClrKind.Unsupported;
        if (t == typeof(object)) return ClrKind.Any;
        // GetTypeCode reports an enum's underlying type, so DayOfWeek would come out as Integer if
        // this test followed the switch.
        if (t.IsEnum) return ClrKind.Enum;
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Double: return ClrKind.Double;
            case TypeCode.Single: return ClrKind.Single;
            case TypeCode.Decimal: return ClrKind.Decimal;
            case TypeCode.Boolean: return ClrKind.Boolean;
            case TypeCode.String: return ClrKind.String;
            case TypeCode.Char: return ClrKind.Char;
            case TypeCode.SByte: case TypeCode.Byte: case TypeCode.Int16: case TypeCode.UInt16:
            case TypeCode.Int32: case TypeCode.UInt32: case TypeCode.Int64: case TypeCode.UInt64:
                return ClrKind.Integer;
        }
        if (t == typeof(byte[])) return ClrKind.Bytes;
        if (ValueTypes.ByType(t) != null) return ClrKind.Value;
        // Must come before the IsValueType test: int? is itself a value type and would be taken
        // for a Struct.
        if (Nullable.GetUnderlyingType(t) != null) return ClrKind.Nullable;
        if (typeof(LuaRef).IsAssignableFrom(t)) return ClrKind.LuaRef;
        // The two abstract base types have no signature to wrap a Lua function in, so only
        // concrete delegate types get the Delegate kind.
        if (typeof(Delegate).IsAssignableFrom(t)) return typeof(Delegate) == t || typeof(MulticastDelegate) == t ? ClrKind.HostObject : ClrKind.Delegate;
        if (t == typeof(Type)) return ClrKind.Type;
        if (TableConverter.IsCollection(t)) return ClrKind.Collection;
        if (t.IsValueType) return ClrKind.Struct;
        return ClrKind.HostObject;
    }

    /// <summary>The name used for the type in "X expected" messages.</summary>
    public static string ExpectedName(Type t)
    {
        switch (Of(t))
        {
            case ClrKind.Double: case ClrKind.Single: case ClrKind.Decimal: case ClrKind.Integer: return "number";
            case ClrKind.Boolean: return "boolean";
            case ClrKind.String: case ClrKind.Char: case ClrKind.Bytes: return "string";
            case ClrKind.Enum: return t.Name;
            // Named by what it wraps, so int? reads "number".
            case ClrKind.Nullable: return ExpectedName(Nullable.GetUnderlyingType(t));
            case ClrKind.Any: return "value";
            case ClrKind.Delegate: return "function";
            case ClrKind.Collection: return "table";
            case ClrKind.Type: return "class";
            case ClrKind.LuaRef:
                return t == typeof(LuaFunction) ? "function" : t == typeof(LuaTable) ? "table" : "value";
            case ClrKind.Value: return ValueTypes.ByType(t).Name;
            default: return TypeNames.Lua(t);
        }
    }
}

internal static class TypeNames
{
    /// <summary>A type's name as scripts see it: no generic arity suffix.</summary>
    public static string Lua(Type t)
    {
        var v = ValueTypes.ByType(t);
        if (v != null) return v.Name;
        string n = t.Name;
        int tick = n.IndexOf('`');
        // Cuts at the backtick: Dictionary`2 becomes "Dictionary".
        return tick < 0 ? n : n[..tick];
    }
}
