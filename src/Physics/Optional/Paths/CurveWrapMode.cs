namespace Qor_EnginePhysics.Paths;

/// <summary>What a curve does with times before its first or after its last usable point.</summary>
public enum CurveWrapMode
{
    /// <summary>The time starts over from the other end.</summary>
    Wrap = 0,

    /// <summary>The time stays at the end it passed.</summary>
    Clamp = 1,

    /// <summary>The time runs back and forth between the two ends.</summary>
    Mirror = 2,
}
