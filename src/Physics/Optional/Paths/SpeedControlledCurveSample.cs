using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Paths;

/// <summary>One entry of a speed-controlled curve's re-timing table.</summary>
/// <param name="Wrapped">The outer (speed-controlled) time of the sample.</param>
/// <param name="SpeedControlled">The wrapped curve's time at the sample.</param>
public readonly record struct SpeedControlledCurveSample(Fix64 Wrapped, Fix64 SpeedControlled);
