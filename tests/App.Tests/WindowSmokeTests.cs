using System.Diagnostics;
using System.Globalization;
using Engine.RaylibHost.Graphics;
using Engine.Rendering;

namespace App.Tests;

/// <summary>A test that needs a virtual display; skipped only where xvfb-run is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (WindowSmokeTests.XvfbRun is null) Skip = "xvfb-run is not installed (scripts/setup.sh installs it).";
    }
}

public class WindowSmokeTests
{
    static WindowSmokeTests() => Texture2D.Decoder = new RaylibImageDecoder();

    private const int Frames = 8;
    private static readonly string referenceImage = Path.Combine(AppContext.BaseDirectory, "Reference", "window.png");

    internal static readonly string? XvfbRun = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, "xvfb-run"))
        .FirstOrDefault(File.Exists);

    [XvfbFact]
    public void TheWindowShowsTheReferenceScene()
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-window-");
        try
        {
            string shot = Path.Combine(folder.FullName, "window.png");
            var (code, output) = RunApp(folder.FullName, "--reference", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot);
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            Assert.Contains($"ran {Frames} frames in the window", output);
            Assert.DoesNotContain("did not compile", output);
            Assert.True(File.Exists(shot), $"no screenshot was written:\n{output}");

            var actual = Decode(File.ReadAllBytes(shot));
            var expected = Decode(File.ReadAllBytes(referenceImage));
            Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
            var (a, e) = (actual.GetPixels32(), expected.GetPixels32());
            int off = 0;
            long total = 0;
            for (int i = 0; i < a.Length; i++)
            {
                int d = Math.Max(Math.Abs(a[i].R - e[i].R), Math.Max(Math.Abs(a[i].G - e[i].G), Math.Abs(a[i].B - e[i].B)));
                total += d;
                if (d > 24) off++;
            }
            // Small differences in rasterising are allowed; a missing or moved element is not.
            Assert.True(off <= a.Length / 200, $"{off} of {a.Length} pixels differ from the reference by more than 24 levels");
            Assert.True(total / (double)a.Length < 2.0, $"mean difference {total / (double)a.Length:F2} levels");
        }
        finally
        {
            folder.Delete(true);
        }
    }

    private static Texture2D Decode(byte[] png)
    {
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(png), "not a PNG image");
        return t;
    }

    // xvfb-run picks a free display by looking for one; two starting at once can pick the same.
    private static readonly Lock display = new();

    /// <summary>
    /// Runs the app under a virtual display of its own, one run at a time and in a slot of the app processes; the
    /// display is as large as the window the arguments ask for (--window WxH), else 1280 × 720.
    /// </summary>
    /// <summary>
    /// Runs the app on <paramref name="dataHome"/> with <paramref name="args"/>, its last frame saved to
    /// <paramref name="shot"/>; checks that it ended well without an error line and returns the picture.
    /// </summary>
    internal static Texture2D Screenshot(string dataHome, string shot, out string output, params string[] args)
    {
        var (code, said) = RunApp(dataHome, [.. args, "--screenshot", shot]);
        output = said;
        Assert.True(code == 0, $"the app ended with {code}:\n{said}");
        Assert.DoesNotContain("[error]", said);
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "not a PNG image");
        return image;
    }

    /// <inheritdoc cref="Screenshot(string, string, out string, string[])"/>
    internal static Texture2D Screenshot(string dataHome, string shot, params string[] args) => Screenshot(dataHome, shot, out _, args);

    internal static (int Code, string Output) RunApp(string dataHome, params string[] args) =>
        AppProcess.InSlot(() =>
        {
            lock (display) return RunAppAlone(dataHome, args);
        });

    /// <summary>The size of the virtual screen for a run with these arguments.</summary>
    internal static string ScreenSize(string[] args)
    {
        int i = Array.IndexOf(args, "--window");
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : "1280x720";
    }

    private static (int Code, string Output) RunAppAlone(string dataHome, string[] args)
    {
        var start = new ProcessStartInfo(XvfbRun!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // Test runs of other processes look for a free display too: each starts its search at a number of its own.
        string firstDisplay = (100 + Environment.ProcessId % 5000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var a in (string[])["-a", "-n", firstDisplay, "-s", $"-screen 0 {ScreenSize(args)}x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "QorPoker.dll"), .. args])
            start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = dataHome;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // Only a run that hangs meets this bound: the longest window run is a minute of frames at 30 a second,
        // which a busy machine with a software-rendered screen can stretch to two or more.
        if (!process.WaitForExit(TimeSpan.FromSeconds(180)))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        // The process has exited, so its output ends; the time-out only bounds a stream left open by a child.
#pragma warning disable RS0030 // bounded by the time-out of WaitAsync, which raises when it passes.
        var output = Task.WhenAll(stdout, stderr).WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
#pragma warning restore RS0030
        return (process.ExitCode, output[0] + output[1]);
    }
}
