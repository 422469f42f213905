/*
 * Checks how glTF files become engine meshes, and what happens when a file cannot be used.
 * WriteTriangle builds a one-triangle model by hand in the test's own temporary folder, as JSON
 * text or re-saved as binary. The tests pass that path to GltfMeshes.Load to inspect the mesh, or
 * to CreateObject to inspect the finished scene object. Bad and missing files must give a null
 * mesh and a logged reason, not an exception.
 */
using System.Numerics;
using Engine.Tests.Core;
using ModelRoot = SharpGLTF.Schema2.ModelRoot;
using Stagehand.Engine.Rendering;

namespace Stagehand.Engine.Tests;

/// <summary>Meshes read from glTF files written in a temp folder, and the magenta fallback for bad ones.</summary>
public sealed class GltfMeshTests : EngineTest, IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("stagehand-gltf-").FullName;

    /// <summary>
    /// Implemented explicitly, so a caller working through IDisposable comes here first. The inner
    /// Dispose call cannot reach an explicit implementation, so it runs the inherited one and does
    /// not recurse.
    /// </summary>
    void IDisposable.Dispose() { Directory.Delete(dir, true); Dispose(); }

    // One triangle, (0,0,0) (1,0,0) (0,1,0) facing +Z in glTF, in a node moved by (2, 3, 4); a .glb is the same model re-saved.
    string WriteTriangle(string file, bool withNormals = true)
    {
        // The byte offsets in the comments below are repeated in the bufferViews of the JSON.
        // Adding or reordering data here means updating both.
        var bytes = new List<byte>();
        void Floats(params float[] f) { foreach (var x in f) bytes.AddRange(BitConverter.GetBytes(x)); }
        Floats(0, 0, 0, 1, 0, 0, 0, 1, 0);          // positions at 0
        Floats(0, 0, 1, 0, 0, 1);                    // uvs at 36
        Floats(0, 0, 1, 0, 0, 1, 0, 0, 1);          // normals at 60
        // The fourth index is padding: three indices take 6 bytes, and the fourth brings the
        // buffer to 104 bytes, a multiple of 4. The accessor's count of 3 leaves it out.
        foreach (ushort i in new ushort[] { 0, 1, 2, 0 }) bytes.AddRange(BitConverter.GetBytes(i)); // indices at 96 (padded)
        // Without normals only the attribute is dropped. The bytes and their accessor stay, so the
        // other offsets and indexes do not shift.
        string normal = withNormals ? ",\"NORMAL\":3" : "";
        string json = $$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],
             "nodes":[{"name":"moved","mesh":0,"translation":[2,3,4]}],
             "meshes":[{"name":"tri","primitives":[{"attributes":{"POSITION":0,"TEXCOORD_0":1{{normal}}},"indices":2}]}],
             "buffers":[{"byteLength":{{bytes.Count}},"uri":"data:application/octet-stream;base64,{{Convert.ToBase64String(bytes.ToArray())}}"}],
             "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":36},{"buffer":0,"byteOffset":36,"byteLength":24},
                            {"buffer":0,"byteOffset":96,"byteLength":6},{"buffer":0,"byteOffset":60,"byteLength":36}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,0]},
                          {"bufferView":1,"componentType":5126,"count":3,"type":"VEC2"},
                          {"bufferView":2,"componentType":5123,"count":3,"type":"SCALAR"},
                          {"bufferView":3,"componentType":5126,"count":3,"type":"VEC3"}]}
            """;
        string gltf = Path.Combine(dir, Path.ChangeExtension(file, ".gltf"));
        File.WriteAllText(gltf, json);
        // The JSON form is written in both cases, because the binary form is made by loading and
        // re-saving it. The intermediate file is then deleted, leaving only the requested one.
        if (Path.GetExtension(file) != ".glb") return gltf;
        string glb = Path.Combine(dir, file);
        ModelRoot.Load(gltf).SaveGLB(glb);
        File.Delete(gltf);
        return glb;
    }

    [Theory]
    [InlineData("tri.gltf", true)]
    [InlineData("tri.glb", true)]
    [InlineData("bare.glb", false)]
    public void A_file_s_triangles_become_a_mesh_in_engine_axes(string file, bool withNormals)
    {
        var mesh = GltfMeshes.Load(WriteTriangle(file, withNormals));
        Assert.Empty(errors);
        Assert.True(mesh.Is3D);
        // The name comes from the file and not from the mesh entry in the JSON, which is called
        // tri in each case; bare.glb shows the difference.
        Assert.Equal(Path.GetFileNameWithoutExtension(file), mesh.name);
        var v = mesh.Vertices3D.ToArray();
        // The node's translation is applied first and x is negated after it: (1, 0, 0) moves to
        // (3, 3, 4) and becomes (-3, 3, 4).
        Assert.Equal([new Vector3(-2, 3, 4), new Vector3(-3, 3, 4), new Vector3(-2, 4, 4)], v.Select(x => x.position));
        Assert.Equal([Vector2.Zero, Vector2.UnitX, Vector2.UnitY], v.Select(x => x.uv));
        // Mirroring x keeps the face towards +Z, given or computed from the triangle.
        Assert.All(v, x => Assert.True(Vector3.Distance(Vector3.UnitZ, x.normal) < 1e-5f, $"normal {x.normal}"));
        // Negating one axis turns the triangle's winding around, so the last two indices are
        // swapped to keep its front towards +Z.
        Assert.Equal(new ushort[] { 0, 2, 1 }, mesh.Indices.ToArray());
        Assert.Equal(new Vector3(-2.5f, 3.5f, 4), mesh.bounds.center);
    }

    /// <summary>
    /// The cases fail at different points: not a model at all, JSON cut short, a valid document
    /// without meshes, and a reference to a buffer file that does not exist. They must end in the
    /// same log message and fallback.
    /// </summary>
    [Theory]
    [InlineData("garbage.glb", "not a model at all")]
    [InlineData("truncated.gltf", "{\"asset\":{\"version\":\"2.0\"},\"meshes\":[")]
    [InlineData("empty.gltf", "{\"asset\":{\"version\":\"2.0\"}}")]
    [InlineData("nobuffer.gltf", "{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"uri\":\"gone.bin\",\"byteLength\":36}]}")]
    public void A_bad_file_logs_why_and_draws_a_magenta_cube(string file, string text)
    {
        string path = Path.Combine(dir, file);
        File.WriteAllText(path, text);
        Assert.Null(GltfMeshes.Load(path));
        Assert.Contains(errors, e => e.StartsWith($"glTF file \"{file}\" could not be read: "));

        // A lit material is passed in, so finding the error shader proves that the fallback
        // replaced it.
        var so = GltfMeshes.CreateObject(path, new Material(BuiltinShaders.Lit));
        Assert.Same(PrimitiveMeshes.Get(Rendering.PrimitiveType.Cube), so.GetComponent<MeshFilter>().sharedMesh);
        Assert.Same(BuiltinShaders.Error, so.GetComponent<MeshRenderer>().sharedMaterial.shader);
    }

    [Fact]
    public void A_missing_file_logs_and_a_good_one_draws_with_the_given_material()
    {
        Assert.Null(GltfMeshes.Load(Path.Combine(dir, "absent.glb")));
        Assert.Contains(errors, e => e.StartsWith("glTF file \"absent.glb\" could not be read: "));
        var lit = new Material(BuiltinShaders.Lit);
        var so = GltfMeshes.CreateObject(WriteTriangle("good.glb"), lit);
        Assert.Equal(("good", 3), (so.name, so.GetComponent<MeshFilter>().sharedMesh.VertexCount));
        Assert.Same(lit, so.GetComponent<MeshRenderer>().sharedMaterial);
    }
}
