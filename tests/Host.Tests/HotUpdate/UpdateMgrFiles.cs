/*
 * Builds the content that the update tests run on, both the server's folder and the packaged one.
 * Offer and Package turn name and content pairs into list items, write the files, then the encoded
 * list, then a version file of three fields: lowest app version, content version and list id. The
 * list id is computed from the list's stored text, which ties the version file to one exact list.
 */
using System.Security.Cryptography;
using System.Text;
using HotUpdate;

namespace Host.Tests.HotUpdate;

/// <summary>Writes content server folders and packaged version files in the formats the update reads.</summary>
public static class UpdateMgrFiles
{
    /// <summary>
    /// Lower-case hex, as this text becomes part of file names on the server and is compared as
    /// text.
    /// </summary>
    public static string Md5(byte[] content) => Convert.ToHexStringLower(MD5.HashData(content));
    public static string Md5(string content) => Md5(Encoding.UTF8.GetBytes(content));
    public static string Store(string text) => DecimalByteText.stringTobin(text);
    public static VersionItem Item(string n, byte[] content) => new(n, Md5(content), content.Length);
    public static VersionItem Item(string n, string content) => Item(n, Encoding.UTF8.GetBytes(content));
    public static string ListJson(IEnumerable<VersionItem> items) => new VersionList(items).ToJson();
    /// <summary>
    /// Hashes the encoded text as it is written to disk, not the JSON, so any change to the
    /// encoding changes the id too.
    /// </summary>
    public static string ListId(IEnumerable<VersionItem> items) => Md5(Store(ListJson(items)));

    static void Write(string dir, string rel, byte[] content)
    {
        string full = Path.Combine(dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, content);
    }

    static void Write(string dir, string rel, string text) => Write(dir, rel, Encoding.UTF8.GetBytes(text));

    /// <summary>Content version <paramref name="version"/> below <paramref name="serverBase"/>: files at path + MD5, the list, the version file.</summary>
    public static VersionItem[] Offer(string serverBase, int version, string mini, params (string n, byte[] content)[] files)
    {
        VersionItem[] items = files.Select(f => Item(f.n, f.content)).ToArray();
        // The MD5 in the name lets several versions of a file lie side by side, so a later Offer
        // replaces only the version file and files of equal content.
        foreach (var (n, content) in files) Write(serverBase, n + Md5(content), content);
        string listId = ListId(items);
        Write(serverBase, "info/vjbin" + listId, Store(ListJson(items)));
        Write(serverBase, "v3/m_v_d", Store($"{mini}|{version}|{listId}"));
        return items;
    }

    /// <summary>Packaged content of version <paramref name="version"/>: the files at their paths, the list, the version file.</summary>
    public static void Package(string packaged, int version, params (string n, byte[] content)[] files)
    {
        VersionItem[] items = files.Select(f => Item(f.n, f.content)).ToArray();
        // Packaged files and their list keep plain names without MD5, unlike on the server.
        foreach (var (n, content) in files) Write(packaged, n, content);
        Write(packaged, "info/vjbin", Store(ListJson(items)));
        Write(packaged, "v3/m_v_d", Store($"1.0|{version}|{ListId(items)}"));
    }

    public static (string, byte[])[] Bytes((string n, string content)[] files) =>
        files.Select(f => (f.n, Encoding.UTF8.GetBytes(f.content))).ToArray();
}
