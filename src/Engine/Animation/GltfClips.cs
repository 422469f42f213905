using System.Numerics;
using SharpGLTF.Schema2;

namespace Stagehand.Engine.Animation;

/// <summary>
/// Animation clips from the animations of a glTF 2.0 file: each node's translation, rotation and
/// scale channels become curves on "localPosition", "localRotation" and "localScale" of the object at
/// the node's path (node names from a root node of the file down, "Armature/Spine/Head"), as the
/// object trees that <c>SkinnedModels</c> builds have them. Linear and step keys keep their
/// interpolation, cubic-spline keys their tangents. Coordinates are mirrored on x like the file's meshes.
/// </summary>
public static class GltfClips
{
    /// <summary>The file's clips (empty, with the reason logged, when the file cannot be read).</summary>
    public static List<AnimationClip> Load(string path, bool loop = true)
    {
        try { return Read(ModelRoot.Load(path), loop); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"glTF file \"{Path.GetFileName(path)}\" could not be read: {ex.Message}");
            return new List<AnimationClip>();
        }
    }

    /// <summary>The clips of a loaded model; a channel on a morph target or without a node is logged and left out.</summary>
    public static List<AnimationClip> Read(ModelRoot model, bool loop = true)
    {
        var clips = new List<AnimationClip>();
        foreach (var anim in model.LogicalAnimations)
        {
            var clip = new AnimationClip { name = string.IsNullOrEmpty(anim.Name) ? "animation" + anim.LogicalIndex : anim.Name, loop = loop };
            float end = 0f;
            foreach (var ch in anim.Channels)
            {
                var node = ch.TargetNode;
                if (node == null) { Log.Error($"glTF animation \"{clip.name}\": a channel has no node; it is left out"); continue; }
                string path = NodePath(node);
                switch (ch.TargetNodePath)
                {
                    case PropertyPath.translation: Add(clip, path, "localPosition", Mirror(ch.GetTranslationSampler()), 3, ref end); break;
                    case PropertyPath.scale: Add(clip, path, "localScale", Vec(ch.GetScaleSampler()), 3, ref end); break;
                    case PropertyPath.rotation: Add(clip, path, "localRotation", Rotations(ch.GetRotationSampler()), 4, ref end); break;
                    default: Log.Warning($"glTF animation \"{clip.name}\": the {ch.TargetNodePath} channel of \"{path}\" is not played; it is left out"); break;
                }
            }
            clip.length = end > 0f ? end : 1f;
            clips.Add(clip);
        }
        return clips;
    }

    /// <summary>
    /// A controller of one layer ("Base Layer") with a state per clip, named after it, starting in the
    /// first: what a model's animator plays when no controller file is given.
    /// </summary>
    public static AnimatorController CreateController(string name, IReadOnlyList<AnimationClip> clips)
    {
        var c = new AnimatorController { name = name ?? "" };
        var layer = new AnimatorLayer { name = "Base Layer" };
        foreach (var clip in clips)
        {
            if (layer.states.Exists(s => s.name == clip.name)) continue;
            layer.states.Add(new AnimatorState
            {
                name = clip.name, clip = clip,
                fullPathHash = Animator.StringToHash(layer.name + "." + clip.name),
                shortNameHash = Animator.StringToHash(clip.name),
            });
            c.clips.Add(clip);
        }
        if (layer.states.Count == 0) layer.states.Add(new AnimatorState { name = "Empty", fullPathHash = Animator.StringToHash("Base Layer.Empty"), shortNameHash = Animator.StringToHash("Empty") });
        c.layers.Add(layer);
        return c;
    }

    /// <summary>The object name a node gets: its name, or "node" + its index when it has none.</summary>
    public static string NodeName(Node node) => string.IsNullOrEmpty(node.Name) ? "node" + node.LogicalIndex : node.Name;

    /// <summary>The node's path from a root node of its scene: "Root/Arm/Hand".</summary>
    public static string NodePath(Node node)
    {
        var names = new List<string>();
        for (var n = node; n != null; n = n.VisualParent) names.Add(NodeName(n));
        names.Reverse();
        return string.Join('/', names);
    }

    // Keys as (time, value, in-tangent, out-tangent) per component; tangents are zero for linear and step.
    readonly record struct Keys(CurveInterpolation interpolation, List<(float t, Vector4 v, Vector4 tin, Vector4 tout)> keys);

    static Keys Collect<T>(IAnimationSampler<T> s, Func<T, Vector4> f)
    {
        var list = new List<(float, Vector4, Vector4, Vector4)>();
        if (s.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
        {
            foreach (var (t, (tin, v, tout)) in s.GetCubicKeys()) list.Add((t, f(v), f(tin), f(tout)));
            return new Keys(CurveInterpolation.Smooth, list);
        }
        foreach (var (t, v) in s.GetLinearKeys()) list.Add((t, f(v), default, default));
        return new Keys(s.InterpolationMode == AnimationInterpolationMode.STEP ? CurveInterpolation.Step : CurveInterpolation.Linear, list);
    }

    static Keys Mirror(IAnimationSampler<Vector3> s) => Collect(s, static v => new Vector4(-v.X, v.Y, v.Z, 0));
    static Keys Vec(IAnimationSampler<Vector3> s) => Collect(s, static v => new Vector4(v, 0));

    // Mirroring x turns a rotation into (x, -y, -z, w). Each key is put on the side of the previous one,
    // so blending the components goes the short way round.
    static Keys Rotations(IAnimationSampler<Quaternion> s)
    {
        var k = Collect(s, static q => new Vector4(q.X, -q.Y, -q.Z, q.W));
        for (int i = 1; i < k.keys.Count; i++)
            if (Vector4.Dot(k.keys[i].v, k.keys[i - 1].v) < 0f)
                k.keys[i] = (k.keys[i].t, -k.keys[i].v, -k.keys[i].tin, -k.keys[i].tout);
        return k;
    }

    static void Add(AnimationClip clip, string path, string property, Keys k, int components, ref float end)
    {
        if (k.keys.Count == 0) return;
        const string axes = "xyzw";
        for (int c = 0; c < components; c++)
        {
            var keys = new Keyframe[k.keys.Count];
            for (int i = 0; i < keys.Length; i++)
            {
                var (t, v, tin, tout) = k.keys[i];
                keys[i] = new Keyframe(t, AnimatedProperty.Get(v, c), AnimatedProperty.Get(tin, c), AnimatedProperty.Get(tout, c));
            }
            clip.curves.Add(new ClipCurve { path = path, property = property + "." + axes[c], curve = new AnimationCurve(keys, k.interpolation) });
        }
        end = Math.Max(end, k.keys[^1].t);
    }
}
