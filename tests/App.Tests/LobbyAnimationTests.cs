using Engine;
using Engine.Rendering;

namespace App.Tests;

public class LobbyAnimationTests
{
    [XvfbFact]
    public void TheLobbyPlaysItsFrameAnimationItsFlightToTheTargetAndItsPathMove()
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-anim-");
        try
        {
            string shot = Path.Combine(folder.FullName, "shot.png");
            var (code, output) = WindowSmokeTests.RunApp(folder.FullName, "--frames", "480", "--screenshot", shot,
                "--window", LobbySampleTests.Window, "--lobby-sample", "ui");
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            Assert.DoesNotContain("[error]", output);
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "not a PNG image");

            // Places in virtual pixels from the screen centre, y up, as the sample script puts them on the samples page.
            Color At(int x, int y) => image.GetPixel(LobbySampleTests.CentreX + x, LobbySampleTests.CentreY + y);
            var background = At(-300, -250);
            Assert.True(background.G > background.R && background.G > background.B, $"the samples page's background is not where it was: {background}");
            bool Differs(Color c) => MathF.Abs(c.R - background.R) + MathF.Abs(c.G - background.G) + MathF.Abs(c.B - background.B) > 0.3f;
            // The flip-book shows one of its sprites at its place; the heart ends its path at (-280, -100); the chip
            // has flown onto the target frame at (0, -100) and covers its cream centre.
            Assert.True(Differs(At(-680, 80)), $"the frame animation is not drawn: {At(-680, 80)}");
            Assert.True(Differs(At(-280, -100)), $"the heart did not reach the end of its path: {At(-280, -100)}");
            var chip = At(0, -100);
            Assert.True(chip.B > chip.G && Differs(chip), $"the chip is not on the target: {chip}");
            Assert.False(Differs(At(-400, -200)), $"the chip is still at its start: {At(-400, -200)}");
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
