using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// The stage that decides which bodies sleep. It keeps its members in the order they were added; a member it
/// takes is woken. The members stay awake: no body is put to sleep.
/// </summary>
public class DeactivationManager : ThreadableUpdateStage
{
    private readonly PackedList<SimulationIslandMember> members = new();
    private readonly PackedList<IslandConnection> connections = new();
    private Fix64 sleepSpeedLimit = Fix64.FromRaw(0x428F5C28);
    private Fix64 sleepDelay = Fix64.One;

    public DeactivationManager(StepSettings stepSettings)
    {
        StepSettings = stepSettings;
        SleepSpeedLimitSquared = Fix64.FromRaw(0x114E3BCD);
        Enabled = true;
    }

    public DeactivationManager(StepSettings stepSettings, ParallelLooper? parallelLooper) : base(parallelLooper)
    {
        StepSettings = stepSettings;
        SleepSpeedLimitSquared = Fix64.FromRaw(0x114E3BCD);
        Enabled = true;
    }

    public StepSettings StepSettings { get; set; }

    /// <summary>The members, in the order they were added.</summary>
    public ReadOnlyList<SimulationIslandMember> Members => new(members);

    /// <summary>The speed under which a body counts as slow; negative values store 0.</summary>
    public Fix64 SleepSpeedLimit
    {
        get => sleepSpeedLimit;
        set
        {
            sleepSpeedLimit = ScalarMath.Max(Fix64.Zero, value);
            SleepSpeedLimitSquared = sleepSpeedLimit * sleepSpeedLimit;
        }
    }

    public Fix64 SleepSpeedLimitSquared { get; private set; }

    /// <summary>How long a body must stay slow before it may sleep.</summary>
    /// <exception cref="ArgumentException">The value is not positive; the stored value stays.</exception>
    public Fix64 SleepDelay
    {
        get => sleepDelay;
        set
        {
            if (value <= Fix64.Zero)
                throw new ArgumentException("The sleep delay must be positive.", nameof(value));
            sleepDelay = value;
        }
    }

    /// <summary>Whether slow bodies get extra damping in their force step.</summary>
    public bool DampSlowBodies { get; set; } = true;

    /// <summary>Takes the member and wakes it.</summary>
    /// <exception cref="ArgumentException">The member belongs to a deactivation manager already.</exception>
    public void Add(SimulationIslandMember member)
    {
        if (member.DeactivationManager is not null)
            throw new ArgumentException("The member already belongs to a deactivation manager.", nameof(member));
        member.DeactivationManager = this;
        members.Add(member);
        member.Activate();
    }

    /// <exception cref="ArgumentException">The member does not belong to this manager.</exception>
    public void Remove(SimulationIslandMember member)
    {
        if (member.DeactivationManager != this)
            throw new ArgumentException("The member does not belong to this deactivation manager.", nameof(member));
        member.DeactivationManager = null;
        members.Remove(member);
    }

    /// <summary>The island connections it holds, in the order they were added.</summary>
    public ReadOnlyList<IslandConnection> Connections => new(connections);

    /// <summary>Takes a connection between members.</summary>
    /// <exception cref="ArgumentException">The connection belongs to a deactivation manager already.</exception>
    public void Add(IslandConnection connection)
    {
        if (connection.DeactivationManager is not null)
            throw new ArgumentException("The connection already belongs to a deactivation manager.", nameof(connection));
        connection.DeactivationManager = this;
        connections.Add(connection);
    }

    /// <summary>Lets go of a connection; one that no item owns any more goes back to its pool.</summary>
    /// <exception cref="ArgumentException">The connection does not belong to this manager.</exception>
    public void Remove(IslandConnection connection)
    {
        if (connection.DeactivationManager != this)
            throw new ArgumentException("The connection does not belong to this deactivation manager.", nameof(connection));
        connections.Remove(connection);
        connection.DeactivationManager = null;
        if (connection.Owner is null)
            EngineListPools.ReturnIslandConnection(connection);
    }

    /// <summary>Told by a body that became dynamic.</summary>
    public void OnMemberBecameDynamic(SimulationIslandMember member) => member.Activate();

    /// <summary>Told by a body that became kinematic.</summary>
    public void OnMemberBecameKinematic(SimulationIslandMember member) => member.Activate();

    protected override void UpdateMultithreaded()
    {
    }

    protected override void UpdateSingleThreaded()
    {
    }
}
