/*
 * Drives the character through a fixed order of work each step. Update refreshes the movement
 * basis and then, holding the pair locks, corrects contacts, searches for support, handles a jump,
 * and tries a step and a stance change. Each move of the body goes through TeleportToPosition,
 * which renews contacts and support. After that both constraints take over the support, and its
 * kind selects the mode, speed and force that HorizontalMotionConstraint uses in the solver.
 * ExpandBoundingBox works at another stage, enlarging the box from which the broad phase finds
 * pairs.
 */
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Character;

/// <summary>
/// Turns an upright cylinder body into a walking character: it keeps the body from turning, finds its support,
/// lets it walk, slide, fly, jump, step up and down ledges and change stance. Two solver constraints move the body;
/// the controller's own work runs once per step before the solver, after the narrow phase, plus a hook after the
/// bounding-box stage.
/// </summary>
public class CylinderCharacterController : SpaceUpdateable, IBeforeSolverUpdateable
{
    private static readonly Fix64 minimumLengthSquared = 0.0000001m;
    private static readonly Fix64 anchorThresholdFactor = 0.25m;
    private static readonly Fix64 boxMarginFactor = 1.1m;

    /// <summary>
    /// Held in a field so that joining and leaving the space pass the same delegate.
    /// </summary>
    private readonly Action expandBoundingBox;
    private Vector3 viewDirection = new(0, 0, -1);
    private Fix64 jumpSpeed;
    private Fix64 slidingJumpSpeed;
    private Fix64 jumpForceFactor = 1;
    private Fix64 standingSpeed;
    private Fix64 crouchingSpeed;
    private Fix64 proneSpeed;
    private Fix64 tractionForce;
    private Fix64 slidingSpeed;
    private Fix64 slidingForce;
    private Fix64 airSpeed;
    private Fix64 airForce;

    /// <summary>A character at <paramref name="position"/>; every absent value takes its default.</summary>
    /// <exception cref="ArgumentException">The margin exceeds the radius, the crouching height or the height; or a speed, force or jump speed is negative.</exception>
    public CylinderCharacterController(Vector3 position = default, Fix64? height = null, Fix64? crouchingHeight = null, Fix64? proneHeight = null,
        Fix64? radius = null, Fix64? margin = null, Fix64? mass = null, Fix64? maximumTractionSlope = null, Fix64? maximumSupportSlope = null,
        Fix64? standingSpeed = null, Fix64? crouchingSpeed = null, Fix64? proneSpeed = null, Fix64? tractionForce = null,
        Fix64? slidingSpeed = null, Fix64? slidingForce = null, Fix64? airSpeed = null, Fix64? airForce = null, Fix64? jumpSpeed = null,
        Fix64? slidingJumpSpeed = null, Fix64? maximumGlueForce = null)
    {
        SpeedScale = 1;
        Fix64 bodyHeight = height ?? 1.7m;
        Fix64 crouching = crouchingHeight ?? 1.19m;
        Fix64 prone = proneHeight ?? 0.51m;
        Fix64 bodyRadius = radius ?? 0.6m;
        Fix64 bodyMargin = margin ?? 0.1m;
        // The margin is checked before the body is created, so bad sizes fail before anything is
        // built. The default margin of 0.1 is below the default radius, crouching height and
        // height.
        if (bodyMargin > bodyRadius)
            throw new ArgumentException("The collision margin must not exceed the radius.", nameof(margin));
        if (bodyMargin > crouching)
            throw new ArgumentException("The collision margin must not exceed the crouching height.", nameof(margin));
        if (bodyMargin > bodyHeight)
            throw new ArgumentException("The collision margin must not exceed the height.", nameof(margin));

        Body = new CylinderEntity(position, bodyHeight, bodyRadius, mass ?? 10);
        Body.IgnoreShapeChanges = true;
        Body.CollisionInformation!.Shape!.SetCollisionMargin(bodyMargin);
        CharacterMotion.PrepareBody(Body);
        // The helpers are built in the order of their dependencies: the query manager takes the
        // categorizer, the support finder takes both, and the step manager also takes the
        // horizontal constraint. Moving one ahead of what it needs would pass null.
        ContactCategorizer = new CharacterContactCategorizer(maximumTractionSlope ?? 0.8m, maximumSupportSlope ?? 1.3m);
        QueryManager = new CharacterQueryManager(Body, ContactCategorizer);
        SupportFinder = new CharacterSupportFinder(Body, QueryManager, ContactCategorizer);
        // The anchor tolerance is a quarter of the constructor's radius: 0.15 for the default
        // radius of 0.6.
        HorizontalMotionConstraint = new HorizontalMotionConstraint(Body, SupportFinder) { PositionAnchorDistanceThreshold = bodyRadius * anchorThresholdFactor };
        VerticalMotionConstraint = new VerticalMotionConstraint(Body, SupportFinder, maximumGlueForce ?? 5000);
        StepManager = new CharacterStepManager(Body, ContactCategorizer, SupportFinder, QueryManager, HorizontalMotionConstraint);
        StanceManager = new CharacterStanceManager(Body, crouching, prone, QueryManager, SupportFinder);
        PairLocker = new CharacterPairLocker(Body);
        // The speeds and forces go through their properties rather than the fields, so that
        // constructor arguments get the same check against negative values as later assignments.
        StandingSpeed = standingSpeed ?? 8;
        CrouchingSpeed = crouchingSpeed ?? 3;
        ProneSpeed = proneSpeed ?? 1.5m;
        TractionForce = tractionForce ?? 1000;
        SlidingSpeed = slidingSpeed ?? 6;
        SlidingForce = slidingForce ?? 50;
        AirSpeed = airSpeed ?? 1;
        AirForce = airForce ?? 250;
        JumpSpeed = jumpSpeed ?? 4.5m;
        SlidingJumpSpeed = slidingJumpSpeed ?? 3;
        // The space may update characters in parallel, which is why Update holds the pair locks
        // while it works on pairs that two characters can share.
        IsUpdatedSequentially = false;
        // The tag marks the body as a character and supplies the instance id by which the locks
        // are ordered.
        Body.CollisionInformation.Tag = new CharacterTag(Body);
        expandBoundingBox = ExpandBoundingBox;
    }

    public CylinderEntity Body { get; }

    public CharacterContactCategorizer ContactCategorizer { get; set; }

    public CharacterStepManager StepManager { get; set; }

    public CharacterStanceManager StanceManager { get; set; }

    public CharacterQueryManager QueryManager { get; set; }

    public HorizontalMotionConstraint HorizontalMotionConstraint { get; set; }

    public VerticalMotionConstraint VerticalMotionConstraint { get; set; }

    public CharacterPairLocker PairLocker { get; set; }

    public CharacterSupportFinder SupportFinder { get; set; }

    /// <summary>Whether a jump is requested for the next update; it lives for one update.</summary>
    public bool TryToJump { get; set; }

    /// <summary>Multiplies the chosen target speed; any value.</summary>
    public Fix64 SpeedScale { get; set; }

    /// <summary>Where the character looks; a zero vector stores a direction across <see cref="Down"/>.</summary>
    public Vector3 ViewDirection
    {
        get => viewDirection;
        set
        {
            if (value.LengthSquared() > minimumLengthSquared)
            {
                viewDirection = Vector3.Normalize(value);
                return;
            }
            // For an upright body, down is parallel to (0, 1, 0) and this cross product is zero.
            // The second one, with (0, 0, −1), then gives (1, 0, 0).
            Vector3 across = Vector3.Cross(Down, new Vector3(0, 1, 0));
            viewDirection = across.LengthSquared() > minimumLengthSquared ? Vector3.Normalize(across) : Vector3.Normalize(Vector3.Cross(Down, new Vector3(0, 0, -1)));
        }
    }

    /// <summary>
    /// The character's down, the body's local (0, −1, 0). Setting it turns the body by the shortest arc from
    /// (0, −1, 0), dropping any turn about the up axis; a near-zero vector re-applies the current down.
    /// </summary>
    public Vector3 Down
    {
        get
        {
            Matrix3x3 orientation = Body.OrientationMatrix;
            return new Vector3(-orientation.M21, -orientation.M22, -orientation.M23);
        }
        set
        {
            Vector3 down = value.LengthSquared() < minimumLengthSquared ? Down : Vector3.Normalize(value);
            // The arc starts from the fixed (0, −1, 0) and not from the current orientation, so
            // repeated assignments do not add up rotations.
            Quaternion.CreateBetweenNormalizedVectors(new Vector3(0, -1, 0), down, out Quaternion orientation);
            Body.Orientation = orientation;
        }
    }

    /// <exception cref="ArgumentException">The value is not positive; the old value stays.</exception>
    public Fix64 BodyRadius
    {
        get => Body.CollisionInformation!.Shape!.Radius;
        set
        {
            if (value <= Fix64.Zero)
                throw new ArgumentException("The radius must be positive.", nameof(value));
            // The shape must have its new radius before the stance manager refreshes its query
            // shapes, or they would be built for the old size.
            Body.CollisionInformation!.Shape!.Radius = value;
            StanceManager.UpdateQueryShapes();
        }
    }

    /// <exception cref="ArgumentException">The value is not positive; the old value stays.</exception>
    public Fix64 CollisionMargin
    {
        get => Body.CollisionInformation!.Shape!.CollisionMargin;
        set
        {
            if (value <= Fix64.Zero)
                throw new ArgumentException("The collision margin must be positive.", nameof(value));
            // As with the radius, the query shapes are refreshed after the shape has changed.
            Body.CollisionInformation!.Shape!.SetCollisionMargin(value);
            StanceManager.UpdateQueryShapes();
        }
    }

    /// <summary>
    /// The check runs before the assignment, so a rejected value leaves the old one in force. The
    /// other speeds and forces below follow the same pattern.
    /// </summary>
    public Fix64 JumpSpeed { get => jumpSpeed; set => jumpSpeed = CharacterMotion.NotNegative(value, nameof(JumpSpeed)); }

    public Fix64 SlidingJumpSpeed { get => slidingJumpSpeed; set => slidingJumpSpeed = CharacterMotion.NotNegative(value, nameof(SlidingJumpSpeed)); }

    /// <summary>The share of a jump handed back to a dynamic support as opposite momentum.</summary>
    public Fix64 JumpForceFactor { get => jumpForceFactor; set => jumpForceFactor = CharacterMotion.NotNegative(value, nameof(JumpForceFactor)); }

    public Fix64 StandingSpeed { get => standingSpeed; set => standingSpeed = CharacterMotion.NotNegative(value, nameof(StandingSpeed)); }

    public Fix64 CrouchingSpeed { get => crouchingSpeed; set => crouchingSpeed = CharacterMotion.NotNegative(value, nameof(CrouchingSpeed)); }

    public Fix64 ProneSpeed { get => proneSpeed; set => proneSpeed = CharacterMotion.NotNegative(value, nameof(ProneSpeed)); }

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
        // Clearing the traction flag keeps the first update after a later addition from casting
        // support rays on the strength of footing in the old space.
        SupportFinder.ClearSupportData();
        Body.AngularVelocity = default;
        Body.LinearVelocity = default;
    }

    /// <summary>The per-step work, before the solver and after the narrow phase.</summary>
    public void Update(Fix64 dt)
    {
        // This comes first because the support search, including the one after a teleport, reads
        // the world movement direction that is computed here.
        HorizontalMotionConstraint.UpdateMovementBasis(viewDirection);
        // Contacts of these pairs are rewritten, cleared and regenerated below, so the locks span
        // everything up to the last possible teleport.
        PairLocker.LockCharacterPairs();
        SupportData supportData;
        try
        {
            // The normals are corrected before the support search, because the search sorts
            // contacts by their normals.
            CorrectContacts();
            supportData = CharacterMotion.FindSupport(Body, SupportFinder, HorizontalMotionConstraint, out Vector3 relativeVelocity);
            // The jump replaces the local support data, so a result without a support object
            // selects the floating mode below in this same update.
            if (TryToJump)
                supportData = CharacterMotion.Jump(Body, SupportFinder, Down, jumpSpeed, slidingJumpSpeed, jumpForceFactor, supportData, relativeVelocity);
            // The request is dropped whether or not the jump had any effect, so one made in the
            // air is not saved for the landing.
            TryToJump = false;
            // Stepping up is tried only when stepping down has failed, so at most one step happens
            // per update and stepped holds the position of the attempt that succeeded.
            if (StepManager.TryToStepDown(out Vector3 stepped) || StepManager.TryToStepUp(out stepped))
                supportData = TeleportToPosition(stepped, dt);
            // The stance is checked after stepping, from the place the body has reached by then. A
            // change of height moves the centre too, so it needs its own teleport.
            if (StanceManager.UpdateStance(out Vector3 resized))
                supportData = TeleportToPosition(resized, dt);
        }
        finally
        {
            // The locks are released even when the work above throws; otherwise other characters
            // touching this one could wait for them forever.
            PairLocker.UnlockCharacterPairs();
        }
        // Both constraints read the support finder after the last teleport, so they work with the
        // support at the final position.
        HorizontalMotionConstraint.UpdateSupportData();
        VerticalMotionConstraint.UpdateSupportData();

        Fix64 stanceSpeed = StanceManager.CurrentStance switch
        {
            Stance.Crouching => crouchingSpeed,
            Stance.Prone => proneSpeed,
            _ => standingSpeed,
        };
        if (supportData.SupportObject is not null)
        {
            if (SupportFinder.HasTraction)
            {
                HorizontalMotionConstraint.MovementMode = MovementMode.Traction;
                HorizontalMotionConstraint.TargetSpeed = stanceSpeed;
                HorizontalMotionConstraint.MaximumForce = tractionForce;
            }
            else
            {
                // Sliding can lower the stance's limits but not raise them. With the defaults,
                // standing gives min(8, 6) = 6 and crouching min(3, 6) = 3, with a force of
                // min(1000, 50) = 50.
                HorizontalMotionConstraint.MovementMode = MovementMode.Sliding;
                HorizontalMotionConstraint.TargetSpeed = ScalarMath.Min(stanceSpeed, slidingSpeed);
                HorizontalMotionConstraint.MaximumForce = ScalarMath.Min(tractionForce, slidingForce);
            }
        }
        else
        {
            // The air values are independent of the stance.
            HorizontalMotionConstraint.MovementMode = MovementMode.Floating;
            HorizontalMotionConstraint.TargetSpeed = airSpeed;
            HorizontalMotionConstraint.MaximumForce = airForce;
        }
        // TargetSpeed has just been assigned afresh in whichever branch ran, so the scale does not
        // build up over updates. It applies in the air as well.
        HorizontalMotionConstraint.TargetSpeed *= SpeedScale;
    }

    /// <summary>Turns the normals of contacts under the bottom rim toward the inner bottom disc, so that edges feel rounded.</summary>
    private void CorrectContacts()
    {
        Vector3 position = Body.Position;
        Vector3 down = Down;
        CylinderShape shape = Body.CollisionInformation!.Shape!;
        Fix64 margin = shape.CollisionMargin;
        Fix64 halfHeight = (Body.Height * FixedConstants.C13) - margin;
        Fix64 innerRadius = shape.Radius - margin;
        ReadOnlyList<CollidablePairHandler> pairs = Body.CollisionInformation.Pairs;
        for (int i = 0; i < pairs.Count; i++)
        {
            ContactCollection contacts = pairs[i].Contacts;
            for (int j = 0; j < contacts.Count; j++)
            {
                var contact = contacts[j].Contact;
                Vector3 offset = contact.Position - position;
                Fix64 along = Vector3.Dot(offset, down);
                // Contacts that do not lie far enough along down belong to the side or the top and
                // keep their normals.
                if (!(along > halfHeight))
                    continue;
                Vector3 lateral = offset - (down * along);
                Fix64 lateralSquared = lateral.LengthSquared();
                // The sideways part is shortened to the inner disc's edge, which gives the disc
                // point nearest to the contact. With an inner radius of 0.5, a lateral length of
                // 0.55 is scaled by about 0.91.
                if (lateralSquared > innerRadius * innerRadius)
                    lateral *= innerRadius / Fix64.Sqrt(lateralSquared);
                Vector3 inner = position + (down * halfHeight) + lateral;
                // Under the disc this points straight down; past its edge it leans outward. A
                // contact 0.08 beyond the edge and 0.06 below the disc gives 0.8 outward and 0.6
                // down.
                Vector3 direction = contact.Position - inner;
                // A contact that practically lies on the disc gives no direction and is left as it
                // is.
                if (!(direction.LengthSquared() > minimumLengthSquared))
                    continue;
                direction = Vector3.Normalize(direction);
                // The normal changes only when the new one is closer to vertical. A horizontal
                // normal gives way to the 0.6 above, while a vertical one, with 1, stays.
                if (!(Vector3.Dot(direction, down) > Fix64.Abs(Vector3.Dot(contact.Normal, down))))
                    continue;
                // Contact normals can point either way, depending on the pair. Flipping the
                // direction keeps the original side and makes d the positive cosine between the
                // two normals.
                Fix64 d = Vector3.Dot(direction, contact.Normal);
                if (d < Fix64.Zero)
                {
                    direction = -direction;
                    d = -d;
                }
                // The depth is projected onto the new normal: 0.1 with a d of 0.6 becomes 0.06.
                contact.PenetrationDepth *= d;
                contact.Normal = direction;
            }
        }
    }

    /// <summary>
    /// Moves the body and rebuilds everything that depends on its place, so that the step goes on
    /// as if the body had been there from the start. It must run while the pair locks are held.
    /// </summary>
    private SupportData TeleportToPosition(in Vector3 position, Fix64 dt)
    {
        Body.Position = position;
        // The collidable's world transform has to follow the body now, because the pair updates
        // below test the collidable.
        Body.CollisionInformation!.UpdateWorldTransform(position, Body.Orientation);
        ReadOnlyList<CollidablePairHandler> pairs = Body.CollisionInformation.Pairs;
        for (int i = 0; i < pairs.Count; i++)
        {
            // Contacts from the old position are discarded before the pair is tested anew;
            // otherwise they could survive as false supports or obstacles.
            pairs[i].ClearContacts();
            pairs[i].UpdateCollision(dt);
        }
        SupportFinder.UpdateSupports(HorizontalMotionConstraint.MovementDirection3d);
        return SupportFinder.SupportData;
    }

    /// <summary>Grows the body's box by one maximum step along down and the margin, so that stepping and support rays find their surfaces.</summary>
    private void ExpandBoundingBox()
    {
        if (!Body.IsActive)
            return;
        Vector3 down = Down;
        // The absolute value makes the growth the same at both ends of the box, so a surface one
        // step above is covered as well as one below.
        Vector3 s = Vector3.Abs(down * StepManager.MaximumStepHeight);
        Fix64 m = boxMarginFactor * Body.CollisionInformation!.Shape!.CollisionMargin;
        // The margin widens the box across down: each root is the sine of the angle between down
        // and that axis. For an upright body with a margin of 0.1, X and Z grow by 0.11 and Y by
        // the step height alone.
        var e = new Vector3(
            s.X + (m * Fix64.Sqrt((down.Y * down.Y) + (down.Z * down.Z))),
            s.Y + (m * Fix64.Sqrt((down.X * down.X) + (down.Z * down.Z))),
            s.Z + (m * Fix64.Sqrt((down.X * down.X) + (down.Y * down.Y))));
        BoundingBox box = Body.CollisionInformation.BoundingBox;
        Body.CollisionInformation.BoundingBox = new BoundingBox(box.Min - e, box.Max + e);
    }
}
