using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>A body's pose and velocities.</summary>
public struct MotionState
{
    public Vector3 Position;
    public Quaternion Orientation;
    public Vector3 LinearVelocity;
    public Vector3 AngularVelocity;
}
