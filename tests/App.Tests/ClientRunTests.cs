using System.Globalization;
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
            var (code, output) = WindowSmokeTests.RunApp(folder.FullName, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot);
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

        // The lobby: laid out on a 1080-high design, so a 720-pixel screen shows a virtual pixel as 2/3 of a pixel.
        // Places in virtual pixels from the screen centre, y up.
        Color At(int x, int y) => image.GetPixel(640 + x * 2 / 3, 360 + y * 2 / 3);
        var join = At(600, 230);
        Assert.True(join.G > join.R + 0.2f && join.G > join.B + 0.1f, $"the lobby's join button is not drawn: {join}");
        // The start-up view's orange loading bar lay at (0, -240): the lobby's green backdrop shows there now.
        foreach (int x in (int[])[-150, 0, 150])
        {
            var place = At(x, -240);
            Assert.True(place.G > place.R + 0.1f && place.R < 0.3f, $"the loading view is still on screen at ({x}, -240): {place}");
        }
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
