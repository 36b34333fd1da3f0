using System.Diagnostics;
using static Pym.PymLocalStorage;
using T = Pym.PymTexts.Storage;

namespace Client.Tests.Collect.Storage;

/// <summary>A full disk loses nothing that was acknowledged: the old content stays and no partial file is left.</summary>
[Collection(StorageCollection.Name)]
public sealed class FullDiskTests : StorageFixture
{
    private static readonly byte[] oldBytes = "the old, acknowledged content"u8.ToArray();

    private readonly List<SpaceAlert> alerts = [];

    public FullDiskTests()
    {
        OnSpaceAlert += alerts.Add;
    }

    private static byte[] NewBytes(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();

    [Fact]
    public void TooLittleRoomRefusesTheWriteAndKeepsTheOldFile()
    {
        WarmUp();
        string path = Path.Combine(PersistentRoot, "state.bin");
        File.WriteAllBytes(path, oldBytes);
        SpaceScript.Answer(2_000_000, SpaceScript.TenGiB);
        var result = WriteAndWait(path, NewBytes(300_000));
        Assert.False(result.Success);
        Assert.StartsWith(T.InsufficientSpacePrefix, result.Message);
        Settle();
        Assert.Equal(SpaceAlertLevel.Critical, Assert.Single(alerts).Level);
        Assert.Equal(oldBytes, File.ReadAllBytes(path));
        Assert.Empty(TempFilesBelow(PersistentRoot));
    }

    [Fact]
    public void ADiskThatFillsUpDuringTheWriteLeavesTheOldFileOrNoFile()
    {
        WarmUp();
        SetWriteStreamOpener(p => ScriptedStream.Open(p, failAfterBytes: WriteBufferSize));
        string existing = Path.Combine(PersistentRoot, "existing.bin");
        File.WriteAllBytes(existing, oldBytes);
        var result = WriteAndWait(existing, NewBytes(200_000));
        Assert.False(result.Success);
        Assert.StartsWith("IOException: No space left on device", result.Message);
        Assert.Contains(T.StackSeparator, result.Message);
        Assert.Equal(oldBytes, File.ReadAllBytes(existing));
        Assert.Empty(TempFilesBelow(PersistentRoot));

        string fresh = Path.Combine(PersistentRoot, "new", "fresh.bin");
        Assert.False(WriteAndWait(fresh, NewBytes(200_000)).Success);
        Assert.False(File.Exists(fresh));
        Assert.Contains(Warnings, w => w.StartsWith(T.WriteFailed, StringComparison.Ordinal));
    }

    [Fact]
    public void OnAReallyFullVolumeTheOldFileStaysAndNoPartialFileIsLeft()
    {
        string mount = Path.Combine(Path.GetTempPath(), "pym-full-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(mount);
        try
        {
            // A small volume of its own; runners that cannot mount one leave this case out.
            if (!Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", mount)) return;
            try
            {
                using var host = new Engine.HeadlessHost(new Engine.EngineOptions { DataRoot = mount });
                Engine.Debug.Logger.WriteToConsole = false;
                PymLocalStorage_WarmUpAndSettle(host);
                string root = Engine.Application.PersistentDataPath;
                // The guard is told there is room, so that the write runs into the full volume itself.
                SpaceScript.Answer(500_000_000, SpaceScript.TenGiB);
                string existing = Path.Combine(root, "existing.bin");
                File.WriteAllBytes(existing, oldBytes);
                var result = WriteAndWaitOn(host, existing, NewBytes(1_500_000));
                Assert.False(result.Success);
                Assert.Contains("IOException", result.Message);
                Assert.Equal(oldBytes, File.ReadAllBytes(existing));
                Assert.Empty(TempFilesBelow(root));

                string fresh = Path.Combine(root, "fresh.bin");
                Assert.False(WriteAndWaitOn(host, fresh, NewBytes(1_500_000)).Success);
                Assert.False(File.Exists(fresh));
            }
            finally
            {
                Run("umount", mount);
            }
        }
        finally
        {
            Directory.Delete(mount, recursive: true);
        }
    }

    private static void PymLocalStorage_WarmUpAndSettle(Engine.HeadlessHost host)
    {
        WarmupPaths();
        bool done = false;
        EnqueueIo(() => { }, () => done = true);
        Assert.True(host.RunUntil(() => done, TimeSpan.FromSeconds(20)));
    }

    private static StorageIoResult WriteAndWaitOn(Engine.HeadlessHost host, string path, byte[] bytes)
    {
        StorageIoResult? result = null;
        WriteAbsolute(path, bytes, r => result = r);
        Assert.True(host.RunUntil(() => result is not null, TimeSpan.FromSeconds(20)));
        return result!.Value;
    }

    private static bool Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            p.StandardError.ReadToEnd();
            return p.WaitForExit(20_000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
