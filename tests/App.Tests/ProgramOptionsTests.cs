/*
 * Checks which command lines the app takes and which it refuses. Most tests call Program.TryParse
 * directly: a taken line is judged by the options it yields, a refused one by its error text.
 * Where the exit status or the printed output matters, the app is started through AppProcess
 * instead. In several theories one column carries both the expected value and, through a marker
 * such as null or a zero size, the refusal, so a new row must follow the marker of its own table.
 * The second class takes whole option combinations and reduces each to the scene it would show.
 */
namespace App.Tests;

public class ProgramOptionsTests
{
    /// <summary>
    /// The rows pin what a screenshot needs: a frame count, a window and a .png name. So "--frames
    /// 8 --screenshot out/shot.png" is taken, while the same option without --frames, with
    /// --headless or with shot.bmp is refused. Zero frames and a missing value are refused as well.
    /// In refused rows the last three columns are not read.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true, false, null, null)]
    [InlineData(new[] { "--headless", "--frames", "3" }, true, true, 3, null)]
    [InlineData(new[] { "--frames", "8", "--screenshot", "out/shot.png" }, true, false, 8, "out/shot.png")]
    [InlineData(new[] { "--screenshot", "shot.png" }, false, false, null, null)]
    [InlineData(new[] { "--headless", "--frames", "2", "--screenshot", "shot.png" }, false, false, null, null)]
    [InlineData(new[] { "--frames", "2", "--screenshot", "shot.bmp" }, false, false, null, null)]
    [InlineData(new[] { "--frames", "0" }, false, false, null, null)]
    [InlineData(new[] { "--window" }, false, false, null, null)]
    public void OptionsParseOrAreRefusedWithAReason(string[] args, bool ok, bool headless, int? frames, string? screenshot)
    {
        Assert.Equal(ok, Program.TryParse(args, out var options, out var error));
        if (!ok)
        {
            Assert.NotEmpty(error);
            return;
        }
        // Comparing the whole value also shows that options absent from the line kept their
        // defaults; for the empty line that means no headless run, no frame count and no
        // screenshot.
        Assert.Equal(new Program.Options(headless, frames, screenshot), options);
    }

    /// <summary>
    /// --ui-sample, --reference and --effects-sample each choose a scene, and the pairs tried here
    /// are refused together.
    /// </summary>
    [Fact]
    public void OneSceneOptionAtATime()
    {
        Assert.True(Program.TryParse(["--ui-sample", "--frames", "2"], out var options, out _));
        Assert.True(options.UiSample);
        Assert.False(Program.TryParse(["--ui-sample", "--reference"], out _, out var error));
        Assert.NotEmpty(error);
        Assert.True(Program.TryParse(["--effects-sample"], out options, out _));
        Assert.True(options.EffectsSample && !options.UiSample);
        Assert.False(Program.TryParse(["--effects-sample", "--ui-sample"], out _, out error));
        Assert.NotEmpty(error);
        // --open-popup chooses no scene but adds to --ui-sample: with it the line is taken, alone
        // it is refused with an error that names the option it lacks.
        Assert.True(Program.TryParse(["--ui-sample", "--open-popup"], out options, out _));
        Assert.True(options.OpenPopup);
        Assert.False(Program.TryParse(["--open-popup"], out _, out error));
        Assert.Contains("--ui-sample", error);
    }

    [Fact]
    public void DebugGoesWithEveryScene()
    {
        Assert.True(Program.TryParse(["--debug", "--headless", "--frames", "3"], out var options, out _));
        // Screenshot is left out and Debug given by name, so equality shows that --debug sets its
        // own flag and disturbs neither the headless flag nor the frame count.
        Assert.Equal(new Program.Options(true, 3, Debug: true), options);
        Assert.True(Program.TryParse(["--ui-sample", "--debug"], out options, out _));
        Assert.True(options.Debug && options.UiSample);
        Assert.False(Program.TryParse([], out options, out _) && options.Debug);
    }

    /// <summary>
    /// Besides the phone, "desktop" and "editor" are taken by name; "ios" and a missing value are
    /// refused. The platform column of a refused row only fills the parameter and is not compared.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless" }, true, Engine.RuntimePlatform.Desktop)]
    [InlineData(new[] { "--platform", "android", "--headless" }, true, Engine.RuntimePlatform.Android)]
    [InlineData(new[] { "--platform", "desktop" }, true, Engine.RuntimePlatform.Desktop)]
    [InlineData(new[] { "--platform", "editor", "--debug" }, true, Engine.RuntimePlatform.Editor)]
    [InlineData(new[] { "--platform", "ios" }, false, Engine.RuntimePlatform.Desktop)]
    [InlineData(new[] { "--platform" }, false, Engine.RuntimePlatform.Desktop)]
    public void ThePlatformKindIsTheDesktopUnlessTheOptionChoosesThePhone(string[] args, bool ok, Engine.RuntimePlatform platform)
    {
        Assert.Equal(ok, Program.TryParse(args, out var options, out var error));
        if (ok)
            Assert.Equal(platform, options.Platform);
        else
            Assert.NotEmpty(error);
    }

    /// <summary>
    /// A null step marks a refused line. Half a second is taken; 0, 2 and -1 are refused as values,
    /// and 0.1 is refused only because --headless is missing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--frame-step", "0.5" }, 0.5f)]
    [InlineData(new[] { "--headless", "--frame-step", "0" }, null)]
    [InlineData(new[] { "--headless", "--frame-step", "2" }, null)]
    [InlineData(new[] { "--headless", "--frame-step", "-1" }, null)]
    [InlineData(new[] { "--headless", "--frame-step" }, null)]
    [InlineData(new[] { "--frame-step", "0.1" }, null)]
    public void AFrameStepIsAHeadlessRunsSecondsPerFrame(string[] args, float? step)
    {
        Assert.Equal(step is not null, Program.TryParse(args, out var options, out var error));
        if (step is not null) Assert.Equal(step, options.FrameStep);
        else Assert.NotEmpty(error);
    }

    /// <summary>
    /// Null marks a refused line, so the plain --headless row, which parses without choosing a
    /// sample, needs a value other than null. The refusals cover an unknown name, a missing one,
    /// and a sample asked for together with another scene.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--lobby-sample", "blur" }, "blur")]
    [InlineData(new[] { "--headless", "--lobby-sample", "scratch" }, "scratch")]
    [InlineData(new[] { "--headless" }, "")]
    [InlineData(new[] { "--lobby-sample", "fireworks" }, null)]
    [InlineData(new[] { "--lobby-sample" }, null)]
    [InlineData(new[] { "--ui-sample", "--lobby-sample", "guide" }, null)]
    public void ALobbySampleIsOneOfTheNamedOnesAndOpensInTheClient(string[] args, string? sample)
    {
        Assert.Equal(sample is not null, Program.TryParse(args, out var options, out var error));
        if (sample is not null) Assert.Equal(sample, options.LobbySample);
        else Assert.NotEmpty(error);
    }

    /// <summary>
    /// The name is checked for its form: "plinko" passes, while a capital letter or the path
    /// characters of "../x" are refused. A game also excludes --ui-sample and --lobby-sample, even
    /// when its name is good.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--lobby-game", "plinko" }, true)]
    [InlineData(new[] { "--lobby-game" }, false)]
    [InlineData(new[] { "--lobby-game", "Plinko" }, false)]
    [InlineData(new[] { "--lobby-game", "../x" }, false)]
    [InlineData(new[] { "--lobby-game", "plinko", "--ui-sample" }, false)]
    [InlineData(new[] { "--lobby-game", "plinko", "--lobby-sample", "list" }, false)]
    public void TheLobbyGameOptionTakesOneGameName(string[] args, bool ok)
    {
        Assert.Equal(ok, Program.TryParse(args, out var options, out var error));
        // The expected name is read from the second argument, so a row that should be taken must
        // begin with --lobby-game and its value.
        if (ok)
            Assert.Equal(args[1], options.LobbyGame);
        else
            Assert.NotEmpty(error);
    }

    /// <summary>
    /// A width of 0 marks a refused line. Refused are a size with a missing half, a sign or a third
    /// part, sizes too small (100x100) or too large (99999x600), and a good size given with
    /// --headless, which has no window. Each of these errors must name --window, the headless
    /// conflict included.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--window", "800x600" }, 800, 600)]
    [InlineData(new[] { "--window", "1920x1080", "--frames", "2" }, 1920, 1080)]
    [InlineData(new[] { "--window", "800" }, 0, 0)]
    [InlineData(new[] { "--window", "800x" }, 0, 0)]
    [InlineData(new[] { "--window", "x600" }, 0, 0)]
    [InlineData(new[] { "--window", "-800x600" }, 0, 0)]
    [InlineData(new[] { "--window", "100x100" }, 0, 0)]
    [InlineData(new[] { "--window", "800x600x2" }, 0, 0)]
    [InlineData(new[] { "--window", "99999x600" }, 0, 0)]
    [InlineData(new[] { "--window", "800x600", "--headless" }, 0, 0)]
    public void TheWindowOptionTakesTheWindowsSize(string[] args, int width, int height)
    {
        Assert.Equal(width > 0, Program.TryParse(args, out var options, out var error));
        if (width > 0) Assert.Equal((width, height), options.Window);
        else Assert.Contains("--window", error);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public async Task HelpPrintsTheOptionsTableAndEnds(string option)
    {
        // Help is taken along with other options and only sets a flag; the parser itself neither
        // prints nor ends anything, which is why the output is checked on a started app below.
        Assert.True(Program.TryParse(["--frames", "3", option], out var options, out _));
        Assert.True(options.ShowHelp);

        var (code, output) = await AppProcess.Run(new Dictionary<string, string?>(), [option]);
        Assert.True(code == 0, $"--help ended with {code}:\n{output}");
        // The last entry is no option but the start of the list of sample names, so the help must
        // also show those values, in this order and with these separators.
        foreach (var listed in (string[])["--help", "--headless", "--frames", "--screenshot", "--window", "--debug", "--platform",
                     "--lobby-sample", "--lobby-game", "--reference", "--ui-sample", "--effects-sample", "list, curve, entrance, blur"])
            Assert.Contains(listed, output);
    }

    [Fact]
    public async Task AnUnknownOptionIsNamedInOneLineThatPointsToHelp()
    {
        var (code, output) = await AppProcess.Run(new Dictionary<string, string?>(), ["--frames", "2", "--fullscreen"]);
        // Status 2 is how the app ends on a refused command line; the window scene under
        // --headless at the end of these tests expects the same.
        Assert.Equal(2, code);
        // The whole output is compared, so nothing else may be printed. The valid --frames 2
        // before it must not be blamed: the message names the unknown option alone.
        Assert.Equal("QorPoker: unknown option \"--fullscreen\". See --help.", output.Trim());
    }

    /// <summary>
    /// A map type needs a game opened with --lobby-game, so "--game-map tiled" by itself is
    /// refused, as are the unknown type "hex" and a missing value.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--lobby-game", "bpadventure", "--game-map", "tiled" }, "tiled")]
    [InlineData(new[] { "--lobby-game", "bpclassic", "--game-map", "scrollable" }, "scrollable")]
    [InlineData(new[] { "--lobby-game", "bpclassic" }, null)]
    [InlineData(new[] { "--lobby-game", "bpclassic", "--game-map", "hex" }, "")]
    [InlineData(new[] { "--lobby-game", "bpclassic", "--game-map" }, "")]
    [InlineData(new[] { "--game-map", "tiled" }, "")]
    public void TheGameMapOptionNamesAMapTypeOfAGameOpenedFromTheLobby(string[] args, string? map)
    {
        // Null already stands for a line that is taken without a map, so this table marks its
        // refusals with a different value than the tables above.
        bool ok = map != "";
        Assert.Equal(ok, Program.TryParse(args, out var options, out var error));
        if (ok) Assert.Equal(map, options.GameMap);
        else Assert.NotEmpty(error);
    }
}

/// <summary>
/// Shown tests the scene flags first, then the map, the game and the lobby sample, and falls back
/// to the client when none is set. Its words are the expected column of the table below, so a new
/// scene needs a branch there before it can have a row.
/// </summary>
public class StartOptionCombinationTests
{
    /// <summary>What a run shows, or "refused" for a combination the app cannot honour.</summary>
    private static string Shown(Program.Options o) =>
        o.Reference ? "reference" : o.UiSample ? "ui-sample" : o.EffectsSample ? "effects" : o.BoardSample ? "board"
        : o.MapSample is { } map ? "map " + map : o.LobbyGame.Length > 0 ? "game " + o.LobbyGame
        : o.LobbySample.Length > 0 ? "sample " + o.LobbySample : "client";

    /// <summary>
    /// The rows follow a few rules. The ui, effects, board, map and reference scenes need the
    /// window, as does --replay-pointer, so --headless refuses them; the client, a lobby game and a
    /// lobby sample run either way. Two scenes never go together in these rows, and --game-map does
    /// not go with the board. Options that choose no scene, such as --frame-step, leave the client
    /// showing.
    /// </summary>
    [Theory]
    [InlineData("", "client")]
    [InlineData("--headless", "client")]
    [InlineData("--reference", "reference")]
    [InlineData("--headless --reference", "refused")]
    [InlineData("--headless --ui-sample", "refused")]
    [InlineData("--headless --effects-sample", "refused")]
    [InlineData("--headless --board-sample", "refused")]
    [InlineData("--headless --map-sample tiled", "refused")]
    [InlineData("--headless --ui-sample --open-popup", "refused")]
    [InlineData("--board-sample --lobby-game plinko", "refused")]
    [InlineData("--map-sample scrollable --lobby-game bpclassic", "refused")]
    [InlineData("--headless --board-sample --lobby-game plinko", "refused")]
    [InlineData("--lobby-game plinko --lobby-sample list", "refused")]
    [InlineData("--board-sample --lobby-sample list", "refused")]
    [InlineData("--board-sample", "board")]
    [InlineData("--map-sample tiled --window 800x600", "map tiled")]
    [InlineData("--headless --lobby-game plinko", "game plinko")]
    [InlineData("--headless --lobby-sample ui", "sample ui")]
    [InlineData("--lobby-game bpclassic --game-map tiled", "game bpclassic")]
    [InlineData("--board-sample --game-map tiled", "refused")]
    [InlineData("--headless --replay-pointer p.txt", "refused")]
    [InlineData("--replay-pointer p.txt", "client")]
    [InlineData("--frame-step 0.1 --headless --frames 3", "client")]
    [InlineData("--screenshot s.png", "refused")]
    public void EachCombinationShowsItsSceneOrIsRefusedInOneLine(string line, string expected)
    {
        // Splitting an empty string gives one empty argument rather than none, so the line without
        // options is turned into an empty array by hand. Values with spaces cannot be written in
        // this table.
        string[] args = line.Length == 0 ? [] : line.Split(' ');
        bool ok = Program.TryParse(args, out var options, out var error);
        if (expected == "refused")
        {
            // The message is built before the assertion is evaluated, even when it holds, so Shown
            // is called only if the parse gave options to show.
            Assert.False(ok, ok ? $"{line} was taken as {Shown(options)}" : "");
            Assert.NotEmpty(error);
            Assert.DoesNotContain('\n', error);
            // The error must name an option from the line itself. First searches for one and
            // throws when there is none, which fails the test; for "--headless --board-sample"
            // either name will do. Plain values such as "s.png" do not count, as only arguments
            // starting with "--" are considered.
            Assert.Contains(args.First(a => error.Contains(a, StringComparison.Ordinal) && a.StartsWith("--", StringComparison.Ordinal)), error);
        }
        else
        {
            Assert.True(ok, error);
            Assert.Equal(expected, Shown(options));
        }
    }

    [Fact]
    public void TheHelpListsEveryOptionOfTheTable()
    {
        string help = Program.HelpText();
        // Walking the parser's own table means that an option added there is checked here without
        // touching this test.
        foreach (var option in StartOptions.Table)
            Assert.Contains(option.Name, help);
        Assert.Contains("--tool", help);
    }

    [Fact]
    public async Task AWindowSceneUnderHeadlessEndsWithStatusTwoAndOneLine()
    {
        // Started as a process because the parser returns only a reason: the exit status, and the
        // prefix and help hint around that reason, show only in a real run.
        var (code, output) = await AppProcess.Run(new Dictionary<string, string?>(), ["--headless", "--board-sample", "--frames", "2"]);
        Assert.Equal(2, code);
        Assert.Equal("QorPoker: --board-sample needs the window: give it without --headless. See --help.", output.Trim());
    }
}
