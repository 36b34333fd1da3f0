using System.Runtime.CompilerServices;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>Process-wide tuning of collision detection.</summary>
public static class ContactDetectionSettings
{
    /// <summary>The collision margin every convex shape starts with.</summary>
    public static Fix64 DefaultMargin { get; set; } = 0.04m;

    private static Fix64 contactDriftLimitSquared = 0.01m;
    private static Fix64 normalMergeCosine = 0.99m;
    private static Fix64 contactReachLimit = 0.1m;
    private static Fix64 contactMergeDistanceSquared = 0.0009m;

    /// <summary>The penetration the contact constraints leave uncorrected.</summary>
    public static Fix64 PenetrationAllowance { [MethodImpl(MethodImplOptions.AggressiveInlining)] get; set; } = 0.01m;

    /// <summary>
    /// The largest angle between the normals of two close contacts that are the same contact. Stored as its
    /// cosine: the getter gives the arccosine, the setter stores the cosine.
    /// </summary>
    public static Fix64 NormalMergeLimit
    {
        get => Fix64.Acos(normalMergeCosine);
        set => normalMergeCosine = Fix64.Cos(value);
    }

    /// <summary>The stored cosine of <see cref="NormalMergeLimit"/>.</summary>
    public static Fix64 NormalMergeCosine => normalMergeCosine;

    /// <summary>
    /// How far the two body-attached points of a persistent contact may drift apart sideways before the contact
    /// is dropped. Stored squared: the getter gives the square root, the setter stores the square.
    /// </summary>
    public static Fix64 ContactDriftLimit
    {
        get => Fix64.Sqrt(contactDriftLimitSquared);
        set => contactDriftLimitSquared = value * value;
    }

    /// <summary>The stored square of <see cref="ContactDriftLimit"/>.</summary>
    public static Fix64 ContactDriftLimitSquared => contactDriftLimitSquared;

    /// <summary>A persistent contact whose refreshed depth falls below minus this separation is dropped.</summary>
    /// <exception cref="ArgumentException">The value is negative; the stored value stays.</exception>
    public static Fix64 ContactReachLimit
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => contactReachLimit;
        set
        {
            if (value < Fix64.Zero)
                throw new ArgumentException("The contact reach limit must not be negative.", nameof(value));
            contactReachLimit = value;
        }
    }

    /// <summary>
    /// A new contact candidate this close to a persistent contact of a convex manifold takes that contact's place.
    /// Stored squared: the getter gives the square root, the setter stores the square.
    /// </summary>
    public static Fix64 ContactMergeDistance
    {
        get => Fix64.Sqrt(contactMergeDistanceSquared);
        set => contactMergeDistanceSquared = value * value;
    }

    /// <summary>The stored square of <see cref="ContactMergeDistance"/>.</summary>
    public static Fix64 ContactMergeDistanceSquared => contactMergeDistanceSquared;
}
