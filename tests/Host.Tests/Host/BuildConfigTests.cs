/*
 * Each test gives BuildConfig.Load a path in a temporary folder of its own and checks the settings
 * or the exception. One test walks the class by reflection, so it follows the properties as they
 * change, while the refusal cases pin the exception type and a part of its message. xUnit makes a
 * new instance for each case, so no file is left from one case to the next.
 */
namespace Host.Tests.HostCore;

/// <summary>Reading stagehand.json: the settings it holds, and clear errors for files that are not a configuration.</summary>
public sealed class BuildConfigTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("buildconfig-").FullName;
    /// <summary>
    /// A real exported key blob, static so that the cases share the cost of generating it.
    /// </summary>
    static readonly string Key = ScriptSignature.ExportPublicBlob(System.Security.Cryptography.RSA.Create(1024));

    public void Dispose() => Directory.Delete(dir, true);

    string Write(string json)
    {
        string path = Path.Combine(dir, "stagehand.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void Settings_are_read_with_comments_trailing_commas_and_unknown_keys()
    {
        // With $$ only doubled braces are interpolated, so the single braces of the JSON stand as
        // they are.
        var c = BuildConfig.Load(Write($$"""
            {
              // a development build
              "publicKey": "{{Key}}",
              "game": "lobby", "appVersion": "2.3.4", "buildNumber": 17, "fixedStepRate": 120,
              "developerDevices": ["a1", "b2",], "windowWidth": 800, "windowHeight": 600,
              "somethingNew": {"x": 1},
            }
            """));
        Assert.Equal(("lobby", "2.3.4", 17, 120f), (c.Game, c.AppVersion, c.BuildNumber, c.FixedStepRate));
        Assert.Equal(new[] { "a1", "b2" }, c.DeveloperDevices);
        Assert.Equal((800, 600), (c.WindowWidth, c.WindowHeight));
        Assert.Equal(("desktop", "Stagehand"), (c.Platform, c.WindowTitle)); // defaults for keys left out
    }

    // Every setting of the class is read from its key (the property name in lower camel case), so a
    // setting added to the class and not to the reader fails here.
    [Fact]
    public void Every_setting_is_read_from_its_key()
    {
        // CanWrite leaves out computed properties, which have no setter to fill from the file.
        var props = typeof(BuildConfig).GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Where(p => p.CanWrite).ToArray();
        var json = new System.Text.Json.Nodes.JsonObject();
        var expected = new Dictionary<string, object>();
        // Counts up per property so that two numeric settings never share a value and a mixed-up
        // key shows: an int in first place gets 101, a float in second place 102.5. Starting at
        // 100 also keeps fixedStepRate inside its limit of 1000.
        int n = 100;
        foreach (var p in props)
        {
            string key = char.ToLowerInvariant(p.Name[0]) + p.Name[1..];
            n++;
            (System.Text.Json.Nodes.JsonNode node, object value) = p.PropertyType switch
            {
                _ when p.Name == nameof(BuildConfig.PublicKey) => ((System.Text.Json.Nodes.JsonNode)Key, (object)Key),
                var t when t == typeof(bool) => (true, true),
                var t when t == typeof(string) => ((System.Text.Json.Nodes.JsonNode)("v-" + key), (object)("v-" + key)),
                var t when t == typeof(int) => (n, n),
                var t when t == typeof(float) => (n + 0.5f, n + 0.5f),
                var t when t == typeof(List<string>) => (new System.Text.Json.Nodes.JsonArray("a-" + key), new List<string> { "a-" + key }),
                var t when t == typeof(Dictionary<string, string>) => (new System.Text.Json.Nodes.JsonObject { ["k"] = "m-" + key }, new Dictionary<string, string> { ["k"] = "m-" + key }),
                var t => throw new InvalidOperationException($"no sample value for a {t.Name} setting ({p.Name})"),
            };
            json[key] = node;
            expected[p.Name] = value;
        }
        var c = BuildConfig.Load(Write(json.ToJsonString()));
        // Lists and dictionaries are compared by content, as xUnit does for collections even when
        // they are held as object.
        foreach (var p in props) Assert.Equal(expected[p.Name], p.GetValue(c));
    }

    /// <summary>
    /// The cases separate near neighbours: 1.5 is refused, not rounded; a second value after a
    /// complete object makes the file invalid; null counts as empty while an array is invalid; and
    /// a fixedStepRate of exactly 0 is out of range.
    /// </summary>
    [Theory]
    [InlineData("{\"buildNumber\": \"seven\"}", "\"buildNumber\" must be a whole number")]
    [InlineData("{\"buildNumber\": 1.5}", "\"buildNumber\" must be a whole number")]
    [InlineData("{\"game\": null}", "\"game\" must be a string")]
    [InlineData("{\"developerDevices\": \"a1\"}", "\"developerDevices\" must be an array of strings")]
    [InlineData("{\"developerDevices\": [1]}", "\"developerDevices\" must be an array of strings")]
    [InlineData("{} {}", "is not valid")]
    [InlineData("{\"requireSignedContent\": \"yes\"}", "\"requireSignedContent\" must be true or false")]
    [InlineData("{\"supportDeskKeys\": {\"g1\": 5}}", "\"supportDeskKeys\" must be an object of strings")]
    [InlineData("{\"game\": ", "is not valid")]
    [InlineData("[1, 2]", "is not valid")]
    [InlineData("null", "is empty")]
    [InlineData("{\"fixedStepRate\": 0}", "fixedStepRate must be between 0 and 1000")]
    [InlineData("{\"windowWidth\": -5}", "window size must be positive")]
    public void Bad_files_are_refused_with_a_clear_message(string json, string message)
    {
        // Assert.Throws wants this exact type, so a JSON parser's own exception must not escape
        // from Load.
        var ex = Assert.Throws<InvalidDataException>(() => BuildConfig.Load(Write(json)));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_missing_file_says_where_it_was_looked_for()
    {
        string path = Path.Combine(dir, "absent.json");
        var ex = Assert.Throws<FileNotFoundException>(() => BuildConfig.Load(path));
        Assert.Contains(path, ex.Message);
    }
}
