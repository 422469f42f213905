using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Core.Resource;
using HotUpdate;

namespace Stagehand.ContentTool;

/// <summary>
/// Publishing one content version from a folder of signed modules and bundles. Writes two folders
/// below the output folder: <see cref="ServerFolder"/>, what a static HTTP server offers below the
/// content base (every file named path + MD5, the version list named "info/vjbin" + its
/// identifier, and the version file "v3/m_v_d"), and <see cref="PackagedFolder"/>, the packaged
/// content of a build of the same version (every file at its path, "v3/m_v_d" and "info/vjbin").
/// Both version files are stored in decimal byte text. Given the signing key of the modules, the
/// server folder also gets a signature of the version file and of the list beside each (name + ".sig",
/// Base64 text), which builds with "requireSignedContent" insist on.
/// </summary>
public static partial class PublishCommand
{
    public const string ServerFolder = "server";
    public const string PackagedFolder = "packaged";

    /// <summary>Files of the update machinery that are never content: regenerated or kept per device.</summary>
    static readonly HashSet<string> Reserved = new(StringComparer.Ordinal) { VersionFile.FILE_NAME, VersionList.FILE_NAME, "_inst", ".language" };

    /// <summary>What one publish wrote.</summary>
    public sealed record Result(int ContentVersion, string MinAppVersion, string ListId, IReadOnlyList<VersionItem> Files, IReadOnlyList<string> Skipped, bool Signed);

    public static int Publish(string inDir, string outDir, string contentVersion, string minAppVersion, string keyPath, TextWriter stdout)
    {
        if (!int.TryParse(contentVersion, NumberStyles.None, CultureInfo.InvariantCulture, out int version))
            throw new ToolException($"--content-version must be a whole number from 0 to {int.MaxValue}, not '{contentVersion}'");
        using RSA key = keyPath == null ? null : KeyCommands.LoadPrivate(keyPath);
        Result r = Write(inDir, outDir, version, minAppVersion, key);
        long bytes = r.Files.Sum(f => (long)f.s);
        stdout.WriteLine($"published content version {r.ContentVersion} for app versions from {r.MinAppVersion}: {r.Files.Count} files, {bytes} bytes, list {r.ListId}");
        foreach (string skipped in r.Skipped) stdout.WriteLine($"skipped {skipped} (written by the publish itself)");
        stdout.WriteLine(r.Signed ? "version file and list signed" : "version file and list not signed (no --key): builds with requireSignedContent refuse them");
        stdout.WriteLine($"server folder: {Path.Combine(Path.GetFullPath(outDir), ServerFolder)}");
        stdout.WriteLine($"packaged folder: {Path.Combine(Path.GetFullPath(outDir), PackagedFolder)}");
        return 0;
    }

    /// <summary>Publishes <paramref name="inDir"/> as content version <paramref name="contentVersion"/> into <paramref name="outDir"/>.</summary>
    public static Result Write(string inDir, string outDir, int contentVersion, string minAppVersion, RSA signingKey = null)
    {
        if (contentVersion < 0) throw new ToolException("--content-version must not be negative");
        CheckAppVersion(minAppVersion);
        if (!Directory.Exists(inDir)) throw new ToolException($"input folder not found: {inDir}");
        inDir = Path.GetFullPath(inDir);
        outDir = Path.GetFullPath(outDir);
        if (Inside(outDir, inDir) || Inside(inDir, outDir))
            throw new ToolException("the input and output folders must not contain one another");

        var (files, sources, skipped) = Collect(inDir);
        CheckSigned(files);
        if (files.Count == 0) throw new ToolException($"no content files in {inDir}");

        string listStored = DecimalByteText.stringTobin(new VersionList(files).ToJson());
        string listId = Utils.Md5(listStored);
        string versionStored = DecimalByteText.stringTobin(new VersionFile { miniVersion = minAppVersion, version = contentVersion, listId = listId }.ToString());

        string packaged = Path.Combine(outDir, PackagedFolder);
        CheckPackagedIsOurs(packaged);
        try
        {
            WriteServer(Path.Combine(outDir, ServerFolder), files, sources, listId, listStored, versionStored, signingKey);
            WritePackaged(packaged, files, sources, listStored, versionStored);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"cannot write {outDir}: {ex.Message}");
        }
        return new Result(contentVersion, minAppVersion, listId, files, skipped, signingKey != null);
    }

    // The host loads modules only as signed .lu files: a published .lua would be a build that cannot start.
    static void CheckSigned(List<VersionItem> files)
    {
        var unsigned = files.Where(f => f.n.EndsWith(".lua", StringComparison.Ordinal)).Select(f => f.n).ToList();
        if (unsigned.Count == 0) return;
        throw new ToolException($"{unsigned.Count} Lua source(s) are not signed ({string.Join(", ", unsigned.Take(5))}{(unsigned.Count > 5 ? ", ..." : "")}); " +
            "publish the output of 'contenttool sign', which turns each .lua into a signed .lu module");
    }

    // Every file below the folder in ordinal path order, with its MD5 and size.
    static (List<VersionItem> files, List<string> sources, List<string> skipped) Collect(string inDir)
    {
        var files = new List<VersionItem>();
        var sources = new List<string>();
        var skipped = new List<string>();
        var all = Directory.EnumerateFiles(inDir, "*", SearchOption.AllDirectories)
            .Select(f => (full: f, rel: ContentName(Path.GetRelativePath(inDir, f))))
            .OrderBy(f => f.rel, StringComparer.Ordinal);
        foreach (var (full, rel) in all)
        {
            if (Reserved.Contains(rel)) { skipped.Add(rel); continue; }
            CheckName(rel);
            long length = new FileInfo(full).Length;
            if (length > int.MaxValue) throw new ToolException($"{rel} is larger than {int.MaxValue} bytes");
            string md5;
            try
            {
                using var stream = File.OpenRead(full);
                md5 = Utils.Md5(stream);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new ToolException($"cannot read {full}: {ex.Message}");
            }
            files.Add(new VersionItem(rel, md5, (int)length));
            sources.Add(full);
        }
        return (files, sources, skipped);
    }

    // Folders are joined by "/" in content names; elsewhere than on Windows a backslash is part of a file's
    // name, kept so that the name check refuses it instead of reading it as folders.
    static string ContentName(string relative) =>
        Path.DirectorySeparatorChar == '\\' ? relative.Replace('\\', '/') : relative;

    // The server's version file goes last, so a client that reads it finds its list, files and signatures in place.
    // Without a key, signatures of an earlier publish are removed: they would not match the new files.
    static void WriteServer(string server, List<VersionItem> files, List<string> sources, string listId, string listStored, string versionStored, RSA signingKey)
    {
        for (int i = 0; i < files.Count; i++)
            CopyIfChanged(sources[i], Path.Combine(server, ContentServerNames.ContentFile(files[i])));
        string list = Path.Combine(server, ContentServerNames.VersionList(listId));
        string version = Path.Combine(server, ContentServerNames.VersionFile);
        WriteText(list, listStored);
        WriteSignature(list, listStored, signingKey);
        WriteSignature(version, versionStored, signingKey);
        WriteText(version, versionStored);
    }

    static void WriteSignature(string signedFile, string stored, RSA signingKey)
    {
        string path = ContentServerNames.Signature(signedFile);
        if (signingKey == null)
        {
            if (File.Exists(path)) File.Delete(path);
            return;
        }
        WriteText(path, Convert.ToBase64String(ScriptSignature.Sign(signingKey, System.Text.Encoding.ASCII.GetBytes(stored))));
    }

    // The packaged folder is replaced as a whole, so a file removed from the content does not ship.
    static void WritePackaged(string packaged, List<VersionItem> files, List<string> sources, string listStored, string versionStored)
    {
        if (Directory.Exists(packaged)) Directory.Delete(packaged, recursive: true);
        for (int i = 0; i < files.Count; i++)
            CopyIfChanged(sources[i], Path.Combine(packaged, files[i].n));
        WriteText(Path.Combine(packaged, VersionList.FILE_NAME), listStored);
        WriteText(Path.Combine(packaged, VersionFile.FILE_NAME), versionStored);
    }

    static void CheckPackagedIsOurs(string packaged)
    {
        if (!Directory.Exists(packaged)) return;
        bool ours = File.Exists(Path.Combine(packaged, VersionFile.FILE_NAME)) || !Directory.EnumerateFileSystemEntries(packaged).Any();
        if (!ours) throw new ToolException($"{packaged} exists and is not the output of an earlier publish; remove it or choose another --out");
    }

    static void CopyIfChanged(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        if (File.Exists(to) && new FileInfo(to).Length == new FileInfo(from).Length && File.ReadAllBytes(to).AsSpan().SequenceEqual(File.ReadAllBytes(from))) return;
        string temp = to + ".publishing";
        File.Copy(from, temp, overwrite: true);
        File.Move(temp, to, overwrite: true);
    }

    static void WriteText(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".publishing";
        File.WriteAllText(temp, text, System.Text.Encoding.ASCII);
        File.Move(temp, path, overwrite: true);
    }

    // A name becomes part of a URL and of the ASCII-only stored list: characters that would end or
    // re-encode the path, and control characters, are refused; so is any name that a build would
    // refuse as reaching outside its write folder.
    static void CheckName(string rel)
    {
        if (ContentPath.Problem(rel) is { } problem)
            throw new ToolException($"file name '{rel}' cannot be published: {problem}");
        foreach (char c in rel)
        {
            if (c is '?' or '#' or '%' or '\\' || char.IsControl(c))
                throw new ToolException($"file name '{rel}' has a character ('{(char.IsControl(c) ? "\\u" + ((int)c).ToString("x4") : c.ToString())}') that cannot be part of a content URL");
        }
    }

    static void CheckAppVersion(string v)
    {
        if (v == null || !AppVersionPattern().IsMatch(v) || v.Split('.').Any(part => !int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out _)))
            throw new ToolException($"--min-app-version must be dotted whole numbers such as 1.2.0.40 (or 100 for maintenance, 200 for maintenance except app version 0.0.1), not '{v}'");
    }

    [GeneratedRegex(@"^[0-9]+(\.[0-9]+)*$")]
    private static partial Regex AppVersionPattern();

    static bool Inside(string path, string folder) =>
        path == folder || path.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
