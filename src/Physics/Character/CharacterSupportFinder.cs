/*
 * Keeps a character's footing current. UpdateSupports is the per-step entry: it measures the
 * body's shape, refills the four contact lists from the collidable's pairs, casts rays if footing
 * was just lost, and then derives both SupportData values from the contacts or the ray hit.
 * HasTraction carries state from one update to the next, because CastSupportRays runs only if the
 * previous update ended with traction; ClearSupportData breaks that chain. TryDownCast and
 * IsSideContactObstructive are open to callers that test other places, and the second answers from
 * the side contacts of the latest update.
 */
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Character;

/// <summary>
/// Finds what a character stands on each step: it sorts the body's contacts into support, traction, side and head
/// contacts, falls back to short rays below the body when the character has just lost its footing, and condenses
/// the result into the support of the horizontal motion and the traction-only support of the vertical motion.
/// </summary>
public class CharacterSupportFinder
{
    /// <summary>
    /// A squared length, so normals shorter than about 0.0003 count as having no direction and are
    /// not normalized.
    /// </summary>
    private static readonly Fix64 minimumNormalLengthSquared = 0.0000001m;
    private static readonly Fix64 sideOffsetFactor = 0.8m;

    private readonly Entity body;
    private PackedList<CharacterContact> supportContacts = new();
    private PackedList<CharacterContact> tractionContacts = new();
    private PackedList<CharacterContact> sideContacts = new();
    private PackedList<CharacterContact> headContacts = new();
    private Fix64 rayLength = 1;
    private SupportData supportData;
    private SupportData verticalSupportData;

    public CharacterSupportFinder(Entity body, CharacterQueryManager queryManager, CharacterContactCategorizer contactCategorizer)
    {
        this.body = body;
        QueryManager = queryManager;
        ContactCategorizer = contactCategorizer;
    }

    public CharacterQueryManager QueryManager { get; }

    public CharacterContactCategorizer ContactCategorizer { get; }

    /// <summary>How far below the bottom the support rays reach; negative values store 0.</summary>
    public Fix64 RayLength
    {
        get => rayLength;
        set => rayLength = ScalarMath.Max(value, Fix64.Zero);
    }

    /// <summary>The distance from the body's centre to its bottom along down, as of the last update.</summary>
    public Fix64 BottomHeight { get; private set; }

    public SupportData SupportData => supportData;

    public SupportData VerticalSupportData => verticalSupportData;

    public bool HasSupport { get; private set; }

    public bool HasTraction { get; private set; }

    /// <summary>What the support rays hit, when they were cast and hit something.</summary>
    public SupportRayData? SupportRayDataValue { get; private set; }

    public ReadOnlyList<CharacterContact> SupportContacts => new(supportContacts);

    public ReadOnlyList<CharacterContact> TractionContacts => new(tractionContacts);

    public ReadOnlyList<CharacterContact> SideContacts => new(sideContacts);

    public ReadOnlyList<CharacterContact> HeadContacts => new(headContacts);

    /// <summary>The per-step search; <paramref name="movementDirection"/> is the world movement direction, zero when standing.</summary>
    public void UpdateSupports(in Vector3 movementDirection)
    {
        // Read before the flags are reset: this is the outcome of the previous update, including
        // traction found by a ray. A character that was already without traction casts no rays.
        bool hadTraction = HasTraction;
        HasSupport = false;
        HasTraction = false;
        Matrix3x3 orientation = body.OrientationMatrix;
        // The second row of the orientation is the body's up axis, so its negation is the
        // world-space down, of unit length.
        var down = new Vector3(-orientation.M21, -orientation.M22, -orientation.M23);
        Vector3 position = body.Position;
        EntityCollidable collidable = body.CollisionInformation!;
        var shape = (ConvexShape)collidable.Shape!;
        Fix64 margin = shape.CollisionMargin;
        // The shape is asked in its own space, where down is (0, −1, 0), and the margin is added
        // afterwards. A core bottom at −0.75 with a margin of 0.1 gives a BottomHeight of 0.85.
        shape.GetLocalSupportPointWithoutMargin(new Vector3(0, -1, 0), out Vector3 bottom);
        BottomHeight = -bottom.Y + margin;
        shape.GetLocalSupportPointWithoutMargin(new Vector3(1, 0, 0), out Vector3 side);
        // With a core reach of 0.5 and a margin of 0.1 the choice is between 0.48 and 0.5, so 0.5
        // wins. The factor decides once the margin exceeds a quarter of the core reach.
        Fix64 sideOffset = ScalarMath.Max(sideOffsetFactor * (side.X + margin), side.X);

        tractionContacts.Clear();
        supportContacts.Clear();
        sideContacts.Clear();
        headContacts.Clear();
        ReadOnlyList<CollidablePairHandler> pairs = collidable.Pairs;
        for (int i = 0; i < pairs.Count; i++)
        {
            CollidablePairHandler pair = pairs[i];
            // Pairs under another collision rule add no contacts, so their collidables cannot
            // support or block the character here.
            if (pair.CollisionRule == CollisionRule.Normal)
                ContactCategorizer.CategorizeContacts(pair, collidable, ref down, ref tractionContacts, ref supportContacts, ref sideContacts, ref headContacts);
        }
        HasSupport = supportContacts.Count > 0;
        HasTraction = tractionContacts.Count > 0;

        if (hadTraction && supportContacts.Count == 0)
            CastSupportRays(position, down, movementDirection, sideOffset);
        UpdateSupportData(down);
        UpdateVerticalSupportData(down, movementDirection);
    }

    private void CastSupportRays(in Vector3 position, in Vector3 down, in Vector3 movementDirection, Fix64 sideOffset)
    {
        // The rays start level with the body's centre, so the distance to the bottom is added: a
        // RayLength of 1 and a BottomHeight of 0.85 reach 1.85.
        Fix64 reach = rayLength + BottomHeight;
        SupportRayDataValue = null;
        if (TryDownCast(new Ray(position, down), reach, out bool hasTraction, out SupportRayData data))
        {
            SupportRayDataValue = data;
            HasSupport = true;
            HasTraction = hasTraction;
        }
        // A standing character has no direction in which to place the offset rays, so the centre
        // ray's result is final.
        if (movementDirection.LengthSquared() <= Fix64.Zero)
            return;
        // The two cross products point to opposite sides of the path. The ray ahead is cast first,
        // and each later one returns at once when traction has already been found.
        Vector3 across = Vector3.Cross(movementDirection, down);
        Vector3 other = Vector3.Cross(down, movementDirection);
        CastOffsetRay(position, down, Scaled(movementDirection, sideOffset), reach);
        CastOffsetRay(position, down, Scaled(across, sideOffset), reach);
        CastOffsetRay(position, down, Scaled(other, sideOffset), reach);
    }

    private void CastOffsetRay(in Vector3 position, in Vector3 down, in Vector3 offset, Fix64 reach)
    {
        if (HasTraction)
            return;
        Vector3 origin = position + offset;
        // The way from the centre to the ray's origin must be clear.
        if (QueryManager.RayCastHitAnything(new Ray(position, origin - position), 1))
            return;
        if (!TryDownCast(new Ray(origin, down), reach, out bool hasTraction, out SupportRayData data))
            return;
        // The offset rays start at the same height as the centre ray, so the T values compare
        // directly. A hit farther away than the stored one is ignored, even if it would give
        // traction.
        if (SupportRayDataValue is not SupportRayData stored || data.HitData.T < stored.HitData.T)
        {
            // The stored hit changes on a gain of traction or when there was none. A nearer hit
            // without traction leaves an earlier one in place.
            if (hasTraction)
            {
                SupportRayDataValue = data;
                HasTraction = true;
            }
            else if (SupportRayDataValue is null)
            {
                SupportRayDataValue = data;
            }
            HasSupport = true;
        }
    }

    /// <summary>
    /// Casts a support ray; a hit counts when its normal, turned along the ray, is within the support slope, and
    /// gives traction within the traction slope. Comparisons are strict.
    /// </summary>
    public bool TryDownCast(Ray ray, Fix64 length, out bool hasTraction, out SupportRayData supportRayData)
    {
        hasTraction = false;
        supportRayData = default;
        if (!QueryManager.RayCast(ray, length, out RayHit hit, out Collidable? hitObject))
            return false;
        if (hit.Normal.LengthSquared() < minimumNormalLengthSquared)
            return false;
        Vector3 normal = Vector3.Normalize(hit.Normal);
        Fix64 d = Vector3.Dot(ray.Direction, normal);
        // A surface may report its normal against the ray. Turning it makes it point from the
        // character into the support, as SupportData requires. For a unit ray along down, d is
        // then the cosine of the slope: 1 on level ground, about 0.87 at 30 degrees.
        if (d < Fix64.Zero)
        {
            normal = -normal;
            d = Vector3.Dot(ray.Direction, normal);
        }
        // The hit keeps the turned unit normal, because RaySupport copies it into the support data
        // and uses it to compute the depth.
        hit.Normal = normal;
        if (d > ContactCategorizer.TractionThreshold)
            hasTraction = true;
        else if (!(d > ContactCategorizer.SupportThreshold))
            return false;
        supportRayData = new SupportRayData { HitData = hit, HitObject = hitObject!, HasTraction = hasTraction };
        return true;
    }

    /// <summary>Forgets the supports, the flags and the ray data, so that the next step casts no support rays.</summary>
    public void ClearSupportData()
    {
        HasSupport = false;
        HasTraction = false;
        supportContacts.Clear();
        tractionContacts.Clear();
        sideContacts.Clear();
        headContacts.Clear();
        SupportRayDataValue = null;
    }

    /// <summary>
    /// Whether a contact of a candidate position is an obstacle: deeper than the allowed penetration and not
    /// explained by a current side contact.
    /// </summary>
    public bool IsSideContactObstructive(in CharacterContact contact)
    {
        Fix64 depth = contact.Contact.PenetrationDepth;
        if (depth <= ContactDetectionSettings.PenetrationAllowance)
            return false;
        for (int i = 0; i < sideContacts.Count; i++)
        {
            CharacterContact side = sideContacts.Elements[i];
            // A side contact explains the depth it already has along the candidate's normal. With
            // a candidate depth of 0.05, a side contact of the same normal and depth explains it,
            // while one at a right angle contributes nothing. The epsilon absorbs rounding.
            if (Vector3.Dot(contact.Contact.Normal, side.Contact.Normal) * side.Contact.PenetrationDepth + GeometryToolbox.CoarseEpsilon >= depth)
                return false;
        }
        return true;
    }

    private void UpdateSupportData(in Vector3 down)
    {
        // When traction contacts exist, they alone form the support, so a steep surface touched at
        // the same time does not tilt the combined normal.
        PackedList<CharacterContact> source = tractionContacts.Count > 0 ? tractionContacts : supportContacts;
        if (source.Count > 0)
        {
            Vector3 positionSum = default, normalSum = default;
            for (int i = 0; i < source.Count; i++)
            {
                positionSum += source.Elements[i].Contact.Position;
                normalSum += source.Elements[i].Contact.Normal;
            }
            supportData.Position = positionSum / (Fix64)source.Count;
            // Opposed normals can cancel to almost nothing, which has no usable direction; the
            // first contact's normal then stands for the group.
            if (source.Count == 1)
                supportData.Normal = source.Elements[0].Contact.Normal;
            else
                supportData.Normal = normalSum.LengthSquared() < minimumNormalLengthSquared ? source.Elements[0].Contact.Normal : Vector3.Normalize(normalSum);
            DeepestAlong(source, supportData.Normal, out supportData.Depth, out supportData.SupportObject);
        }
        else if (SupportRayDataValue is SupportRayData ray)
        {
            RaySupport(ray, down, out supportData);
        }
        else
        {
            supportData = default;
        }
    }

    private void UpdateVerticalSupportData(in Vector3 down, in Vector3 movementDirection)
    {
        if (!HasTraction)
        {
            verticalSupportData = default;
            return;
        }
        // Traction without traction contacts comes from a ray, so the ray hit takes the place of
        // the contacts.
        if (tractionContacts.Count == 0)
        {
            if (SupportRayDataValue is SupportRayData ray)
                RaySupport(ray, down, out verticalSupportData);
            else
                verticalSupportData = default;
            return;
        }
        int best = 0;
        // Normals point into the support, so the largest dot product belongs to the surface that
        // rises most ahead. Moving along +X, a level floor gives 0 and a 30-degree ramp, with
        // normal (0.5, −0.87, 0), gives 0.5 and is chosen. When standing, every dot product is 0
        // and the first contact stays.
        Fix64 bestDot = Vector3.Dot(movementDirection, tractionContacts.Elements[0].Contact.Normal);
        for (int i = 1; i < tractionContacts.Count; i++)
        {
            Fix64 dot = Vector3.Dot(movementDirection, tractionContacts.Elements[i].Contact.Normal);
            if (dot > bestDot)
            {
                bestDot = dot;
                best = i;
            }
        }
        CharacterContact chosen = tractionContacts.Elements[best];
        verticalSupportData.Position = chosen.Contact.Position;
        verticalSupportData.Normal = chosen.Contact.Normal;
        verticalSupportData.SupportObject = chosen.Collidable;
        // The depth may come from another contact than the chosen one, but the support object
        // remains that of the chosen contact.
        DeepestAlong(tractionContacts, chosen.Contact.Normal, out verticalSupportData.Depth, out _);
    }

    /// <summary>The largest depth of the contacts along <paramref name="normal"/>, and the collidable of that contact.</summary>
    private static void DeepestAlong(PackedList<CharacterContact> contacts, in Vector3 normal, out Fix64 depth, out Collidable? supportObject)
    {
        // Starting from the smallest value lets a contact with negative depth win too, so a filled
        // list still yields a support object.
        depth = Fix64.MinValue;
        supportObject = null;
        for (int i = 0; i < contacts.Count; i++)
        {
            CharacterContact contact = contacts.Elements[i];
            // A depth counts by its share along the given normal: 0.1 at an angle of 60 degrees
            // counts as 0.05.
            Fix64 along = Vector3.Dot(contact.Contact.Normal, normal) * contact.Contact.PenetrationDepth;
            if (along > depth)
            {
                depth = along;
                supportObject = contact.Collidable;
            }
        }
    }

    private void RaySupport(in SupportRayData ray, in Vector3 down, out SupportData data)
    {
        data.Position = ray.HitData.Location;
        data.Normal = ray.HitData.Normal;
        // The depth is negative while the surface lies below the bottom. With BottomHeight 0.85
        // and a level hit at T 1.05 it is −0.2, a gap of 0.2.
        data.Depth = Vector3.Dot(down, ray.HitData.Normal) * (BottomHeight - ray.HitData.T);
        data.SupportObject = ray.HitObject;
    }

    private static Vector3 Scaled(in Vector3 v, Fix64 factor) => new(v.X * factor, v.Y * factor, v.Z * factor);
}
