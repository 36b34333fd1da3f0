/*
 * Plays a Classic or Timed game, quits, and starts a second host on the same folder to check that
 * the board, the scores and the time return. Session performs one complete run, from loading the
 * game template to shutdown, and hands the live handler and field to a callback. The test calls it
 * twice, first to change the game and then to inspect it, so the saved data reaches the second run
 * only through the folder in dataRoot. Dispose deletes that folder once both runs are over.
 */
using Engine;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.LevelsData;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>A game left by the app's quit comes back in a new host on the same data folder.</summary>
public sealed class RestartTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test case its own folder, so the Classic save cannot leak into the Timed
    /// case.
    /// </summary>
    private readonly string dataRoot = Path.Combine(Path.GetTempPath(), "qorpoker-restart-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dataRoot, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Packs the two mode files from the content folder as a bundle. Session installs it before the
    /// game template is loaded.
    /// </summary>
    private static Client.Tests.Update.BundleFolder Levels() => new(("blockpuzzle", ["Scripts"],
        [.. new[] { "Games/BlockPuzzle/modes/Classic_0.json", "Games/BlockPuzzle/modes/Timed_0.json" }
            .Select(p => (p, File.ReadAllText(Path.Combine(BlockPuzzleFixture.ContentFolder, p))))]));

    /// <summary>Runs one app session on the data folder: opens the mode, lets <paramref name="play"/> act, then quits.</summary>
    private void Session(BlockPuzzleGameMode mode, bool first, Action<BaseModeHandler, FieldManager> play)
    {
        using var bundles = Levels();
        using var fixture = new BlockPuzzleFixture(dataRoot: dataRoot);
        var engine = fixture.Engine;
        Client.Update.AssetCache.Instance.Package = bundles.Package;
        GlobalRandom.InitState(21);
        // Written in the first session only; the second expects to read 1, which shows that plain
        // preferences survive the quit too.
        if (first) PlayerPrefs.SetInt(BlockPuzzleTexts.TutorialShownKey, 1);
        try
        {
            // At 0.02 s a frame, the 50 frames below last one second.
            engine.Host.FrameStep = 0.02f;
            var root = EngineObject.Instantiate(Resources.Load<GameObject>(BlockPuzzleTexts.GameTemplatePath)!);
            root.SetActive(true);
            engine.Host.RunFrames(2);
            BlockPuzzleGameManager.instance!.SetGameMode(mode);
            StateManager.instance!.SetScreen(EScreenState.Game);
            engine.Host.RunFrames(50);
            Assert.Equal(EGameState.Playing, EventManager.GameStatus);
            Assert.True(EngineObject.FindObjectOfType<BaseModeHandler>() is not null, string.Join("\n", engine.Errors()));
            play(EngineObject.FindObjectOfType<BaseModeHandler>()!, EngineObject.FindObjectOfType<FieldManager>()!);
            // The quit must come after the callback, since it ends the game in the state the
            // callback left.
            engine.Host.Shutdown();
        }
        finally
        {
            // The cache instance is static and outlives the session, so the package is removed
            // even when an assertion fails.
            Client.Update.AssetCache.Instance.Package = null;
        }
    }

    [Theory]
    [InlineData(BlockPuzzleGameMode.Classic)]
    [InlineData(BlockPuzzleGameMode.Timed)]
    public void AGameLeftByTheQuitComesBackWithItsBoardScoresAndTime(BlockPuzzleGameMode mode)
    {
        ItemTemplate? placed = null;
        float timeLeft = 0;
        Session(mode, first: true, (handler, field) =>
        {
            placed = Resources.Load<ItemTemplate>("Games/BlockPuzzle/items/Item_03");
            // Fills one cell directly, without placing a shape, so the second session can expect
            // exactly one busy cell.
            field.cells[2, 5].FillCell(placed!);
            handler.score = 70;
            handler.bestScore = 300;
            if (handler is TimedModeHandler timed) timeLeft = timed.GetRemainingTime();
        });
        Session(mode, first: false, (handler, field) =>
        {
            Assert.Equal(1, PlayerPrefs.GetInt(BlockPuzzleTexts.TutorialShownKey, 0));
            Assert.Equal((70, 300), (handler.score, handler.bestScore));
            Assert.True(field.cells[2, 5].busy);
            Assert.Equal(placed!.Name, field.cells[2, 5].item!.itemTemplate!.Name);
            Assert.Equal(1, field.cells.Cast<Cell>().Count(c => c.busy));
            // The second session runs 52 frames, about 1.04 s, before this check. The clock may
            // have lost up to 2 s but must not have gained any.
            if (handler is TimedModeHandler timed) Assert.InRange(timed.GetRemainingTime(), timeLeft - 2, timeLeft);
        });
    }
}
