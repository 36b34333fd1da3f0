using System.Text.Json;
using Engine;
using Engine.Rendering;

namespace App.Tests;

public class ClientRunTests
{
    /// <summary>
    /// Runs the client in the window for <paramref name="frames"/> frames with a screenshot of the last one, and
    /// hands the data folder, the output and the screenshot to <paramref name="check"/>.
    /// </summary>
    private static void RunClient(int frames, Action<string, string, Texture2D> check)
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-client-");
        try
        {
            string shot = Path.Combine(folder.FullName, "shot.png");
            var (code, output) = WindowSmokeTests.RunApp(folder.FullName, "--frames", frames.ToString(), "--screenshot", shot);
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "not a PNG image");
            check(folder.FullName, output, image);
        }
        finally
        {
            folder.Delete(true);
        }
    }

    [XvfbFact]
    public void TheWindowShowsTheSplashAndTheClientRunsTheMainScript() => RunClient(240, (folder, output, image) =>
    {
        Assert.DoesNotContain("[error]", output);
        Assert.DoesNotContain("[exception]", output);

        string prefs = Path.Combine(folder, "QorPoker", "persistent", "prefs.json");
        Assert.True(File.Exists(prefs), $"no preferences were saved:\n{output}");
        using var saved = JsonDocument.Parse(File.ReadAllText(prefs));
        Assert.Contains("AppRunReached", saved.RootElement.GetRawText());
        // The sample main script counts the launches in its entry function.
        Assert.Contains("LaunchCount", saved.RootElement.GetRawText());
        // It also asks the embedded HTTP API stand-in for a text and keeps the answer.
        Assert.Contains("hello from the api", saved.RootElement.GetRawText());
        Assert.True(File.Exists(Path.Combine(folder, "QorPoker", "persistent", "qorpoker", "config", "QorPoker_data.json")));

        var centre = image.GetPixel(image.Width / 2, image.Height / 2);
        Assert.True(centre.R + centre.G + centre.B > 0.5f, $"the splash is not on screen: the centre is ({centre.R}, {centre.G}, {centre.B})");

        // The sample script's widget tree: the atlas frame (gold border, cream centre, fading between full and
        // 0.6 alpha) at (-480, 250) from the screen centre, and the texture widget somewhere on its track at
        // (420 .. 480, 230). Places in virtual pixels, y up; a 720-pixel screen is 720 virtual pixels tall.
        Color At(int x, int y) => image.GetPixel(640 + x, 360 + y);
        var border = At(-480 - 100 + 5, 250);
        var middle = At(-480, 250);
        Assert.True(border.R > 0.5f && border.R > border.B + 0.2f, $"the script's frame border is not drawn: {border}");
        Assert.True(middle.R > 0.6f && middle.B > 0.5f, $"the script's frame centre is not drawn: {middle}");
        int shown = 0;
        for (int x = 420 - 64; x <= 480 + 64; x += 2)
            for (int y = 230 - 64; y <= 230 + 64; y += 2)
                if (At(x, y) is var p && (p.B > 0.45f || p.R > 0.45f)) shown++;
        Assert.True(shown > 200, $"the script's texture widget is not drawn ({shown} of its pixels show)");
    });

    [XvfbFact]
    public void TheScreenshotOfTheFirstFrameShowsTheSplash() => RunClient(1, (_, output, image) =>
    {
        var centre = image.GetPixel(image.Width / 2, image.Height / 2);
        // Opening the sound device prints nothing of the sound libraries' own, with or without a sound card.
        Assert.DoesNotContain("ALSA lib", output);
        Assert.DoesNotContain("AUDIO:", output);
        Assert.True(centre.A > 0.99f && centre.R + centre.G + centre.B > 0.5f, $"the first frame shows no splash: the centre is {centre}");
    });
}
