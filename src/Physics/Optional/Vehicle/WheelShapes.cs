/*
 * Gives a vehicle's wheel its ground contact, its spin and its drawn pose. The base class owns the
 * shared steps: OnAdditionToSpace enters the detector into the space, UpdateDetectorPosition keeps
 * it on the body, FindSupport reads the pairs made for it, UpdateSpin turns the wheel and
 * UpdateWorldTransform places the graphic. Subclasses supply what depends on the kind of cast: the
 * exact test, the detector's size and orientation, the spin axis and the drawn distance. One casts
 * a ray, the other sweeps a cylinder. Sizing, moving, spinning and drawing do nothing while Wheel
 * is null.
 */
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.Materials;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Vehicle;

/// <summary>
/// Decides where a wheel touches the ground and where it is drawn. A kinematic box, the detector, rides along
/// the suspension travel so that the broad phase finds every candidate, which the shape then tests exactly.
/// </summary>
public abstract class WheelShape : IRulesOwner
{
    /// <summary>
    /// UpdateSpin multiplies these rates by dt: at 40 and a dt of 0.1, the spin velocity changes by
    /// 4 in one call.
    /// </summary>
    private Fix64 airborneWheelAcceleration = 40;
    /// <summary>
    /// Applies only when the wheel has no support, no motor target speed and no active brake.
    /// </summary>
    private Fix64 airborneWheelDeceleration = 4;
    /// <summary>
    /// Shared by two cases of UpdateSpin: a braked wheel in the air without a motor target, and a
    /// braked wheel on the ground while FreezeWheelsWhileBraking is set.
    /// </summary>
    private Fix64 brakeFreezeWheelDeceleration = 40;

    /// <summary>
    /// The shape carries rules of its own, apart from the detector's, because FindSupport passes
    /// the shape itself to the rule calculator.
    /// </summary>
    private protected WheelShape()
    {
        CollisionRules = new CollisionRules();
        CollisionRules.InitializeGroup(CollisionRules.DefaultDynamicGroup);
    }

    /// <summary>Angular acceleration of an airborne driven wheel toward the motor's target speed; stored as its absolute value.</summary>
    public Fix64 AirborneWheelAcceleration
    {
        get => airborneWheelAcceleration;
        set => airborneWheelAcceleration = Fix64.Abs(value);
    }

    /// <summary>
    /// Stored as its absolute value, because TowardZero subtracts the step and a negative one would
    /// speed the wheel up.
    /// </summary>
    public Fix64 AirborneWheelDeceleration
    {
        get => airborneWheelDeceleration;
        set => airborneWheelDeceleration = Fix64.Abs(value);
    }

    /// <summary>
    /// Stored as its absolute value for the same reason: the step given to TowardZero must not be
    /// negative.
    /// </summary>
    public Fix64 BrakeFreezeWheelDeceleration
    {
        get => brakeFreezeWheelDeceleration;
        set => brakeFreezeWheelDeceleration = Fix64.Abs(value);
    }

    /// <summary>The kinematic box that collects the wheel's broad-phase candidates.</summary>
    public BoxEntity Detector { get; } = new(Fix64.Zero, Fix64.Zero, Fix64.Zero);

    /// <summary>
    /// Applied before spin, steering and body rotation, so it is expressed in the wheel's own space
    /// and any offset in it turns with the wheel.
    /// </summary>
    public Matrix LocalGraphicTransform { get; set; } = Matrix.GetIdentity();

    /// <summary>The accumulated roll angle; never wrapped.</summary>
    public Fix64 SpinAngle { get; set; }

    /// <summary>
    /// Angle per unit of time, positive in the direction of the motor's positive speeds. UpdateSpin
    /// starts from the stored value, so one set from outside carries over to an airborne wheel,
    /// while a supported wheel normally takes the ground's speed at once.
    /// </summary>
    public Fix64 SpinVelocity { get; set; }

    /// <summary>The steering angle about the suspension's local direction.</summary>
    public Fix64 SteeringAngle { get; set; }

    /// <summary>The rotation by the steering angle, rebuilt in every wheel pre-step.</summary>
    public Matrix SteeringTransform { get; set; } = Matrix.GetIdentity();

    /// <summary>
    /// Null while the shape is on no wheel. Test, FinishNormal and SpinAxis dereference it
    /// unchecked, so their callers must have an attached wheel.
    /// </summary>
    public Wheel? Wheel { get; internal set; }

    /// <summary>The wheel's graphic transform in world space.</summary>
    public Matrix WorldTransform { get; private protected set; } = Matrix.GetIdentity();

    /// <summary>
    /// Decides which candidates count as ground in FindSupport. The detector's own rules only
    /// decide which pairs come into being.
    /// </summary>
    public CollisionRules CollisionRules { get; set; }

    /// <summary>Whether a braked wheel slows at the brake freeze rate instead of following the ground.</summary>
    public bool FreezeWheelsWhileBraking { get; set; }

    /// <summary>
    /// UpdateSpin divides linear speeds by it, so a spinning wheel needs a radius above 0.
    /// </summary>
    public abstract Fix64 Radius { get; set; }

    /// <summary>Where the wheel would touch the ground, the nearest accepted hit among the detector's pairs.</summary>
    public bool FindSupport(out Vector3 location, out Vector3 normal, out Fix64 suspensionLength, ref Collidable? supportCollidable,
        out Entity? supportEntity, out Material? supportMaterial)
    {
        // Starting at the maximum lets the first accepted hit win the length comparison below.
        suspensionLength = Fix64.MaxValue;
        location = GeometryToolbox.SentinelVector;
        normal = GeometryToolbox.SentinelVector;
        supportEntity = null;
        supportMaterial = null;
        bool found = false;
        // The pairs come from the broad phase, so the detector must be in the space and up to date
        // there before a search can find anything.
        EntityCollidable detector = Detector.CollisionInformation!;
        foreach (CollidablePairHandler pair in detector.Pairs)
        {
            // The detector may be either side of the overlap; the candidate is the other one.
            BroadPhaseEntry candidateEntry = pair.Overlap.EntryA == detector ? pair.Overlap.EntryB : pair.Overlap.EntryA;
            // Only the Normal rule lets a candidate support the wheel; any other result skips it
            // before the costlier exact test.
            if (candidateEntry is not Collidable candidate || CollisionRules.RuleCalculator(this, candidate) != CollisionRule.Normal)
                continue;
            // A strict comparison: of two hits at equal length, the one met first stays. With hits
            // at 0.6, 0.4 and 0.4, the second is kept.
            if (!Test(candidate, out RayHit hit, out Fix64 length) || length >= suspensionLength)
                continue;
            suspensionLength = length;
            if (candidate is EntityCollidable { Entity: { } entity })
            {
                supportEntity = entity;
                supportMaterial = entity.Material;
            }
            else
            {
                // Clears the entity a farther, earlier hit may have left, so that an entity and a
                // static collidable are not mixed.
                supportEntity = null;
                supportCollidable = candidate;
                supportMaterial = candidate is IMaterialOwner owner ? owner.Material : null;
            }
            location = hit.Location;
            normal = hit.Normal;
            found = true;
        }
        // Without a hit the location and normal stay at the sentinel and the length at its
        // maximum, so callers must check the result first.
        if (!found)
            return false;
        // Done once for the winning hit, not for each candidate, since the loop compares lengths
        // only.
        normal = FinishNormal(normal, suspensionLength);
        return true;
    }

    /// <summary>
    /// Requires an attached wheel with a suspension; there is no null check.
    /// </summary>
    private protected WheelSuspension Suspension => Wheel!.Suspension!;

    /// <summary>The kind's exact test of one candidate: a hit and the suspension length it gives.</summary>
    private protected abstract bool Test(Collidable candidate, out RayHit hit, out Fix64 length);

    /// <summary>
    /// Turns the raw normal of the nearest hit into a unit normal, with a substitute when the cast
    /// hit at length 0.
    /// </summary>
    private protected abstract Vector3 FinishNormal(Vector3 normal, Fix64 length);

    /// <summary>Resizes the detector from the wheel's suspension; a shape on no wheel is not sized.</summary>
    public abstract void Initialize();

    /// <summary>The orientation of the detector: the body's, with or without steering.</summary>
    private protected abstract Quaternion DetectorOrientation(Entity body);

    /// <summary>Moves the detector to the middle of the suspension travel, with the body's velocity there.</summary>
    public void UpdateDetectorPosition()
    {
        if (Wheel?.Vehicle is not { } vehicle || Wheel.Suspension is not { } suspension)
            return;
        Entity body = vehicle.Body;
        Vector3 position = suspension.WorldAttachmentPoint + suspension.WorldDirection * suspension.RestLength * FixedConstants.C13;
        Detector.Position = position;
        Detector.Orientation = DetectorOrientation(body);
        // The velocity of a point on a rigid body: the linear part plus the angular velocity
        // crossed with the offset from the body's position.
        Detector.LinearVelocity = body.LinearVelocity + Vector3.Cross(body.AngularVelocity, position - body.Position);
        Detector.AngularVelocity = body.AngularVelocity;
    }

    /// <summary>Registers the detector, which never pairs with its own body and whose pairs make no contacts.</summary>
    public void OnAdditionToSpace(Space space)
    {
        CollisionRules detectorRules = Detector.CollisionInformation!.CollisionRules;
        // Must come before the detector joins the space, and needs the wheel to be on its vehicle
        // already; otherwise no rule against the body is made.
        if (Wheel?.Vehicle?.Body.CollisionInformation is { } bodyCollidable)
            detectorRules.Specific.Add(bodyCollidable.CollisionRules, CollisionRule.NoBroadPhase);
        detectorRules.SetPersonal(CollisionRule.NoNarrowPhaseUpdate);
        detectorRules.InitializeGroup(CollisionRules.DefaultDynamicGroup);
        // Places the detector before it enters, so that it does not join the space at a stale
        // position.
        UpdateDetectorPosition();
        space.Add(Detector);
    }

    /// <summary>
    /// Takes back the body rule that OnAdditionToSpace added. The wheel must still be linked to its
    /// vehicle here, or the rule stays in the detector's set.
    /// </summary>
    public void OnRemovalFromSpace(Space space)
    {
        space.Remove(Detector);
        if (Wheel?.Vehicle?.Body.CollisionInformation is { } bodyCollidable)
            Detector.CollisionInformation!.CollisionRules.Specific.Remove(bodyCollidable.CollisionRules);
    }

    /// <summary>Advances the spin: with support it follows the ground, airborne it spins up or down.</summary>
    public void UpdateSpin(Fix64 dt)
    {
        Wheel? wheel = Wheel;
        if (wheel is null)
            return;
        Fix64 velocity = SpinVelocity;
        bool braking = wheel.Brake is { IsBraking: true };
        if (wheel.HasSupport)
        {
            // Linear ground speed over radius gives angular speed: 10 at a radius of 0.5 is 20.
            // Without a driving motor the ground speed counts as 0.
            Fix64 ground = (wheel.DrivingMotor?.RelativeVelocity ?? Fix64.Zero) / Radius;
            if (braking && FreezeWheelsWhileBraking)
            {
                Fix64 slowed = TowardZero(velocity, brakeFreezeWheelDeceleration * dt);
                // Takes whichever is slower in magnitude. From 20 with a step of 4, slowed is 16:
                // over ground at 20 the wheel turns at 16, over ground at 10 it turns at 10.
                velocity = Fix64.Abs(slowed) < Fix64.Abs(ground) ? slowed : ground;
            }
            else
            {
                velocity = ground;
            }
        }
        else if (wheel.DrivingMotor is { TargetSpeed: var target } && target != Fix64.Zero)
        {
            // The target is a linear speed, so it is divided by the radius. With a target of 10, a
            // radius of 0.5 and a step of 4, a spin of 18 would reach 22 and is held at 20. A
            // nonzero target takes precedence over the brake.
            Fix64 limit = Fix64.Abs(target) / Radius;
            velocity = ScalarMath.Clamp(velocity + Fix64.Sign(target) * airborneWheelAcceleration * dt, -limit, limit);
        }
        else if (braking)
        {
            velocity = TowardZero(velocity, brakeFreezeWheelDeceleration * dt);
        }
        else
        {
            velocity = TowardZero(velocity, airborneWheelDeceleration * dt);
        }
        SpinVelocity = velocity;
        // Uses the velocity just computed, not the one from before the step.
        SpinAngle += velocity * dt;
    }

    /// <summary>
    /// Moves the value toward 0 without crossing it: 3 with a step of 4 gives 0, not -1, and -3
    /// gives 0 as well. The step must not be negative.
    /// </summary>
    private static Fix64 TowardZero(Fix64 value, Fix64 step) =>
        value > Fix64.Zero ? ScalarMath.Max(value - step, Fix64.Zero) : value < Fix64.Zero ? ScalarMath.Min(value + step, Fix64.Zero) : Fix64.Zero;

    /// <summary>The graphic transform from the body's interpolated state.</summary>
    public void UpdateWorldTransform()
    {
        if (Wheel?.Vehicle is not { } vehicle || Wheel.Suspension is not { } suspension)
            return;
        Entity body = vehicle.Body;
        // Prefers the interpolated pose; a body without buffered states falls back to its current
        // one.
        InterpolatedStateAccessor? interpolated = body.BufferedStates?.InterpolatedStates;
        Matrix3x3 orientation = interpolated?.OrientationMatrix ?? body.OrientationMatrix;
        Vector3 position = interpolated?.GetPosition() ?? body.Position;
        Matrix rotation = Matrix3x3.ToMatrix4x4(orientation);
        Vector3 localPosition = body.CollisionInformation?.LocalPosition ?? default;
        Vector3 attachment = Matrix.TransformNormal(suspension.LocalAttachmentPoint + localPosition, rotation) + position;
        Vector3 direction = Matrix.TransformNormal(suspension.LocalDirection, rotation);
        // Factors apply from left to right: graphic, spin about the local axis, steering, then the
        // body's rotation. Swapping spin and steering would roll a steered wheel about its
        // unsteered axis.
        Matrix transform = LocalGraphicTransform * Matrix.CreateFromAxisAngle(SpinAxis(), SpinAngle) * SteeringTransform * rotation;
        // Added to the existing translation rather than replacing it, so the offset from
        // LocalGraphicTransform survives.
        transform.SetTranslation(transform.GetTranslation() + attachment + direction * GraphicLength(suspension));
        WorldTransform = transform;
    }

    /// <summary>
    /// The local axis SpinAngle turns about, before steering and body rotation are applied.
    /// </summary>
    private protected abstract Vector3 SpinAxis();

    /// <summary>
    /// The distance from the attachment point along the suspension at which the graphic is placed.
    /// </summary>
    private protected abstract Fix64 GraphicLength(WheelSuspension suspension);
}

/// <summary>A wheel that finds the ground by casting a ray along the suspension.</summary>
public class RaycastWheelShape : WheelShape
{
    private Fix64 radius;

    public RaycastWheelShape(Fix64 radius, Matrix localGraphicTransform)
    {
        this.radius = ScalarMath.Max(radius, Fix64.Zero);
        LocalGraphicTransform = localGraphicTransform;
    }

    /// <summary>Negative values store 0.</summary>
    public override Fix64 Radius
    {
        get => radius;
        set
        {
            radius = ScalarMath.Max(value, Fix64.Zero);
            if (Wheel is not null)
                Initialize();
        }
    }

    /// <summary>
    /// The ray is limited to the rest length, and hit.T is taken directly as the suspension length,
    /// which relies on WorldDirection having length 1.
    /// </summary>
    private protected override bool Test(Collidable candidate, out RayHit hit, out Fix64 length)
    {
        WheelSuspension suspension = Suspension;
        bool found = candidate.RayCast(new Ray(suspension.WorldAttachmentPoint, suspension.WorldDirection), suspension.RestLength, out hit);
        length = hit.T;
        return found;
    }

    /// <summary>
    /// At length 0 the ray began at or inside the candidate, so the normal is replaced by the one
    /// straight against the suspension.
    /// </summary>
    private protected override Vector3 FinishNormal(Vector3 normal, Fix64 length) =>
        length > Fix64.Zero ? Vector3.Normalize(normal) : -Suspension.WorldDirection;

    /// <summary>
    /// Sizes the box to the extent of the ray in body axes; the attachment point cancels out. A
    /// direction of (0, -1, 0) and a rest length of 0.8 give a size of (0, 0.8, 0). Later changes
    /// to the suspension take effect only on another call.
    /// </summary>
    public override void Initialize()
    {
        if (Wheel?.Suspension is not { } suspension)
            return;
        Vector3 start = suspension.LocalAttachmentPoint;
        Vector3 end = start + suspension.LocalDirection * suspension.RestLength;
        Vector3 size = Vector3.Max(start, end) - Vector3.Min(start, end);
        BoxShape box = Detector.CollisionInformation!.Shape!;
        box.Width = size.X;
        box.Height = size.Y;
        box.Length = size.Z;
    }

    /// <summary>
    /// Steering is left out because it turns about the suspension direction, which leaves the ray
    /// unchanged.
    /// </summary>
    private protected override Quaternion DetectorOrientation(Entity body) => body.Orientation;

    /// <summary>
    /// Forward (0, 0, -1) and down (0, -1, 0) give (-1, 0, 0), the sideways axle.
    /// </summary>
    private protected override Vector3 SpinAxis() => Vector3.Cross(Wheel!.LocalForward, Suspension.LocalDirection);

    /// <summary>
    /// The ray ends on the ground, while the wheel's center sits one radius above it: a length of
    /// 0.8 and a radius of 0.3 place the graphic at 0.5.
    /// </summary>
    private protected override Fix64 GraphicLength(WheelSuspension suspension) => suspension.CurrentLength - radius;
}

/// <summary>A wheel that finds the ground by sweeping a cylinder along the suspension.</summary>
public class CylinderCastWheelShape : WheelShape
{
    /// <summary>
    /// Holds the radius and width themselves, so the properties and the cast cannot disagree.
    /// </summary>
    private readonly CylinderShape cylinder;

    public CylinderCastWheelShape(Fix64 radius, Fix64 width, Quaternion localWheelOrientation, Matrix localGraphicTransform, bool includeSteeringTransformInCast)
    {
        cylinder = new CylinderShape(ScalarMath.Max(width, Fix64.Zero), ScalarMath.Max(radius, Fix64.Zero));
        LocalWheelOrientation = localWheelOrientation;
        LocalGraphicTransform = localGraphicTransform;
        IncludeSteeringTransformInCast = includeSteeringTransformInCast;
    }

    /// <summary>The cylinder's radius; negative values store 0.</summary>
    public override Fix64 Radius
    {
        get => cylinder.Radius;
        set
        {
            cylinder.Radius = ScalarMath.Max(value, Fix64.Zero);
            if (Wheel is not null)
                Initialize();
        }
    }

    /// <summary>The cylinder's height; negative values store 0.</summary>
    public Fix64 Width
    {
        get => cylinder.Height;
        set
        {
            cylinder.Height = ScalarMath.Max(value, Fix64.Zero);
            if (Wheel is not null)
                Initialize();
        }
    }

    /// <summary>The cylinder's orientation relative to the body, before steering.</summary>
    public Quaternion LocalWheelOrientation { get; set; }

    /// <summary>
    /// Governs both the cast and the detector's orientation, so the box turns along with the
    /// cylinder it encloses.
    /// </summary>
    public bool IncludeSteeringTransformInCast { get; set; }

    /// <summary>
    /// Computed from SteeringAngle rather than read from SteeringTransform, so it does not depend
    /// on when that matrix was last rebuilt.
    /// </summary>
    private Quaternion SteeringRotation() => Quaternion.CreateFromAxisAngle(Suspension.LocalDirection, SteeringAngle);

    private protected override bool Test(Collidable candidate, out RayHit hit, out Fix64 length)
    {
        WheelSuspension suspension = Suspension;
        Entity body = Wheel!.Vehicle!.Body;
        Quaternion steering = IncludeSteeringTransformInCast ? SteeringRotation() : Quaternion.GetIdentity();
        // Order matters: the wheel's own orientation first, then steering in body space, then the
        // body's orientation.
        Quaternion orientation = Quaternion.Concatenate(Quaternion.Concatenate(LocalWheelOrientation, steering), body.Orientation);
        var start = new RigidTransform(suspension.WorldAttachmentPoint, orientation);
        Vector3 sweep = suspension.WorldDirection * suspension.RestLength;
        bool found = candidate.ConvexCast(cylinder, start, sweep, out hit);
        // Here hit.T is a fraction of the sweep, unlike in the ray test: a rest length of 0.8 and
        // a T of 0.5 give 0.4.
        length = suspension.RestLength * hit.T;
        return found;
    }

    private protected override Vector3 FinishNormal(Vector3 normal, Fix64 length)
    {
        if (length <= Fix64.Zero)
            return -Suspension.WorldDirection;
        // The returned normal has to point against the suspension direction, so one that points
        // along it is flipped.
        if (Vector3.Dot(normal, Suspension.WorldDirection) > Fix64.Zero)
            normal = -normal;
        return Vector3.Normalize(normal);
    }

    /// <summary>
    /// Encloses the whole sweep in body axes. Steering is left out of the size, since
    /// DetectorOrientation turns the finished box instead.
    /// </summary>
    public override void Initialize()
    {
        if (Wheel?.Suspension is not { } suspension)
            return;
        cylinder.GetBoundingBox(new RigidTransform(LocalWheelOrientation), out BoundingBox box);
        Vector3 sweep = suspension.LocalDirection * suspension.RestLength;
        Vector3 min = box.Min, max = box.Max;
        // Grows the box only on the side the sweep moves to. With Y from -0.4 to 0.4 and a sweep
        // of -0.8, min becomes -1.2 and the height 1.6.
        if (sweep.X > Fix64.Zero) max.X += sweep.X; else min.X += sweep.X;
        if (sweep.Y > Fix64.Zero) max.Y += sweep.Y; else min.Y += sweep.Y;
        if (sweep.Z > Fix64.Zero) max.Z += sweep.Z; else min.Z += sweep.Z;
        BoxShape detector = Detector.CollisionInformation!.Shape!;
        detector.Width = max.X - min.X;
        detector.Height = max.Y - min.Y;
        detector.Length = max.Z - min.Z;
    }

    private protected override Quaternion DetectorOrientation(Entity body) =>
        IncludeSteeringTransformInCast ? Quaternion.Concatenate(SteeringRotation(), body.Orientation) : body.Orientation;

    /// <summary>
    /// The cylinder's axis is its local Y, so the axle is that vector turned by
    /// LocalWheelOrientation.
    /// </summary>
    private protected override Vector3 SpinAxis() => Quaternion.Transform(GeometryToolbox.PositiveYVector, LocalWheelOrientation);

    /// <summary>
    /// The cylinder is swept from its center, so the length already reaches the wheel's center and
    /// no radius is subtracted.
    /// </summary>
    private protected override Fix64 GraphicLength(WheelSuspension suspension) => suspension.CurrentLength;
}
