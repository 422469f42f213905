using System.Numerics;

namespace Stagehand.Engine.Rendering.Recording;

/// <summary>What a <see cref="RecordingDevice"/> kept of one command.</summary>
public readonly struct RecordedCommand
{
    public RecordedCommand(in DrawCommand c) : this(in c, c.Material == null ? [] : c.Material.Properties.Items.ToArray()) { }

    internal RecordedCommand(in DrawCommand c, ShaderProperty[] materialProperties)
    {
        Kind = c.Kind; Dest = c.Dest; Source = c.Source; Color = c.Color; Text = c.Text; FontSize = c.FontSize;
        Texture = c.Texture; Mesh = c.Mesh; Model = c.Model; VertexCount = c.VertexCount; IndexCount = c.IndexCount;
        Shader = c.Material?.shader ?? c.Shader;
        Material = c.Material;
        Pass = c.Pass;
        Stencil = c.Stencil;
        // Values as they were when drawn: effects change one material between blits.
        MaterialProperties = materialProperties;
    }

    /// <summary>The shader pass of the material drawn with; -1 = all.</summary>
    public int Pass { get; }
    /// <summary>The material drawn with, or null.</summary>
    public Material Material { get; }
    /// <summary>The material's own values at the time of the draw.</summary>
    public IReadOnlyList<ShaderProperty> MaterialProperties { get; }

    /// <summary>The recorded value of a material float, or null when the material did not set it.</summary>
    public float? MaterialFloat(string name)
    {
        foreach (var p in MaterialProperties) if (p.name == name) return p.kind == ShaderPropertyKind.Int ? p.intValue : p.vector.X;
        return null;
    }

    /// <summary>The state a <see cref="DrawKind.Stencil"/> command set.</summary>
    public StencilState Stencil { get; }
    public DrawKind Kind { get; }
    public Rect Dest { get; }
    public Rect Source { get; }
    public Color Color { get; }
    public string Text { get; }
    public float FontSize { get; }
    public Texture Texture { get; }
    /// <summary>Name of the texture, or null for a command without one (clips).</summary>
    public string TextureName => Texture?.name;
    public Mesh Mesh { get; }
    public Shader Shader { get; }
    public Matrix4x4 Model { get; }
    public int VertexCount { get; }
    public int IndexCount { get; }

    public override string ToString() => Kind switch
    {
        DrawKind.Text => $"Text \"{Text}\" at {Dest} size {FontSize} {Color}, {IndexCount / 6} glyphs, texture {TextureName}",
        DrawKind.Mesh => $"Mesh {VertexCount} vertices, {IndexCount} indices, texture {TextureName}",
        DrawKind.Quad => $"Quad {Dest} {Color} texture {TextureName}",
        DrawKind.Stencil => Stencil.ToString(),
        _ => $"{Kind} {Dest}",
    };
}

/// <summary>What a <see cref="RecordingDevice"/> kept of one pass.</summary>
public sealed class RecordedPass
{
    // The pass's commands are a range of the device's list of the whole frame.
    sealed class Range : IReadOnlyList<RecordedCommand>
    {
        public List<RecordedCommand> all;
        public int start, count;
        public RecordedCommand this[int index] => (uint)index < (uint)count ? all[start + index] : throw new ArgumentOutOfRangeException(nameof(index));
        public int Count => count;
        public IEnumerator<RecordedCommand> GetEnumerator() { for (int i = 0; i < count; i++) yield return all[start + i]; }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    readonly Range commands = new();

    internal void SetCommands(List<RecordedCommand> all, int start, int count)
    {
        commands.all = all; commands.start = start; commands.count = count;
    }

    public string Name { get; internal set; }
    /// <summary>The render texture drawn into, or null for the screen.</summary>
    public RenderTexture Target { get; internal set; }
    public ClearFlags Clear { get; internal set; }
    public Color ClearColor { get; internal set; }
    public Matrix4x4 View { get; internal set; }
    public Matrix4x4 Projection { get; internal set; }
    public DepthMode Depth { get; internal set; }
    public BlendMode Blend { get; internal set; }
    /// <summary>Target pixels drawn into (origin top-left); zero size = the whole target.</summary>
    public Rect Viewport { get; internal set; }
    /// <summary>True when the pass swaps front and back faces (a mirrored camera).</summary>
    public bool InvertCulling { get; internal set; }
    public IReadOnlyList<RecordedCommand> Commands => commands;

    public override string ToString() => $"Pass \"{Name}\" into {Target?.name ?? "the screen"}, clear {Clear} {ClearColor}, {commands.count} commands";
}
