using Engine;
using Engine.RaylibHost.Graphics;
using Engine.Rendering;

namespace App.Tests;

public class EffectsSampleWindowTests
{
    static EffectsSampleWindowTests() => Texture2D.Decoder ??= new RaylibImageDecoder();

    [XvfbFact]
    public void TheSampleSkeletonAndParticleEffectDrawInTheWindow()
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-effects-sample-");
        try
        {
            string shot = Path.Combine(folder.FullName, "effects.png");
            // The capture's clock steps 1/60 s per frame: frame 25 is 0.4 s into the skeleton's intro, where the logo
            // stands at its largest, and the sparks have been rising for as long.
            var (code, output) = WindowSmokeTests.RunApp(folder.FullName, "--effects-sample", "--frames", "25", "--screenshot", shot);
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            Assert.DoesNotContain("[error]", output);
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "not a PNG image");
            Assert.Equal((1280, 720), (image.Width, image.Height));

            // World units from the screen centre, y up: the camera shows 2 units over the 720 rows.
            const float PixelsPerUnit = 360f;
            Color32 At(float x, float y) => (Color32)image.GetPixel((int)(640 + x * PixelsPerUnit), (int)(360 + y * PixelsPerUnit));
            void Near(Color32 expected, Color32 actual, string what) =>
                Assert.True(Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B) < 70,
                    $"{what}: {actual}, expected about {expected}");

            // The skeleton's logo: the chip's darker centre, its red ring and the green field beside it.
            var s = EffectsSampleScene.SkeletonPlace;
            float k = EffectsSampleScene.SkeletonScale;
            Near(new Color32(200, 160, 60), At(s.X, s.Y + 0.05f * k), "the chip's centre");
            Near(new Color32(190, 30, 45), At(s.X - 0.62f * k, s.Y + 0.05f * k), "the chip's red ring");
            Near(new Color32(20, 100, 55), At(s.X - 1.4f * k, s.Y + 0.05f * k), "the logo's green field");

            // The effect: warm sparks above its emitter, and none in the empty corner below the skeleton.
            var e = EffectsSampleScene.EffectPlace;
            int Sparks(float left, float bottom, float right, float top)
            {
                int n = 0;
                for (float y = bottom; y < top; y += 1f / PixelsPerUnit)
                    for (float x = left; x < right; x += 1f / PixelsPerUnit)
                    {
                        var p = At(x, y);
                        if (p.R > 120 && p.R > p.B + 60) n++;
                    }
                return n;
            }
            int sparks = Sparks(e.X - 0.6f, e.Y - 0.2f, e.X + 0.6f, e.Y + 1.3f);
            Assert.True(sparks > 150, $"only {sparks} spark pixels above the emitter");
            Assert.Equal(0, Sparks(-1.7f, -0.95f, -1.2f, -0.6f));
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
