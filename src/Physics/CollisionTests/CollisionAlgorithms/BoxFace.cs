using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;

/// <summary>
/// One face of a box in world space. In the face's own axes u (from <see cref="V3"/> to <see cref="V4"/>) and v
/// (from <see cref="V3"/> to <see cref="V2"/>) the corners lie at V1 (high u, high v), V2 (low u, high v),
/// V3 (low u, low v) and V4 (high u, low v). The ids label the corners within this face.
/// </summary>
public struct BoxFace
{
    public int Id1, Id2, Id3, Id4;
    public Vector3 V1, V2, V3, V4;

    /// <summary>Outward unit normal.</summary>
    public Vector3 Normal;

    /// <summary>Length of the edge V3-V4.</summary>
    public Fix64 Width;

    /// <summary>Length of the edge V3-V2.</summary>
    public Fix64 Height;

    /// <summary>The label of corner <paramref name="index"/> (0 to 3), or -1 for any other index.</summary>
    public readonly int GetId(int index) => index switch
    {
        0 => Id1,
        1 => Id2,
        2 => Id3,
        3 => Id4,
        _ => -1,
    };

    /// <summary>Corner <paramref name="index"/> (0 to 3); any other index gives a vector of three minus <see cref="Fix64.MaxValue"/>.</summary>
    public readonly Vector3 GetVertex(int index) => index switch
    {
        0 => V1,
        1 => V2,
        2 => V3,
        3 => V4,
        _ => new Vector3(-Fix64.MaxValue, -Fix64.MaxValue, -Fix64.MaxValue),
    };

    /// <summary>Edge <paramref name="index"/>: V1→V2, V2→V3, V3→V4 or V4→V1, with its outward side plane.</summary>
    /// <exception cref="IndexOutOfRangeException">The index is not 0 to 3.</exception>
    public readonly void GetEdge(int index, out FaceEdge edge)
    {
        int startId, endId;
        Vector3 third;
        switch (index)
        {
            case 0:
                (edge.A, edge.B, third, startId, endId) = (V1, V2, V3, Id1, Id2);
                break;
            case 1:
                (edge.A, edge.B, third, startId, endId) = (V2, V3, V4, Id2, Id3);
                break;
            case 2:
                (edge.A, edge.B, third, startId, endId) = (V3, V4, V1, Id3, Id4);
                break;
            case 3:
                (edge.A, edge.B, third, startId, endId) = (V4, V1, V2, Id4, Id1);
                break;
            default:
#pragma warning disable CA2201 // callers rely on the index error of an array.
                throw new IndexOutOfRangeException("A box face has the edges 0 to 3.");
#pragma warning restore CA2201
        }
        edge.Id = BoxBoxCollider.CombineTwoIds(startId, endId);
        Vector3.Subtract(edge.B, edge.A, out Vector3 direction);
        Vector3.Normalize(direction, out direction);
        Vector3.Cross(direction, Normal, out edge.Perpendicular);
        Vector3.Subtract(third, edge.A, out Vector3 inward);
        if (Vector3.Dot(edge.Perpendicular, inward) > Fix64.Zero)
            Vector3.Negate(edge.Perpendicular, out edge.Perpendicular);
        edge.EdgeDistance = Vector3.Dot(edge.A, edge.Perpendicular);
    }

    /// <inheritdoc cref="GetEdge(int, out FaceEdge)"/>
    public readonly FaceEdge GetEdge(int index)
    {
        GetEdge(index, out FaceEdge edge);
        return edge;
    }
}
