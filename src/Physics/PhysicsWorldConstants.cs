namespace Qor_EnginePhysics;

/// <summary>
/// Switches of the mini games' shared physics world that reach into collision detection. One value for the whole
/// process: the billiards scene sets it, the sphere test reads it on every call.
/// </summary>
public static class PhysicsWorldConstants
{
    private static volatile bool sphereTangencyMode;

    /// <summary>
    /// While on, a moving ball's contact with another ball is placed where the two first touch along the mover's
    /// path, with depth 0. Off at start.
    /// </summary>
    public static bool SphereTangencyMode
    {
        get => sphereTangencyMode;
        set => sphereTangencyMode = value;
    }
}
