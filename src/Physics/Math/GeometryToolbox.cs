namespace Qor_EngineUtilities;

/// <summary>
/// The engine's geometric queries on its fixed-point types. This part holds the shared read-only
/// constants: the comparison tolerances, the sentinel of results not found, the axis vectors and the
/// identities.
/// </summary>
public static partial class GeometryToolbox
{
    /// <summary>One / 100000 with the rounding division: raw 42950.</summary>
    public static readonly Fix64 CoarseEpsilon = Fix64.One / 100000;

    /// <summary>One / 10^7 with the rounding division: raw 429.</summary>
    public static readonly Fix64 Epsilon = Fix64.One / 10000000;

    /// <summary>The location or normal of a result not found: every component −MaxValue, so it negates without saturating.</summary>
    public static readonly Vector3 SentinelVector = new(-Fix64.MaxValue, -Fix64.MaxValue, -Fix64.MaxValue);

    public static readonly Vector3 PositiveZVector = new(0, 0, 1);
    public static readonly Vector3 NegativeYVector = new(0, -1, 0);
    public static readonly Vector3 NegativeZVector = new(0, 0, -1);
    public static readonly Vector3 NegativeXVector = new(-1, 0, 0);
    public static readonly Vector3 PositiveXVector = new(1, 0, 0);
    public static readonly Vector3 PositiveYVector = new(0, 1, 0);
    public static readonly Vector3 ZeroVector = default;

    public static readonly Quaternion IdentityQuaternion = Quaternion.GetIdentity();
    public static readonly Matrix ZeroMatrix = default;
    public static readonly RigidTransform IdentityTransform = RigidTransform.GetIdentity();
}
