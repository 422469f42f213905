using System.Reflection;

namespace Stagehand.Scripting;

/// <summary>
/// A type registered with a runtime, as scripts reach it: where its class table is under <c>host</c>
/// and the members the bridge binds on the class table and on instances. Read-only; for references,
/// editor definitions and tools.
/// </summary>
public sealed class RegisteredType
{
    internal RegisteredType(Type type, string[] path, string alias, bool isValue)
    {
        Type = type;
        Path = path;
        Alias = alias;
        IsValueType = isValue;
    }

    public Type Type { get; }

    /// <summary>Full place of the class table below <c>host</c>, e.g. ["Core", "Util", "Utils"].</summary>
    public IReadOnlyList<string> Path { get; }

    /// <summary>The simple name the class table also has directly under <c>host</c>, or null when there is none.</summary>
    public string Alias { get; }

    /// <summary>True for structs that travel as small value userdata (vectors, colours).</summary>
    public bool IsValueType { get; }

    public bool IsEnum => Type.IsEnum;

    /// <summary>Constructors: <c>host.Name(...)</c> and <c>host.Name.new(...)</c>.</summary>
    public IReadOnlyList<ConstructorInfo> Constructors { get; internal set; } = [];

    /// <summary>Static methods by script name (<c>host.Name.f(...)</c>).</summary>
    public IReadOnlyDictionary<string, MethodInfo[]> StaticMethods { get; internal set; }

    /// <summary>Instance methods by script name (<c>obj:f(...)</c>), inherited ones included.</summary>
    public IReadOnlyDictionary<string, MethodInfo[]> InstanceMethods { get; internal set; }

    /// <summary>Static properties and fields (<c>host.Name.x</c>).</summary>
    public IReadOnlyList<MemberInfo> StaticMembers { get; internal set; }

    /// <summary>Instance properties and fields (<c>obj.x</c>), inherited ones included.</summary>
    public IReadOnlyList<MemberInfo> InstanceMembers { get; internal set; }

    /// <summary>
    /// Static facade methods offered as methods of this type's instances: <c>obj:f(a)</c> calls
    /// <c>Facade.f(obj, a)</c>; the first parameter is the object itself. Only on the type that was
    /// named as their target, not repeated on its subclasses.
    /// </summary>
    public IReadOnlyList<MethodInfo> ExtensionMethods { get; internal set; } = [];

    /// <summary>Other names of fields of a value type (alias to field name): <c>v.x</c> for <c>v.X</c>.</summary>
    public IReadOnlyDictionary<string, string> FieldAliases { get; internal set; } = new Dictionary<string, string>();

    /// <summary>Whether a property or field can be assigned from scripts.</summary>
    public static bool IsWritable(MemberInfo m) =>
        m is FieldInfo f ? !f.IsInitOnly && !f.IsLiteral : ((PropertyInfo)m).SetMethod is { IsPublic: true };

    /// <summary>Whether a property or field can be read from scripts.</summary>
    public static bool IsReadable(MemberInfo m) => m is FieldInfo || ((PropertyInfo)m).GetMethod is { IsPublic: true };
}

/// <summary>What a host type is on the Lua side, as parameter or result.</summary>
public enum LuaValueKind
{
    /// <summary>No value (a method without result).</summary>
    Nothing,
    Integer,
    Number,
    Boolean,
    String,
    /// <summary>A Lua function; <see cref="LuaRuntime.DelegateSignature"/> gives its parameters.</summary>
    Function,
    /// <summary>A Lua table: arrays, lists and dictionaries a host parameter takes.</summary>
    Table,
    /// <summary>A class table under <c>host</c> (a <see cref="System.Type"/> parameter).</summary>
    Class,
    /// <summary>Any Lua value.</summary>
    Any,
    /// <summary>A host object or value userdata of the type given beside it.</summary>
    Userdata,
}
