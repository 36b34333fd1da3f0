using Engine.Rendering;

namespace App.Tests;

public class UiSampleWindowTests
{
    [XvfbFact]
    public void TheSamplePanelsSoftClipFadesOverTheSoftnessWidth()
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-ui-sample-");
        try
        {
            string shot = Path.Combine(folder.FullName, "ui.png");
            var (code, output) = WindowSmokeTests.RunApp(folder.FullName, "--ui-sample", "--frames", "6", "--screenshot", shot);
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "not a PNG image");
            Assert.Equal((1280, 720), (image.Width, image.Height));

            // A 720-pixel screen is 720 virtual pixels tall, so the clip's left edge lies at 640 - 300 = 340 and the
            // backdrop fades in from there over the 40-pixel softness. Sampled in the middle row, away from the cards.
            float edge = 640f - UiSampleScene.ClipRegion.Z / 2f;
            float softness = UiSampleScene.Softness.X;
            float backdrop = UiSampleScene.Backdrop.R * 255f, background = UiSampleScene.Background.R * 255f;
            foreach (int d in new[] { -6, 4, 10, 20, 30, 45, 80 })
            {
                var pixel = image.GetPixel((int)edge + d, 360);
                float expected = Math.Clamp((d + 0.5f) / softness, 0f, 1f);
                float actual = (pixel.R * 255f - background) / (backdrop - background);
                Assert.True(Math.Abs(actual - expected) < 0.08f, $"{d} pixels inside the edge: fade {actual:F2}, expected {expected:F2}");
            }
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
