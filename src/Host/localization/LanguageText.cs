using System.Globalization;
using Stagehand.Scripting;

/// <summary>Asks the scripts for the text of an id: the first result of <c>GetLanguage_HostCall(id)</c> as a string, or "".</summary>
internal static class LanguageText
{
    internal const string TEXT_FUNCTION = "GetLanguage_HostCall";
    internal const string NAME_FUNCTION = "GetLanguageName_HostCall";

    /// <summary>The global function <paramref name="name"/> of the script runtime; null when there is none.</summary>
    internal static LuaFunction Fetch(string name) => LuaEnvSingleton.HasInstance ? LuaEnvSingleton.Instance.GetFunction(name) : null;

    internal static string Ask(LuaFunction f, int id)
    {
        if (f == null) return "";
        var results = f.Call(new object[] { id });
        return results.Length == 0 ? "" : AsString(results[0]);
    }

    // As the script language writes values: 3 is "3", 2.5 is "2.5", 4.0 is "4.0".
    static string AsString(object v) => v switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d when double.IsFinite(d) && d == Math.Floor(d) && Math.Abs(d) < 1e15 => d.ToString("0", CultureInfo.InvariantCulture) + ".0",
        double d => d.ToString("G14", CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}
