/*
 * Checks that skinned glTF models and their clips load, play, deform and draw correctly. Each test
 * has SkinnedBox write a small two-bone column into a temporary directory, loads it through
 * GltfClips or SkinnedModels, and compares bones, vertices or recorded draw commands with values
 * worked out by hand. Expected values are in engine axes, where x is mirrored against the file.
 * Tests that pose bones by hand disable the Animator first, as it would otherwise write its own
 * pose. The last test covers unreadable or inconsistent content, which has to be logged rather
 * than thrown.
 */
using System.Numerics;
using Engine.Tests.Core;
using Stagehand.Engine;
using Stagehand.Engine.Animation;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Rendering.Recording;

namespace Engine.Tests.Animation;

/// <summary>Turns the animator's head bone toward a point, at full weight.</summary>
public sealed class LookAtPoint : Behaviour, IAnimatorIK
{
    public Vector3 point;
    /// <summary>
    /// The point is read on every call, so changing the field takes effect at the next IK pass.
    /// </summary>
    public void OnAnimatorIK(int layerIndex)
    {
        var a = GetComponent<Animator>();
        a.SetLookAtWeight(1f, 0f, 1f);
        a.SetLookAtPosition(point);
    }
}

public sealed class GltfClipTests : EngineTest, IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case writes its model into a
    /// directory of its own.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("stagehand-gltf-clips-").FullName;

    /// <summary>
    /// The inner call reaches the Dispose inherited from EngineTest, not this method, because an
    /// explicit interface implementation cannot be called by its simple name. Listing IDisposable
    /// again on the class makes disposal through the interface arrive here first.
    /// </summary>
    void IDisposable.Dispose() { Directory.Delete(dir, true); Dispose(); }

    /// <summary>
    /// Single makes a missing or duplicate curve for the same path and property fail the test.
    /// </summary>
    static float Sample(AnimationClip clip, string path, string property, float t) =>
        clip.curves.Single(c => c.path == path && c.property == property).curve.Evaluate(t);

    // In engine axes: x mirrored, so a turn about +z by a becomes one by -a: (0, 0, -sin(a/2), cos(a/2)).
    public static TheoryData<string, string, string, float, float> Keys => new()
    {
        { "bend", "Root/Upper", "localRotation.z", 0f, 0f },
        { "bend", "Root/Upper", "localRotation.z", 1f, -MathF.Sin(MathF.PI / 4) },
        { "bend", "Root/Upper", "localRotation.w", 1f, MathF.Cos(MathF.PI / 4) },
        { "bend", "Root/Upper", "localRotation.z", 0.5f, -MathF.Sin(MathF.PI / 4) / 2 },  // components blend linearly between keys
        { "bend", "Root/Upper", "localRotation.z", 2f, 0f },
        { "shift", "Root", "localPosition.x", 1f, -0.4f },
        { "shift", "Root", "localPosition.x", 0.25f, -0.1f },
        { "shift", "Root", "localScale.y", 0.99f, 1f },                                // step: holds until the next key
        { "shift", "Root", "localScale.y", 1f, 2f },
        { "sway", "Root/Upper", "localPosition.x", 0.5f, -0.25f },                     // cubic spline with the file's tangents
        { "sway", "Root/Upper", "localPosition.x", 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Clips_sample_the_files_keys_in_engine_axes(string clipName, string path, string property, float t, float expected)
    {
        var clips = GltfClips.Load(SkinnedBox.Write(dir));
        Assert.Equal(new[] { "bend", "shift", "sway" }, clips.Select(c => c.name));
        var clip = clips.Single(c => c.name == clipName);
        Assert.Equal(clipName == "bend" ? 2f : 1f, clip.length);
        // Rotations are compared as raw curve components. Bend's z at 0.5 s is -0.3536, half of
        // the key's -0.7071, and not the -0.3827 of a true 45 degree turn.
        Assert.Equal(expected, Sample(clip, path, property, t), 4);
    }

    [Fact]
    public void Interpolations_are_kept_per_channel()
    {
        var clips = GltfClips.Load(SkinnedBox.Write(dir));
        var shift = clips.Single(c => c.name == "shift");
        Assert.All(shift.curves.Where(c => c.property.StartsWith("localScale")), c => Assert.Equal(CurveInterpolation.Step, c.curve.Interpolation));
        Assert.All(shift.curves.Where(c => c.property.StartsWith("localPosition")), c => Assert.Equal(CurveInterpolation.Linear, c.curve.Interpolation));
        // Bend has a single rotation channel, which becomes one curve for each of the four
        // quaternion components.
        Assert.Equal(4, clips.Single(c => c.name == "bend").curves.Count);
        Assert.All(clips.Single(c => c.name == "sway").curves, c => Assert.Equal(CurveInterpolation.Smooth, c.curve.Interpolation));
    }

    [Fact]
    public void The_models_animator_plays_the_clip_on_the_bones()
    {
        var model = SkinnedModels.Load(SkinnedBox.Write(dir));
        var upper = model.transform.Find("Root/Upper");
        var animator = model.GetComponent<Animator>();
        // Nothing has called Play yet: the file's first clip is the state the model starts in.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("bend"));
        Frames(60, 1f / 60f); // 1 s: the 90° key
        var q = upper.localRotation;
        // Euler angles may be reported as 270 instead of -90, so values above 180 are brought back
        // by a full turn before comparing.
        Assert.Equal(-90f, upper.localEulerAngles.Z is > 180f ? upper.localEulerAngles.Z - 360f : upper.localEulerAngles.Z, 1);
        Assert.Equal(1f, q.Length(), 4);
        animator.Play("shift", 0, 0f);
        // Thirty steps make 0.5 s, halfway to shift's key at x -0.4.
        Frames(30, 1f / 60f);
        Assert.Equal(-0.2f, model.transform.Find("Root").localPosition.X, 2);
        Assert.Empty(errors);
    }

    [Fact]
    public void Skinning_moves_a_vertex_by_its_bones_as_computed_by_hand()
    {
        var model = SkinnedModels.Load(SkinnedBox.Write(dir));
        // With the animator off, the rotation set by hand below is the only pose the skin sees.
        model.GetComponent<Animator>().enabled = false;
        var skin = model.GetComponentInChildren<SkinnedMeshRenderer>();
        var upper = model.transform.Find("Root/Upper");
        Assert.Equal(new[] { "Root", "Upper" }, skin.bones.Select(b => b.sceneObject.name));

        // Engine axes: the top ring's corner (-0.25, 2, 0.25) (glTF x 0.25) follows Upper only; the ring at 1 both by half.
        upper.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
        model.transform.position = new Vector3(3, 0, 0); // the whole model moved: the skin moves with it
        // Skins at once, without running a frame, so the vertices can be read straight afterwards.
        skin.Skin();
        var verts = skin.skinnedMesh.Vertices3D.ToArray();
        // Finds a vertex by its rest position in the shared mesh and returns the skinned vertex at
        // the same index, so both meshes must keep the same vertex order. An unknown position
        // gives index -1 and an exception.
        Vector3 At(Vector3 bindPose) => verts[Array.FindIndex(skin.sharedMesh.Vertices3D.ToArray(), v => Vector3.Distance(v.position, bindPose) < 1e-5f)].position;
        // About the pivot (0, 1, 0), -90° about z takes (x, y) to (y, -x): (-0.25, 1) -> (1, 0.25).
        AssertNear(new Vector3(1f, 1.25f, 0.25f), At(new Vector3(-0.25f, 2, 0.25f)));
        // Half Upper ((-0.25, 0) -> (0, 0.25), so (0, 1.25)), half Root ((-0.25, 1)).
        AssertNear(new Vector3(-0.125f, 1.125f, 0.25f), At(new Vector3(-0.25f, 1, 0.25f)));
        // This ring lies below the elbow and follows Root alone. Root has not turned, so the
        // vertex stays where it was, even though the model has moved by 3.
        AssertNear(new Vector3(-0.25f, 0.5f, -0.25f), At(new Vector3(-0.25f, 0.5f, -0.25f)));
        // The skinned renderer sits below the model root, so its mesh stays in its own space; the bounds follow the bend.
        Assert.Equal(1f, skin.localBounds.max.X, 3);
        // The local maximum of 1 plus the model's offset of 3.
        Assert.Equal(4f, skin.bounds.max.X, 3);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_copy_of_a_model_bends_by_its_own_bones()
    {
        var model = SkinnedModels.Load(SkinnedBox.Write(dir));
        var copy = EngineObject.Instantiate(model);
        var skin = copy.GetComponentInChildren<SkinnedMeshRenderer>();
        // Index 1 is Upper. The copied renderer has to point at the bone in its own hierarchy;
        // otherwise it would bend with the first model.
        Assert.Same(copy.transform.Find("Root/Upper"), skin.bones[1]);
        Assert.Equal(model.GetComponentInChildren<SkinnedMeshRenderer>().bindposes, skin.bindposes);
        Assert.Equal(model.GetComponentInChildren<SkinnedMeshRenderer>().boneWeights, skin.boneWeights);
        Frames(60);
        Assert.Equal(1f, skin.localBounds.max.X, 2); // the copy's animator bent the copy's column
        Assert.Empty(errors);
    }

    [Fact]
    public void Cameras_draw_the_bent_mesh_opaque_or_with_the_transparent_pass()
    {
        var device = (RecordingDevice)((HeadlessPlatform)loop.Platform).Device;
        var camObj = new SceneObject("cam");
        camObj.transform.position = new Vector3(0, 1, -5);
        camObj.AddComponent<Camera>();
        var model = SkinnedModels.Load(SkinnedBox.Write(dir));
        var skin = model.GetComponentInChildren<SkinnedMeshRenderer>();
        Frames(1);
        // The pass is named after the camera's object, so renaming "cam" above means changing
        // these strings too.
        var pass = device.LastPasses.Single(p => p.Name == "camera cam");
        var drawn = Assert.Single(pass.Commands, c => c.Mesh == skin.skinnedMesh);
        // Skinned vertices are in the renderer's local space, so the draw still needs the
        // renderer's own matrix to place them in the world.
        Assert.Equal(skin.transform.localToWorldMatrix, drawn.Model);

        skin.sharedMaterial = new Material(BuiltinShaders.UnlitTransparent);
        Frames(1);
        // Changing the material alone must move the draw to the transparent pass, and the next
        // check makes sure it is not drawn in both.
        Assert.Contains(device.LastPasses.Single(p => p.Name == "camera cam transparent").Commands, c => c.Mesh == skin.skinnedMesh);
        Assert.DoesNotContain(device.LastPasses.Single(p => p.Name == "camera cam").Commands, c => c.Mesh == skin.skinnedMesh);

        model.transform.position = new Vector3(0, 0, -50); // bones and all behind the camera: culled by its bounds
        Frames(1);
        Assert.DoesNotContain(device.LastFrame, c => c.Mesh == skin.skinnedMesh);
    }

    [Fact]
    public void Look_at_turns_the_head_bone_and_the_skin_follows()
    {
        var model = SkinnedModels.Load(SkinnedBox.Write(dir));
        var animator = model.GetComponent<Animator>();
        var upper = model.transform.Find("Root/Upper");
        animator.headBone = upper;
        model.AddComponent<LookAtPoint>().point = new Vector3(0, 1, -5); // straight toward -z from the elbow
        Frames(2);
        // Bend is still playing and turns the same bone, so the exact direction shows that the
        // look-at has the last word over the clip.
        AssertNear(new Vector3(0, 0, -1), upper.forward);
        var skin = model.GetComponentInChildren<SkinnedMeshRenderer>();
        // The bone's up (the column's top) now lies along +y still, its forward along -z: the top ring turned half round.
        var top = skin.skinnedMesh.Vertices3D.ToArray()[^1].position;
        var bindTop = skin.sharedMesh.Vertices3D.ToArray()[^1].position;
        // A half turn about the y axis negates x and z and keeps the height.
        AssertNear(new Vector3(-bindTop.X, bindTop.Y, -bindTop.Z), top);
        Assert.Empty(errors);
    }

    /// <summary>
    /// Builds a separate mesh object with the same vertices and indices, so a renderer can be given
    /// a new mesh without changing its shape.
    /// </summary>
    static Mesh CopyOf(Mesh m)
    {
        var copy = new Mesh();
        var idx = new int[m.IndexCount];
        for (int i = 0; i < idx.Length; i++) idx[i] = m.Indices[i];
        copy.SetData(m.Vertices3D, idx);
        return copy;
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Bad_content_is_logged_and_never_throws()
    {
        var corrupt = Path.Combine(dir, "corrupt.glb");
        File.WriteAllBytes(corrupt, "glTF\u0002\0\0\0garbage that is no model"u8.ToArray());
        Assert.Null(SkinnedModels.Load(corrupt));
        Assert.Empty(GltfClips.Load(corrupt));
        Assert.Contains(errors, e => e.StartsWith("glTF file \"corrupt.glb\" could not be read"));
        // A missing file gives an empty list, just like a corrupt one, so callers can loop over
        // the result without a null check.
        Assert.Empty(GltfClips.Load(Path.Combine(dir, "missing.glb")));

        // A file with a joint index past its skin is refused whole; weights set by hand are checked by the renderer.
        errors.Clear();
        Assert.Null(SkinnedModels.Load(SkinnedBox.Write(dir, "bad-joint.glb", badJoint: 7)));
        Assert.Contains(errors, e => e.StartsWith("glTF file \"bad-joint.glb\" could not be read"));
        errors.Clear();
        var model = SkinnedModels.Load(SkinnedBox.Write(dir));
        model.GetComponent<Animator>().enabled = false;
        var skin = model.GetComponentInChildren<SkinnedMeshRenderer>();
        var weights = (BoneWeight[])skin.boneWeights.Clone();
        // Five rings of four corners make 20 vertices, so 19 is the last one, in the top ring. Its
        // second slot carries the full weight for Upper, and index 7 lies outside the two bones.
        weights[19].boneIndex1 = 7;
        skin.boneWeights = weights;
        skin.sharedMesh = CopyOf(skin.sharedMesh);
        model.transform.Find("Root/Upper").localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
        Frames(3);
        Assert.Contains(errors, e => e.Contains("vertex 19 is weighted to a bone outside its 2 bones"));
        // The vertex with the bad weight is kept in the mesh, so indices into it remain valid.
        Assert.Equal(skin.sharedMesh.VertexCount, skin.skinnedMesh.VertexCount);
        Assert.Equal(1f, skin.localBounds.max.X, 3); // the other top vertices still bend

        // Clips bound to a tree without the animated node: those curves are left out, the rest plays.
        errors.Clear();
        var clips = GltfClips.Load(SkinnedBox.Write(dir));
        var bare = new SceneObject("bare");
        new SceneObject("Root").transform.SetParent(bare.transform, false);
        var animator = bare.AddComponent<Animator>();
        animator.controller = GltfClips.CreateController("bare", clips);
        // Only shift is played, yet the message expected below is about bend, so curves of clips
        // that are not playing must be checked as well.
        animator.Play("shift");
        Frames(30);
        Assert.Contains(errors, e => e.Contains("clip 'bend' animates 'localRotation.x' of 'Root/Upper', which is missing"));
        Assert.Equal(-0.2f, bare.transform.Find("Root").localPosition.X, 2);
    }
}
