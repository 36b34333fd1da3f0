/*
 * Checks that a downloaded level with too many cells is refused with an error while the board in
 * play keeps its size. The test puts an oversized level in a bundle, starts a normal classic game,
 * and then tries the level through the manager and its size through the field directly.
 */
using Engine;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.LevelsData;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>A downloaded level whose board is far larger than any screen shows.</summary>
public sealed class LevelSizeTests
{
    /// <summary>
    /// Two cases are huge in both directions; 21 × 8 passes the limit of 20 rows by a single row
    /// and so tests the edge.
    /// </summary>
    [Theory]
    [InlineData(1_000, 1_000)]
    [InlineData(100_000, 100_000)]
    [InlineData(21, 8)]
    public void ALevelAboveTheBoundIsRefusedWithAClearErrorAndTheBoardStaysAsItWas(int rows, int columns)
    {
        string huge = $$"""{"rows":{{rows}},"columns":{{columns}},"levelType":"Games/BlockPuzzle/types/AdventureScore","targetInstance":[],"levelRows":[]}""";
        // The bundle holds the real classic mode beside the oversized level, so the first game
        // opens normally and gives an 8 × 8 board to compare with.
        using var bundles = new Client.Tests.Update.BundleFolder(("blockpuzzle", ["Scripts"], [
            ("Games/BlockPuzzle/modes/Classic_0.json", File.ReadAllText(Path.Combine(BlockPuzzleFixture.ContentFolder, "Games/BlockPuzzle/modes/Classic_0.json"))),
            ("Games/BlockPuzzle/levels/Level_1.json", huge)]));
        using var f = new BlockPuzzleFixture();
        Client.Update.AssetCache.Instance.Package = bundles.Package;
        try
        {
            f.Engine.Host.FrameStep = 0.02f;
            // Marked as shown, so that the tutorial does not take the place of the classic game.
            PlayerPrefs.SetInt(BlockPuzzleTexts.TutorialShownKey, 1);
            var root = EngineObject.Instantiate(Resources.Load<GameObject>(BlockPuzzleTexts.GameTemplatePath)!);
            root.SetActive(true);
            f.Frames(2);
            var manager = BlockPuzzleGameManager.instance!;
            manager.SetGameMode(BlockPuzzleGameMode.Classic);
            StateManager.instance!.SetScreen(EScreenState.Game);
            f.RunSeconds(1f);
            var field = EngineObject.FindObjectOfType<FieldManager>()!;
            Assert.Equal((8, 8), (field.Rows, field.Columns));
            Assert.Empty(f.Engine.Errors());

            // The adventure level from the bundle: loaded as an asset, it holds no rows; the board is not rebuilt.
            var level = QorVersionManagerLevel(manager);
            Assert.NotNull(level);
            Assert.Empty(level!.levelRows);
            manager.SetLevel(1);
            manager.OpenGame();
            manager.RestartLevel();
            f.RunSeconds(1f);
            Assert.Equal((8, 8), (field.Rows, field.Columns));
            Assert.Contains(f.Engine.Errors(), e => e.Contains($"{rows} × {columns} cells", StringComparison.Ordinal) && e.Contains("at most 20 rows", StringComparison.Ordinal));

            // Nor is a grid of that size built when asked for directly.
            field.CreateGrid(rows, columns);
            Assert.Equal((8, 8), (field.Rows, field.Columns));
        }
        finally
        {
            // The asset cache is a shared instance; a package left in it would feed this level to
            // later tests.
            Client.Update.AssetCache.Instance.Package = null;
        }
    }

    /// <summary>
    /// Switches to adventure just long enough to fetch level 1, then restores the mode that was
    /// set. The level number stays at 1.
    /// </summary>
    private static Level? QorVersionManagerLevel(BlockPuzzleGameManager manager)
    {
        var mode = manager.gameMode;
        manager.SetGameMode(BlockPuzzleGameMode.Adventure);
        manager.SetLevel(1);
        var level = manager.GetLevel();
        manager.SetGameMode(mode);
        return level;
    }
}
