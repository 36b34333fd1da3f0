/*
 * Moves bodies at the end of a step, each pass finishing before the next starts. An object sits in
 * one of three lists chosen by its update mode, or in the discrete list when it cannot stop at
 * impacts. Both update forms run the same passes over those lists: poses are integrated, the
 * continuous objects compute times of impact, and the passive and continuous ones advance by them.
 * The threaded form addresses the lists through one combined index, while the single-threaded form
 * walks them through the awake candidates. Every list change moves the process-wide rest version,
 * so those candidates are made again.
 */
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>An object the position stage moves.</summary>
public interface IPositionUpdateable
{
    bool IsActive { get; }

    /// <summary>
    /// The mark of ownership: null means free to be added. Add and Remove set it and check it, so
    /// writing it elsewhere makes those checks disagree with the lists.
    /// </summary>
    PositionUpdater? PositionUpdater { get; set; }

    /// <summary>
    /// Has to carry the whole move for a discrete object, as no later pass visits that list; the
    /// other modes leave their position to AdvanceToFirstImpact. The looper may run it for several
    /// objects at once.
    /// </summary>
    void IntegratePose(Fix64 dt);
}

/// <summary>An object that can stop short of its first impact within a step.</summary>
public interface ICCDPositionUpdateable : IPositionUpdateable
{
    /// <summary>
    /// Called on continuous objects alone, after every pose pass has ended and before any object
    /// advances.
    /// </summary>
    void ComputeTimesOfImpact(Fix64 dt);

    void AdvanceToFirstImpact(Fix64 dt);

    /// <summary>
    /// Selects the list that holds the object. When it changes while the object belongs to an
    /// updater, UpdateableModeChanged must follow with the old mode, or Remove will search the
    /// wrong list.
    /// </summary>
    PositionUpdateMode PositionUpdateMode { get; set; }

    void ClearTimesOfImpact();
}

/// <summary>The stage that moves the bodies after the solver has set their velocities.</summary>
public abstract class PositionUpdater : ThreadableUpdateStage
{
    protected PositionUpdater(StepSettings stepSettings)
    {
        StepSettings = stepSettings;
        Enabled = true;
    }

    protected PositionUpdater(StepSettings stepSettings, ParallelLooper? parallelLooper) : base(parallelLooper)
    {
        StepSettings = stepSettings;
        Enabled = true;
    }

    public StepSettings StepSettings { get; set; }

    public abstract void Add(IPositionUpdateable updateable);

    public abstract void Remove(IPositionUpdateable updateable);
}

/// <summary>
/// Moves discrete objects by their whole step and the passive and continuous ones only up to their earliest time
/// of impact: every object turns first (discrete ones also move), then the continuous ones compute their times of
/// impact, then the passive and continuous ones advance.
/// </summary>
public class ContinuousPositionUpdater : PositionUpdater
{
    // Process-wide tuning: only decides whether a pass goes to the looper; the results are the same either way.
    /// <summary>The list length above which a pass goes to the looper.</summary>
    public static int MultithreadingThreshold { get; set; } = 100;

    private readonly PackedList<IPositionUpdateable> discreteUpdateables = new();
    private readonly PackedList<ICCDPositionUpdateable> passiveUpdateables = new();
    private readonly PackedList<ICCDPositionUpdateable> continuousUpdateables = new();
    /// <summary>
    /// The selector gives the member whose rest state decides whether the walk can pass over the
    /// object; an updateable that is not an Entity yields null.
    /// </summary>
    private readonly AwakeCandidates<IPositionUpdateable> discreteAwake = new(updateable => (updateable as Entity)?.IslandMember);
    private readonly AwakeCandidates<ICCDPositionUpdateable> passiveAwake = new(updateable => (updateable as Entity)?.IslandMember);
    private readonly AwakeCandidates<ICCDPositionUpdateable> continuousAwake = new(updateable => (updateable as Entity)?.IslandMember);
    /// <summary>
    /// The three delegates are made once in the constructor, so that handing a pass to the looper
    /// does not allocate a new one each step.
    /// </summary>
    private readonly Action<int> integratePoseAt;
    private readonly Action<int> computeImpactsAt;
    private readonly Action<int> advanceAt;

    public ContinuousPositionUpdater(StepSettings stepSettings) : base(stepSettings)
    {
        integratePoseAt = IntegratePoseAt;
        computeImpactsAt = ComputeImpactsAt;
        advanceAt = AdvanceAt;
    }

    public ContinuousPositionUpdater(StepSettings stepSettings, ParallelLooper? parallelLooper) : base(stepSettings, parallelLooper)
    {
        integratePoseAt = IntegratePoseAt;
        computeImpactsAt = ComputeImpactsAt;
        advanceAt = AdvanceAt;
    }

    public ReadOnlyList<IPositionUpdateable> DiscreteUpdateables => new(discreteUpdateables);

    public ReadOnlyList<ICCDPositionUpdateable> PassiveUpdateables => new(passiveUpdateables);

    public ReadOnlyList<ICCDPositionUpdateable> ContinuousUpdateables => new(continuousUpdateables);

    /// <exception cref="ArgumentException">The object belongs to a position updater already.</exception>
    public override void Add(IPositionUpdateable updateable)
    {
        // Checked before anything is changed, so a refused object leaves its owner and the lists
        // as they were.
        if (updateable.PositionUpdater is not null)
            throw new ArgumentException("The object already belongs to a position updater.", nameof(updateable));
        updateable.PositionUpdater = this;
        if (updateable is ICCDPositionUpdateable continuous)
            AddByMode(continuous);
        else
            discreteUpdateables.Add(updateable);
        SimulationIslandMember.NoteRestChange();
    }

    /// <exception cref="ArgumentException">The object does not belong to this updater.</exception>
    public override void Remove(IPositionUpdateable updateable)
    {
        // An object without an updater fails here too, so removing the same object twice throws.
        if (updateable.PositionUpdater != this)
            throw new ArgumentException("The object does not belong to this position updater.", nameof(updateable));
        updateable.PositionUpdater = null;
        if (updateable is ICCDPositionUpdateable continuous)
            RemoveByMode(continuous, continuous.PositionUpdateMode);
        else
            discreteUpdateables.Remove(updateable);
        SimulationIslandMember.NoteRestChange();
    }

    /// <summary>Moves an object whose mode changed from the list of <paramref name="previousMode"/> to that of its mode now.</summary>
    public void UpdateableModeChanged(ICCDPositionUpdateable updateable, PositionUpdateMode previousMode)
    {
        // The object already reports its new mode, so the old list can be found only from the
        // argument; AddByMode then reads the new mode.
        RemoveByMode(updateable, previousMode);
        AddByMode(updateable);
        SimulationIslandMember.NoteRestChange();
    }

    private void AddByMode(ICCDPositionUpdateable updateable)
    {
        switch (updateable.PositionUpdateMode)
        {
            case PositionUpdateMode.Passive:
                passiveUpdateables.Add(updateable);
                break;
            case PositionUpdateMode.Continuous:
                continuousUpdateables.Add(updateable);
                break;
            case PositionUpdateMode.Discrete:
                discreteUpdateables.Add(updateable);
                break;
        }
    }

    private void RemoveByMode(ICCDPositionUpdateable updateable, PositionUpdateMode mode)
    {
        switch (mode)
        {
            case PositionUpdateMode.Passive:
                passiveUpdateables.Remove(updateable);
                break;
            case PositionUpdateMode.Continuous:
                continuousUpdateables.Remove(updateable);
                break;
            case PositionUpdateMode.Discrete:
                discreteUpdateables.Remove(updateable);
                break;
        }
    }

    protected override void UpdateMultithreaded()
    {
        // This pass goes to the looper whatever the count, over the combined index. ForLoop
        // returns only when all its calls have returned, which keeps the turning of bodies from
        // overlapping the impact computation below.
        ParallelLooper!.ForLoop(0, discreteUpdateables.Count + passiveUpdateables.Count + continuousUpdateables.Count, integratePoseAt);
        // The comparison is strict: with a threshold of 100, 100 continuous objects run on this
        // thread and 101 go to the looper.
        if (continuousUpdateables.Count > MultithreadingThreshold)
            ParallelLooper.ForLoop(0, continuousUpdateables.Count, computeImpactsAt);
        else
            ComputeImpacts();
        // Here the two lists count together: with 60 passive and 50 continuous objects, the 110
        // advances go to the looper although the 50 impact computations did not.
        if (passiveUpdateables.Count + continuousUpdateables.Count > MultithreadingThreshold)
            ParallelLooper.ForLoop(0, passiveUpdateables.Count + continuousUpdateables.Count, advanceAt);
        else
            Advance();
    }

    protected override void UpdateSingleThreaded()
    {
        // The lists in the order of the combined index, each walked straight through but for the kinematic
        // bodies resting alone, which are asleep.
        Fix64 dt = StepSettings.StepDuration;
        IntegratePoses(discreteUpdateables, discreteAwake, dt);
        IntegratePoses(passiveUpdateables, passiveAwake, dt);
        IntegratePoses(continuousUpdateables, continuousAwake, dt);
        // Needs the poses of all three lists integrated, and must precede the advances, which use
        // the times found here and change positions.
        ComputeImpacts();
        AdvanceAll(passiveUpdateables, passiveAwake, dt);
        AdvanceAll(continuousUpdateables, continuousAwake, dt);
    }

    private static void IntegratePoses<T>(PackedList<T> updateables, AwakeCandidates<T> awake, Fix64 dt) where T : class, IPositionUpdateable
    {
        var visit = new PoseIntegration<T>(dt);
        awake.Walk(updateables, ref visit);
    }

    private static void AdvanceAll(PackedList<ICCDPositionUpdateable> updateables, AwakeCandidates<ICCDPositionUpdateable> awake, Fix64 dt)
    {
        var visit = new AdvanceToImpact(dt);
        awake.Walk(updateables, ref visit);
    }

    private readonly struct PoseIntegration<T>(Fix64 dt) : AwakeCandidates<T>.IVisit where T : class, IPositionUpdateable
    {
        public void Visit(T item)
        {
            // The walk leaves out only members resting alone, so bodies asleep in an island still
            // arrive here and are stopped by this test.
            if (item.IsActive)
                item.IntegratePose(dt);
        }
    }

    private readonly struct AdvanceToImpact(Fix64 dt) : AwakeCandidates<ICCDPositionUpdateable>.IVisit
    {
        public void Visit(ICCDPositionUpdateable item)
        {
            if (item.IsActive)
                item.AdvanceToFirstImpact(dt);
        }
    }

    private void ComputeImpacts()
    {
        for (int i = 0; i < continuousUpdateables.Count; i++)
            ComputeImpactsAt(i);
    }

    private void Advance()
    {
        for (int i = 0; i < passiveUpdateables.Count + continuousUpdateables.Count; i++)
            AdvanceAt(i);
    }

    /// <summary>
    /// Maps the combined index to discrete, then passive, then continuous objects. With 3 discrete
    /// and 2 passive ones, index 4 is passive 1 and index 6 is continuous 1.
    /// </summary>
    private void IntegratePoseAt(int index)
    {
        IPositionUpdateable item;
        if (index < discreteUpdateables.Count)
            item = discreteUpdateables.Elements[index];
        else if (index - discreteUpdateables.Count < passiveUpdateables.Count)
            item = passiveUpdateables.Elements[index - discreteUpdateables.Count];
        else
            item = continuousUpdateables.Elements[index - discreteUpdateables.Count - passiveUpdateables.Count];
        if (item.IsActive)
            item.IntegratePose(StepSettings.StepDuration);
    }

    /// <summary>
    /// Has no activity test, unlike the other two passes, so inactive continuous objects are asked
    /// as well.
    /// </summary>
    private void ComputeImpactsAt(int index) => continuousUpdateables.Elements[index].ComputeTimesOfImpact(StepSettings.StepDuration);

    /// <summary>
    /// The index here starts at the passive list, as discrete objects have finished moving: with 2
    /// passive objects, index 3 is continuous 1.
    /// </summary>
    private void AdvanceAt(int index)
    {
        ICCDPositionUpdateable item = index < passiveUpdateables.Count
            ? passiveUpdateables.Elements[index]
            : continuousUpdateables.Elements[index - passiveUpdateables.Count];
        if (item.IsActive)
            item.AdvanceToFirstImpact(StepSettings.StepDuration);
    }
}
