/*
 * Computes where a character would stand one step higher or lower and hands that position back;
 * the body itself is not moved here. TryToStepDown starts from the support ray's hit, TryToStepUp
 * from side contacts that face the movement, so SupportFinder must hold up-to-date results before
 * either call. Both estimate a first offset from the plane of the surface hit, then run a loop
 * that keeps two bounds and narrows them by the state and hint each tested position returns. The
 * contact lists, the query object and the Last members are shared instance state, so one instance
 * can run one search at a time.
 */
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Character;

/// <summary>
/// Lets the cylinder character walk up low ledges and down small drops without jumping: a short bounded search over
/// candidate heights, each tested by placing a query copy of the body there and sorting the contacts it would
/// have. Offsets run along down: negative values move the character up.
/// </summary>
public class CharacterStepManager
{
    /// <summary>The most contact queries of one search: a first test and at most five more.</summary>
    private const int MaximumTests = 6;

    /// <summary>
    /// Once the two bounds of a search are this close, further tests stop; the first test of an
    /// estimated offset runs regardless.
    /// </summary>
    private static readonly Fix64 boundTolerance = GeometryToolbox.CoarseEpsilon;
    /// <summary>
    /// Keeps a bound just off the exact touching height: short of it after a miss, and slightly
    /// inside the surface after a too deep test on the way down.
    /// </summary>
    private static readonly Fix64 noHitNudge = 0.001m;
    private static readonly Fix64 edgeNudge = 0.001m;
    /// <summary>
    /// Widens the height filters that pick contacts and ledges, so a ledge near the limit still
    /// reaches the search, where the accepted offset is held to a tighter limit.
    /// </summary>
    private static readonly Fix64 candidateHeightMargin = 0.1m;
    /// <summary>
    /// For unit normals, a cosine above 0.99 means that they differ by less than about 8 degrees.
    /// </summary>
    private static readonly Fix64 sameFaceCosine = 0.99m;

    private readonly CylinderEntity body;
    private readonly ConvexCollidable<CylinderShape> queryObject;
    /// <summary>
    /// Ledges lower than this are not stepped onto. It lies a tenth above the allowed penetration,
    /// so a height within that allowance does not count as a ledge.
    /// </summary>
    private readonly Fix64 minimumUpStepHeight;
    /// <summary>
    /// Reused by each step up, which clears it before filling it.
    /// </summary>
    private readonly PackedList<ContactData> stepCandidates = new();
    // The four contact lists of one search, taken from the calling thread's pool when it starts and given back when it ends.
    private QuickList<CharacterContact> tractionContacts;
    private QuickList<CharacterContact> supportContacts;
    private QuickList<CharacterContact> sideContacts;
    private QuickList<CharacterContact> headContacts;
    private Fix64 maximumStepHeight = 1;
    private Fix64 minimumDownStepHeight = 0.1m;

    public CharacterStepManager(CylinderEntity body, CharacterContactCategorizer contactCategorizer, CharacterSupportFinder supportFinder,
        CharacterQueryManager queryManager, HorizontalMotionConstraint horizontalMotionConstraint)
    {
        this.body = body;
        // The query object uses the same shape as the body, so the body must already have its
        // collision information and shape when this constructor runs.
        queryObject = new ConvexCollidable<CylinderShape>(body.CollisionInformation!.Shape!);
        ContactCategorizer = contactCategorizer;
        SupportFinder = supportFinder;
        QueryManager = queryManager;
        HorizontalMotionConstraint = horizontalMotionConstraint;
        minimumUpStepHeight = ContactDetectionSettings.PenetrationAllowance * 1.1m;
    }

    public CharacterContactCategorizer ContactCategorizer { get; set; }

    public CharacterSupportFinder SupportFinder { get; set; }

    public CharacterQueryManager QueryManager { get; set; }

    public HorizontalMotionConstraint HorizontalMotionConstraint { get; set; }

    /// <summary>The highest ledge stepped onto and the deepest drop stepped down.</summary>
    /// <exception cref="ArgumentException">The value is negative; the old value stays.</exception>
    public Fix64 MaximumStepHeight
    {
        get => maximumStepHeight;
        set
        {
            // Zero is allowed; the check comes before the assignment, so a failed call changes
            // nothing.
            if (value < Fix64.Zero)
                throw new ArgumentException("The maximum step height must not be negative.", nameof(value));
            maximumStepHeight = value;
        }
    }

    /// <summary>Smaller drops are left to the vertical motion constraint.</summary>
    /// <exception cref="ArgumentException">The value is negative; the old value stays.</exception>
    public Fix64 MinimumDownStepHeight
    {
        get => minimumDownStepHeight;
        set
        {
            if (value < Fix64.Zero)
                throw new ArgumentException("The minimum down-step height must not be negative.", nameof(value));
            minimumDownStepHeight = value;
        }
    }

    /// <summary>The contact queries the last search made.</summary>
    internal int LastQueryCount { get; private set; }

    /// <summary>The candidates of the last search over one move, in the order tested, with what each test found.</summary>
    internal readonly Fix64[] LastOffsets = new Fix64[MaximumTests];

    /// <summary>
    /// Runs parallel to LastOffsets and LastHints: one index describes one test. Entries from
    /// LastTestCount onwards are left over from earlier searches.
    /// </summary>
    internal readonly CandidatePositionState[] LastStates = new CandidatePositionState[MaximumTests];

    internal readonly Fix64[] LastHints = new Fix64[MaximumTests];

    /// <summary>How many of <see cref="LastOffsets"/> the last search over one move tested.</summary>
    internal int LastTestCount { get; private set; }

    /// <summary>The bound opposite the hint of the last search over one move as it started: the lowest offset tried.</summary>
    internal Fix64 LastStartingUpperBound { get; private set; }

    /// <summary>Whether the last search over one move was one down.</summary>
    internal bool LastSearchWentDown { get; private set; }

    /// <summary>Whether the last search over one move began with the candidate its contact plane estimated.</summary>
    internal bool LastSearchStartedFromEstimate { get; private set; }

    /// <summary>Places the query object at <paramref name="position"/> with the body's orientation.</summary>
    public void PlaceQueryObject(in Vector3 position) => queryObject.SetTransform(new RigidTransform(position, body.Orientation));

    /// <summary>Finds where the character lands when it steps down a small drop ahead of it.</summary>
    public bool TryToStepDown(out Vector3 newPosition)
    {
        newPosition = default;
        LastQueryCount = 0;
        // Taken outside the try block, so the finally block returns lists that were really taken,
        // also when the search throws or leaves early.
        TakeContactLists();
        try
        {
            return SearchDownStep(out newPosition);
        }
        finally
        {
            ReturnContactLists();
        }
    }

    private bool SearchDownStep(out Vector3 newPosition)
    {
        newPosition = default;
        // A body that still has support contacts is standing on something and has no drop to
        // follow. Without them, the support ray must have found ground that gives traction.
        if (SupportFinder.SupportContacts.Count != 0 || SupportFinder.SupportRayDataValue is not SupportRayData ray || !ray.HasTraction)
            return false;
        Fix64 bottomHeight = SupportFinder.BottomHeight;
        // The hit distance less BottomHeight is the gap under the body. With a hit at 1.0 and a
        // bottom height of 0.85 the gap is 0.15, which passes the default minimum of 0.1; a gap of
        // exactly 0.1 does not.
        if (!(ray.HitData.T - bottomHeight > minimumDownStepHeight))
            return false;
        Vector3 down = Down();
        Vector3 position = body.Position;
        Fix64 margin = Margin();
        Vector3 n = ray.HitData.Normal;
        // On a slope the point that touches first is not the one under the centre, so the distance
        // to the ground is measured from the body's farthest point along the surface normal.
        ExtremePoint(n, body.CollisionInformation!.WorldTransform, out Vector3 extreme);
        var plane = new Plane(ray.HitData.Location, n);

        // Offsets between the bounds are still open: lower is the highest position, the present
        // one, and upper the lowest. A miss raises lower, while a blocked or too deep test reduces
        // upper.
        Fix64 lower = Fix64.Zero;
        Fix64 upper = margin + ray.HitData.T - bottomHeight;
        Fix64 c;
        bool firstTest;
        // Fails when the plane is parallel to down or already lies behind the extreme point. The
        // search then starts from the upper bound, without an estimate.
        if (new Ray(extreme, down).Intersects(plane, out Fix64 t) && t >= Fix64.Zero)
        {
            c = t + (ContactDetectionSettings.PenetrationAllowance * FixedConstants.C13);
            firstTest = true;
        }
        else
        {
            c = upper;
            firstTest = false;
        }
        // An estimate adds one test to the five of the plain search, and that test runs even if
        // the bounds are already within tolerance.
        int limit = firstTest ? MaximumTests : MaximumTests - 1;
        StartRecord(true, upper, firstTest);
        for (int tests = 0; tests < limit && (firstTest || upper - lower > boundTolerance); tests++)
        {
            bool first = firstTest;
            firstTest = false;
            CandidatePositionState state = TryDownStepPosition(position + (down * c), down, out Fix64 hint);
            Record(c, state, hint);
            switch (state)
            {
                case CandidatePositionState.Accepted:
                    // The hint takes out the remaining penetration: at c = 0.3 with a depth of
                    // 0.02 straight down, the result is 0.28. The limits are checked on this
                    // corrected value, and a value outside them ends the search, since the right
                    // height is then known and not usable.
                    c += hint;
                    if (c > minimumDownStepHeight && c < maximumStepHeight)
                    {
                        newPosition = position + (down * c);
                        return true;
                    }
                    return false;
                case CandidatePositionState.TooDeep:
                    // The hint is zero or negative, so the bound moves up. The next test is made
                    // at the bound itself, not halfway, because the measured depth already tells
                    // where the surface is.
                    upper = c + hint;
                    c = upper;
                    break;
                case CandidatePositionState.Obstructed:
                    // Something beside the body blocks this height, so the next try is halfway
                    // back up: with lower 0 and c 0.4, the next c is 0.2.
                    upper = c;
                    c = (lower + c) / 2;
                    break;
                default:
                    // After the first test the next candidate lies halfway from the tested one, later ones
                    // halfway from the raised lower bound.
                    Fix64 tested = c;
                    // With lower = 0.349 and upper = 0.5 after a test at 0.3, the next candidate
                    // is 0.4 if that was the first test and 0.4245 if it was a later one.
                    lower = c + hint;
                    c = ((first ? tested : lower) + upper) / 2;
                    break;
            }
        }
        return false;
    }

    private CandidatePositionState TryDownStepPosition(in Vector3 candidate, in Vector3 down, out Fix64 hint)
    {
        hint = Fix64.Zero;
        Query(candidate);
        // Side contacts are judged before support, so a blocked position is not accepted even if
        // it has good ground under it.
        for (int i = 0; i < sideContacts.Count; i++)
        {
            if (SupportFinder.IsSideContactObstructive(sideContacts.Elements[i]))
                return CandidatePositionState.Obstructed;
        }
        // Support without traction counts as a miss here. The hint stays zero, so the caller
        // raises its lower bound just to the tested offset.
        if (tractionContacts.Count == 0)
            return CandidatePositionState.NoHit;
        CharacterQueryManager.AnalyzeSupportState(ref tractionContacts, ref supportContacts, out CandidatePositionState state, out CharacterContact deepest);
        // The normal's share along down turns a depth along the normal into a vertical distance.
        Fix64 k = Vector3.Dot(deepest.Contact.Normal, down);
        Fix64 d = deepest.Contact.PenetrationDepth;
        // With k = 1, a depth of 0.05 that is too deep gives -0.049, and a gap of 0.05 (depth
        // -0.05) that counts as a miss gives 0.049. The too deep hint is capped at zero so that it
        // cannot push the character further down.
        hint = state switch
        {
            CandidatePositionState.Accepted => -k * d,
            CandidatePositionState.TooDeep => ScalarMath.Min(Fix64.Zero, noHitNudge - (k * d)),
            _ => -noHitNudge - (k * d),
        };
        return state;
    }

    /// <summary>Finds where the character stands when it steps onto a low ledge it walks into.</summary>
    public bool TryToStepUp(out Vector3 newPosition)
    {
        newPosition = default;
        LastQueryCount = 0;
        // Without traction the character has nothing to step up from, so sliding or airborne
        // bodies leave before any query.
        if (!SupportFinder.HasTraction)
            return false;
        stepCandidates.Clear();
        FindUpStepCandidates();
        if (stepCandidates.Count == 0)
            return false;
        // Taken once for all candidates, and not at all when there are none.
        TakeContactLists();
        try
        {
            for (int i = 0; i < stepCandidates.Count; i++)
            {
                // Candidates are tried in the order of the side contacts, and the first one that
                // works decides the step.
                if (TryToStepUsingContact(stepCandidates.Elements[i], out newPosition))
                    return true;
            }
        }
        finally
        {
            ReturnContactLists();
        }
        newPosition = default;
        return false;
    }

    private void TakeContactLists() =>
        CharacterContactLists.Take(out tractionContacts, out supportContacts, out sideContacts, out headContacts);

    private void ReturnContactLists() =>
        CharacterContactLists.Return(ref tractionContacts, ref supportContacts, ref sideContacts, ref headContacts);

    private void FindUpStepCandidates()
    {
        Vector3 down = Down();
        Vector3 position = body.Position;
        Fix64 halfHeight = body.Height / 2;
        Vector3 movement = HorizontalMotionConstraint.MovementDirection3d;
        ReadOnlyList<CharacterContact> sides = SupportFinder.SideContacts;
        for (int i = 0; i < sides.Count; i++)
        {
            ContactData contact = sides[i].Contact;
            // Keeps contacts whose normal points along the movement, which are the ones walked
            // into. A zero movement direction gives a product of zero, so a character that is not
            // trying to move gets no candidates.
            if (!(Vector3.Dot(contact.Normal, movement) > Fix64.Zero))
                continue;
            Fix64 w = Vector3.Dot(contact.Position - position, down);
            // w is how far the contact lies below the body's centre. With a height of 1.7 and the
            // default limit of 1, it must lie between -0.25 and 0.85; a contact 0.3 above the feet
            // has w = 0.55 and passes.
            if (!(w < halfHeight && w > halfHeight - maximumStepHeight - candidateHeightMargin))
                continue;
            bool sameFace = false;
            for (int j = 0; j < stepCandidates.Count; j++)
            {
                // Several contacts on one wall would lead to nearly the same search, so the first
                // contact of each face stands for the rest.
                if (Vector3.Dot(stepCandidates.Elements[j].Normal, contact.Normal) > sameFaceCosine)
                {
                    sameFace = true;
                    break;
                }
            }
            if (!sameFace)
                stepCandidates.Add(contact);
        }
    }

    private bool TryToStepUsingContact(in ContactData contact, out Vector3 newPosition)
    {
        newPosition = default;
        Vector3 down = Down();
        Vector3 position = body.Position;
        Fix64 height = body.Height;
        Fix64 halfHeight = height / 2;
        Fix64 margin = Margin();
        Fix64 reach = body.Radius + margin;
        // Dropping the part along down leaves the level direction into the obstacle, which is the
        // direction of the step.
        Vector3 horizontal = Vector3.Normalize(contact.Normal - (down * Vector3.Dot(contact.Normal, down)));
        Vector3 top = position - (down * halfHeight);
        // An obstacle at head height within reach means a wall and not a ledge, and the probe
        // point below would lie behind it.
        if (QueryManager.RayCastHitAnything(new Ray(top, horizontal), reach))
            return false;
        Vector3 probe = top + (horizontal * reach);
        if (!QueryManager.RayCast(new Ray(probe, down), height, out RayHit hit) || !(hit.T > Fix64.Zero))
            return false;
        // hit.T - height is the offset of the ledge from the feet: a hit at 1.4 for a height of
        // 1.7 gives -0.3, a ledge 0.3 high. Both limits are negative because up is negative.
        if (!(hit.T - height <= -minimumUpStepHeight && hit.T - height >= -maximumStepHeight - candidateHeightMargin))
            return false;
        Vector3 n = Vector3.Normalize(hit.Normal);
        // Turns the normal along down, so that the traction test and the extreme point on the
        // body's underside work whichever way the hit normal faced.
        if (Vector3.Dot(n, down) < Fix64.Zero)
            n = -n;
        if (Vector3.Dot(n, down) < ContactCategorizer.TractionThreshold)
            return false;
        // The body will rise by height - hit.T, so the same length must be free above the probe
        // point.
        if (QueryManager.RayCastHitAnything(new Ray(probe, -down), height - hit.T))
            return false;

        RigidTransform raised = body.CollisionInformation!.WorldTransform;
        // The body is lifted by its full height so that the ray towards the ledge plane starts
        // above it; subtracting height from t below turns the result back into an offset from the
        // present position.
        raised.Position = raised.Position + (horizontal * margin) - (down * height);
        ExtremePoint(n, raised, out Vector3 extreme);
        var plane = new Plane(hit.Location, n);
        Fix64 low = -maximumStepHeight;
        Fix64 bottom = hit.T + margin - height;
        Fix64 c, high;
        bool firstTest;
        if (new Ray(extreme, down).Intersects(plane, out Fix64 t))
        {
            // With t = 1.4 and a height of 1.7 the estimate is -0.3 plus the allowed penetration,
            // so the body sinks slightly into the ledge and makes contacts. The maximum keeps the
            // first test from going above the step limit.
            c = ScalarMath.Max(t - height + ContactDetectionSettings.PenetrationAllowance, -maximumStepHeight);
            high = ScalarMath.Max(c, bottom);
            firstTest = true;
        }
        else
        {
            c = high = bottom;
            firstTest = false;
        }
        int limit = firstTest ? MaximumTests : MaximumTests - 1;
        StartRecord(false, high, firstTest);
        for (int tests = 0; tests < limit && (firstTest || high - low > boundTolerance); tests++)
        {
            bool first = firstTest;
            firstTest = false;
            CandidatePositionState state = TryUpStepPosition(horizontal, position + (down * c) + (horizontal * margin), down, height, out Fix64 hint);
            Record(c, state, hint);
            switch (state)
            {
                case CandidatePositionState.Accepted:
                    Fix64 v = c + hint;
                    // The step must really go up, and may exceed the limit by no more than the
                    // allowed penetration. Such a small excess is cut back to the limit when the
                    // position is built.
                    if (v < Fix64.Zero && v > -maximumStepHeight - ContactDetectionSettings.PenetrationAllowance)
                    {
                        newPosition = position + (down * ScalarMath.Max(-maximumStepHeight, v)) + (horizontal * margin);
                        return true;
                    }
                    return false;
                case CandidatePositionState.Rejected:
                    return false;
                case CandidatePositionState.TooDeep:
                    high = c + hint;
                    c = high;
                    break;
                case CandidatePositionState.Obstructed:
                    // A side is blocked, so the body must go higher: with low = -1 and c = -0.3
                    // the next offset is -0.65.
                    high = c;
                    c = (low + c) / 2;
                    break;
                case CandidatePositionState.HeadObstructed:
                    Fix64 before = c;
                    // The head hits something, so the body must come down. The hint is the depth
                    // of the head contact along down, and the next test lies halfway between this
                    // offset and the lowest one still open.
                    low = c + hint;
                    c = (high + before) / 2;
                    break;
                default:
                    // As a head obstruction after the first test; halfway from the raised lower bound later.
                    Fix64 tested = c;
                    low = c + hint;
                    c = ((first ? tested : low) + high) / 2;
                    break;
            }
        }
        return false;
    }

    private CandidatePositionState TryUpStepPosition(in Vector3 horizontal, in Vector3 candidate, in Vector3 down, Fix64 height, out Fix64 hint)
    {
        hint = Fix64.Zero;
        Query(candidate);
        // Judged before the sides, because the two call for opposite moves: a blocked head sends
        // the search down, a blocked side sends it up.
        if (headContacts.Count > 0)
        {
            Fix64 largest = Fix64.MinValue;
            for (int i = 0; i < headContacts.Count; i++)
            {
                ContactData head = headContacts.Elements[i].Contact;
                Fix64 value = -Vector3.Dot(down, head.Normal) * head.PenetrationDepth;
                if (value > largest)
                    largest = value;
            }
            hint = largest;
            return CandidatePositionState.HeadObstructed;
        }
        for (int i = 0; i < sideContacts.Count; i++)
        {
            if (IsUpStepContactObstructive(horizontal, sideContacts.Elements[i].Contact))
                return CandidatePositionState.Obstructed;
        }
        if (supportContacts.Count == 0)
            return CandidatePositionState.NoHit;
        CharacterQueryManager.AnalyzeSupportState(ref tractionContacts, ref supportContacts, out CandidatePositionState state, out CharacterContact deepest);
        Fix64 k = Vector3.Dot(deepest.Contact.Normal, down);
        Fix64 d = deepest.Contact.PenetrationDepth;
        // Lifts the body until the deepest contact keeps a small wanted depth, so that it still
        // touches the ledge afterwards. If the contact is no deeper than that, a normal along down
        // gives zero and the height stays.
        Fix64 settle = ScalarMath.Min(Fix64.Zero, ((ContactDetectionSettings.PenetrationAllowance * FixedConstants.C13) - d) * k);
        switch (state)
        {
            case CandidatePositionState.TooDeep:
                hint = settle;
                return state;
            case CandidatePositionState.NoHit:
                hint = -noHitNudge - (k * d);
                return state;
        }
        if (tractionContacts.Count > 0)
        {
            hint = settle;
            return CandidatePositionState.Accepted;
        }
        // Resting on a steep edge only: a walkable surface must lie just past it.
        Fix64 halfHeight = height / 2;
        Vector3 past = deepest.Contact.Position + (horizontal * edgeNudge);
        // Expresses the point just past the edge relative to the candidate's centre, so that
        // raised ends up directly above that point and level with the top of the body.
        Fix64 e = Vector3.Dot(past - candidate, down);
        Vector3 raised = past - (down * (e + halfHeight));
        Vector3 top = candidate - (down * halfHeight);
        // The direction is the whole way from the top to raised, not a unit vector, which is why
        // the length is 1 and not a distance.
        if (QueryManager.RayCastHitAnything(new Ray(top, raised - top), 1))
            return CandidatePositionState.Rejected;
        // The surface past the edge must lie less than the step limit above the candidate's
        // bottom. The absolute value accepts a normal facing either way.
        if (!QueryManager.RayCast(new Ray(raised, down), height, out RayHit hit) || !(height - maximumStepHeight < hit.T)
            || !(Fix64.Abs(Vector3.Dot(Vector3.Normalize(hit.Normal), down)) > ContactCategorizer.TractionThreshold))
            return CandidatePositionState.Rejected;
        hint = settle;
        // A second walkable surface is required beneath the candidate's centre, within the step
        // limit below its bottom; otherwise the body would be left resting on the steep edge.
        if (QueryManager.RayCast(new Ray(candidate, down), halfHeight + maximumStepHeight, out hit)
            && Fix64.Abs(Vector3.Dot(Vector3.Normalize(hit.Normal), down)) > ContactCategorizer.TractionThreshold)
            return CandidatePositionState.Accepted;
        return CandidatePositionState.Rejected;
    }

    /// <summary>
    /// Whether a side contact of an up-step candidate blocks it: pushed into along the step direction by more than
    /// the allowed penetration. The current side contacts take no part: their test cannot hold with unit normals.
    /// </summary>
    public static bool IsUpStepContactObstructive(in Vector3 horizontal, in ContactData contact) =>
        Vector3.Dot(contact.Normal, horizontal) * contact.PenetrationDepth > ContactDetectionSettings.PenetrationAllowance;

    /// <summary>
    /// Must run before the first Record of each search, as it sets the index back to zero. A step
    /// up that tries several contacts leaves the record of the last one that got as far as this.
    /// </summary>
    private void StartRecord(bool down, Fix64 upperBound, bool estimated)
    {
        LastSearchWentDown = down;
        LastSearchStartedFromEstimate = estimated;
        LastStartingUpperBound = upperBound;
        LastTestCount = 0;
    }

    private void Record(Fix64 offset, CandidatePositionState state, Fix64 hint)
    {
        // Stays within the arrays because both loops make at most MaximumTests tests after
        // StartRecord.
        LastOffsets[LastTestCount] = offset;
        LastStates[LastTestCount] = state;
        LastHints[LastTestCount] = hint;
        LastTestCount++;
    }

    private void Query(in Vector3 candidate)
    {
        // Counts over all contacts tried in one step up, so the total can exceed MaximumTests.
        LastQueryCount++;
        PlaceQueryObject(candidate);
        QueryManager.QueryContacts(queryObject, ref tractionContacts, ref supportContacts, ref sideContacts, ref headContacts);
    }

    private void ExtremePoint(in Vector3 direction, in RigidTransform transform, out Vector3 extreme)
    {
        CylinderShape shape = body.CollisionInformation!.Shape!;
        shape.GetSupportPoint(direction, transform, out extreme);
    }

    private Fix64 Margin() => body.CollisionInformation!.Shape!.CollisionMargin;

    /// <summary>
    /// Takes the negated second row of the body's orientation, so steps follow the body's own axis,
    /// also when it is tilted.
    /// </summary>
    private Vector3 Down()
    {
        Matrix3x3 orientation = body.OrientationMatrix;
        return new Vector3(-orientation.M21, -orientation.M22, -orientation.M23);
    }
}
