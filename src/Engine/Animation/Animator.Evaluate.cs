/*
 * Plays the animator's layers each frame and writes the blended pose. Tick binds curves to
 * properties when needed, then Advance moves each layer's clock, fires events and may start a
 * transition. Evaluate blends what the clocks point at, and LookAtPass turns the head on top of
 * that pose, so it has to come last. Parameters are read from floats and layer state from runs,
 * while Bind's index tables link clip curves to the shared props list. Events call component code
 * that may destroy the animator, hence the liveness checks between steps.
 */
using System.Numerics;

namespace Stagehand.Engine.Animation;

public sealed partial class Animator
{
    // Per clip: the property and channel of each curve (-1: not found on this object).
    readonly Dictionary<AnimationClip, (int[] prop, int[] channel)> clipBindings = new();
    readonly List<AnimatedProperty> props = new();
    IAnimatorIK[] ikReceivers = Array.Empty<IAnimatorIK>();
    (int[] prop, int[] channel)[][] stateBindings = Array.Empty<(int[], int[])[]>();
    Vector3 lookAtPosition;
    float lookWeight, lookBody, lookHead, lookEyes, lookClamp;

    /// <summary>Look-at weights for this frame's pass (set them in <see cref="IAnimatorIK.OnAnimatorIK"/>): the head bone turns toward the look-at position by weight × head.</summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    { lookWeight = Math.Clamp(weight, 0f, 1f); lookBody = bodyWeight; lookHead = Math.Clamp(headWeight, 0f, 1f); lookEyes = eyesWeight; lookClamp = clampWeight; }

    /// <summary>
    /// The position stays until it is set again, but the weight is cleared after each pass, so a
    /// receiver must set the weight every frame to keep looking.
    /// </summary>
    public void SetLookAtPosition(Vector3 position) => lookAtPosition = position;

    /// <summary>Advances by the frame's time, blends the layers' clips and writes them, fires events, then runs the IK pass.</summary>
    internal void Tick(float deltaTime)
    {
        if (controllerRef == null) return;
        if (!bound) Bind();
        float step = deltaTime * speed;
        for (int i = 0; i < runs.Length && EngineObject.IsAlive(this); i++) Advance(runs[i], step);
        if (!EngineObject.IsAlive(this)) return;
        Evaluate();
        LookAtPass();
    }

    void Advance(LayerRun r, float step)
    {
        var s = State(r, r.current);
        float prev = r.time / s.Length;
        // Events fire in the window (prev, now], so a state just entered at 0 would miss an event
        // at time 0; the small step back lets it in.
        if (r.fresh) { prev -= 1e-6f; r.fresh = false; }
        r.time += step * s.speed;
        float now = r.time / s.Length;
        FireEvents(s, prev, now);
        if (r.next >= 0)
        {
            var n = State(r, r.next);
            float nPrev = r.nextTime / n.Length;
            if (r.nextFresh) { nPrev -= 1e-6f; r.nextFresh = false; }
            r.nextTime += step * n.speed;
            FireEvents(n, nPrev, r.nextTime / n.Length);
            r.fadeElapsed += Math.Abs(step);
            // The incoming state becomes current with the time it has already played, so its clip
            // does not jump. Elapsed time is absolute, so a negative speed also finishes the fade.
            if (r.fadeElapsed >= r.fadeDuration) { r.current = r.next; r.time = r.nextTime; r.next = -1; }
            // Transitions are not looked for while a fade runs, so conditions met meanwhile wait
            // until it has ended.
            return;
        }
        var t = Ready(r.layer.anyStateTransitions, r, prev, now) ?? Ready(s.transitions, r, prev, now);
        if (t == null) return;
        // Only the transition taken uses up its triggers; other parameter types keep their values.
        foreach (var c in t.conditions)
            if (controllerRef.parameters[c.parameter].type == AnimatorParameterType.Trigger) floats[c.parameter] = 0f;
        StartTransition(r, t.to, t.duration, t.offset);
    }

    AnimatorTransition Ready(List<AnimatorTransition> list, LayerRun r, float prev, float now)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.from < 0 && t.to == r.current) continue; // from any state: not into the state already playing
            if (!t.hasExitTime && t.conditions.Count == 0) continue;
            // With exit 0.75 in a looping state, going from 0.7 to 0.8 passes (floors -1 and 0),
            // 0.8 to 0.9 does not (0 and 0), and 1.7 to 1.8 passes again.
            if (t.hasExitTime && !ExitReached(State(r, r.current).Loops, t.exitTime, prev, now)) continue;
            bool ok = true;
            for (int k = 0; k < t.conditions.Count && ok; k++) ok = Holds(t.conditions[k]);
            if (ok) return t;
        }
        return null;
    }

    // A looping state passes its exit time once per loop; a state that plays once reaches it for good.
    static bool ExitReached(bool loops, float exit, float prev, float now) =>
        now >= exit && (!loops || MathF.Floor(now - exit) > MathF.Floor(prev - exit));

    bool Holds(AnimatorCondition c)
    {
        float v = floats[c.parameter];
        return c.mode switch
        {
            ConditionMode.If => v != 0f,
            ConditionMode.IfNot => v == 0f,
            ConditionMode.Greater => v > c.threshold,
            ConditionMode.Less => v < c.threshold,
            ConditionMode.Equals => v == c.threshold,
            _ => v != c.threshold,
        };
    }

    void FireEvents(AnimatorState s, float prev, float now)
    {
        var clip = s.clip;
        if (clip == null || clip.events.Count == 0 || now <= prev) return;
        // k counts loops: moving from 0.9 to 1.2 covers loops 0 and 1, so an event at 0.95 and one
        // at 0.1 (due at 1.1) both fire. A state that plays once stays at k = 0 and does not
        // repeat its events.
        int first = s.Loops ? (int)MathF.Floor(prev) : 0, last = s.Loops ? (int)MathF.Floor(now) : 0;
        for (int k = first; k <= last; k++)
            foreach (var e in clip.events)
            {
                float at = k + e.time;
                if (prev < at && at <= now && EngineObject.IsAlive(this))
                    if (sceneObject.SendMessage(e.functionName, e.parameter) == 0)
                        Log.Warning($"Animator '{sceneObject.name}': event '{e.functionName}' of clip '{clip.name}' has no receiver");
            }
    }

    void Bind()
    {
        bound = true;
        clipBindings.Clear();
        props.Clear();
        // Clips that animate the same value share one entry, so its rest value is read once and
        // fades and layers blend in one place.
        var byKey = new Dictionary<(Transform, string), int>();
        foreach (var clip in controllerRef.clips)
        {
            var prop = new int[clip.curves.Count];
            var channel = new int[clip.curves.Count];
            for (int i = 0; i < clip.curves.Count; i++)
            {
                var cc = clip.curves[i];
                // -1 stays when the curve cannot be bound; Accumulate then skips it and its
                // channel is not read.
                prop[i] = -1;
                var target = string.IsNullOrEmpty(cc.path) ? transform : transform.Find(cc.path);
                AnimatedProperty p = null;
                string error = target == null ? $"there is no child '{cc.path}'" : null;
                if (target != null) p = AnimatedProperty.Resolve(target, cc.property, out channel[i], out error);
                if (p == null)
                {
                    Log.Error($"Animator '{sceneObject.name}': clip '{clip.name}' animates '{cc.property}'" +
                              (string.IsNullOrEmpty(cc.path) ? "" : $" of '{cc.path}'") + $", which is missing ({error}); that curve is left out");
                    continue;
                }
                if (!byKey.TryGetValue((target, p.key), out int index))
                {
                    index = props.Count;
                    p.rest = p.Read();
                    props.Add(p);
                    byKey[(target, p.key)] = index;
                }
                prop[i] = index;
            }
            clipBindings[clip] = (prop, channel);
        }
        // Looked up once here so that playback can index by layer and state. A state without a
        // clip gets null arrays, and Accumulate returns before using them.
        stateBindings = runs.Select(r => r.layer.states.Select(s => s.clip != null ? clipBindings[s.clip] : default).ToArray()).ToArray();
        ikReceivers = sceneObject.GetComponents<IAnimatorIK>();
    }

    void Evaluate()
    {
        // Output starts from rest, so an upper layer animating a channel the base layer leaves
        // alone blends from the bind-time value.
        for (int p = 0; p < props.Count; p++) { var ap = props[p]; ap.touched = 0; ap.output = ap.rest; }
        for (int li = 0; li < runs.Length; li++)
        {
            var r = runs[li];
            for (int p = 0; p < props.Count; p++) { var ap = props[p]; ap.layerSum = default; ap.layerWeight = default; ap.layerMask = 0; }
            float wNext = r.next >= 0 ? Math.Clamp(r.fadeElapsed / r.fadeDuration, 0f, 1f) : 0f;
            Accumulate(li, r.current, r.time, 1f - wNext);
            if (r.next >= 0) Accumulate(li, r.next, r.nextTime, wNext);
            float lw = li == 0 ? 1f : layerWeights[li];
            for (int p = 0; p < props.Count; p++)
            {
                var ap = props[p];
                if (ap.layerMask == 0) continue;
                for (int ch = 0; ch < 4; ch++)
                {
                    if ((ap.layerMask & (1 << ch)) == 0) continue;
                    // What the states' weights leave open is filled with rest. With rest 2, a
                    // current state giving 4 at weight 0.75 and a next state without this curve,
                    // the result is 3 + 0.25 × 2 = 3.5.
                    float v = AnimatedProperty.Get(ap.layerSum, ch) + (1f - AnimatedProperty.Get(ap.layerWeight, ch)) * AnimatedProperty.Get(ap.rest, ch);
                    float o = AnimatedProperty.Get(ap.output, ch);
                    // Each layer pulls the result toward its own value: from 2 toward 3.5 at layer
                    // weight 0.5 gives 2.75.
                    AnimatedProperty.Set(ref ap.output, ch, o + (v - o) * lw);
                }
                ap.touched |= ap.layerMask;
            }
        }
        for (int p = 0; p < props.Count; p++)
        {
            var ap = props[p];
            // A bound component may have been destroyed since Bind, and properties no layer
            // touched are left as they are.
            if (ap.touched != 0 && ap.Alive) ap.Write();
        }
    }

    void Accumulate(int layer, int state, float time, float weight)
    {
        if (weight <= 0f) return;
        var s = runs[layer].layer.states[state];
        var clip = s.clip;
        if (clip == null) return;
        var (prop, channel) = stateBindings[layer][state];
        float t = clip.loop ? Repeat(time, clip.length) : Math.Clamp(time, 0f, clip.length);
        for (int i = 0; i < prop.Length; i++)
        {
            int p = prop[i];
            if (p < 0) continue;
            var ap = props[p];
            int ch = channel[i];
            float v = clip.curves[i].curve.Evaluate(t);
            AnimatedProperty.Set(ref ap.layerSum, ch, AnimatedProperty.Get(ap.layerSum, ch) + v * weight);
            AnimatedProperty.Set(ref ap.layerWeight, ch, AnimatedProperty.Get(ap.layerWeight, ch) + weight);
            ap.layerMask |= 1 << ch;
        }
    }

    /// <summary>
    /// Floor also wraps negative time: with length 1, -0.25 becomes 0.75, while 2 leaves remainder
    /// 0 and is shown as 1.
    /// </summary>
    static float Repeat(float t, float length)
    {
        float r = t - MathF.Floor(t / length) * length;
        // The very end of a loop shows the last key, not the first key of the next loop.
        return r == 0f && t > 0f ? length : r;
    }

    void LookAtPass()
    {
        for (int li = 0; li < runs.Length; li++)
            foreach (var ik in ikReceivers)
            {
                // Receivers are called once per layer. An exception is logged, so the other
                // receivers and the head turn still run.
                try { ik.OnAnimatorIK(li); }
                catch (Exception ex) { Log.Error($"{ik.GetType().Name}.OnAnimatorIK on '{sceneObject.name}': {ex}"); }
            }
        if (lookWeight > 0f && lookHead > 0f && EngineObject.IsAlive(headBone))
        {
            var dir = lookAtPosition - headBone.position;
            // A target at the head itself gives no direction, and normalising a zero vector would
            // put NaN into the rotation.
            if (dir.LengthSquared() > 1e-8f)
            {
                var look = EulerMath.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
                headBone.rotation = Quaternion.Slerp(headBone.rotation, look, lookWeight * lookHead);
            }
        }
        lookWeight = 0f;
    }
}
