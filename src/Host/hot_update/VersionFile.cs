using System.Globalization;

namespace HotUpdate;

/// <summary>
/// The small version file: "lowest app version|content version|version list identifier",
/// stored in decimal byte text at <see cref="FILE_NAME"/>.
/// </summary>
public sealed class VersionFile
{
    /// <summary>Relative path of the version file locally and its name on the content server.</summary>
    public const string FILE_NAME = "v3/m_v_d";

    /// <summary>Lowest app version allowed to run (dotted numbers, or "100" / "200").</summary>
    public string miniVersion;
    /// <summary>Content version.</summary>
    public int version;
    /// <summary>Identifier appended to the version list's server name.</summary>
    public string listId;

    /// <summary>
    /// Reads decoded version-file text. False unless it has exactly three "|"-separated fields
    /// and the second is a decimal 32-bit integer.
    /// </summary>
    public static bool TryParse(string text, out VersionFile file)
    {
        file = null;
        if (text == null) return false;
        string[] fields = text.Split('|');
        if (fields.Length != 3) return false;
        if (!int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int version)) return false;
        file = new VersionFile { miniVersion = fields[0], version = version, listId = fields[2] };
        return true;
    }

    /// <summary>The decoded text of the file: the three fields joined by "|".</summary>
    public override string ToString() =>
        miniVersion + "|" + version.ToString(CultureInfo.InvariantCulture) + "|" + listId;
}
