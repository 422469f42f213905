/*
 * Covers materials, shaders, layers, built-in primitive meshes and multi-pass blits. MaterialTests
 * mostly sets values and reads them back without running a frame, and looks in errors for logged
 * problems. ShaderPassTests hooks a callback into the render passes, runs one frame and reads the
 * blits from the recording device. The callback list outlives a single frame, so those tests
 * remove their callback in a finally block.
 */
using System.Numerics;
using Engine.Tests.Core;
using Stagehand.Engine.Rendering;

namespace Stagehand.Engine.Tests;

public sealed class MaterialTests : EngineTest
{
    /// <summary>
    /// Mixes uniform types on purpose; _ShadowMatrix also has a precision qualifier in front of its
    /// type, which must not be taken for the type or the name.
    /// </summary>
    const string Fragment = "#version 330\nuniform sampler2D texture0;\nuniform vec4 _Color;\nuniform float _Glow;\nuniform highp mat4 _ShadowMatrix;\nuniform sampler2D _Mask;\nout vec4 c;\nvoid main(){ c = _Color; }";

    [Fact]
    public void Properties_are_the_shader_s_uniforms_and_keep_their_values()
    {
        var m = new Material(new Shader("Test/Props", null, Fragment));
        Assert.True(m.HasProperty("_Glow") && m.HasProperty("_ShadowMatrix") && m.HasProperty("_Mask"));
        Assert.False(m.HasProperty("_Missing"));
        // Nothing has set _Color yet, so this is the default for an unset colour.
        Assert.Equal(Color.white, m.color);

        var mask = new Texture2D(2, 2) { name = "mask" };
        var matrix = Matrix4x4.CreateTranslation(1, 2, 3);
        m.SetFloat("_Glow", 0.5f);
        m.SetInt("_Steps", 3);
        m.SetColor("_Color", Color.red);
        m.SetVector("_Wind", new Vector4(1, 2, 3, 4));
        m.SetMatrix("_ShadowMatrix", matrix);
        m.SetTexture("_Mask", mask);
        m.SetTextureScale("_Mask", new Vector2(2, 3));
        m.SetTextureOffset("_Mask", new Vector2(0.5f, 0.25f));
        Assert.Equal((0.5f, 3, Color.red, new Vector4(1, 2, 3, 4), matrix, (Texture)mask),
            (m.GetFloat("_Glow"), m.GetInt("_Steps"), m.GetColor("_Color"), m.GetVector("_Wind"), m.GetMatrix("_ShadowMatrix"), m.GetTexture("_Mask")));
        Assert.Equal((new Vector2(2, 3), new Vector2(0.5f, 0.25f)), (m.GetTextureScale("_Mask"), m.GetTextureOffset("_Mask")));
        Assert.True(m.HasProperty("_Steps")); // set on the material though the shader lacks it

        // The copy starts with the source's values but has its own store: changing _Glow to 2 on
        // it leaves 0.5 on the source.
        var copy = new Material(m);
        copy.SetFloat("_Glow", 2);
        Assert.Equal((0.5f, 2f), (m.GetFloat("_Glow"), copy.GetFloat("_Glow")));
    }

    /// <summary>
    /// A lookup tries the material's own value first and falls back to the global one. Setting the
    /// material afterwards hides the global value without changing it.
    /// </summary>
    [Fact]
    public void Global_properties_fill_what_a_material_does_not_set()
    {
        var m = new Material(new Shader("Test/Globals", null, Fragment));
        Shader.SetGlobalFloat("_Glow", 4);
        Assert.Equal(4f, m.GetFloat("_Glow"));
        m.SetFloat("_Glow", 1);
        Assert.Equal((1f, 4f), (m.GetFloat("_Glow"), Shader.GetGlobalFloat("_Glow")));
    }

    /// <summary>
    /// Two separate errors are expected: one from Find, which returns null for an unknown name, and
    /// one from the material that is built from that null and takes the error shader instead.
    /// </summary>
    [Fact]
    public void A_missing_shader_draws_magenta_and_says_why()
    {
        Assert.Null(Shader.Find("Custom/Nowhere"));
        Assert.Contains(errors, e => e.Contains("shader \"Custom/Nowhere\" not found"));
        var m = new Material(Shader.Find("Custom/Nowhere")) { name = "bloom" };
        Assert.True(m.isFallback);
        Assert.Same(BuiltinShaders.Error, m.shader);
        Assert.Contains(errors, e => e.Contains("has no shader"));

        Assert.Same(BuiltinShaders.Lit, Shader.Find("Simple/Lit"));
        var own = new Shader("Custom/Mine", null, Fragment);
        Shader.Register(own);
        Assert.Same(own, Shader.Find("Custom/Mine"));
        Assert.Equal(Shader.TransparentQueue, new Material(Shader.Find("Unlit/Transparent")).renderQueue);
    }

    [Fact]
    public void Layers_have_names_and_masks()
    {
        Assert.Equal((0, 5, -1), (LayerMask.NameToLayer("Default"), LayerMask.NameToLayer("UI"), LayerMask.NameToLayer("Nope")));
        LayerMask.SetLayerName(9, "Shadows");
        Assert.Equal("Shadows", LayerMask.LayerToName(9));
        // An unknown name must add nothing to the mask. Its layer is -1, and C# uses only the low
        // five bits of a shift count, so 1 << -1 would wrongly set bit 31.
        Assert.Equal((1 << 9) | (1 << 5), LayerMask.GetMask("Shadows", "UI", "Nope"));
        Assert.True(new LayerMask(1 << 9).Contains(9));
        // Needs an explicit range check, because in C# 1 << 32 equals 1 << 0 and would match even
        // though layers end at 31.
        Assert.False(LayerMask.Everything.Contains(32));
        var so = new SceneObject("o");
        Assert.Throws<ArgumentOutOfRangeException>(() => so.layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => so.layer = -1);
    }

    /// <summary>
    /// Each row holds the expected width, height and depth of the mesh at scale 1.
    /// </summary>
    public static TheoryData<PrimitiveType, float, float, float> Primitives => new()
    {
        { PrimitiveType.Cube, 1, 1, 1 },
        { PrimitiveType.Sphere, 1, 1, 1 },
        { PrimitiveType.Plane, 10, 0, 10 },
        { PrimitiveType.Quad, 1, 1, 0 },
        { PrimitiveType.Cylinder, 1, 2, 1 },
        { PrimitiveType.Capsule, 1, 2, 1 },
    };

    [Theory, MemberData(nameof(Primitives))]
    public void Primitives_have_their_size_unit_normals_and_outward_front_faces(PrimitiveType type, float x, float y, float z)
    {
        var mesh = PrimitiveMeshes.Get(type);
        Assert.True(mesh.Is3D);
        var size = mesh.bounds.size;
        // The tolerance leaves room for round shapes, which are built from flat triangles and may
        // fall slightly short of their full size.
        Assert.True(Vector3.Distance(new Vector3(x, y, z), size) < 0.02f, $"{type} is {size}");
        Assert.True(mesh.bounds.center.Length() < 1e-4f);
        var v = mesh.Vertices3D;
        foreach (var p in v) Assert.Equal(1f, p.normal.Length(), 3);
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vector3 a = v[idx[i]].position, b = v[idx[i + 1]].position, c = v[idx[i + 2]].position;
            // The cross product gives the direction in which the triangle's winding faces. It must
            // point the same way as the sum of the corner normals, otherwise the front face would
            // look inwards.
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f) continue; // degenerate triangles at the poles
            var n = v[idx[i]].normal + v[idx[i + 1]].normal + v[idx[i + 2]].normal;
            Assert.True(Vector3.Dot(face, n) > 0, $"{type} triangle {i / 3} faces the wrong way");
        }
    }
}

public sealed class ShaderPassTests : EngineTest
{
    /// <summary>
    /// Builds a fragment shader that outputs one uniform, so passes made with different names can
    /// be told apart by their properties.
    /// </summary>
    static string Fill(string uniform) => $"#version 330\nuniform vec4 {uniform};\nout vec4 c;\nvoid main(){{ c = {uniform}; }}";

    [Fact]
    public void Blits_draw_one_pass_or_every_pass_in_turn()
    {
        var shader = new Shader("Custom/Three", [(null, Fill("_A")), (null, Fill("_B")), (null, Fill("_C"))]);
        Assert.Equal(3, shader.passCount);
        var m = new Material(shader);
        Assert.True(m.HasProperty("_A") && m.HasProperty("_C"));
        var source = new RenderTexture(16, 16) { name = "source" };
        var destination = new RenderTexture(8, 8) { name = "destination" };
        // Three cases in one frame: a single chosen pass, no pass given, which draws all of them
        // in order, and a pass number the shader does not have, which must log an error.
        Action<RenderFrame> Blits = f => { Graphics.Blit(source, destination, m, 2); Graphics.Blit(source, null, m); Graphics.Blit(source, destination, m, 5); };
        RenderPasses.Add(RenderPasses.Effects, Blits);
        try { Frames(1); }
        finally { RenderPasses.Remove(Blits); }
        var device = (Stagehand.Engine.Rendering.Recording.RecordingDevice)((Stagehand.Engine.Platform.Headless.HeadlessPlatform)loop.Platform).Device;
        var blits = device.LastPasses.Where(p => p.Name == "blit").ToList();
        Assert.Equal([2], blits[0].Commands.Select(c => c.Pass));
        Assert.Equal((destination, new Rect(0, 0, 8, 8)), (blits[0].Target, blits[0].Commands[0].Dest));
        // Drawing all passes gives one recorded blit with three commands, not three separate
        // blits.
        Assert.Equal([0, 1, 2], blits[1].Commands.Select(c => c.Pass));
        Assert.Same(source, blits[1].Commands[0].Texture);
        Assert.Contains(errors, e => e.Contains("has no pass 5"));
    }

    /// <summary>
    /// One material is changed between blits of the same frame. If the values were read only when
    /// the frame is sent, all three commands would show 2; the expected 1, 2, 2 shows that they are
    /// captured at each call.
    /// </summary>
    [Fact]
    public void Each_draw_keeps_the_material_values_it_was_added_with()
    {
        var m = new Material(new Shader("Custom/Amount", null, Fill("_Amount")));
        var a = new RenderTexture(8, 8) { name = "a" };
        var b = new RenderTexture(8, 8) { name = "b" };
        Action<RenderFrame> Blits = f =>
        {
            m.SetFloat("_Amount", 1); Graphics.Blit(a, b, m, 0);
            m.SetFloat("_Amount", 2); Graphics.Blit(b, a, m, 0);
            // No value is set before this blit, so it must repeat the 2 from the one before.
            Graphics.Blit(a, b, m, 0);
        };
        RenderPasses.Add(RenderPasses.Effects, Blits);
        try { Frames(1); }
        finally { RenderPasses.Remove(Blits); }
        var device = (Stagehand.Engine.Rendering.Recording.RecordingDevice)((Stagehand.Engine.Platform.Headless.HeadlessPlatform)loop.Platform).Device;
        Assert.Equal([1f, 2f, 2f], device.LastPasses.Where(p => p.Name == "blit").Select(p => p.Commands[0].MaterialFloat("_Amount")));
    }
}
