using Client.Games.Physics;
using Engine;

namespace Client.Tests.Games.Physics;

/// <summary>The engine step saves of the boards, paired by owner whatever order the boards open and close in.</summary>
[Collection(MiniGameWorldCollection.Name)]
public sealed class EngineStepSaveTests
{
    /// <summary>
    /// A tool scene (step 0.01) open, then a board (step 0.02) opening as the tool closes: each order of the tool's
    /// release (R) and the board's save (S) within the frame, then the board's own release.
    /// </summary>
    [Theory]
    [InlineData("RS")]
    [InlineData("SR")]
    public void ABoardKeepsItsStepWhateverOrderTheToolBeforeItClosesInAndTheFirstStepComesBackAtTheEnd(string order)
    {
        float constant = MiniGamePhysicsConstants.EngineStep;
        try
        {
            using var host = new HeadlessHost(frameStep: 0.02f);
            var world = MiniGamePhysicsWorld.Instance;
            object tool = new(), board = new();
            Time.FixedDeltaTime = 0.05f;
            MiniGamePhysicsConstants.EngineStep = 0.01f;
            world.SaveAndSetEngineStep(tool);
            Assert.Equal(0.01f, Time.FixedDeltaTime);
            foreach (char step in order)
            {
                if (step == 'R')
                {
                    world.RestoreEngineStep(tool);
                }
                else
                {
                    MiniGamePhysicsConstants.EngineStep = 0.02f;
                    world.SaveAndSetEngineStep(board);
                }
            }
            Assert.Equal(0.02f, Time.FixedDeltaTime);
            Assert.Equal([board], world.EngineStepOwners);
            // A second save by the same owner keeps its first saved step; a restore without a save changes nothing.
            world.SaveAndSetEngineStep(board);
            Assert.False(world.RestoreEngineStep(tool));
            Assert.True(world.RestoreEngineStep(board));
            Assert.Equal(0.05f, Time.FixedDeltaTime);
            Assert.Empty(world.EngineStepOwners);
        }
        finally
        {
            MiniGamePhysicsConstants.EngineStep = constant;
        }
    }

    [Fact]
    public void ThreeNestedSavesGiveBackTheFirstStepInEveryOrderOfRelease()
    {
        float constant = MiniGamePhysicsConstants.EngineStep;
        try
        {
            using var host = new HeadlessHost(frameStep: 0.02f);
            var world = MiniGamePhysicsWorld.Instance;
            int[][] orders = [[0, 1, 2], [0, 2, 1], [1, 0, 2], [1, 2, 0], [2, 0, 1], [2, 1, 0]];
            foreach (var order in orders)
            {
                Time.FixedDeltaTime = 0.05f;
                object[] owners = [new(), new(), new()];
                float[] steps = [0.01f, 0.02f, 0.04f];
                for (int i = 0; i < 3; i++)
                {
                    MiniGamePhysicsConstants.EngineStep = steps[i];
                    world.SaveAndSetEngineStep(owners[i]);
                }
                var open = new List<int> { 0, 1, 2 };
                foreach (int i in order)
                {
                    world.RestoreEngineStep(owners[i]);
                    open.Remove(i);
                    // The newest owner still open has its step; with none open the first step is back.
                    Assert.Equal(open.Count > 0 ? steps[open[^1]] : 0.05f, Time.FixedDeltaTime);
                }
            }
        }
        finally
        {
            MiniGamePhysicsConstants.EngineStep = constant;
        }
    }
}
