/*
 * Writes a small table of shipped plinko records, has the windowed app check it in the tool scene,
 * and then counts coloured pixels in the screenshot where the statistics label stands.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.RaylibHost.Graphics;
using Engine.Rendering;

namespace App.Tests;

/// <summary>The plinko tool scene in the window, opened by the start option, after a check of a few shipped records.</summary>
public class ShotToolsWindowTests
{
    /// <summary>
    /// The decoder is static state that must be set before a test calls `LoadImage` on a
    /// screenshot.
    /// </summary>
    static ShotToolsWindowTests() => Texture2D.Decoder = new RaylibImageDecoder();

    [XvfbFact]
    public void ThePlinkoToolSceneDrawsTheCheckStatisticsInGreenAtAThirdOfTheWidth()
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-shot-tools-");
        try
        {
            var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", LocalServer.Rounds.PlinkoRounds.TablePath)))!;
            var list = (JsonArray)shipped["List"]!;
            // The records are cloned because a JSON node that still belongs to the shipped list
            // cannot be added to another array.
            var few = new JsonArray([.. list.Take(3).Select(r => r!.DeepClone())]);
            string table = Path.Combine(folder.FullName, "few.json");
            File.WriteAllText(table, new JsonObject { ["List"] = few }.ToJsonString());
            string shot = Path.Combine(folder.FullName, "shot.png");
            var (code, output) = WindowSmokeTests.RunApp(folder.FullName, "--tool", "plinko", "--check", table, "--window", "1920x1080",
                "--frames", "240", "--screenshot", shot);
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "not a PNG image");
            // The label's rectangle: x 1920 / 3, y 150 (from the top), 300 × 48; the picture's rows count from the bottom.
            int green = 0, red = 0;
            for (int y = 150; y < 198; y++)
            {
                for (int x = 640; x < 940; x++)
                {
                    // Turns a row counted from the top into one counted from the bottom: in a
                    // picture 1080 high, y 150 reads row 929.
                    var c = (Color32)image.GetPixel(x, image.Height - 1 - y);
                    if (c.G > 150 && c.R < 100 && c.B < 100) green++;
                    if (c.R > 150 && c.G < 100 && c.B < 100) red++;
                }
            }
            // More than 20 of the 14,400 pixels must be clearly green, which thin text reaches,
            // while one clearly red pixel fails the test.
            Assert.True(green > 20 && red == 0, $"green {green}, red {red} pixels in the statistics label:\n{output}");
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
