using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Character;

/// <summary>The identity of a character body, kept in its collidable's tag; the tag object is also the character's lock.</summary>
public interface ICharacterTag
{
    /// <summary>The character body's instance id, which orders the locks.</summary>
    long InstanceId { get; }
}

/// <summary>The tag of a character body: its identity is the body's instance id.</summary>
public class CharacterTag : ICharacterTag
{
    private readonly Entity body;

    public CharacterTag(Entity body)
    {
        this.body = body;
    }

    public long InstanceId => body.InstanceId;
}

/// <summary>The result of testing a place the character might move to.</summary>
public enum CandidatePositionState
{
    Accepted,
    Rejected,
    TooDeep,
    Obstructed,
    HeadObstructed,
    NoHit,
}

/// <summary>What a support ray hit: the hit, the collidable, and whether the surface is flat enough for traction.</summary>
public struct SupportRayData
{
    public RayHit HitData;
    public Collidable HitObject;
    public bool HasTraction;
}

/// <summary>The combined support of a character: where, along which normal (from the character into the support), how deep, and on what.</summary>
public struct SupportData
{
    public Vector3 Position;
    public Vector3 Normal;
    public Fix64 Depth;
    public Collidable? SupportObject;
}
