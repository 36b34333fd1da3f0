using System.Numerics;

namespace Engine;

/// <summary>
/// A headless particle system, stepped in the particle stage of the frame's animation step with the scaled delta:
/// it emits by rate and bursts while it plays, ages its particles and moves each by its velocity × the delta. The
/// main module's values apply to particles emitted after they change. Particles live in the simulation space: the
/// system's own space (so the shape and the particles follow its transform), world space, or the space of a custom
/// transform. Each system draws from its own generator, seeded by <see cref="RandomSeed"/> whenever it plays from
/// its start. A <see cref="Rendering.ParticleSystemRenderer"/> on the same object draws it.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private enum PlayState { Stopped, Playing, Paused }

    [SerializeField] private MainModule main = new();
    [SerializeField] private EmissionModule emission = new();
    [SerializeField] private ShapeModule shape = new();
    [SerializeField] private NoiseModule noise = new();
    [SerializeField] private int randomSeed = 1;

    private Particle[] particles = [];
    private int count;
    private PlayState state;
    private bool emitting;
    private float time;
    private float rateCarry;
    private Random random = new(1);

    public MainModule Main => main;

    public EmissionModule Emission => emission;

    public ShapeModule Shape => shape;

    public NoiseModule Noise => noise;

    /// <summary>The seed the generator starts from each time the system plays from its start.</summary>
    public int RandomSeed { get => randomSeed; set => randomSeed = value; }

    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => time;

    public int ParticleCount => count;

    public bool IsPlaying => state == PlayState.Playing;

    public bool IsPaused => state == PlayState.Paused;

    public bool IsStopped => state == PlayState.Stopped;

    public bool IsEmitting => emitting && state != PlayState.Stopped;

    /// <summary>Raised after each step of the system, once its particles have moved.</summary>
    internal event Action? Stepped;

    protected override void Awake() => GameObject.Scene.Steps.Particles.Add(this, Step);

    protected override void OnEnable()
    {
        if (!main.PlayOnAwake) return;
        Clear(false);
        PlayFromStart();
    }

    protected override void OnDisable()
    {
        state = PlayState.Stopped;
        emitting = false;
        Clear(false);
    }

    /// <summary>Plays the system (and the systems below it): from its start when stopped, on where it was when paused.</summary>
    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, static s =>
        {
            if (s.state == PlayState.Stopped) s.PlayFromStart();
            else s.state = PlayState.Playing;
        });
    }

    /// <summary>Holds the system where it is: it neither emits nor moves until it plays again.</summary>
    public void Pause(bool withChildren = true) => ForEach(withChildren, static s => { if (s.state == PlayState.Playing) s.state = PlayState.Paused; });

    /// <summary>Stops emitting; the live particles run out their lives, or are cleared at once.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        ForEach(withChildren, s =>
        {
            s.state = PlayState.Stopped;
            s.emitting = false;
            s.time = 0f;
            if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) s.Clear(false);
        });
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, static s => s.count = 0);

    /// <summary>Emits <paramref name="n"/> particles at once, whether or not the system plays, up to the particle limit.</summary>
    public void Emit(int n)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(n);
        n = Math.Min(n, Math.Max(0, Limit - count));
        for (int i = 0; i < n; i++) EmitOne();
    }

    /// <summary>
    /// The most particles any system holds, whatever its main module asks: a hundred thousand particles take a few
    /// megabytes, several times what one draw of the renderer shows.
    /// </summary>
    public const int MaxParticlesLimit = 100_000;

    /// <summary>
    /// The most fixed pieces one advance is cut into; a longer advance (a simulation of hours) ages and cycles the
    /// system over the time before the last pieces at once, without emitting in it.
    /// </summary>
    public const int MaxStepsPerAdvance = 10_000;

    /// <summary>The particle limit in force: the main module's, within <see cref="MaxParticlesLimit"/>.</summary>
    private int Limit => Math.Clamp(main.MaxParticles, 0, MaxParticlesLimit);

    /// <summary>
    /// Advances the system by <paramref name="seconds"/> at once (from its start when <paramref name="restart"/> is
    /// set), then holds it paused, so that it moves only when it is simulated again or played.
    /// </summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        ForEach(withChildren, s =>
        {
            if (restart)
            {
                s.Clear(false);
                s.PlayFromStart();
            }
            else if (s.state == PlayState.Stopped) s.PlayFromStart();
            s.state = PlayState.Playing;
            s.Advance(seconds);
            if (s.state == PlayState.Playing) s.state = PlayState.Paused;
        });
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int n = Math.Min(buffer.Length, count);
        Array.Copy(particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles by the first <paramref name="size"/> of <paramref name="buffer"/> (up to the limit); those with no lifetime left are dropped.</summary>
    public void SetParticles(Particle[] buffer, int size)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        size = Math.Min(Math.Min(size, buffer.Length), Limit);
        EnsureCapacity(size);
        count = 0;
        for (int i = 0; i < size; i++)
            if (buffer[i].RemainingLifetime > 0f) particles[count++] = buffer[i];
    }

    public void SetParticles(Particle[] buffer) => SetParticles(buffer, buffer?.Length ?? 0);

    /// <summary>The live particles as they are now (no copy: valid until the system steps again).</summary>
    internal ReadOnlySpan<Particle> Live => particles.AsSpan(0, count);

    /// <summary>Simulation space → world.</summary>
    public Matrix4x4 SimulationToWorld => main.SimulationSpace switch
    {
        ParticleSystemSimulationSpace.World => Matrix4x4.Identity,
        ParticleSystemSimulationSpace.Custom when main.CustomSimulationSpace is { IsAlive: true } custom => custom.LocalToWorld,
        _ => Transform.LocalToWorld,
    };

    private void Step(float delta)
    {
        using var timing = ProfilerMarkers.ParticleUpdate.Auto();
        if (state == PlayState.Playing) Advance(delta);
        else if (state == PlayState.Stopped && count > 0) Age(delta);
        Stepped?.Invoke();
    }

    private void PlayFromStart()
    {
        random = new Random(randomSeed);
        time = 0f;
        rateCarry = 0f;
        emitting = true;
        state = PlayState.Playing;
        // Bursts at time 0 leave with the start.
        EmitBursts(-1f, 0f);
    }

    /// <summary>Ages and moves the particles, then emits what the passed time calls for; long advances go in short steps.</summary>
    private void Advance(float seconds)
    {
        const float MaxStep = 0.02f;
        if (!float.IsFinite(seconds) || seconds > MaxStep * MaxStepsPerAdvance)
        {
            float skipped = float.IsFinite(seconds) ? seconds - MaxStep * MaxStepsPerAdvance : float.MaxValue;
            Skip(skipped);
            seconds = MaxStep * MaxStepsPerAdvance;
        }
        while (seconds > 0f && state == PlayState.Playing)
        {
            float dt = Math.Min(seconds, MaxStep);
            // The last piece takes the remainder whole, so that the pieces add up to the asked time.
            if (seconds - dt < 1e-6f) dt = seconds;
            seconds -= dt;
            Age(dt);
            if (emitting) EmitOver(dt);
            else if (count == 0) state = PlayState.Stopped;
        }
    }

    // Ages the particles over a long time at once and moves the emission cycle on, emitting nothing.
    private void Skip(float seconds)
    {
        Age(seconds);
        if (!emitting) return;
        float duration = Math.Max(main.Duration, 1e-4f);
        if (main.Loop)
            time = (float)((time + (double)seconds) % duration);
        else if (time + seconds >= duration)
        {
            time = duration;
            emitting = false;
        }
        else time += seconds;
    }

    private void Age(float dt)
    {
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var p = particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f) continue;
            p.Position += p.Velocity * dt;
            particles[kept++] = p;
        }
        count = kept;
    }

    private void EmitOver(float dt)
    {
        float duration = Math.Max(main.Duration, 1e-4f);
        float from = time;
        time += dt;
        if (emission.Enabled)
        {
            rateCarry += Math.Max(0f, emission.RateOverTime.Evaluate(random)) * dt;
            // No step emits more than the room left: a rate of millions per second fills the system and no more.
            int room = Math.Max(0, Limit - count);
            if (!(rateCarry < room + 1f)) rateCarry = room + 0.5f;
            int n = (int)rateCarry;
            rateCarry -= n;
            for (int i = 0; i < n; i++) EmitOne();
        }
        EmitBursts(from, Math.Min(time, duration));
        if (time < duration) return;
        if (main.Loop)
        {
            while (time >= duration)
            {
                time -= duration;
                EmitBursts(-1f, time);
            }
        }
        else
        {
            time = duration;
            emitting = false;
        }
    }

    /// <summary>Emits the bursts whose time lies in (from, to].</summary>
    private void EmitBursts(float from, float to)
    {
        if (!emission.Enabled) return;
        foreach (var burst in emission.Bursts)
            if (burst.Time > from && burst.Time <= to) Emit(Math.Max(0, burst.Count));
    }

    private void EmitOne()
    {
        if (count >= Limit) return;
        EnsureCapacity(count + 1);
        var (position, direction) = ShapePoint();
        float speed = main.StartSpeed.Evaluate(random);
        var velocity = direction * speed;
        if (main.SimulationSpace != ParticleSystemSimulationSpace.Local)
        {
            // Into the simulation space through the world.
            var toSimulation = Matrix4x4.Invert(SimulationToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
            var toWorld = Transform.LocalToWorld;
            position = Vector3.Transform(Vector3.Transform(position, toWorld), toSimulation);
            velocity = Vector3.TransformNormal(Vector3.TransformNormal(velocity, toWorld), toSimulation);
        }
        float lifetime = Math.Max(1e-4f, main.StartLifetime.Evaluate(random));
        particles[count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            RemainingLifetime = lifetime,
            StartLifetime = lifetime,
            StartSize = main.StartSize.Evaluate(random),
            StartColor = main.StartColor,
        };
    }

    /// <summary>A start point and a unit direction in the system's local space.</summary>
    private (Vector3 Position, Vector3 Direction) ShapePoint()
    {
        if (!shape.Enabled) return (Vector3.Zero, Vector3.UnitZ);
        switch (shape.ShapeType)
        {
            case ParticleSystemShapeType.Sphere:
            {
                var d = RandomUnit();
                return (d * shape.Radius * MathF.Cbrt(random.NextSingle()), d);
            }
            case ParticleSystemShapeType.Cone:
            {
                float angle = random.NextSingle() * MathF.Tau;
                float r = MathF.Sqrt(random.NextSingle());
                var (sin, cos) = MathF.SinCos(angle);
                var onDisc = new Vector3(cos * r, sin * r, 0f);
                // A particle further out on the disc leans further out, up to the cone's angle at its rim.
                float lean = Math.Clamp(shape.Angle, 0f, 90f) * r * MathF.PI / 180f;
                var (leanSin, leanCos) = MathF.SinCos(lean);
                var direction = new Vector3(cos * leanSin, sin * leanSin, leanCos);
                return (onDisc * shape.Radius, direction);
            }
            case ParticleSystemShapeType.Box:
            {
                var p = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * shape.BoxSize;
                return (p, Vector3.UnitZ);
            }
            default:
                return (Vector3.Zero, RandomUnit());
        }
    }

    private Vector3 RandomUnit()
    {
        float z = random.NextSingle() * 2f - 1f;
        float angle = random.NextSingle() * MathF.Tau;
        float r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        var (sin, cos) = MathF.SinCos(angle);
        return new Vector3(cos * r, sin * r, z);
    }

    private void EnsureCapacity(int n)
    {
        if (particles.Length >= n) return;
        Array.Resize(ref particles, Math.Max(n, Math.Max(16, particles.Length * 2)));
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        action(this);
        if (!withChildren) return;
        foreach (var child in GetComponentsInChildren<ParticleSystem>(true))
            if (!ReferenceEquals(child, this)) action(child);
    }
}
