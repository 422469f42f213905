/*
 * Runs one script that creates a line, a blob shadow and a quality setting, then looks at the
 * results from C#. The script reaches the engine only through the names that
 * HostBindings.RegisterAll provides, so that call has to come first. One frame is stepped before
 * the line's mesh is read from the recorded camera pass.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Rendering.Recording;

namespace Host.Tests.Effects;

/// <summary>What scripts reach of the renderers, shadows and quality through the bindings.</summary>
public class RenderScriptTests : HostTest
{
    RecordingDevice Device => (RecordingDevice)((HeadlessPlatform)loop.Platform).Device;

    [Fact]
    public void Scripts_draw_lines_and_sprites_set_up_a_blob_shadow_and_pick_a_quality()
    {
        using var rt = new Stagehand.Scripting.LuaRuntime();
        HostBindings.RegisterAll(rt);
        // From z = -10 the camera looks along +z, so the line at z = 0 is in front of it and gets
        // drawn.
        new SceneObject("Eye").AddComponent<Stagehand.Engine.Rendering.Camera>().transform.position = new Vector3(0, 0, -10);
        rt.DoString("""
            local line = host.SceneObject("path"):AddComponent("LineRenderer")
            line.positionCount = 3
            line:SetPosition(0, host.Vector3(-1, 0, 0))
            line:SetPosition(1, host.Vector3(0, 1, 0))
            line:SetPosition(2, host.Vector3(1, 0, 0))
            line.startWidth = 0.5
            line.endWidth = 0.1
            local shadow = host.SceneObject("shadow")
            shadow:AddComponent("Projector").material = host.Material(host.Shader.Find("Custom/ShadowProjector"))
            local fs = shadow:AddComponent("FastShadow")
            fs.Size = 4
            fs.shadowTexture = host.RenderTexture(64, 64)
            fs:SetPara()
            host.QualityManager.Instance:SetQuality(0)
            """);
        Frames(1);
        var line = Device.LastPasses.Single(p => p.Name == "camera Eye transparent").Commands.Single();
        // The strip has two vertices for each of the three points, one on either side of the line.
        Assert.Equal(6, line.Mesh.VertexCount);
        // The Size of 4 set on FastShadow reaches the projector unchanged.
        Assert.Equal(4f, EngineObject.FindObjectOfType<Projector>().orthographicSize);
        // Index 0 selects level 3, and the frame rate of 30 comes with it.
        Assert.Equal((3, 30), (QualitySettings.GetQualityLevel(), Time.targetFrameRate));
    }
}
