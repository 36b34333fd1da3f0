using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Engine.RaylibHost.Graphics;
using Engine.Rendering;

namespace App.Tests;

/// <summary>The colour cube room opened from the lobby by the start option, played one round through the real boot.</summary>
public partial class ColorCubeTests
{
    static ColorCubeTests() => Texture2D.Decoder = new RaylibImageDecoder();

    // The lobby runs at 30 frames a second: a minute for the boot, the table and a recorded round, also on a busy
    // machine, in a window as headless (the throws are random, and a roll that fails is thrown again).
    private const int HeadlessFrames = 1800;
    private const int WindowFrames = HeadlessFrames;

    /// <summary>The model's face normal of each colour in its rest orientation.</summary>
    private static readonly Dictionary<string, Vector3> modelNormal = new()
    {
        ["red"] = Vector3.UnitY, ["yellow"] = Vector3.UnitZ, ["green"] = Vector3.UnitX,
        ["blue"] = -Vector3.UnitY, ["white"] = -Vector3.UnitZ, ["pink"] = -Vector3.UnitX,
    };

    /// <summary>The colours of the faces' materials.</summary>
    private static readonly Dictionary<string, Vector3> drawn = new()
    {
        ["red"] = new(0.86f, 0.12f, 0.12f), ["yellow"] = new(0.96f, 0.84f, 0.1f), ["green"] = new(0.1f, 0.72f, 0.22f),
        ["blue"] = new(0.12f, 0.3f, 0.92f), ["white"] = new(0.96f, 0.96f, 0.96f), ["pink"] = new(0.98f, 0.45f, 0.78f),
    };

    private static Vector3 BodyNormal(int face) => face switch
    {
        1 => Vector3.UnitZ, 2 => Vector3.UnitX, 3 => Vector3.UnitY, 4 => -Vector3.UnitZ, 5 => -Vector3.UnitX, 6 => -Vector3.UnitY,
        _ => throw new ArgumentOutOfRangeException(nameof(face), face, "no face"),
    };

    private sealed record CubeLine(int Index, string Color, int Face, Quaternion Body, Quaternion Model, Vector2 Screen);

    [GeneratedRegex(@"Colour cube: cube (\d) colour (\w+) face (-?\d+) body ([-\d.,]+) model ([-\d.,]+) screen ([-\d.]+),([-\d.]+)")]
    private static partial Regex CubeReport();

    private static Quaternion Quat(string text)
    {
        var v = text.Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return new Quaternion(v[0], v[1], v[2], v[3]);
    }

    private static List<CubeLine> Cubes(string output) =>
    [
        .. CubeReport().Matches(output).Select(m => new CubeLine(
            int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value, int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
            Quat(m.Groups[4].Value), Quat(m.Groups[5].Value),
            new Vector2(float.Parse(m.Groups[6].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[7].Value, CultureInfo.InvariantCulture)))),
    ];

    private static void CheckRound(string output)
    {
        Assert.Contains("Colour cube: the table is open.", output);
        Assert.Contains("Colour cube: a recording is ready", output);
        Assert.Contains("Colour cube: round 1 ended", output);
        Assert.DoesNotContain("[error]", output);
        Assert.DoesNotContain("[exception]", output);
        // The first round's report (a later round may have ended too).
        var cubes = Cubes(output).Take(6).ToList();
        Assert.Equal([1, 2, 3, 4, 5, 6], cubes.Select(c => c.Index));
        foreach (var cube in cubes)
        {
            // The face the ray finds on top is the body face that points up...
            Assert.InRange(cube.Face, 1, 6);
            var faceUp = Vector3.Transform(BodyNormal(cube.Face), cube.Body);
            Assert.True(faceUp.Y > 0.999f, $"cube {cube.Index}: face {cube.Face} points {faceUp}");
            // ...and the model turned inside the body puts the server's colour there.
            var colorUp = Vector3.Transform(modelNormal[cube.Color], cube.Body * cube.Model);
            Assert.True(colorUp.Y > 0.999f, $"cube {cube.Index}: {cube.Color} points {colorUp}, not up");
        }
    }

    [Fact]
    public async Task TheLobbyOpensTheRoomAndARoundShowsTheServersColoursOnTop()
    {
        var home = Directory.CreateTempSubdirectory("qorpoker-colorcube-");
        try
        {
            var (code, output) = await AppProcess.RunHeadless(home.FullName, "--frames", HeadlessFrames.ToString(CultureInfo.InvariantCulture), "--debug", "--lobby-game", "colorcube");
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            CheckRound(output);
        }
        finally
        {
            home.Delete(true);
        }
    }

    [XvfbFact]
    public void TheWindowShowsTheCubesOnTheTableWithTheServersColoursOnTheirTopFaces()
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-colorcube-shot-");
        try
        {
            string shot = Path.Combine(folder.FullName, "shot.png");
            var (code, output) = WindowSmokeTests.RunApp(folder.FullName, "--frames", WindowFrames.ToString(CultureInfo.InvariantCulture), "--debug",
                "--screenshot", shot, "--lobby-game", "colorcube");
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            CheckRound(output);
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "not a PNG image");
            foreach (var cube in Cubes(output))
            {
                var c = image.GetPixel((int)MathF.Round(cube.Screen.X), (int)MathF.Round(cube.Screen.Y));
                var seen = new Vector3(c.R, c.G, c.B);
                string nearest = drawn.MinBy(d => Vector3.DistanceSquared(d.Value, seen)).Key;
                Assert.True(nearest == cube.Color && Vector3.Distance(drawn[cube.Color], seen) < 0.12f,
                    $"cube {cube.Index}: the top face at {cube.Screen} shows {c}, not {cube.Color}");
            }
            // The table shows around the cubes.
            var felt = image.GetPixel(640, 120);
            Assert.True(felt.R > felt.B + 0.1f && felt.R > 0.25f, $"no table under the cubes: {felt}");
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
