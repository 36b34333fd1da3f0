using System.Numerics;

namespace Engine;

public enum ParticleSystemCurveMode { Constant, TwoConstants }

/// <summary>A value of a particle system module: one constant, or a random value between two constants.</summary>
[Serializable]
public struct MinMaxCurve
{
    public ParticleSystemCurveMode Mode;
    public float ConstantMin;
    public float ConstantMax;

    public MinMaxCurve() { }

    public MinMaxCurve(float constant)
    {
        Mode = ParticleSystemCurveMode.Constant;
        ConstantMin = ConstantMax = constant;
    }

    public MinMaxCurve(float min, float max)
    {
        Mode = ParticleSystemCurveMode.TwoConstants;
        ConstantMin = min;
        ConstantMax = max;
    }

    /// <summary>The constant; for two constants, the larger one.</summary>
    public float Constant
    {
        readonly get => Mode == ParticleSystemCurveMode.Constant ? ConstantMax : Math.Max(ConstantMin, ConstantMax);
        set
        {
            Mode = ParticleSystemCurveMode.Constant;
            ConstantMin = ConstantMax = value;
        }
    }

    /// <summary>The largest value the curve can give.</summary>
    public readonly float Max => Mode == ParticleSystemCurveMode.Constant ? ConstantMax : Math.Max(ConstantMin, ConstantMax);

    /// <summary>The constant, or a value between the two constants drawn from <paramref name="random"/>.</summary>
    public readonly float Evaluate(Random random) =>
        Mode == ParticleSystemCurveMode.Constant ? ConstantMax : ConstantMin + (ConstantMax - ConstantMin) * random.NextSingle();

    public static implicit operator MinMaxCurve(float constant) => new(constant);
}

public enum ParticleSystemSimulationSpace { Local, World, Custom }

public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

public enum ParticleSystemShapeType { Point, Sphere, Cone, Box }

/// <summary>The main module: timing, the start values of new particles, the particle limit and the simulation space.</summary>
[Serializable]
public sealed class MainModule
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration = 5f;
    public bool Loop = true;
    public MinMaxCurve StartLifetime = new(5f);
    public MinMaxCurve StartSpeed = new(5f);
    public MinMaxCurve StartSize = new(1f);
    public Color StartColor = Color.White;
    public int MaxParticles = 1000;
    /// <summary>Plays from the start whenever the system's object becomes active.</summary>
    public bool PlayOnAwake = true;
    public ParticleSystemSimulationSpace SimulationSpace = ParticleSystemSimulationSpace.Local;
    /// <summary>The origin of the custom simulation space.</summary>
    public Transform? CustomSimulationSpace;
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
[Serializable]
public struct ParticleBurst
{
    public float Time;
    public int Count;

    public ParticleBurst() { }

    public ParticleBurst(float time, int count)
    {
        Time = time;
        Count = count;
    }
}

[Serializable]
public sealed class EmissionModule
{
    public bool Enabled = true;
    /// <summary>Particles per second.</summary>
    public MinMaxCurve RateOverTime = new(10f);
    public List<ParticleBurst> Bursts = [];
}

/// <summary>
/// Where particles start and where they head, in the system's local space: a point (every direction), a sphere
/// (anywhere inside, outwards), a cone (from a disc of <see cref="Radius"/> about +Z, within <see cref="Angle"/>
/// degrees of +Z) or a box (anywhere inside <see cref="BoxSize"/>, along +Z).
/// </summary>
[Serializable]
public sealed class ShapeModule
{
    public bool Enabled = true;
    public ParticleSystemShapeType ShapeType = ParticleSystemShapeType.Cone;
    public float Radius = 1f;
    public float Angle = 25f;
    public Vector3 BoxSize = Vector3.One;
}

/// <summary>Noise settings: kept and read back; the simulation does not apply them.</summary>
[Serializable]
public sealed class NoiseModule
{
    public bool Enabled;
    public float Strength = 1f;
    public float Frequency = 0.5f;
}

/// <summary>A live particle, in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position { get; set; }
    public Vector3 Velocity { get; set; }
    /// <summary>Seconds left; a particle written back with none left is removed.</summary>
    public float RemainingLifetime { get; set; }
    public float StartLifetime { get; set; }
    public float StartSize { get; set; }
    public Color StartColor { get; set; }
}
