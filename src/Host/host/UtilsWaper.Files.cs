using Core.Resource;

/// <summary>General script utilities; this part reads files for scripts.</summary>
public static partial class UtilsWaper
{
    /// <summary>Reads <paramref name="fileName"/> as text (write folder first) and calls the global function <paramref name="callbackStr"/> with it.</summary>
    public static void readFileString(string fileName, string callbackStr) =>
        FileHandleSample.Instance.readFileString(fileName, text => ScriptCall.Required("UtilsWaper", callbackStr, text));

    /// <summary>Reads <paramref name="fileName"/> as bytes (write folder first) and calls the global function <paramref name="callbackStr"/> with them.</summary>
    public static void readFileBytes(string fileName, string callbackStr) =>
        FileHandleSample.Instance.readFileBytes(fileName, bytes => ScriptCall.Required("UtilsWaper", callbackStr, bytes));
}
