using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Character;

/// <summary>
/// Keeps a walking character on the ground: a one-row constraint along the traction support's normal that only
/// pulls the character toward the support, with a bounded glue force, and lets a penetrating character separate
/// at the recovery speed. It runs only while the character has traction.
/// </summary>
public class VerticalMotionConstraint : SolverUpdateable
{
    private readonly Entity body;
    private readonly CharacterSupportFinder supportFinder;
    private SupportData supportData;
    private Fix64 maximumGlueForce;
    private Fix64 maximumImpulse;
    private Fix64 supportForceFactor;
    private Entity? supportEntity;
    private Vector3 linearJacobian;
    private Vector3 supportLinearJacobian;
    private Vector3 supportAngularJacobian;
    private Fix64 accumulatedImpulse;
    private Fix64 bias;

    public VerticalMotionConstraint(Entity body, CharacterSupportFinder supportFinder)
        : this(body, supportFinder, 5000)
    {
    }

    public VerticalMotionConstraint(Entity body, CharacterSupportFinder supportFinder, Fix64 maximumGlueForce)
    {
        supportForceFactor = 1;
        this.body = body;
        this.supportFinder = supportFinder;
        MaximumGlueForce = maximumGlueForce;
    }

    /// <summary>The largest force that holds the character down.</summary>
    /// <exception cref="ArgumentException">The value is negative; the old value stays.</exception>
    public Fix64 MaximumGlueForce
    {
        get => maximumGlueForce;
        set => maximumGlueForce = CharacterMotion.NotNegative(value, nameof(MaximumGlueForce));
    }

    /// <summary>The share of the reaction that a dynamic support receives.</summary>
    /// <exception cref="ArgumentException">The value is negative; the old value stays.</exception>
    public Fix64 SupportForceFactor
    {
        get => supportForceFactor;
        set => supportForceFactor = CharacterMotion.NotNegative(value, nameof(SupportForceFactor));
    }

    public Fix64 EffectiveMass { get; private set; }

    public Fix64 AccumulatedImpulse => accumulatedImpulse;

    /// <summary>The speed of the body into the support, relative to the support; positive toward it.</summary>
    public Fix64 RelativeVelocity
    {
        get
        {
            Fix64 velocity = Vector3.Dot(linearJacobian, body.LinearVelocity);
            if (supportEntity is Entity support)
                velocity += Vector3.Dot(supportLinearJacobian, support.LinearVelocity) + Vector3.Dot(supportAngularJacobian, support.AngularVelocity);
            return velocity;
        }
    }

    /// <summary>Takes the support finder's traction support; a new support object changes the involved bodies.</summary>
    public void UpdateSupportData()
    {
        Collidable? previous = supportData.SupportObject;
        supportData = supportFinder.VerticalSupportData;
        if (!ReferenceEquals(previous, supportData.SupportObject))
            CheckInvolvedBodies();
    }

    /// <summary>Without traction the constraint does not run; with it the general rule decides.</summary>
    public override void RefreshSolverActivity()
    {
        if (!supportFinder.HasTraction)
        {
            RunsInSolver = false;
            return;
        }
        base.RefreshSolverActivity();
    }

    protected internal override void GatherInvolvedBodies(PackedList<Entity> outputInvolvedEntities)
    {
        if ((supportData.SupportObject as EntityCollidable)?.Entity is Entity support)
            outputInvolvedEntities.Add(support);
        outputInvolvedEntities.Add(body);
    }

    public override void Update(Fix64 dt)
    {
        supportEntity = (supportData.SupportObject as EntityCollidable)?.Entity;
        maximumImpulse = maximumGlueForce * dt;
        bias = ScalarMath.Min(
            ScalarMath.Max(supportData.Depth * ContactResponseSettings.RecoveryStiffness / dt, Fix64.Zero),
            ContactResponseSettings.MaxRecoverySpeed);
        linearJacobian = supportData.Normal;
        supportLinearJacobian = -supportData.Normal;
        Fix64 denominator = body.InverseMass;
        if (supportEntity is Entity support)
        {
            Vector3 r = supportData.Position - support.Position;
            supportAngularJacobian = Vector3.Cross(r, supportLinearJacobian);
            if (support.IsDynamic)
            {
                Matrix3x3.Transform(supportAngularJacobian, support.InertiaTensorInverse, out Vector3 turned);
                denominator += supportForceFactor * (support.InverseMass + Vector3.Dot(turned, supportAngularJacobian));
            }
        }
        else
        {
            supportAngularJacobian = default;
        }
        EffectiveMass = Fix64.One / denominator;
    }

    /// <summary>Applies the accumulated impulse: the warm start.</summary>
    public override void LockedUpdate() => Apply(accumulatedImpulse);

    public override Fix64 IterateOnce()
    {
        Fix64 lambda = -(RelativeVelocity + bias) * EffectiveMass;
        Fix64 previous = accumulatedImpulse;
        accumulatedImpulse = ScalarMath.Clamp(accumulatedImpulse + lambda, Fix64.Zero, maximumImpulse);
        lambda = accumulatedImpulse - previous;
        Apply(lambda);
        return Fix64.Abs(lambda);
    }

    private void Apply(Fix64 impulse)
    {
        Vector3 linear = linearJacobian * impulse;
        body.ApplyLinearImpulse(linear);
        if (supportEntity is { IsDynamic: true } support)
        {
            support.ApplyLinearImpulse(linear * -supportForceFactor);
            support.ApplyAngularImpulse(supportAngularJacobian * (impulse * supportForceFactor));
        }
    }
}
