using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>The base of user updateables: updated sequentially and updating by default.</summary>
public abstract class SpaceUpdateable : ISpaceUpdateable
{
    private bool isUpdatedSequentially = true;

    public PackedList<UpdateableManagerBase> Managers { get; } = new();

    /// <summary>Setting a new value tells every manager in <see cref="Managers"/>, in list order.</summary>
    public bool IsUpdatedSequentially
    {
        get => isUpdatedSequentially;
        set
        {
            if (isUpdatedSequentially == value)
                return;
            isUpdatedSequentially = value;
            for (int i = 0; i < Managers.Count; i++)
                Managers.Elements[i].SequentialFlagChanged(this);
        }
    }

    public bool IsUpdating { get; set; } = true;

    public Space? Space { get; set; }

    public object? Tag { get; set; }

    public virtual void OnAdditionToSpace(Space newSpace)
    {
    }

    public virtual void OnRemovalFromSpace(Space oldSpace)
    {
    }
}
