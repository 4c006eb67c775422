using System.Numerics;

namespace Tavrin.Platform;

/// <summary>Where new particles start and which way they fly.</summary>
public enum EmitterShape
{
    /// <summary>From a point (or a disc of <see cref="ParticleEmitter.Radius"/>) along the object's up axis, within <see cref="ParticleEmitter.Spread"/> degrees of it.</summary>
    Cone,
    /// <summary>Every direction, from within a ball of <see cref="ParticleEmitter.Radius"/>.</summary>
    Sphere,
    /// <summary>Outward in the object's horizontal plane from a circle of <see cref="ParticleEmitter.Radius"/>, tilted up to <see cref="ParticleEmitter.Spread"/> degrees.</summary>
    Ring,
}

/// <summary>How a particle looks: a camera-facing sprite from the particle sheet, or a small lit mesh.</summary>
public enum ParticleLook { Soft, Puff, Spark, Splat, Mesh }

public enum ParticleBlend { Alpha, Additive }

/// <summary>
/// Emits and moves particles. Each play runs cycles of <see cref="Duration"/> seconds (once, or again and again with
/// <see cref="Loop"/>): a <see cref="Burst"/> at the start of each cycle and <see cref="Rate"/> particles a second
/// through it. Particles age in scaled game time, fall with <see cref="Gravity"/> times the scene's gravity, slow with
/// <see cref="Drag"/>, and change size and colour over their life. The emitter is alive while it has particles or
/// will emit more; with <see cref="DestroyWhenDone"/> its object goes when it is no longer alive.
/// Ranges (lifetime, speed, size, spin) are [min, max] pairs, drawn at random per particle.
/// </summary>
public sealed class ParticleEmitter : Component
{
    internal struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public Vector3 Axis;
        public float Age;
        public float Life;
        public float Size;
        public float Angle;
        public float Spin;
        public Color Start;
    }

    static int seedCounter = 12345;

    Particle[] particles = Array.Empty<Particle>();
    int count;
    bool playing;
    bool everPlayed;
    float time;
    int burstsDone;
    float rateCarry;
    Random random = new(Interlocked.Increment(ref seedCounter));
    ParticleSimulation? simulation;

    // ---- what a cycle emits ----

    /// <summary>Seconds of one cycle.</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    /// <summary>Seconds from play to the first cycle.</summary>
    public float StartDelay { get; set; }
    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int Burst { get; set; }
    /// <summary>Particles a second through each cycle.</summary>
    public float Rate { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Off: no new particles (the ones flying live on); on again: emission goes on where the cycle is.</summary>
    public bool EmissionEnabled { get; set; } = true;
    public bool DestroyWhenDone { get; set; }
    public int MaxParticles { get; set; } = 400;

    // ---- each particle ----

    public Vector2 Lifetime { get; set; } = new(1f, 1f);
    public Vector2 Speed { get; set; } = new(1f, 2f);
    public EmitterShape Shape { get; set; } = EmitterShape.Cone;
    /// <summary>Degrees away from the emitting direction (cone half-angle; ring tilt).</summary>
    public float Spread { get; set; } = 25f;
    public float Radius { get; set; }
    /// <summary>Times the scene's gravity (0 floats, 1 falls like a stone, negative rises).</summary>
    public float Gravity { get; set; }
    /// <summary>Share of the speed lost per second.</summary>
    public float Drag { get; set; }
    /// <summary>Diameter in metres when born.</summary>
    public Vector2 StartSize { get; set; } = new(0.3f, 0.5f);
    /// <summary>Size multipliers spread evenly over the life, blended between.</summary>
    public float[] SizeOverLife { get; set; } = { 1f };
    public Color StartColor { get; set; } = Color.White;
    /// <summary>When set, each particle's start colour is a random blend of <see cref="StartColor"/> and this.</summary>
    public Color? StartColorAlt { get; set; }
    /// <summary>Colours multiplied onto the start colour, spread evenly over the life, blended between.</summary>
    public Color[] ColorOverLife { get; set; } = { Color.White };
    /// <summary>Degrees a second a particle turns.</summary>
    public Vector2 Spin { get; set; }
    /// <summary>Off: particles move with the emitter's object.</summary>
    public bool WorldSpace { get; set; } = true;

    // ---- look ----

    public ParticleLook Look { get; set; } = ParticleLook.Soft;
    public ParticleBlend Blend { get; set; } = ParticleBlend.Alpha;
    /// <summary>Sprites keep their own colours instead of taking the scene's light (fire, flashes).</summary>
    public bool Glow { get; set; }
    /// <summary>Sprites stretch along their motion by this many metres per metre a second (sparks).</summary>
    public float Stretch { get; set; }
    /// <summary>The shape and material of <see cref="ParticleLook.Mesh"/> particles.</summary>
    public MeshShape MeshShape { get; set; } = MeshShape.Box;
    /// <summary>Proportions of a mesh particle, times its size (long thin splinters: [0.2, 0.2, 1.5]).</summary>
    public Vector3 MeshScale { get; set; } = Vector3.One;
    public string Material { get; set; } = "";

    // ---- state ----

    public int ParticleCount => count;

    /// <summary>True from <see cref="Play"/> until the last cycle ends or <see cref="Stop"/>.</summary>
    public bool IsPlaying => playing;

    /// <summary>True when this emitter (and, by default, any emitter below its object) has particles or will emit more.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (SelfAlive) return true;
        if (!withChildren) return false;
        foreach (var child in GetComponentsInChildren<ParticleEmitter>(includeInactive: false))
            if (child != this && child.SelfAlive) return true;
        return false;
    }

    bool SelfAlive => count > 0 || WillEmit;

    bool WillEmit
    {
        get
        {
            if (!playing || !EmissionEnabled) return false;
            if (Loop) return Burst > 0 || Rate > 0;
            return (Burst > 0 && burstsDone == 0) || (Rate > 0 && time < StartDelay + Duration);
        }
    }

    /// <summary>Starts emitting from the beginning (a new first cycle); particles in flight stay.</summary>
    public void Play()
    {
        playing = true;
        everPlayed = true;
        time = 0;
        burstsDone = 0;
        rateCarry = 0;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the particles in flight vanish too.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) count = 0;
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles at once, playing or not.</summary>
    public void Emit(int n)
    {
        everPlayed = true;
        var pose = EmitterPose();
        for (int i = 0; i < n; i++) Spawn(pose);
    }

    protected internal override void OnEnable()
    {
        var engine = SceneObject.engine;
        if (engine == null) return;
        simulation = ParticleSimulation.For(engine);
        simulation.Add(this);
        if (PlayOnAwake && !playing) Play();
    }

    protected internal override void OnDisable()
    {
        simulation?.Remove(this);
        simulation = null;
    }

    protected internal override void OnCloned(Component original)
    {
        particles = Array.Empty<Particle>();
        count = 0;
        playing = false;
        everPlayed = false;
        random = new Random(Interlocked.Increment(ref seedCounter));
    }

    // ---- simulation ----

    /// <summary>Advances by <paramref name="dt"/> seconds: emits what is due, moves and ages particles, drops dead ones.</summary>
    internal void Simulate(float dt, Vector3 gravity)
    {
        if (dt < 0) dt = 0;
        Age(dt, gravity);
        if (playing) Advance(dt);
        if (DestroyWhenDone && everPlayed && !IsAlive() && SceneObject.IsAlive) SceneObject.Destroy(SceneObject);
    }

    void Advance(float dt)
    {
        float duration = MathF.Max(Duration, Loop ? 0.01f : 0f);
        float before = time;
        time += dt;
        if (EmissionEnabled)
        {
            // Bursts: one for each cycle start reached so far.
            int starts = time < StartDelay ? 0 : Loop ? (int)MathF.Floor((time - StartDelay) / duration) + 1 : 1;
            if (starts > burstsDone)
            {
                if (Burst > 0)
                {
                    var pose = EmitterPose();
                    int n = Math.Min((starts - burstsDone) * Burst, MaxParticles);
                    for (int i = 0; i < n; i++) Spawn(pose);
                }
                burstsDone = starts;
            }
            // Steady emission over the part of this frame inside a cycle.
            if (Rate > 0)
            {
                float from = MathF.Max(before, StartDelay);
                float to = Loop ? time : MathF.Min(time, StartDelay + duration);
                if (to > from)
                {
                    rateCarry += Rate * (to - from);
                    int n = (int)rateCarry;
                    rateCarry -= n;
                    if (n > 0)
                    {
                        var pose = EmitterPose();
                        for (int i = 0; i < n; i++)
                        {
                            Spawn(pose);
                            // Spread the frame's particles along it, so a fast emitter does not leave clumps.
                            if (n > 1) AgeLast(dt * (n - 1 - i) / n, gravity: default);
                        }
                    }
                }
            }
        }
        else burstsDone = time < StartDelay ? 0 : Loop ? (int)MathF.Floor((time - StartDelay) / duration) + 1 : 1;
        if (!Loop && time >= StartDelay + duration) playing = false;
    }

    void Age(float dt, Vector3 gravity)
    {
        if (count == 0 || dt == 0) return;
        var g = gravity * Gravity;
        if (!WorldSpace) g = Vector3.Transform(g, Quaternion.Inverse(Transform.Rotation));
        float keep = Drag > 0 ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        int alive = 0;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            if (alive != i) particles[alive] = p;
            alive++;
        }
        count = alive;
    }

    void AgeLast(float dt, Vector3 gravity)
    {
        ref var p = ref particles[count - 1];
        p.Age += dt;
        p.Position += p.Velocity * dt;
    }

    (Vector3 Position, Quaternion Rotation) EmitterPose() =>
        WorldSpace ? (Transform.Position, Transform.Rotation) : (Vector3.Zero, Quaternion.Identity);

    float Range(Vector2 r) => r.X + (r.Y - r.X) * (float)random.NextDouble();

    float Next() => (float)random.NextDouble();

    void Spawn((Vector3 Position, Quaternion Rotation) pose)
    {
        if (count >= MaxParticles) return;
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(MaxParticles, Math.Max(16, particles.Length * 2)));

        Vector3 dir, offset;
        float spread = Math.Clamp(Spread, 0f, 180f) * MathUtil.Deg2Rad;
        switch (Shape)
        {
            case EmitterShape.Sphere:
                dir = RandomDirection();
                offset = dir * Radius * MathF.Cbrt(Next());
                break;
            case EmitterShape.Ring:
            {
                float around = Next() * MathF.Tau;
                var flat = new Vector3(MathF.Cos(around), 0, MathF.Sin(around));
                float tilt = Next() * spread;
                dir = flat * MathF.Cos(tilt) + Vector3.UnitY * MathF.Sin(tilt);
                offset = flat * Radius;
                break;
            }
            default:
            {
                float cosTheta = 1f - Next() * (1f - MathF.Cos(spread));
                float sinTheta = MathF.Sqrt(MathF.Max(0, 1 - cosTheta * cosTheta));
                float phi = Next() * MathF.Tau;
                dir = new Vector3(sinTheta * MathF.Cos(phi), cosTheta, sinTheta * MathF.Sin(phi));
                float r = Radius * MathF.Sqrt(Next());
                float a = Next() * MathF.Tau;
                offset = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                break;
            }
        }
        var start = StartColorAlt is { } alt ? Color.Lerp(StartColor, alt, Next()) : StartColor;
        particles[count++] = new Particle
        {
            Position = pose.Position + Vector3.Transform(offset, pose.Rotation),
            Velocity = Vector3.Transform(dir, pose.Rotation) * Range(Speed),
            Axis = RandomDirection(),
            Age = 0,
            Life = MathF.Max(0.01f, Range(Lifetime)),
            Size = MathF.Max(0f, Range(StartSize)),
            Angle = Next() * 360f,
            Spin = Range(Spin) * (Next() < 0.5f ? -1f : 1f),
            Start = start,
        };
    }

    Vector3 RandomDirection()
    {
        float z = Next() * 2 - 1, a = Next() * MathF.Tau, r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    // ---- reading for drawing and tests ----

    internal ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>The size multiplier at a share of the life (0..1).</summary>
    public float SizeAt(float t) => Sample(SizeOverLife, t);

    /// <summary>The colour multiplier at a share of the life (0..1).</summary>
    public Color ColorAt(float t)
    {
        var keys = ColorOverLife;
        if (keys == null || keys.Length == 0) return Color.White;
        if (keys.Length == 1) return keys[0];
        float x = Math.Clamp(t, 0f, 1f) * (keys.Length - 1);
        int i = Math.Min((int)x, keys.Length - 2);
        return Color.Lerp(keys[i], keys[i + 1], x - i);
    }

    static float Sample(float[] keys, float t)
    {
        if (keys == null || keys.Length == 0) return 1f;
        if (keys.Length == 1) return keys[0];
        float x = Math.Clamp(t, 0f, 1f) * (keys.Length - 1);
        int i = Math.Min((int)x, keys.Length - 2);
        return keys[i] + (keys[i + 1] - keys[i]) * (x - i);
    }

    /// <summary>Positions of the live particles in world space.</summary>
    public Vector3[] ParticlePositions()
    {
        var result = new Vector3[count];
        var m = WorldSpace ? Matrix4x4.Identity : Transform.LocalToWorld;
        for (int i = 0; i < count; i++) result[i] = Vector3.Transform(particles[i].Position, m);
        return result;
    }
}
