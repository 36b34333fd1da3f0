using System.Globalization;
using System.Text;
using Client.Common;
using Engine;

namespace App;

/// <summary>What an option may be given with.</summary>
internal enum OptionRun
{
    /// <summary>With or without a window.</summary>
    Any,

    /// <summary>Only in the window: refused with --headless.</summary>
    WindowOnly,

    /// <summary>Only with --headless.</summary>
    HeadlessOnly,
}

/// <summary>What an option chooses to show; at most one option of a run chooses.</summary>
internal enum OptionChoice
{
    None,

    /// <summary>A scene of its own in the place of the client.</summary>
    Scene,

    /// <summary>Something the client opens in its lobby at start.</summary>
    InLobby,
}

/// <summary>
/// One row of the start options table: the option, its value, its line of help, and the columns that decide which
/// combinations the app can honour. <see cref="Apply"/> takes the value (null for a flag) and gives the options with
/// it set, or null when the value is refused, with <see cref="ValueError"/> as the reason.
/// </summary>
internal sealed record StartOption(
    string Name,
    string? Value,
    string Help,
    Func<Program.Options, string?, Program.Options?> Apply,
    string ValueError = "",
    OptionRun Run = OptionRun.Any,
    OptionChoice Choice = OptionChoice.None,
    string? Needs = null,
    string? Alias = null);

/// <summary>
/// The app's start options as one table: the parser, the cross-checks and the help all read it, so that an option the
/// app cannot honour in a combination is refused with one line instead of being dropped.
/// </summary>
internal static class StartOptions
{
    /// <summary>The smallest window the app opens.</summary>
    internal const int MinWindowSide = 320;

    /// <summary>The largest window side the option takes.</summary>
    internal const int MaxWindowSide = 8192;

    internal static readonly StartOption[] Table =
    [
        new("--help", null, "print this table and end", (o, _) => o with { ShowHelp = true }, Alias: "-h"),
        new("--headless", null, "run without a window (the frame loop, scripts and servers as in the window)",
            (o, _) => o with { Headless = true }),
        new("--frames", "N", "end after N frames (N above 0)",
            (o, v) => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? o with { Frames = n } : null,
            "--frames needs a whole number of frames above 0."),
        new("--frame-step", "SECONDS", "move the clock by this much per frame (above 0, at most 1)",
            (o, v) => float.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) && s > 0f && s <= 1f
                ? o with { FrameStep = s } : null,
            "--frame-step needs the seconds of one frame, above 0 and at most 1.", Run: OptionRun.HeadlessOnly),
        new("--screenshot", "FILE.png", "with --frames N: save the picture of the last frame",
            (o, v) => v!.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? o with { Screenshot = v } : null,
            "--screenshot needs the path of a .png file.", Run: OptionRun.WindowOnly, Needs: "--frames"),
        new("--window", "WxH", "the window's size in pixels, e.g. 800x600 (default 1280x720)",
            (o, v) => ParseWindow(v!) is { } size ? o with { Window = size } : null,
            $"--window needs the window's size as WIDTHxHEIGHT, each {MinWindowSide} to {MaxWindowSide} pixels (e.g. 800x600).",
            Run: OptionRun.WindowOnly),
        new("--debug", null, "keep every log line, not only the errors, and print them", (o, _) => o with { Debug = true }),
        new("--platform", "desktop|android|editor",
            "the platform kind the client believes it runs on (default desktop; editor, with --debug, also turns on the"
            + " block-puzzle game's developer keys)",
            (o, v) => v switch
            {
                "desktop" => o with { Platform = RuntimePlatform.Desktop },
                "android" => o with { Platform = RuntimePlatform.Android },
                "editor" => o with { Platform = RuntimePlatform.Editor },
                _ => null,
            },
            "--platform needs desktop, android or editor."),
        new("--lobby-sample", "NAME", "open one of the lobby's samples at start: " + string.Join(", ", DebugSettings.LobbySampleNames),
            (o, v) => DebugSettings.LobbySampleNames.Contains(v, StringComparer.Ordinal) ? o with { LobbySample = v! } : null,
            "--lobby-sample needs one of " + string.Join(", ", DebugSettings.LobbySampleNames) + ".", Choice: OptionChoice.InLobby),
        new("--lobby-game", "NAME", "open a game of the lobby at start, by its name",
            (o, v) => DebugSettings.IsLobbyGameName(v!) ? o with { LobbyGame = v! } : null,
            "--lobby-game needs the name of a game of the lobby (lower-case letters and digits).", Choice: OptionChoice.InLobby),
        new("--game-map", "tiled|scrollable", "switch the block-puzzle game opened with --lobby-game to its map screen",
            (o, v) => GameMapStart.Kinds.Contains(v, StringComparer.Ordinal) ? o with { GameMap = v } : null,
            "--game-map needs " + string.Join(" or ", GameMapStart.Kinds) + ".", Needs: "--lobby-game"),
        new("--reference", null, "show the renderer's reference scene instead of the client",
            (o, _) => o with { Reference = true }, Run: OptionRun.WindowOnly, Choice: OptionChoice.Scene),
        new("--ui-sample", null, "show the UI toolkit's sample scene instead of the client",
            (o, _) => o with { UiSample = true }, Run: OptionRun.WindowOnly, Choice: OptionChoice.Scene),
        new("--open-popup", null, "open the UI sample's popup list at start",
            (o, _) => o with { OpenPopup = true }, Run: OptionRun.WindowOnly, Needs: "--ui-sample"),
        new("--effects-sample", null, "show the effects sample scene instead of the client",
            (o, _) => o with { EffectsSample = true }, Run: OptionRun.WindowOnly, Choice: OptionChoice.Scene),
        new("--board-sample", null, "show the block-puzzle board scene instead of the client",
            (o, _) => o with { BoardSample = true }, Run: OptionRun.WindowOnly, Choice: OptionChoice.Scene),
        new("--map-sample", "tiled|scrollable", "show one of the block-puzzle level maps instead of the client",
            (o, v) => MapSampleScene.Kinds.Contains(v, StringComparer.Ordinal) ? o with { MapSample = v } : null,
            "--map-sample needs " + string.Join(" or ", MapSampleScene.Kinds) + ".", Run: OptionRun.WindowOnly, Choice: OptionChoice.Scene),
        new("--replay-pointer", "FILE",
            "replay the mouse from FILE, one line per change: FRAME X Y DOWN (window pixels from the bottom left; DOWN 1 or 0)",
            (o, v) => string.IsNullOrWhiteSpace(v) ? null : o with { ReplayPointer = v },
            "--replay-pointer needs the file of pointer states to replay.", Run: OptionRun.WindowOnly),
    ];

    /// <summary>
    /// The shot tool's option, handled before this table is read (<see cref="ShotToolCommands"/>); listed for the help.
    /// </summary>
    private const string ToolHelp = "a ball-drop board's shot tool: its test scene, or with --headless a command (check, sweep,"
        + " plinko-table, pinko-table, lucky-table, dropball-table); --tool alone lists them";

    /// <summary>Reads the arguments against the table; false with one line of reason for anything it cannot honour.</summary>
    internal static bool TryParse(string[] args, out Program.Options options, out string error)
    {
        options = default;
        error = "";
        var given = new List<StartOption>();
        var parsed = new Program.Options(false, null);
        for (int i = 0; i < args.Length; i++)
        {
            var option = Find(args[i]);
            if (option is null)
            {
                error = $"unknown option \"{args[i]}\".";
                return false;
            }
            if (option.Name == "--help")
            {
                options = new Program.Options(false, null, ShowHelp: true);
                return true;
            }
            string? value = null;
            if (option.Value is not null)
            {
                if (i + 1 >= args.Length)
                {
                    error = option.ValueError;
                    return false;
                }
                value = args[++i];
            }
            if (option.Apply(parsed, value) is not { } next)
            {
                error = option.ValueError;
                return false;
            }
            parsed = next;
            given.Add(option);
        }
        if (Refusal(given, parsed.Headless) is { } refusal)
        {
            error = refusal;
            return false;
        }
        options = parsed;
        return true;
    }

    /// <summary>The reason the given options cannot run together, or null when they can.</summary>
    private static string? Refusal(List<StartOption> given, bool headless)
    {
        foreach (var option in given)
        {
            if (option.Run == OptionRun.WindowOnly && headless)
                return $"{option.Name} needs the window: give it without --headless.";
            if (option.Run == OptionRun.HeadlessOnly && !headless)
                return $"{option.Name} needs --headless.";
            if (option.Needs is { } needed && !given.Exists(o => o.Name == needed))
                return $"{option.Name} needs {needed}: give both.";
        }
        var choices = given.Where(o => o.Choice != OptionChoice.None).Select(o => o.Name).Distinct().ToList();
        if (choices.Count > 1)
            return $"{string.Join(" and ", choices)} each choose what the app shows: give one of them.";
        return null;
    }

    private static StartOption? Find(string arg) => Array.Find(Table, o => o.Name == arg || o.Alias == arg);

    /// <summary>The options table that --help prints, written from <see cref="Table"/>.</summary>
    internal static string HelpText()
    {
        var text = new StringBuilder();
        text.AppendLine("usage: QorPoker [options]");
        text.AppendLine();
        text.AppendLine("Without options the client starts in a window: the splash, the start-up and update, then the lobby.");
        text.AppendLine();
        foreach (var option in Table)
        {
            string head = (option.Alias is null ? "" : option.Alias + ", ") + option.Name + (option.Value is null ? "" : " " + option.Value);
            string help = option.Help + Condition(option);
            AppendRow(text, head, help);
        }
        AppendRow(text, "--tool plinko|pinko|lucky|COMMAND …", ToolHelp);
        text.AppendLine();
        text.Append("Escape goes back one level in the lobby and ends the app from the lobby itself.");
        return text.ToString();
    }

    /// <summary>The table's columns said in words, after an option's help.</summary>
    private static string Condition(StartOption option)
    {
        var parts = new List<string>();
        if (option.Run == OptionRun.WindowOnly) parts.Add("window only");
        if (option.Run == OptionRun.HeadlessOnly) parts.Add("with --headless only");
        if (option.Needs is { } needed) parts.Add("needs " + needed);
        if (option.Choice != OptionChoice.None) parts.Add("not with another scene or lobby choice");
        return parts.Count == 0 ? "" : " [" + string.Join("; ", parts) + "]";
    }

    private const int HeadWidth = 27;
    private const int LineWidth = 118;

    /// <summary>One option: its head in the first column (on a line of its own when it is wider), its help wrapped in the second.</summary>
    private static void AppendRow(StringBuilder text, string head, string help)
    {
        string first = "  " + head;
        if (first.Length >= HeadWidth)
        {
            text.AppendLine(first);
            first = "";
        }
        var lines = Wrap(help, LineWidth - HeadWidth);
        for (int k = 0; k < lines.Count; k++)
            text.Append((k == 0 ? first : "").PadRight(HeadWidth)).AppendLine(lines[k]);
    }

    private static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (var word in text.Split(' '))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        lines.Add(line.ToString());
        return lines;
    }

    /// <summary>WIDTHxHEIGHT in pixels, each side within the window limits; null for anything else.</summary>
    private static (int, int)? ParseWindow(string text)
    {
        var parts = text.Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            return null;
        return w is >= MinWindowSide and <= MaxWindowSide && h is >= MinWindowSide and <= MaxWindowSide ? (w, h) : null;
    }
}
