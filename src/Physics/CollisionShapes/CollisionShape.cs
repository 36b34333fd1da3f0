using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes;

/// <summary>The base of every collision shape: geometry in its own local frame that tells listeners when it changes.</summary>
public abstract class CollisionShape
{
    private Action<CollisionShape>? shapeChanged;

    /// <summary>Raised with the shape after each change of its geometry. Handlers may be added and removed from any thread.</summary>
    public event Action<CollisionShape> ShapeChanged
    {
        add => HandlerChain.Add(ref shapeChanged, value);
        remove => HandlerChain.Remove(ref shapeChanged, value);
    }

    /// <summary>Raises <see cref="ShapeChanged"/>; shapes whose description follows their size recompute it first.</summary>
    protected virtual void OnShapeChanged() => shapeChanged?.Invoke(this);
}
