namespace Stagehand.Scripting;

/// <summary>How a struct registered with <see cref="LuaRuntime.RegisterValueType{T}"/> looks from Lua.</summary>
public sealed class ValueTypeOptions
{
    /// <summary>Name under <c>host</c> (constructor and static members); default the type's name.</summary>
    public string Name { get; init; }

    /// <summary>Extra Lua field names for members, e.g. "x" for the field <c>X</c>.</summary>
    public IReadOnlyDictionary<string, string> FieldAliases { get; init; }

    /// <summary>A class whose public static <c>op_*</c> methods add operators the struct itself lacks
    /// (e.g. <c>op_Multiply(Quaternion, Vector3)</c>).</summary>
    public Type Operators { get; init; }
}
