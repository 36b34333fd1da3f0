using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Fluid;

/// <summary>
/// Floats bodies: once a step it finds the dynamic entities under a water surface (surface triangles extended
/// down by a depth along the up vector), estimates how much of each is submerged by ray casts through a grid
/// of columns, and applies buoyancy at the submerged centre, an optional current, and extra damping by the
/// submerged fraction.
/// </summary>
public class FluidVolume : SpaceUpdateable, IDuringForcesUpdateable, IRulesOwner
{
    /// <summary>Up to this many candidates are always analysed on the stepping thread.</summary>
    public const int SequentialCandidateLimit = 30;

    private RigidTransform surfaceTransform;
    private Vector3 upVector;
    private BoundingBox bounds;
    private Fix64 depth;
    private Vector3 flowDirection;
    private List<Vector3[]> surfaceTriangles;
    private readonly List<BroadPhaseEntry> candidates = [];
    private Fix64 stepDuration;
    private readonly Action<int> analyzeEntry;

    /// <param name="surfaceTriangles">The water surface; it must hold at least one triangle.</param>
    /// <exception cref="ArgumentException">The triangle list is empty or a triangle has not three vertices.</exception>
    public FluidVolume(Vector3 upVector, Fix64 gravity, List<Vector3[]> surfaceTriangles, Fix64 depth, Fix64 density, Fix64 angularDamping, Fix64 linearDamping)
    {
        ArgumentNullException.ThrowIfNull(surfaceTriangles);
        SamplesPerAxis = 8;
        CollisionRules = new CollisionRules();
        this.surfaceTriangles = Checked(surfaceTriangles);
        Gravity = gravity;
        this.upVector = Vector3.Normalize(upVector);
        RecalculateBounds();
        this.depth = depth;
        RecalculateBounds();
        Density = density;
        AngularDamping = angularDamping;
        LinearDamping = linearDamping;
        UpVector = upVector;
        analyzeEntry = AnalyzeEntry;
        DensityMultipliers = [];
    }

    /// <summary>The direction out of the water; stored normalized.</summary>
    public Vector3 UpVector
    {
        get => upVector;
        set
        {
            upVector = Vector3.Normalize(value);
            RecalculateBounds();
        }
    }

    /// <summary>Per entity, a divisor of its submerged volume (a denser body floats lower).</summary>
    public Dictionary<Entity, Fix64> DensityMultipliers { get; set; }

    /// <summary>The box holding the surface and the water below it.</summary>
    public BoundingBox Bounds => bounds;

    /// <summary>How far below the surface the water reaches.</summary>
    public Fix64 Depth
    {
        get => depth;
        set
        {
            depth = value;
            RecalculateBounds();
        }
    }

    public Fix64 Density { get; set; }

    /// <summary>The columns per side of the sampling grid.</summary>
    public int SamplesPerAxis { get; set; }

    /// <summary>Scaled by the submerged fraction and added to the body's angular damping.</summary>
    public Fix64 AngularDamping { get; set; }

    /// <summary>Scaled by the submerged fraction and added to the body's linear damping.</summary>
    public Fix64 LinearDamping { get; set; }

    /// <summary>The direction of the current; stored normalized, a zero vector stays zero.</summary>
    public Vector3 FlowDirection
    {
        get => flowDirection;
        set => flowDirection = Vector3.Normalize(value);
    }

    /// <summary>The force of the current; 0 switches it off.</summary>
    public Fix64 FlowForce { get; set; }

    public Fix64 MaxFlowSpeed { get; set; }

    /// <summary>The broad phase's queries; taken from the space.</summary>
    public IBroadPhaseQueries? QueryAccelerator { get; set; }

    public ParallelLooper? ParallelLooper { get; set; }

    /// <summary>The water surface, as triangles of three vertices; setting it recomputes the bounds.</summary>
    /// <exception cref="ArgumentException">The list is empty or a triangle has not three vertices.</exception>
    public List<Vector3[]> SurfaceTriangles
    {
        get => surfaceTriangles;
        set
        {
            surfaceTriangles = Checked(value);
            RecalculateBounds();
        }
    }

    /// <summary>Signed gravity along the up vector; buoyancy points up when it is negative.</summary>
    public Fix64 Gravity { get; set; }

    public CollisionRules CollisionRules { get; set; }

    public override void OnAdditionToSpace(Space newSpace)
    {
        ParallelLooper = newSpace.ParallelLooper;
        QueryAccelerator = newSpace.BroadPhase?.Queries;
    }

    public override void OnRemovalFromSpace(Space oldSpace)
    {
        ParallelLooper = null;
        QueryAccelerator = null;
    }

    private static List<Vector3[]> Checked(List<Vector3[]> triangles)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Count == 0)
            throw new ArgumentException("A fluid volume needs at least one surface triangle.", nameof(triangles));
        foreach (Vector3[] triangle in triangles)
        {
            if (triangle is not { Length: 3 })
                throw new ArgumentException("Every surface triangle has three vertices.", nameof(triangles));
        }
        return triangles;
    }

    private void RecalculateBounds()
    {
        PackedList<Vector3> points = TempListPools.TakeVector3List();
        Vector3 down = upVector * depth;
        foreach (Vector3[] triangle in surfaceTriangles)
        {
            points.Add(triangle[0]);
            points.Add(triangle[1]);
            points.Add(triangle[2]);
            points.Add(triangle[0] - down);
            points.Add(triangle[1] - down);
            points.Add(triangle[2] - down);
        }
        bounds = BoundingBox.CreateFromPoints(points);
        TempListPools.ReturnVector3List(points);
        Quaternion.CreateBetweenNormalizedVectors(GeometryToolbox.PositiveYVector, upVector, out surfaceTransform.Orientation);
        surfaceTransform.Position = surfaceTriangles[0][0];
    }

    public void Update(Fix64 dt)
    {
        QueryAccelerator?.QueryEntries(bounds, candidates);
        stepDuration = dt;
        if (candidates.Count <= SequentialCandidateLimit || ParallelLooper is not { ThreadCount: > 1 } looper)
        {
            for (int i = 0; i < candidates.Count; i++)
                AnalyzeEntry(i);
        }
        else
        {
            looper.ForLoop(0, candidates.Count, analyzeEntry);
        }
        candidates.Clear();
    }

    private void AnalyzeEntry(int index)
    {
        if (candidates[index] is not EntityCollidable { IsActive: true, Entity: { IsDynamic: true } entity } collidable)
            return;
        if (CollisionRules.RuleCalculator(this, collidable) > CollisionRule.Normal)
            return;
        Vector3 position = collidable.WorldTransform.Position;
        bool over = false;
        foreach (Vector3[] triangle in surfaceTriangles)
        {
            if (GeometryToolbox.IsPointInsideTriangle(triangle[0], triangle[1], triangle[2], position))
            {
                over = true;
                break;
            }
        }
        if (!over)
            return;
        GetBuoyancyInformation(collidable, out Fix64 submerged, out Vector3 centre);
        if (submerged <= Fix64.Zero)
            return;
        Fix64 fraction = ScalarMath.Min(Fix64.One, submerged / entity.CollisionInformation!.Shape!.Volume);
        if (DensityMultipliers.TryGetValue(entity, out Fix64 multiplier))
            submerged /= multiplier;
        Fix64 dt = stepDuration;
        Vector3 impulse = upVector * ((-Gravity) * Density * dt * submerged);
        entity.ApplyImpulseAtPoint(centre, impulse);
        if (FlowForce != Fix64.Zero)
        {
            Fix64 speed = ScalarMath.Max(Vector3.Dot(entity.LinearVelocity, flowDirection), Fix64.Zero);
            if (speed < MaxFlowSpeed)
            {
                Fix64 force = ScalarMath.Min(FlowForce, entity.Mass * (MaxFlowSpeed - speed));
                entity.ApplyLinearImpulse(flowDirection * (fraction * (force * dt)));
            }
        }
        entity.ModifyAngularDamping(AngularDamping * fraction);
        entity.ModifyLinearDamping(LinearDamping * fraction);
    }

    /// <summary>The submerged volume of <paramref name="collidable"/> and its centre in world space.</summary>
    private void GetBuoyancyInformation(EntityCollidable collidable, out Fix64 volume, out Vector3 centre)
    {
        RigidTransform world = collidable.WorldTransform;
        RigidTransform.MultiplyByInverse(world, surfaceTransform, out RigidTransform local);
        EntityShape shape = collidable.Shape!;
        shape.GetBoundingBox(local, out BoundingBox box);
        if (box.Min.Y > Fix64.Zero)
        {
            volume = Fix64.Zero;
            centre = world.Position;
            return;
        }
        if (box.Max.Y < Fix64.Zero)
        {
            volume = collidable.Entity!.CollisionInformation!.Shape!.Volume;
            centre = world.Position;
            return;
        }
        GetSamplingGrid(box, out Vector3 xStep, out Vector3 zStep, out Fix64 area, out Vector3 origin);
        Fix64 maxLength = -box.Min.Y, height = box.Max.Y - box.Min.Y;
        volume = Fix64.Zero;
        Vector3 sum = default;
        for (int i = 0; i < SamplesPerAxis; i++)
        {
            for (int j = 0; j < SamplesPerAxis; j++)
            {
                Fix64 column = GetSubmergedColumn(collidable, maxLength, height, origin, xStep, zStep, i, j, out Vector3 columnCentre);
                if (column > Fix64.Zero)
                {
                    Fix64 v = area * column;
                    sum += columnCentre * v;
                    volume += v;
                }
            }
        }
        Vector3.Divide(sum, volume, out Vector3 localCentre);
        RigidTransform.Transform(localCentre, surfaceTransform, out centre);
    }

    private void GetSamplingGrid(in BoundingBox box, out Vector3 xStep, out Vector3 zStep, out Fix64 area, out Vector3 origin)
    {
        Fix64 samples = SamplesPerAxis;
        Fix64 width = (box.Max.X - box.Min.X) / samples;
        Fix64 length = (box.Max.Z - box.Min.Z) / samples;
        Quaternion.Transform(new Vector3(width, Fix64.Zero, Fix64.Zero), surfaceTransform.Orientation, out xStep);
        Quaternion.Transform(new Vector3(Fix64.Zero, Fix64.Zero, length), surfaceTransform.Orientation, out zStep);
        area = length * width;
        RigidTransform.Transform(box.Min, surfaceTransform, out Vector3 corner);
        origin = corner + xStep * FixedConstants.C13 + zStep * FixedConstants.C13;
    }

    /// <summary>
    /// The body's thickness in column (i, j), capped by how deep its lower surface lies, and the column's
    /// centre in the surface frame; 0 when either ray misses.
    /// </summary>
    private Fix64 GetSubmergedColumn(EntityCollidable collidable, Fix64 maxLength, Fix64 height, in Vector3 origin, in Vector3 xStep, in Vector3 zStep,
        int i, int j, out Vector3 centre)
    {
        Vector3 start = xStep * i + zStep * j + origin;
        if (!collidable.RayCast(new Ray(start, upVector), maxLength, out RayHit rise))
        {
            centre = default;
            return Fix64.Zero;
        }
        RigidTransform.TransformByInverse(rise.Location, surfaceTransform, out Vector3 low);
        Fix64 lowDistance = rise.T;
        if (!collidable.RayCast(new Ray(start + upVector * height, -upVector), height - lowDistance, out RayHit fall))
        {
            centre = default;
            return Fix64.Zero;
        }
        RigidTransform.TransformByInverse(fall.Location, surfaceTransform, out Vector3 high);
        centre = (high + low) * FixedConstants.C13;
        return ScalarMath.Min(-low.Y, height - lowDistance - fall.T);
    }
}
