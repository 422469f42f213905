using System.Globalization;

namespace HotUpdate;

/// <summary>Names of files on the content server, below its base URL, and the cache-busting query.</summary>
public static class ContentServerNames
{
    /// <summary>Server name of the version file.</summary>
    public const string VersionFile = HotUpdate.VersionFile.FILE_NAME;

    /// <summary>Server name of a version list: "info/vjbin" followed directly by its identifier.</summary>
    public static string VersionList(string listId) => HotUpdate.VersionList.FILE_NAME + listId;

    /// <summary>Server name of a content file: its path followed directly by its MD5.</summary>
    public static string ContentFile(VersionItem item) => item.n + item.m;

    /// <summary>Server name of the signature of the version file or a version list: its name followed by ".sig".</summary>
    public static string Signature(string fileName) => fileName + ".sig";

    /// <summary>"?v=" followed by the local time; makes every request's URL new so that no cache answers it.</summary>
    public static string getUrlTimeVersion() => getUrlTimeVersion(DateTime.Now);

    /// <summary>
    /// "?v=" followed by <paramref name="time"/> as "yyyymmddhhmmss": year, minute, day, hour of
    /// the 12-hour clock, minute, second (the month does not appear; the pattern is kept as
    /// servers and logs have always seen it).
    /// </summary>
    public static string getUrlTimeVersion(DateTime time) =>
        "?v=" + time.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);
}
