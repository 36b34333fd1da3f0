/*
 * Checks ContainedPath, which resolves a path only if it stays inside a root after its links are
 * followed, and RegularFile, which reads ordinary files up to a size limit. HostileFolders
 * supplies a data folder and, beside it, an outside folder with a secret file, and is disposed
 * after each test. The path tests build links in the data folder, resolve, and then compare the
 * result or expect null.
 */
using System.Diagnostics;
using Hostile.CrashHelper.Run;

namespace Engine.Tests.Files;

/// <summary>The one path rule with links, and the reads that take regular files only.</summary>
public sealed class ContainedPathTests : IDisposable
{
    private readonly HostileFolders folders = new();

    public void Dispose() => folders.Dispose();

    private string Data => folders.Data;

    /// <summary>
    /// The second value is the expected place below the data folder, or null for a refusal. Files
    /// need not exist: missing/dir/c.txt is accepted, while out/new/made.txt is refused because out
    /// already leads outside.
    /// </summary>
    public static TheoryData<string, string?> Paths => new()
    {
        { "a.txt", "a.txt" },
        { "sub/../b.txt", "b.txt" },
        { "missing/dir/c.txt", "missing/dir/c.txt" },
        { "..", null },
        { "../outside/secret.png", null },
        { "", null },
        { ".", null },
        { "/etc/passwd", null },
        { "out", null },
        { "out/secret.png", null },
        { "out/new/made.txt", null },
        { "secret.png", null },
        { "inner-link/x.txt", "inner/x.txt" },
        { "inner-link/../y.txt", "y.txt" },
        { "chain/x.txt", "inner/x.txt" },
        { "loop/x.txt", null },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void APathIsInsideOnlyWhereItsLinksLead(string path, string? inside)
    {
        Directory.CreateDirectory(Path.Combine(Data, "inner"));
        HostileFolders.Link(Path.Combine(Data, "out"), folders.Outside);
        HostileFolders.Link(Path.Combine(Data, "secret.png"), folders.Secret);
        HostileFolders.Link(Path.Combine(Data, "inner-link"), Path.Combine(Data, "inner"));
        // These targets are relative, so they are resolved from the link's own folder; chain takes
        // two hops to reach inner.
        File.CreateSymbolicLink(Path.Combine(Data, "chain"), "inner-link");
        File.CreateSymbolicLink(Path.Combine(Data, "loop"), "loop2");
        File.CreateSymbolicLink(Path.Combine(Data, "loop2"), "loop");

        string? resolved = ContainedPath.Resolve(Data, path);

        // The result is the place the links lead to, not the path as it was given.
        Assert.Equal(inside is null ? null : Path.Combine(Data, inside), resolved);
        folders.AssertOutsideUntouched();
    }

    [Fact]
    public void AnyOfSeveralRootsMayHoldThePath()
    {
        string cache = Path.Combine(folders.Root, "cache");
        Directory.CreateDirectory(cache);
        Assert.Equal(Path.Combine(cache, "a"), ContainedPath.ResolveAny(Path.Combine(cache, "a"), Data, cache));
        Assert.Null(ContainedPath.ResolveAny(folders.Secret, Data, cache));
        // A null path is answered with null, not with an exception.
        Assert.Null(ContainedPath.ResolveAny(null, Data));
    }

    [Fact]
    public void OnlyRegularFilesWithinTheLimitAreRead()
    {
        string file = Path.Combine(Data, "file.bin");
        File.WriteAllBytes(file, new byte[100]);
        string pipe = Path.Combine(Data, "pipe");
        // The pipe must exist before it is tested, hence the wait.
        using (var mkfifo = Process.Start("mkfifo", [pipe])) mkfifo.WaitForExit(TimeSpan.FromSeconds(30));

        Assert.Equal(100, RegularFile.ReadAllBytes(file, 100, "test file").Length);
        Assert.True(RegularFile.IsRegular(file));
        // The limit is inclusive: 100 bytes pass a limit of 100 and fail one of 99.
        Assert.Contains("more than the 99", Assert.Throws<IOException>(() => RegularFile.ReadAllBytes(file, 99, "test file")).Message);
        // Reading /dev/zero would never end and a pipe without a writer would block, so the kind
        // of file has to be settled before any read.
        foreach (var odd in new[] { "/dev/zero", "/dev/urandom", pipe, Data, HostileFolders.Link(Path.Combine(Data, "zero"), "/dev/zero") })
        {
            Assert.False(RegularFile.IsRegular(odd));
            Assert.Contains("not a regular file", Assert.Throws<IOException>(() => RegularFile.ReadAllBytes(odd, 1 << 20, "test file")).Message);
        }
        Assert.Throws<FileNotFoundException>(() => RegularFile.ReadAllBytes(Path.Combine(Data, "missing"), 10, "test file"));
    }
}
