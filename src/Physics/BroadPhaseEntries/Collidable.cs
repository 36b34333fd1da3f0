using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseEntries;

/// <summary>
/// A broad-phase entry with a collision shape and the list of narrow-phase pairs it takes part in, through
/// whose event sink the narrow phase reports those pairs.
/// </summary>
public abstract class Collidable : BroadPhaseEntry
{
    private CollisionShape? shape;
    private bool listensToShapeChanges = true;
    private readonly Action<CollisionShape> shapeChangedHandler;
    internal readonly PackedList<CollidablePairHandler> pairs = new();

    protected Collidable()
    {
        shapeChangedHandler = OnShapeChanged;
    }

    /// <summary>The collision shape. Replacing it moves the change handler (while listening) and runs <see cref="OnShapeChanged"/>.</summary>
    public CollisionShape? Shape
    {
        get => shape;
        set
        {
            if (listensToShapeChanges)
            {
                if (shape is not null)
                    shape.ShapeChanged -= shapeChangedHandler;
                if (value is not null)
                    value.ShapeChanged += shapeChangedHandler;
            }
            shape = value;
            OnShapeChanged(value);
        }
    }

    /// <summary>Whether the collidable is registered with its shape's change notification; true at first.</summary>
    public bool ListensToShapeChanges
    {
        get => listensToShapeChanges;
        set
        {
            if (shape is not null && value != listensToShapeChanges)
            {
                if (value)
                    shape.ShapeChanged += shapeChangedHandler;
                else
                    shape.ShapeChanged -= shapeChangedHandler;
            }
            listensToShapeChanges = value;
        }
    }

    /// <summary>Whether a change of the shape leaves the bounding box alone.</summary>
    public bool IgnoreShapeChanges { get; set; }

    /// <summary>The pair handlers this collidable takes part in, in the order they were added.</summary>
    public ReadOnlyList<CollidablePairHandler> Pairs => new(pairs);

    /// <summary>The receiver of the pair and contact events of this collidable.</summary>
    public abstract IContactEventSink EventSource { get; }

    /// <summary>The collidables paired with this one, in pair order.</summary>
    public CollidableCollection OverlappedCollidables => new(this);

    /// <summary>Reacts to a change of the shape; nothing here.</summary>
    protected virtual void OnShapeChanged(CollisionShape? collisionShape)
    {
    }

    /// <summary>Recomputes the rule of every pair, first to last, entry A first.</summary>
    protected override void CollisionRulesUpdated()
    {
        for (int i = 0; i < pairs.Count; i++)
        {
            CollidablePairHandler pair = pairs.Elements[i];
            pair.CollisionRule = CollisionRules.GetCollisionRule(pair.Overlap.EntryA, pair.Overlap.EntryB);
        }
    }

    /// <summary>Appends the pair; <paramref name="index"/> is where it went.</summary>
    public void AddPair(CollidablePairHandler pair, out int index)
    {
        index = pairs.Count;
        pairs.AddPooled(pair);
    }

    /// <summary>
    /// Removes the pair at <paramref name="index"/> by moving the last pair into its place, whose stored index
    /// for this collidable's side follows. An index at or beyond the count removes nothing. The index comes
    /// back as −1 in every case.
    /// </summary>
    public void RemovePair(CollidablePairHandler pair, ref int index)
    {
        if (index < pairs.Count)
        {
            pairs.FastRemoveAt(index);
            if (index < pairs.Count)
            {
                CollidablePairHandler moved = pairs.Elements[index];
                if (ReferenceEquals(moved.CollidableA, this))
                    moved.IndexInA = index;
                else
                    moved.IndexInB = index;
            }
            // While the collidable is in a broad phase its pairs come and go, and the storage stays; out of one,
            // its last pair gives the storage back.
            if (BroadPhase is null)
                pairs.ReleaseIfEmpty();
        }
        index = -1;
    }

    /// <summary>A collidable that leaves its broad phase with no pair gives its pair storage back at once.</summary>
    private protected override void OnLeftBroadPhase() => pairs.ReleaseIfEmpty();
}
