using System.Text.Json;

namespace Stagehand.Services.Desktop;

/// <summary>Small files of the desktop services: read or create, and replace atomically.</summary>
internal static class LocalFiles
{
    public static string ReadOrCreate(string path, Func<string> create)
    {
        if (File.Exists(path))
        {
            string text = File.ReadAllText(path).Trim();
            if (text.Length > 0) return text;
        }
        string value = create();
        WriteAtomic(path, value);
        return value;
    }

    /// <summary>Writes through a temporary file and a rename, so a crash leaves the old or the new content.</summary>
    public static void WriteAtomic(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string tmp = path + ".tmp";
        File.WriteAllText(tmp, text);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>The JSON file as <typeparamref name="T"/>, or a new one when missing; a damaged file is kept aside and replaced.</summary>
    public static T ReadJson<T>(string path) where T : new()
    {
        if (!File.Exists(path)) return new T();
        try { return JsonSerializer.Deserialize<T>(File.ReadAllText(path)) ?? new T(); }
        catch (JsonException)
        {
            File.Move(path, path + ".damaged", overwrite: true);
            return new T();
        }
    }

    public static void WriteJson<T>(string path, T value) => WriteAtomic(path, JsonSerializer.Serialize(value, new JsonSerializerOptions { WriteIndented = true }));
}
