/*
 * Builds the scene of SceneWindowTests on the headless platform and reads the passes and draw
 * commands that the recording device kept for the last frame. The first half adds bloom and the
 * gray screen and checks the order, targets and contents of the chain. The second half switches
 * both off, adds the mirrored camera and checks its projection and culling. The indices into the
 * pass list lean on the full list of names, which is asserted first.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Rendering.Recording;

namespace Host.Tests.Effects;

/// <summary>The window test scene's pass chain, checked headless through the recording device.</summary>
public class SceneChainTests : HostTest
{
    RecordingDevice Device => (RecordingDevice)((HeadlessPlatform)loop.Platform).Device;
    readonly string dir = Directory.CreateTempSubdirectory("stagehand-chain-").FullName;

    public override void Dispose() { base.Dispose(); Directory.Delete(dir, true); }

    [Fact]
    public void Shadow_camera_scene_projectors_blended_renderers_then_bloom_gray_and_mirror()
    {
        var s = SceneWindowTests.Scene.Build(dir);
        var bloom = s.cam.sceneObject.AddComponent<MoblieBloom>();
        var gray = s.cam.sceneObject.AddComponent<GrayScreen>();
        gray.curShader = EffectShaders.Find("Custom/GrayScreen");
        Frames(2);
        Assert.False(LoggedContaining("failed"));

        var names = Device.LastPasses.Select(p => p.Name).ToList();
        Assert.Equal(["screen", "camera blob shadow", "camera Main Camera", "camera Main Camera projectors", "camera Main Camera transparent", "blit", "blit", "blit", "blit", "blit"], names);
        var passes = Device.LastPasses;
        Assert.Equal("blob", passes[1].Target.name);
        Assert.Single(passes[1].Commands); // the cube, the only caster
        Assert.Equal(6, passes[2].Commands.Count); // ground, cube, pyramid, lamp and both quads: the device culls the one turned away
        // The lamp draws with the same unlit shader, so the cull mode is what picks out the two
        // quads.
        Assert.Equal(2, passes[2].Commands.Count(c => c.Material.cullMode == CullMode.Back && c.Shader.name == "Unlit/Texture"));
        Assert.Contains(passes[2].Commands, c => c.Mesh.name == "pyramid");
        var projected = Assert.Single(passes[3].Commands);
        Assert.Equal(("Custom/ShadowProjector", "blob"), (projected.Shader.name, projected.TextureName));
        Assert.Equal(["Sprites/Default", "Sprites/Default"], passes[4].Commands.Select(c => c.Shader.name));
        // Bloom's four passes, then the gray screen into the screen.
        Assert.Equal([0, 1, 2, 3], passes.Skip(5).Take(4).Select(p => p.Commands[0].Pass));
        var last = passes[^1];
        Assert.Null(last.Target);
        Assert.Equal(("Custom/GrayScreen", 1f), (last.Commands[0].Shader.name, last.Commands[0].MaterialFloat("_LuminosityAmount")));
        // Passes 5 to 8 are bloom's, so the gray screen must read what bloom wrote last.
        Assert.Same(passes[8].Target, last.Commands[0].Texture);
        Assert.All(passes.Take(5), p => Assert.False(p.InvertCulling));

        // With both effects off, the mirror is measured alone.
        bloom.enabled = false; gray.enabled = false;
        s.cam.sceneObject.AddComponent<MirrorCamera>();
        Frames(1);
        var mirrored = Device.LastPasses.Where(p => p.Name.StartsWith("camera Main Camera")).ToList();
        Assert.Equal(3, mirrored.Count);
        Assert.All(mirrored, p => Assert.True(p.InvertCulling));
        // Vectors multiply from the left here, so x is negated before the perspective is applied.
        // That reverses the winding of triangles, which is why culling must be inverted along with
        // it.
        Assert.Equal(Matrix4x4.CreateScale(-1, 1, 1) * CameraMath.Perspective(60, 1280f / 720f, 0.3f, 1000), mirrored[0].Projection);
        Assert.False(Device.LastPasses.Single(p => p.Name == "camera blob shadow").InvertCulling);
    }
}
