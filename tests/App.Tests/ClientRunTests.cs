using System.Text.Json;
using Engine.Rendering;

namespace App.Tests;

public class ClientRunTests
{
    [XvfbFact]
    public void The_window_shows_the_splash_and_the_client_runs_the_main_script()
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-client-");
        try
        {
            string shot = Path.Combine(folder.FullName, "splash.png");
            var (code, output) = WindowSmokeTests.RunApp(folder.FullName, "--frames", "240", "--screenshot", shot);
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            Assert.DoesNotContain("[error]", output);
            Assert.DoesNotContain("[exception]", output);

            string prefs = Path.Combine(folder.FullName, "QorPoker", "persistent", "prefs.json");
            Assert.True(File.Exists(prefs), $"no preferences were saved:\n{output}");
            using var saved = JsonDocument.Parse(File.ReadAllText(prefs));
            Assert.Contains("AppRunReached", saved.RootElement.GetRawText());
            // The sample main script counts the launches in its entry function.
            Assert.Contains("LaunchCount", saved.RootElement.GetRawText());
            // It also asks the embedded HTTP API stand-in for a text and keeps the answer.
            Assert.Contains("hello from the api", saved.RootElement.GetRawText());
            Assert.True(File.Exists(Path.Combine(folder.FullName, "QorPoker", "persistent", "qorpoker", "config", "QorPoker_data.json")));

            var splash = new Texture2D(1, 1);
            Assert.True(splash.LoadImage(File.ReadAllBytes(shot)), "not a PNG image");
            var centre = splash.GetPixel(splash.Width / 2, splash.Height / 2);
            Assert.True(centre.R + centre.G + centre.B > 0.5f, $"the splash is not on screen: the centre is ({centre.R}, {centre.G}, {centre.B})");
        }
        finally
        {
            folder.Delete(true);
        }
    }

    [XvfbFact]
    public void TheScreenshotOfTheFirstFrameShowsTheSplash()
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-first-frame-");
        try
        {
            string shot = Path.Combine(folder.FullName, "first.png");
            var (code, output) = WindowSmokeTests.RunApp(folder.FullName, "--frames", "1", "--screenshot", shot);
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            // Opening the sound device prints nothing of the sound libraries' own, with or without a sound card.
            Assert.DoesNotContain("ALSA lib", output);
            Assert.DoesNotContain("AUDIO:", output);
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "not a PNG image");
            var centre = image.GetPixel(image.Width / 2, image.Height / 2);
            Assert.True(centre.A > 0.99f && centre.R + centre.G + centre.B > 0.5f, $"the first frame shows no splash: the centre is {centre}");
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
