/*
 * Compares the space figures of the storage service and of the platform's space class with those
 * the stat tool gives for the same volume. The first test goes through the service's queued query
 * after warm-up, the second calls the space class directly with a path that does not exist, and
 * both take their reference from StatFs.
 */
using System.Diagnostics;
using Client.Platform;
using static Pym.PymLocalStorage;

namespace Client.Tests.Collect.Storage;

[Collection(StorageCollection.Name)]
public sealed class LinuxSpaceTests : StorageFixture
{
    private const long MiB = 1_048_576;

    /// <summary>(available, total) of the volume holding the path, as the <c>stat</c> tool reports them.</summary>
    private static (long Available, long Total) StatFs(string path)
    {
        var start = new ProcessStartInfo("stat") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-f", "-c", "%a %b %S", path }) start.ArgumentList.Add(a);
        using var stat = Process.Start(start)!;
        string output = stat.StandardOutput.ReadToEnd();
        Assert.True(stat.WaitForExit(20_000));
        // The tool prints available blocks, total blocks and the block size, so "100 400 4096"
        // gives 409,600 available and 1,638,400 total bytes. The trailing line break does no harm,
        // as long.Parse accepts white space at the end.
        var parts = output.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(long.Parse).ToArray();
        return (parts[0] * parts[2], parts[1] * parts[2]);
    }

    [Fact]
    public void ThePersistentRootsSpaceMatchesTheVolumesFigures()
    {
        WarmUp();
        StorageSpaceSnapshot? snap = null;
        QuerySpace(StorageRoot.Persistent, s => snap = s);
        RunUntil(() => snap is not null, "the space query");
        var (available, total) = StatFs(PersistentRoot);
        // The two measurements are taken one after the other while other processes may write to
        // the volume, hence the margin of 1 MiB either way.
        Assert.InRange(snap!.Value.AvailableBytes, available - MiB, available + MiB);
        Assert.InRange(snap.Value.TotalBytes, total - MiB, total + MiB);
        Assert.Equal(PersistentRoot, snap.Value.RootPath);
        Assert.Equal("", snap.Value.Message);
    }

    [Fact]
    public void APathBelowAMissingFolderIsMeasuredOnItsNearestExistingAncestor()
    {
        string missing = Path.Combine(PersistentRoot, "not", "yet", "there", "file.bin");
        var space = StorageSpaceClass.Open();
        var figures = space.GetSpace(missing);
        var (available, total) = StatFs(PersistentRoot);
        Assert.InRange(figures[0], available - MiB, available + MiB);
        Assert.InRange(figures[1], total - MiB, total + MiB);
        Assert.Equal(PersistentRoot, space.GetFilesDirectory());
        Assert.Equal(Path.GetDirectoryName(PersistentRoot), PlatformAppContext.Current().GetDataDirectory());
        using var raw = space.GetSpaceRaw(missing);
        Assert.Equal(2, raw.Length);

        // Set last because the fault is static: it makes the instance opened above fail as well as
        // new calls to Open.
        StorageSpaceClass.Fault = StorageSpaceFault.Throw;
        Assert.Throws<IOException>(StorageSpaceClass.Open);
        Assert.Throws<IOException>(() => space.GetSpace(missing));
    }
}
