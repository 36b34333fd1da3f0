using System.Runtime.CompilerServices;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseEntries;

/// <summary>
/// Everything the broad phase holds: an object with a world bounding box. Entries are compared by
/// identity; the hash code is fixed at construction.
/// </summary>
public abstract class BroadPhaseEntry : IBoxBounded
{
    private const uint HashScramble = 3625334849;

    private readonly int hashCode;

    /// <summary>The world-space box, written in place by the bounding-box updates.</summary>
    protected internal BoundingBox boundingBox;

    protected BroadPhaseEntry()
    {
        hashCode = unchecked((int)((uint)RuntimeHelpers.GetHashCode(this) * HashScramble));
    }

    public BoundingBox BoundingBox
    {
        get => boundingBox;
        set => boundingBox = value;
    }

    public override int GetHashCode() => hashCode;
}
