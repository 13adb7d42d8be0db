/*
 * Tests particle systems, their renderers, the legacy emitter trio and the small animation
 * components that run beside them. Tests advance the engine in quarter-second frames through
 * Steps, so ages, counts and positions can be worked out by hand, and read what was drawn from the
 * camera's last draw list. The System helper creates a configured, running system; tests that
 * change bursts or duration afterwards call ResetToStart before stepping. Fixed seeds make runs
 * repeatable, which the replay and reset tests depend on.
 */
using System.Numerics;
using Orvan.Engine;

namespace Orvan.Engine.Tests;

public sealed class ParticleKitTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly Camera _camera;

    // World units are frame-target pixels (750 × 1334), origin at the centre, y up.
    public ParticleKitTests()
    {
        _camera = new SceneObject("Main Camera") { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = 1;
        _camera.PixelUnits = true;
        // The engine's first frame has no elapsed time.
        _engine.Frames(1, 0.25);
    }

    public void Dispose() => _engine.Dispose();

    // Quarter-second frames: rate 4 per second emits exactly one particle a frame (no float carry).
    private void Steps(int n) => _engine.Frames(n, 0.25);

    private static ParticleSystem System(string name = "Fx", float rate = 4, float lifetime = 1, int seed = 7, SceneObject? parent = null)
    {
        // Activating an object starts its system, so the object stays inactive until rate,
        // lifetime and seed are set. Otherwise playback would begin with default values.
        var o = new SceneObject(name, parent);
        o.SetActive(false);
        var s = o.AddComponent<ParticleSystem>();
        o.AddComponent<ParticleRenderer>();
        s.RateOverTime = rate;
        s.main.SetStartLifetime(lifetime);
        s.Seed = seed;
        o.SetActive(true);
        return s;
    }

    private QuadVertex[] DrawnBy(Renderer r)
    {
        // The list belongs to the last frame drawn, so call this after Steps. Items are matched by
        // renderer identity, and each particle contributes four vertices.
        var list = _camera.LastDrawList;
        return list.Items.Where(i => ReferenceEquals(i.Source, r)).SelectMany(i => list.VerticesOf(i).ToArray()).ToArray();
    }

    private static Vector2 Centre(ReadOnlySpan<QuadVertex> quad) =>
        (quad[0].Position + quad[1].Position + quad[2].Position + quad[3].Position) / 4;

    // ---- Emission and lifetimes ----
    [Theory]
    // (frames, live particles): one born a frame at age zero, gone when a frame takes it to one second.
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    [InlineData(5, 4)]
    [InlineData(12, 4)]
    public void A_steady_rate_keeps_rate_times_lifetime_particles_alive(int frames, int live)
    {
        var s = System();
        Steps(frames);
        Assert.Equal(live, s.particleCount);
        // The oldest survivor is 0.75 s old: the next frame takes it to 1 s, where it dies as
        // another is born, which holds the count at four.
        Assert.All(s.Particles.Live.ToArray(), p => Assert.InRange(p.Age, 0f, 0.75f));
    }

    [Fact]
    public void A_burst_of_a_one_shot_system_fires_once_and_the_system_ends_when_its_particles_die()
    {
        var s = System(rate: 0, lifetime: 0.6f);
        s.main.loop = false;
        s.main.duration = 1;
        // A burst is (time, count). The system is already running, so ResetToStart is needed to
        // play from time zero with these settings.
        s.Bursts = [new Vector2(0, 5)];
        s.ResetToStart();

        // The burst is born at age 0 in the first frame. Two more frames take it to 0.5 s, still
        // under the 0.6 s lifetime, and the next to 0.75 s, which ends it. Six further frames pass
        // the one-second duration, so the system stops playing.
        Steps(1);
        Assert.Equal(5, s.particleCount);
        Steps(2);
        Assert.Equal(5, s.particleCount);
        Assert.True(s.isPlaying);
        Steps(1);
        Assert.Equal(0, s.particleCount);
        Steps(6);
        Assert.Equal(0, s.particleCount);
        Assert.False(s.isPlaying);
        Assert.False(s.HasParticlesOrEmits());
    }

    [Fact]
    public void A_looping_burst_fires_again_every_cycle()
    {
        var s = System(rate: 0, lifetime: 0.2f);
        // One second is four frames, so the burst shows in frames 2 and 6. The test does not set
        // loop, so the repeat relies on looping being the default.
        s.main.duration = 1;
        s.Bursts = [new Vector2(0.5f, 3)];
        s.ResetToStart();
        var seen = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            Steps(1);
            seen.Add(s.particleCount);
        }
        // Born in the frame that crosses 0.5 s of each cycle, dead by the next (0.2 s lives, quarter-second frames).
        Assert.Equal([0, 3, 0, 0, 0, 3, 0, 0], seen);
    }

    [Fact]
    public void The_same_seed_replays_the_same_particles_and_another_seed_does_not()
    {
        Vector3[] Run(int seed)
        {
            var s = System("S" + seed, seed: seed);
            s.Shape = ParticleShape.Circle;
            s.Radius = 40;
            // Simulate advances the system without engine frames: 4 per second over 0.75 s gives
            // three particles. The circle shape makes their positions depend on the seed.
            s.Simulate(0.75f);
            var at = s.Particles.Live.ToArray().Select(p => p.Position).ToArray();
            SceneObject.Destroy(s.Owner);
            return at;
        }
        var a = Run(3);
        Assert.Equal(3, a.Length);
        Assert.Equal(a, Run(3));
        Assert.NotEqual(a, Run(4));
    }

    [Fact]
    public void Colour_and_size_follow_their_keys_over_a_life()
    {
        // With rate 0 only Emit creates particles. Two frames take this one to half its life,
        // where the size factor is 0.5, so 16 becomes 8. The colour keys give alpha 0.5,
        // multiplied into the start colour.
        var s = System(rate: 0, lifetime: 1);
        s.main.SetStartSize(16);
        s.main.startColor = new ColorF(1, 0.5f, 0, 1);
        s.ColorOverLife = [ColorF.White, new ColorF(1, 1, 1, 0)];
        s.SizeOverLife = [new Vector2(0, 1), new Vector2(1, 0)];
        s.Emit(1);
        Assert.Equal(16, s.Particles.Live[0].Size);

        Steps(2);

        var p = s.Particles.Live[0];
        Assert.Equal(0.5f, p.Age, 4);
        Assert.Equal(8, p.Size, 3);
        Assert.Equal(new ColorF(1, 0.5f, 0, 0.5f), p.Color);
    }

    [Fact]
    public void Gravity_bends_the_path_and_the_sheet_frame_follows_the_life()
    {
        var s = System(rate: 0, lifetime: 1);
        s.main.SetStartSpeed(0);
        s.main.gravity = new Vector3(0, -100, 0);
        // A 2 × 2 sheet has four frames, so a quarter of the life selects frame 1. In the same
        // step gravity gives -100 × 0.25 = -25 for the velocity and -25 × 0.25 = -6.25 for the
        // height.
        s.SheetColumns = 2;
        s.SheetRows = 2;
        s.Emit(1);
        Steps(1);
        var p = s.Particles.Live[0];
        // Semi-implicit: the velocity changes first, then moves the particle.
        Assert.Equal(-25, p.Velocity.Y, 3);
        Assert.Equal(-6.25f, p.Position.Y, 3);
        Assert.Equal(1, p.Frame);
    }

    // ---- Drawing ----
    [Fact]
    public void Local_particles_move_with_their_object_and_world_particles_stay_where_they_were_born()
    {
        // Both particles are born at the origin without speed, and their objects then move 100 to
        // the right. Only the local one follows, to 375 + 100 = 475.
        var local = System("Local", rate: 0, lifetime: 5);
        var world = System("World", rate: 0, lifetime: 5);
        world.main.simulationSpace = ParticleSpace.World;
        foreach (var s in new[] { local, world })
        {
            s.main.SetStartSpeed(0);
            s.Emit(1);
        }
        local.Owner.LocalPosition = new Vector3(100, 0, 0);
        world.Owner.LocalPosition = new Vector3(100, 0, 0);
        Steps(1);

        // The centre of the target is (375, 667).
        Assert.Equal(new Vector2(475, 667), Centre(DrawnBy(local.Owner.Get<ParticleRenderer>()!)));
        Assert.Equal(new Vector2(375, 667), Centre(DrawnBy(world.Owner.Get<ParticleRenderer>()!)));
    }

    [Fact]
    public void The_renderer_draws_one_square_per_particle_at_its_queue_with_the_default_additive_shader()
    {
        var s = System(rate: 0, lifetime: 5);
        s.main.SetStartSize(20);
        s.main.SetStartSpeed(0);
        s.Emit(3);
        Steps(1);
        var r = s.Owner.Get<ParticleRenderer>()!;
        var quads = DrawnBy(r);

        // Three particles make 12 vertices. Without speed they lie on top of each other, so the
        // spread across all vertices is the side of one square.
        Assert.Equal(12, quads.Length);
        Assert.Equal(20, quads.Max(v => v.Position.X) - quads.Min(v => v.Position.X), 3);
        // Single also requires that the three particles share one draw item.
        var item = _camera.LastDrawList.Items.Single(i => ReferenceEquals(i.Source, r));
        Assert.Equal(ShaderLibrary.Particle, item.Material!.Shader!.ShaderName);
        Assert.Equal(3000, item.Queue);
    }

    [Fact]
    public void An_effect_template_builds_its_system_and_renderer_with_the_queue_it_names()
    {
        const string json = """
            { "name": "Sparkle", "components": [
              { "type": "ParticleSystem", "fields": { "_rateOverTime": 0, "_bursts": [[0, 6]], "_seed": 5, "_startLifetime": [2, 2] } },
              { "type": "ParticleRenderer", "fields": { "_renderQueue": 3100 } } ] }
            """;
        // The new object plays without being told to, so one frame is enough for the burst of six
        // at time zero.
        var fx = Template.FromJson("Sparkle", json).Instantiate(null);
        Steps(1);
        var r = fx.Get<ParticleRenderer>()!;
        Assert.Equal(6, fx.Get<ParticleSystem>()!.particleCount);
        Assert.Equal(3100, _camera.LastDrawList.Items.Single(i => ReferenceEquals(i.Source, r)).Queue);
        Assert.DoesNotContain(_engine.Logs, l => l.Contains("Template:", StringComparison.Ordinal));
    }

    // ---- Legacy kinds ----
    [Fact]
    public void The_legacy_emitter_emits_between_its_rates_and_its_animator_colours_and_destroys()
    {
        var o = new SceneObject("Old");
        var e = o.AddComponent<LegacyParticleEmitter>();
        // Equal minimum and maximum remove the randomness: four particles a second, each living
        // one second.
        e.minEmission = e.maxEmission = 4;
        e.minEnergy = e.maxEnergy = 1;
        var a = o.AddComponent<LegacyParticleAnimator>();
        a.colorAnimation = [ColorF.White, ColorF.White, new ColorF(1, 0, 0), ColorF.Black, ColorF.Black];
        a.autodestruct = true;
        o.AddComponent<LegacyParticleRenderer>();

        Steps(3);
        Assert.Equal(3, e.particleCount);
        Assert.Equal(3 * 4, DrawnBy(o.Get<LegacyParticleRenderer>()!).Length);
        // The oldest has lived half its life: the middle colour.
        Assert.Contains(e.Particles.Live.ToArray(), p => p.Color == new ColorF(1, 0, 0));

        // The newest particle has age 0 here and dies after four frames; the fifth leaves time for
        // autodestruct to remove the empty object.
        e.emit = false;
        Steps(5);
        Assert.False(o.IsAlive);
    }

    // ---- Kit animations and reset ----
    [Fact]
    public void Reset_puts_scrolls_curves_spins_and_particles_back_to_their_start()
    {
        var s = System(rate: 4, lifetime: 1);
        var o = s.Owner;
        o.LocalScale = new Vector3(2, 2, 2);
        var uv = o.AddComponent<UvScroller>();
        uv.Speed = new Vector2(0.1f, 0);
        var curve = o.AddComponent<CurveDriver>();
        curve.Scale = [new Vector2(0, 1), new Vector2(1, 3)];
        curve.Duration = 2;
        var spin = o.AddComponent<Spinner>();
        spin.DegreesPerSecond = new Vector3(0, 0, 90);
        // A copy taken before the first frame, so it stays empty whatever the system does later.
        var fresh = s.Particles.Live.ToArray();

        Steps(2);
        var firstRun = s.Particles.Live.ToArray().Select(p => p.Position).ToArray();
        // Half a second has passed. The scroller moves 0.1 × 0.5 = 0.05. The curve is a quarter
        // through its two seconds, giving a factor of 1.5 on the starting scale of 2, hence 3.
        Assert.Equal(0.05f, uv.Offset.X, 4);
        Assert.Equal(new Vector3(3, 3, 3), o.LocalScale);
        Assert.NotEqual(Quaternion.Identity, o.LocalRotation);
        Assert.Equal(new Vector4(1, 1, 0.05f, 0), o.Get<ParticleRenderer>()!.Material!.GetVector("_MainTex_ST"), new Vector4Comparer());

        // The result matches the four things put back: the particle system, the scroller, the
        // curve and the spinner.
        Assert.Equal(4, SparkReset.ResetAll(o));

        Assert.Empty(fresh);
        Assert.Equal(0, s.particleCount);
        Assert.Equal(Vector2.Zero, uv.Offset);
        Assert.Equal(0, curve.Time);
        Assert.Equal(new Vector3(2, 2, 2), o.LocalScale);
        Assert.Equal(Quaternion.Identity, o.LocalRotation);
        Assert.True(s.isPlaying);
        Steps(2);
        // Reset also restarts the random sequence, so the second run gives exactly the positions
        // of the first.
        Assert.Equal(firstRun, s.Particles.Live.ToArray().Select(p => p.Position).ToArray());
    }

    [Fact]
    public void A_system_shown_again_starts_over()
    {
        var s = System();
        Steps(3);
        s.Owner.SetActive(false);
        s.Owner.SetActive(true);
        // Showing the object again clears the particles at once, and the next frame emits one, as
        // in a first run.
        Assert.Equal(0, s.particleCount);
        Steps(1);
        Assert.Equal(1, s.particleCount);
    }

    private sealed class Vector4Comparer : IEqualityComparer<Vector4>
    {
        /// <summary>
        /// The offset is a product of floats, so a small distance is allowed. The constant hash
        /// keeps the contract that values treated as equal share a hash code.
        /// </summary>
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector4 v) => 0;
    }
}
