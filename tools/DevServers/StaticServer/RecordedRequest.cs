namespace Stagehand.DevServers;

/// <summary>One request as the static server received it: method, decoded path, raw query, headers and body.</summary>
public sealed record RecordedRequest(
    string Method,
    string Path,
    string Query,
    IReadOnlyDictionary<string, string> Headers,
    byte[] Body)
{
    /// <summary>A header value by name (any case), or null.</summary>
    public string Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}
