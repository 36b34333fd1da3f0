using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;

/// <summary>The entity collidable of a mobile mesh: it places the mesh with its body and answers rays and sweeps.</summary>
public class MobileMeshCollidable : EntityCollidable
{
    public MobileMeshCollidable(MobileMeshShape shape) : base(shape)
    {
        CorrectBoundaryContacts = true;
        Events = new ContactEventManager<EntityCollidable>(null);
    }

    /// <summary>Whether contacts on the internal edges and vertices between triangles are corrected; true at first.</summary>
    public bool CorrectBoundaryContacts { get; set; }

    public new MobileMeshShape Shape => (MobileMeshShape)base.Shape!;

    protected internal override void UpdateBoundingBoxInternal(Fix64 dt)
    {
        Shape.GetBoundingBox(worldTransform, out boundingBox);
        ExpandBoundingBox(ref boundingBox, dt);
    }

    private void ToLocal(in Ray ray, out Ray local, out Matrix3x3 orientation)
    {
        Matrix3x3.CreateFromQuaternion(worldTransform.Orientation, out orientation);
        Matrix3x3.TransformTranspose(ray.Direction, orientation, out local.Direction);
        Matrix3x3.TransformTranspose(ray.Position - worldTransform.Position, orientation, out local.Position);
    }

    /// <summary>
    /// The nearest hit: for an open mesh on the faces its solidity lets count; for a solid one a ray starting inside
    /// hits at once (T 0 at its origin, zero normal).
    /// </summary>
    public override bool RayCast(Ray ray, Fix64 maximumLength, out RayHit rayHit)
    {
        MobileMeshShape shape = Shape;
        if (shape.Solidity != MeshSolidity.Solid)
            return RayCast(ray, maximumLength, shape.Sidedness, out rayHit);
        ToLocal(ray, out Ray local, out Matrix3x3 orientation);
        if (shape.IsRayOriginInside(local, out RayHit hit))
        {
            rayHit = default;
            rayHit.Location = ray.Position;
            return true;
        }
        if (!(hit.T < maximumLength))
        {
            rayHit = default;
            return false;
        }
        ToWorld(ray, hit, orientation, out rayHit);
        return true;
    }

    /// <summary>The nearest hit on the faces <paramref name="sidedness"/> lets count, solid or not.</summary>
    public bool RayCast(Ray ray, Fix64 maximumLength, TriangleSidedness sidedness, out RayHit rayHit)
    {
        ToLocal(ray, out Ray local, out Matrix3x3 orientation);
        if (!Shape.TriangleMesh.RayCast(local, maximumLength, sidedness, out RayHit hit))
        {
            rayHit = default;
            return false;
        }
        ToWorld(ray, hit, orientation, out rayHit);
        return true;
    }

    private static void ToWorld(in Ray ray, in RayHit local, in Matrix3x3 orientation, out RayHit hit)
    {
        hit.T = local.T;
        hit.Location = ray.Position + ray.Direction * local.T;
        Matrix3x3.Transform(local.Normal, orientation, out hit.Normal);
    }

    /// <summary>
    /// The earliest hit of <paramref name="castShape"/> swept against the triangles under its swept box; a sweep
    /// that starts inside a solid mesh hits at once, T 0 at its start. Without candidates the hit is all zero; with
    /// candidates but no hit, T is <see cref="Fix64.MaxValue"/>.
    /// </summary>
    public override bool ConvexCast(ConvexShape castShape, in RigidTransform startingTransform, in Vector3 sweep, out RayHit hit)
    {
        MobileMeshShape shape = Shape;
        if (shape.Solidity == MeshSolidity.Solid)
        {
            ToLocal(new Ray(startingTransform.Position, new Vector3(0, 1, 0)), out Ray local, out _);
            local.Direction = new Vector3(0, 1, 0);
            if (shape.IsRayOriginInside(local, out _))
            {
                hit = default;
                hit.Location = startingTransform.Position;
                return true;
            }
        }
        hit = default;
        AffineTransform.CreateFromRigidTransform(worldTransform, out AffineTransform transform);
        castShape.GetSweptAffineBoundingBox(startingTransform, transform, sweep, out BoundingBox box);
        PackedList<int> candidates = TempListPools.TakeIntList();
        TriangleMesh mesh = shape.TriangleMesh;
        if (!mesh.Tree.GetOverlaps(box, candidates))
        {
            TempListPools.ReturnIntList(candidates);
            return false;
        }
        TriangleSweeps.SweepAgainstPlacedTriangles(castShape, startingTransform, sweep, mesh.Data, candidates, transform, ref hit);
        TempListPools.ReturnIntList(candidates);
        return hit.T != Fix64.MaxValue;
    }
}
