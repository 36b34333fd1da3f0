using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Character;

/// <summary>
/// The sphere sibling of <see cref="CylinderCharacterController"/>: the same support finding, motion constraints,
/// jumping and pair locking on a sphere body, without contact correction, stepping or stances.
/// </summary>
public class SphereCharacterController : SpaceUpdateable, IBeforeSolverUpdateable
{
    private static readonly Fix64 minimumLengthSquared = 0.0000001m;
    private static readonly Fix64 anchorThresholdFactor = 0.1764705882352941176470588235m;

    private readonly Action expandBoundingBox;
    private Vector3 down = new(0, -1, 0);
    private Fix64 jumpSpeed;
    private Fix64 slidingJumpSpeed;
    private Fix64 jumpForceFactor = 1;
    private Fix64 speed;
    private Fix64 tractionForce;
    private Fix64 slidingSpeed;
    private Fix64 slidingForce;
    private Fix64 airSpeed;
    private Fix64 airForce;

    /// <summary>A character at <paramref name="position"/>; every absent value takes its default, every given one is used and checked.</summary>
    /// <exception cref="ArgumentException">A speed, force or jump speed is negative.</exception>
    public SphereCharacterController(Vector3 position = default, Fix64? radius = null, Fix64? mass = null, Fix64? maximumTractionSlope = null,
        Fix64? maximumSupportSlope = null, Fix64? speed = null, Fix64? tractionForce = null, Fix64? slidingSpeed = null, Fix64? slidingForce = null,
        Fix64? airSpeed = null, Fix64? airForce = null, Fix64? jumpSpeed = null, Fix64? slidingJumpSpeed = null, Fix64? maximumGlueForce = null)
    {
        ViewDirection = new Vector3(0, 0, -1);
        SpeedScale = 1;
        Fix64 bodyRadius = radius ?? 0.85m;
        Body = new SphereEntity(position, bodyRadius, mass ?? 10);
        Body.IgnoreShapeChanges = true;
        CharacterMotion.PrepareBody(Body);
        ContactCategorizer = new CharacterContactCategorizer(maximumTractionSlope ?? 0.8m, maximumSupportSlope ?? 1.3m);
        QueryManager = new CharacterQueryManager(Body, ContactCategorizer);
        SupportFinder = new CharacterSupportFinder(Body, QueryManager, ContactCategorizer);
        HorizontalMotionConstraint = new HorizontalMotionConstraint(Body, SupportFinder) { PositionAnchorDistanceThreshold = bodyRadius * anchorThresholdFactor };
        VerticalMotionConstraint = new VerticalMotionConstraint(Body, SupportFinder, maximumGlueForce ?? 5000);
        PairLocker = new CharacterPairLocker(Body);
        Speed = speed ?? 8;
        TractionForce = tractionForce ?? 1000;
        SlidingSpeed = slidingSpeed ?? 6;
        SlidingForce = slidingForce ?? 50;
        AirSpeed = airSpeed ?? 1;
        AirForce = airForce ?? 250;
        JumpSpeed = jumpSpeed ?? 4.5m;
        SlidingJumpSpeed = slidingJumpSpeed ?? 3;
        IsUpdatedSequentially = false;
        Body.CollisionInformation!.Tag = new CharacterTag(Body);
        expandBoundingBox = ExpandBoundingBox;
    }

    public SphereEntity Body { get; }

    public CharacterContactCategorizer ContactCategorizer { get; set; }

    public CharacterQueryManager QueryManager { get; set; }

    public HorizontalMotionConstraint HorizontalMotionConstraint { get; set; }

    public VerticalMotionConstraint VerticalMotionConstraint { get; set; }

    public CharacterPairLocker PairLocker { get; set; }

    public CharacterSupportFinder SupportFinder { get; set; }

    public bool TryToJump { get; set; }

    /// <summary>Multiplies the chosen target speed; any value.</summary>
    public Fix64 SpeedScale { get; set; }

    /// <summary>Where the character looks, stored as given.</summary>
    public Vector3 ViewDirection { get; set; }

    /// <summary>
    /// The stored down, used by the traction jump and the bounding-box hook only; a near-zero vector is ignored,
    /// others are stored normalized.
    /// </summary>
    public Vector3 Down
    {
        get => down;
        set
        {
            if (value.LengthSquared() < minimumLengthSquared)
                return;
            down = Vector3.Normalize(value);
        }
    }

    public Fix64 JumpSpeed { get => jumpSpeed; set => jumpSpeed = CharacterMotion.NotNegative(value, nameof(JumpSpeed)); }

    public Fix64 SlidingJumpSpeed { get => slidingJumpSpeed; set => slidingJumpSpeed = CharacterMotion.NotNegative(value, nameof(SlidingJumpSpeed)); }

    public Fix64 JumpForceFactor { get => jumpForceFactor; set => jumpForceFactor = CharacterMotion.NotNegative(value, nameof(JumpForceFactor)); }

    /// <summary>The target speed on traction.</summary>
    public Fix64 Speed { get => speed; set => speed = CharacterMotion.NotNegative(value, nameof(Speed)); }

    public Fix64 TractionForce { get => tractionForce; set => tractionForce = CharacterMotion.NotNegative(value, nameof(TractionForce)); }

    public Fix64 SlidingSpeed { get => slidingSpeed; set => slidingSpeed = CharacterMotion.NotNegative(value, nameof(SlidingSpeed)); }

    public Fix64 SlidingForce { get => slidingForce; set => slidingForce = CharacterMotion.NotNegative(value, nameof(SlidingForce)); }

    public Fix64 AirSpeed { get => airSpeed; set => airSpeed = CharacterMotion.NotNegative(value, nameof(AirSpeed)); }

    public Fix64 AirForce { get => airForce; set => airForce = CharacterMotion.NotNegative(value, nameof(AirForce)); }

    /// <summary>Requests a jump for the next update.</summary>
    public void Jump() => TryToJump = true;

    /// <summary>Adds the body and both constraints, hooks the bounding-box stage and stops the body.</summary>
    public override void OnAdditionToSpace(Space newSpace)
    {
        CharacterMotion.Join(newSpace, Body, HorizontalMotionConstraint, VerticalMotionConstraint, expandBoundingBox);
    }

    /// <summary>Takes out the body and both constraints, unhooks the bounding-box stage, forgets the support and stops the body.</summary>
    public override void OnRemovalFromSpace(Space oldSpace)
    {
        CharacterMotion.Leave(oldSpace, Body, HorizontalMotionConstraint, VerticalMotionConstraint, expandBoundingBox);
        SupportFinder.ClearSupportData();
        Body.AngularVelocity = default;
        Body.LinearVelocity = default;
    }

    /// <summary>The per-step work, before the solver and after the narrow phase.</summary>
    public void Update(Fix64 dt)
    {
        HorizontalMotionConstraint.UpdateMovementBasis(ViewDirection);
        PairLocker.LockCharacterPairs();
        SupportData supportData;
        try
        {
            supportData = CharacterMotion.FindSupport(Body, SupportFinder, HorizontalMotionConstraint, out Vector3 relativeVelocity);
            if (TryToJump)
                supportData = CharacterMotion.Jump(Body, SupportFinder, down, jumpSpeed, slidingJumpSpeed, jumpForceFactor, supportData, relativeVelocity);
            TryToJump = false;
        }
        finally
        {
            PairLocker.UnlockCharacterPairs();
        }
        HorizontalMotionConstraint.UpdateSupportData();
        VerticalMotionConstraint.UpdateSupportData();
        if (supportData.SupportObject is not null)
        {
            bool traction = SupportFinder.HasTraction;
            HorizontalMotionConstraint.MovementMode = traction ? MovementMode.Traction : MovementMode.Sliding;
            HorizontalMotionConstraint.TargetSpeed = traction ? speed : slidingSpeed;
            HorizontalMotionConstraint.MaximumForce = traction ? tractionForce : slidingForce;
        }
        else
        {
            HorizontalMotionConstraint.MovementMode = MovementMode.Floating;
            HorizontalMotionConstraint.TargetSpeed = airSpeed;
            HorizontalMotionConstraint.MaximumForce = airForce;
        }
        HorizontalMotionConstraint.TargetSpeed *= SpeedScale;
    }

    /// <summary>Grows one side of the body's box on each axis by the support-ray reach along the stored down.</summary>
    private void ExpandBoundingBox()
    {
        if (!Body.IsActive)
            return;
        Vector3 s = down * SupportFinder.RayLength;
        BoundingBox box = Body.CollisionInformation!.BoundingBox;
        if (down.X < Fix64.Zero)
            box.Min.X += s.X;
        else
            box.Max.X += s.X;
        if (down.Y < Fix64.Zero)
            box.Min.Y += s.Y;
        else
            box.Max.Y += s.Y;
        if (down.Z < Fix64.Zero)
            box.Min.Z += s.Z;
        else
            box.Max.Z += s.Z;
        Body.CollisionInformation.BoundingBox = box;
    }
}
