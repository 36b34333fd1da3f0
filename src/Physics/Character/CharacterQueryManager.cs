using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.NarrowPhaseSystems;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Character;

/// <summary>
/// Answers a character's geometric questions without touching the space: ray casts against what the character
/// body overlaps, and the contacts a query collidable would have at a candidate position. Only the collidables
/// the broad phase pairs with the body are looked at.
/// </summary>
public class CharacterQueryManager
{
    private readonly Entity body;
    private readonly Func<BroadPhaseEntry, bool> rayFilter;

    public CharacterQueryManager(Entity body, CharacterContactCategorizer contactCategorizer)
    {
        this.body = body;
        ContactCategorizer = contactCategorizer;
        rayFilter = SupportRayFilter;
    }

    public CharacterContactCategorizer ContactCategorizer { get; }

    /// <summary>Whether rays of the character may hit <paramref name="entry"/>: only when its rule with the body is <see cref="CollisionRule.Normal"/>.</summary>
    public bool SupportRayFilter(BroadPhaseEntry entry) =>
        CollisionRules.GetCollisionRule(entry, body.CollisionInformation!) == CollisionRule.Normal;

    /// <summary>The nearest hit within <paramref name="length"/> among the body's overlapped collidables.</summary>
    public bool RayCast(Ray ray, Fix64 length, out RayHit earliestHit) => RayCast(ray, length, out earliestHit, out _);

    /// <summary>The nearest hit within <paramref name="length"/>, and what it hit; of equal hits the first found stays.</summary>
    public bool RayCast(Ray ray, Fix64 length, out RayHit earliestHit, out Collidable? hitCollidable)
    {
        earliestHit = default;
        earliestHit.T = Fix64.MaxValue;
        hitCollidable = null;
        CollidableCollection overlapped = body.CollisionInformation!.OverlappedCollidables;
        for (int i = 0; i < overlapped.Count; i++)
        {
            Collidable candidate = overlapped[i];
            if (!ray.Intersects(candidate.BoundingBox, out Fix64 t) || t >= length)
                continue;
            if (candidate.RayCast(ray, length, rayFilter, out RayHit hit) && hit.T < earliestHit.T)
            {
                earliestHit = hit;
                hitCollidable = candidate;
            }
        }
        return earliestHit.T != Fix64.MaxValue;
    }

    /// <summary>Whether any overlapped collidable is hit within <paramref name="length"/>.</summary>
    public bool RayCastHitAnything(Ray ray, Fix64 length)
    {
        CollidableCollection overlapped = body.CollisionInformation!.OverlappedCollidables;
        for (int i = 0; i < overlapped.Count; i++)
        {
            Collidable candidate = overlapped[i];
            if (!ray.Intersects(candidate.BoundingBox, out Fix64 t) || t >= length)
                continue;
            if (candidate.RayCast(ray, length, rayFilter, out _))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Fills the four lists with the categorized contacts <paramref name="queryObject"/> would have at its current
    /// transform, through temporary pooled pairs that raise no events and leave the space's pairs alone. Normals
    /// are oriented against the body's current position.
    /// </summary>
    public void QueryContacts<TList>(EntityCollidable queryObject, ref TList tractionContacts, ref TList supportContacts,
        ref TList sideContacts, ref TList headContacts, bool treatTrianglesDoubleSided = false)
        where TList : IList<CharacterContact>
    {
        EntityCollidable collidable = body.CollisionInformation!;
        Matrix3x3 orientation = body.OrientationMatrix;
        var down = new Vector3(-orientation.M21, -orientation.M22, -orientation.M23);
        tractionContacts.Clear();
        supportContacts.Clear();
        sideContacts.Clear();
        headContacts.Clear();
        CollidableCollection overlapped = collidable.OverlappedCollidables;
        BoundingBox queryBox = queryObject.BoundingBox;
        for (int i = 0; i < overlapped.Count; i++)
        {
            Collidable other = overlapped[i];
            if (!other.BoundingBox.Intersects(queryBox))
                continue;
            PairHandlerFactory? factory = PairHandlerRegistry.GetFactory(other, queryObject);
            if (factory is null)
                continue;
            NarrowPhasePair taken = factory.GetNarrowPhasePair();
            if (taken is not CollidablePairHandler pair)
            {
                factory.GiveBack(taken);
                continue;
            }
            // Events stay off from the binding on: no receiver hears of a pair that never lived.
            pair.SuppressEvents = true;
            pair.Overlap = new BroadPhaseOverlap(other, queryObject, CollisionRules.GetCollisionRule(other, queryObject));
            pair.Factory = factory;
            if (pair.CollisionRule == CollisionRule.Normal)
            {
                bool doubleSided = treatTrianglesDoubleSided && pair is StandardPairHandler;
                if (doubleSided)
                    ((StandardPairHandler)pair).Manifold.DoubleSidedTriangles = true;
                pair.UpdateCollision(Fix64.Zero);
                if (doubleSided)
                    ((StandardPairHandler)pair).Manifold.DoubleSidedTriangles = false;
                ContactCategorizer.CategorizeContacts(pair, collidable, ref down, ref tractionContacts, ref supportContacts, ref sideContacts, ref headContacts);
            }
            pair.CleanUp();
            pair.SuppressEvents = false;
            factory.GiveBack(pair);
        }
    }

    /// <summary>
    /// Judges the deepest support contact, of the traction contacts when there are any: too deep beyond the allowed
    /// penetration, no hit when apart (or when there is none), else accepted.
    /// </summary>
    public static void AnalyzeSupportState<TList>(ref TList tractionContacts, ref TList supportContacts, out CandidatePositionState state,
        out CharacterContact supportContact)
        where TList : IList<CharacterContact>
    {
        TList source = tractionContacts.Count > 0 ? tractionContacts : supportContacts;
        supportContact = default;
        if (source.Count == 0)
        {
            state = CandidatePositionState.NoHit;
            return;
        }
        Fix64 deepest = Fix64.MinValue;
        for (int i = 0; i < source.Count; i++)
        {
            if (source[i].Contact.PenetrationDepth > deepest)
            {
                deepest = source[i].Contact.PenetrationDepth;
                supportContact = source[i];
            }
        }
        state = deepest > ContactDetectionSettings.PenetrationAllowance ? CandidatePositionState.TooDeep
            : deepest < Fix64.Zero ? CandidatePositionState.NoHit
            : CandidatePositionState.Accepted;
    }
}
