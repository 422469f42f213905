using System.Globalization;

namespace HotUpdate;

/// <summary>The two comparison rules of hot update: content files and app versions.</summary>
public static class VersionCompare
{
    /// <summary>
    /// The remote entries to download, in remote order: those whose path is not in the local list
    /// or whose MD5 differs from the local one (exact, case-sensitive; sizes are not compared).
    /// <paramref name="newVersionList"/> is the local entries by path (a later duplicate wins),
    /// including those only the local list has.
    /// </summary>
    public static List<VersionItem> compare_version_list(VersionList r_list, VersionList l_list, out Dictionary<string, VersionItem> newVersionList)
    {
        newVersionList = new Dictionary<string, VersionItem>(StringComparer.Ordinal);
        foreach (VersionItem local in l_list?.version_list ?? Array.Empty<VersionItem>())
            newVersionList[local.n] = local;

        var updateList = new List<VersionItem>();
        foreach (VersionItem remote in r_list?.version_list ?? Array.Empty<VersionItem>())
        {
            if (!newVersionList.TryGetValue(remote.n, out VersionItem local) || !string.Equals(remote.m, local.m, StringComparison.Ordinal))
                updateList.Add(remote);
        }
        return updateList;
    }

    /// <summary>
    /// True when <paramref name="localV"/> is older than <paramref name="miniV"/>, comparing the first
    /// four "."-separated components as integers (a missing component counts as 0). Logs both
    /// texts. A component that is not a decimal integer raises <see cref="FormatException"/>
    /// (or <see cref="OverflowException"/> beyond 32 bits).
    /// </summary>
    public static bool compareAppVersion(string localV, string miniV)
    {
        XDebug.Log(localV + " ——  " + miniV);
        string[] local = localV.Split('.');
        string[] mini = miniV.Split('.');
        for (int i = 0; i < 4; i++)
        {
            int a = i < local.Length ? int.Parse(local[i], NumberStyles.Integer, CultureInfo.InvariantCulture) : 0;
            int b = i < mini.Length ? int.Parse(mini[i], NumberStyles.Integer, CultureInfo.InvariantCulture) : 0;
            if (a < b) return true;
            if (a > b) return false;
        }
        return false;
    }
}
