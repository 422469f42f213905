namespace Stagehand.Engine;

/// <summary>What a <see cref="RecordingRenderer"/> kept of one queued command.</summary>
public readonly struct RecordedCommand
{
    public RecordedCommand(in DrawCommand c)
    {
        Kind = c.Kind; Dest = c.Dest; Source = c.Source; Color = c.Color; Text = c.Text; FontSize = c.FontSize;
        Font = c.Font; Texture = c.Texture; VertexCount = c.VertexCount; IndexCount = c.IndexCount;
    }

    public DrawKind Kind { get; }
    public Rect Dest { get; }
    public Rect Source { get; }
    public Color Color { get; }
    public string Text { get; }
    public float FontSize { get; }
    public object Font { get; }
    public Texture2D Texture { get; }
    /// <summary>Name of the texture, or null for an untextured command.</summary>
    public string TextureName => Texture?.name;
    public int VertexCount { get; }
    public int IndexCount { get; }

    public override string ToString() => Kind switch
    {
        DrawKind.Text => $"Text \"{Text}\" at {Dest} size {FontSize} {Color}",
        DrawKind.Mesh => $"Mesh {VertexCount} vertices, {IndexCount} indices, texture {TextureName}",
        DrawKind.Quad => $"Quad {Dest} {Color} texture {TextureName}",
        _ => $"{Kind} {Dest} {Color}",
    };
}

/// <summary>
/// The headless renderer: draws nothing, keeps a copy of the last frame's commands so tests can check
/// what would have been drawn. <see cref="SaveLastFrame"/> answers false (there are no pixels).
/// </summary>
public sealed class RecordingRenderer : IRenderer
{
    readonly List<RecordedCommand> last = new();

    /// <summary>The commands of the last rendered frame, in order.</summary>
    public IReadOnlyList<RecordedCommand> LastFrame => last;
    /// <summary>Frames rendered so far.</summary>
    public int FrameCount { get; private set; }
    public int LastWidth { get; private set; }
    public int LastHeight { get; private set; }

    public void Render(RenderQueue queue, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(queue);
        last.Clear();
        foreach (ref readonly var c in queue.Commands) last.Add(new RecordedCommand(c));
        LastWidth = width; LastHeight = height;
        FrameCount++;
    }

    public bool SaveLastFrame(string pngPath) => false;

    public void Dispose() { }
}
