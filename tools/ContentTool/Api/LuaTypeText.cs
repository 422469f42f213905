using Stagehand.Scripting;

namespace Stagehand.ContentTool.Api;

/// <summary>
/// Host types written as Lua sees them: integer, number, string, boolean, fun(...), T[], table&lt;K, V&gt;,
/// any, or the name of a userdata type. <paramref name="userdata"/> names host objects: the reference
/// uses script names, the editor definitions their class names (or "userdata" for unregistered ones).
/// </summary>
static class LuaTypeText
{
    public static string Of(Type t, bool parameter, Func<Type, string> userdata)
    {
        if (Nullable.GetUnderlyingType(t) is { } under) t = under;
        switch (LuaRuntime.LuaKindOf(t, parameter))
        {
            case LuaValueKind.Nothing: return "nil";
            case LuaValueKind.Integer: return t.IsEnum ? userdata(t) : "integer";
            case LuaValueKind.Number: return "number";
            case LuaValueKind.Boolean: return "boolean";
            case LuaValueKind.String: return "string";
            case LuaValueKind.Any: return "any";
            case LuaValueKind.Class: return "table";
            case LuaValueKind.Function:
            {
                var invoke = LuaRuntime.DelegateSignature(t);
                if (invoke == null) return "function";
                // The host calls the function: its arguments are host values going to Lua, its result goes back.
                string args = string.Join(", ", invoke.GetParameters().Select((p, i) => $"{p.Name ?? "a" + i}: {Of(p.ParameterType, false, userdata)}"));
                return invoke.ReturnType == typeof(void) ? $"fun({args})" : $"fun({args}): {Of(invoke.ReturnType, true, userdata)}";
            }
            case LuaValueKind.Table:
            {
                var (key, element) = LuaRuntime.TableShapeOf(t);
                if (element == null) return "table";
                string e = Of(element, true, userdata);
                return key == null ? (e.StartsWith("fun(", StringComparison.Ordinal) ? $"({e})[]" : e + "[]") : $"table<{Of(key, true, userdata)}, {e}>";
            }
            default: return userdata(t);
        }
    }

    /// <summary>The results of a call: "nil" when it gives none.</summary>
    public static string Results(ApiCall c, Func<Type, string> userdata) =>
        c.Results.Count == 0 ? "" : string.Join(", ", c.Results.Select(r => Of(r, false, userdata)));

    /// <summary>Parameters as "name: type" (optional ones marked with ?, a params array as ...).</summary>
    public static string Params(ApiCall c, Func<Type, string> userdata) =>
        string.Join(", ", c.Params.Select(p => p.Rest ? $"...: {Of(p.Type, true, userdata)}" : $"{p.Name}{(p.Optional ? "?" : "")}: {Of(p.Type, true, userdata)}"));

    /// <summary>What tells two overloads apart for a script.</summary>
    public static string Key(ApiCall c) => Params(c, ScriptName) + " -> " + Results(c, ScriptName);

    /// <summary>A host type by the name scripts know it.</summary>
    public static string ScriptName(Type t) => LuaRuntime.LuaNameOf(t);
}
