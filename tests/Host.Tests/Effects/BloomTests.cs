/*
 * Adds MoblieBloom or SimpleBloom to a camera that renders into a texture, steps a frame and reads
 * back the blits that were recorded. The order of blits, their targets, source textures and
 * material properties together describe the chain, so no pixels are needed. Blits supplies the
 * frame's passes in drawing order and Prop picks one material property from a command. A change to
 * the number or order of passes shifts the indices used throughout.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Rendering.Recording;

namespace Host.Tests.Effects;

/// <summary>The bloom effects' pass chains, checked headless through the recording device.</summary>
public class BloomTests : HostTest
{
    RecordingDevice Device => (RecordingDevice)((HeadlessPlatform)loop.Platform).Device;

    /// <summary>
    /// Rendering into a known texture lets a test recognise the final blit by its target.
    /// </summary>
    static Stagehand.Engine.Rendering.Camera CameraInto(RenderTexture target)
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Stagehand.Engine.Rendering.Camera>();
        cam.targetTexture = target;
        return cam;
    }

    /// <summary>
    /// Single throws when the property is missing or listed twice, so a lookup is also a check.
    /// </summary>
    static ShaderProperty Prop(RecordedCommand c, string name) => c.MaterialProperties.Single(p => p.name == name);

    /// <summary>
    /// Keeps only the blits of the latest frame, in order; the camera's own drawing passes are left
    /// out.
    /// </summary>
    List<RecordedPass> Blits() => Device.LastPasses.Where(p => p.Name == "blit").ToList();

    [Fact]
    public void Mobile_bloom_runs_its_four_passes_through_quarter_size_textures()
    {
        var target = new RenderTexture(1334, 750) { name = "shot" };
        var bloom = CameraInto(target).sceneObject.AddComponent<MoblieBloom>();
        Frames(1);
        Assert.Equal("Custom/MobileBloom", bloom.BloomShader.name);
        Assert.Equal(RenderTextureFormat.Default, bloom.rtFormat);
        var blits = Blits();
        Assert.Equal([0, 1, 2, 3], blits.Select(b => b.Commands[0].Pass));
        // Whole-number division by 4 drops the remainder: 1334 / 4 gives 333 and 750 / 4 gives
        // 187.
        foreach (var b in blits.Take(3)) Assert.Equal((333, 187, FilterMode.Bilinear), (b.Target.Width, b.Target.Height, b.Target.filterMode));
        Assert.Same(target, blits[3].Target);
        Assert.Same(blits[0].Target, blits[1].Commands[0].Texture); // A feeds pass 1
        Assert.Same(blits[1].Target, blits[2].Commands[0].Texture); // B feeds pass 2
        // The third pass reads the second's target, so it has to write to a different texture.
        Assert.NotSame(blits[1].Target, blits[2].Target);
        var last = blits[3].Commands[0];
        Assert.Same(blits[2].Target, Prop(last, "_Bloom").texture);
        // x follows BlurSize (1.5 by default, 3 when BlurSize is 2), z is the intensity, and w
        // falls as the threshold rises.
        Assert.Equal(new Vector4(1.5f, 0, 0.75f, 0.55f), Prop(last, "_Parameter").vector);
        Assert.Equal(new Vector4(1, 1, 1, 1), Prop(last, "_ColorMix").vector);
        Assert.Equal(1334, ((RenderTexture)last.Texture).Width); // the camera's picture, not an intermediate
    }

    /// <summary>
    /// Each row sets just one of the two values to zero, so either one alone is enough to bypass
    /// the bloom.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.75f)]
    [InlineData(0.25f, 0f)]
    public void Mobile_bloom_with_a_zero_threshold_or_intensity_copies_the_picture(float threshold, float intensity)
    {
        var target = new RenderTexture(200, 100);
        var bloom = CameraInto(target).sceneObject.AddComponent<MoblieBloom>();
        bloom.threshold = threshold;
        bloom.intensity = intensity;
        Frames(1);
        var blit = Assert.Single(Blits());
        Assert.Equal(("Hidden/BlitCopy", target), (blit.Commands[0].Shader.name, blit.Target));
    }

    [Fact]
    public void Mobile_bloom_drops_its_material_when_switched_off_and_makes_one_when_switched_on()
    {
        var bloom = CameraInto(new RenderTexture(64, 64)).sceneObject.AddComponent<MoblieBloom>();
        bloom.colorMix = new Color(1, 0.5f, 0.25f, 1);
        bloom.BlurSize = 2;
        Frames(1);
        var first = bloom.BloomMaterial;
        Assert.NotNull(first);
        bloom.enabled = false;
        Assert.Null(bloom.BloomMaterial);
        Frames(1);
        // With the effect off there is nothing left to blit, not even a plain copy.
        Assert.Empty(Blits());
        bloom.enabled = true;
        Frames(1);
        Assert.NotSame(first, bloom.BloomMaterial);
        var last = Blits()[^1].Commands[0];
        // The colour and blur size live on the component, so they survive the loss of the material
        // and are written to the new one.
        Assert.Equal((3, new Vector4(1, 0.5f, 0.25f, 1), 3f), (last.Pass, Prop(last, "_ColorMix").vector, Prop(last, "_Parameter").vector.X));
    }

    [Fact]
    public void Simple_bloom_bright_passes_blurs_both_ways_and_combines_at_a_reduced_size()
    {
        var target = new RenderTexture(1334, 750);
        var bloom = CameraInto(target).sceneObject.AddComponent<SimpleBloom>();
        // This effect is given its shader by hand, whereas MoblieBloom comes up with its own.
        bloom.shader = EffectShaders.Find("Custom/SimpleBloom");
        bloom.samplerScale = 2;
        bloom.bloomFactor = 0.8f;
        bloom.bloomColor = new Color(1, 0, 0, 1);
        Frames(1);
        var blits = Blits();
        // A plain copy shrinks the picture, then pass 0 keeps the bright parts, pass 1 blurs twice
        // and pass 2 combines.
        Assert.Equal(["Hidden/BlitCopy", "Custom/SimpleBloom", "Custom/SimpleBloom", "Custom/SimpleBloom", "Custom/SimpleBloom"], blits.Select(b => b.Commands[0].Material.shader.name));
        Assert.Equal([0, 0, 1, 1, 2], blits.Select(b => b.Commands[0].Pass));
        RenderTexture a = blits[0].Target, b = blits[1].Target;
        // The size is divided by a power of two and rounded down: 1334 / 16 gives 83 and 750 / 16
        // gives 46. In the script test below, downSample = 2 divides by 4.
        Assert.Equal((83, 46, 83, 46), (a.Width, a.Height, b.Width, b.Height));
        // Two textures are enough because each step reads one and writes the other. The second
        // blur ends in b, which is why b is the _BlurTex of the combine.
        Assert.Equal([a, b, a, b, target], blits.Select(p => p.Target));
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 1), Prop(blits[1].Commands[0], "_colorThreshold").vector);
        // samplerScale is the blur step, applied along y in the first blur and along x in the
        // second.
        Assert.Equal(new Vector4(0, 2, 0, 0), Prop(blits[2].Commands[0], "_offsets").vector);
        Assert.Equal(new Vector4(2, 0, 0, 0), Prop(blits[3].Commands[0], "_offsets").vector);
        var combine = blits[4].Commands[0];
        Assert.Same(b, Prop(combine, "_BlurTex").texture);
        Assert.Equal((new Vector4(1, 0, 0, 1), 0.8f), (Prop(combine, "_bloomColor").vector, combine.MaterialFloat("_bloomFactor")));
        Assert.Equal(1334, ((RenderTexture)combine.Texture).Width);
    }

    [Fact]
    public void Simple_bloom_without_a_shader_draws_nothing_into_the_destination()
    {
        var target = new RenderTexture(64, 64);
        var bloom = CameraInto(target).sceneObject.AddComponent<SimpleBloom>();
        Frames(1);
        Assert.Null(bloom._Material);
        // Unlike MoblieBloom with a zero setting, there is no fallback copy here: no pass at all
        // writes to the target.
        Assert.DoesNotContain(Device.LastPasses, p => p.Target == target);
    }

    [Fact]
    public void The_shipped_shaders_have_their_passes_and_properties()
    {
        // Registering comes first because Shader.Find looks the shaders up by name.
        EffectShaders.Register();
        var mobile = Shader.Find("Custom/MobileBloom");
        var simple = Shader.Find("Custom/SimpleBloom");
        Assert.Equal((4, 3), (mobile.passCount, simple.passCount));
        Assert.All(["_ColorMix", "_Parameter", "_Bloom"], p => Assert.True(mobile.HasProperty(p), p));
        Assert.All(["_colorThreshold", "_offsets", "_BlurTex", "_bloomColor", "_bloomFactor"], p => Assert.True(simple.HasProperty(p), p));
        Assert.Throws<FormatException>(() => EffectShaders.Parse("Custom/Empty", "#version 330\nvoid main(){}\n"));
    }

    [Fact]
    public void Scripts_add_and_tune_a_bloom_on_a_camera()
    {
        using var rt = new Stagehand.Scripting.LuaRuntime();
        HostBindings.RegisterAll(rt);
        var cam = CameraInto(new RenderTexture(64, 64));
        cam.sceneObject.name = "Eye";
        rt.DoString("""
            local o = host.SceneObject.Find("Eye")
            local b = o:AddComponent("MoblieBloom")
            b.threshold = 0.5
            b.intensity = 1
            local s = o:AddComponent("SimpleBloom")
            s.shader = host.Shader.Find("Custom/SimpleBloom")
            s.downSample = 2
            """);
        Assert.Equal((0.5f, 1f), (cam.sceneObject.GetComponent<MoblieBloom>().threshold, cam.sceneObject.GetComponent<MoblieBloom>().intensity));
        Frames(1);
        // The effects run in the order they were added, so blits 0 to 3 belong to MoblieBloom and
        // blit 4 is SimpleBloom's shrinking copy. Threshold 0.5 gives w = 0.3, against 0.55 by
        // default, and 64 / 4 = 16 is the reduced size.
        Assert.Equal(new Vector4(1.5f, 0, 1, 0.3f), Prop(Blits()[3].Commands[0], "_Parameter").vector);
        Assert.Equal((16, 16), (Blits()[4].Target.Width, Blits()[4].Target.Height));
    }
}
