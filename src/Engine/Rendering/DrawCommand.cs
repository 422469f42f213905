using System.Numerics;

namespace Stagehand.Engine.Rendering;

/// <summary>
/// What a command is. Quad, Text and Mesh all draw a range of a <see cref="Mesh"/>; the kind says what
/// was asked, so recordings read like the code that drew. PushClip and PopClip narrow and restore the
/// scissor rectangle (<see cref="DrawCommand.Dest"/>, screen pixels); Stencil sets the stencil state of
/// the draws after it (<see cref="DrawCommand.Stencil"/>).
/// </summary>
public enum DrawKind { Quad, Mesh, Text, PushClip, PopClip, Stencil }

/// <summary>
/// One command of a pass: draw <see cref="IndexCount"/> indices of <see cref="Mesh"/> from
/// <see cref="IndexStart"/> (they address vertices <see cref="VertexStart"/> to
/// <see cref="VertexStart"/> + <see cref="VertexCount"/>) with <see cref="Texture"/>, <see cref="Shader"/>
/// (null = default), tinted by <see cref="Color"/> and placed by <see cref="Model"/>. Quads keep their
/// <see cref="Dest"/> and <see cref="Source"/> rectangles and texts their <see cref="Text"/> and
/// <see cref="FontSize"/>, for recordings.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Mesh Mesh;
    public int VertexStart, VertexCount, IndexStart, IndexCount;
    public Texture Texture;
    public Shader Shader;
    /// <summary>Draws with the material's shader and values (over <see cref="Shader"/>); its "_MainTex" is <see cref="Texture"/>.</summary>
    public Material Material;
    /// <summary>The material's shader pass; -1 = all.</summary>
    public int Pass;
    // Where the queue keeps the material's values as they were when the command was added.
    internal int PropertyStart, PropertyCount;
    public Color Color;
    public Rect Dest;
    public Rect Source;
    public string Text;
    public float FontSize;
    /// <summary>The state a <see cref="DrawKind.Stencil"/> command sets.</summary>
    public StencilState Stencil;

    Matrix4x4 model;
    bool hasModel;

    /// <summary>Object-to-world matrix of the mesh; identity unless set.</summary>
    public Matrix4x4 Model
    {
        readonly get => hasModel ? model : Matrix4x4.Identity;
        set { model = value; hasModel = true; }
    }
}
