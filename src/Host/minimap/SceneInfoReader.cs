/*
 * Turns the JSON text of a map configuration into a SceneInfo: Parse checks that the root is an
 * object, then Text and Texts look up each field by key and check its kind. A missing key or a
 * JSON null leaves the field null, and unknown keys are ignored. Nothing is converted, so
 * "mapGridX": 12 is refused where "mapGridX": "12" is taken.
 */
using System.Text.Json;

/// <summary>Reads a <see cref="SceneInfo"/> from JSON text by key; a key of the wrong kind is named in the error.</summary>
public static class SceneInfoReader
{
    /// <summary>Parses the text; raises <see cref="FormatException"/> for text that is not a JSON object or holds a key of the wrong kind.</summary>
    public static SceneInfo Parse(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new FormatException("map configuration is empty");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException ex) { throw new FormatException($"map configuration is not JSON: {ex.Message}", ex); }
        // Elements are readable only until the document is disposed; the result holds its own
        // strings and arrays, so it outlives this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("map configuration is not a JSON object");
            return new SceneInfo
            {
                name = Text(root, "name"),
                enableBrokens = Texts(root, "enableBrokens"),
                scenePos = Texts(root, "scenePos"),
                unableGrids = Texts(root, "unableGrids"),
                grassGrids = Texts(root, "grassGrids"),
                shelters = Texts(root, "shelters"),
                waters = Texts(root, "waters"),
                grasses = Texts(root, "grasses"),
                mapGridX = Text(root, "mapGridX"),
                mapGridY = Text(root, "mapGridY"),
                mapGridSize = Text(root, "mapGridSize"),
                mapOffsetX = Text(root, "mapOffsetX"),
                mapOffsetY = Text(root, "mapOffsetY"),
                cameraParams = Text(root, "cameraParams"),
            };
        }
    }

    static string Text(JsonElement root, string key)
    {
        // Names match case-sensitively, and when a key occurs twice the last one counts.
        if (!root.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new FormatException($"map configuration: '{key}' must be a string, not {v.ValueKind}");
        return v.GetString();
    }

    static string[] Texts(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"map configuration: '{key}' must be a list of strings, not {v.ValueKind}");
        // An empty list gives an empty array, which stays distinct from the null of a missing key.
        var list = new string[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // A null inside a list is refused, unlike a null for the whole key: ["a", null] fails
            // naming index 1, since i advances only after a stored element.
            if (e.ValueKind != JsonValueKind.String) throw new FormatException($"map configuration: '{key}'[{i}] must be a string, not {e.ValueKind}");
            list[i++] = e.GetString();
        }
        return list;
    }
}
