using Client.UI.Core;
using Engine;
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseSystems.Hierarchies;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EngineUtilities;

namespace Client.Games.Physics;

/// <summary>
/// The one fixed-point physics space of every physics-driven mini game. It is made the first time anything asks
/// for it and lives as long as the process: the values it sets at its making (the engine-wide bounce threshold,
/// the rule that keeps two balls out of the broad phase) are process-wide statics of the physics library, so the
/// world is one per process too, not one per engine. Everything here runs on the main thread.
/// </summary>
public sealed class MiniGamePhysicsWorld
{
    // One per process (see the class summary); made under the lock so that two hosts of a test run never make two.
    private static MiniGamePhysicsWorld? instance;
    private static readonly Lock gate = new();

    /// <summary>
    /// The most world steps a tool runs in one engine frame, whatever its speed asks: ten times the fastest
    /// slider of the tools, so that a frame always ends.
    /// </summary>
    public const int MaxStepsPerFrame = 200;

    private readonly Space space;

    // A scene object belongs to one engine, so the reference is kept per engine: a root kept from an engine that
    // has ended (a lobby that opened a tool scene, say) would otherwise stay "alive" and place the bodies of every
    // later engine's boards in its own scale.
    private readonly ContextLocal<Transform?> referenceTransform = new();

    // The engine steps saved by owner, oldest first, per engine (the step they restore is that engine's).
    private readonly ContextLocal<List<(object Owner, float Saved)>> ownedSaves = new(static () => []);

    private MiniGamePhysicsWorld()
    {
        SavedEngineStep = 0.02f;
        space = new Space();
        space.ForceUpdater.Gravity = MiniGamePhysicsConstants.BaseGravity * (Fix64)MiniGamePhysicsConstants.GravityScale;
        space.StepSettings.StepDuration = MiniGamePhysicsConstants.WorldStepDuration;
        ContactResponseSettings.BounceVelocityThreshold = MiniGamePhysicsConstants.BounceThresholdOverride;
        CollisionRules.GroupRuleTable.Add(MiniGamePhysicsConstants.BallGroupPair, CollisionRule.NoBroadPhase);
    }

    /// <summary>The world, made on the first call.</summary>
    public static MiniGamePhysicsWorld Instance
    {
        get
        {
            if (instance is { } made)
                return made;
            lock (gate)
                return instance ??= new MiniGamePhysicsWorld();
        }
    }

    /// <summary>The engine's fixed step saved by <see cref="SaveAndSetEngineStep(object)"/>; 0.02 until the first save.</summary>
    public float SavedEngineStep { get; private set; }

    /// <summary>
    /// The transform in whose local space bridges with a scaled root take their positions, one per engine; found
    /// on demand.
    /// </summary>
    public Transform? ReferenceTransform
    {
        get => referenceTransform.Value;
        set => referenceTransform.Value = value;
    }

    public Space GetSpace() => space;

    /// <summary>The broad phase's switch that keeps the tree's shape and only refits it; the games turn it on.</summary>
    public bool NoRevalidation
    {
        get => space.BroadPhase is BoundingBoxHierarchy { KeepStructure: true };
        set
        {
            if (space.BroadPhase is BoundingBoxHierarchy hierarchy)
                hierarchy.KeepStructure = value;
        }
    }

    public void AddBody(Entity? body)
    {
        if (body is not null)
            space.Add(body);
    }

    public void RemoveBody(Entity? body)
    {
        if (body is not null)
            space.Remove(body);
    }

    /// <summary>One step of the space (0.016 s); every game calls it once per engine physics step.</summary>
    public void Update() => space.Update();

    /// <summary>Steps the space by the time given, with its accumulator and interpolation; no game calls it.</summary>
    public void Update(Fix64 dt) => space.Update(dt);

    /// <summary>Saves the engine's fixed step and puts <see cref="MiniGamePhysicsConstants.EngineStep"/> in its place.</summary>
    public void SaveAndSetEngineStep()
    {
        SavedEngineStep = Time.FixedDeltaTime;
        Time.FixedDeltaTime = MiniGamePhysicsConstants.EngineStep;
    }

    /// <summary>Puts the saved fixed step back.</summary>
    public void RestoreEngineStep() => Time.FixedDeltaTime = SavedEngineStep;

    /// <summary>
    /// Saves the engine's fixed step for <paramref name="owner"/> and puts <see cref="MiniGamePhysicsConstants.EngineStep"/>
    /// in its place. The saves nest: each owner's restore gives back what was current at its save, whatever order the
    /// owners save and restore in (a scene closed in the frame another opens). An owner that saves again keeps its
    /// first saved step.
    /// </summary>
    public void SaveAndSetEngineStep(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var saves = ownedSaves.Value;
        if (saves.FindIndex(s => ReferenceEquals(s.Owner, owner)) < 0)
            saves.Add((owner, Time.FixedDeltaTime));
        SavedEngineStep = Time.FixedDeltaTime;
        Time.FixedDeltaTime = MiniGamePhysicsConstants.EngineStep;
    }

    /// <summary>
    /// Ends <paramref name="owner"/>'s save. The newest save puts its saved step back; an older one leaves the current
    /// step to the owners that saved after it and hands its saved step to the next of them, which then restores it.
    /// An owner without a save changes nothing. True when the owner's save was the newest, so that the engine's
    /// step is its own to set again.
    /// </summary>
    public bool RestoreEngineStep(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var saves = ownedSaves.Value;
        int index = saves.FindIndex(s => ReferenceEquals(s.Owner, owner));
        if (index < 0)
            return false;
        float saved = saves[index].Saved;
        saves.RemoveAt(index);
        if (index < saves.Count)
        {
            saves[index] = (saves[index].Owner, saved);
            return false;
        }
        Time.FixedDeltaTime = saved;
        return true;
    }

    /// <summary>The owners whose engine step saves are open in this engine, oldest first.</summary>
    public IReadOnlyList<object> EngineStepOwners => [.. ownedSaves.Value.Select(s => s.Owner)];

    /// <summary>Turns the engine's own physics (simulation and transform sync) off.</summary>
    public void DisableEnginePhysics()
    {
        Engine.Physics.AutoSimulation = false;
        Engine.Physics.AutoSyncTransforms = false;
    }

    /// <summary>Turns the engine's own physics (simulation and transform sync) on.</summary>
    public void EnableEnginePhysics()
    {
        Engine.Physics.AutoSimulation = true;
        Engine.Physics.AutoSyncTransforms = true;
    }

    /// <summary>
    /// The current engine's reference transform while its object lives; otherwise the first UI root's, stored;
    /// none without a UI root.
    /// </summary>
    public Transform? GetReferenceTransform()
    {
        if (referenceTransform.Value is { IsAlive: true } kept)
            return kept;
        var found = EngineObject.FindObjectOfType<UIRoot>()?.Transform;
        referenceTransform.Value = found;
        return found;
    }
}
