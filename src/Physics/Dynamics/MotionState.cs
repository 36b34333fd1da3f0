using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>A body's pose and velocities.</summary>
public struct MotionState : IEquatable<MotionState>
{
    public Vector3 Position;
    public Quaternion Orientation;
    public Vector3 LinearVelocity;
    public Vector3 AngularVelocity;

    /// <summary>True when every velocity, position and orientation component is equal.</summary>
    public readonly bool Equals(MotionState other) =>
        AngularVelocity.X == other.AngularVelocity.X && AngularVelocity.Y == other.AngularVelocity.Y && AngularVelocity.Z == other.AngularVelocity.Z
        && LinearVelocity.X == other.LinearVelocity.X && LinearVelocity.Y == other.LinearVelocity.Y && LinearVelocity.Z == other.LinearVelocity.Z
        && Position.X == other.Position.X && Position.Y == other.Position.Y && Position.Z == other.Position.Z
        && Orientation.X == other.Orientation.X && Orientation.Y == other.Orientation.Y && Orientation.Z == other.Orientation.Z
        && Orientation.W == other.Orientation.W;

    public override readonly bool Equals(object? obj) => obj is MotionState other && Equals(other);

    /// <summary>A hash of the position's bits; equal states give equal hashes.</summary>
    public override readonly int GetHashCode() => (int)(Position.X.RawValue ^ Position.Y.RawValue * 31 ^ Position.Z.RawValue * 961);

    public static bool operator ==(MotionState left, MotionState right) => left.Equals(right);

    public static bool operator !=(MotionState left, MotionState right) => !left.Equals(right);

    /// <summary>The rotation of the orientation with the position as translation.</summary>
    public readonly Matrix GetWorldTransform()
    {
        Matrix result = Matrix.CreateFromQuaternion(Orientation);
        result.SetTranslation(Position);
        return result;
    }

    /// <summary>The rotation of the orientation, without translation.</summary>
    public readonly Matrix GetOrientationMatrix() => Matrix.CreateFromQuaternion(Orientation);
}

/// <summary>The body field a queued change writes.</summary>
public enum EntityStateField : byte
{
    Position = 0,
    Orientation = 1,
    LinearVelocity = 2,
    AngularVelocity = 3,
}

/// <summary>One queued write of a body field.</summary>
public struct EntityStateChange
{
    /// <summary>The new orientation, for an orientation change.</summary>
    public Quaternion Orientation;

    /// <summary>The new vector, for the other fields.</summary>
    public Vector3 Vector;

    public EntityStateField Field;

    public Entity Entity;
}
