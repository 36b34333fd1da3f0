using Qor_EnginePhysics;

namespace Physics.Tests.CollisionTests.CollisionAlgorithms;

/// <summary>
/// Tests that switch the process-wide sphere tangency mode run apart from every other test, so that no other
/// sphere test sees it on.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SphereTangencyCollection
{
    public const string Name = "Sphere tangency";

    /// <summary>Runs <paramref name="body"/> with the mode set as given, then switches it off again.</summary>
    public static void With(bool on, Action body)
    {
        PhysicsWorldConstants.SphereTangencyMode = on;
        try
        {
            body();
        }
        finally
        {
            PhysicsWorldConstants.SphereTangencyMode = false;
        }
    }
}
