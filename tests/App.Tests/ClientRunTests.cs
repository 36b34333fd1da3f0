using System.Text.Json;
using Engine;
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

            // The sample script's widget tree: the atlas frame (gold border, cream centre, fading between full and
            // 0.6 alpha) at (-480, 250) from the screen centre, and the texture widget somewhere on its track at
            // (420 .. 480, 230). Places in virtual pixels, y up; a 720-pixel screen is 720 virtual pixels tall.
            Color At(int x, int y) => splash.GetPixel(640 + x, 360 + y);
            var border = At(-480 - 100 + 5, 250);
            var middle = At(-480, 250);
            Assert.True(border.R > 0.5f && border.R > border.B + 0.2f, $"the script's frame border is not drawn: {border}");
            Assert.True(middle.R > 0.6f && middle.B > 0.5f, $"the script's frame centre is not drawn: {middle}");
            int shown = 0;
            for (int x = 420 - 64; x <= 480 + 64; x += 2)
                for (int y = 230 - 64; y <= 230 + 64; y += 2)
                    if (At(x, y) is var p && (p.B > 0.45f || p.R > 0.45f)) shown++;
            Assert.True(shown > 200, $"the script's texture widget is not drawn ({shown} of its pixels show)");
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
