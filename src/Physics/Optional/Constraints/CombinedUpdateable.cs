using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Constraints;

/// <summary>
/// The base of objects that are solved with the contacts and also run in one or more of the space's stages:
/// a solver updateable with the state of a space updateable.
/// </summary>
public abstract class CombinedUpdateable : SolverUpdateable, ISpaceUpdateable
{
    private bool isUpdatedSequentially = true;
    private readonly PackedList<UpdateableManagerBase> managers = new();

    /// <summary>
    /// Which list of each stage manager holds the object: the sequential one, or the one the manager may run in
    /// parallel. A new value is reported to every manager, in list order.
    /// </summary>
    public virtual bool IsUpdatedSequentially
    {
        get => isUpdatedSequentially;
        set
        {
            bool old = isUpdatedSequentially;
            isUpdatedSequentially = value;
            if (old == value)
                return;
            for (int i = 0; i < managers.Count; i++)
                managers.Elements[i].SequentialFlagChanged(this);
        }
    }

    /// <summary>Whether the stage managers call the object's stage operations; not announced when changed.</summary>
    public virtual bool IsUpdating { get; set; } = true;

    /// <summary>The stage managers that hold the object; they add and remove themselves.</summary>
    public virtual PackedList<UpdateableManagerBase> Managers => managers;
}
