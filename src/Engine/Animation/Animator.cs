using System.Numerics;

namespace Stagehand.Engine.Animation;

/// <summary>A component that receives the animator's inverse-kinematics pass of each layer (to set look-at weights and position).</summary>
public interface IAnimatorIK
{
    void OnAnimatorIK(int layerIndex);
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: each layer runs its state machine (entering
/// its default state, following transitions whose conditions and exit times hold, cross-fading over
/// their durations), the layers' clips are blended and written to the object and its children, and
/// clip events call methods of the object's components by name. Advances in the animate stage.
/// </summary>
public sealed partial class Animator : Behaviour, IAfterDeserialize
{
    [Serialized] AnimatorController controllerRef;
    LayerRun[] runs = Array.Empty<LayerRun>();
    float[] floats = Array.Empty<float>();
    float[] layerWeights = Array.Empty<float>();
    bool bound;

    /// <summary>The controller played; setting one starts every layer in its default state.</summary>
    public AnimatorController controller
    {
        get => controllerRef;
        set { controllerRef = value; bound = false; Setup(); }
    }

    /// <summary>Multiplier of the playback speed of every layer.</summary>
    public float speed = 1f;
    /// <summary>Advance by unscaled time (keeps playing while the time scale is 0).</summary>
    public bool unscaledTime;
    /// <summary>The bone the look-at turns; none means no look-at.</summary>
    public Transform headBone;

    public int layerCount => runs.Length;

    sealed class LayerRun
    {
        public AnimatorLayer layer;
        public int current = -1, next = -1;
        public float time, nextTime, fadeDuration, fadeElapsed;
        public bool fresh, nextFresh;
    }

    void Setup()
    {
        var c = controllerRef;
        runs = c == null ? Array.Empty<LayerRun>() : c.layers.Select(l => new LayerRun { layer = l }).ToArray();
        layerWeights = c == null ? Array.Empty<float>() : c.layers.Select(l => l.weight).ToArray();
        floats = c == null ? Array.Empty<float>() : c.parameters.Select(p => p.type switch
        {
            AnimatorParameterType.Float => p.defaultFloat,
            AnimatorParameterType.Int => p.defaultInt,
            _ => p.defaultBool ? 1f : 0f,
        }).ToArray();
        foreach (var r in runs) Enter(r, r.layer.defaultState, 0f);
    }

    void IAfterDeserialize.OnAfterDeserialize() { bound = false; Setup(); }

    protected internal override void OnEnable() => AnimatorRunner.Add(this);
    protected internal override void OnDisable() => AnimatorRunner.Remove(this);

    /// <summary>The hash states are found by: <see cref="AnimatorStateInfo.fullPathHash"/> hashes "Layer.State", <see cref="AnimatorStateInfo.shortNameHash"/> the state's name.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char ch in name ?? "") { h ^= ch; h *= 16777619; }
            return (int)h;
        }
    }

    // ---- parameters ----

    public void SetFloat(string name, float value) { int i = Param(name, AnimatorParameterType.Float); if (i >= 0) floats[i] = value; }
    public void SetInteger(string name, int value) { int i = Param(name, AnimatorParameterType.Int); if (i >= 0) floats[i] = value; }
    public void SetBool(string name, bool value) { int i = Param(name, AnimatorParameterType.Bool); if (i >= 0) floats[i] = value ? 1f : 0f; }
    /// <summary>Sets a trigger: it stays set until a transition that tests it starts.</summary>
    public void SetTrigger(string name) { int i = Param(name, AnimatorParameterType.Trigger); if (i >= 0) floats[i] = 1f; }
    public void ResetTrigger(string name) { int i = Param(name, AnimatorParameterType.Trigger); if (i >= 0) floats[i] = 0f; }
    public float GetFloat(string name) { int i = Param(name, AnimatorParameterType.Float); return i >= 0 ? floats[i] : 0f; }
    public int GetInteger(string name) { int i = Param(name, AnimatorParameterType.Int); return i >= 0 ? (int)floats[i] : 0; }
    public bool GetBool(string name) { int i = Param(name, null); return i >= 0 && floats[i] != 0f; }

    int Param(string name, AnimatorParameterType? type)
    {
        int i = controllerRef?.ParameterIndex(name) ?? -1;
        if (i < 0 || (type.HasValue && controllerRef.parameters[i].type != type.Value))
        {
            Log.Warning($"Animator '{sceneObject?.name}': no {type?.ToString().ToLowerInvariant() ?? ""} parameter '{name}'");
            return -1;
        }
        return i;
    }

    // ---- layers ----

    public float GetLayerWeight(int layer) => (uint)layer < (uint)layerWeights.Length ? layerWeights[layer] : 0f;
    public void SetLayerWeight(int layer, float weight) { if ((uint)layer < (uint)layerWeights.Length && layer > 0) layerWeights[layer] = Math.Clamp(weight, 0f, 1f); }
    public int GetLayerIndex(string name) => controllerRef?.layers.FindIndex(l => l.name == name) ?? -1;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if ((uint)layer >= (uint)runs.Length) return default;
        var r = runs[layer];
        var s = State(r, r.current);
        return new AnimatorStateInfo(s, s == null ? 0f : r.time / s.Length, s == null ? 0f : s.speed * speed);
    }

    /// <summary>The state a cross-fade goes to; empty (hash 0) when the layer is in no transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        if ((uint)layer >= (uint)runs.Length || runs[layer].next < 0) return default;
        var r = runs[layer];
        var s = State(r, r.next);
        return new AnimatorStateInfo(s, r.nextTime / s.Length, s.speed * speed);
    }

    public bool IsInTransition(int layer) => (uint)layer < (uint)runs.Length && runs[layer].next >= 0;

    static AnimatorState State(LayerRun r, int index) => index >= 0 ? r.layer.states[index] : null;
}
