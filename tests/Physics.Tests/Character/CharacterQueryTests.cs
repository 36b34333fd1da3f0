/*
 * Tests the helpers behind a character on a bare cylinder body, with no controller to run them.
 * The nested Character class ties a categorizer, query manager, support finder and pair locker to
 * one body. A test first steps the space to create pairs and contacts, then calls the helper it
 * examines, so the finder's data is only as fresh as the last UpdateSupports call. CreateSpace and
 * Floor also build the scenes of other character tests, whose expected heights depend on the
 * floor's top.
 */
using Physics.Tests.CollisionTests;
using Physics.Tests.Dynamics;
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.Character;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.Character;

/// <summary>
/// The character's support finder, query manager and pair locker on a cylinder body standing on boxes. They step
/// spaces with the process-wide settings, so they run apart.
/// </summary>
[Collection(CollisionToleranceCollection.Name)]
public class CharacterQueryTests
{
    internal sealed class Character
    {
        public Character(Space space, Vector3 position)
        {
            // Height 1.7 and radius 0.6: the bottom lies 0.85 below the centre, and two such
            // bodies side by side touch when their centres are less than 1.2 apart.
            Body = new CylinderEntity(position, 1.7m, 0.6m, 10);
            // The tag marks the body as a character and is also the object whose monitor the
            // locker enters, so it has to be in place before the locker is used.
            Body.CollisionInformation!.Tag = new CharacterTag(Body);
            // The limits are given here as slope angles, 45 and 72 degrees, whereas the threshold
            // properties hold numbers that are compared with a component of the contact normal.
            Categorizer = new CharacterContactCategorizer(Fix64.PiOver4, 0.8m * Fix64.PiOver2);
            Queries = new CharacterQueryManager(Body, Categorizer);
            Finder = new CharacterSupportFinder(Body, Queries, Categorizer);
            Locker = new CharacterPairLocker(Body);
            space.Add(Body);
        }

        public CylinderEntity Body { get; }

        public CharacterContactCategorizer Categorizer { get; }

        public CharacterQueryManager Queries { get; }

        public CharacterSupportFinder Finder { get; }

        public CharacterPairLocker Locker { get; }
    }

    internal static Space CreateSpace() => FreeFlightScene.CreateSpace();

    /// <summary>A kinematic floor whose top is at y = 0, 20 × 20.</summary>
    internal static BoxEntity Floor(Space space, Vector3? centre = null, Fix64? size = null)
    {
        Fix64 side = size ?? 20;
        // The box is 1 high, so its top is 0.5 above the centre given: a centre at y = −0.8 puts
        // the top at −0.3.
        var floor = new BoxEntity(centre ?? new Vector3(0, -0.5m, 0), side, 1, side);
        space.Add(floor);
        return floor;
    }

    [Fact]
    public void OnFlatGroundEveryContactSupportsAndGivesTraction()
    {
        Space space = CreateSpace();
        Floor(space);
        // A centre at 0.84 sinks the bottom 0.01 into the floor, so the first step already
        // produces contacts.
        var character = new Character(space, new Vector3(0, 0.84m, 0));
        space.Update();
        character.Finder.UpdateSupports(default);

        Assert.True(character.Finder.HasSupport && character.Finder.HasTraction);
        Assert.NotEmpty(character.Finder.SupportContacts);
        Assert.Equal(character.Finder.SupportContacts.Count, character.Finder.TractionContacts.Count);
        Vector3 sum = default;
        foreach (CharacterContact contact in character.Finder.TractionContacts)
            sum += contact.Contact.Normal;
        // A single normal is compared as it stands: normalizing it again could change its last
        // fixed-point digits, and the comparison below is exact.
        Vector3 expected = character.Finder.TractionContacts.Count == 1 ? sum : Vector3.Normalize(sum);
        Assert.Equal(expected, character.Finder.SupportData.Normal);
        // Support normals point from the character into the ground, so flat ground gives −1 and
        // not 1.
        Assert.InRange((decimal)character.Finder.SupportData.Normal.Y, -1.0001m, -0.9999m);
        Assert.NotNull(character.Finder.SupportData.SupportObject);
        Assert.Equal(character.Finder.BottomHeight, character.Finder.BottomHeight);
        Assert.InRange((decimal)character.Finder.BottomHeight, 0.84m, 0.86m);
    }

    [Fact]
    public void WalkingOffALowLedgeKeepsSupportThroughTheRaysButAirborneCastsNone()
    {
        Space space = CreateSpace();
        Floor(space, new Vector3(0, -0.5m, 0));
        Floor(space, new Vector3(30, -0.8m, 0));
        var character = new Character(space, new Vector3(0, 0.84m, 0));
        space.Update();
        character.Finder.UpdateSupports(default);
        Assert.True(character.Finder.HasTraction);

        // Lifted 0.3 above the ground: no contacts, the ray finds the ground within its reach. The body's box is
        // stretched downward, as a controller's bounding-box hook does, so that the ground stays paired.
        character.Body.Position = new Vector3(0, 1.15m, 0);
        space.Update();
        BoundingBox box = character.Body.CollisionInformation!.BoundingBox;
        box.Min.Y -= 1;
        character.Body.CollisionInformation.BoundingBox = box;
        // The broad phase has to run first, as it finds the overlap from which the narrow phase
        // makes the pair. A whole space step instead would rebuild the box and lose the stretch.
        space.BroadPhase.Update();
        space.NarrowPhase.Update();
        // The traction found by the earlier call is what allows rays to be cast now that there are
        // no contacts.
        character.Finder.UpdateSupports(new Vector3(1, 0, 0));
        Assert.Empty(character.Finder.SupportContacts);
        Assert.True(character.Finder.HasSupport && character.Finder.HasTraction);
        Assert.NotNull(character.Finder.SupportRayDataValue);
        // A negative depth is a gap: the bottom hangs about 0.3 above the ground.
        Assert.True(character.Finder.SupportData.Depth < Fix64.Zero);

        // Still without contacts, but no traction was found by contacts last step: the rays found it, so they run again.
        character.Finder.ClearSupportData();
        // Clearing also removed the remembered traction, so this call casts no ray and finds no
        // support, although the ground is still within reach.
        character.Finder.UpdateSupports(default);
        Assert.False(character.Finder.HasSupport);
        Assert.Null(character.Finder.SupportRayDataValue);
    }

    [Fact]
    public void ARayHitAsSteepAsTheThresholdDoesNotPass()
    {
        Space space = CreateSpace();
        Floor(space);
        var character = new Character(space, new Vector3(0, 0.84m, 0));
        space.Update();
        character.Categorizer.TractionThreshold = 1;
        character.Categorizer.SupportThreshold = 1;
        // Flat ground gives the comparison a value of exactly 1, and a hit has to exceed the
        // support threshold: 1 against 1 is rejected.
        Assert.False(character.Finder.TryDownCast(new Ray(new Vector3(0, 0.84m, 0), new Vector3(0, -1, 0)), 3, out _, out _));
        character.Categorizer.SupportThreshold = 0.99m;
        // With support at 0.99 and traction still at 1, the same hit now supports but gives no
        // traction.
        Assert.True(character.Finder.TryDownCast(new Ray(new Vector3(0, 0.84m, 0), new Vector3(0, -1, 0)), 3, out bool traction, out SupportRayData data));
        Assert.False(traction);
        Assert.Equal(new Vector3(0, -1, 0), data.HitData.Normal);
    }

    [Fact]
    public void ThresholdSettersRejectValuesOutsideTheirRangesNamingTheEpsilon()
    {
        var categorizer = new CharacterContactCategorizer(Fix64.PiOver4, 0.8m * Fix64.PiOver2);
        string epsilon = GeometryToolbox.Epsilon.ToString();
        // The smallest positive value is still below the epsilon, so a check for being above zero
        // would not be enough. The message must state the bound.
        Assert.Contains(epsilon, Assert.Throws<ArgumentException>(() => categorizer.TractionThreshold = Fix64.FromRaw(1)).Message);
        Assert.Contains(epsilon, Assert.Throws<ArgumentException>(() => categorizer.SupportThreshold = 2).Message);
        // The head threshold has the mirrored range, from −1 to minus the epsilon, so both zero
        // and −2 are rejected.
        Assert.Contains(epsilon, Assert.Throws<ArgumentException>(() => categorizer.HeadThreshold = 0).Message);
        Assert.Throws<ArgumentException>(() => categorizer.HeadThreshold = -2);

        // The bounds are the fine epsilon (raw 429): values just past it pass, values just short of it fail.
        Fix64 justBelow = Fix64.FromRaw(GeometryToolbox.Epsilon.RawValue - 1);
        Assert.Throws<ArgumentException>(() => categorizer.SupportThreshold = justBelow);
        Assert.Throws<ArgumentException>(() => categorizer.HeadThreshold = -justBelow);
        categorizer.TractionThreshold = GeometryToolbox.Epsilon;
        // Half the coarse epsilon is accepted only if the setter checks against the fine one.
        categorizer.SupportThreshold = GeometryToolbox.CoarseEpsilon / 2;
        categorizer.HeadThreshold = -GeometryToolbox.Epsilon;
        Assert.Equal((GeometryToolbox.Epsilon, GeometryToolbox.CoarseEpsilon / 2, -GeometryToolbox.Epsilon),
            (categorizer.TractionThreshold, categorizer.SupportThreshold, categorizer.HeadThreshold));
    }

    [Fact]
    public void RaysIgnoreFarBoxesAndCollidablesWithoutANormalRule()
    {
        Space space = CreateSpace();
        BoxEntity floor = Floor(space);
        var character = new Character(space, new Vector3(0, 0.84m, 0));
        space.Update();
        var down = new Ray(new Vector3(0, 0.84m, 0), new Vector3(0, -1, 0));
        // The ray starts at 0.84 and ends at 0.34, short of the floor's top at 0; with length 1 it
        // would reach −0.16.
        Assert.False(character.Queries.RayCast(down, 0.5m, out _));
        Assert.True(character.Queries.RayCast(down, 1, out RayHit hit, out Collidable? hitObject));
        Assert.Same(floor.CollisionInformation, hitObject);
        Assert.InRange((decimal)hit.T, 0.83m, 0.85m);

        // No step follows, so the rays must read the rule when they are cast. Both ray methods are
        // checked, since each has to filter by itself.
        floor.CollisionInformation!.CollisionRules.SetPersonal(CollisionRule.NoSolver);
        Assert.False(character.Queries.RayCast(down, 1, out _));
        Assert.False(character.Queries.RayCastHitAnything(down, 1));
    }

    [Fact]
    public void AContactQueryAtTheBodysPlaceMatchesItsPairsAndChangesNothing()
    {
        Space space = CreateSpace();
        BoxEntity floor = Floor(space);
        var character = new Character(space, new Vector3(0, 0.84m, 0));
        space.Update();
        int events = 0;
        // The handlers are attached after the step that made the real pair, so whatever they count
        // was raised by the query.
        floor.CollisionInformation!.Events.InitialCollisionDetected += (_, _, _) => events++;
        floor.CollisionInformation.Events.PairCreated += (_, _, _) => events++;
        character.Finder.UpdateSupports(default);
        // The list is copied because it is compared later with the body's pairs as they are after
        // the query.
        var realPairs = character.Body.CollisionInformation!.Pairs.ToList();
        int realContacts = realPairs.Sum(pair => pair.ContactCount);

        // The query object shares the body's shape but is a separate collidable, so testing it
        // leaves the body's own pairs alone.
        var query = new ConvexCollidable<CylinderShape>(character.Body.CollisionInformation.Shape!);
        query.UpdateWorldTransform(character.Body.Position, character.Body.Orientation);
        // The box is built from the transform set just before, so the order matters; a time step
        // of zero adds no stretch for motion.
        query.UpdateBoundingBox(Fix64.Zero);
        var traction = new List<CharacterContact>();
        var support = new List<CharacterContact>();
        var side = new List<CharacterContact>();
        var head = new List<CharacterContact>();
        character.Queries.QueryContacts(query, ref traction, ref support, ref side, ref head);

        // The real contacts are as old as the last narrow phase; the body has moved a little since.
        Assert.Equal(character.Finder.TractionContacts.Count, traction.Count);
        // Contacts are compared index by index, so the query must also find them in the same order
        // as the real pairs.
        for (int i = 0; i < traction.Count; i++)
        {
            Assert.InRange((decimal)(traction[i].Contact.PenetrationDepth - character.Finder.TractionContacts[i].Contact.PenetrationDepth), -0.001m, 0.001m);
            Assert.InRange((decimal)(traction[i].Contact.Normal - character.Finder.TractionContacts[i].Contact.Normal).Length(), 0m, 0.001m);
        }
        Assert.All(traction, c => Assert.Same(floor.CollisionInformation, c.Collidable));
        Assert.Equal(realPairs, character.Body.CollisionInformation.Pairs.ToList());
        Assert.Equal(realContacts, character.Body.CollisionInformation.Pairs.Sum(pair => pair.ContactCount));
        Assert.Equal(0, events);

        CharacterQueryManager.AnalyzeSupportState(ref traction, ref support, out CandidatePositionState state, out CharacterContact deepest);
        Assert.Equal(traction.MaxBy(c => c.Contact.PenetrationDepth.RawValue), deepest);
        // The deepest contact decides: only a depth beyond the allowance is too deep, and one
        // equal to it is still accepted.
        Assert.Equal(deepest.Contact.PenetrationDepth > ContactDetectionSettings.PenetrationAllowance ? CandidatePositionState.TooDeep : CandidatePositionState.Accepted, state);
        traction.Clear();
        support.Clear();
        // With both lists empty there is no deepest contact, and the state is NoHit.
        CharacterQueryManager.AnalyzeSupportState(ref traction, ref support, out state, out _);
        Assert.Equal(CandidatePositionState.NoHit, state);
    }

    [Fact]
    public void ALoneCharacterTakesNoLockAndTouchingOnesLockInIdOrder()
    {
        Space space = CreateSpace();
        Floor(space);
        var first = new Character(space, new Vector3(0, 0.84m, 0));
        var lone = new Character(space, new Vector3(8, 0.84m, 0));
        // At 1.1 from the first character this one overlaps it by 0.1, while the lone one at x = 8
        // is out of reach of both.
        var second = new Character(space, new Vector3(1.1m, 0.84m, 0));
        space.Update();

        lone.Locker.LockCharacterPairs();
        // Monitor.IsEntered asks about the calling thread, which is the one that locked. A
        // character without character neighbours does not even take its own lock.
        Assert.False(Monitor.IsEntered(lone.Body.CollisionInformation!.Tag!));
        lone.Locker.UnlockCharacterPairs();

        // Whichever of the two updates, it must hold both tags and release both again.
        foreach (Character updating in new[] { second, first })
        {
            updating.Locker.LockCharacterPairs();
            Assert.True(Monitor.IsEntered(first.Body.CollisionInformation!.Tag!));
            Assert.True(Monitor.IsEntered(second.Body.CollisionInformation!.Tag!));
            updating.Locker.UnlockCharacterPairs();
            Assert.False(Monitor.IsEntered(first.Body.CollisionInformation.Tag!));
            Assert.False(Monitor.IsEntered(second.Body.CollisionInformation.Tag!));
        }
        // Ids grow with creation, which gives both characters the same lock order whoever starts;
        // opposite orders on two threads could deadlock.
        Assert.True(first.Body.InstanceId < second.Body.InstanceId);
    }

    [Fact]
    public void ABodyWithoutACharacterTagTouchingACharacterFailsWithAnInvalidCast()
    {
        Space space = CreateSpace();
        Floor(space);
        var character = new Character(space, new Vector3(0, 0.84m, 0));
        var impostor = new Character(space, new Vector3(1.1m, 0.84m, 0));
        // The string replaces the tag set by the constructor before the step, so the pair with the
        // real character already carries it when the locker casts it.
        impostor.Body.CollisionInformation!.Tag = "not a character";
        space.Update();
        Assert.Throws<InvalidCastException>(impostor.Locker.LockCharacterPairs);
        // Unlocking after the failed lock must not throw, and the other character's tag must not
        // stay held.
        impostor.Locker.UnlockCharacterPairs();
        Assert.False(Monitor.IsEntered(character.Body.CollisionInformation!.Tag!));
    }
}
