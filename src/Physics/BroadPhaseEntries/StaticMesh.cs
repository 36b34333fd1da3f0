using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseEntries;

/// <summary>
/// The collidable of a fixed triangle mesh, such as a game board: its triangles with their tree, the world box
/// the broad phase sees, ray and convex casts, and its contact events.
/// </summary>
public class StaticMesh : StaticCollidable
{
    private ContactEventManager<StaticMesh>? events;
    private TriangleMesh mesh = null!;

    /// <exception cref="ArgumentException">The index count is not a multiple of three.</exception>
    public StaticMesh(Vector3[] vertices, int[] indices) : this(vertices, indices, AffineTransform.GetIdentity())
    {
    }

    /// <exception cref="ArgumentException">The index count is not a multiple of three.</exception>
    public StaticMesh(Vector3[] vertices, int[] indices, AffineTransform worldTransform)
    {
        CorrectBoundaryContacts = true;
        Shape = new StaticMeshShape(vertices, indices, worldTransform);
        Events = new ContactEventManager<StaticMesh>(null);
    }

    /// <summary>The triangles and their tree, rebuilt whenever the shape changes.</summary>
    public TriangleMesh Mesh => mesh;

    /// <summary>Which faces collide and are hit by rays.</summary>
    public TriangleSidedness Sidedness { get; set; }

    /// <summary>Whether contacts on the internal edges and vertices between triangles are corrected.</summary>
    public bool CorrectBoundaryContacts { get; set; }

    public StaticMeshShape GetShape() => (StaticMeshShape)Shape!;

    /// <summary>The transform of the stored vertices; a new one refits the tree and the bounding box.</summary>
    public AffineTransform WorldTransform
    {
        get => GetShape().MeshData.WorldTransform;
        set
        {
            GetShape().MeshData.WorldTransform = value;
            mesh.Tree.Refit();
            UpdateBoundingBox();
        }
    }

    /// <summary>The mesh's collision events. A manager that belongs to another collidable is refused.</summary>
    /// <exception cref="ArgumentException">The manager has another owner; the mesh keeps its own.</exception>
    public ContactEventManager<StaticMesh> Events
    {
        get => events!;
        set => EventManagerOwnership.Replace(ref events, value, this);
    }

    public override IContactEventSink EventSource => events!;

    public override IDeferredEventCreator DeferredEventSource => events!;

    /// <summary>Builds a new triangle mesh over the shape's data and takes its box, unless shape changes are ignored.</summary>
    protected override void OnShapeChanged(CollisionShape? collisionShape)
    {
        if (IgnoreShapeChanges)
            return;
        mesh = new TriangleMesh(((StaticMeshShape)collisionShape!).MeshData);
        UpdateBoundingBox();
    }

    /// <summary>The root box of the tree, leaf margins included; the zero box for an empty mesh.</summary>
    public override void UpdateBoundingBox() => boundingBox = mesh.Tree.GetBoundingBox();

    /// <summary>The nearest hit on the faces this mesh's sidedness lets count.</summary>
    public override bool RayCast(Ray ray, Fix64 maximumLength, out RayHit rayHit) =>
        mesh.RayCast(ray, maximumLength, Sidedness, out rayHit);

    /// <summary>The nearest hit on the faces <paramref name="sidedness"/> lets count.</summary>
    public bool RayCast(Ray ray, Fix64 maximumLength, TriangleSidedness sidedness, out RayHit rayHit) =>
        mesh.RayCast(ray, maximumLength, sidedness, out rayHit);

    /// <summary>
    /// The earliest hit of <paramref name="castShape"/> swept from <paramref name="startingTransform"/> by
    /// <paramref name="sweep"/> against the triangles under its swept box, both faces counting. Without candidates
    /// the hit is all zero; with candidates but no hit, T is <see cref="Fix64.MaxValue"/>.
    /// </summary>
    public override bool ConvexCast(ConvexShape castShape, in RigidTransform startingTransform, in Vector3 sweep, out RayHit hit)
    {
        hit = default;
        castShape.GetSweptBoundingBox(startingTransform, sweep, out BoundingBox box);
        TriangleShape triangle = EngineListPoolsUnlocked.TakeTriangleShape();
        PackedList<int> candidates = TempListPools.TakeIntList();
        if (!mesh.Tree.GetOverlaps(box, candidates))
        {
            EngineListPoolsUnlocked.ReturnTriangleShape(triangle);
            TempListPools.ReturnIntList(candidates);
            return false;
        }
        hit.T = Fix64.MaxValue;
        MeshData data = mesh.Data;
        for (int i = 0; i < candidates.Count; i++)
        {
            data.GetTriangle(candidates.Elements[i], out Vector3 a, out Vector3 b, out Vector3 c);
            TriangleSweeps.SweepAgainstTriangle(castShape, startingTransform, sweep, triangle, a, b, c, ref hit);
        }
        triangle.MaximumRadius = Fix64.Zero;
        EngineListPoolsUnlocked.ReturnTriangleShape(triangle);
        TempListPools.ReturnIntList(candidates);
        return hit.T != Fix64.MaxValue;
    }
}
