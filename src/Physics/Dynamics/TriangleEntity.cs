using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>A body over a single triangle.</summary>
public class TriangleEntity : TypedEntity<ConvexCollidable<TriangleShape>>
{
    /// <summary>A kinematic body placed at the centre the shape computes, and woken.</summary>
    public TriangleEntity(Vector3 vertexA, Vector3 vertexB, Vector3 vertexC)
    {
        var shape = new TriangleShape(vertexA, vertexB, vertexC, out Vector3 center);
        Initialize(new ConvexCollidable<TriangleShape>(shape));
        Position = center;
    }

    /// <summary>A body of <paramref name="mass"/> (dynamic when positive) placed at the centre the shape computes, and woken.</summary>
    public TriangleEntity(Vector3 vertexA, Vector3 vertexB, Vector3 vertexC, Fix64 mass)
    {
        var shape = new TriangleShape(vertexA, vertexB, vertexC, out Vector3 center);
        Initialize(new ConvexCollidable<TriangleShape>(shape), mass);
        Position = center;
    }

    /// <summary>A kinematic body moved to <paramref name="position"/> instead of the shape's centre.</summary>
    public TriangleEntity(Vector3 position, Vector3 vertexA, Vector3 vertexB, Vector3 vertexC)
        : this(vertexA, vertexB, vertexC)
    {
        Position = position;
    }

    /// <summary>A body of <paramref name="mass"/> moved to <paramref name="position"/> instead of the shape's centre.</summary>
    public TriangleEntity(Vector3 position, Vector3 vertexA, Vector3 vertexB, Vector3 vertexC, Fix64 mass)
        : this(vertexA, vertexB, vertexC, mass)
    {
        Position = position;
    }

    /// <summary>A kinematic body given <paramref name="motionState"/>.</summary>
    public TriangleEntity(MotionState motionState, Vector3 vertexA, Vector3 vertexB, Vector3 vertexC)
        : this(vertexA, vertexB, vertexC)
    {
        MotionState = motionState;
    }

    /// <summary>A body of <paramref name="mass"/> given <paramref name="motionState"/>.</summary>
    public TriangleEntity(MotionState motionState, Vector3 vertexA, Vector3 vertexB, Vector3 vertexC, Fix64 mass)
        : this(vertexA, vertexB, vertexC, mass)
    {
        MotionState = motionState;
    }

    /// <summary>The first vertex relative to the body.</summary>
    public Vector3 LocalVertexA
    {
        get => CollisionInformation!.Shape!.VertexA;
        set => CollisionInformation!.Shape!.SetVertexA(value);
    }

    /// <summary>The second vertex relative to the body.</summary>
    public Vector3 LocalVertexB
    {
        get => CollisionInformation!.Shape!.VertexB;
        set => CollisionInformation!.Shape!.SetVertexB(value);
    }

    /// <summary>The third vertex relative to the body.</summary>
    public Vector3 LocalVertexC
    {
        get => CollisionInformation!.Shape!.VertexC;
        set => CollisionInformation!.Shape!.SetVertexC(value);
    }

    /// <summary>The first vertex in world space.</summary>
    public Vector3 VertexA
    {
        get => ToWorld(LocalVertexA);
        set => LocalVertexA = ToLocal(value);
    }

    /// <summary>The second vertex in world space.</summary>
    public Vector3 VertexB
    {
        get => ToWorld(LocalVertexB);
        set => LocalVertexB = ToLocal(value);
    }

    /// <summary>The third vertex in world space.</summary>
    public Vector3 VertexC
    {
        get => ToWorld(LocalVertexC);
        set => LocalVertexC = ToLocal(value);
    }

    /// <summary>Which faces of the triangle collide.</summary>
    public TriangleSidedness Sidedness
    {
        get => CollisionInformation!.Shape!.Sidedness;
        set => CollisionInformation!.Shape!.SetSidedness(value);
    }

    private Vector3 ToWorld(in Vector3 local)
    {
        Matrix3x3.Transform(local, OrientationMatrix, out Vector3 turned);
        return turned + Position;
    }

    private Vector3 ToLocal(in Vector3 world)
    {
        Matrix3x3.TransformTranspose(world - Position, OrientationMatrix, out Vector3 local);
        return local;
    }
}
