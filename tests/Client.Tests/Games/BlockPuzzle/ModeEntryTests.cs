/*
 * Opens the block puzzle's modes from their lobby entries after a full boot, and plays a whole
 * classic game with the mouse. The first test goes through three entries in one boot and returns
 * to the lobby through Lua after each. PlayClassic seeds the random generator, asks the field for
 * a move, carries it out with the pointer and uses the ShapePlaced event to confirm the drop. The
 * last test runs it twice with one seed and compares the results, so anything in the game that
 * does not follow from the seed and the frame count can make it fail.
 */
using System.Numerics;
using Client.Shell;
using Client.UI.Views;
using Engine;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>The game's mode entries of the sample lobby, in the real boot sequence with the levels' bundle.</summary>
[Collection(Client.Tests.Games.Physics.MiniGameWorldCollection.Name)]
public sealed class ModeEntryTests
{
    [Fact]
    public void TheClassicTimedAndAdventureEntriesOpenTheBoardOnTheirMode()
    {
        using var rig = new BlockPuzzleLobbyBoot();
        var boot = rig.Boot;
        var lobby = rig.Lobby;
        void ClickOn(GameObject target) => rig.ClickOn(target);

        // The entries share one boot, so each round also shows that the mode before it was left
        // well enough for the next to start.
        foreach (var (id, mode, level) in new[] { ("bpclassic", BlockPuzzleGameMode.Classic, "Classic_0"), ("bptimed", BlockPuzzleGameMode.Timed, "Timed_0"), ("bpadventure", BlockPuzzleGameMode.Adventure, "Level_3") })
        {
            ClickOn(UITools.GetSceneObject("Games/Grid/" + id, lobby)!);
            boot.Engine.Host.RunFrames(90);
            var manager = BlockPuzzleGameManager.instance!;
            Assert.Equal(mode, manager.gameMode);
            var levelManager = EngineObject.FindObjectOfType<LevelManager>()!;
            Assert.Equal(level, levelManager.LevelData!.Name);
            Assert.Equal(EGameState.Playing, EventManager.GameStatus);
            Assert.Equal(3, EngineObject.FindObjectOfType<CellDeckManager>()!.GetShapes().Length);
            // The timer must run in the timed mode and stand still in the other two.
            Assert.Equal(mode == BlockPuzzleGameMode.Timed, EngineObject.FindObjectOfType<Gridmoor.Scripts.Gameplay.Managers.TimerManager>()!.isRunning);
            // Raise turns a script error into a failure here instead of letting the loop go on
            // with the board still open.
            LuaModule.State!.DoString("""require("LobbyGames").Back()""", "test", Scripting.ScriptErrorMode.Raise);
            boot.Engine.Host.RunFrames(3);
            Assert.True(lobby.ActiveSelf);
        }
        Assert.Empty(boot.Engine.Errors());
    }

    /// <summary>
    /// Boots, opens the classic entry with the engine's generator seeded, and plays through mouse states only: the
    /// first deck shape that fits goes to the first position where it fits, until no shape fits. Gives the moves
    /// made, the final score and the messages the scripts printed.
    /// </summary>
    private static (List<string> Moves, int Score, EGameState Status, List<string> Messages) PlayClassic(int seed)
    {
        using var rig = new BlockPuzzleLobbyBoot();
        var boot = rig.Boot;
        var host = boot.Engine.Host;
        var camera = rig.Camera;
        var input = rig.Input;
        Vector2 Screen(Vector3 world)
        {
            var at = camera.WorldToScreenPoint(world);
            return new Vector2(at.X, at.Y);
        }
        var lobby = PanelManager.getInstance().GetPanel("UI/LobbyPanel")!;
        // Seeded after the boot and before the click, so numbers drawn while booting cannot shift
        // the sequence the deck is dealt from.
        GlobalRandom.InitState(seed);
        var button = UITools.GetSceneObject("Games/Grid/bpclassic", lobby)!;
        input.SetMousePosition(Screen(button.Transform.Position));
        host.RunFrames(2);
        input.SetMouseButton(0, true);
        host.RunFrame();
        input.SetMouseButton(0, false);
        host.RunFrames(90);

        var field = EngineObject.FindObjectOfType<FieldManager>()!;
        var decks = EngineObject.FindObjectOfType<CellDeckManager>()!;
        var moves = new List<string>();
        int placed = 0;
        Action<Shape> count = _ => placed++;
        // The event is reached through a static class, so the handler is removed again below;
        // otherwise it could outlive this game.
        EventManager.GetEvent<Shape>(EGameEvent.ShapePlaced).Subscribe(count);
        // Ends when the game leaves Playing; the limit of 300 moves stops a game that goes on and
        // on.
        while (EventManager.GameStatus == EGameState.Playing && moves.Count < 300)
        {
            Shape? shape = null;
            (int X, int Y) at = default;
            foreach (var candidate in decks.GetShapes())
            {
                var blocks = candidate.GetActiveItems();
                // The scan starts at -4 because a block's place within its shape is added to the
                // origin: a block in column 4 of its shape lands in column 0 when x is -4. Rows
                // are the outer loop, so the choice is the same for the same board and deck.
                for (int y = -4; y < field.Rows && shape is null; y++)
                    for (int x = -4; x < field.Columns && shape is null; x++)
                        if (field.CanPlaceAt(blocks, x, y)) (shape, at) = (candidate, (x, y));
                if (shape is not null) break;
            }
            if (shape is null)
            {
                // No shape fits now. The game gets 30 frames to change its status or its deck
                // before both are looked at again.
                host.RunFrames(30);
                continue;
            }
            var first = shape.GetActiveItems()[0];
            // The cell array takes the row first. A block at column 1, row 2 of its shape, moved
            // by (3, 4), belongs in cells[6, 4].
            var target = field.cells[first.GetPosition().y + at.Y, first.GetPosition().x + at.X];
            int before = placed;
            // Press over the shape, then move the pointer, correcting by what is left between the first block and its cell.
            var pointer = Screen(first.Transform.Position);
            input.SetMousePosition(pointer);
            host.RunFrames(2);
            input.SetMouseButton(0, true);
            host.RunFrame();
            var dragging = shape.GetComponent<ShapeDraggable>()!;
            // The press must have started a drag by now, or the moves below would carry nothing.
            Assert.True(dragging.isDragging, $"move {moves.Count + 1}: the press at {pointer} did not take the shape at {Screen(shape.Transform.Position)}; camera {dragging.eventCamera?.Name} vs {camera.Name}");
            // A dragged shape need not follow the pointer point for point, so the gap is measured
            // anew each round. If the block is 30 pixels short of its cell, the pointer goes 30
            // further. The 40 frames let the shape come to rest before the next measurement.
            for (int step = 0; step < 6; step++)
            {
                pointer += Screen(target.Transform.Position) - Screen(first.Transform.Position);
                input.SetMousePosition(pointer);
                host.RunFrames(40);
            }
            var highlight = EngineObject.FindObjectOfType<HighlightManager>()!;
            // Gathered before the release, since letting go changes the drag, the highlight and
            // the scale that the message describes.
            string why = $"first block {first.Transform.Position} cell {target.Transform.Position} pending {highlight.GetPendingCells().Count} blocked {dragging.IsAnyItemBlocked()} under {dragging.FindCellUnder(first)?.Name} scale {shape.Transform.LocalScale} last {field.cells[7, 7].Transform.Position} local {field.cells[7, 7].Transform.LocalPosition} grid {field.grid?.cellWidth} {field.grid?.maxPerLine}";
            input.SetMouseButton(0, false);
            host.RunFrames(2);
            // Exactly one placement per release: a shape that snaps back gives none.
            Assert.True(placed == before + 1, $"move {moves.Count + 1}: the shape did not drop at ({at.X}, {at.Y}): {why}");
            // The coordinates are those of the shape's origin, so they can be negative even though
            // the blocks lie on the board.
            moves.Add($"{shape.shapeTemplate!.Name}@{at.X},{at.Y}");
            // Leaves time for the board and the deck to settle before the next search reads them.
            host.RunFrames(60);
        }
        // The offer to continue counts down before the game is lost.
        for (int i = 0; i < 600 && EventManager.GameStatus == EGameState.PreFailed; i++) host.RunFrame();
        host.RunFrames(120);
        EventManager.GetEvent<Shape>(EGameEvent.ShapePlaced).Unsubscribe(count);
        // The handler may be inactive once the game is over. If there is none the score is -1,
        // which fails the check for a positive score.
        int score = EngineObject.FindObjectOfType<ClassicModeHandler>(includeInactive: true)?.score ?? -1;
        var messages = boot.Engine.Plain(m => m.Contains("Block puzzle message", StringComparison.Ordinal));
        var status = EventManager.GameStatus;
        Assert.Empty(boot.Engine.Errors());
        return (moves, score, status, messages);
    }

    [Fact]
    public void ASeededClassicGamePlayedWithTheMouseEndsTheSameWayTwiceAndReportsItsScore()
    {
        var first = PlayClassic(4242);
        // Failed shows that the game was really lost and did not stop at the move limit.
        Assert.Equal(EGameState.Failed, first.Status);
        Assert.True(first.Moves.Count > 5, string.Join(" ", first.Moves));
        Assert.True(first.Score > 0);
        // Mode and score must stand in the same message, so a message about something else cannot
        // satisfy the check.
        Assert.Contains(first.Messages, m => m.Contains("\"mode\":1", StringComparison.Ordinal) && m.Contains($"\"value\":{first.Score}", StringComparison.Ordinal));

        // The second game has a boot of its own, so nothing but the seed is handed over. Comparing
        // the move lists first shows where two games part.
        var second = PlayClassic(4242);
        Assert.Equal(first.Moves, second.Moves);
        Assert.Equal(first.Score, second.Score);
    }
}
