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
