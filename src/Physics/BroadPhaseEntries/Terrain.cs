using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseEntries;

/// <summary>
/// The static collidable of a height field placed in the world by an affine transform. Below the surface it can
/// be given a thickness, within which a convex that no triangle touches is still pushed back up.
/// </summary>
public class Terrain : StaticCollidable
{
    private TriangleSidedness sidedness;
    private AffineTransform worldTransform;
    private ContactEventManager<Terrain>? events;
    private Fix64 thickness;

    /// <summary>A terrain over a new shape of <paramref name="heights"/> split the default way.</summary>
    /// <exception cref="ArgumentException">The grid has fewer than 2 columns or fewer than 2 rows.</exception>
    public Terrain(Fix64[,] heights, AffineTransform worldTransform) : this(new TerrainShape(heights), worldTransform)
    {
    }

    public Terrain(TerrainShape shape, AffineTransform worldTransform)
    {
        CorrectBoundaryContacts = true;
        WorldTransform = worldTransform;
        Shape = shape;
        Events = new ContactEventManager<Terrain>(null);
    }

    public TerrainShape GetShape() => (TerrainShape)Shape!;

    /// <summary>The faces that collide: counterclockwise, or clockwise when the transform mirrors space.</summary>
    public TriangleSidedness Sidedness => sidedness;

    /// <summary>
    /// The placement of the grid. A new one sets the sidedness from the sign of its linear part's determinant;
    /// the bounding box follows at the next <see cref="UpdateBoundingBox"/>.
    /// </summary>
    public AffineTransform WorldTransform
    {
        get => worldTransform;
        set
        {
            worldTransform = value;
            Matrix3x3 linear = value.LinearTransform;
            Matrix3x3.CreateCofactor(linear, out Matrix3x3 cofactor);
            Fix64 determinant = cofactor.M21 * linear.M21 + cofactor.M22 * linear.M22 + cofactor.M23 * linear.M23;
            sidedness = determinant < Fix64.Zero ? TriangleSidedness.Clockwise : TriangleSidedness.Counterclockwise;
        }
    }

    /// <summary>Whether contacts on the internal edges and vertices between triangles are corrected; true at first.</summary>
    public bool CorrectBoundaryContacts { get; set; }

    /// <summary>
    /// How far below the surface, along the transform's down direction, a convex is still pushed up; 0 at first.
    /// A new value moves the bounding box's lower side by the change.
    /// </summary>
    /// <exception cref="ArgumentException">The value is negative; nothing changes.</exception>
    public Fix64 Thickness
    {
        get => thickness;
        set
        {
            if (value < Fix64.Zero)
                throw new ArgumentException("The thickness of a terrain must not be negative.", nameof(value));
            GetDownDirection(out Vector3 down);
            ExtendDownwards(ref boundingBox, down, down * (value - thickness));
            thickness = value;
        }
    }

    /// <summary>The terrain's collision events. A manager that belongs to another collidable is refused.</summary>
    /// <exception cref="ArgumentException">The manager has another owner; the terrain keeps its own.</exception>
    public ContactEventManager<Terrain> Events
    {
        get => events!;
        set => EventManagerOwnership.Replace(ref events, value, this);
    }

    public override IContactEventSink EventSource => events!;

    public override IDeferredEventCreator DeferredEventSource => events!;

    /// <summary>The unit down direction of the linear part: its negated second row, normalized.</summary>
    private void GetDownDirection(out Vector3 down)
    {
        Matrix3x3 linear = worldTransform.LinearTransform;
        down = Vector3.Normalize(new Vector3(-linear.M21, -linear.M22, -linear.M23));
    }

    // Each component of the offset goes to the side of the box the down direction points to in that axis.
    private static void ExtendDownwards(ref BoundingBox box, in Vector3 down, in Vector3 offset)
    {
        if (down.X < Fix64.Zero)
            box.Min.X += offset.X;
        else
            box.Max.X += offset.X;
        if (down.Y < Fix64.Zero)
            box.Min.Y += offset.Y;
        else
            box.Max.Y += offset.Y;
        if (down.Z < Fix64.Zero)
            box.Min.Z += offset.Z;
        else
            box.Max.Z += offset.Z;
    }

    /// <summary>The grid's box under the world transform, extended downwards by the thickness.</summary>
    public override void UpdateBoundingBox()
    {
        GetShape().GetBoundingBox(worldTransform, out boundingBox);
        GetDownDirection(out Vector3 down);
        ExtendDownwards(ref boundingBox, down, down * thickness);
    }

    /// <summary>The nearest hit on the counterclockwise faces, whatever <see cref="Sidedness"/> says.</summary>
    public override bool RayCast(Ray ray, Fix64 maximumLength, out RayHit rayHit) =>
        GetShape().RayCast(ray, maximumLength, worldTransform, TriangleSidedness.Counterclockwise, out rayHit);

    /// <summary>The vertex at the indices, clamped into the grid, in world space.</summary>
    public void GetPosition(int columnIndex, int rowIndex, out Vector3 position) =>
        GetShape().GetPosition(columnIndex, rowIndex, worldTransform, out position);

    /// <summary>
    /// The earliest hit of <paramref name="castShape"/> swept from <paramref name="startingTransform"/> by
    /// <paramref name="sweep"/> against the triangles under its swept box in grid space. Without candidates the hit is
    /// all zero; with candidates but no hit, T is <see cref="Fix64.MaxValue"/>.
    /// </summary>
    public override bool ConvexCast(ConvexShape castShape, in RigidTransform startingTransform, in Vector3 sweep, out RayHit hit)
    {
        hit = default;
        castShape.GetSweptAffineBoundingBox(startingTransform, worldTransform, sweep, out BoundingBox localBox);
        var candidates = new QuickList<int>(StaticArrayPools<int>.ThreadPool, 5);
        TerrainShape shape = GetShape();
        if (!shape.GetOverlaps(localBox, ref candidates))
        {
            candidates.Dispose();
            return false;
        }
        hit.T = Fix64.MaxValue;
        TriangleShape triangle = EngineListPoolsUnlocked.TakeTriangleShape();
        for (int i = 0; i < candidates.Count; i++)
        {
            shape.GetTriangle(candidates.Elements[i], worldTransform, out Vector3 a, out Vector3 b, out Vector3 c);
            TriangleSweeps.SweepAgainstTriangle(castShape, startingTransform, sweep, triangle, a, b, c, ref hit);
        }
        triangle.MaximumRadius = Fix64.Zero;
        EngineListPoolsUnlocked.ReturnTriangleShape(triangle);
        candidates.Dispose();
        return hit.T != Fix64.MaxValue;
    }
}
