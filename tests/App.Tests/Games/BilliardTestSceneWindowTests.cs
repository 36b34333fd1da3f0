using Engine;
using Engine.Rendering;

namespace App.Tests;

/// <summary>
/// The billiards tuning scene opened by the start option in a debug run in the window: the aim line runs from the
/// cue ball straight down, the ghost-ball circle stands at its end and the force bar is drawn.
/// </summary>
public class BilliardTestSceneWindowTests
{
    [XvfbFact]
    public void TheStartOptionDrawsTheAimStraightDownTheGhostBallAndTheForceBar()
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-billiard-tuning-shot-");
        try
        {
            string shot = Path.Combine(folder.FullName, "shot.png");
            var (code, output) = WindowSmokeTests.RunApp(folder.FullName, "--window", "1920x1080", "--frames", "240", "--screenshot", shot, "--debug", "--lobby-game", "billiardstest");
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            Assert.DoesNotContain("[error]", output);
            Assert.Contains("Billiards tools: BilliardTestScene opened.", output);
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "not a PNG image");
            string keep = Environment.GetEnvironmentVariable("QORPOKER_KEEP_SHOTS") is { Length: > 0 } dir ? Path.Combine(dir, "billiard-tuning.png") : "";
            if (keep.Length > 0)
                File.Copy(shot, keep, true);
            Check(image);
        }
        finally
        {
            folder.Delete(true);
        }
    }

    // Pixels from the screen centre, y up: one design pixel is one screen pixel, and the scene's root stands 250 above the centre.
    private static void Check(Texture2D image)
    {
        Color32 At(int x, int y) => (Color32)image.GetPixel(960 + x, 540 + 250 + y);
        static bool Cloth(Color32 c) => c.G > c.R + 40 && c.G > c.B + 20;
        // The aim line is pale yellow, the ghost ball lilac, the force bar deep blue.
        static bool Line(Color32 c) => c.R > 120 && c.G > 150 && c.G > c.B + 40;
        static bool Ghost(Color32 c) => c.R > 90 && c.B > 150 && c.B > c.G + 30;
        static bool Bar(Color32 c) => c.B > c.R + 60 && c.B > c.G + 60;
        // The cue ball stands at (-187, -640); the line runs down from it to the cushion point at y -748.
        foreach (int y in new[] { -660, -690, -720 })
            Assert.True(Line(At(-187, y)), $"no aim line at (-187, {y}): {At(-187, y)}");
        foreach (int x in new[] { -197, -177 })
            Assert.True(Cloth(At(x, -690)), $"no cloth beside the line at ({x}, -690): {At(x, -690)}");
        // The ghost-ball circle at the line's end, beside the line itself.
        foreach (var (x, y) in new[] { (-179, -748), (-195, -748), (-187, -740) })
            Assert.True(Ghost(At(x, y)), $"no ghost ball at ({x}, {y}): {At(x, y)}");
        // Above the cue ball lies the cue stick, not the line.
        Assert.False(Line(At(-187, -600)), $"the aim line runs up: {At(-187, -600)}");
        // The force bar beside the table, empty.
        foreach (var (x, y) in new[] { (620, -300), (620, -100), (610, -500) })
            Assert.True(Bar(At(x, y)), $"no force bar at ({x}, {y}): {At(x, y)}");
    }
}
