/*
 * Plays a scripted pointer drag through a headless host and checks which board cells become busy.
 * The host takes its input from a replay over an idle source, and the scene is built after the
 * host, before the first frame runs. The script text is shared with the window tests, so changing
 * its frames or coordinates affects both.
 */
using Engine;
using Gridmoor.Scripts.Gameplay;

namespace App.Tests;

/// <summary>The block-puzzle board scene: a pointer script drags the three-block line onto the board's fifth row.</summary>
public class BoardSampleTests
{
    private sealed class Still : IInputSource
    {
        /// <summary>
        /// Leaves the state untouched, so the pointer movement comes from the script alone.
        /// </summary>
        public void Poll(InputState state) { }
    }

    /// <summary>Press on the line (its slot, 300 above the centre of a 1920 × 1080 screen), glide 300 below row 4's first three cells, hold, let go.</summary>
    internal const string DragScript = """
        # frame x y down, in window pixels from the bottom left
        0 1510 840 0
        5 1510 840 1
        10 1300 700 1
        15 1000 500 1
        20 700 300 1
        25 410 190 1
        110 410 190 0
        """;

    [Fact]
    public void AReplayedDragDropsTheLineOnTheBoard()
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-board-");
        try
        {
            string script = Path.Combine(folder.FullName, "drag.txt");
            File.WriteAllText(script, DragScript);
            var replay = PointerReplay.Read(script, new Still());
            using var host = new HeadlessHost(new EngineOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"), ScreenWidth = 1920, ScreenHeight = 1080 }, input: replay);
            BoardSampleScene.Build();
            host.RunFrames(3);
            var field = EngineObject.FindObjectOfType<FieldManager>()!;
            Assert.Equal((8, 8), (field.Rows, field.Columns));
            Assert.All(field.cells.Cast<Cell>(), c => Assert.False(c.busy));
            Assert.Equal(3, EngineObject.FindObjectsOfType<ShapeDraggable>().Length);

            // Makes 143 frames in all, past the release at frame 110.
            host.RunFrames(140);

            // Walks row by row, so index 34 is cell (4, 2); a busy cell anywhere else fails the
            // comparison too.
            var busy = Enumerable.Range(0, 64).Where(i => field.cells[i / 8, i % 8].busy).Select(i => (i / 8, i % 8));
            Assert.Equal([(4, 0), (4, 1), (4, 2)], busy);
        }
        finally
        {
            folder.Delete(true);
        }
    }

    /// <summary>
    /// In order: a missing field, a down value of 3, a frame that is no number, frames going
    /// backwards, a NaN coordinate.
    /// </summary>
    [Theory]
    [InlineData("0 1 2")]
    [InlineData("0 1 2 3")]
    [InlineData("x 1 2 1")]
    [InlineData("5 1 2 1\n4 1 2 0")]
    [InlineData("0 NaN 2 1")]
    public void AMalformedPointerScriptIsRefused(string text)
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-board-");
        try
        {
            string script = Path.Combine(folder.FullName, "bad.txt");
            File.WriteAllText(script, text);
            Assert.Throws<FormatException>(() => PointerReplay.Read(script, new Still()));
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
