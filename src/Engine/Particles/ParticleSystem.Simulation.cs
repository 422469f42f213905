/*
 * Steps the particles through time: Advance ages and moves the living ones, then runs the cycle
 * clock, which emits new ones through EmitBetween and EmitOne. Because emission comes last, a
 * newborn is neither aged nor moved in the step that creates it. The live particles fill the first
 * count slots of the array, in no lasting order. Each completed step raises version, which makes
 * the mesh rebuild.
 */
using System.Numerics;

namespace Stagehand.Engine.Particles;

public sealed partial class ParticleSystem
{
    /// <summary>One simulation step of <paramref name="dt"/> seconds of frame time (before <see cref="MainModule.simulationSpeed"/>).</summary>
    internal void Advance(float dt)
    {
        // A stopped system keeps stepping while particles remain, so they can play out.
        if (paused || dt <= 0f || (!playing && count == 0)) return;
        dt *= MathF.Max(0f, main.simulationSpeed);
        if (dt <= 0f) return;
        // Must precede AdvanceCycle, since it sets the start delay and the random generator used
        // there.
        if (fresh) BeginFresh();
        UpdateParticles(dt);
        if (playing && emitting) AdvanceCycle(dt);
        if (playing && !emitting && count == 0) playing = false;
        version++;
    }

    void UpdateParticles(float dt)
    {
        var g = gravity * (main.gravityModifier * dt);
        // Gravity is a world direction, while local particles store velocity in object space, so
        // it is turned to match.
        if (main.simulationSpace == ParticleSystemSimulationSpace.Local && g != Vector3.Zero && sceneObject != null)
            g = transform.InverseTransformDirection(g);
        bool sizes = sizeOverLifetime.enabled, colors = colorOverLifetime.enabled;
        var arr = particles;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref arr[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                // The last live particle fills the gap, and i steps back so that it gets its own
                // update: with 5 alive and slot 1 dying, slot 4 moves to slot 1 and count becomes
                // 4.
                arr[i] = arr[--count];
                i--;
                continue;
            }
            p.velocity += g;
            p.position += p.velocity * dt;
            if (sizes || colors) ApplyLifetime(ref p, sizes, colors);
        }
    }

    void ApplyLifetime(ref Particle p, bool sizes, bool colors)
    {
        float age = p.NormalizedAge;
        // The low 16 bits of the particle's seed give a fixed number from 0 to 1, so its random
        // pick stays the same from step to step. Size and colour are computed from the start
        // values, so they don't compound.
        float r = (p.randomSeed & 0xFFFF) * (1f / 65535f);
        if (sizes) p.size = p.startSize * sizeOverLifetime.size.Evaluate(age, r);
        if (colors) p.color = p.startColor * colorOverLifetime.color.Evaluate(age, r);
    }

    // Moves the cycle clock on, emitting on the way; a looping system wraps to a new cycle.
    void AdvanceCycle(float dt)
    {
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            // Time left over after the delay goes to emission: with 0.03 left and a step of 0.05,
            // 0.02 is used.
            dt = -delayLeft;
            delayLeft = 0f;
        }
        float duration = Duration;
        for (int guard = 0; dt > 0f && emitting && guard < 10000; guard++)
        {
            // Splits the step at cycle ends: at 0.9 of a looping 1-second cycle, a step of 0.3
            // emits over 0.9 to 1, then 0 to 0.2. The guard bounds the cycles run in one call.
            float step = MathF.Min(dt, duration - cycleTime);
            EmitBetween(cycleTime, cycleTime + step, duration);
            cycleTime += step;
            dt -= step;
            if (cycleTime < duration) continue;
            if (main.loop) cycleTime = 0f;
            else { cycleTime = duration; emitting = false; }
        }
    }

    void EmitBetween(float a, float b, float duration)
    {
        if (!emission.enabled) return;
        float nt = a / duration;
        // The fraction is carried over so low rates still emit: 10 per second over 0.25 s gives 2
        // particles and carries 0.5. Particles refused by maxParticles are not owed later.
        emitCarry += MathF.Max(0f, emission.rateOverTime.Evaluate(nt, rng.Next())) * (b - a);
        int n = (int)emitCarry;
        emitCarry -= n;
        for (int i = 0; i < n && count < main.maxParticles; i++) EmitOne();
        var bursts = emission.bursts;
        if (bursts == null) return;
        for (int k = 0; k < bursts.Length; k++)
        {
            ref readonly var burst = ref bursts[k];
            // Without an interval a burst fires once; a negative cycleCount repeats until the time
            // checks below break the loop.
            int cycles = burst.repeatInterval <= 0f ? 1 : burst.cycleCount < 0 ? int.MaxValue : Math.Max(1, burst.cycleCount);
            for (int c = 0; c < cycles; c++)
            {
                float at = burst.time + c * burst.repeatInterval;
                // The window includes a but not b, so a burst on a boundary fires in one slice
                // only.
                if (at >= b || at >= duration) break;
                if (at < a) continue;
                int m = (int)MathF.Round(MathF.Max(0f, burst.count.Evaluate(at / duration, rng.Next())));
                for (int i = 0; i < m && count < main.maxParticles; i++) EmitOne();
            }
        }
    }

    void EmitOne()
    {
        if (count == particles.Length)
        {
            if (count >= main.maxParticles) return;
            // Doubles up to the limit, so a limit of 100 gives 16, 32, 64, 100. This must happen
            // before the ref below is taken, or writes would go to the old array.
            Array.Resize(ref particles, Math.Min(Math.Max(16, main.maxParticles), count * 2));
        }
        float nt = cycleTime / Duration;
        shape.Sample(ref rng, out var pos, out var dir);
        ref var p = ref particles[count++];
        // With a fixed seed, the order of the draws here decides the values, so reordering them
        // changes repeatable runs.
        p.startLifetime = MathF.Max(1e-4f, main.startLifetime.Evaluate(nt, rng.Next()));
        p.remainingLifetime = p.startLifetime;
        float speed = main.startSpeed.Evaluate(nt, rng.Next());
        p.startSize = p.size = main.startSize.Evaluate(nt, rng.Next());
        p.rotation = main.startRotation.Evaluate(nt, rng.Next());
        p.startColor = p.color = main.startColor.Evaluate(nt, rng.Next());
        p.randomSeed = rng.NextUInt();
        // World particles are placed once at birth and don't follow the object afterwards.
        if (main.simulationSpace == ParticleSystemSimulationSpace.World && sceneObject != null)
        {
            pos = transform.TransformPoint(pos);
            dir = transform.TransformDirection(dir);
        }
        p.position = pos;
        p.velocity = dir * speed;
        // Applies the curves at birth, as the particle may be drawn before its first update.
        if (sizeOverLifetime.enabled || colorOverLifetime.enabled) ApplyLifetime(ref p, sizeOverLifetime.enabled, colorOverLifetime.enabled);
    }
}
