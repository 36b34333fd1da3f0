/*
 * Starts a helper process that writes versioned files, kills it at a random moment, and checks
 * that what remains on disk is complete and no older than what the helper had acknowledged. The
 * test seeds the files with version 0, then repeats rounds on the same data folder, so each round
 * begins on whatever the previous kill left. RunAndKill gathers acknowledgements from the child's
 * standard output through Record. WarmUpAndRead then starts the service in this process on that
 * folder, lets its clean-up finish and reads the versions back.
 */
using System.Diagnostics;
using System.Globalization;
using Collect.KillHelper;
using Engine;
using Pym;

namespace Client.Tests.Collect.Storage;

/// <summary>A process killed at any moment loses no write it had acknowledged.</summary>
[Collection(StorageCollection.Name)]
public sealed class KillTests
{
    private const int Rounds = 6;

    [Fact]
    public async Task AKilledWriterLeavesEveryFileWithACompleteVersionAtLeastAsNewAsTheLastAcknowledged()
    {
        string dataRoot = Path.Combine(Path.GetTempPath(), "pym-kill-" + Guid.NewGuid().ToString("N"));
        string persistent = Path.Combine(dataRoot, "persistent");
        try
        {
            for (int f = 0; f < VersionedFile.FileCount; f++)
            {
                string path = Path.Combine(persistent, VersionedFile.RelativePath(f));
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, VersionedFile.Build(f, 0));
            }
            // Kept across rounds, so a file that gets no acknowledgement in one round must still
            // hold at least the version acknowledged in an earlier one.
            var acknowledged = new long[VersionedFile.FileCount];
            var random = new Random();
            for (int round = 0; round < Rounds; round++)
            {
                // Start versions grow with the round (1,000,000, then 2,000,000), so a file
                // written in a later round can be told from one left by an earlier round.
                long first = (round + 1) * 1_000_000L;
                int killAfter = random.Next(1, 40);
                var acks = await RunAndKill(dataRoot, first, killAfter, random.Next(0, 15));
                // Fewer acknowledgements than asked for means the child's output ended before the
                // kill, so the round would not have tested an interrupted writer.
                Assert.True(acks.Count >= killAfter, $"round {round}: the helper acknowledged only {acks.Count} writes");
                foreach (var (file, version) in acks) acknowledged[file] = Math.Max(acknowledged[file], version);

                var versions = WarmUpAndRead(dataRoot, persistent);
                for (int f = 0; f < VersionedFile.FileCount; f++)
                {
                    Assert.True(versions[f] is not null, $"round {round}: file {f} holds no complete version");
                    // A newer version than the acknowledged one is accepted, because the kill can
                    // fall after a write has completed but before its acknowledgement was printed.
                    Assert.True(versions[f] >= acknowledged[f], $"round {round}: file {f} holds {versions[f]}, acknowledged {acknowledged[f]}");
                }
            }
        }
        finally
        {
            if (Directory.Exists(dataRoot)) Directory.Delete(dataRoot, recursive: true);
        }
    }

    /// <summary>Starts the writer, kills it once it acknowledged <paramref name="killAfter"/> writes and a little later; returns every acknowledgement.</summary>
    private static async Task<List<(int File, long Version)>> RunAndKill(string dataRoot, long first, int killAfter, int extraMs)
    {
        var helper = Path.Combine(AppContext.BaseDirectory, "Collect.KillHelper.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(helper);
        start.ArgumentList.Add(dataRoot);
        start.ArgumentList.Add(first.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var child = Process.Start(start)!;
        // Standard error is drained alongside standard output; otherwise a child that fills the
        // error pipe would block and stop acknowledging.
        var errors = child.StandardError.ReadToEndAsync();
        var acks = new List<(int, long)>();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        while (acks.Count < killAfter && await child.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            Record(line, acks);
        // Shifts the kill by 0 to 14 ms so that it lands at varying points of a write.
        // Acknowledgements printed meanwhile stay in the pipe and are read after the kill, up to
        // the end of the stream.
        if (extraMs > 0) await Task.Delay(extraMs, timeout.Token);
        // Process.Kill sends SIGKILL on Linux: no handler of the child runs.
        child.Kill();
        while (await child.StandardOutput.ReadLineAsync(timeout.Token) is { } line) Record(line, acks);
        await child.WaitForExitAsync(timeout.Token);
        Assert.True(acks.Count > 0, "the helper acknowledged nothing: " + await errors);
        return acks;
    }

    private static void Record(string line, List<(int, long)> acks)
    {
        var parts = line.Split(' ');
        Assert.NotEqual("failed", parts[0]);
        // "ack 2 1000005" becomes (2, 1000005); lines of another shape are ignored, apart from
        // those starting with "failed", which end the test above.
        if (parts is ["ack", var file, var version]) acks.Add((int.Parse(file, CultureInfo.InvariantCulture), long.Parse(version, CultureInfo.InvariantCulture)));
    }

    /// <summary>Warms a fresh service up on the folder (its start-up clean-up runs), then reads the three files.</summary>
    private static long?[] WarmUpAndRead(string dataRoot, string persistent)
    {
        using var host = new HeadlessHost(new EngineOptions { DataRoot = dataRoot });
        Engine.Debug.Logger.WriteToConsole = false;
        PymLocalStorage.WarmupPaths();
        bool settled = false;
        // The empty job is queued behind the warm-up's work, so its callback shows that the
        // clean-up is over. Checking for temporary files earlier could still find those the killed
        // writer left.
        PymLocalStorage.EnqueueIo(() => { }, () => settled = true);
        Assert.True(host.RunUntil(() => settled, TimeSpan.FromSeconds(20)));
        Assert.Empty(StorageFixture.TempFilesBelow(persistent));
        var versions = new long?[VersionedFile.FileCount];
        for (int f = 0; f < VersionedFile.FileCount; f++)
        {
            string path = Path.Combine(persistent, VersionedFile.RelativePath(f));
            // A missing file gives null, which the caller reports as having no complete version.
            versions[f] = File.Exists(path) ? VersionedFile.Read(File.ReadAllBytes(path), f) : null;
        }
        return versions;
    }
}
