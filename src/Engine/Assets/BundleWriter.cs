using System.IO.Compression;
using System.Text;

namespace Stagehand.Engine.Assets;

/// <summary>
/// Writes a bundle file: the asset table first, then the assets' entries, with fixed time stamps so
/// the same inputs give the same bytes (and hash), and an unchanged bundle is not downloaded again.
/// Images and audio are stored as they are; other entries are deflated.
/// </summary>
public sealed class BundleWriter
{
    static readonly DateTimeOffset Stamp = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    readonly BundleTable table = new();
    readonly SortedDictionary<string, byte[]> files = new(StringComparer.Ordinal);

    /// <summary>Adds an asset with its file's bytes, stored as "assets/" + <paramref name="entryPath"/>.</summary>
    public BundleEntry Add(string assetName, AssetKind kind, string entryPath, byte[] bytes)
    {
        var file = "assets/" + entryPath.Replace('\\', '/');
        BundleTable.CheckEntryPath(file, $"asset \"{assetName}\"");
        files[file] = bytes;
        var e = new BundleEntry { name = assetName, kind = kind, file = file };
        table.assets.Add(e);
        return e;
    }

    /// <summary>Adds a sprite cut from a texture asset of the same bundle.</summary>
    public BundleEntry AddSprite(string assetName, string textureAsset)
    {
        var e = new BundleEntry { name = assetName, kind = AssetKind.Sprite };
        e.options["texture"] = textureAsset;
        table.assets.Add(e);
        return e;
    }

    /// <summary>The bundle file's bytes.</summary>
    public byte[] ToBytes()
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            Put(zip, BundleTable.EntryName, Encoding.UTF8.GetBytes(table.ToJson()), CompressionLevel.Optimal);
            foreach (var (path, bytes) in files) Put(zip, path, bytes, Stored(path) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
        }
        return ms.ToArray();
    }

    static bool Stored(string path) =>
        path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)
        || path.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)
        || path.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase);

    static void Put(ZipArchive zip, string path, byte[] bytes, CompressionLevel level)
    {
        var entry = zip.CreateEntry(path, level);
        entry.LastWriteTime = Stamp;
        using var s = entry.Open();
        s.Write(bytes);
    }
}
