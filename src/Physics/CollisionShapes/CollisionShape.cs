namespace Qor_EnginePhysics.CollisionShapes;

/// <summary>The base of every collision shape.</summary>
public abstract class CollisionShape
{
}
