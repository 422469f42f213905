using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Core.Util;

/// <summary>Text helpers: an upper-case MD5 and a capital-letter test.</summary>
public static partial class Utils
{
    static readonly Regex upper = new("[A-Z]", RegexOptions.CultureInvariant);

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="toCryString"/> as 32 upper-case hex characters.</summary>
    public static string MD5(string toCryString)
    {
        ArgumentNullException.ThrowIfNull(toCryString);
        return Convert.ToHexString(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(toCryString)));
    }

    /// <summary>Whether <paramref name="text"/> holds an ASCII capital letter.</summary>
    public static bool StringContainUpper(string text) => text != null && upper.IsMatch(text);

    /// <summary>The text between the last "/" and the last "." of <paramref name="scenePath"/>; null for an absent or empty path.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The path holds no ".".</exception>
    public static string GetFileNameByPath(string scenePath)
    {
        if (string.IsNullOrEmpty(scenePath)) return null;
        int start = scenePath.LastIndexOf('/') + 1;
        int length = scenePath.LastIndexOf('.') - start;
        return scenePath.Substring(start, length);
    }
}
