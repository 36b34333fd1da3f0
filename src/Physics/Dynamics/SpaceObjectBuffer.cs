using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>A queued add or remove of a space object.</summary>
public struct SpaceObjectChange
{
    public ISpaceObject SpaceObject;

    public bool ShouldAdd;

    public SpaceObjectChange(ISpaceObject spaceObject, bool shouldAdd)
    {
        SpaceObject = spaceObject;
        ShouldAdd = shouldAdd;
    }
}

/// <summary>
/// Queues adds and removes from any thread and applies them, in the order they were queued, at the start of the
/// next step of its space. A change that fails stops the pass there; the rest waits for the next step.
/// </summary>
public class SpaceObjectBuffer : UpdateStage
{
    private readonly LockedDeque<SpaceObjectChange> changes = new();

    public SpaceObjectBuffer(Space space)
    {
        Space = space;
        Enabled = true;
    }

    public Space Space { get; }

    public void Add(ISpaceObject spaceObject) => changes.Enqueue(new SpaceObjectChange(spaceObject, true));

    public void Remove(ISpaceObject spaceObject) => changes.Enqueue(new SpaceObjectChange(spaceObject, false));

    protected override void UpdateCore()
    {
        while (changes.TryDequeueFirst(out SpaceObjectChange change))
        {
            if (change.ShouldAdd)
                Space.Add(change.SpaceObject);
            else
                Space.Remove(change.SpaceObject);
        }
    }
}
