using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.Materials;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>
/// The pair of a mobile mesh and another mesh: the mobile mesh is collidable A, each triangle of the other mesh
/// under the mobile mesh's box a child pair of its own.
/// </summary>
public abstract class MobileMeshMeshPairHandler : MeshGroupPairHandler
{
    private static readonly Fix64 oneThird = Fix64.One / 3;

    private MobileMeshCollidable? mesh;

    /// <summary>The moving side while the pair is bound.</summary>
    protected MobileMeshCollidable? MobileMesh => mesh;

    public override Collidable CollidableA => mesh!;

    public override Entity? EntityA => mesh?.Entity;

    protected override Material? MaterialA => mesh?.Entity?.Material;

    /// <summary>Takes <paramref name="other"/> as the other mesh when it is of the kind this pair serves.</summary>
    protected abstract bool TryBindOther(BroadPhaseEntry other);

    /// <summary>Forgets the other mesh.</summary>
    protected abstract void ForgetOther();

    /// <summary>Takes the mobile mesh and the other mesh in either order (the first entry is the mobile mesh when both could be).</summary>
    /// <exception cref="ArgumentException">The entries are not a mobile mesh and a mesh of this pair's kind.</exception>
    public override void Initialize(BroadPhaseEntry entryA, BroadPhaseEntry entryB)
    {
        if (entryA is MobileMeshCollidable first && TryBindOther(entryB))
            mesh = first;
        else if (entryB is MobileMeshCollidable second && TryBindOther(entryA))
            mesh = second;
        else
            throw new ArgumentException("Inappropriate types used to initialize pair.");
        base.Initialize(entryA, entryB);
    }

    public override void CleanUp()
    {
        base.CleanUp();
        mesh = null;
        ForgetOther();
    }

    protected override void UpdateTriangleCollidable(in TriangleEntry entry, Fix64 dt)
    {
    }

    /// <summary>
    /// A pooled triangle collidable over the world corners, recentred on their centroid and placed there, with the
    /// given sidedness and the mobile mesh's margin; its box is taken without motion.
    /// </summary>
    protected TriangleCollidable PlaceTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 offset, TriangleSidedness sidedness)
    {
        TriangleCollidable triangle = EngineListPools.TakeTriangleCollidable();
        Vector3 center = (a + b + c) * oneThird;
        triangle.Shape!.Store(a - center, b - center, c - center, sidedness, mesh!.Shape.CollisionMargin);
        triangle.SetTransform(new RigidTransform(center + offset));
        return triangle;
    }

    /// <summary>Calls <see cref="MeshGroupPairHandler.TryToAdd"/> for every index of the list, in order.</summary>
    protected void TryToAddAll(IList<int> indices)
    {
        for (int i = 0; i < indices.Count; i++)
            TryToAdd(indices[i]);
    }

    /// <summary>The mobile mesh's box in the frame of <paramref name="frame"/>, swept by <paramref name="velocity"/> over the step.</summary>
    protected void GetSweptBox(in AffineTransform frame, in Vector3 velocity, Fix64 dt, out BoundingBox box)
    {
        MobileMeshCollidable moving = mesh!;
        moving.Shape.GetSweptAffineBoundingBox(moving.WorldTransform, frame, velocity * dt, out box);
    }
}

/// <summary>A mobile mesh against a static collidable made of triangles, which has no body and a material of its own.</summary>
public abstract class MobileMeshStaticPairHandler<TOther> : MobileMeshMeshPairHandler where TOther : StaticCollidable
{
    private TOther? other;

    /// <summary>The other mesh while the pair is bound.</summary>
    protected TOther? Other => other;

    public override Collidable CollidableB => other!;

    public override Entity? EntityB => null;

    protected override Material? MaterialB => other?.Material;

    protected override bool TryBindOther(BroadPhaseEntry entry) => (other = entry as TOther) is not null;

    protected override void ForgetOther() => other = null;
}

/// <summary>A mobile mesh against a static mesh: triangles found under the mobile mesh's box in world space.</summary>
public class MobileMeshStaticMeshPairHandler : MobileMeshStaticPairHandler<StaticMesh>
{
    protected override TriangleCollidable GetTriangleCollidable(int index)
    {
        Other!.Mesh.Data.GetTriangle(index, out Vector3 a, out Vector3 b, out Vector3 c);
        return PlaceTriangle(a, b, c, default, Other!.Sidedness);
    }

    protected override void FindOverlappingTriangles(Fix64 dt)
    {
        PackedList<int> found = TempListPools.TakeIntList();
        Other!.Mesh.Tree.GetOverlaps(MobileMesh!.BoundingBox, found);
        TryToAddAll(found);
        TempListPools.ReturnIntList(found);
    }
}

/// <summary>A mobile mesh against an instanced mesh: triangles found in the instance's frame.</summary>
public class MobileMeshInstancedMeshPairHandler : MobileMeshStaticPairHandler<InstancedMesh>
{
    protected override TriangleCollidable GetTriangleCollidable(int index)
    {
        InstancedMesh instance = Other!;
        AffineTransform transform = instance.WorldTransform;
        instance.GetShape().TriangleMesh.Data.GetTriangle(index, out Vector3 a, out Vector3 b, out Vector3 c);
        Matrix3x3.Transform(a, transform.LinearTransform, out a);
        Matrix3x3.Transform(b, transform.LinearTransform, out b);
        Matrix3x3.Transform(c, transform.LinearTransform, out c);
        return PlaceTriangle(a, b, c, transform.Translation, instance.Sidedness);
    }

    protected override void FindOverlappingTriangles(Fix64 dt)
    {
        InstancedMesh instance = Other!;
        GetSweptBox(instance.WorldTransform, MobileMesh!.Entity?.LinearVelocity ?? default, dt, out BoundingBox box);
        PackedList<int> found = TempListPools.TakeIntList();
        instance.GetShape().TriangleMesh.Tree.GetOverlaps(box, found);
        TryToAddAll(found);
        TempListPools.ReturnIntList(found);
    }
}

/// <summary>A mobile mesh against a terrain: triangles of the cells under the mobile mesh's box in grid space.</summary>
public class MobileMeshTerrainPairHandler : MobileMeshStaticPairHandler<Terrain>
{
    /// <summary>The grid triangle in world space, facing the side the terrain's up direction names.</summary>
    protected override TriangleCollidable GetTriangleCollidable(int index)
    {
        Terrain grid = Other!;
        AffineTransform transform = grid.WorldTransform;
        grid.GetShape().GetTriangle(index, transform, out Vector3 a, out Vector3 b, out Vector3 c);
        Matrix3x3 linear = transform.LinearTransform;
        var up = new Vector3(linear.M21, linear.M22, linear.M23);
        TriangleSidedness sidedness = Vector3.Dot(up, Vector3.Cross(b - a, c - a)) > Fix64.Zero ? TriangleSidedness.Clockwise : TriangleSidedness.Counterclockwise;
        return PlaceTriangle(a, b, c, default, sidedness);
    }

    protected override void FindOverlappingTriangles(Fix64 dt)
    {
        Terrain grid = Other!;
        GetSweptBox(grid.WorldTransform, MobileMesh!.Entity?.LinearVelocity ?? default, dt, out BoundingBox box);
        var found = new QuickList<int>(StaticArrayPools<int>.ThreadPool, 5);
        grid.GetShape().GetOverlaps(box, ref found);
        for (int i = 0; i < found.Count; i++)
            TryToAdd(found.Elements[i]);
        found.Dispose();
    }
}

/// <summary>
/// Two mobile meshes: triangles of the second found in its frame under the first's box swept by the relative
/// motion. The triangle collidables carry the second mesh's body and follow it before every child update.
/// </summary>
public class MobileMeshMobileMeshPairHandler : MobileMeshMeshPairHandler
{
    private MobileMeshCollidable? other;

    public override Collidable CollidableB => other!;

    public override Entity? EntityB => other?.Entity;

    protected override Material? MaterialB => other?.Entity?.Material;

    protected override bool TryBindOther(BroadPhaseEntry entry) => (other = entry as MobileMeshCollidable) is not null;

    protected override void ForgetOther() => other = null;

    /// <summary>A pooled triangle collidable with the second mesh's body and sidedness; its corners follow at each update.</summary>
    protected override TriangleCollidable GetTriangleCollidable(int index)
    {
        TriangleCollidable triangle = EngineListPools.TakeTriangleCollidable();
        triangle.Shape!.Store(default, default, default, other!.Shape.Sidedness, MobileMesh!.Shape.CollisionMargin);
        triangle.Entity = other.Entity;
        return triangle;
    }

    /// <summary>The triangle's corners from the second mesh, turned with it, recentred and placed at its centroid; then its box for the step.</summary>
    protected override void UpdateTriangleCollidable(in TriangleEntry entry, Fix64 dt)
    {
        MobileMeshCollidable second = other!;
        RigidTransform transform = second.WorldTransform;
        Matrix3x3.CreateFromQuaternion(transform.Orientation, out Matrix3x3 orientation);
        second.Shape.TriangleMesh.Data.GetTriangle(entry.Index, out Vector3 a, out Vector3 b, out Vector3 c);
        a = Matrix3x3.Transform(a, orientation);
        b = Matrix3x3.Transform(b, orientation);
        c = Matrix3x3.Transform(c, orientation);
        Vector3 center = (a + b + c) * (Fix64.One / 3);
        TriangleCollidable triangle = entry.Collidable!;
        triangle.Shape!.StoreCorners(a - center, b - center, c - center);
        triangle.SetTransformAndUpdateBounds(new RigidTransform(center + transform.Position), dt);
    }

    protected override void CleanUpTriangleCollidable(TriangleCollidable collidable)
    {
        collidable.Entity = null;
        base.CleanUpTriangleCollidable(collidable);
    }

    protected override void FindOverlappingTriangles(Fix64 dt)
    {
        MobileMeshCollidable second = other!;
        Vector3 velocity = MobileMesh!.Entity?.LinearVelocity ?? default;
        if (second.Entity is { } entity)
            velocity -= entity.LinearVelocity;
        AffineTransform.CreateFromRigidTransform(second.WorldTransform, out AffineTransform frame);
        GetSweptBox(frame, velocity, dt, out BoundingBox box);
        PackedList<int> found = TempListPools.TakeIntList();
        second.Shape.TriangleMesh.Tree.GetOverlaps(box, found);
        TryToAddAll(found);
        TempListPools.ReturnIntList(found);
    }
}
