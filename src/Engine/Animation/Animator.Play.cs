namespace Stagehand.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// Switches <paramref name="layer"/> (-1: the first layer that has the state) to the state named
    /// <paramref name="stateName"/> ("Run" or "Base Layer.Run") at <paramref name="normalizedTime"/>;
    /// left out, a state already playing goes on and another starts at 0. A missing state is logged.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime, stateName);

    /// <summary><see cref="Play(string, int, float)"/> by the hash of the state's full path or name.</summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateHash, layer, normalizedTime, null);

    /// <summary>Cross-fades to the state over <paramref name="normalizedTransitionDuration"/> lengths of the current state.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Fade(StringToHash(stateName), stateName, normalizedTransitionDuration, true, layer, normalizedTimeOffset);

    public void CrossFade(int stateHash, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Fade(stateHash, null, normalizedTransitionDuration, true, layer, normalizedTimeOffset);

    /// <summary>Cross-fades to the state over <paramref name="seconds"/>.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Fade(StringToHash(stateName), stateName, seconds, false, layer, normalizedTimeOffset);

    void Play(int hash, int layer, float normalizedTime, string nameForLog)
    {
        if (!Find(hash, layer, nameForLog, out var r, out int state)) return;
        r.next = -1;
        if (float.IsNegativeInfinity(normalizedTime)) { if (r.current != state) Enter(r, state, 0f); }
        else Enter(r, state, normalizedTime);
    }

    void Fade(int hash, string nameForLog, float duration, bool normalized, int layer, float offset)
    {
        if (!Find(hash, layer, nameForLog, out var r, out int state)) return;
        if (r.next >= 0) { r.current = r.next; r.time = r.nextTime; r.next = -1; }
        float seconds = normalized ? duration * (State(r, r.current)?.Length ?? 0f) : duration;
        StartTransition(r, state, seconds, float.IsNegativeInfinity(offset) ? 0f : offset);
    }

    bool Find(int hash, int layer, string nameForLog, out LayerRun run, out int state)
    {
        run = null; state = -1;
        if (controllerRef == null) { Log.Error($"Animator '{sceneObject?.name}': no controller to play '{nameForLog ?? hash.ToString()}' in"); return false; }
        for (int li = 0; li < runs.Length; li++)
        {
            if (layer >= 0 && li != layer) continue;
            var states = runs[li].layer.states;
            for (int si = 0; si < states.Count; si++)
                if (states[si].fullPathHash == hash || states[si].shortNameHash == hash) { run = runs[li]; state = si; return true; }
        }
        Log.Error($"Animator '{sceneObject?.name}': no state '{nameForLog ?? hash.ToString()}'" + (layer >= 0 ? $" in layer {layer}" : "") + $" of controller '{controllerRef.name}'");
        return false;
    }

    static void Enter(LayerRun r, int state, float normalizedTime)
    {
        r.current = state;
        r.time = normalizedTime * r.layer.states[state].Length;
        r.fresh = true;
        r.next = -1;
    }

    static void StartTransition(LayerRun r, int to, float seconds, float offset)
    {
        if (seconds <= 0f) { Enter(r, to, offset); return; }
        r.next = to;
        r.nextTime = offset * r.layer.states[to].Length;
        r.nextFresh = true;
        r.fadeDuration = seconds;
        r.fadeElapsed = 0f;
    }
}
