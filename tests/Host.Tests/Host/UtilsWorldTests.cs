/*
 * Checks the Utils helpers that query the live world: ground height from colliders and camera
 * lookup by object name. Box places the colliders, and a frame is stepped before the heights are
 * read.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Physics;
using Utils = Core.Util.Utils;

namespace Host.Tests.HostCore;

public class UtilsWorldTests : HostTest
{
    static void Box(string name, int layer, Vector3 at, Vector3 size)
    {
        var go = new SceneObject(name) { layer = layer };
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = size;
    }

    [Fact]
    public void GetTerrainHeight_measures_only_the_ground_layer_and_answers_20_off_it()
    {
        Box("ground", 10, new Vector3(0, 1.5f, 0), new Vector3(10, 1, 10)); // top at y = 2
        Box("roof", 0, new Vector3(0, 50, 0), new Vector3(10, 1, 10));      // another layer, above the ground
        // The box spans y 149.5 to 150.5, so a ray starting below it and going down misses it, and
        // the answer is the fallback 20.
        Box("too high", 10, new Vector3(30, 150, 0), new Vector3(4, 1, 4));  // above the ray's start
        Frames(1, 0.02f);
        Assert.Equal(2f, Utils.GetTerrainHeight(1, -1), 3);
        Assert.Equal(20f, Utils.GetTerrainHeight(30, 0));
        Assert.Equal(20f, Utils.GetTerrainHeight(100, 100));
    }

    [Fact]
    public void FindCameraForName_finds_the_camera_of_an_active_object_by_name()
    {
        var go = new SceneObject("MiniMapCamera");
        var cam = go.AddComponent<Stagehand.Engine.Rendering.Camera>();
        // An object that exists but has no camera gives null, just like an unknown name. Once
        // switched off, even the real camera's object is no longer found.
        new SceneObject("NoCamera");
        Assert.Same(cam, Utils.FindCameraForName("MiniMapCamera"));
        Assert.Null(Utils.FindCameraForName("NoCamera"));
        Assert.Null(Utils.FindCameraForName("missing"));
        go.SetActive(false);
        Assert.Null(Utils.FindCameraForName("MiniMapCamera"));
    }
}
