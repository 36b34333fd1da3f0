using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>A user updateable that the space's updateable stages call at their point of the step.</summary>
public interface ISpaceUpdateable : ISpaceObject
{
    /// <summary>Whether the stages update it on the stepping thread; a change is reported to every manager it is in.</summary>
    bool IsUpdatedSequentially { get; set; }

    bool IsUpdating { get; set; }

    /// <summary>The managers the updateable is registered with.</summary>
    PackedList<UpdateableManagerBase> Managers { get; }
}
