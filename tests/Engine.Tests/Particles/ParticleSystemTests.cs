/*
 * Checks the simulation of particle systems: emission, lifetimes, playback control, start values,
 * shapes, simulation space, loading and copying. NewSystem builds a seeded system and lets the
 * test configure it before any frame runs; Frames or Simulate then advances it, and the tests read
 * particleCount or copies taken with GetParticles. Fixed seeds and fixed frame times make counts
 * predictable, though some asserts leave a margin of a particle or so for rounding. A particle
 * emitted by the system itself is born in one frame and ages from the next, while one made by Emit
 * beforehand ages in the first frame too.
 */
using System.Numerics;
using Engine.Tests.Core;
using Stagehand.Engine.Animation;
using Stagehand.Engine.Particles;

namespace Stagehand.Engine.Tests;

public sealed class ParticleSystemTests : EngineTest
{
    /// <summary>
    /// At this step a rate of 60 per second is one particle a frame, which several tests count on.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>
    /// The setup callback runs last and can override the defaults given here. The lifetime of 100 s
    /// outlasts the tests that leave it alone, so their particle counts are totals of what was
    /// emitted.
    /// </summary>
    static ParticleSystem NewSystem(string name = "fx", uint seed = 7, Action<ParticleSystem> setup = null)
    {
        var ps = new SceneObject(name).AddComponent<ParticleSystem>();
        ps.useAutoRandomSeed = false;
        ps.randomSeed = seed;
        ps.main.startLifetime = 100f;
        setup?.Invoke(ps);
        return ps;
    }

    [Theory]
    [InlineData(10f, 60, 10)]     // one second at 10 per second
    [InlineData(30f, 30, 15)]     // half a second at 30
    [InlineData(7f, 120, 14)]     // carries fractions over frames
    [InlineData(0f, 60, 0)]
    public void Rate_over_time_emits_rate_times_elapsed_time(float rate, int frames, int expected)
    {
        var ps = NewSystem(setup: p => p.emission.rateOverTime = rate);
        Frames(frames, Dt);
        // One less is accepted because summed fractions of a particle can end just short of a
        // whole one.
        Assert.InRange(ps.particleCount, expected - 1, expected);
    }

    [Fact]
    public void Particles_die_when_their_lifetime_is_over_and_a_one_shot_system_then_stops_playing()
    {
        var ps = NewSystem(setup: p =>
        {
            // Without looping, the 0.2 s cycle ends long before the 0.5 s lives do, which
            // separates isEmitting from isPlaying below.
            p.main.loop = false;
            p.main.duration = 0.2f;
            p.main.startLifetime = 0.5f;
            p.emission.rateOverTime = 0f;
            p.emission.SetBursts([new Burst(0f, 12)]);
        });
        Frames(27, Dt);                       // 0.45 s
        Assert.Equal(12, ps.particleCount);
        // A system counts as playing while particles are left, even after emission has ended.
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting);          // its one cycle is over
        var alive = new Particle[12];
        ps.GetParticles(alive);
        // 27 frames give 26 steps of ageing: 0.5 - 26/60 = 0.067 s left.
        Assert.All(alive, p => Assert.InRange(p.remainingLifetime, 0.06f, 0.07f));   // born in the first frame, aged from the next
        // Now 32 steps, or 0.533 s, have passed, which is more than the lifetime.
        Frames(6, Dt);                        // 0.55 s
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Bursts_fire_at_their_times_repeat_by_their_cycles_and_again_each_loop()
    {
        var ps = NewSystem(setup: p =>
        {
            p.main.duration = 1f;
            p.emission.rateOverTime = 0f;
            p.emission.SetBursts([new Burst(0f, 20), new Burst(0.5f, 2, cycleCount: 3, repeatInterval: 0.125f)]);
        });
        var counts = new List<int>();
        // Entry i is the count at i × 0.125 s, a step that floats hold exactly, so bursts land on
        // their frame. The last entry is at 1.25 s, before the second cycle's repeats come due.
        for (int i = 0; i < 11; i++) { Frames(1, 0.125f); counts.Add(ps.particleCount); }
        // 0.5, 0.625 and 0.75 add 2 each; the second cycle fires the 20 again at 1.0 and the repeats at 1.5.
        Assert.Equal([20, 20, 20, 20, 22, 24, 26, 26, 46, 46, 46], counts);
    }

    [Fact]
    public void Max_particles_caps_emission_until_particles_die()
    {
        var ps = NewSystem(setup: p =>
        {
            p.main.maxParticles = 50;
            p.main.startLifetime = 1f;
            p.emission.rateOverTime = 200f;
        });
        // 200 per second for half a second would make 100 particles; the cap holds the count at
        // half of that.
        Frames(30, Dt);
        Assert.Equal(50, ps.particleCount);
        Frames(45, Dt);                       // the first ones died at 1 s and were replaced
        Assert.Equal(50, ps.particleCount);
        var alive = new Particle[50];
        ps.GetParticles(alive);
        // The first 50 were born within about 0.25 s and are over or nearly so by 1.25 s. Anything
        // with more than 0.8 s left must have been emitted into a freed place.
        Assert.Contains(alive, p => p.remainingLifetime > 0.8f);
    }

    [Fact]
    public void Stop_lets_particles_play_out_stop_and_clear_and_clear_drop_them_at_once()
    {
        // One particle a frame, each living about 30 frames, so age and count can be read from the
        // frame number.
        var ps = NewSystem(setup: p => { p.main.startLifetime = 0.5f; p.emission.rateOverTime = 60f; });
        Frames(20, Dt);
        int before = ps.particleCount;
        Assert.InRange(before, 19, 20);
        ps.Stop();
        Assert.False(ps.isPlaying);
        // At frame 35 those from about the first five frames are past 0.5 s. The upper bound asks
        // for only three deaths, which leaves room for rounding.
        Frames(15, Dt);
        Assert.InRange(ps.particleCount, 1, before - 3);    // no new ones; the oldest died
        // Now 45 frames have passed since Stop, longer than any particle lives.
        Frames(30, Dt);
        Assert.Equal(0, ps.particleCount);

        // A stopped system can be started again and emits as before.
        ps.Play();
        Frames(10, Dt);
        Assert.True(ps.particleCount > 0);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isPlaying);                          // clearing does not stop
        Frames(10, Dt);
        Assert.True(ps.particleCount > 0);
        // The first argument includes child systems; the second removes live particles at once
        // instead of letting them play out.
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.particleCount);
        // Running on shows that emission has ended too, which the zero right after the call
        // doesn't prove.
        Frames(5, Dt);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Play_and_stop_reach_child_systems_unless_told_not_to()
    {
        var parent = NewSystem("parent", setup: p => { p.main.playOnAwake = false; p.emission.rateOverTime = 60f; });
        var child = NewSystem("child", setup: p => { p.main.playOnAwake = false; p.emission.rateOverTime = 60f; });
        // Both are stopped outright, since setup runs only after the component was added and
        // playOnAwake alone might not settle the starting state.
        parent.Stop();
        child.Stop();
        child.transform.SetParent(parent.transform);
        // False limits the call to this system; the default includes the children.
        parent.Play(false);
        Assert.Equal((true, false), (parent.isPlaying, child.isPlaying));
        // The parent is already playing, yet the call must still reach the child.
        parent.Play();
        Assert.True(child.isPlaying);
        Frames(10, Dt);
        Assert.True(child.particleCount > 0);
        parent.Stop(false);
        Assert.Equal((false, true), (parent.isPlaying, child.isPlaying));
        // Clear also includes children by default. The child is still playing here, so its zero
        // comes from being cleared, not stopped.
        parent.Clear();
        Assert.Equal((0, 0), (parent.particleCount, child.particleCount));
    }

    [Fact]
    public void Simulate_fast_forwards_then_holds_and_a_seed_repeats_the_same_particles()
    {
        // Builds a new system, simulates one second and returns the particles as they were then.
        // On the way it checks that Simulate leaves the system paused, that frames don't move it,
        // and that Play carries on from there.
        Particle[] Run(uint seed)
        {
            var ps = NewSystem(seed: seed, setup: p => { p.main.startSpeed = new MinMaxCurve(1f, 4f); p.shape.shapeType = ParticleSystemShapeType.Sphere; p.emission.rateOverTime = 40f; });
            ps.Simulate(1f);
            Assert.True(ps.isPaused);
            Assert.False(ps.isPlaying);
            var list = new Particle[ps.particleCount];
            ps.GetParticles(list);
            Frames(10, Dt);                                   // paused: nothing moves
            Assert.Equal(list.Length, ps.particleCount);
            var again = new Particle[ps.particleCount];
            ps.GetParticles(again);
            Assert.Equal(list[0].position, again[0].position);
            ps.Play();
            Frames(1, Dt);
            // The particle at index 0 is still the same one, as nothing dies within 100 s, so a
            // changed position means it moved.
            Assert.NotEqual(list[0].position, GetFirst(ps).position);
            return list;
        }
        var hours = NewSystem("hours", setup: p => { p.main.startLifetime = 1f; p.emission.rateOverTime = 40f; });
        hours.Simulate(36_000f);                              // in bounded steps, not 1.8 million
        // About 40 particles should be alive at 40 per second and 1 s each, but the test asks only
        // for a non-empty count within the cap, as coarser steps may shift it.
        Assert.InRange(hours.particleCount, 1, hours.main.maxParticles);
        var a = Run(11);
        var b = Run(11);
        var c = Run(12);
        // One second at 40 per second, less one for rounding.
        Assert.InRange(a.Length, 39, 40);
        // Positions are compared in order, so the seed has to repeat the sequence and not just the
        // set of particles.
        Assert.Equal(a.Select(p => p.position), b.Select(p => p.position));
        Assert.NotEqual(a.Select(p => p.position), c.Select(p => p.position));
    }

    /// <summary>
    /// Relies on GetParticles accepting an array shorter than the number alive and filling what
    /// fits. Callers make sure at least one particle exists.
    /// </summary>
    static Particle GetFirst(ParticleSystem ps) { var one = new Particle[1]; ps.GetParticles(one); return one[0]; }

    [Fact]
    public void Gravity_pulls_and_start_values_come_from_their_ranges()
    {
        var ps = NewSystem(setup: p =>
        {
            // Without a shape or a start speed, gravity is the only thing that moves the
            // particles.
            p.shape.enabled = false;
            p.main.startSpeed = 0f;
            p.main.gravityModifier = 1f;
            p.main.startSize = new MinMaxCurve(0.5f, 1.5f);
            p.main.startRotation = new MinMaxCurve(-90f, 90f);
            p.main.startColor = new MinMaxGradient(Color.red, Color.blue);
            p.emission.rateOverTime = 0f;
        });
        // Emitted before the first frame, so all of them go through the full 60 steps.
        ps.Emit(200);
        Frames(60, Dt);
        var all = new Particle[200];
        Assert.Equal(200, ps.GetParticles(all));
        // Semi-implicit Euler over 60 steps: 9.81 × dt² × 60 × 61 / 2 = 4.99.
        Assert.All(all, p => Assert.Equal(-4.99f, p.position.Y, 1));
        Assert.All(all, p => Assert.InRange(p.size, 0.5f, 1.5f));
        Assert.All(all, p => Assert.InRange(p.rotation, -90f, 90f));
        // A mix of red and blue at any point t has r = 1 - t and b = t, so the sum stays 1.
        Assert.All(all, p => Assert.Equal(1f, p.color.r + p.color.b, 3));
        // Sizes span a range of 1.0. Asking for more than 0.8 among 200 samples shows that they
        // really vary, which the range check alone would not.
        Assert.True(all.Max(p => p.size) - all.Min(p => p.size) > 0.8f);
    }

    [Fact]
    public void Size_and_colour_follow_their_curves_over_each_life()
    {
        var ps = NewSystem(setup: p =>
        {
            p.main.startLifetime = 1f;
            p.main.startSize = 2f;
            p.emission.rateOverTime = 0f;
            p.sizeOverLifetime.enabled = true;
            // The curve multiplies the start size: halfway through life it gives 0.5, so 2 becomes
            // 1.
            p.sizeOverLifetime.size = MinMaxCurve.Curve(1f, new Keyframe(0, 1), new Keyframe(1, 0));
            p.colorOverLifetime.enabled = true;
            // From opaque white to transparent red: green and alpha are 0.5 at half life while red
            // stays at 1.
            p.colorOverLifetime.color = new MinMaxGradient(new Gradient(new GradientKey(0, Color.white), new GradientKey(1, new Color(1, 0, 0, 0))));
        });
        ps.Emit(1);
        // 30 frames are half of the 1 s lifetime, since a particle from Emit ages from the first
        // frame.
        Frames(30, Dt);
        var p = GetFirst(ps);
        Assert.Equal(0.5f, p.NormalizedAge, 2);
        Assert.Equal(1f, p.size, 2);
        Assert.Equal(0.5f, p.color.g, 2);
        Assert.Equal(0.5f, p.color.a, 2);
        Assert.Equal(1f, p.color.r, 2);
    }

    public static TheoryData<ParticleSystemShapeType> Shapes => new() { ParticleSystemShapeType.Cone, ParticleSystemShapeType.Sphere, ParticleSystemShapeType.Box };

    [Theory, MemberData(nameof(Shapes))]
    public void Shapes_place_and_aim_new_particles(ParticleSystemShapeType type)
    {
        // One setup serves the three shapes: the checks below use the radius for cone and sphere,
        // the angle for the cone and the scale for the box.
        var ps = NewSystem(setup: p =>
        {
            p.main.startSpeed = 1f;
            p.emission.rateOverTime = 0f;
            p.shape.shapeType = type;
            p.shape.radius = 2f;
            p.shape.angle = 30f;
            p.shape.scale = new Vector3(2, 4, 6);
        });
        ps.Emit(300);
        var all = new Particle[300];
        // No frame has run, so these are the positions and velocities at birth.
        ps.GetParticles(all);
        foreach (var p in all)
        {
            var dir = p.velocity;
            // The start speed is 1, so the velocity is also the unit direction that the angle and
            // dot checks need.
            Assert.Equal(1f, dir.Length(), 3);
            switch (type)
            {
                case ParticleSystemShapeType.Cone:
                    // The cone emits from a flat disc at Z = 0 around the +Z axis. Acos of the
                    // direction's Z is therefore the angle from that axis, at most the 30 degrees
                    // set above.
                    Assert.Equal(0f, p.position.Z, 4);
                    Assert.InRange(new Vector2(p.position.X, p.position.Y).Length(), 0f, 2.0001f);
                    Assert.InRange(MathF.Acos(dir.Z) * 180f / MathF.PI, 0f, 30.01f);
                    break;
                case ParticleSystemShapeType.Sphere:
                    Assert.InRange(p.position.Length(), 0f, 2.0001f);
                    // Sphere particles fly straight out from the centre. Those very close to it
                    // are skipped, as the direction of so short a vector is too inexact to
                    // compare.
                    if (p.position.Length() > 0.01f) Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(p.position), dir), 3);
                    break;
                default:
                    // The scale is the full size of the box, so each axis reaches half of it
                    // either way: 1, 2 and 3. Everything flies along +Z.
                    Assert.InRange(p.position.X, -1f, 1f);
                    Assert.InRange(p.position.Y, -2f, 2f);
                    Assert.InRange(p.position.Z, -3f, 3f);
                    Assert.Equal(Vector3.UnitZ, dir);
                    break;
            }
        }
        // They spread over the shape rather than piling up in one place.
        Assert.True(all.Max(p => p.position.X) - all.Min(p => p.position.X) > 1.5f);
    }

    [Fact]
    public void World_space_particles_stay_behind_when_the_object_moves_and_local_ones_go_along()
    {
        // Emits one resting particle from an object that is already moved and turned, so that
        // world and local coordinates differ. The space is set before Emit because it decides how
        // the position is stored.
        ParticleSystem Make(ParticleSystemSimulationSpace space)
        {
            var ps = NewSystem(space.ToString(), setup: p =>
            {
                p.shape.enabled = false;
                p.main.startSpeed = 0f;
                p.main.simulationSpace = space;
                p.emission.rateOverTime = 0f;
            });
            ps.transform.position = new Vector3(5, 0, 0);
            ps.transform.eulerAngles = new Vector3(0, 90, 0);
            ps.Emit(1);
            return ps;
        }
        var world = Make(ParticleSystemSimulationSpace.World);
        var local = Make(ParticleSystemSimulationSpace.Local);
        // Positions are reported in the system's own space: the world one gives the object's
        // place, the local one its origin.
        Assert.Equal(new Vector3(5, 0, 0), GetFirst(world).position);
        Assert.Equal(Vector3.Zero, GetFirst(local).position);
        world.transform.position = local.transform.position = new Vector3(-3, 1, 0);
        Frames(3, Dt);
        // The move to (-3, 1, 0) leaves both stored values alone. For the world system that means
        // staying behind; for the local one it means going along.
        Assert.Equal(new Vector3(5, 0, 0), GetFirst(world).position);
        Assert.Equal(Vector3.Zero, GetFirst(local).position);
    }

    [Fact]
    public void Start_delay_and_unscaled_time_change_when_it_runs()
    {
        // The 0.5 s delay is 30 frames: the burst has not come after 20 and is there after 32.
        var late = NewSystem("late", setup: p => { p.main.startDelay = 0.5f; p.emission.rateOverTime = 0f; p.emission.SetBursts([new Burst(0f, 5)]); });
        var unscaled = NewSystem("unscaled", setup: p => { p.main.useUnscaledTime = true; p.emission.rateOverTime = 60f; });
        var scaled = NewSystem("scaled", setup: p => p.emission.rateOverTime = 60f);
        Frames(20, Dt);
        Assert.Equal(0, late.particleCount);
        Frames(12, Dt);
        Assert.Equal(5, late.particleCount);
        Time.timeScale = 0f;
        // Counts taken as scaled time stops; what is added from here on comes from unscaled time.
        int u = unscaled.particleCount, s = scaled.particleCount;
        Frames(30, Dt);
        // The scale is static, so it is put back before an assert can throw.
        Time.timeScale = 1f;
        Assert.Equal(s, scaled.particleCount);
        // 30 frames at one particle each, with one either way for rounding.
        Assert.InRange(unscaled.particleCount - u, 29, 31);
    }

    [Fact]
    public void A_system_loads_from_scene_json_with_its_modules()
    {
        var dir = Directory.CreateTempSubdirectory("stagehand-particles-").FullName;
        // The temporary folder is removed even when an assert fails.
        try
        {
            File.WriteAllText(Path.Combine(dir, "fx.json"), """
                { "objects": [ { "name": "Sparks", "components": [ { "type": "ParticleSystem", "fields": {
                    "useAutoRandomSeed": false, "randomSeed": 3,
                    "main": { "duration": 2, "loop": false, "startLifetime": { "constant": 0.5 },
                              "startSize": { "mode": "TwoConstants", "constantMin": 0.1, "constantMax": 0.3 },
                              "startColor": { "color": "#FF8000" }, "maxParticles": 40 },
                    "emission": { "rateOverTime": { "constant": 0 }, "bursts": [ { "time": 0, "count": { "constant": 64 } } ] },
                    "shape": { "shapeType": "Sphere", "radius": 0.5 },
                    "sizeOverLifetime": { "enabled": true, "size": { "mode": "Curve", "curveMultiplier": 1,
                        "curve": [ { "time": 0, "value": 1 }, { "time": 1, "value": 0 } ] } } } } ] } ] }
                """);
            // The list holds a single scene, which makes it index 0 for LoadScene.
            Stagehand.Engine.Scenes.Scenes.SetBuildList(dir, new[] { "fx.json" });
            Stagehand.Engine.Scenes.Scenes.LoadScene(0);
            // A second frame is needed because the size check below only holds once the particles
            // have aged.
            Frames(2, Dt);
            var ps = SceneObject.Find("Sparks").GetComponent<ParticleSystem>();
            Assert.Equal((2f, false, 40), (ps.main.duration, ps.main.loop, ps.main.maxParticles));
            Assert.Equal(40, ps.particleCount);                     // the burst of 64 is capped
            var p = GetFirst(ps);
            Assert.InRange(p.startSize, 0.1f, 0.3f);
            // The size curve falls from 1 to 0 over life, so any age above zero makes the size
            // smaller than at the start. This shows the nested curve was loaded and switched on.
            Assert.True(p.size < p.startSize);
            // Hex 80 is 128, so "#FF8000" is 255, 128, 0.
            Assert.Equal(Color.FromBytes(255, 128, 0), p.startColor);
            Assert.Empty(errors);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_copy_gets_its_own_modules_shares_the_material_and_starts_empty()
    {
        var ps = NewSystem("template", setup: p =>
        {
            p.main.startSize = new MinMaxCurve(0.2f, 0.4f);
            p.emission.SetBursts([new Burst(0.5f, 3)]);
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.color = new MinMaxGradient(new Gradient(new GradientKey(0, Color.red), new GradientKey(1, Color.blue)));
        });
        // The template runs first so that the copy is taken from a system in use, not a fresh one.
        Frames(10, Dt);
        var copy = EngineObject.Instantiate(ps.sceneObject).GetComponent<ParticleSystem>();
        Assert.NotSame(ps.main, copy.main);
        // The 100 is the lifetime NewSystem sets, so values not touched by this test's setup are
        // copied as well.
        Assert.Equal((0.2f, 0.4f, 100f), (copy.main.startSize.constantMin, copy.main.startSize.constantMax, copy.main.startLifetime.constant));
        Assert.Equal(0.5f, Assert.Single(copy.emission.bursts).time);
        Assert.Equal(Color.blue, copy.colorOverLifetime.color.gradient.Evaluate(1f));
        // The material is an asset and stays shared, unlike the modules.
        Assert.Same(ps.renderer.material, copy.renderer.material);
        // Checked before any further frame, so a particle here could only have been carried over
        // from the template.
        Assert.Equal(0, copy.particleCount);
        Assert.True(copy.isPlaying);
        // Writing to the copy must not reach the template, whose duration is still its default of
        // 5.
        copy.main.duration = 1f;
        Assert.Equal(5f, ps.main.duration);
    }
}
