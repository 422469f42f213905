using System.Reflection;
using System.Text.RegularExpressions;
using Stagehand.Engine;
using Stagehand.Engine.Codecs;
using Stagehand.Engine.Rendering;

namespace Stagehand.ContentTool;

/// <summary>
/// <c>contenttool new DIR</c>: a starter game that runs at once with <c>contenttool run DIR</c>: the
/// hot configuration with every key, the scene list with a loader and a start scene, a main module
/// with a label, an image and a button that reacts to clicks, and a development <c>stagehand.json</c>.
/// </summary>
public static partial class NewCommand
{
    const string ResourcePrefix = "starter/";
    public const string LogoFile = "art/logo.png";

    public static int New(string dir, TextWriter stdout)
    {
        var written = Write(dir);
        stdout.WriteLine($"wrote a starter game to {Path.GetFullPath(dir)} ({written.Count} files)");
        stdout.WriteLine($"run it: contenttool run {dir}   (add --watch to restart it on every change)");
        return 0;
    }

    /// <summary>Writes the starter into <paramref name="dir"/>, which must be missing or empty; returns the files written.</summary>
    public static List<string> Write(string dir)
    {
        dir = Path.GetFullPath(dir);
        if (File.Exists(dir) || Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any())
            throw new ToolException($"{dir} exists and is not empty; choose a new folder");
        string game = GameName(Path.GetFileName(dir.TrimEnd(Path.DirectorySeparatorChar)));
        var written = new List<string>();
        var assembly = typeof(NewCommand).Assembly;
        try
        {
            foreach (string name in assembly.GetManifestResourceNames().Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
            {
                string rel = name[ResourcePrefix.Length..];
                using var stream = assembly.GetManifestResourceStream(name)!;
                string text = new StreamReader(stream).ReadToEnd().Replace("{{game}}", game);
                Save(dir, rel, System.Text.Encoding.UTF8.GetBytes(text));
                written.Add(rel);
            }
            Save(dir, LogoFile, ImageCodec.EncodePng(Logo(160)));
            written.Add(LogoFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"cannot write the starter to {dir}: {ex.Message}");
        }
        return written;
    }

    static void Save(string dir, string rel, byte[] data)
    {
        string path = Path.Combine(dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    /// <summary>The folder name as a game name: lower case letters, digits, '-' and '_' (it names the write folder).</summary>
    static string GameName(string folder)
    {
        string name = NotAllowed().Replace(folder.ToLowerInvariant(), "-").Trim('-');
        return name.Length == 0 ? "game" : name;
    }

    // A round badge with a soft edge: the starter's image, drawn here so the tool ships no binary art.
    static Texture2D Logo(int size)
    {
        var t = new Texture2D(size, size);
        float c = (size - 1) / 2f, r = size / 2f - 2;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - c, dy = y - c, d = MathF.Sqrt(dx * dx + dy * dy);
                float alpha = Math.Clamp(r - d, 0, 1);
                float shade = 0.55f + 0.45f * (1 - (float)y / size);
                bool ring = d > r * 0.72f && d < r * 0.84f;
                t.SetPixel(x, y, ring ? new Color(1, 1, 1, alpha) : new Color(0.96f * shade, 0.55f * shade, 0.2f * shade, alpha));
            }
        return t;
    }

    [GeneratedRegex("[^a-z0-9_-]+")]
    private static partial Regex NotAllowed();
}
