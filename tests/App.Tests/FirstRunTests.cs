/*
 * Starts the app through AppProcess with a chosen environment, data folder and options, then
 * judges it by exit code, output and what is left on disk. The first class spoils one thing at a
 * time, such as the display, the home path or the folder rights, and passes most failures to one
 * shared check. The others compare a quiet run with a debug run, and watch a held boot inside the
 * test process on a headless host. Tests that take rights away rely on the clean-up to give them
 * back before deleting.
 */
using System.Runtime.Versioning;
using System.Security.Cryptography;

namespace App.Tests;

/// <summary>What a user meets at the first start when something is wrong: one line of the app's own, and a clean exit.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class FirstRunTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so no case sees the data or the
    /// folder rights left by another.
    /// </summary>
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("qorpoker-firstrun-");

    public void Dispose()
    {
        // Removing an entry needs write permission on the folder that holds it, so each folder
        // gets its owner rights back before the delete. The modes of plain files do not matter for
        // that.
        foreach (var entry in folder.EnumerateFileSystemInfos("*", SearchOption.AllDirectories).Prepend(folder))
            if (entry is DirectoryInfo) File.SetUnixFileMode(entry.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        folder.Delete(true);
    }

    /// <summary>The app ended by itself with a failure, and said why in one line of its own that names <paramref name="subject"/>.</summary>
    private static void AssertCleanFailure(int code, string output, string subject)
    {
        // Zero is refused too, since the start must fail. A process ended by SIGABRT reports 128 +
        // 6 = 134 and so falls outside the range.
        Assert.True(code is > 0 and < 124, $"the app ended with {code} (a signal or an abort is 124 and above):\n{output}");
        Assert.DoesNotContain("Unhandled exception", output);
        // Other output may surround the message; only lines that begin with the app's prefix
        // count, and a second such line fails the check.
        var own = output.Split('\n').Where(line => line.StartsWith("QorPoker:", StringComparison.Ordinal)).ToArray();
        Assert.True(own.Length == 1, $"expected one line of the app's own:\n{output}");
        Assert.Contains(subject, own[0]);
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4711", "DISPLAY=\":4711\" names no running display server")]
    public async Task WithoutADisplayTheWindowRunEndsWithTheAppsOwnMessage(string? display, string reason)
    {
        // The Wayland variable is cleared as well, or a desktop session on the developer's machine
        // could offer the app a display.
        var (code, output) = await AppProcess.Run(
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null, ["XDG_DATA_HOME"] = folder.FullName },
            ["--frames", "2"]);

        AssertCleanFailure(code, output, "no display is reachable");
        Assert.Contains(reason, output);
        Assert.Contains("--headless", output);
    }

    [Fact]
    public async Task AHomeFolderNotMadeYetGetsTheDataAndARelativeDataHomeIsPassedOver()
    {
        string home = Path.Combine(folder.FullName, "new-home");
        string relative = "qorpoker-relative-data";
        // The XDG rules allow only absolute paths, so the relative value must be ignored and the
        // data goes to .local/share under HOME. That home does not exist yet, so the app has to
        // make the whole chain of folders.
        var (code, output) = await AppProcess.Run(new Dictionary<string, string?> { ["XDG_DATA_HOME"] = relative, ["HOME"] = home }, ["--headless", "--frames", "2"]);

        Assert.True(code == 0, $"the app ended with {code}:\n{output}");
        Assert.True(Directory.Exists(Path.Combine(home, ".local", "share", "QorPoker", "persistent")), output);
        // Nothing of the data lands under the folder the app was started in.
        Assert.False(Directory.Exists(Path.Combine(AppContext.BaseDirectory, relative)));
        Assert.False(Directory.Exists(Path.Combine(AppContext.BaseDirectory, ".local")));
    }

    [Fact]
    public async Task WithoutAWholePathForTheDataTheStartEndsWithOneLineSayingSo()
    {
        // With no XDG path and a relative HOME, neither source gives an absolute path to fall back
        // on.
        var (code, output) = await AppProcess.Run(new Dictionary<string, string?> { ["XDG_DATA_HOME"] = null, ["HOME"] = "not-a-whole-path" }, ["--headless", "--frames", "2"]);

        AssertCleanFailure(code, output, "there is no folder for the app's data");
        Assert.False(Directory.Exists(Path.Combine(AppContext.BaseDirectory, "not-a-whole-path")));
    }

    [Fact]
    public async Task ADataFolderUnderAPlainFileEndsWithOneLineNamingIt()
    {
        string file = Path.Combine(folder.FullName, "plain");
        File.WriteAllText(file, "not a folder");

        // No folder can be made below a plain file. The message has to name both the folder that
        // was wanted and the file that stands in its way.
        var (code, output) = await AppProcess.RunHeadless(Path.Combine(file, "data"), "--frames", "2");

        AssertCleanFailure(code, output, Path.Combine(file, "data", "QorPoker"));
        Assert.Contains($"{file} is a file", output);
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    /// <summary>
    /// False starts from an empty folder, where the app can create nothing; true starts from the
    /// data of an earlier good run.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AReadOnlyDataFolderEndsWithOneLineNamingItAndKeepsWhatItHolds(bool usedBefore)
    {
        if (usedBefore)
        {
            var (first, log) = await AppProcess.RunHeadless(folder.FullName, "--frames", "2");
            Assert.True(first == 0, $"the first run ended with {first}:\n{log}");
        }
        // The snapshot holds names and digests but no modes, so the change of rights below does
        // not itself make the two snapshots differ.
        var before = Snapshot();
        // Only write permission goes: folders keep read and execute, files keep read, so the
        // second snapshot can still list and hash everything.
        foreach (var entry in folder.EnumerateFileSystemInfos("*", SearchOption.AllDirectories).Prepend(folder))
            File.SetUnixFileMode(entry.FullName, entry is DirectoryInfo
                ? UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute
                : UnixFileMode.UserRead | UnixFileMode.GroupRead);

        // Root passes over permission bits, so without the unprivileged run the locked folder
        // would not stop the app when the tests run as root.
        var (code, output) = await AppProcess.Run(new Dictionary<string, string?> { ["XDG_DATA_HOME"] = folder.FullName },
            ["--headless", "--frames", "2"], unprivileged: true);

        AssertCleanFailure(code, output, Path.Combine(folder.FullName, "QorPoker"));
        Assert.Contains("permission denied", output);
        Assert.Equal(before, Snapshot());
    }

    [Theory]
    [InlineData("persistent/bundles")]
    [InlineData("persistent/qorpoker/config")]
    [InlineData("cache")]
    public async Task AFolderTheAppWritesThatCannotBeWrittenEndsTheStartWithOneLineNamingIt(string sub)
    {
        // This run builds the data tree while everything is writable, so that afterwards the one
        // locked folder is the only obstacle.
        var (first, log) = await AppProcess.RunHeadless(folder.FullName, "--frames", "2");
        Assert.True(first == 0, $"the first run ended with {first}:\n{log}");
        string locked = Path.Combine(folder.FullName, "QorPoker", sub);
        // Does nothing when the first run has already made the folder, and otherwise makes sure
        // there is one to lock.
        Directory.CreateDirectory(locked);
        File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        var (code, output) = await AppProcess.Run(new Dictionary<string, string?> { ["XDG_DATA_HOME"] = folder.FullName },
            ["--headless", "--frames", "2"], unprivileged: true);

        // Stricter than the shared check, which would take any code from 1 to 123.
        Assert.Equal(1, code);
        AssertCleanFailure(code, output, $"the data folder {locked} cannot be written: permission denied");
    }

    /// <summary>Every file and folder under the test folder with a digest of each file's bytes.</summary>
    private string Snapshot() => string.Join('\n', folder.EnumerateFileSystemInfos("*", SearchOption.AllDirectories)
        .Select(e => e is FileInfo f ? $"{f.FullName} {Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f.FullName)))}" : e.FullName + "/")
        .Order(StringComparer.Ordinal));
}

/// <summary>The log keeps errors only unless the app runs with --debug; the app's status line shows either way.</summary>
public sealed class DebugOptionTests
{
    [Fact]
    public async Task DebugShowsTheScriptsLinesAndWithoutItOnlyTheStageLineShows()
    {
        var quiet = Directory.CreateTempSubdirectory("qorpoker-quiet-");
        var debug = Directory.CreateTempSubdirectory("qorpoker-debug-");
        try
        {
            // The two runs go side by side, which works because each has its own data folder. Both
            // get 360 frames, so --debug is the only option that differs.
            var runs = await Task.WhenAll(
                AppProcess.RunHeadless(quiet.FullName, "--frames", "360"),
                AppProcess.RunHeadless(debug.FullName, "--frames", "360", "--debug"));

            var (code, output) = runs[0];
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            Assert.Contains("QorPoker: the boot reached the run stage.", output);
            Assert.DoesNotContain("[info]", output);
            Assert.DoesNotContain("[warning]", output);
            Assert.DoesNotContain("Game server replied", output);

            (code, output) = runs[1];
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            Assert.Contains("QorPoker: the boot reached the run stage.", output);
            // The sample script's TCP greeting comes back from the game-server stand-in.
            Assert.Contains("[info] Game server replied: hello from the lobby", output);
            Assert.Contains("Lua module 'pb' is missing", output);
        }
        finally
        {
            quiet.Delete(true);
            debug.Delete(true);
        }
    }
}

/// <summary>
/// Runs the boot inside the test process and collects the status lines in a list through a
/// callback.
/// </summary>
public class BootStatusTests
{
    [Fact]
    public void ADialogThatHoldsTheBootIsSaidOnce()
    {
        using var host = new Engine.HeadlessHost();
        var lines = new List<string>();
        BootStatus.Add(lines.Add);
        host.RunFrames(2);
        Assert.Empty(lines);

        // The dialog stays open over the next three frames, yet the list must end with a single
        // line: the report comes once per dialog, not once per frame. Title and text are joined by
        // a colon.
        Client.UI.Views.QorTipsManager.Instance.ShowDialog("Update failed", "The data could not be fetched.", null, null, "", "");
        host.RunFrames(3);

        Assert.Equal(["QorPoker: the boot waits in the start-up stage on a dialog: Update failed: The data could not be fetched."], lines);
    }
}
