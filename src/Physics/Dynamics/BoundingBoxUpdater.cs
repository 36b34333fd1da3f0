using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>The stage that refreshes the bounding boxes of the active mobile collidables before the broad phase.</summary>
public class BoundingBoxUpdater : ThreadableUpdateStage
{
    private readonly PackedList<MobileCollidable> entries = new();
    private readonly AwakeCandidates<MobileCollidable> awake = new(entry => (entry as EntityCollidable)?.IslandMember);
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

    public void Add(MobileCollidable entry)
    {
        entries.Add(entry);
        SimulationIslandMember.NoteRestChange();
    }

    public void Remove(MobileCollidable entry)
    {
        entries.Remove(entry);
        SimulationIslandMember.NoteRestChange();
    }

    protected override void UpdateMultithreaded() => ParallelLooper!.ForLoop(0, entries.Count, updateAt);

    /// <summary>The entries in order, but for the kinematic bodies resting alone, which are asleep.</summary>
    protected override void UpdateSingleThreaded()
    {
        var visit = new BoxUpdate(StepSettings.StepDuration);
        awake.Walk(entries, ref visit);
    }

    private readonly struct BoxUpdate(Fix64 dt) : AwakeCandidates<MobileCollidable>.IVisit
    {
        public void Visit(MobileCollidable entry)
        {
            if (entry.IsActive)
                entry.UpdateBoundingBox(dt);
        }
    }

    private void UpdateAt(int index)
    {
        MobileCollidable entry = entries.Elements[index];
        if (entry.IsActive)
            entry.UpdateBoundingBox(StepSettings.StepDuration);
    }
}
