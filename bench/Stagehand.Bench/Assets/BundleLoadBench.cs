/*
 * Compares loading the same 200 assets from one bundle and from loose files. Setup generates the
 * contents once, writes each asset to a temporary folder and adds the same bytes to the bundle, so
 * both sides decode identical data. Folder and Bundle then walk the same list in the same order
 * and return how many assets came out non-null, which also keeps the results in use. Cleanup
 * deletes the folder with the bundle inside it.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using SharpGLTF.Schema2;
using Stagehand.Engine;
using Stagehand.Engine.Assets;
using Stagehand.Engine.Codecs;
using Stagehand.Engine.Rendering;

namespace Stagehand.Bench.Assets;

/// <summary>
/// 200 assets (67 textures of 64x64, 67 glTF meshes, 66 prefabs) into engine objects: from one bundle
/// file (read, opened, every asset decoded in turn) against the same files read one by one from a
/// folder and decoded by the same decoders. The issue's bar: the bundle at most 1.2x the folder.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class BundleLoadBench
{
    string dir, bundlePath;
    /// <summary>
    /// The name is the key for the bundle lookup, without extension; file is the full path of the
    /// loose copy.
    /// </summary>
    readonly List<(string name, AssetKind kind, string file)> assets = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        dir = Directory.CreateTempSubdirectory("stagehand-bundle-bench").FullName;
        var glb = TriangleGlb(dir);
        // The fixed seed gives the same pixels in every run, so file sizes and decoding work stay
        // comparable.
        var rng = new System.Random(7);
        var w = new BundleWriter();
        for (int i = 0; i < 200; i++)
        {
            (AssetKind kind, string ext, byte[] bytes) a = (i % 3) switch
            {
                0 => (AssetKind.Texture, ".png", Png(rng)),
                1 => (AssetKind.Mesh, ".glb", glb),
                _ => (AssetKind.Prefab, ".prefab.json", Encoding.UTF8.GetBytes(
                    $"{{\"objects\": [{{\"id\": 1, \"name\": \"P{i}\", \"transform\": {{\"type\": \"RectTransform\"}}, \"components\": [{{\"type\": \"Image\", \"fields\": {{\"m_Color\": \"#FF8000FF\"}}}}], " +
                    $"\"children\": [{{\"id\": 2, \"name\": \"label\", \"components\": [{{\"type\": \"Text\", \"fields\": {{\"m_Text\": \"item {i}\"}}}}]}}]}}]}}")),
            };
            // The name leaves out the extension and the bundle's file entry keeps it: asset 4 is
            // "set/asset004" and "set/asset004.glb".
            string name = $"set/asset{i:000}", file = name + a.ext;
            File.WriteAllBytes(Path.Combine(dir, $"asset{i:000}{a.ext}"), a.bytes);
            assets.Add((name, a.kind, Path.Combine(dir, $"asset{i:000}{a.ext}")));
            w.Add(name, a.kind, file, a.bytes);
        }
        bundlePath = Path.Combine(dir, "set.ab");
        File.WriteAllBytes(bundlePath, w.ToBytes());
    }

    static byte[] Png(System.Random rng)
    {
        var t = new Texture2D(64, 64);
        rng.NextBytes(t.Pixels);
        return ImageCodec.EncodePng(t);
    }

    // A cube-sized model: 24 vertices with normals and uvs, 36 indices.
    static byte[] TriangleGlb(string dir)
    {
        // The order and sizes of these blocks must match the bufferViews below: positions take 24
        // * 12 = 288 bytes, normals 288, uvs 24 * 8 = 192 and indices 36 * 2 = 72, which gives the
        // offsets 0, 288, 576 and 768.
        var bytes = new List<byte>();
        void F(params float[] f) { foreach (var x in f) bytes.AddRange(BitConverter.GetBytes(x)); }
        // The three low bits of i pick a corner of the unit cube, so i = 5 gives (1, 0, 1) and the
        // eight corners repeat three times. This keeps to the min and max declared in the
        // accessor.
        for (int i = 0; i < 24; i++) F(i % 2, (i / 2) % 2, i / 4 % 2);
        for (int i = 0; i < 24; i++) F(0, 0, 1);
        for (int i = 0; i < 24; i++) F(i % 2, i / 2 % 2);
        // Indices run 0 to 23 and then 0 to 11, so each one stays within the 24 vertices.
        for (int i = 0; i < 36; i++) bytes.AddRange(BitConverter.GetBytes((ushort)(i % 24)));
        string json = $$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"mesh":0}],
             "meshes":[{"primitives":[{"attributes":{"POSITION":0,"NORMAL":1,"TEXCOORD_0":2},"indices":3}]}],
             "buffers":[{"byteLength":{{bytes.Count}},"uri":"data:application/octet-stream;base64,{{Convert.ToBase64String(bytes.ToArray())}}"}],
             "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":288},{"buffer":0,"byteOffset":288,"byteLength":288},
                            {"buffer":0,"byteOffset":576,"byteLength":192},{"buffer":0,"byteOffset":768,"byteLength":72}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":24,"type":"VEC3","min":[0,0,0],"max":[1,1,1]},
                          {"bufferView":1,"componentType":5126,"count":24,"type":"VEC3"},
                          {"bufferView":2,"componentType":5126,"count":24,"type":"VEC2"},
                          {"bufferView":3,"componentType":5123,"count":36,"type":"SCALAR"}]}
            """;
        // The JSON goes through a file because the model is loaded by path. WriteGLB then packs it
        // into one binary, and the temporary file is removed.
        var gltf = Path.Combine(dir, "model.gltf");
        File.WriteAllText(gltf, json);
        var glb = ModelRoot.Load(gltf).WriteGLB().ToArray();
        File.Delete(gltf);
        return glb;
    }

    /// <summary>
    /// The kind stored in the list picks the decoder, and anything that is neither texture nor mesh
    /// is read as a prefab.
    /// </summary>
    [Benchmark(Baseline = true)]
    public int Folder()
    {
        int n = 0;
        foreach (var (name, kind, file) in assets)
        {
            var bytes = File.ReadAllBytes(file);
            object o = kind switch
            {
                AssetKind.Texture => ImageCodec.DecodeImage(bytes),
                AssetKind.Mesh => GltfMeshes.FromGlb(bytes, name),
                _ => Prefab.FromJson(Encoding.UTF8.GetString(bytes), name),
            };
            if (o != null) n++;
        }
        return n;
    }

    [Benchmark]
    public int Bundle()
    {
        // Opening happens inside the operation, so reading the bundle file counts in the time just
        // as the single file reads do in Folder.
        var b = AssetBundle.LoadFromFile(bundlePath, "desktop/bench/set.ab");
        int n = 0;
        foreach (var (name, _, _) in assets)
            if (b.LoadAsset(name) != null) n++;
        b.Unload(false);
        return n;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, true);
}
