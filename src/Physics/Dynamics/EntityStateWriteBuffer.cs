using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// The stage that applies body-state writes queued between steps, from any thread, at the start of the next
/// step; of two writes to one field the later wins.
/// </summary>
public class EntityStateWriteBuffer : UpdateStage
{
    private readonly LockedDeque<EntityStateChange> changes = new();

    public EntityStateWriteBuffer()
    {
        Enabled = true;
    }

    /// <summary>The writes waiting for the next step.</summary>
    public int QueuedCount => changes.Count;

    public void EnqueuePosition(Entity entity, in Vector3 position) => Enqueue(entity, EntityStateField.Position, position);

    public void EnqueueLinearVelocity(Entity entity, in Vector3 velocity) => Enqueue(entity, EntityStateField.LinearVelocity, velocity);

    public void EnqueueAngularVelocity(Entity entity, in Vector3 velocity) => Enqueue(entity, EntityStateField.AngularVelocity, velocity);

    public void EnqueueOrientation(Entity entity, in Quaternion orientation) =>
        Enqueue(new EntityStateChange { Entity = entity, Field = EntityStateField.Orientation, Orientation = orientation });

    /// <summary>Queues a change as it stands; one whose field is unknown is dropped when the step applies it.</summary>
    public void Enqueue(EntityStateChange change) => changes.Enqueue(change);

    private void Enqueue(Entity entity, EntityStateField field, in Vector3 vector) =>
        Enqueue(new EntityStateChange { Entity = entity, Field = field, Vector = vector });

    protected override void UpdateCore()
    {
        while (changes.TryDequeueFirst(out EntityStateChange change))
        {
            switch (change.Field)
            {
                case EntityStateField.Position:
                    change.Entity.Position = change.Vector;
                    break;
                case EntityStateField.Orientation:
                    change.Entity.Orientation = change.Orientation;
                    break;
                case EntityStateField.LinearVelocity:
                    change.Entity.LinearVelocity = change.Vector;
                    break;
                case EntityStateField.AngularVelocity:
                    change.Entity.AngularVelocity = change.Vector;
                    break;
            }
        }
    }
}
