using Engine;
using Engine.RaylibHost.Graphics;
using Engine.Rendering;

namespace App.Tests;

/// <summary>
/// The games of the lobby as a player follows a round in the window: the lobby gone from behind the game, and along
/// the top the game's name, the round's result once it comes and a back button that returns to the lobby.
/// </summary>
public sealed class GameStripWindowTests
{
    static GameStripWindowTests() => Texture2D.Decoder = new RaylibImageDecoder();

    // The strip's parts in the 2400 × 1080 design, from the centre with y up.
    private const int StripY = 490;
    private const int BackX = -830;

    /// <summary>
    /// One game at each window size (a board, the two machines, the wheel and two 3D scenes): the back button and the
    /// game's name are drawn in the strip, the result's text stands in its place, nothing of the lobby (its
    /// backdrop, its picture) shows, and every game stays below the strip.
    /// </summary>
    [XvfbFact]
    public void EachGameShowsItsNameItsResultAndTheBackButtonOverNoLobbyAtThreeSizes()
    {
        var runs = new (string Game, string Window, string Result, bool Flat)[]
        {
            ("plinko", "800x600", "Game strip: Ball 10 of 10 landed", true),
            ("slots", "1280x720", "Game strip: Stopped on", true),
            ("wheel", "1920x1080", "Game strip: Stopped on segment", true),
            ("dropball", "1280x720", "Game strip: The balls rest in zones", false),
            ("cameras", "1280x720", "Game strip: Switch 1 - the drop-ball board", false),
        };
        foreach (var (game, window, result, flat) in runs)
        {
            var folder = Directory.CreateTempSubdirectory("qorpoker-strip-");
            try
            {
                var image = WindowSmokeTests.Screenshot(folder.FullName, Path.Combine(folder.FullName, "shot.png"), out string output,
                    "--debug", "--window", window, "--frames", "700", "--lobby-game", game);
                Assert.Contains(result, output, StringComparison.Ordinal);
                Check(image, game, window, flat);
            }
            finally
            {
                folder.Delete(true);
            }
        }
    }

    private static void Check(Texture2D image, string game, string window, bool flat)
    {
        int width = image.Width, height = image.Height;
        // Screens up to 1.6 wide show the design's full width with bars above and below; wider ones its full height.
        float scale = width / (float)height <= 1.6f ? width / 2400f : height / 1080f;
        float bar = (height - 1080 * scale) / 2f;
        Color32 At(float x, float y) => (Color32)image.GetPixel((int)(width / 2f + x * scale), (int)(height / 2f + y * scale));
        int Count(int x0, int x1, int y0, int y1, Func<Color32, bool> test)
        {
            int n = 0;
            for (int px = (int)(width / 2f + x0 * scale); px <= (int)(width / 2f + x1 * scale); px++)
                for (int py = (int)(height / 2f + y0 * scale); py <= (int)(height / 2f + y1 * scale); py++)
                    if (test((Color32)image.GetPixel(px, py))) n++;
            return n;
        }
        static bool Blue(Color32 c) => c.B > c.R + 40 && c.B > c.G;
        static bool Light(Color32 c) => c.R > 150 && c.G > 150 && c.B > 150;
        static bool Gold(Color32 c) => c.R > 150 && c.G > 110 && c.B < 110;
        string at = $"{game} at {window}";
        Assert.True(bar >= 0 && (int)(height / 2f + 540 * scale) <= height, $"the design does not fit {at}");

        // The back button's two ends, its label and the game's name in gold.
        Assert.True(Blue(At(BackX - 90, StripY)) && Blue(At(BackX + 90, StripY)), $"no back button {at}: {At(BackX - 90, StripY)} {At(BackX + 90, StripY)}");
        Assert.True(Count(BackX - 60, BackX + 60, StripY - 16, StripY + 16, Light) > 4, $"the back button has no label {at}");
        Assert.True(Count(-690, -190, StripY - 20, StripY + 20, Gold) > 8, $"the game's name is not drawn {at}");
        // The result's letters in its area right of the name.
        Assert.True(Count(-140, 900, StripY - 20, StripY + 20, Light) > 20, $"no result text {at}");
        // The strip's dark bar runs under them, to the edge of what the window shows.
        var strip = At(-100, StripY + 40);
        Assert.True(strip.R < 40 && strip.G < 40 && strip.B < 60, $"the strip is not drawn {at}: {strip}");

        // Nothing of the lobby: neither its green backdrop nor the cyan corner of its picture at the top left.
        foreach (var (x, y) in new[] { (-900, -450), (900, -450), (-900, 300), (880, 300) })
        {
            var c = At(x, y);
            Assert.False(c.G > c.R + 50 && c.G > c.B + 30, $"the lobby's backdrop shows at ({x}, {y}) {at}: {c}");
        }
        Assert.Equal(0, Count(-845, -805, 424, 436, c => c.G > 180 && c.B > 180 && c.R < 120));
        if (flat)
        {
            // The boards and machines lie wholly below the strip: between them, the window's own black.
            Assert.Equal(0, Count(-900, 900, 420, 432, c => c.R + c.G + c.B > 60));
        }
        else
        {
            // A 3D scene shows nothing of itself under the bar: above and below the texts the bar is one colour.
            var under = At(-100, 530);
            bool Other(Color32 c) => Math.Abs(c.R - under.R) + Math.Abs(c.G - under.G) + Math.Abs(c.B - under.B) > 24;
            Assert.True(Count(-700, 900, 520, 536, Other) + Count(-700, 900, 446, 460, Other) == 0, $"the 3D scene shows under the strip {at}");
        }
    }

    /// <summary>
    /// In one run, each game opened by its lobby button shows the result of its round on the strip, and the strip's
    /// back button returns to the lobby, whose buttons then open the next game; over a tool the back button stands
    /// alone at the bottom left.
    /// </summary>
    [XdotoolFact]
    public void EachGameOpenedFromTheLobbyShowsItsResultAndItsBackButtonReturnsToTheLobby() => AppProcess.InSlot(() =>
    {
        // The games by their place in the lobby's grid of three a row (the debug run's list), and a text of the
        // result each shows.
        var games = new (string Id, int Index, string Result)[]
        {
            ("plinko", 0, "Game strip: Ball 1 of 10 landed"),
            ("pinko", 1, "Game strip: Ball 1 of 10 landed"),
            ("lucky", 2, "Game strip: Shot 1 of 3 landed"),
            ("dropball", 3, "Game strip: The balls rest in zones"),
            ("billiards", 4, "balls laid out - drag back from the cue ball to shoot"),
            ("colorcube", 5, "Game strip: Round 1 - the cubes show"),
            ("slots", 6, "Game strip: Stopped on"),
            ("wheel", 7, "Game strip: Stopped on segment"),
            ("cameras", 8, "Game strip: Switch 1 - the drop-ball board"),
            ("cockfight", 10, "won with"),
            // Tools: the back button alone, at the bottom left, under neither the tuning table nor the debug toolbar.
            ("billiardstest", 9, "Billiards tools: BilliardTestScene opened."),
            ("pinkotool", 13, "Shot window: ready on the pinko board."),
        };
        using var app = new LobbyWindowTests.DrivenApp();
        app.Xdotool("mousemove", "960", "1000");
        app.WaitFor("Lobby panel opened");
        foreach (var (id, index, result) in games)
        {
            app.Click(-720 + 340 * (index % 3), 180 - 72 * (index / 3));
            bool tool = index is 9 or 13;
            app.WaitFor($"Lobby: opening {id}.");
            if (!tool)
                app.WaitFor("Game strip: Waiting for the round");
            app.WaitFor(result);
            app.Click(BackX, tool ? -StripY : StripY);
            app.WaitFor("Game strip: back to the lobby.");
            app.WaitFor($"Lobby: closed {id}.");
        }
        app.LastKey("Escape");
        Assert.Equal(0, app.WaitForExit());
        Assert.DoesNotContain("[error]", app.Output);
        return 0;
    });
}
