using System.Reflection;
using Stagehand.Scripting.Bridge;
using Stagehand.Scripting.Bridge.Binding;
using Stagehand.Scripting.Bridge.Marshalling;

namespace Stagehand.Scripting;

public sealed unsafe partial class LuaRuntime
{
    /// <summary>
    /// Every type registered so far (with the built-in vectors and the nested enums of registered
    /// types), with the members scripts reach on it, sorted by full path. Built from the same type
    /// model the bridge binds with, so it lists what scripts see.
    /// </summary>
    public IReadOnlyList<RegisteredType> RegisteredTypes
    {
        get
        {
            var registered = _bindingList.Where(b => b.Registered).ToList();
            var all = registered.Concat(registered.SelectMany(b => b.Model.NestedEnums).Select(BindingOf)).Distinct().ToList();
            return all.Select(Describe).OrderBy(t => string.Join(".", t.Path), StringComparer.Ordinal).ToList();
        }
    }

    RegisteredType Describe(TypeBinding b)
    {
        var path = PathOf(b);
        string simple = path[^1];
        string alias = path.Length > 1 && _aliases.TryGetValue(simple, out var t) && t == b.Type ? simple : null;
        var m = b.Model;
        return new RegisteredType(b.Type, path, alias, b.Value != null)
        {
            Constructors = b.Type.IsEnum ? [] : m.Constructors,
            StaticMethods = b.Type.IsEnum ? new Dictionary<string, MethodInfo[]>() : m.StaticMethods,
            InstanceMethods = b.Type.IsEnum ? new Dictionary<string, MethodInfo[]>() : m.InstanceMethods,
            StaticMembers = b.Type.IsEnum ? [] : m.StaticMembers,
            InstanceMembers = b.Type.IsEnum ? [] : m.InstanceMembers,
            ExtensionMethods = _extensions.Where(e => e.Target == b.Type).SelectMany(e => e.Methods).ToArray(),
            FieldAliases = b.Value?.Aliases ?? new Dictionary<string, string>(),
        };
    }

    /// <summary>
    /// How a value of <paramref name="t"/> looks in Lua: as a <paramref name="parameter"/> (what a
    /// script passes) or as a result (what a script gets back). Host arrays and lists are tables as
    /// parameters and host objects as results; byte arrays are strings both ways.
    /// </summary>
    public static LuaValueKind LuaKindOf(Type t, bool parameter)
    {
        if (t.IsByRef) t = t.GetElementType();
        switch (Converter.KindOf(t))
        {
            case ClrKind.Void: return LuaValueKind.Nothing;
            case ClrKind.Integer: case ClrKind.Enum: return LuaValueKind.Integer;
            case ClrKind.Double: case ClrKind.Single: case ClrKind.Decimal: return LuaValueKind.Number;
            case ClrKind.Boolean: return LuaValueKind.Boolean;
            case ClrKind.String: case ClrKind.Char: case ClrKind.Bytes: return LuaValueKind.String;
            case ClrKind.Nullable: return LuaKindOf(Nullable.GetUnderlyingType(t), parameter);
            case ClrKind.Any: return LuaValueKind.Any;
            case ClrKind.Delegate: return LuaValueKind.Function;
            case ClrKind.Collection: return parameter ? LuaValueKind.Table : LuaValueKind.Userdata;
            case ClrKind.Type: return LuaValueKind.Class;
            case ClrKind.LuaRef:
                return t == typeof(LuaFunction) ? LuaValueKind.Function : t == typeof(LuaTable) ? LuaValueKind.Table : LuaValueKind.Any;
            default: return LuaValueKind.Userdata;
        }
    }

    /// <summary>The name scripts know a host type by (a value type's registered name, no generic suffix).</summary>
    public static string LuaNameOf(Type t) => TypeNames.Lua(t.IsByRef ? t.GetElementType() : t);

    /// <summary>The <c>Invoke</c> method of a delegate type, whose parameters a Lua function receives; null for other types.</summary>
    public static MethodInfo DelegateSignature(Type t) =>
        typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate) ? t.GetMethod("Invoke") : null;

    /// <summary>The element type (and key type, for dictionaries) a table passed for <paramref name="t"/> must hold, or nulls.</summary>
    public static (Type key, Type element) TableShapeOf(Type t) => TableConverter.ShapeOf(t);
}
