using Qor_EnginePhysics.Constraints;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Paths;

/// <summary>
/// Moves a point fixed on a body toward a target position the caller updates every step: a dynamic body through
/// a point motor in servo mode, so that it still collides and takes forces; a kinematic body by setting its
/// velocity so that it reaches the target in one step.
/// </summary>
public class EntityMover : SpaceUpdateable, IDuringForcesUpdateable
{
    private Entity entity;

    /// <summary>A mover with a new point motor on the body's centre.</summary>
    public EntityMover(Entity entity) : this(entity, new EntityPointMotor(entity ?? throw new ArgumentNullException(nameof(entity)), entity.Position))
    {
    }

    /// <summary>A mover driving <paramref name="linearMotor"/>, whose entity becomes <paramref name="entity"/>.</summary>
    public EntityMover(Entity entity, EntityPointMotor linearMotor)
    {
        ArgumentNullException.ThrowIfNull(entity);
        ArgumentNullException.ThrowIfNull(linearMotor);
        IsUpdatedSequentially = false;
        LinearMotor = linearMotor;
        this.entity = entity;
        linearMotor.Entity = entity;
        linearMotor.Settings.Mode = MotorDriveMode.Servomechanism;
        TargetPosition = entity.Position;
    }

    /// <summary>The body moved; setting it also sets the motor's body.</summary>
    public Entity Entity
    {
        get => entity;
        set
        {
            entity = value;
            LinearMotor.Entity = value;
        }
    }

    /// <summary>The motor that drives a dynamic body; setting it only stores it.</summary>
    public EntityPointMotor LinearMotor { get; set; }

    /// <summary>The driven point relative to the body, in body space.</summary>
    public Vector3 LocalOffset
    {
        get => LinearMotor.LocalPoint;
        set => LinearMotor.LocalPoint = value;
    }

    /// <summary>The driven point in world space.</summary>
    public Vector3 Offset
    {
        get => LinearMotor.Point;
        set => LinearMotor.Point = value;
    }

    /// <summary>Where the driven point should be.</summary>
    public Vector3 TargetPosition { get; set; }

    /// <summary>The velocity that takes <paramref name="start"/> to <paramref name="end"/> in <paramref name="dt"/>.</summary>
    public static Vector3 ComputeLinearVelocity(Vector3 start, Vector3 end, Fix64 dt) => (end - start) / dt;

    /// <exception cref="InvalidOperationException">The motor acts on another body.</exception>
    void IDuringForcesUpdateable.Update(Fix64 dt)
    {
        if (LinearMotor.Entity != entity)
            throw new InvalidOperationException("The mover's motor acts on another body than the mover.");
        if (entity.IsDynamic)
        {
            LinearMotor.IsActive = true;
            LinearMotor.Settings.Servo.Goal = TargetPosition;
        }
        else
        {
            LinearMotor.IsActive = false;
            Vector3 current = entity.Position + Matrix3x3.Transform(LinearMotor.LocalPoint, entity.OrientationMatrix);
            entity.LinearVelocity = ComputeLinearVelocity(current, TargetPosition, dt);
        }
    }

    public override void OnAdditionToSpace(Space newSpace) => newSpace.Add(LinearMotor);

    public override void OnRemovalFromSpace(Space oldSpace) => oldSpace.Remove(LinearMotor);
}

/// <summary>
/// Turns a body toward a target orientation the caller updates every step: a dynamic body through an orientation
/// motor in servo mode, a kinematic body by setting its angular velocity.
/// </summary>
public class EntityRotator : SpaceUpdateable, IDuringForcesUpdateable
{
    private Entity entity;

    /// <summary>A rotator with a new orientation motor on the body.</summary>
    public EntityRotator(Entity entity) : this(entity, new EntityOrientationMotor(entity ?? throw new ArgumentNullException(nameof(entity))))
    {
    }

    /// <summary>A rotator driving <paramref name="angularMotor"/>, whose entity becomes <paramref name="entity"/>.</summary>
    public EntityRotator(Entity entity, EntityOrientationMotor angularMotor)
    {
        ArgumentNullException.ThrowIfNull(entity);
        ArgumentNullException.ThrowIfNull(angularMotor);
        IsUpdatedSequentially = false;
        AngularMotor = angularMotor;
        this.entity = entity;
        angularMotor.Entity = entity;
        angularMotor.Settings.Mode = MotorDriveMode.Servomechanism;
        TargetOrientation = entity.Orientation;
    }

    /// <summary>The body turned; setting it also sets the motor's body.</summary>
    public Entity Entity
    {
        get => entity;
        set
        {
            entity = value;
            AngularMotor.Entity = value;
        }
    }

    /// <summary>The motor that drives a dynamic body; setting it only stores it.</summary>
    public EntityOrientationMotor AngularMotor { get; set; }

    /// <summary>The wanted orientation in world space.</summary>
    public Quaternion TargetOrientation { get; set; }

    /// <summary>The angular velocity that turns <paramref name="start"/> into <paramref name="end"/> in <paramref name="dt"/>.</summary>
    public static Vector3 ComputeAngularVelocity(Quaternion start, Quaternion end, Fix64 dt)
    {
        Quaternion.Multiply(end, Quaternion.Conjugate(start), out Quaternion rotation);
        Quaternion.GetAxisAngle(rotation, out Vector3 axis, out Fix64 angle);
        return axis * (angle / dt);
    }

    /// <exception cref="InvalidOperationException">The motor acts on another body.</exception>
    void IDuringForcesUpdateable.Update(Fix64 dt)
    {
        if (AngularMotor.Entity != entity)
            throw new InvalidOperationException("The rotator's motor acts on another body than the rotator.");
        if (entity.IsDynamic)
        {
            AngularMotor.IsActive = true;
            AngularMotor.Settings.Servo.Goal = TargetOrientation;
        }
        else
        {
            AngularMotor.IsActive = false;
            entity.AngularVelocity = ComputeAngularVelocity(entity.Orientation, TargetOrientation, dt);
        }
    }

    public override void OnAdditionToSpace(Space newSpace) => newSpace.Add(AngularMotor);

    public override void OnRemovalFromSpace(Space oldSpace) => oldSpace.Remove(AngularMotor);
}
