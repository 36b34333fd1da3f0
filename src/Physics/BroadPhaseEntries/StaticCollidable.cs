using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.Materials;

namespace Qor_EnginePhysics.BroadPhaseEntries;

/// <summary>
/// A collidable that never moves. It starts in the default kinematic group, so two static collidables never
/// pair, and it is never active.
/// </summary>
public abstract class StaticCollidable : Collidable, ISpaceObject, IDeferredEventCreatorOwner
{
    private Material? material;
    private readonly Action<Material> materialChangedHandler;

    protected StaticCollidable()
    {
        CollisionRules.InitializeGroup(CollisionRules.DefaultKinematicGroup);
        materialChangedHandler = OnMaterialChanged;
        material = new Material();
        material.AddChanged(materialChangedHandler);
    }

    /// <summary>The surface material; replacing it moves the change handler and refreshes every pair's blended material.</summary>
    public Material? Material
    {
        get => material;
        set
        {
            material?.RemoveChanged(materialChangedHandler);
            material = value;
            value?.AddChanged(materialChangedHandler);
            OnMaterialChanged(value);
        }
    }

    /// <summary>The source of the deferred events of this collidable, which the space registers with its event stage.</summary>
    public abstract IDeferredEventCreator DeferredEventSource { get; }

    public override bool IsActive => false;

    /// <summary>The space the collidable is in, if any.</summary>
    public Space? Space { get; set; }

    IDeferredEventCreator IDeferredEventCreatorOwner.EventCreator => DeferredEventSource;

    /// <summary>Nothing to do when the collidable joins a space.</summary>
    public void OnAdditionToSpace(Space newSpace)
    {
    }

    /// <summary>Nothing to do when the collidable leaves a space.</summary>
    public void OnRemovalFromSpace(Space oldSpace)
    {
    }

    /// <summary>Recomputes the bounding box unless <see cref="Collidable.IgnoreShapeChanges"/> is set.</summary>
    protected override void OnShapeChanged(CollisionShape? collisionShape)
    {
        if (!IgnoreShapeChanges)
            UpdateBoundingBox();
    }

    /// <summary>Refreshes the blended material of every pair, first to last.</summary>
    protected virtual void OnMaterialChanged(Material? newMaterial)
    {
        for (int i = 0; i < pairs.Count; i++)
            pairs.Elements[i].RefreshMaterialProperties();
    }
}
