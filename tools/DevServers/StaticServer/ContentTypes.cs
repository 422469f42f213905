/*
 * Maps a path to a Content-Type value by looking up its extension in a fixed table, with a binary
 * type as the fallback.
 */
namespace Stagehand.DevServers;

/// <summary>Content types by file extension for the static server; unknown extensions are binary.</summary>
public static class ContentTypes
{
    /// <summary>
    /// Keys include the leading dot because Path.GetExtension returns it, and case is ignored:
    /// "img/Logo.PNG" yields ".PNG" and finds "image/png". A new key written without the dot would
    /// not match.
    /// </summary>
    static readonly Dictionary<string, string> byExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".txt"] = "text/plain; charset=utf-8",
        [".lua"] = "text/plain; charset=utf-8",
        [".md"] = "text/markdown; charset=utf-8",
        [".csv"] = "text/csv; charset=utf-8",
        [".html"] = "text/html; charset=utf-8",
        [".htm"] = "text/html; charset=utf-8",
        [".css"] = "text/css; charset=utf-8",
        [".js"] = "text/javascript; charset=utf-8",
        [".json"] = "application/json",
        [".xml"] = "application/xml",
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".gif"] = "image/gif",
        [".webp"] = "image/webp",
        [".svg"] = "image/svg+xml",
        [".ico"] = "image/x-icon",
        [".wav"] = "audio/wav",
        [".ogg"] = "audio/ogg",
        [".mp3"] = "audio/mpeg",
        [".ttf"] = "font/ttf",
        [".otf"] = "font/otf",
        [".zip"] = "application/zip",
        [".ab"] = "application/octet-stream",
    };

    /// <summary>
    /// Also the answer for a path with no extension, such as "/LICENSE", since its lookup finds no
    /// key.
    /// </summary>
    public const string Binary = "application/octet-stream";

    /// <summary>The content type for <paramref name="path"/>, by its extension.</summary>
    public static string For(string path) =>
        byExtension.TryGetValue(Path.GetExtension(path), out var type) ? type : Binary;
}
