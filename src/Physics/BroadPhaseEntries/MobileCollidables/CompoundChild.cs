using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.Materials;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;

/// <summary>What a caller gives for one child of a compound: its entry and, optionally, its events, rules, material and tag.</summary>
public struct CompoundChildData
{
    public CompoundShapeEntry Entry;

    /// <summary>The child's event manager; null for a new one.</summary>
    public ContactEventManager<EntityCollidable>? Events;

    /// <summary>The child's collision rules; null for the collidable's own.</summary>
    public CollisionRules? CollisionRules;

    /// <summary>The child's material; null for a new default material.</summary>
    public Material? Material;

    public object? Tag;
}

/// <summary>One child of a compound collidable: its collidable, its material and the entry of the compound shape it stands for.</summary>
public class CompoundChild : IBoxBounded
{
    public CompoundChild(CompoundShape shape, EntityCollidable collisionInformation, Material? material, int index)
    {
        Shape = shape;
        CollisionInformation = collisionInformation;
        Material = material;
        IndexInCompound = index;
    }

    /// <summary>A child without a material.</summary>
    public CompoundChild(CompoundShape shape, EntityCollidable collisionInformation, int index) : this(shape, collisionInformation, null, index)
    {
    }

    /// <summary>The compound shape whose entry the child stands for.</summary>
    public CompoundShape Shape { get; }

    /// <summary>The index of the child's entry in <see cref="CompoundShape.Shapes"/>.</summary>
    public int IndexInCompound { get; }

    public EntityCollidable CollisionInformation { get; }

    public Material? Material { get; set; }

    public CompoundShapeEntry Entry => Shape.Shapes[IndexInCompound];

    public BoundingBox BoundingBox => CollisionInformation.BoundingBox;
}

/// <summary>The bounding-box tree over the children of a compound collidable.</summary>
public class CompoundHierarchy
{
    /// <summary>
    /// Places each child at its entry's local transform (the compound's own frame), takes its box without motion and
    /// builds the tree over them.
    /// </summary>
    public CompoundHierarchy(CompoundCollidable owner)
    {
        Owner = owner;
        var children = new CompoundChild[owner.Children.Count];
        for (int i = 0; i < children.Length; i++)
        {
            children[i] = owner.Children[i];
            children[i].CollisionInformation.SetTransform(owner.Shape!.Shapes[i].LocalTransform);
        }
        Tree = new AabbTree<CompoundChild>(children);
    }

    public AabbTree<CompoundChild> Tree { get; }

    public CompoundCollidable Owner { get; }
}
