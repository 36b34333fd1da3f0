using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>An object the force stage integrates: bodies.</summary>
public interface IForceUpdateable
{
    void IntegrateForces(Fix64 dt);

    ForceUpdater? ForceUpdater { get; set; }

    bool IsDynamic { get; }

    bool IsActive { get; }
}

/// <summary>
/// The stage that applies gravity and damping. It owns every force updateable given to it but lists only the
/// dynamic ones, in the order they became dynamic; sleeping ones keep their place and are skipped.
/// </summary>
public class ForceUpdater : ThreadableUpdateStage
{
    private readonly PackedList<IForceUpdateable> dynamicObjects = new();
    private readonly Action<int> updateAt;
    private Vector3 gravity;
    private Vector3 gravityDt;

    public ForceUpdater(StepSettings stepSettings)
    {
        StepSettings = stepSettings;
        updateAt = UpdateAt;
        Enabled = true;
    }

    public ForceUpdater(StepSettings stepSettings, ParallelLooper? parallelLooper) : base(parallelLooper)
    {
        StepSettings = stepSettings;
        updateAt = UpdateAt;
        Enabled = true;
    }

    /// <summary>The acceleration of every body without a personal gravity; zero by default.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set => gravity = value;
    }

    /// <summary><see cref="Gravity"/> × the step duration, as of the last force update.</summary>
    public Vector3 GravityDt => gravityDt;

    public StepSettings StepSettings { get; set; }

    /// <summary>The listed (dynamic) updateables, in order.</summary>
    public ReadOnlyList<IForceUpdateable> DynamicObjects => new(dynamicObjects);

    /// <exception cref="ArgumentException">The updateable belongs to a force updater already.</exception>
    public void Add(IForceUpdateable forceUpdateable)
    {
        if (forceUpdateable.ForceUpdater is not null)
            throw new ArgumentException("The object already belongs to a force updater.", nameof(forceUpdateable));
        forceUpdateable.ForceUpdater = this;
        if (forceUpdateable.IsDynamic)
            dynamicObjects.Add(forceUpdateable);
    }

    /// <exception cref="ArgumentException">The updateable belongs to another force updater or none.</exception>
    /// <exception cref="InvalidOperationException">A dynamic updateable is missing from the list.</exception>
    public void Remove(IForceUpdateable forceUpdateable)
    {
        RequireOwned(forceUpdateable);
        if (forceUpdateable.IsDynamic && !dynamicObjects.Remove(forceUpdateable))
            throw new InvalidOperationException("The dynamic object is missing from the force updater's list.");
        forceUpdateable.ForceUpdater = null;
    }

    /// <summary>Lists an updateable that became dynamic.</summary>
    public void OnBecameDynamic(IForceUpdateable updateable)
    {
        RequireOwned(updateable);
        dynamicObjects.Add(updateable);
    }

    /// <summary>Unlists an updateable that became kinematic.</summary>
    public void OnBecameKinematic(IForceUpdateable updateable)
    {
        RequireOwned(updateable);
        if (!dynamicObjects.Remove(updateable))
            throw new InvalidOperationException("The object that became kinematic is missing from the force updater's list.");
    }

    private void RequireOwned(IForceUpdateable updateable)
    {
        if (updateable.ForceUpdater != this)
            throw new ArgumentException("The object does not belong to this force updater.", nameof(updateable));
    }

    protected override void UpdateMultithreaded()
    {
        ComputeGravityDt();
        ParallelLooper!.ForLoop(0, dynamicObjects.Count, updateAt);
    }

    protected override void UpdateSingleThreaded()
    {
        ComputeGravityDt();
        for (int i = 0; i < dynamicObjects.Count; i++)
            UpdateAt(i);
    }

    private void ComputeGravityDt() => Vector3.Multiply(gravity, StepSettings.StepDuration, out gravityDt);

    private void UpdateAt(int index)
    {
        IForceUpdateable item = dynamicObjects.Elements[index];
        if (item.IsActive)
            item.IntegrateForces(StepSettings.StepDuration);
    }
}
