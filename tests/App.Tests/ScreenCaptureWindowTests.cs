/*
 * Runs the app as its own process for 90 frames with the android platform argument, then compares
 * two pictures of it: the one the --screenshot argument writes and the JPEG left under the
 * persistent folder. Both are decoded to pixels, must agree in size, and may differ only by a
 * small average.
 */
using Engine.RaylibHost.Graphics;
using Engine.Rendering;

namespace App.Tests;

/// <summary>In the window, a screenshot the scripts save on the phone kind holds the window's own picture.</summary>
public sealed class ScreenCaptureWindowTests
{
    static ScreenCaptureWindowTests() => Texture2D.Decoder ??= new RaylibImageDecoder();

    [XvfbFact]
    public void TheSavedScreenshotIsThePictureTheWindowShows()
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-capture-");
        try
        {
            string shot = Path.Combine(folder.FullName, "window.png");
            var (code, output) = WindowSmokeTests.RunApp(folder.FullName, "--platform", "android", "--frames", "90", "--screenshot", shot);
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            string saved = Path.Combine(folder.FullName, "QorPoker", "persistent", "QorPoker", "platform-sample.jpg");
            Assert.True(File.Exists(saved), $"no screenshot was saved:\n{output}");

            var window = Decode(File.ReadAllBytes(shot));
            var capture = Decode(File.ReadAllBytes(saved));
            // Equal sizes come first because the loop below indexes both pixel arrays with one
            // counter.
            Assert.Equal((window.Width, window.Height), (capture.Width, capture.Height));
            var (w, c) = (window.GetPixels32(), capture.GetPixels32());
            // Summed over red, green and blue, leaving alpha out, then divided by three per pixel:
            // at 1280 by 720 the limit of 12 levels allows a total of 33,177,600.
            long total = 0;
            for (int i = 0; i < w.Length; i++)
                total += Math.Abs(w[i].R - c[i].R) + Math.Abs(w[i].G - c[i].G) + Math.Abs(w[i].B - c[i].B);
            // The same scene a few frames apart, once through JPEG: close, though not equal.
            Assert.True(total / (3.0 * w.Length) < 12, $"mean difference {total / (3.0 * w.Length):F2} levels");
        }
        finally
        {
            folder.Delete(true);
        }
    }

    private static Texture2D Decode(byte[] file)
    {
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(file), "not an image");
        return t;
    }
}
