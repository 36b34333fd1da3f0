using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// Keeps the updateables of one kind in two lists: one updated item by item on the stepping thread, then one
/// that may be spread over the looper's threads. Both loops re-read the live count before every item.
/// </summary>
public abstract class TypedUpdateableManager<T> : UpdateableManagerBase where T : class, ISpaceUpdateable
{
    protected TypedUpdateableManager(StepSettings stepSettings) : base(stepSettings)
    {
        ParallelLoopBody = UpdateItemMultithreaded;
    }

    protected TypedUpdateableManager(StepSettings stepSettings, ParallelLooper? parallelLooper) : base(stepSettings, parallelLooper)
    {
        ParallelLoopBody = UpdateItemMultithreaded;
    }

    protected PackedList<T> SequentialUpdateables { get; } = new();

    protected PackedList<T> ParallelUpdateables { get; } = new();

    public void Add(T updateable)
    {
        if (updateable.Managers.Contains(this))
            throw new ArgumentException("The updateable is already in this manager.", nameof(updateable));
        ListFor(updateable.IsUpdatedSequentially).Add(updateable);
        updateable.Managers.Add(this);
    }

    public void Remove(T updateable)
    {
        CheckRegistered(updateable);
        ListFor(updateable.IsUpdatedSequentially).Remove(updateable);
        updateable.Managers.Remove(this);
    }

    /// <summary>Moves the updateable to the end of the list its flag now names.</summary>
    public override void SequentialFlagChanged(ISpaceUpdateable updateable)
    {
        CheckRegistered(updateable);
        var typed = (T)updateable;
        bool sequential = updateable.IsUpdatedSequentially;
        if (ListFor(!sequential).Remove(typed))
            ListFor(sequential).Add(typed);
    }

    protected override void UpdateMultithreaded()
    {
        UpdateSequentialItems();
        ParallelLooper!.ForLoop(0, ParallelUpdateables.Count, ParallelLoopBody!);
    }

    protected override void UpdateSingleThreaded()
    {
        UpdateSequentialItems();
        for (int i = 0; i < ParallelUpdateables.Count; i++)
            UpdateItemMultithreaded(i);
    }

    private void UpdateSequentialItems()
    {
        for (int i = 0; i < SequentialUpdateables.Count; i++)
            UpdateItemSequential(i);
    }

    protected abstract void UpdateItemMultithreaded(int index);

    protected abstract void UpdateItemSequential(int index);

    private PackedList<T> ListFor(bool sequential) => sequential ? SequentialUpdateables : ParallelUpdateables;

    private void CheckRegistered(ISpaceUpdateable updateable)
    {
        if (!updateable.Managers.Contains(this))
            throw new ArgumentException("The updateable is not in this manager.", nameof(updateable));
    }
}
