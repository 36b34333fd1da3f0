/*
 * Checks the buffers that stand between bodies and code that reads or writes their state outside
 * the step. Writes go into a queue and reach the bodies at its Update; reads go through an
 * accessor, which is live while the manager is disabled and buffered once it is enabled. An
 * accessor given a write buffer queues its writes, and one without applies them at once and wakes
 * the body. The manager holds two stages, read buffers and interpolated states, which must be
 * enabled in that order and disabled in reverse.
 */
using Qor_EnginePhysics;
using Qor_EngineUtilities;

namespace Physics.Tests.Dynamics;

public class StateBufferTests
{
    [Fact]
    public void QueuedWritesApplyAtTheNextStepInOrderAndWakeTheBody()
    {
        var space = new Space();
        Entity body = Bodies.Ball();
        space.Add(body);
        // The body is put to sleep first, so that the later IsActive check proves the queued write
        // woke it.
        body.IslandMember.GetSimulationIsland()!.IsActive = false;
        EntityStateWriteBuffer buffer = space.EntityStateWriteBuffer;
        buffer.EnqueuePosition(body, new Vector3(1, 0, 0));
        // Two writes to the same field: they are applied in queue order, so the later one, (2, 0,
        // 0), stands.
        buffer.EnqueuePosition(body, new Vector3(2, 0, 0));
        // The field is a bare number cast to the enum. The entry must leave the queue without
        // failure and without putting its vector into the position.
        buffer.Enqueue(new EntityStateChange { Entity = body, Field = (EntityStateField)4, Vector = new Vector3(9, 9, 9) });
        Assert.Equal(default(Vector3), body.Position);
        buffer.Update();
        Assert.Equal(new Vector3(2, 0, 0), body.Position);
        Assert.True(body.IsActive);
        Assert.Equal(0, buffer.QueuedCount);

        buffer.EnqueueLinearVelocity(body, new Vector3(0, 3, 0));
        buffer.EnqueueAngularVelocity(body, new Vector3(0, 0, 4));
        // This quaternion has length 2; the body ends up with the normalised (0, 0, 1, 0).
        buffer.EnqueueOrientation(body, new Quaternion(0, 0, 2, 0));
        buffer.Update();
        Assert.Equal((new Vector3(0, 3, 0), new Vector3(0, 0, 4)), (body.LinearVelocity, body.AngularVelocity));
        Assert.Equal(new Quaternion(0, 0, 1, 0), body.Orientation);
    }

    /// <summary>
    /// Equality has to include the orientation, the only thing that differs here. MotionState is a
    /// value type, so changing one copy leaves the others alone.
    /// </summary>
    [Fact]
    public void MotionStatesDifferWhenOnlyTheOrientationDoes()
    {
        var state = new MotionState { Position = new Vector3(1, 2, 3), Orientation = Quaternion.GetIdentity(), LinearVelocity = new Vector3(0, 1, 0) };
        MotionState same = state;
        MotionState turned = state;
        turned.Orientation = new Quaternion(0, 1, 0, 0);
        Assert.True(state.Equals(same));
        // Equal states must hash alike, or they would be lost as dictionary keys.
        Assert.Equal(state.GetHashCode(), same.GetHashCode());
        Assert.False(state.Equals(turned));
        Assert.True(state != turned);
        Assert.Equal(new Vector3(1, 2, 3), state.GetWorldTransform().GetTranslation());
        // The orientation matrix carries no translation, even though the state's position isn't
        // zero.
        Assert.Equal(default(Vector3), state.GetOrientationMatrix().GetTranslation());
    }
}

public class BufferedStatesManagerTests
{
    /// <summary>
    /// Bodies stand 10 apart on X, so they don't touch. The list is built in full before the loop:
    /// a lazy query would create new bodies on each enumeration, and the caller would get others
    /// than the Space holds.
    /// </summary>
    private static (Space Space, List<Entity> Bodies) SpaceOf(int count)
    {
        var space = new Space();
        List<Entity> bodies = [.. Enumerable.Range(0, count).Select(i => Bodies.Ball(new Vector3(i * 10, 0, 0)))];
        foreach (Entity body in bodies)
            space.Add(body);
        return (space, bodies);
    }

    /// <summary>
    /// The manager is left disabled, so the accessor reads and writes the body itself. No write
    /// buffer is set either, so the velocity lands at once and wakes the sleeping body.
    /// </summary>
    [Fact]
    public void WhileDisabledTheAccessorsAreLiveAndTheirWritesWake()
    {
        (Space space, List<Entity> bodies) = SpaceOf(1);
        Entity body = bodies[0];
        body.IslandMember.GetSimulationIsland()!.IsActive = false;
        BufferedStateAccessor accessor = body.BufferedStates.ReadBuffer;
        accessor.LinearVelocity = new Vector3(1, 0, 0);
        Assert.True(body.IsActive);
        Assert.Equal(new Vector3(1, 0, 0), body.LinearVelocity);
        accessor.Position = new Vector3(3, 0, 0);
        Assert.Equal(body.GetMotionState(), accessor.MotionState);
        Assert.Equal(body.Position, body.BufferedStates.InterpolatedStates.GetPosition());
        _ = space;
    }

    /// <summary>
    /// Slots are kept dense. Removing body 0 of [0, 1, 2] moves the last one into its slot, giving
    /// [2, 1], and its index and buffered state must follow; removing body 1 then leaves [2].
    /// </summary>
    [Fact]
    public void EnablingSizesTheBuffersAndRemovalMovesTheLastBody()
    {
        (Space space, List<Entity> bodies) = SpaceOf(3);
        BufferedStatesManager manager = space.BufferedStatesManager;
        manager.Enabled = true;
        Assert.Equal((64, 64), (manager.ReadBuffers.Capacity, manager.InterpolatedStates.Capacity));
        space.Remove(bodies[0]);
        Assert.Equal(0, bodies[2].BufferedStates.MotionStateIndex);
        Assert.Equal(bodies[2].Position, manager.ReadBuffers.GetState(0).Position);
        space.Remove(bodies[1]);
        Assert.Equal([bodies[2]], space.Entities.ToArray());
        // 64 more bodies make 65, one more than the capacity of 64, so both stages grow to 128.
        for (int i = 0; i < 64; i++)
            space.Add(Bodies.Ball(new Vector3(0, i * 10 + 10, 0)));
        Assert.Equal((128, 128), (manager.ReadBuffers.Capacity, manager.InterpolatedStates.Capacity));
        // A step refreshes the read buffers, after which the buffered state matches the live one
        // again.
        space.Update();
        Assert.Equal(bodies[2].GetMotionState(), bodies[2].BufferedStates.ReadBuffer.MotionState);
    }

    /// <summary>
    /// Interpolated states can't be on without the read buffers. A refused change must leave its
    /// flag as it was, and the manager's own switch handles both stages in a valid order.
    /// </summary>
    [Fact]
    public void TheStagesRefuseAWrongOrderAndKeepTheirFlags()
    {
        var manager = new BufferedStatesManager();
        Assert.Throws<InvalidOperationException>(() => manager.InterpolatedStates.Enabled = true);
        Assert.False(manager.InterpolatedStates.Enabled);
        manager.Enabled = true;
        Assert.Throws<InvalidOperationException>(() => manager.ReadBuffers.Enabled = false);
        Assert.True(manager.ReadBuffers.Enabled);
        manager.Enabled = false;
        Assert.False(manager.ReadBuffers.Enabled || manager.InterpolatedStates.Enabled);
        // The blend amount is clamped to the range 0 to 1 rather than refused.
        manager.InterpolatedStates.BlendAmount = 1.5m;
        Assert.Equal(Fix64.One, manager.InterpolatedStates.BlendAmount);
        manager.InterpolatedStates.BlendAmount = -1;
        Assert.Equal(Fix64.Zero, manager.InterpolatedStates.BlendAmount);
        Entity body = Bodies.Ball();
        manager.Add(body);
        Assert.Throws<InvalidOperationException>(() => manager.Add(body));
        // A body owned by one manager can't be removed through another.
        Assert.Throws<InvalidOperationException>(() => new BufferedStatesManager().Remove(body));
    }

    [Fact]
    public void AQueuedWorldWriteGoesThroughTheWriteBuffer()
    {
        (Space space, List<Entity> bodies) = SpaceOf(1);
        BufferedStateAccessor accessor = bodies[0].BufferedStates.ReadBuffer;
        // From here the accessor's setters only queue, so the body keeps its old state until the
        // buffer's Update.
        accessor.WriteBuffer = space.EntityStateWriteBuffer;
        accessor.Position = new Vector3(5, 0, 0);
        Assert.Equal(default(Vector3), bodies[0].Position);
        Assert.Equal(1, space.EntityStateWriteBuffer.QueuedCount);
        space.EntityStateWriteBuffer.Update();
        Assert.Equal(new Vector3(5, 0, 0), bodies[0].Position);

        Quaternion turn = Quaternion.Normalize(new Quaternion(0, 1, 0, 1));
        Matrix world = Matrix.CreateFromQuaternion(turn);
        world.SetTranslation(new Vector3(7, 8, 9));
        // One transform write is split into a position and an orientation entry, hence the count
        // of 2.
        accessor.WorldTransform = world;
        Assert.Equal(2, space.EntityStateWriteBuffer.QueuedCount);
        Assert.Equal(new Vector3(5, 0, 0), bodies[0].Position);
        space.EntityStateWriteBuffer.Update();
        Assert.Equal(new Vector3(7, 8, 9), bodies[0].Position);
        Assert.Equal(bodies[0].WorldTransform, accessor.WorldTransform);
        Assert.Equal(bodies[0].WorldTransform, bodies[0].BufferedStates.InterpolatedStates.WorldTransform);

        // Writing the orientation alone queues a single entry and must leave the position out.
        accessor.OrientationMatrix = Matrix3x3.GetIdentity();
        Assert.Equal(1, space.EntityStateWriteBuffer.QueuedCount);
        space.EntityStateWriteBuffer.Update();
        Assert.Equal(Quaternion.GetIdentity(), bodies[0].Orientation);
        Assert.Equal(Matrix3x3.GetIdentity(), accessor.OrientationMatrix);
    }

    /// <summary>
    /// The counterpart to the queued case: both matrix setters take effect without an Update.
    /// </summary>
    [Fact]
    public void WithoutAWriteBufferTheMatrixSettersActAtOnceAndWake()
    {
        (Space space, List<Entity> bodies) = SpaceOf(1);
        Entity body = bodies[0];
        BufferedStateAccessor accessor = body.BufferedStates.ReadBuffer;
        body.IslandMember.GetSimulationIsland()!.IsActive = false;
        Matrix world = Matrix.CreateFromQuaternion(Quaternion.Normalize(new Quaternion(1, 0, 0, 1)));
        world.SetTranslation(new Vector3(1, 2, 3));
        accessor.WorldTransform = world;
        Assert.True(body.IsActive);
        Assert.Equal(new Vector3(1, 2, 3), body.Position);
        Assert.Equal(body.WorldTransform, body.BufferedStates.InterpolatedStates.WorldTransform);
        // The transform write has woken the body, so it is put to sleep again to test the second
        // setter on its own.
        body.IslandMember.GetSimulationIsland()!.IsActive = false;
        accessor.OrientationMatrix = Matrix3x3.GetIdentity();
        Assert.True(body.IsActive);
        Assert.Equal(Quaternion.GetIdentity(), body.Orientation);
        _ = space;
    }
}
