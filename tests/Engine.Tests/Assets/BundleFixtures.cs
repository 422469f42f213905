using System.Text;
using Stagehand.Engine.Assets;
using Stagehand.Engine.Codecs;
using Stagehand.Engine.Rendering;

namespace Engine.Tests.Assets;

/// <summary>Small assets and bundles made in memory for the asset tests.</summary>
static class BundleFixtures
{
    public static byte[] Png(int w, int h) => ImageCodec.EncodePng(new Texture2D(w, h));

    /// <summary>A prefab file: one root named <paramref name="root"/> with an Image showing sprite <paramref name="sprite"/>.</summary>
    public static byte[] PrefabWithImage(string root, string sprite) => Encoding.UTF8.GetBytes(
        "{\"objects\": [{\"id\": 1, \"name\": \"" + root + "\", \"transform\": {\"type\": \"RectTransform\"}, \"components\": [{\"type\": \"Image\", \"fields\": {\"m_Sprite\": {\"asset\": \"" + sprite + "\"}}}]}]}");

    /// <summary>A bundle with a 16x8 atlas "ui/art/icons" cut into "ui/art/icons/ping", a text, a byte asset and a prefab showing the ping icon.</summary>
    public static byte[] UiBundle()
    {
        var w = new BundleWriter();
        w.Add("ui/art/icons", AssetKind.Texture, "ui/art/icons.png", Png(16, 8));
        var ping = w.AddSprite("ui/art/icons/ping", "ui/art/icons");
        ping.options["rect"] = new System.Text.Json.Nodes.JsonArray(8, 0, 8, 8);
        ping.options["border"] = new System.Text.Json.Nodes.JsonArray(1, 2, 3, 4);
        w.Add("ui/texts/hello", AssetKind.Text, "ui/texts/hello.txt", Encoding.UTF8.GetBytes("\uFEFFhello bundle"));
        w.Add("ui/data/grid", AssetKind.Bytes, "ui/data/grid.bytes", [1, 2, 3]);
        w.Add("ui/lobby/PingBadge", AssetKind.Prefab, "ui/lobby/PingBadge.prefab.json", PrefabWithImage("PingBadge", "ui/art/icons/ping"));
        return w.ToBytes();
    }
}

/// <summary>Files of the remaining asset kinds, small and valid.</summary>
static class KindFixtures
{
    /// <summary>A mono 16-bit WAV of <paramref name="samples"/> silent samples at 8 kHz.</summary>
    public static byte[] Wav(int samples)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        return ms.ToArray();
    }

    /// <summary>One triangle as a binary glTF file.</summary>
    public static byte[] TriangleGlb()
    {
        var bytes = new List<byte>();
        foreach (var f in new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 }) bytes.AddRange(BitConverter.GetBytes(f));
        foreach (ushort i in new ushort[] { 0, 1, 2, 0 }) bytes.AddRange(BitConverter.GetBytes(i));
        string json = "{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[0]}],\"nodes\":[{\"mesh\":0}]," +
            "\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0},\"indices\":1}]}]," +
            $"\"buffers\":[{{\"byteLength\":{bytes.Count},\"uri\":\"data:application/octet-stream;base64,{Convert.ToBase64String(bytes.ToArray())}\"}}]," +
            "\"bufferViews\":[{\"buffer\":0,\"byteOffset\":0,\"byteLength\":36},{\"buffer\":0,\"byteOffset\":36,\"byteLength\":6}]," +
            "\"accessors\":[{\"bufferView\":0,\"componentType\":5126,\"count\":3,\"type\":\"VEC3\",\"min\":[0,0,0],\"max\":[1,1,0]}," +
            "{\"bufferView\":1,\"componentType\":5123,\"count\":3,\"type\":\"SCALAR\"}]}";
        var path = Path.Combine(Path.GetTempPath(), $"stagehand-tri-{Guid.NewGuid():N}.gltf");
        File.WriteAllText(path, json);
        try { return SharpGLTF.Schema2.ModelRoot.Load(path).WriteGLB().ToArray(); }
        finally { File.Delete(path); }
    }
}
