/*
 * Turns the UTF-8 bytes of the build configuration into a BuildConfig in a single pass. Read walks
 * the top-level object and matches each property name, case-sensitively, to a helper that checks
 * the value's token type and converts it. The helpers share one reader, passed by ref because it
 * is a struct whose position must advance for the caller too. Keys absent from the file keep the
 * defaults of BuildConfig, and a wrong type ends the whole read with a JsonException.
 */
using System.Text.Json;

/// <summary>
/// Reads <c>stagehand.json</c> with the forward-only JSON reader: it runs once, before the window
/// opens, where the serializer's own start-up (tens of milliseconds, with or without generated
/// code) would be most of the cost. Comments and trailing commas are allowed, unknown keys skipped.
/// </summary>
internal static class BuildConfigReader
{
    /// <summary>The configuration in <paramref name="json"/>; null for a JSON null. Throws <see cref="JsonException"/> when it is not one.</summary>
    public static BuildConfig Read(ReadOnlySpan<byte> json)
    {
        var r = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!r.Read()) throw new JsonException("the file holds no JSON value");
        // BuildConfig.Read turns this null into its own "is empty" error.
        if (r.TokenType == JsonTokenType.Null) return End(ref r, null);
        if (r.TokenType != JsonTokenType.StartObject) throw new JsonException("the configuration must be a JSON object");
        var c = new BuildConfig();
        // Each case must leave the reader on the last token of its value, so that the next Read
        // gives a property name or the closing brace that ends the loop. A key given twice keeps
        // its later value.
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            string key = r.GetString();
            r.Read();
            switch (key)
            {
                case "publicKey": c.PublicKey = Text(ref r, key); break;
                case "developerDevices": c.DeveloperDevices = Texts(ref r, key); break;
                case "analyticsAppId": c.AnalyticsAppId = Text(ref r, key); break;
                case "attributionDevKey": c.AttributionDevKey = Text(ref r, key); break;
                case "helpDomain": c.HelpDomain = Text(ref r, key); break;
                case "supportDeskKeys": c.SupportDeskKeys = TextMap(ref r, key); break;
                case "packageId": c.PackageId = Text(ref r, key); break;
                case "loginDigestConstant": c.LoginDigestConstant = Text(ref r, key); break;
                case "collectorUrl": c.CollectorUrl = Text(ref r, key); break;
                case "supportFaqsUrl": c.SupportFaqsUrl = Text(ref r, key); break;
                case "supportFaqUrl": c.SupportFaqUrl = Text(ref r, key); break;
                case "supportConversationUrl": c.SupportConversationUrl = Text(ref r, key); break;
                case "appVersion": c.AppVersion = Text(ref r, key); break;
                case "buildNumber": c.BuildNumber = Whole(ref r, key); break;
                case "platform": c.Platform = Text(ref r, key); break;
                case "game": c.Game = Text(ref r, key); break;
                case "deviceId": c.DeviceId = Text(ref r, key); break;
                case "requireSignedContent": c.RequireSignedContent = Flag(ref r, key); break;
                case "contentIdleTimeoutSeconds": c.ContentIdleTimeoutSeconds = Number(ref r, key); break;
                case "fixedStepRate": c.FixedStepRate = Number(ref r, key); break;
                case "windowTitle": c.WindowTitle = Text(ref r, key); break;
                case "windowWidth": c.WindowWidth = Whole(ref r, key); break;
                case "windowHeight": c.WindowHeight = Whole(ref r, key); break;
                // Skip moves past a whole nested object or array; without it, an unknown key's
                // inner names would be taken for top-level settings.
                default: r.Skip(); break;
            }
        }
        return End(ref r, c);
    }

    /// <summary>
    /// Reads once more after the value: trailing comments pass, further content raises
    /// JsonException.
    /// </summary>
    static BuildConfig End(ref Utf8JsonReader r, BuildConfig c)
    {
        if (r.Read()) throw new JsonException("text follows the configuration object");
        return c;
    }

    /// <summary>
    /// A JSON null is refused too, so a text setting never becomes null through the file.
    /// </summary>
    static string Text(ref Utf8JsonReader r, string key) =>
        r.TokenType == JsonTokenType.String ? r.GetString() : throw Wrong(key, "a string");

    static bool Flag(ref Utf8JsonReader r, string key) => r.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw Wrong(key, "true or false"),
    };

    /// <summary>
    /// The token test comes first because TryGetInt32 throws InvalidOperationException on a
    /// non-number. 1280 passes; "1280" in quotes, 1280.5 and 3000000000 are refused.
    /// </summary>
    static int Whole(ref Utf8JsonReader r, string key) =>
        r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int v) ? v : throw Wrong(key, "a whole number");

    /// <summary>
    /// Checks only the type; BuildConfig.Read checks ranges afterwards, refusing for example a
    /// fixedStepRate of 0 or 1001.
    /// </summary>
    static float Number(ref Utf8JsonReader r, string key) =>
        r.TokenType == JsonTokenType.Number && r.TryGetSingle(out float v) ? v : throw Wrong(key, "a number");

    static List<string> Texts(ref Utf8JsonReader r, string key)
    {
        if (r.TokenType != JsonTokenType.StartArray) throw Wrong(key, "an array of strings");
        var list = new List<string>();
        // An empty array gives an empty list; a null or nested element is refused.
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            list.Add(r.TokenType == JsonTokenType.String ? r.GetString() : throw Wrong(key, "an array of strings"));
        return list;
    }

    static Dictionary<string, string> TextMap(ref Utf8JsonReader r, string key)
    {
        if (r.TokenType != JsonTokenType.StartObject) throw Wrong(key, "an object of strings");
        var map = new Dictionary<string, string>();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            string name = r.GetString();
            r.Read();
            // The indexer lets a repeated name overwrite the earlier entry, where Add would throw
            // an ArgumentException that BuildConfig.Read does not catch.
            map[name] = r.TokenType == JsonTokenType.String ? r.GetString() : throw Wrong(key, "an object of strings");
        }
        return map;
    }

    /// <summary>
    /// Returns the exception so that callers can throw it inside an expression; BuildConfig.Read
    /// wraps its message with the file path.
    /// </summary>
    static JsonException Wrong(string key, string what) => new($"\"{key}\" must be {what}");
}
