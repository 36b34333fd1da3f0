using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.Manifolds;

/// <summary>
/// The contacts of a convex collidable against a triangle mesh. Each update finds the triangles under the
/// convex's box, runs one persistent tester per triangle, repairs the contacts found on edges and corners shared
/// with neighbouring triangles (so a ball rolling across seams keeps the face normal), merges duplicates and
/// keeps at most four contacts. The mesh kinds say which triangles to look at and how to read them.
/// </summary>
public abstract class TriangleMeshConvexContactManifold : ContactManifold
{
    private const int BoundarySizePower = 5;
    private const int CandidateSizePower = 5;

    private static readonly Fix64 hundredth = 0.01m;

    /// <summary>Where each contact sits on both bodies; entry k belongs to contact k.</summary>
    protected readonly SimpleArrayList<ContactSupplementData> supplementData = new(StandardContactCapacity);

    /// <summary>The tester of every triangle tested in the latest update, by the triangle's vertex indices.</summary>
    protected QuickDictionary<TriangleIndices, TrianglePairTester> ActiveTesters;

    /// <summary>The convex side of the pair.</summary>
    protected ConvexCollidable? convex;

    protected TriangleMeshConvexContactManifold()
    {
        CreateContactStorage();
        ActiveTesters = NewTesterMap();
    }

    private static QuickDictionary<TriangleIndices, TrianglePairTester> NewTesterMap() =>
        new(StaticArrayPools<TriangleIndices>.LockingPool, StaticArrayPools<TrianglePairTester>.LockingPool, StaticArrayPools<int>.LockingPool, 3, 3);

    public ConvexCollidable? ConvexCollidable => convex;

    /// <summary>Where each contact sits on both bodies; entry k belongs to contact k.</summary>
    public SimpleArrayList<ContactSupplementData> SupplementData => supplementData;

    /// <summary>The number of triangles with a tester kept for the next update.</summary>
    public int ActiveTesterCount => ActiveTesters.Count;

    /// <summary>The tester kept for the triangle with these vertex indices, if any.</summary>
    public bool TryGetTester(TriangleIndices indices, out TrianglePairTester tester) => ActiveTesters.TryGetValue(indices, out tester);

    public override void Add(in ContactData contactCandidate)
    {
        supplementData.Add(Supplement(contactCandidate));
        base.Add(contactCandidate);
    }

    /// <exception cref="ArgumentOutOfRangeException">The index is outside the contacts.</exception>
    public override void Remove(int contactIndex)
    {
        if ((uint)contactIndex >= (uint)contacts.Count)
            throw new ArgumentOutOfRangeException(nameof(contactIndex), contactIndex, "The index must name a contact of the manifold.");
        supplementData.RemoveAt(contactIndex);
        base.Remove(contactIndex);
    }

    /// <summary>Returns every tester, last first, renews the tester map and forgets the convex and the contacts.</summary>
    public override void CleanUp()
    {
        supplementData.Clear();
        convex = null;
        for (int i = ActiveTesters.Count - 1; i >= 0; i--)
        {
            TrianglePairTester tester = ActiveTesters.Values[i];
            tester.CleanUp();
            GiveBackTester(tester);
        }
        ActiveTesters.Dispose();
        ActiveTesters = NewTesterMap();
        ClearOverlappingTriangles();
        base.CleanUp();
    }

    /// <summary>A tester from the kind's pool.</summary>
    protected abstract TrianglePairTester GetTester();

    /// <summary>Gives a cleaned-up tester back to the kind's pool.</summary>
    protected abstract void GiveBackTester(TrianglePairTester tester);

    /// <summary>The mesh's rigid transform, which the contacts' mesh-side offsets refer to.</summary>
    protected virtual RigidTransform GetMeshTransform() => RigidTransform.GetIdentity();

    /// <summary>Whether contacts on internal edges and vertices are corrected.</summary>
    protected abstract bool IsBoundaryCorrectionOn { get; }

    /// <summary>Collects the triangles that may touch the convex in this step; returns their count.</summary>
    protected abstract int FindOverlappingTriangles(Fix64 dt);

    /// <summary>The transform from stored vertices to the frame <paramref name="transform"/> leads into.</summary>
    protected abstract void ComposeMeshTransform(in AffineTransform transform, out AffineTransform result);

    /// <summary>Writes the <paramref name="i"/>-th collected triangle into the shape, in stored coordinates; false skips it.</summary>
    protected abstract bool ConfigureTriangle(int i, TriangleShape shape, out TriangleIndices indices);

    protected abstract void ClearOverlappingTriangles();

    /// <summary>Sees the candidates of one update before they are added; nothing here.</summary>
    protected virtual void ProcessCandidates(ref QuickList<ContactData> candidates)
    {
    }

    /// <exception cref="InvalidOperationException">The manifold is not bound.</exception>
    public override void Update(Fix64 dt)
    {
        ConvexCollidable body = convex ?? throw new InvalidOperationException("The manifold is not bound to a convex collidable and a mesh.");
        RigidTransform convexTransform = body.WorldTransform;
        ContactRefresher.RefreshContacts(contacts, supplementData, convexTransform, GetMeshTransform(), ContactIndicesToRemove);
        RemoveQueuedContacts();

        ClearOverlappingTriangles();
        int count = FindOverlappingTriangles(dt);
        bool correct = IsBoundaryCorrectionOn;
        BoundarySets sets = correct ? new BoundarySets(BoundarySizePower) : default;
        var candidates = new QuickList<ContactData>(StaticArrayPools<ContactData>.ThreadPool, CandidateSizePower);
        TriangleShape shape = EngineListPoolsUnlocked.TakeTriangleShape();

        RigidTransform.Invert(convexTransform, out RigidTransform inverse);
        AffineTransform.CreateFromRigidTransform(inverse, out AffineTransform toConvex);
        ComposeMeshTransform(toConvex, out AffineTransform transform);
        ConvexShape convexShape = body.Shape!;
        convexShape.GetBoundingBox(RigidTransform.GetIdentity(), out BoundingBox localBox);
        Matrix3x3.CreateFromQuaternion(convexTransform.Orientation, out Matrix3x3 rotation);

        int faceCount = 0;
        for (int i = 0; i < count; i++)
        {
            if (!ConfigureTriangle(i, shape, out TriangleIndices indices))
                continue;
            AffineTransform.Transform(shape.VertexA, transform, out Vector3 a);
            AffineTransform.Transform(shape.VertexB, transform, out Vector3 b);
            AffineTransform.Transform(shape.VertexC, transform, out Vector3 c);
            shape.StoreCorners(a, b, c);
            var triangleBox = new BoundingBox(Vector3.Min(Vector3.Min(a, b), c), Vector3.Max(Vector3.Max(a, b), c));
            if (!triangleBox.Intersects(localBox))
                continue;
            if (!ActiveTesters.TryGetValue(indices, out TrianglePairTester tester))
            {
                tester = GetTester();
                tester.Initialize(convexShape);
                ActiveTesters.Add(indices, tester);
            }
            tester.Updated = true;
            if (!tester.GenerateContactCandidates(shape, out TinyStructList<ContactData> found))
                continue;
            for (int k = 0; k < found.Count; k++)
            {
                found.Get(k, out ContactData contact);
                if (!correct)
                {
                    AddCandidate(ref contact, rotation, convexTransform.Position, ref candidates);
                }
                else if (TryRecordBoundary(indices, shape, tester, ref contact, ref sets))
                {
                    AddCandidate(ref contact, rotation, convexTransform.Position, ref candidates);
                    faceCount++;
                }
            }
        }

        if (correct)
        {
            CorrectBoundaries(ref sets, faceCount, rotation, convexTransform.Position, ref candidates);
            sets.Dispose();
        }

        for (int i = ActiveTesters.Count - 1; i >= 0; i--)
        {
            TrianglePairTester tester = ActiveTesters.Values[i];
            if (tester.Updated)
            {
                tester.Updated = false;
                continue;
            }
            tester.CleanUp();
            GiveBackTester(tester);
            ActiveTesters.FastRemove(ActiveTesters.Keys[i]);
        }

        ProcessCandidates(ref candidates);

        if (contacts.Count + candidates.Count > StandardContactCapacity)
        {
            var kept = new QuickList<ContactData>(StaticArrayPools<ContactData>.ThreadPool, CandidateSizePower);
            ContactReducer.ReduceContacts(contacts, ref candidates, ContactIndicesToRemove, ref kept);
            RemoveQueuedContacts();
            for (int i = kept.Count - 1; i >= 0; i--)
            {
                Add(kept.Elements[i]);
                kept.FastRemoveAt(i);
            }
            kept.Dispose();
        }
        else
        {
            for (int i = 0; i < candidates.Count; i++)
                Add(candidates.Elements[i]);
        }

        EngineListPoolsUnlocked.ReturnTriangleShape(shape);
        candidates.Dispose();
    }

    /// <summary>
    /// Records an edge or corner contact for the boundary pass and blocks the triangle's other features for its
    /// neighbours; a face contact blocks all of them and is added at once (true).
    /// </summary>
    private static bool TryRecordBoundary(in TriangleIndices indices, TriangleShape shape, TrianglePairTester tester, ref ContactData contact, ref BoundarySets sets)
    {
        TriangleVoronoiRegion region = tester.GetRegion(shape, ref contact);
        Vector3 corrected = ComputeCorrectedNormal(contact.Normal, shape);
        bool should = tester.ShouldCorrectContactNormal;
        var ab = new Edge(indices.A, indices.B);
        var bc = new Edge(indices.B, indices.C);
        var ca = new Edge(indices.C, indices.A);
        switch (region)
        {
            case TriangleVoronoiRegion.A:
            case TriangleVoronoiRegion.B:
            case TriangleVoronoiRegion.C:
                int vertex = region == TriangleVoronoiRegion.A ? indices.A : region == TriangleVoronoiRegion.B ? indices.B : indices.C;
                sets.VertexContacts.Add(new VertexContact { ShouldCorrect = should, CorrectedNormal = corrected, Vertex = vertex, ContactData = contact });
                sets.BlockedEdgeRegions.Add(ab);
                sets.BlockedEdgeRegions.Add(bc);
                sets.BlockedEdgeRegions.Add(ca);
                if (region != TriangleVoronoiRegion.A)
                    sets.BlockedVertexRegions.Add(indices.A);
                if (region != TriangleVoronoiRegion.B)
                    sets.BlockedVertexRegions.Add(indices.B);
                if (region != TriangleVoronoiRegion.C)
                    sets.BlockedVertexRegions.Add(indices.C);
                return false;
            case TriangleVoronoiRegion.AB:
            case TriangleVoronoiRegion.BC:
            case TriangleVoronoiRegion.AC:
                Edge edge = region == TriangleVoronoiRegion.AB ? ab : region == TriangleVoronoiRegion.BC ? bc : new Edge(indices.A, indices.C);
                sets.EdgeContacts.Add(new EdgeContact { ShouldCorrect = should, CorrectedNormal = corrected, Edge = edge, ContactData = contact });
                if (region != TriangleVoronoiRegion.AB)
                    sets.BlockedEdgeRegions.Add(ab);
                if (region != TriangleVoronoiRegion.BC)
                    sets.BlockedEdgeRegions.Add(bc);
                if (region != TriangleVoronoiRegion.AC)
                    sets.BlockedEdgeRegions.Add(ca);
                sets.BlockedVertexRegions.Add(indices.A);
                sets.BlockedVertexRegions.Add(indices.B);
                sets.BlockedVertexRegions.Add(indices.C);
                return false;
            default:
                sets.BlockedEdgeRegions.Add(ab);
                sets.BlockedEdgeRegions.Add(bc);
                sets.BlockedEdgeRegions.Add(ca);
                sets.BlockedVertexRegions.Add(indices.A);
                sets.BlockedVertexRegions.Add(indices.B);
                sets.BlockedVertexRegions.Add(indices.C);
                return true;
        }
    }

    /// <summary>The face normal on the contact's side (not normalized), or the contact normal for a degenerate triangle.</summary>
    public static Vector3 ComputeCorrectedNormal(in Vector3 normal, TriangleShape shape)
    {
        Vector3 ab = shape.VertexB - shape.VertexA, ac = shape.VertexC - shape.VertexA;
        Vector3 corrected;
        if (shape.Sidedness == TriangleSidedness.Clockwise)
        {
            corrected = Vector3.Cross(ac, ab);
        }
        else
        {
            corrected = Vector3.Cross(ab, ac);
            if (shape.Sidedness == TriangleSidedness.DoubleSided && Vector3.Dot(corrected, normal) < Fix64.Zero)
                corrected = -corrected;
        }
        return corrected.LengthSquared() < GeometryToolbox.Epsilon ? normal : corrected;
    }

    private void CorrectBoundaries(ref BoundarySets sets, int faceCount, in Matrix3x3 rotation, in Vector3 position, ref QuickList<ContactData> candidates)
    {
        ref QuickList<EdgeContact> edges = ref sets.EdgeContacts;
        if (faceCount == 0 && sets.VertexContacts.Count == 0 && edges.Count >= 2)
            TurnOpposedEdgesToTheFace(ref edges);
        for (int i = 0; i < edges.Count; i++)
        {
            ref EdgeContact edge = ref edges.Elements[i];
            if (!sets.BlockedEdgeRegions.Contains(edge.Edge))
            {
                AddCandidate(ref edge.ContactData, rotation, position, ref candidates);
            }
            else if (faceCount == 0 || edge.ShouldCorrect)
            {
                Correct(ref edge.ContactData, edge.CorrectedNormal);
                AddCandidate(ref edge.ContactData, rotation, position, ref candidates);
            }
        }
        ref QuickList<VertexContact> vertices = ref sets.VertexContacts;
        for (int i = 0; i < vertices.Count; i++)
        {
            ref VertexContact vertex = ref vertices.Elements[i];
            if (!sets.BlockedVertexRegions.Contains(vertex.Vertex))
            {
                AddCandidate(ref vertex.ContactData, rotation, position, ref candidates);
            }
            else if (faceCount == 0 || vertex.ShouldCorrect)
            {
                Correct(ref vertex.ContactData, vertex.CorrectedNormal);
                AddCandidate(ref vertex.ContactData, rotation, position, ref candidates);
            }
        }
    }

    // A convex lying across the seam of two coplanar triangles gets side-pointing edge normals of opposite sense:
    // when every edge normal lies in the first face's plane and some point against the first, they become the face normal.
    private static void TurnOpposedEdgesToTheFace(ref QuickList<EdgeContact> edges)
    {
        ref EdgeContact first = ref edges.Elements[0];
        Vector3 m = first.ContactData.Normal;
        first.CorrectedNormal = Vector3.Normalize(first.CorrectedNormal);
        bool opposed = false;
        for (int i = 0; i < edges.Count; i++)
        {
            Vector3 normal = edges.Elements[i].ContactData.Normal;
            if (Fix64.Abs(Vector3.Dot(normal, first.CorrectedNormal)) > hundredth)
                return;
            if (i > 0 && Vector3.Dot(normal, m) < Fix64.Zero)
                opposed = true;
        }
        if (!opposed)
            return;
        first.ContactData.Normal = first.CorrectedNormal;
        first.ShouldCorrect = true;
        for (int i = 1; i < edges.Count; i++)
        {
            ref EdgeContact edge = ref edges.Elements[i];
            edge.CorrectedNormal = Vector3.Normalize(edge.CorrectedNormal);
            if (Vector3.Dot(edge.CorrectedNormal, edge.ContactData.Normal) < hundredth)
            {
                edge.ContactData.Normal = edge.CorrectedNormal;
                edge.ShouldCorrect = true;
            }
        }
    }

    private static void Correct(ref ContactData contact, Vector3 correctedNormal)
    {
        correctedNormal = Vector3.Normalize(correctedNormal);
        Fix64 d = Vector3.Dot(correctedNormal, contact.Normal);
        contact.Normal = correctedNormal;
        contact.PenetrationDepth *= ScalarMath.Max(Fix64.Zero, d);
    }

    /// <summary>Takes a contact from the convex's frame into the world and queues it unless it duplicates another.</summary>
    private void AddCandidate(ref ContactData contact, in Matrix3x3 rotation, in Vector3 position, ref QuickList<ContactData> candidates)
    {
        Matrix3x3.Transform(contact.Position, rotation, out Vector3 rotated);
        contact.Position = rotated + position;
        Matrix3x3.Transform(contact.Normal, rotation, out contact.Normal);
        if (IsContactUnique(ref contact, ref candidates))
            candidates.Add(contact);
    }

    /// <summary>
    /// False when an existing contact or a queued candidate lies within the merge distance with a normal within the
    /// merge limit. A matching existing contact takes the new data and its supplement is renewed.
    /// </summary>
    protected bool IsContactUnique(ref ContactData contact, ref QuickList<ContactData> candidates)
    {
        Fix64 distanceLimit = ContactDetectionSettings.ContactMergeDistanceSquared;
        Fix64 normalLimit = ContactDetectionSettings.NormalMergeCosine;
        for (int i = 0; i < contacts.Count; i++)
        {
            Contact existing = contacts.Elements[i];
            if (Vector3.DistanceSquared(existing.Position, contact.Position) < distanceLimit &&
                Fix64.Abs(Vector3.Dot(existing.Normal, contact.Normal)) >= normalLimit)
            {
                existing.Normal = contact.Normal;
                existing.Position = contact.Position;
                existing.PenetrationDepth = contact.PenetrationDepth;
                supplementData.Elements[i] = Supplement(contact);
                return false;
            }
        }
        for (int i = 0; i < candidates.Count; i++)
        {
            ref ContactData queued = ref candidates.Elements[i];
            if (Vector3.DistanceSquared(queued.Position, contact.Position) < distanceLimit &&
                Fix64.Abs(Vector3.Dot(queued.Normal, contact.Normal)) >= normalLimit)
                return false;
        }
        return true;
    }

    private ContactSupplementData Supplement(in ContactData contact)
    {
        ContactSupplementData data;
        RigidTransform.TransformByInverse(contact.Position, convex!.WorldTransform, out data.LocalOffsetA);
        RigidTransform.TransformByInverse(contact.Position, GetMeshTransform(), out data.LocalOffsetB);
        data.BasePenetrationDepth = contact.PenetrationDepth;
        return data;
    }
}
