using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>The stage that refreshes the bounding boxes of the active mobile collidables before the broad phase.</summary>
public class BoundingBoxUpdater : ThreadableUpdateStage
{
    private readonly PackedList<MobileCollidable> entries = new();
    private readonly Action<int> updateAt;

    public BoundingBoxUpdater(StepSettings stepSettings)
    {
        StepSettings = stepSettings;
        updateAt = UpdateAt;
        Enabled = true;
    }

    public BoundingBoxUpdater(StepSettings stepSettings, ParallelLooper? parallelLooper) : base(parallelLooper)
    {
        StepSettings = stepSettings;
        updateAt = UpdateAt;
        Enabled = true;
    }

    public StepSettings StepSettings { get; }

    /// <summary>Every mobile collidable given to the stage, active or not, in order.</summary>
    public ReadOnlyList<MobileCollidable> Entries => new(entries);

    public void Add(MobileCollidable entry) => entries.Add(entry);

    public void Remove(MobileCollidable entry) => entries.Remove(entry);

    protected override void UpdateMultithreaded() => ParallelLooper!.ForLoop(0, entries.Count, updateAt);

    protected override void UpdateSingleThreaded()
    {
        for (int i = 0; i < entries.Count; i++)
            UpdateAt(i);
    }

    private void UpdateAt(int index)
    {
        MobileCollidable entry = entries.Elements[index];
        if (entry.IsActive)
            entry.UpdateBoundingBox(StepSettings.StepDuration);
    }
}
