using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Constraints;

/// <summary>How a motor drives: toward a goal velocity or toward a goal position, angle or orientation.</summary>
public enum MotorDriveMode
{
    VelocityMotor = 0,
    Servomechanism = 1,
}

/// <summary>
/// The drive settings of one motor: its mode and force cap, and the servo and velocity parameters of its kind.
/// Every setter that changes a stored value wakes the motor's first dynamic body.
/// </summary>
public abstract class MotorDriveSettings
{
    private Fix64 maximumForce = Fix64.MaxValue;
    private MotorDriveMode mode;

    protected MotorDriveSettings(SolverUpdateable owner) => Owner = owner;

    /// <summary>The motor these settings belong to.</summary>
    public SolverUpdateable Owner { get; }

    /// <summary>The force cap; a value that is not ≥ 0 stores 0.</summary>
    public Fix64 MaximumForce
    {
        get => maximumForce > Fix64.Zero ? maximumForce : Fix64.Zero;
        set
        {
            Fix64 stored = value >= Fix64.Zero ? value : Fix64.Zero;
            if (stored == maximumForce)
                return;
            maximumForce = stored;
            Owner.WakeInvolvedEntity();
        }
    }

    public MotorDriveMode Mode
    {
        get => mode;
        set
        {
            if (value == mode)
                return;
            mode = value;
            Owner.WakeInvolvedEntity();
        }
    }

    /// <summary>Stores <paramref name="value"/> and wakes the owner when it differs from <paramref name="field"/> in any component.</summary>
    internal void Store<T>(ref T field, T value)
        where T : IEquatable<T>
    {
        if (field.Equals(value))
            return;
        field = value;
        Owner.WakeInvolvedEntity();
    }
}

/// <summary>Settings of a one-degree motor: a goal distance or angle, or a goal speed.</summary>
public class ScalarDriveSettings : MotorDriveSettings
{
    public ScalarDriveSettings(TwoBodyMotor owner) : base(owner)
    {
        Servo = new ScalarServoParameters(this);
        Velocity = new ScalarVelocityParameters(this);
    }

    public ScalarServoParameters Servo { get; }

    public ScalarVelocityParameters Velocity { get; }
}

/// <summary>Settings of a point motor: a goal position or a goal velocity, both in world space.</summary>
public class VectorDriveSettings : MotorDriveSettings
{
    public VectorDriveSettings(SolverUpdateable owner) : base(owner)
    {
        Servo = new VectorServoParameters(this);
        Velocity = new VectorVelocityParameters(this);
    }

    public VectorServoParameters Servo { get; }

    public VectorVelocityParameters Velocity { get; }
}

/// <summary>Settings of an orientation motor: a goal orientation or a goal angular velocity.</summary>
public class OrientationDriveSettings : MotorDriveSettings
{
    public OrientationDriveSettings(SolverUpdateable owner) : base(owner)
    {
        Servo = new OrientationServoParameters(this);
        Velocity = new VectorVelocityParameters(this);
    }

    public OrientationServoParameters Servo { get; }

    public VectorVelocityParameters Velocity { get; }
}

/// <summary>How a servomechanism turns its error into a target speed.</summary>
public abstract class ServoParameters : ISpringSettingsHolder
{
    private Fix64 baseCorrectionSpeed;
    private Fix64 maxCorrectionSpeed = Fix64.MaxValue;
    private Fix64 maxCorrectionSpeedSquared = Fix64.MaxValue;
    private readonly SpringParameters springSettings = new();

    protected ServoParameters(MotorDriveSettings settings) => Settings = settings;

    public MotorDriveSettings Settings { get; }

    /// <summary>A constant speed toward the goal, never more than what closes the error in one step; negative values store 0.</summary>
    public Fix64 BaseCorrectionSpeed
    {
        get => baseCorrectionSpeed;
        set => Settings.Store(ref baseCorrectionSpeed, value < Fix64.Zero ? Fix64.Zero : value);
    }

    /// <summary>The cap on the target speed; negative values store 0.</summary>
    public Fix64 MaxCorrectionSpeed
    {
        get => maxCorrectionSpeed;
        set
        {
            Fix64 stored = ScalarMath.Max(Fix64.Zero, value);
            if (stored == maxCorrectionSpeed)
                return;
            maxCorrectionSpeed = stored;
            // The square wraps for speeds between about 46341 and MaxValue; only MaxValue itself is kept unlimited.
            maxCorrectionSpeedSquared = stored == Fix64.MaxValue ? Fix64.MaxValue : stored * stored;
            Settings.Owner.WakeInvolvedEntity();
        }
    }

    public Fix64 MaxCorrectionSpeedSquared => maxCorrectionSpeedSquared;

    /// <summary>The spring that gives the error reduction and softness of the servo.</summary>
    public SpringParameters SpringSettings => springSettings;
}

public class ScalarServoParameters : ServoParameters
{
    private Fix64 goal;

    public ScalarServoParameters(MotorDriveSettings settings) : base(settings)
    {
    }

    /// <summary>The goal distance along the axis, or the goal angle in radians.</summary>
    public Fix64 Goal
    {
        get => goal;
        set => Settings.Store(ref goal, value);
    }
}

public class VectorServoParameters : ServoParameters
{
    private Vector3 goal;

    public VectorServoParameters(MotorDriveSettings settings) : base(settings)
    {
    }

    /// <summary>The goal position in world space.</summary>
    public Vector3 Goal
    {
        get => goal;
        set => Settings.Store(ref goal, value);
    }
}

public class OrientationServoParameters : ServoParameters
{
    private Quaternion goal;

    public OrientationServoParameters(MotorDriveSettings settings) : base(settings)
    {
    }

    /// <summary>The goal orientation; all components zero until set.</summary>
    public Quaternion Goal
    {
        get => goal;
        set => Settings.Store(ref goal, value);
    }
}

/// <summary>The softness of a velocity motor.</summary>
public abstract class VelocityParameters
{
    private Fix64 softness = ConstraintMath.VelocitySoftness;

    protected VelocityParameters(MotorDriveSettings settings) => Settings = settings;

    public MotorDriveSettings Settings { get; }

    /// <summary>Softness per second (0.0001 by default); negative values store 0.</summary>
    public Fix64 Softness
    {
        get => softness;
        set => Settings.Store(ref softness, value < Fix64.Zero ? Fix64.Zero : value);
    }
}

public class ScalarVelocityParameters : VelocityParameters
{
    private Fix64 goalVelocity;

    public ScalarVelocityParameters(MotorDriveSettings settings) : base(settings)
    {
    }

    public Fix64 GoalVelocity
    {
        get => goalVelocity;
        set => Settings.Store(ref goalVelocity, value);
    }
}

public class VectorVelocityParameters : VelocityParameters
{
    private Vector3 goalVelocity;

    public VectorVelocityParameters(MotorDriveSettings settings) : base(settings)
    {
    }

    public Vector3 GoalVelocity
    {
        get => goalVelocity;
        set => Settings.Store(ref goalVelocity, value);
    }
}
