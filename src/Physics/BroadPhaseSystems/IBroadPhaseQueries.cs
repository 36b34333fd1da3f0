using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseSystems;

/// <summary>The ray and volume queries a broad phase answers. Each appends the entries whose boxes the query meets.</summary>
public interface IBroadPhaseQueries
{
    BroadPhase BroadPhase { get; }

    /// <summary>Appends the entries whose boxes the ray meets; true when the list holds any entry afterwards.</summary>
    bool RayCast(in Ray ray, IList<BroadPhaseEntry> entries);

    /// <summary>Appends the entries whose boxes the ray meets before <paramref name="maximumLength"/>; true when the list holds any entry afterwards.</summary>
    bool RayCast(in Ray ray, Fix64 maximumLength, IList<BroadPhaseEntry> entries);

    void QueryEntries(in BoundingBox box, IList<BroadPhaseEntry> entries);

    void QueryEntries(in BoundingSphere sphere, IList<BroadPhaseEntry> entries);
}
