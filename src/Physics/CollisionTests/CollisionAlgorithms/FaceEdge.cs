using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;

/// <summary>One edge of a <see cref="BoxFace"/> with its side plane. Two are equal when their ids are.</summary>
public struct FaceEdge : IEquatable<FaceEdge>
{
    /// <summary>Start corner.</summary>
    public Vector3 A;

    /// <summary>End corner.</summary>
    public Vector3 B;

    /// <summary><see cref="A"/> · <see cref="Perpendicular"/>: the side plane's offset.</summary>
    public Fix64 EdgeDistance;

    /// <summary>The two corner labels combined.</summary>
    public int Id;

    /// <summary>Unit vector in the face plane at right angles to the edge, pointing away from the face's interior.</summary>
    public Vector3 Perpendicular;

    /// <summary>Whether <paramref name="point"/> lies strictly on the face's side of the edge.</summary>
    public readonly bool ContainsPoint(in Vector3 point) => Vector3.Dot(point, Perpendicular) < EdgeDistance;

    public readonly bool Equals(FaceEdge other) => Id == other.Id;

    public override readonly bool Equals(object? obj) => obj is FaceEdge other && Equals(other);

    public override readonly int GetHashCode() => Id;

    public static bool operator ==(FaceEdge left, FaceEdge right) => left.Equals(right);

    public static bool operator !=(FaceEdge left, FaceEdge right) => !left.Equals(right);
}
