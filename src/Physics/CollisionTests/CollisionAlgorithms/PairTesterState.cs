namespace Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;

/// <summary>How far apart the two shapes of a general convex pair were at its last test.</summary>
public enum PairTesterState
{
    /// <summary>The shapes, margins included, do not touch.</summary>
    Separated = 0,

    /// <summary>The core shapes are apart but within the sum of the margins.</summary>
    ShallowContact = 1,

    /// <summary>The core shapes overlap.</summary>
    DeepContact = 2,
}
