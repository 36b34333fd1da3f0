using Qor_EnginePhysics;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EngineUtilities;

namespace Client.Games.Physics;

/// <summary>Which collision group a bridge's body joins.</summary>
public enum MiniGameGroupType
{
    Empty = 0,
    /// <summary>The balls of the ball-drop boards, which pass through one another.</summary>
    PinkoBallGroup = 1,
}

/// <summary>
/// The values the mini games' physics world, the bridge components and the games share. Process-wide, as the
/// world is: they are set once, before first use, and hold for every game that follows.
/// </summary>
public static class MiniGamePhysicsConstants
{
    /// <summary>The group of the ball-drop boards' balls.</summary>
    public static readonly CollisionGroup BallGroup = new();

    /// <summary>The pair of two balls, which the world keeps out of the broad phase.</summary>
    public static readonly CollisionGroupPair BallGroupPair = new(BallGroup, BallGroup);

    /// <summary>The world's gravity as a multiple of <see cref="BaseGravity"/>.</summary>
    public const float GravityScale = 20f;

    /// <summary>(0, −9.81, 0), with −9.81 as the single-precision value converts: raw −42133630976.</summary>
    public static readonly Vector3 BaseGravity = new(Fix64.Zero, -9.81f, Fix64.Zero);

    /// <summary>A bridge's force becomes an impulse of this many times its size.</summary>
    public const int ForceFactor = 100;

    /// <summary>The engine-wide bounce threshold the world sets: bounciness acts at every impact speed.</summary>
    public static readonly Fix64 BounceThresholdOverride = Fix64.Zero;

    /// <summary>One step of the world: 16/1000 s, raw 68719476.</summary>
    public static readonly Fix64 WorldStepDuration = 0.016m;

    /// <summary>The upper clamp of a bridge's mass and gravity scale properties.</summary>
    public const int BodyValueLimit = 1000;

    // The engine's fixed step that the next save puts in place; the games write it. Main thread only, once per
    // process like the world itself.
    private static float engineStep = 0.01f;

    /// <summary>The engine fixed step length that <see cref="MiniGamePhysicsWorld.SaveAndSetEngineStep(object)"/> puts in place.</summary>
    public static float EngineStep
    {
        get => engineStep;
        set => engineStep = value;
    }

    /// <summary>
    /// Whether a moving ball's contact with another ball is placed where they first touch. The sphere test of the
    /// physics library reads the library's own switch, to which this one forwards.
    /// </summary>
    public static bool SphereTangency
    {
        get => PhysicsWorldConstants.SphereTangencyMode;
        set => PhysicsWorldConstants.SphereTangencyMode = value;
    }

    /// <summary>The group of a bridge's group type: <see cref="BallGroup"/> for the balls, none otherwise.</summary>
    public static CollisionGroup? GetGroup(MiniGameGroupType type) => type == MiniGameGroupType.PinkoBallGroup ? BallGroup : null;

    public static float GetGravityScale() => GravityScale;

    public static Vector3 GetBaseGravity() => BaseGravity;

    public static int GetForceFactor() => ForceFactor;

    public static Fix64 GetWorldStepDuration() => WorldStepDuration;

    public static float GetEngineStep() => EngineStep;

    public static void SetEngineStep(float value) => EngineStep = value;
}
