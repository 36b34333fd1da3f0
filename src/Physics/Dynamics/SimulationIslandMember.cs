using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// A body's part in sleeping and waking. Outside any island a member counts as awake while its slow time is
/// not positive; waking it marks it with a slow time of −1.
/// </summary>
public class SimulationIslandMember
{
    private static readonly Fix64 awakeSlowTime = -1;

    public SimulationIslandMember(Entity owner)
    {
        Owner = owner;
    }

    public Entity Owner { get; }

    /// <summary>How long the body has been below the sleeping speed; −1 for a member that must count as awake.</summary>
    public Fix64 SlowTime { get; internal set; }

    public bool IsActive => SlowTime <= Fix64.Zero;

    /// <summary>Whether the member's island is awake; a member outside any island counts as awake while active.</summary>
    public bool IsInActiveIsland => IsActive;

    /// <summary>The deactivation manager the member belongs to, if any.</summary>
    public DeactivationManager? DeactivationManager { get; internal set; }

    /// <summary>Whether the slow-body damping may act on the member's body.</summary>
    public bool AllowStabilization { get; set; } = true;

    /// <summary>Whether the member's speed did not rise in its last deactivation update.</summary>
    public bool IsSlowing { get; internal set; }

    /// <summary>Wakes the member: its idle time starts again.</summary>
    public void Activate() => SlowTime = awakeSlowTime;
}
