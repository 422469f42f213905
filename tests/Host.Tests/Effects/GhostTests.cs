/*
 * Moves a skinned object one unit per frame and checks the trail that Ghost writes into its
 * material. Ghost keeps a list of past positions, refreshes it every updateFrame frames and stores
 * each one, relative to the present position, under the matching name in offsetNames.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;

namespace Host.Tests.Effects;

public class GhostTests : HostTest
{
    [Fact]
    public void A_ghost_sets_its_past_positions_relative_to_now_every_update_frame_and_zeroes_them_when_enabled()
    {
        var body = new SceneObject("body");
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.sharedMaterial = new Material(BuiltinShaders.Lit) { name = "ghost" };
        var ghost = body.AddComponent<Ghost>();
        ghost.renders = [skin];
        ghost.offsetNames = ["_Offset0", "_Offset1", "_Offset2"];
        ghost.updateFrame = 2;
        Frames(1);                                          // starts at the origin: three offsets there
        Assert.Equal(3, ghost.offsets.Count);
        var mat = Assert.Single(ghost.mats);
        Assert.Same(skin.material, mat);                       // the renderer's own copy
        for (int i = 1; i <= 6; i++) { body.transform.position = new Vector3(i, 0, 0); Frames(1); }
        // Refreshed on frames 0, 2, 4 and 6 of the counter: offsets hold x = 0 (start), 2, 4, 6.
        Assert.Equal([2f, 4f, 6f], ghost.offsets.Select(o => o.X));
        // The material is written before the list moves on: at x = 6 it still held 0, 2 and 4,
        // giving -6, -4 and -2. Only then is 0 dropped and 6 appended.
        Assert.Equal(new Vector4(-6, 0, 0, 0), mat.GetVector("_Offset0"));
        Assert.Equal(new Vector4(-4, 0, 0, 0), mat.GetVector("_Offset1"));
        Assert.Equal(new Vector4(-2, 0, 0, 0), mat.GetVector("_Offset2"));
        ghost.enabled = false;
        ghost.enabled = true;
        foreach (var n in ghost.offsetNames) Assert.Equal(Vector4.Zero, mat.GetVector(n));
        Assert.Equal(0, ghost.currentUpdateFrame);
    }
}
