using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests;

/// <summary>One live contact point of a pair, recycled by the manifolds.</summary>
public class Contact
{
    /// <summary>Overlap along <see cref="Normal"/>: positive when the shapes interpenetrate, negative while apart.</summary>
    public Fix64 PenetrationDepth;

    /// <summary>Identity of the feature pair that made the contact; -1 when the test gives none.</summary>
    public int Id = -1;

    /// <summary>Unit contact normal, pointing from the pair's collidable A toward collidable B.</summary>
    public Vector3 Normal;

    /// <summary>World position of the contact.</summary>
    public Vector3 Position;

    /// <summary>Copies all four values from <paramref name="candidate"/>.</summary>
    public void Setup(in ContactData candidate)
    {
        PenetrationDepth = candidate.PenetrationDepth;
        Id = candidate.Id;
        Normal = candidate.Normal;
        Position = candidate.Position;
    }

    public override string ToString() => "Position: " + Position + ", Normal: " + Normal + ", Depth: " + PenetrationDepth + ", Id: " + Id;
}
