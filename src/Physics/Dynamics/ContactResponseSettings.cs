using System.Runtime.CompilerServices;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>Process-wide tuning of the contact constraints' response.</summary>
/// <remarks>The settings every contact row's update reads have their getters inlined into those large updates.</remarks>
public static class ContactResponseSettings
{
    /// <summary>The approach speed from which contacts bounce fully; below 0.3 × this they do not bounce.</summary>
    public static Fix64 BounceVelocityThreshold { get; set; } = 1;

    /// <summary>The cap of the speed that pushes penetrating bodies apart.</summary>
    public static Fix64 MaxRecoverySpeed { [MethodImpl(MethodImplOptions.AggressiveInlining)] get; set; } = 2;

    /// <summary>The fraction of the excess penetration that one step's bias removes.</summary>
    public static Fix64 RecoveryStiffness { [MethodImpl(MethodImplOptions.AggressiveInlining)] get; set; } = 0.2m;

    /// <summary>The sliding speed above which kinetic friction replaces static friction.</summary>
    public static Fix64 StaticFrictionSpeedLimit { [MethodImpl(MethodImplOptions.AggressiveInlining)] get; set; } = 0.2m;

    /// <summary>The multiplier of the friction coefficient for twist friction.</summary>
    public static Fix64 SpinFrictionFactor { get; set; } = 1;

    /// <summary>The softness of the penetration constraints.</summary>
    public static Fix64 Softness { [MethodImpl(MethodImplOptions.AggressiveInlining)] get; set; } = 0.001m;
}
