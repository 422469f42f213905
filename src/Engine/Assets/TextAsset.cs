using System.Text;

namespace Stagehand.Engine.Assets;

/// <summary>A text or binary file taken as an asset (a grid, a table, a protocol schema).</summary>
[SharedAsset]
public sealed class TextAsset
{
    readonly byte[] data;
    string decodedText;

    public TextAsset(string name, byte[] bytes) { this.name = name ?? ""; data = bytes ?? []; }

    public string name;
    /// <summary>The file's bytes (a copy, so the asset stays as loaded).</summary>
    public byte[] bytes => (byte[])data.Clone();
    /// <summary>The file as UTF-8 text, a leading byte-order mark skipped.</summary>
    public string text => decodedText ??= Encoding.UTF8.GetString(data.AsSpan().StartsWith("\uFEFF"u8) ? data.AsSpan(3) : data);
    /// <summary>Length in bytes.</summary>
    public int length => data.Length;

    internal ReadOnlySpan<byte> Span => data;

    public override string ToString() => $"TextAsset '{name}' ({data.Length} bytes)";
}
