using Qor_EnginePhysics;
using Qor_EngineUtilities;

namespace Physics.Tests.NarrowPhaseSystems;

/// <summary>
/// A body whose pairs and connections come and go keeps their storage while it is in a space, and gives it back
/// once it has left and its last pair and connection are gone.
/// </summary>
public class PairStorageTests
{
    [Fact]
    public void ABodyKeepsItsPairAndConnectionStorageInTheSpaceAndGivesItBackOnceItLeft()
    {
        var space = new Space();
        space.ForceUpdater.Gravity = default;
        var floor = new BoxEntity(new Vector3(0, 0, 0), 4, 1, 4);
        var ball = new SphereEntity(new Vector3(0, 0.7m, 0), 0.25m, 1);
        space.Add(floor);
        space.Add(ball);
        space.Update();
        space.Update();
        Assert.Equal(1, ball.CollisionInformation!.pairs.Count);
        Assert.NotEmpty(ball.IslandMember.ConnectionList.Elements);

        // Away from the floor: the pair and its connection go, their storage stays with the ball.
        ball.Position = new Vector3(0, 10, 0);
        for (int i = 0; i < 4; i++)
            space.Update();
        Assert.Equal(0, ball.CollisionInformation.pairs.Count);
        Assert.NotEmpty(ball.CollisionInformation.pairs.Elements);
        Assert.Equal(0, ball.IslandMember.ConnectionList.Count);
        Assert.NotEmpty(ball.IslandMember.ConnectionList.Elements);

        // Out of the space with nothing left, the storage goes back at once.
        space.Remove(ball);
        Assert.Empty(ball.CollisionInformation.pairs.Elements);
        Assert.Empty(ball.IslandMember.ConnectionList.Elements);

        // Removed while touching: the last pair and connection give the storage back as they go.
        var second = new SphereEntity(new Vector3(0, 0.7m, 0), 0.25m, 1);
        space.Add(second);
        space.Update();
        space.Update();
        Assert.Equal(1, second.CollisionInformation!.pairs.Count);
        space.Remove(second);
        for (int i = 0; i < 4; i++)
            space.Update();
        Assert.Equal(0, second.CollisionInformation.pairs.Count);
        Assert.Empty(second.CollisionInformation.pairs.Elements);
        Assert.Equal(0, second.IslandMember.ConnectionList.Count);
        Assert.Empty(second.IslandMember.ConnectionList.Elements);
    }
}
