namespace Stagehand.Scripting;

/// <summary>
/// Keeps a public member (method, constructor, property or field) of a registered type out of reach of
/// scripts. The bridge honours any attribute with this type name, so an assembly that does not know the
/// bridge (the engine) declares its own <c>ScriptHiddenAttribute</c> and gets the same effect.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Constructor | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event)]
public sealed class ScriptHiddenAttribute : Attribute
{
    internal const string TypeName = nameof(ScriptHiddenAttribute);

    internal static bool IsOn(System.Reflection.MemberInfo m)
    {
        foreach (var a in m.CustomAttributes)
            if (a.AttributeType.Name == TypeName) return true;
        return false;
    }
}
