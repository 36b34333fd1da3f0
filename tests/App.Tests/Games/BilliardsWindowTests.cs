using Engine;
using Engine.Rendering;

namespace App.Tests;

/// <summary>The billiards table opened by the start option in the window: the cloth, the cushions and the balls of the server's layout are drawn.</summary>
public class BilliardsWindowTests
{
    [XvfbFact]
    public void TheStartOptionDrawsTheTableWithTheLayoutsBalls()
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-billiards-shot-");
        try
        {
            string shot = Path.Combine(folder.FullName, "shot.png");
            var (code, output) = WindowSmokeTests.RunApp(folder.FullName, "--window", "1920x1080", "--frames", "240", "--screenshot", shot, "--lobby-game", "billiards");
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            Assert.DoesNotContain("[error]", output);
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "not a PNG image");
            string keep = Environment.GetEnvironmentVariable("QORPOKER_KEEP_SHOTS") is { Length: > 0 } dir ? Path.Combine(dir, "billiards.png") : "";
            if (keep.Length > 0)
                File.Copy(shot, keep, true);
            Check(image);
        }
        finally
        {
            folder.Delete(true);
        }
    }

    // Table pixels from the screen centre, y up: the table's root sits at the centre of the 1920 × 1080 window, where one design pixel is one screen pixel.
    private static void Check(Texture2D image)
    {
        Color32 At(int x, int y) => (Color32)image.GetPixel(960 + x, 540 + y);
        // The cloth is green, the cushions brown (red over green over blue).
        static bool Cloth(Color32 c) => c.G > c.R + 40 && c.G > c.B + 20;
        static bool Cushion(Color32 c) => c.R > 60 && c.R > c.G + 20 && c.G > c.B;
        foreach (var (x, y) in new[] { (-100, 120), (0, -120), (300, -120), (-50, 0) })
            Assert.True(Cloth(At(x, y)), $"no cloth at ({x}, {y}): {At(x, y)}");
        foreach (var (x, y) in new[] { (-200, 210), (200, -210), (-410, 0), (410, 60) })
            Assert.True(Cushion(At(x, y)), $"no cushion at ({x}, {y}): {At(x, y)}");
        // The cue ball at (-250, 0), the rack's apex ball at (150, 0) and its far corner balls at (235, ±49).
        foreach (var (x, y) in new[] { (-250, 0), (150, 0), (235, 49), (235, -49), (192, 24) })
            Assert.False(Cloth(At(x, y)), $"no ball at ({x}, {y}): {At(x, y)}");
        // Beyond the rack, cloth again.
        Assert.True(Cloth(At(290, 0)), $"something behind the rack: {At(290, 0)}");
    }
}
