/*
 * Decides whether a cylinder body can take another height, and where its centre then belongs.
 * UpdateStance is the entry point: it compares the desired stance with the current one, and a
 * growing body is tried out with a separate query cylinder before the body itself is resized. A
 * supported body gets one test with its bottom held in place, while an unsupported one gets a
 * short search along its own down axis. The tests share four contact lists held in fields, so one
 * manager can run only one search at a time. The support finder's state picks the path, so it has
 * to be current before the call.
 */
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Character;

/// <summary>The heights a cylinder character takes.</summary>
public enum Stance
{
    /// <summary>
    /// Zero, so a new manager starts in this stance, which matches the constructor taking the
    /// body's height as the standing height.
    /// </summary>
    Standing = 0,
    Crouching = 1,
    Prone = 2,
}

/// <summary>
/// Changes the cylinder character's height between standing, crouching and prone. Shrinking always succeeds;
/// growing is first tested with a query cylinder of the new height, so that the character never stands up into a
/// ceiling. A refused change is tried again on every later update.
/// </summary>
public class CharacterStanceManager
{
    /// <summary>
    /// Serves twice: as the range width at which the airborne search stops, and as the slack when a
    /// new contact depth is compared with a current one.
    /// </summary>
    private static readonly Fix64 boundTolerance = GeometryToolbox.CoarseEpsilon;
    private static readonly Fix64 noHitNudge = 0.001m;
    /// <summary>
    /// Bounds the contact queries of one airborne search, since each test runs collision detection
    /// against the body's neighbours.
    /// </summary>
    private const int MaximumTests = 5;

    private readonly CylinderEntity body;
    private readonly ConvexCollidable<CylinderShape> standingQueryObject;
    private readonly ConvexCollidable<CylinderShape> crouchingQueryObject;
    private readonly ConvexCollidable<CylinderShape> proneQueryObject;
    /// <summary>
    /// Wraps the body's own shape instance rather than a copy, and is the source of the collision
    /// margin for the three stance shapes.
    /// </summary>
    private readonly ConvexCollidable<CylinderShape> bodyQueryObject;
    // The four contact lists of one search, taken from the calling thread's pool when it starts and given back when it ends.
    private QuickList<CharacterContact> tractionContacts;
    private QuickList<CharacterContact> supportContacts;
    private QuickList<CharacterContact> sideContacts;
    private QuickList<CharacterContact> headContacts;
    /// <summary>
    /// The heights keep prone &lt;= crouching &lt;= standing. The constructor demands strict steps,
    /// while the setters also let neighbours be equal.
    /// </summary>
    private Fix64 standingHeight;
    private Fix64 crouchingHeight;
    private Fix64 proneHeight;

    /// <exception cref="ArgumentException">The crouching height is not below the body's height, or the prone height not below the crouching height.</exception>
    public CharacterStanceManager(CylinderEntity body, Fix64 crouchingHeight, Fix64 proneHeight, CharacterQueryManager queryManager,
        CharacterSupportFinder supportFinder)
    {
        QueryManager = queryManager;
        SupportFinder = supportFinder;
        this.body = body;
        standingHeight = body.Height;
        if (crouchingHeight >= standingHeight)
            throw new ArgumentException("The crouching height must be below the standing height.", nameof(crouchingHeight));
        if (proneHeight >= crouchingHeight)
            throw new ArgumentException("The prone height must be below the crouching height.", nameof(proneHeight));
        this.crouchingHeight = crouchingHeight;
        this.proneHeight = proneHeight;
        CylinderShape bodyShape = body.CollisionInformation!.Shape!;
        // Must come before the three calls below, because QueryObject reads the collision margin
        // through this field.
        bodyQueryObject = new ConvexCollidable<CylinderShape>(bodyShape);
        standingQueryObject = QueryObject(standingHeight);
        crouchingQueryObject = QueryObject(crouchingHeight);
        proneQueryObject = QueryObject(proneHeight);
        // QueryContacts looks up the rule between each neighbour and the query object, and only
        // Normal pairs yield contacts. With the body's rules, the query cylinders are tested
        // against what the body itself would collide with.
        var rules = body.CollisionInformation.CollisionRules;
        bodyQueryObject.CollisionRules = rules;
        standingQueryObject.CollisionRules = rules;
        crouchingQueryObject.CollisionRules = rules;
        proneQueryObject.CollisionRules = rules;
    }

    public CharacterQueryManager QueryManager { get; set; }

    public CharacterSupportFinder SupportFinder { get; set; }

    /// <summary>
    /// Changes only in UpdateStance after a successful search, together with the body's height.
    /// </summary>
    public Stance CurrentStance { get; private set; }

    public Stance DesiredStance { get; set; }

    /// <exception cref="ArgumentException">The value is not positive or below the crouching height; the old value stays.</exception>
    public Fix64 StandingHeight
    {
        get => standingHeight;
        set
        {
            // Each setter checks against its neighbouring height, so the order matters when
            // several change. Going from 1.8 and 1.2 to 2.4 and 2.0 has to raise the standing
            // height first, as a crouching height of 2.0 is refused while standing is 1.8.
            if (value <= Fix64.Zero || value < crouchingHeight)
                throw new ArgumentException("The standing height must be positive and not below the crouching height.", nameof(value));
            StoreHeight(ref standingHeight, value, Stance.Standing);
        }
    }

    /// <exception cref="ArgumentException">The value is not positive or above the standing height; the old value stays.</exception>
    public Fix64 CrouchingHeight
    {
        get => crouchingHeight;
        set
        {
            if (value <= Fix64.Zero || value > standingHeight)
                throw new ArgumentException("The crouching height must be positive and not above the standing height.", nameof(value));
            StoreHeight(ref crouchingHeight, value, Stance.Crouching);
        }
    }

    /// <exception cref="ArgumentException">The value is not positive or above the crouching height; the old value stays.</exception>
    public Fix64 ProneHeight
    {
        get => proneHeight;
        set
        {
            if (value <= Fix64.Zero || value > crouchingHeight)
                throw new ArgumentException("The prone height must be positive and not above the crouching height.", nameof(value));
            StoreHeight(ref proneHeight, value, Stance.Prone);
        }
    }

    /// <summary>Stores a checked stance height, refits the query shapes, and resizes the body when that stance is the current one.</summary>
    private void StoreHeight(ref Fix64 height, Fix64 value, Stance stance)
    {
        // The field is written first because UpdateQueryShapes reads the heights from the fields.
        height = value;
        UpdateQueryShapes();
        if (CurrentStance == stance)
            body.Height = value;
    }

    /// <summary>Gives the three stance query shapes the body's radius and margin and their stance's height.</summary>
    public void UpdateQueryShapes()
    {
        // Needs to run again after the body's radius or margin changes, or later tests use a
        // cylinder of the old size.
        Fix64 radius = body.Radius;
        Fix64 margin = bodyQueryObject.Shape!.CollisionMargin;
        Refit(standingQueryObject, standingHeight, radius, margin);
        Refit(crouchingQueryObject, crouchingHeight, radius, margin);
        Refit(proneQueryObject, proneHeight, radius, margin);
    }

    /// <summary>Moves toward the desired stance; on success the body has the new height and belongs at <paramref name="newPosition"/>.</summary>
    public bool UpdateStance(out Vector3 newPosition)
    {
        // On failure newPosition is the zero vector and must not be used. On success only the
        // height is applied here, and moving the body to newPosition is left to the caller.
        if (!TryToChangeStance(DesiredStance, out Fix64 height, out newPosition))
            return false;
        CurrentStance = DesiredStance;
        body.Height = height;
        return true;
    }

    /// <summary>Places <paramref name="queryObject"/> at <paramref name="position"/> with the body's orientation.</summary>
    public void PlaceQueryObject(EntityCollidable queryObject, in Vector3 position) =>
        queryObject.SetTransform(new RigidTransform(position, body.Orientation));

    private bool TryToChangeStance(Stance target, out Fix64 height, out Vector3 newPosition)
    {
        newPosition = default;
        height = Fix64.Zero;
        // An unchanged stance leaves before any list is taken from the pool, so the usual update
        // costs next to nothing.
        if (target == CurrentStance)
            return false;
        TakeContactLists();
        try
        {
            return SearchStance(target, out height, out newPosition);
        }
        finally
        {
            // Runs even when a query throws, so the lists go back to the pool in any case.
            ReturnContactLists();
        }
    }

    private bool SearchStance(Stance target, out Fix64 height, out Vector3 newPosition)
    {
        newPosition = default;
        height = Fix64.Zero;
        Fix64 current = HeightOf(CurrentStance);
        Fix64 wanted = HeightOf(target);
        Vector3 down = Down();
        Vector3 position = body.Position;
        // Heights are compared, not stances, so two stances of equal height count as a shrink with
        // no shift. With support the centre drops by half the difference to keep the bottom in
        // place: from 1.8 to 1.2 it sinks 0.3, and the bottom stays 0.9 below the old centre. In
        // the air the centre stays and both ends draw in.
        if (current >= wanted)
        {
            newPosition = SupportFinder.HasSupport ? position + (down * ((current - wanted) / 2)) : position;
            height = wanted;
            return true;
        }
        ConvexCollidable<CylinderShape> queryObject = QueryObjectOf(target);
        Fix64 growth = (wanted - current) / 2;
        if (SupportFinder.HasSupport)
        {
            // Raising the centre by half the growth keeps the bottom where it is, so all the new
            // height appears at the top.
            newPosition = position - (down * growth);
            PlaceQueryObject(queryObject, newPosition);
            QueryManager.QueryContacts(queryObject, ref tractionContacts, ref supportContacts, ref sideContacts, ref headContacts, true);
            if (IsObstructed())
            {
                newPosition = default;
                return false;
            }
            height = wanted;
            return true;
        }

        // t is the centre's shift along down. At -growth the bottom stays and the top rises by the
        // full difference; at 0 the centre stays and both ends extend. The search starts at 0 and
        // moves upward only when something is in the way.
        Fix64 lower = -growth;
        Fix64 upper = Fix64.Zero;
        Fix64 t = Fix64.Zero;
        // Stays null when growth is within boundTolerance: the loop then never runs and the change
        // is accepted without a test.
        CandidatePositionState? last = null;
        for (int tests = 0; tests < MaximumTests && upper - lower > boundTolerance; tests++)
        {
            CandidatePositionState state = TryStancePosition(queryObject, position + (down * t), out Fix64 hint);
            last = state;
            switch (state)
            {
                case CandidatePositionState.Accepted:
                    // The hint is zero or negative, so this can only lift the cylinder. A lift
                    // beyond -growth would raise the bottom above its old place, and the change is
                    // refused.
                    t += hint;
                    if (t >= -growth && t <= Fix64.Zero)
                    {
                        newPosition = position + (down * t);
                        height = wanted;
                        return true;
                    }
                    return false;
                case CandidatePositionState.TooDeep:
                    // The hint estimates how far to rise out of the support, so the next test goes
                    // straight there instead of halving the range.
                    upper = t + hint;
                    t = upper;
                    break;
                case CandidatePositionState.Obstructed:
                    // Side and head contacts give no distance to move, so the range is halved
                    // toward the raised end.
                    upper = t;
                    t = (lower + t) / 2;
                    break;
                case CandidatePositionState.NoHit:
                    // With no contact at t = 0, lower meets upper at once, the loop ends after one
                    // test, and the body grows around its present centre.
                    lower = t + hint;
                    t = (lower + upper) / 2;
                    break;
            }
        }
        if (last is null or CandidatePositionState.NoHit)
        {
            newPosition = position;
            height = wanted;
            return true;
        }
        return false;
    }

    private CandidatePositionState TryStancePosition(EntityCollidable queryObject, in Vector3 candidate, out Fix64 hint)
    {
        hint = Fix64.Zero;
        PlaceQueryObject(queryObject, candidate);
        QueryManager.QueryContacts(queryObject, ref tractionContacts, ref supportContacts, ref sideContacts, ref headContacts, true);
        // Checked before the supports, because a blocked side or head rules the position out
        // however good the footing is.
        if (IsSideOrHeadObstructed())
            return CandidatePositionState.Obstructed;
        if (supportContacts.Count == 0)
            return CandidatePositionState.NoHit;
        CharacterQueryManager.AnalyzeSupportState(ref tractionContacts, ref supportContacts, out CandidatePositionState state, out CharacterContact deepest);
        // Positive for a support contact, since the categorizer demands a down component above a
        // positive threshold. A negative factor times k therefore points up.
        Fix64 k = Vector3.Dot(deepest.Contact.Normal, Down());
        Fix64 d = deepest.Contact.PenetrationDepth;
        // Aims for a small remaining depth instead of bare touching. If the contact is 0.03 deeper
        // than that target and k is 0.8, the hint is -0.024; a shallower contact gives 0, so the
        // cylinder is never pushed down.
        if (state is CandidatePositionState.Accepted or CandidatePositionState.TooDeep)
            hint = ScalarMath.Min(Fix64.Zero, ((ContactDetectionSettings.PenetrationAllowance * FixedConstants.C13) - d) * k);
        else if (state == CandidatePositionState.NoHit)
            hint = -noHitNudge - (k * d);
        return state;
    }

    private void TakeContactLists() =>
        CharacterContactLists.Take(out tractionContacts, out supportContacts, out sideContacts, out headContacts);

    private void ReturnContactLists() =>
        CharacterContactLists.Return(ref tractionContacts, ref supportContacts, ref sideContacts, ref headContacts);

    private bool IsSideOrHeadObstructed()
    {
        // One head contact is enough, whatever its depth.
        if (headContacts.Count > 0)
            return true;
        // Supports too steep for traction are in this list as well, so they are judged here too.
        for (int i = 0; i < sideContacts.Count; i++)
        {
            if (SupportFinder.IsSideContactObstructive(sideContacts.Elements[i]))
                return true;
        }
        return false;
    }

    private bool IsObstructed()
    {
        // Used for the supported case, which tests a single position. Deep supports have to count
        // as obstructions there, while the airborne search uses their depth to move the cylinder
        // instead.
        if (IsSideOrHeadObstructed())
            return true;
        for (int i = 0; i < supportContacts.Count; i++)
        {
            if (IsSupportContactObstructive(supportContacts.Elements[i]))
                return true;
        }
        return false;
    }

    private bool IsSupportContactObstructive(in CharacterContact contact)
    {
        Fix64 depth = contact.Contact.PenetrationDepth;
        if (depth <= ContactDetectionSettings.PenetrationAllowance)
            return false;
        ReadOnlyList<CharacterContact> current = SupportFinder.SupportContacts;
        for (int i = 0; i < current.Count; i++)
        {
            CharacterContact s = current[i];
            // Projects a current support's depth onto the new normal: if the body is already about
            // that deep, growing makes nothing worse. With equal normals and a current depth of
            // 0.05, a new depth of 0.05 passes and 0.2 obstructs. Without current supports, every
            // contact beyond the allowance obstructs.
            if ((Vector3.Dot(contact.Contact.Normal, s.Contact.Normal) * s.Contact.PenetrationDepth) + boundTolerance >= depth)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Any other value falls to standing. QueryObjectOf has to map stances the same way, or the
    /// tested cylinder would not have the height that is applied.
    /// </summary>
    private Fix64 HeightOf(Stance stance) => stance switch
    {
        Stance.Crouching => crouchingHeight,
        Stance.Prone => proneHeight,
        _ => standingHeight,
    };

    private ConvexCollidable<CylinderShape> QueryObjectOf(Stance stance) => stance switch
    {
        Stance.Crouching => crouchingQueryObject,
        Stance.Prone => proneQueryObject,
        _ => standingQueryObject,
    };

    private ConvexCollidable<CylinderShape> QueryObject(Fix64 height)
    {
        var shape = new CylinderShape(height, body.Radius);
        shape.SetCollisionMargin(bodyQueryObject.Shape!.CollisionMargin);
        return new ConvexCollidable<CylinderShape>(shape);
    }

    private static void Refit(ConvexCollidable<CylinderShape> queryObject, Fix64 height, Fix64 radius, Fix64 margin)
    {
        // Changes the shape in place, so the query object and its collision rules are kept.
        CylinderShape shape = queryObject.Shape!;
        shape.Radius = radius;
        shape.Height = height;
        shape.SetCollisionMargin(margin);
    }

    private Vector3 Down()
    {
        // The negated second row, (0, -1, 0) for an unrotated body. QueryContacts builds its down
        // vector the same way, so shifts and contact categories refer to one axis.
        Matrix3x3 orientation = body.OrientationMatrix;
        return new Vector3(-orientation.M21, -orientation.M22, -orientation.M23);
    }
}
