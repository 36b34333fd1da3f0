using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>A body over a compound of entity shapes, placed at the compound's weighted centre.</summary>
public class CompoundEntity : TypedEntity<CompoundCollidable>
{
    /// <summary>A kinematic body over a compound shape of <paramref name="entries"/>, at their centre, and woken.</summary>
    /// <exception cref="ArgumentException">The list is empty.</exception>
    public CompoundEntity(IList<CompoundShapeEntry> entries)
    {
        var shape = new CompoundShape(entries, out Vector3 center);
        Initialize(new CompoundCollidable(shape));
        Position = center;
    }

    /// <summary>A body of <paramref name="mass"/> (dynamic when positive) over a compound shape of <paramref name="entries"/>, at their centre.</summary>
    /// <exception cref="ArgumentException">The list is empty.</exception>
    public CompoundEntity(IList<CompoundShapeEntry> entries, Fix64 mass)
    {
        var shape = new CompoundShape(entries, out Vector3 center);
        Initialize(new CompoundCollidable(shape), mass);
        Position = center;
    }

    /// <summary>A kinematic body over a compound collidable built from <paramref name="children"/>, at their centre.</summary>
    /// <exception cref="ArgumentException">The list is empty.</exception>
    public CompoundEntity(IList<CompoundChildData> children)
    {
        var collidable = new CompoundCollidable(children, out Vector3 center);
        Initialize(collidable);
        Position = center;
    }

    /// <summary>A body of <paramref name="mass"/> over a compound collidable built from <paramref name="children"/>, at their centre.</summary>
    /// <exception cref="ArgumentException">The list is empty.</exception>
    public CompoundEntity(IList<CompoundChildData> children, Fix64 mass)
    {
        var collidable = new CompoundCollidable(children, out Vector3 center);
        Initialize(collidable, mass);
        Position = center;
    }

    /// <summary>The entries of the body's compound shape.</summary>
    public ReadOnlyList<CompoundShapeEntry> Shapes => CollisionInformation!.Shape!.Shapes;
}
