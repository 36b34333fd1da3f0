using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Engine.RaylibHost.Graphics;
using Engine.Rendering;

namespace App.Tests;

/// <summary>
/// What a player sees of a classic game that has run out of moves, in the window at three sizes: the heading in
/// its row, whole, the controls uncovered, the back control labelled, and the lost-game popup's numbers each
/// beside its caption.
/// </summary>
public class BlockPuzzleLayoutWindowTests
{
    static BlockPuzzleLayoutWindowTests() => Texture2D.Decoder ??= new RaylibImageDecoder();

    /// <summary>The frames at which the out-of-moves popup counts down and at which the lost-game popup has replaced it.</summary>
    private const int OfferAt = 330, LostAt = 520;

    /// <summary>The window sizes and the scale at which each shows the game's 1280 × 720 design pixels, centred.</summary>
    private static readonly (int Width, int Height, float Scale)[] sizes = [(800, 600, 1 / 3f), (1280, 720, 2 / 3f), (1920, 1080, 1f)];

    private static int Brightness(Color32 c) => c.R + c.G + c.B;

    /// <summary>A picture of the game and the scale of its design pixels, which are counted from the centre, y up.</summary>
    private sealed record Picture(Texture2D Image, float Scale)
    {
        public Color32 At(float x, float y) => (Color32)Image.GetPixel((int)(Image.Width / 2f + x * Scale), (int)(Image.Height / 2f + y * Scale));

        /// <summary>The window pixels within the design rectangle that pass the test.</summary>
        public int Count(float left, float bottom, float right, float top, Func<Color32, bool> test)
        {
            int found = 0;
            for (int px = (int)(Image.Width / 2f + left * Scale); px <= (int)(Image.Width / 2f + right * Scale); px++)
                for (int py = (int)(Image.Height / 2f + bottom * Scale); py <= (int)(Image.Height / 2f + top * Scale); py++)
                    if (test((Color32)Image.GetPixel(px, py))) found++;
            return found;
        }
    }

    /// <summary>
    /// The preferences of a player who has seen the tutorial and answered the consent question, and left a classic
    /// game of 10 points, best score 20, on a board with every cell taken: no shape of the next deal fits.
    /// </summary>
    private static void FullBoard(string dataHome)
    {
        var rows = new JsonArray();
        for (int r = 0; r < 8; r++) rows.Add(new JsonObject { ["cells"] = new JsonArray([.. Enumerable.Range(0, 8).Select(_ => (JsonNode?)"Item_02")]) });
        var state = new JsonObject
        {
            ["gameStatus"] = 3, ["currentLevel"] = 0, ["gameMode"] = 1, ["score"] = 10, ["bestScore"] = 20,
            ["quitTime"] = "2026-01-01T00:00:00.0000000Z", ["levelRows"] = rows,
        };
        var prefs = new JsonObject
        {
            ["BlockPuzzle.TutorialShown"] = new JsonObject { ["int"] = 1 },
            ["BlockPuzzle.SavedGame.Classic"] = new JsonObject { ["string"] = state.ToJsonString() },
            ["BlockPuzzle.SavedGame.LastMode"] = new JsonObject { ["string"] = "Classic" },
        };
        string folder = Path.Combine(dataHome, "QorPoker", "persistent");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), prefs.ToJsonString());
        BlockPuzzleWindowTests.AnswerConsent(dataHome);
    }

    private static Picture Shot(int width, int height, float scale, int frames)
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-blockpuzzle-layout-");
        try
        {
            FullBoard(folder.FullName);
            string shot = Path.Combine(folder.FullName, "game.png");
            var image = WindowSmokeTests.Screenshot(folder.FullName, shot,
                "--window", $"{width}x{height}", "--lobby-game", "bpclassic", "--frames", frames.ToString(CultureInfo.InvariantCulture));
            Assert.Equal((width, height), (image.Width, image.Height));
            return new Picture(image, scale);
        }
        finally
        {
            folder.Delete(true);
        }
    }

    [XvfbFact]
    public void AClassicGameOutOfMovesShowsItsHeadingWholeItsControlsUncoveredAndItsScoresCaptioned()
    {
        foreach (var (width, height, scale) in sizes)
        {
            string at = $"at {width}x{height}";
            var offer = Shot(width, height, scale, OfferAt);
            // The board dims under the popup; its texts stay lighter than the board's backgrounds.
            static bool Text(Color32 c) => Brightness(c) > 180 && !(c.R > 150 && c.B < 100);

            // The heading: the mode's title on the left of its row, the best score with its caption on the right, and
            // nothing of it in the strip just below the panel's top edge, where a taller heading would be cut.
            Assert.True(offer.Count(-340, 302, -120, 338, Text) > 0, $"no title in the heading {at}");
            Assert.True(offer.Count(140, 302, 345, 338, Text) > 0, $"no best score in the heading {at}");
            Assert.True(offer.Count(-400, 343, 400, 355, Text) == 0, $"the heading reaches the top edge of the panel {at}");

            // The pause control whole, both its bars showing: the coin display, with its coin, lies below it.
            foreach (var x in new[] { 592f, 608f })
                Assert.True(Brightness(offer.At(x, 300)) > 200, $"the pause control's bar at {x} is covered {at}: {offer.At(x, 300)}");
            var slate = offer.At(585, 315);
            Assert.True(slate.B > slate.R + 20, $"the pause control is covered {at}: {slate}");
            var coin = offer.At(430, 230);
            Assert.True(coin.G > 100 && Brightness(coin) > 200, $"no coin display below the pause control {at}: {coin}");

            // The back control says what it does: its label is lighter than the button.
            var button = offer.At(-615, 320);
            Assert.True(offer.Count(-612, 282, -508, 318, c => Brightness(c) > Brightness(button) + 60) > 0, $"the back control has no label {at}: {button}");
        }

        var (w, h, s) = sizes[1];
        var lost = Shot(w, h, s, LostAt);
        static bool White(Color32 c) => Brightness(c) > 400;
        // "Score" and "Best" each with its number to the right; no other number below them nor between them.
        foreach (var (caption, y) in new[] { ("score", 10f), ("best", -30f) })
        {
            Assert.True(lost.Count(-150, y - 10, -30, y + 10, White) > 0, $"no {caption} caption on the lost-game popup");
            Assert.True(lost.Count(20, y - 14, 130, y + 14, White) > 0, $"no {caption} number on the lost-game popup");
        }
        Assert.True(lost.Count(-25, -40, 15, -20, White) == 0, "a number shows between the best score's caption and its number");
        Assert.True(lost.Count(-200, -80, 200, -55, White) == 0, "a third number shows below the best score");
        var retry = lost.At(0, -145);
        Assert.True(retry.B > retry.R + 60, $"no retry button on the lost-game popup: {retry}");
    }
}
