using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.Rendering;

namespace App.Tests;

public partial class LobbySampleTests
{
    private const int HeadlessFrames = 300;
    private const int WindowFrames = 240;

    /// <summary>The warnings of a client run without a sample: those of the start-up, which every run has.</summary>
    private static readonly Lazy<Task<HashSet<string>>> startupWarnings = new(async () =>
    {
        var (code, output) = await RunHeadless("");
        Assert.True(code == 0, $"the app ended with {code}:\n{output}");
        return Warnings(output);
    });

    private static async Task<(int Code, string Output)> RunHeadless(string sample)
    {
        var home = Directory.CreateTempSubdirectory("qorpoker-lobby-");
        try
        {
            string[] args = ["--frames", HeadlessFrames.ToString(CultureInfo.InvariantCulture), "--debug"];
            if (sample.Length > 0) args = [.. args, "--lobby-sample", sample];
            var (code, output) = await AppProcess.RunHeadless(home.FullName, args);
            return (code, output.Replace(home.FullName, "<data>", StringComparison.Ordinal));
        }
        finally
        {
            home.Delete(true);
        }
    }

    // Amounts and sizes in warnings differ from run to run; the texts do not.
    [GeneratedRegex(@"\d+(\.\d+)?")]
    private static partial Regex Number();

    private static HashSet<string> Warnings(string output) =>
        [.. output.Split('\n').Where(line => line.StartsWith("[warning]", StringComparison.Ordinal)).Select(line => Number().Replace(line.TrimEnd(), "#"))];

    [Theory]
    [InlineData("list", "Lobby sample: a long list of 100 rows, 7 of them active.")]
    [InlineData("curve", "Lobby sample: a curve grid of 16 chips.")]
    [InlineData("entrance", "Lobby sample: the entrance of 24 tiles.")]
    [InlineData("scratch", "Lobby sample: a scratch card of 135x80 pixels.")]
    [InlineData("ui", "Script panel built: Script Panel with frame.")]
    [InlineData("effects", "Lobby sample: the clipped scroll view with a skeleton, a mesh and particles.")]
    public async Task ALobbySampleNamedAtStartOpensWithoutErrorsOrWarningsOfItsOwn(string sample, string opened)
    {
        var (code, output) = await RunHeadless(sample);
        Assert.True(code == 0, $"the app ended with {code}:\n{output}");
        Assert.Contains(opened, output);
        Assert.DoesNotContain("[error]", output);
        Assert.DoesNotContain("[exception]", output);
        var own = Warnings(output).Except(await startupWarnings.Value).ToList();
        Assert.True(own.Count == 0, "the sample's run warned:\n" + string.Join("\n", own));
    }

    /// <summary>
    /// The window the lobby's window tests use: at 1080 pixels high one virtual pixel of the lobby's 1080-high
    /// design is one screen pixel, so places in virtual pixels from the screen centre are pixels from (960, 540).
    /// </summary>
    internal const string Window = "1920x1080";
    internal const int CentreX = 960, CentreY = 540;

    /// <summary>The window's picture after the app has run that many frames with the lobby sample open.</summary>
    internal static Texture2D Shot(string sample, int frames = WindowFrames)
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-lobby-shot-");
        try
        {
            string shot = Path.Combine(folder.FullName, "shot.png");
            return WindowSmokeTests.Screenshot(folder.FullName, shot, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--window", Window, "--lobby-sample", sample);
        }
        finally
        {
            folder.Delete(true);
        }
    }

    [XvfbFact]
    public void TheScratchCardAndTheLongListShowBesideTheLobby()
    {
        // Both samples sit centred at (-440, -160) from the screen centre, in virtual pixels, y up.
        const int X = -440, Y = -160;

        // The card's foil: grey stripes of two shades across its 270 × 160 pixels, nothing scratched yet.
        var card = Shot("scratch");
        Color CardAt(int x, int y) => card.GetPixel(CentreX + X + x, CentreY + Y + y);
        float lightest = 0f, darkest = 1f;
        for (int x = -128; x <= 128; x += 2)
        {
            foreach (int y in (int[])[-70, 0, 70])
            {
                var c = CardAt(x, y);
                Assert.True(MathF.Abs(c.R - c.G) < 0.06f && MathF.Abs(c.B - c.R) < 0.12f && c.R > 0.4f, $"the foil is not drawn at ({x}, {y}): {c}");
                lightest = MathF.Max(lightest, c.G);
                darkest = MathF.Min(darkest, c.G);
            }
        }
        Assert.True(lightest - darkest > 0.1f, $"the foil shows no stripes: its shades lie between {darkest} and {lightest}");

        // The list's view, 236 high, shows its first rows from the top: the first red, the next orange.
        var list = Shot("list");
        Color ListAt(int x, int y) => list.GetPixel(CentreX + X + x, CentreY + Y + y);
        var first = ListAt(20, 98);
        var second = ListAt(20, 58);
        Assert.True(first.R > first.G + 0.3f && first.R > first.B + 0.3f, $"the first row is not drawn: {first}");
        Assert.True(second.R > second.B + 0.3f && second.G > first.G + 0.02f, $"the second row is not drawn: {second}");
    }
}
