/*
 * Computes the impulse that moves a character across its support or through the air.
 * UpdateMovementBasis has to run before the support search, which needs MovementDirection3d, and
 * UpdateSupportData after it. In the solver stage Update builds the two rows, their effective
 * mass, the target velocity and the anchor bias. LockedUpdate then reapplies the impulse kept from
 * the previous step, and IterateOnce corrects it within the force limits; both act on the bodies
 * through Apply. The row directions, the accumulated impulse and the anchor timer persist between
 * steps.
 */
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Character;

/// <summary>How a character moves: walking with traction, sliding on a steep support, or floating in the air.</summary>
public enum MovementMode
{
    /// <summary>
    /// The only mode in which the bottom point can be anchored to a moving support.
    /// </summary>
    Traction,
    /// <summary>
    /// Uses the same rows along the support plane as traction, but without an anchor.
    /// </summary>
    Sliding,
    /// <summary>
    /// Pushes along the movement direction alone; it neither brakes nor corrects sideways drift.
    /// </summary>
    Floating,
}

/// <summary>
/// Makes a character walk: a two-row velocity constraint between the body and its support that drives the
/// velocity along the movement direction toward <see cref="TargetSpeed"/> and across it toward zero, its impulse
/// bounded by <see cref="MaximumForce"/>. A dynamic support is pushed back by <see cref="SupportForceFactor"/> of
/// the reaction. Standing still on a moving body, the character's bottom point is anchored to it.
/// </summary>
public class HorizontalMotionConstraint : SolverUpdateable
{
    private static readonly Fix64 minimumLengthSquared = 0.0000001m;
    private static readonly Fix64 anchorStiffness = 0.2m;

    private readonly Entity body;
    private readonly CharacterSupportFinder supportFinder;
    private SupportData supportData;
    private Vector2 movementDirection;
    private Fix64 maximumImpulse;
    private Fix64 maximumAccelerationImpulse;
    /// <summary>
    /// The inverse of the mass matrix of the two rows; it turns a velocity error into the impulse
    /// that removes it.
    /// </summary>
    private Matrix2x2 effectiveMass;
    private Entity? supportEntity;
    private Vector3 linearJacobianX;
    private Vector3 linearJacobianY;
    private Vector3 supportLinearJacobianX;
    private Vector3 supportLinearJacobianY;
    private Vector3 supportAngularJacobianX;
    private Vector3 supportAngularJacobianY;
    /// <summary>
    /// The total impulse of the rows, kept after the step as the starting point of the next one.
    /// </summary>
    private Vector2 accumulatedImpulse;
    private Vector2 targetVelocity;
    private Vector2 positionCorrectionBias;
    /// <summary>
    /// The anchored point in the support's own space, so that it travels and turns with the
    /// support.
    /// </summary>
    private Vector3 positionLocalOffset;
    private bool wasTryingToMove;
    private bool hadTraction;
    private Entity? previousSupportEntity;
    /// <summary>
    /// Holds three states in one number: from 0 up to TimeUntilPositionAnchor it counts the time
    /// standing still, at that limit an anchor is due, and a negative value means anchored.
    /// </summary>
    private Fix64 timeSinceTransition;
    private bool isTryingToMove;

    public HorizontalMotionConstraint(Entity body, CharacterSupportFinder supportFinder)
    {
        TimeUntilPositionAnchor = 0.2m;
        SupportForceFactor = 1;
        this.body = body;
        this.supportFinder = supportFinder;
        RefreshInvolvedEntities();
        MaximumAccelerationForce = Fix64.MaxValue;
    }

    /// <summary>
    /// The wanted direction in the movement basis (X along <see cref="RightDirection"/>, Y along
    /// <see cref="ForwardDirection"/>), stored unit length or zero. Setting a new value wakes the body.
    /// </summary>
    public Vector2 MovementDirection
    {
        get => movementDirection;
        set
        {
            // An unchanged direction returns before the body is woken, so a resting character may
            // stay asleep. The comparison uses the stored unit vector: assigning (0, 2) stores (0,
            // 1), and assigning (0, 2) again counts as a change.
            if (value.X == movementDirection.X && value.Y == movementDirection.Y)
                return;
            body.IslandMember.Activate();
            movementDirection = value.LengthSquared() > minimumLengthSquared ? Vector2.Normalize(value) : default;
        }
    }

    public Fix64 TargetSpeed { get; set; }

    public Fix64 MaximumForce { get; set; }

    public Fix64 MaximumAccelerationForce { get; set; }

    /// <summary>How long the character must stand still on a moving support before it is anchored to it.</summary>
    public Fix64 TimeUntilPositionAnchor { get; set; }

    /// <summary>How far the anchored bottom point may be pushed away before it is anchored anew.</summary>
    public Fix64 PositionAnchorDistanceThreshold { get; set; }

    public MovementMode MovementMode { get; set; }

    /// <summary>The share of the reaction that a dynamic support receives.</summary>
    public Fix64 SupportForceFactor { get; set; }

    /// <summary>The movement direction in the world.</summary>
    public Vector3 MovementDirection3d { get; private set; }

    public Vector3 RightDirection { get; private set; }

    public Vector3 ForwardDirection { get; private set; }

    public bool IsPositionAnchored => timeSinceTransition < Fix64.Zero;

    public Vector2 AccumulatedImpulse => accumulatedImpulse;

    /// <summary>The impulse of the last step along the two rows, in the world.</summary>
    public Vector3 TotalImpulse => (linearJacobianX * accumulatedImpulse.X) + (linearJacobianY * accumulatedImpulse.Y);

    /// <summary>The support body's velocity at the support position; zero without one.</summary>
    public Vector3 SupportVelocity
    {
        get
        {
            if (supportEntity is null)
                return default;
            Vector3 offset = supportData.Position - supportEntity.Position;
            // A turning support adds its angular velocity crossed with the offset, so a character
            // near the edge of a turntable is carried faster than one near its centre.
            return supportEntity.LinearVelocity + Vector3.Cross(supportEntity.AngularVelocity, offset);
        }
    }

    /// <summary>The body's velocity relative to its support.</summary>
    public Vector3 RelativeWorldVelocity => supportEntity is null ? body.LinearVelocity : body.LinearVelocity - SupportVelocity;

    /// <summary>The relative velocity along the two rows.</summary>
    public Vector2 RelativeVelocity
    {
        get
        {
            Vector3 v = body.LinearVelocity;
            var relative = new Vector2(Vector3.Dot(linearJacobianX, v), Vector3.Dot(linearJacobianY, v));
            if (supportEntity is Entity support)
            {
                Vector3 sv = support.LinearVelocity, sw = support.AngularVelocity;
                // The support rows already carry the opposite sign, so adding them yields the
                // body's velocity minus the support's.
                relative.X += Vector3.Dot(supportLinearJacobianX, sv) + Vector3.Dot(supportAngularJacobianX, sw);
                relative.Y += Vector3.Dot(supportLinearJacobianY, sv) + Vector3.Dot(supportAngularJacobianY, sw);
            }
            return relative;
        }
    }

    /// <summary>Sets the horizontal basis from the view direction, then the world movement direction.</summary>
    public void UpdateMovementBasis(in Vector3 viewDirection)
    {
        Vector3 down = Down(body);
        // Removing the part along down leaves the horizontal share of the view, so looking up or
        // down does not change the walking speed.
        Vector3 forward = viewDirection - (down * Vector3.Dot(down, viewDirection));
        if (forward.LengthSquared() < minimumLengthSquared)
        {
            // Looking straight along down leaves no horizontal share, so the body's own forward
            // and right axes are used.
            Matrix3x3 orientation = body.OrientationMatrix;
            ForwardDirection = new Vector3(-orientation.M31, -orientation.M32, -orientation.M33);
            RightDirection = new Vector3(orientation.M11, orientation.M12, orientation.M13);
        }
        else
        {
            ForwardDirection = Vector3.Normalize(forward);
            // For a down of (0, −1, 0) and a forward of (0, 0, −1) this gives (1, 0, 0). Both
            // inputs are unit length and perpendicular, so the result needs no normalizing.
            RightDirection = Vector3.Cross(down, ForwardDirection);
        }
        MovementDirection3d = (ForwardDirection * movementDirection.Y) + (RightDirection * movementDirection.X);
    }

    /// <summary>Takes the support finder's support; a new support object changes the involved bodies.</summary>
    public void UpdateSupportData()
    {
        Qor_EnginePhysics.BroadPhaseEntries.Collidable? previous = supportData.SupportObject;
        supportData = supportFinder.SupportData;
        if (!ReferenceEquals(previous, supportData.SupportObject))
        {
            // A support that is not an entity's collidable leaves this null. It then counts as
            // standing still and receives no impulse.
            supportEntity = (supportData.SupportObject as EntityCollidable)?.Entity;
            // The involved bodies are checked after supportData and supportEntity are set, because
            // GatherInvolvedBodies reads the new support.
            CheckInvolvedBodies();
        }
    }

    /// <summary>While anchored, lets the next update anchor again at the current position.</summary>
    public void ResetPositionAnchor()
    {
        // Setting the timer to the limit makes the next update's anchor test succeed at once,
        // without another wait.
        if (IsPositionAnchored)
            timeSinceTransition = TimeUntilPositionAnchor;
    }

    protected internal override void GatherInvolvedBodies(PackedList<Entity> outputInvolvedEntities)
    {
        if ((supportData.SupportObject as EntityCollidable)?.Entity is Entity support)
            outputInvolvedEntities.Add(support);
        outputInvolvedEntities.Add(body);
    }

    public override void Update(Fix64 dt)
    {
        isTryingToMove = MovementDirection3d.LengthSquared() > Fix64.Zero;
        // The force limits become impulse limits for this step: a force of 1000 over a step of
        // 0.01 allows 10.
        maximumImpulse = MaximumForce * dt;
        maximumAccelerationImpulse = MaximumAccelerationForce * dt;
        Vector3 down = Down(body);

        if (MovementMode == MovementMode.Floating)
        {
            linearJacobianX = MovementDirection3d;
            linearJacobianY = Vector3.Cross(MovementDirection3d, down);
        }
        else
        {
            Vector3 normal = supportData.Normal;
            if (isTryingToMove)
            {
                var plane = new Plane(normal, Fix64.Zero);
                // Shifts the movement direction along down until it lies in the support plane,
                // which keeps its horizontal heading. Moving along +X down a 45-degree slope, (1,
                // 0, 0) becomes (1, −1, 0), and normalizing gives (0.71, −0.71, 0).
                GeometryToolbox.GetSegmentPlaneIntersection(MovementDirection3d, MovementDirection3d + down, plane, out _, out Vector3 crossing);
                linearJacobianX = Vector3.Normalize(crossing);
            }
            else
            {
                // Standing still gives no direction, so the previous row is laid into the current
                // plane. This keeps the rows close to those of the last step, and the impulse
                // reapplied by LockedUpdate still points about the same way.
                Vector3 previous = linearJacobianX - (normal * Vector3.Dot(linearJacobianX, normal));
                if (previous.LengthSquared() < minimumLengthSquared)
                {
                    // Without a usable previous row, an axis crossed with the normal gives one in
                    // the plane. The second axis serves when the normal is parallel to the X axis,
                    // where the first product vanishes.
                    previous = Vector3.Cross(new Vector3(1, 0, 0), normal);
                    if (previous.LengthSquared() < minimumLengthSquared)
                        previous = Vector3.Cross(new Vector3(0, 0, -1), normal);
                }
                linearJacobianX = Vector3.Normalize(previous);
            }
            linearJacobianY = Vector3.Cross(linearJacobianX, normal);
            supportLinearJacobianX = -linearJacobianX;
            supportLinearJacobianY = -linearJacobianY;
            if (supportEntity is Entity support)
            {
                Vector3 r = supportData.Position - support.Position;
                // Crossing the row with the offset, in this order, gives the negative sign that
                // the support's turning needs in the relative velocity.
                supportAngularJacobianX = Vector3.Cross(linearJacobianX, r);
                supportAngularJacobianY = Vector3.Cross(linearJacobianY, r);
            }
            else
            {
                supportAngularJacobianX = default;
                supportAngularJacobianY = default;
            }
        }

        // The second row aims at zero in every case, which brakes sideways drift on a support;
        // when standing, the first row brakes as well.
        targetVelocity = new Vector2(isTryingToMove ? TargetSpeed : Fix64.Zero, Fix64.Zero);

        if (supportEntity is { IsDynamic: true } dynamicSupport)
        {
            // The rows are perpendicular unit vectors, so the linear part adds the same amount to
            // both diagonal entries and only the support's turning couples them. Two bodies of
            // mass 10 with a factor of 1 give 0.2, thus 5 after inversion if turning is left out.
            Fix64 m = body.InverseMass + (SupportForceFactor * dynamicSupport.InverseMass);
            Matrix3x3 inertia = dynamicSupport.InertiaTensorInverse * SupportForceFactor;
            Matrix3x3.Transform(supportAngularJacobianX, inertia, out Vector3 ax);
            Matrix3x3.Transform(supportAngularJacobianY, inertia, out Vector3 ay);
            Fix64 off = Vector3.Dot(ax, supportAngularJacobianY);
            var mass = new Matrix2x2(m + Vector3.Dot(ax, supportAngularJacobianX), off, off, m + Vector3.Dot(ay, supportAngularJacobianY));
            Matrix2x2.Invert(mass, out effectiveMass);
        }
        else
        {
            Fix64 mass = body.Mass;
            effectiveMass = new Matrix2x2(mass, 0, 0, mass);
        }

        // The anchor needs the new rows and must run before the three assignments below, because
        // it detects transitions by comparing with the values of the previous update.
        UpdatePositionAnchor(dt, down);
        wasTryingToMove = isTryingToMove;
        hadTraction = supportFinder.HasTraction;
        previousSupportEntity = supportEntity;
    }

    private void UpdatePositionAnchor(Fix64 dt, in Vector3 down)
    {
        // Stopping, gaining traction or changing the support restarts the wait. Zero also releases
        // an existing anchor, since anchored means negative.
        if (supportEntity is not null && ((wasTryingToMove && !isTryingToMove) || (supportFinder.HasTraction && !hadTraction) || supportEntity != previousSupportEntity))
            timeSinceTransition = Fix64.Zero;
        if (isTryingToMove || MovementMode != MovementMode.Traction || supportEntity is null)
        {
            timeSinceTransition = Fix64.Zero;
            positionCorrectionBias = default;
            return;
        }
        Vector3 bottom = body.Position + (down * supportFinder.BottomHeight);
        // At 60 updates per second and a limit of 0.2, the anchor is set after about 12 updates. A
        // negative timer is left alone here.
        if (timeSinceTransition >= Fix64.Zero && timeSinceTransition < TimeUntilPositionAnchor)
            timeSinceTransition += dt;
        if (timeSinceTransition >= TimeUntilPositionAnchor)
        {
            Anchor(supportEntity, bottom);
            timeSinceTransition = Fix64.MinusOne;
        }
        if (timeSinceTransition < Fix64.Zero)
        {
            Matrix3x3.Transform(positionLocalOffset, supportEntity.OrientationMatrix, out Vector3 turned);
            Vector3 error = bottom - (turned + supportEntity.Position);
            Fix64 threshold = PositionAnchorDistanceThreshold;
            // A character pushed beyond the threshold is anchored where it now stands, with no
            // bias for this step, instead of being pulled back to the old point.
            if (error.LengthSquared() > threshold * threshold)
            {
                Anchor(supportEntity, bottom);
                positionCorrectionBias = default;
            }
            else
            {
                // Removes a fifth of the error per step. An error of 0.05 with a step of 0.01
                // gives a bias of 1, which moves the body back by 0.01.
                Fix64 rate = anchorStiffness / dt;
                positionCorrectionBias = new Vector2(Vector3.Dot(error, linearJacobianX) * rate, Vector3.Dot(error, linearJacobianY) * rate);
            }
        }
    }

    private void Anchor(Entity support, in Vector3 bottom) =>
        Matrix3x3.TransformTranspose(bottom - support.Position, support.OrientationMatrix, out positionLocalOffset);

    /// <summary>Applies the accumulated impulse: the warm start.</summary>
    public override void LockedUpdate() => Apply(accumulatedImpulse);

    public override Fix64 IterateOnce()
    {
        Vector2 velocity = RelativeVelocity + positionCorrectionBias;
        // The missing velocity times the effective mass is the impulse that would meet the target
        // now; the limits below apply to the running total, not to this single correction.
        Matrix2x2.Transform(targetVelocity - velocity, effectiveMass, out Vector2 lambda);
        Vector2 previous = accumulatedImpulse;
        if (MovementMode == MovementMode.Floating)
        {
            // The lower bound of zero means the air row can speed the character up but not slow it
            // down when it already exceeds the target. Clearing Y also takes back any sideways
            // impulse that the warm start applied.
            accumulatedImpulse.X = ScalarMath.Clamp(accumulatedImpulse.X + lambda.X, Fix64.Zero, maximumImpulse);
            accumulatedImpulse.Y = Fix64.Zero;
        }
        else
        {
            accumulatedImpulse += lambda;
            // On a support both rows share one limit, so the total is shortened without changing
            // its direction. A total of (6, 8) with a limit of 5 becomes (3, 4).
            Fix64 lengthSquared = accumulatedImpulse.LengthSquared();
            if (lengthSquared > maximumImpulse * maximumImpulse)
                accumulatedImpulse *= maximumImpulse / Fix64.Sqrt(lengthSquared);
            // This limits only the forward push while moving; braking, with a negative X, keeps
            // the full force limit.
            if (isTryingToMove && accumulatedImpulse.X > maximumAccelerationImpulse)
                accumulatedImpulse.X = maximumAccelerationImpulse;
        }
        // Only the difference is applied, because the earlier total has already acted on the
        // bodies.
        lambda = accumulatedImpulse - previous;
        Apply(lambda);
        // The size of this correction tells the solver how far the constraint still is from
        // settling.
        return Fix64.Abs(lambda.X) + Fix64.Abs(lambda.Y);
    }

    private void Apply(in Vector2 impulse)
    {
        Vector3 linear = (linearJacobianX * impulse.X) + (linearJacobianY * impulse.Y);
        body.ApplyLinearImpulse(linear);
        if (supportEntity is { IsDynamic: true } support)
        {
            // The support receives the opposite impulse scaled by the factor; 0.5 passes on half
            // of the reaction. The effective mass in Update uses the same factor, so the two must
            // change together.
            support.ApplyLinearImpulse(linear * -SupportForceFactor);
            Vector3 angular = ((supportAngularJacobianX * impulse.X) + (supportAngularJacobianY * impulse.Y)) * SupportForceFactor;
            support.ApplyAngularImpulse(angular);
        }
    }

    private static Vector3 Down(Entity body)
    {
        Matrix3x3 orientation = body.OrientationMatrix;
        return new Vector3(-orientation.M21, -orientation.M22, -orientation.M23);
    }
}
