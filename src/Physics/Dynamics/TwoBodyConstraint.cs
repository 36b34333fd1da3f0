using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>A constraint between two bodies; a missing body stands for the fixed world.</summary>
public abstract class TwoBodyConstraint : SolverUpdateable
{
    private Entity connectionA = WorldEntity;
    private Entity connectionB = WorldEntity;

    // Process-wide: the placeholder is never added to a space, so no space changes it.
    /// <summary>The placeholder body a constraint acts against when one of its bodies is missing; never involved.</summary>
    public static readonly Entity WorldEntity = new Entity(new SphereShape(Fix64.Zero));

    /// <summary>The first body; null stores <see cref="WorldEntity"/>.</summary>
    public Entity? ConnectionA
    {
        get => connectionA;
        set
        {
            connectionA = value ?? WorldEntity;
            CheckInvolvedBodies();
        }
    }

    /// <summary>The second body; null stores <see cref="WorldEntity"/>.</summary>
    public Entity? ConnectionB
    {
        get => connectionB;
        set
        {
            connectionB = value ?? WorldEntity;
            CheckInvolvedBodies();
        }
    }

    protected internal override void GatherInvolvedBodies(PackedList<Entity> outputInvolvedEntities)
    {
        if (connectionA is not null && connectionA != WorldEntity)
            outputInvolvedEntities.Add(connectionA);
        if (connectionB is not null && connectionB != WorldEntity)
            outputInvolvedEntities.Add(connectionB);
    }
}
