using System.Globalization;
using Engine;
using Engine.RaylibHost.Graphics;
using Engine.Rendering;

namespace App.Tests;

/// <summary>The block-puzzle game's lucky spin in the window: opened from the game's main menu and spun with the mouse.</summary>
public class BlockPuzzleRewardWindowTests
{
    static BlockPuzzleRewardWindowTests() => Texture2D.Decoder ??= new RaylibImageDecoder();

    /// <summary>The frame at which the game's main menu has long shown; the spin control is clicked then.</summary>
    private const int MenuFrame = 300;

    // Design pixels from the window's centre, y up (the game panel shows one to one in a 1920 × 1080 window).
    private const float SpinControlX = -160, ControlY = -300, FreeY = -250, WheelY = 20, InnerRadius = 120;

    private static Color32 At(Texture2D image, double x, double y) => (Color32)image.GetPixel(960 + (int)Math.Round(x), 540 + (int)Math.Round(y));

    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static string Press(int frame, float x, float y)
    {
        string X = (960 + (int)x).ToString(CultureInfo.InvariantCulture), Y = (540 + (int)y).ToString(CultureInfo.InvariantCulture);
        return $"{frame} {X} {Y} 0\n{frame + 3} {X} {Y} 1\n{frame + 6} {X} {Y} 0\n";
    }

    private static Texture2D Shot(int frames, string pointer)
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-blockpuzzle-spin-");
        try
        {
            string shot = Path.Combine(folder.FullName, "spin.png");
            BlockPuzzleWindowTests.AnswerConsent(folder.FullName);
            string script = Path.Combine(folder.FullName, "clicks.txt");
            File.WriteAllText(script, "# frame x y down, in window pixels from the bottom left\n" + pointer);
            return WindowSmokeTests.Screenshot(folder.FullName, shot, "--window", "1920x1080", "--lobby-game", "blockpuzzle",
                "--frames", frames.ToString(CultureInfo.InvariantCulture), "--replay-pointer", script);
        }
        finally
        {
            folder.Delete(true);
        }
    }

    /// <summary>
    /// The spin control opens the lucky spin and its free spin sets the wheel turning; a moment later the wheel
    /// shows with its eight coloured reward pictures round it.
    /// </summary>
    [XvfbFact]
    public void TheFreeSpinTurnsTheWheelWithItsRewardPictures()
    {
        string clicks = Press(MenuFrame, SpinControlX, ControlY) + Press(MenuFrame + 45, 0, FreeY);
        var image = Shot(MenuFrame + 90, clicks);

        // The wheel's disc is bright over the popup's dark window, from its centre to its rim; outside it the window shows.
        static int Brightness(Color32 c) => c.R + c.G + c.B;
        foreach (var (x, y) in new[] { (0.0, WheelY), (185.0, WheelY), (-185.0, WheelY), (0.0, WheelY - 185.0) })
            Assert.True(Brightness(At(image, x, y)) > 330, $"no wheel at ({x}, {y}): {At(image, x, y)}");
        Assert.True(Brightness(At(image, 240, WheelY)) < 200, $"the window does not show beside the wheel: {At(image, 240, WheelY)}");

        // Round the wheel, inside the pictures' text: runs of one colour at least 8 degrees long, each picture its own.
        var samples = Enumerable.Range(0, 180).Select(k => At(image, -Math.Sin(k * Math.PI / 90) * InnerRadius, WheelY + Math.Cos(k * Math.PI / 90) * InnerRadius)).ToArray();
        var rim = At(image, 0, WheelY + 185);
        var colours = new List<Color32>();
        int start = Array.FindIndex(samples, c => Distance(c, samples[^1]) >= 30);
        Assert.True(start >= 0, "the ring round the wheel is all one colour");
        for (int k = 0; k < samples.Length;)
        {
            var first = samples[(start + k) % samples.Length];
            int run = 1;
            while (k + run < samples.Length && Distance(samples[(start + k + run) % samples.Length], first) < 30) run++;
            bool picture = run >= 4 && Math.Max(first.R, Math.Max(first.G, first.B)) - Math.Min(first.R, Math.Min(first.G, first.B)) > 60 && Distance(first, rim) > 60;
            if (picture && colours.TrueForAll(c => Distance(c, first) > 40)) colours.Add(first);
            k += run;
        }
        Assert.True(colours.Count >= 7, $"only {colours.Count} reward pictures show round the wheel: {string.Join(", ", colours)}");
    }
}
