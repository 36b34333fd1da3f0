namespace Qor_EnginePhysics;

/// <summary>How the position updater moves a body.</summary>
public enum PositionUpdateMode : byte
{
    /// <summary>The pose is integrated over the whole step.</summary>
    Discrete = 0,

    /// <summary>The position stops at the first impact with a non-passive body.</summary>
    Passive = 1,

    /// <summary>The position stops at the first impact with any body.</summary>
    Continuous = 2,
}
