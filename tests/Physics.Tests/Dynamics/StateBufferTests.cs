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
        body.IslandMember.GetSimulationIsland()!.IsActive = false;
        EntityStateWriteBuffer buffer = space.EntityStateWriteBuffer;
        buffer.EnqueuePosition(body, new Vector3(1, 0, 0));
        buffer.EnqueuePosition(body, new Vector3(2, 0, 0));
        buffer.Enqueue(new EntityStateChange { Entity = body, Field = (EntityStateField)4, Vector = new Vector3(9, 9, 9) });
        Assert.Equal(default(Vector3), body.Position);
        buffer.Update();
        Assert.Equal(new Vector3(2, 0, 0), body.Position);
        Assert.True(body.IsActive);
        Assert.Equal(0, buffer.QueuedCount);

        buffer.EnqueueLinearVelocity(body, new Vector3(0, 3, 0));
        buffer.EnqueueAngularVelocity(body, new Vector3(0, 0, 4));
        buffer.EnqueueOrientation(body, new Quaternion(0, 0, 2, 0));
        buffer.Update();
        Assert.Equal((new Vector3(0, 3, 0), new Vector3(0, 0, 4)), (body.LinearVelocity, body.AngularVelocity));
        Assert.Equal(new Quaternion(0, 0, 1, 0), body.Orientation);
    }

    [Fact]
    public void MotionStatesDifferWhenOnlyTheOrientationDoes()
    {
        var state = new MotionState { Position = new Vector3(1, 2, 3), Orientation = Quaternion.GetIdentity(), LinearVelocity = new Vector3(0, 1, 0) };
        MotionState same = state;
        MotionState turned = state;
        turned.Orientation = new Quaternion(0, 1, 0, 0);
        Assert.True(state.Equals(same));
        Assert.Equal(state.GetHashCode(), same.GetHashCode());
        Assert.False(state.Equals(turned));
        Assert.True(state != turned);
        Assert.Equal(new Vector3(1, 2, 3), state.GetWorldTransform().GetTranslation());
        Assert.Equal(default(Vector3), state.GetOrientationMatrix().GetTranslation());
    }
}
