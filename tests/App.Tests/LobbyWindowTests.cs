using System.Collections.Concurrent;
using System.Diagnostics;
using Engine;
using Engine.Rendering;

namespace App.Tests;

/// <summary>A test that sends real pointer and key input to the window; skipped where xvfb-run or xdotool is not installed.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    internal static readonly string? Xdotool = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, "xdotool"))
        .FirstOrDefault(File.Exists);

    public XdotoolFactAttribute()
    {
        if (WindowSmokeTests.XvfbRun is null || Xdotool is null)
            Skip = "xvfb-run or xdotool is not installed (scripts/setup.sh installs them).";
    }
}

/// <summary>The lobby as a user meets it in the window: its layout at two sizes, and mouse and keyboard through it.</summary>
public sealed class LobbyWindowTests
{
    /// <summary>The lobby's picture at a window size, once the lobby is on screen.</summary>
    private static Texture2D Shot(string window)
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-lobby-window-");
        try
        {
            string shot = Path.Combine(folder.FullName, "shot.png");
            var (code, output) = WindowSmokeTests.RunApp(folder.FullName, "--frames", "240", "--screenshot", shot, "--window", window);
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "not a PNG image");
            return image;
        }
        finally
        {
            folder.Delete(true);
        }
    }

    /// <summary>Rows from the top (or the bottom) of the picture that are black all across: the letterbox bars.</summary>
    private static int BlackRows(Texture2D image, bool fromTop)
    {
        int rows = 0;
        for (int i = 0; i < image.Height; i++)
        {
            int y = fromTop ? image.Height - 1 - i : i;
            for (int x = 0; x < image.Width; x += 4)
            {
                var c = (Color32)image.GetPixel(x, y);
                if (c.R + c.G + c.B > 24) return rows;
            }
            rows++;
        }
        return rows;
    }

    [XvfbFact]
    public void TheLobbyFitsAnEightHundredBySixHundredAndAFullHdWindowWithEqualBars()
    {
        foreach (var (window, width, height, bar) in new[] { ("800x600", 800, 600, 120), ("1280x720", 1280, 720, 0), ("1920x1080", 1920, 1080, 0) })
        {
            var image = Shot(window);
            Assert.Equal((width, height), (image.Width, image.Height));
            int top = BlackRows(image, fromTop: true), bottom = BlackRows(image, fromTop: false);
            Assert.True(Math.Abs(top - bottom) <= 1 && Math.Abs(top - bar) <= 1, $"at {window} the bars are {top} above and {bottom} below");

            // The design's 1080 virtual pixels fill the height between the bars; places from the centre, y up.
            float scale = (height - 2f * bar) / 1080f;
            Color32 At(int x, int y) => (Color32)image.GetPixel((int)(width / 2f + x * scale), (int)(height / 2f + y * scale));
            static bool Blue(Color32 c) => c.B > c.R + 40 && c.B > c.G;
            // The buttons are 360 wide, their labels 336: each end is read beside its label.
            foreach (var (name, x, y) in new[] { ("Samples", 600, 330), ("Log", 600, -270), ("Language", 600, -370) })
                Assert.True(Blue(At(x - 172, y)) && Blue(At(x + 172, y)), $"the {name} button is not whole at {window}: {At(x - 172, y)} {At(x + 172, y)}");
            var join = At(600, 230);
            Assert.True(join.G > join.R + 40 && join.G > join.B + 20, $"the join button is not on screen at {window}: {join}");
            // The title's gold letters on the row of the title.
            int gold = 0;
            for (int x = -400; x <= 400; x++)
                for (int y = 455; y <= 485; y += 3)
                    if (At(x, y) is var c && c.R > 150 && c.G > 110 && c.B < 110) gold++;
            Assert.True(gold > 30, $"the title is not drawn at {window} ({gold} gold pixels)");
            // The games area's dark field, and no loading bar where the start-up view had it.
            var area = At(-380, -200);
            Assert.True(area.G > area.R + 30 && area.G < 110, $"the games area is not drawn at {window}: {area}");
            var bar0 = At(0, -240);
            Assert.True(bar0.R < 60, $"the loading view is still on screen at {window}: {bar0}");
            // The last row of game buttons (Blocks: timed, Blocks: adventure) lies inside the games area, and no
            // button shows below the area's lower edge (y -290). The buttons are 320 wide, their labels 296: each is read
            // at its left end, beside its label.
            Assert.True(Blue(At(-874, -108)) && Blue(At(-534, -108)), $"the last row of games is not where it belongs at {window}: {At(-874, -108)} {At(-534, -108)}");
            int below = 0;
            for (int x = -895; x <= 135; x += 5)
                for (int y = -296; y >= -340; y -= 4)
                    if (Blue(At(x, y))) below++;
            Assert.True(below == 0, $"{below} button pixels below the games area at {window}");
        }
    }

    /// <summary>The app in a window of its own display, its output read line by line, and xdotool to drive it.</summary>
    internal sealed class DrivenApp : IDisposable
    {
        private readonly Process process;
        private readonly BlockingCollection<string> lines = [];
        // The app's lines on the mouse buttons it saw, kept apart from the rest of its output.
        private readonly BlockingCollection<string> pointer = [];
        private readonly List<string> seen = [];
        private readonly Dictionary<string, string> display = [];
        private readonly DirectoryInfo home = Directory.CreateTempSubdirectory("qorpoker-driven-");

        public DrivenApp() : this("--debug", "--window", "1920x1080") { }

        /// <summary>The app with these options in a 1920 × 1080 display.</summary>
        public DrivenApp(params string[] options)
        {
            var start = new ProcessStartInfo(WindowSmokeTests.XvfbRun!)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            string firstDisplay = (5200 + Environment.ProcessId % 3000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The shell says which display and which authority file xvfb-run chose, then becomes the app.
            foreach (var a in (string[])["-a", "-n", firstDisplay, "-s", "-screen 0 1920x1080x24", "sh", "-c",
                         "echo \"display $DISPLAY $XAUTHORITY\"; exec dotnet \"$0\" \"$@\"",
                         Path.Combine(AppContext.BaseDirectory, "QorPoker.dll"), .. options])
                start.ArgumentList.Add(a);
            start.Environment["XDG_DATA_HOME"] = home.FullName;
            start.Environment[Engine.RaylibHost.Input.RaylibInputSource.TraceVariable] = "1";
            process = Process.Start(start)!;
            process.OutputDataReceived += (_, e) => Take(e.Data);
            process.ErrorDataReceived += (_, e) => Take(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var first = WaitFor("display ");
            var parts = first.Split(' ');
            display["DISPLAY"] = parts[1];
            display["XAUTHORITY"] = parts.Length > 2 ? parts[2] : "";
        }

        private void Take(string? line)
        {
            if (line is null) return;
            if (line.Contains(PointerLine, StringComparison.Ordinal)) pointer.Add(line);
            else lines.Add(line);
        }

        private const string PointerLine = "Pointer: button ";

        public string Output => string.Join("\n", seen);

        /// <summary>The next line of output that holds the text; fails after a generous wait.</summary>
        public string WaitFor(string text)
        {
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(90);
            while (DateTime.UtcNow < until)
            {
                if (lines.TryTake(out var line, TimeSpan.FromMilliseconds(200)))
                {
                    seen.Add(line);
                    if (line.Contains(text, StringComparison.Ordinal)) return line;
                }
                else if (process.HasExited && lines.Count == 0)
                {
                    break;
                }
            }
            Assert.Fail($"the app did not say \"{text}\":\n{Output}");
            return "";
        }

        /// <summary>Runs xdotool on the app's display.</summary>
        public void Xdotool(params string[] args) => Xdotool(true, args);

        /// <summary>Runs xdotool; without <paramref name="check"/> it may fail (the display ends with the app).</summary>
        private void Xdotool(bool check, params string[] args)
        {
            var start = new ProcessStartInfo(XdotoolFactAttribute.Xdotool!) { RedirectStandardError = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            foreach (var (name, value) in display) start.Environment[name] = value;
            using var tool = Process.Start(start)!;
            Assert.True(tool.WaitForExit(TimeSpan.FromSeconds(30)), "xdotool did not end");
            Assert.True(!check || tool.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {tool.StandardError.ReadToEnd()}");
        }

        /// <summary>A click at a place of the lobby: virtual pixels from the centre, y up, one a pixel in this window.</summary>
        public void Click(int x, int y)
        {
            Xdotool("mousemove", (960 + x).ToString(System.Globalization.CultureInfo.InvariantCulture),
                (540 - y).ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The window reads the buttons once a frame: a press released before the app's next frame would never be
            // seen, so the button stays down until the app says it saw the press, however slow its frames.
            while (pointer.TryTake(out _)) { }
            Xdotool("sleep", "0.5", "mousedown", "1");
            WaitForPointer("0 down.");
            Xdotool("mouseup", "1");
            WaitForPointer("0 up.");
        }

        /// <summary>Waits for the app to report this change of a mouse button; fails after a generous wait.</summary>
        private void WaitForPointer(string change)
        {
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(90);
            while (DateTime.UtcNow < until)
            {
                if (pointer.TryTake(out var line, TimeSpan.FromMilliseconds(200)))
                {
                    if (line.Contains(PointerLine + change, StringComparison.Ordinal)) return;
                }
                else if (process.HasExited)
                {
                    break;
                }
            }
            Assert.Fail($"the app did not see mouse button {change}\n{Output}");
        }

        /// <summary>Types a text into the focused control, one key per character.</summary>
        public void Type(string text) => Xdotool("type", "--delay", "120", text);

        /// <summary>A key held for half a second: long enough to be down in at least one frame on a loaded machine.</summary>
        public void Key(string key) => Xdotool("keydown", key, "sleep", "0.5", "keyup", key, "sleep", "0.3");

        /// <summary>The key that ends the app: its display goes with it, perhaps before the key is up again.</summary>
        public void LastKey(string key) => Xdotool(false, "keydown", key, "sleep", "0.5", "keyup", key);

        public int WaitForExit()
        {
            if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                process.Kill(entireProcessTree: true);
                return -1;
            }
            process.WaitForExit();
            while (lines.TryTake(out var line)) seen.Add(line);
            return process.ExitCode;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
            home.Delete(true);
        }
    }

    [XdotoolFact]
    public void MouseAndKeyboardReachTheSamplesAndTheBlurredDialogKeepsClicksOffTheJoinButton() => AppProcess.InSlot(() =>
    {
        using var app = new DrivenApp();
        // The pointer rests on the lobby's backdrop from the start, away from the games area: no button is hovered
        // before the keys are pressed.
        app.Xdotool("mousemove", "960", "900");
        app.WaitFor("Lobby panel opened");
        app.WaitFor("Lobby picture");
        // The Samples button starts selected: an arrow key takes the keyboard to it (there is nothing above it),
        // Enter presses it, and Escape closes the page again.
        app.Key("Up");
        app.Key("Return");
        app.WaitFor("Lobby: the samples page is open.");
        app.Key("Escape");
        app.WaitFor("Lobby: the samples page is closed.");

        // Samples (600, 330), then the page's blur entry: the second row's first cell, (-720, 70).
        app.Click(600, 330);
        app.WaitFor("Lobby: the samples page is open.");
        app.Click(-720, 70);
        app.WaitFor("Lobby sample: the blurred dialog.");
        // The join button (600, 230) lies under the dialog's cover: the click goes nowhere.
        app.Click(600, 230);
        // The dialog's own button closes it.
        app.Click(0, -90);
        app.WaitFor("Lobby sample: the blurred dialog is closed.");
        Assert.DoesNotContain("join clicked", app.Output);
        app.Click(600, 230);
        app.WaitFor("Lobby: join clicked (1).");

        // Escape closes the page, then ends the app from the lobby.
        app.Key("Escape");
        app.WaitFor("Lobby: the samples page is closed.");
        app.LastKey("Escape");
        Assert.Equal(0, app.WaitForExit());
        Assert.DoesNotContain("[error]", app.Output);
        return 0;
    });
}
