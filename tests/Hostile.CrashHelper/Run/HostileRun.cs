using System.Diagnostics;

namespace Hostile.CrashHelper.Run;

/// <summary>
/// Runs one case of the hostile-input helper in a child process under a heap limit and a time-out, so that an
/// input that ends the process, hangs it or exhausts its memory fails the case instead of the test run. The
/// helper prints one line per outcome and "finished" once the case came to its end.
/// </summary>
internal sealed record HostileRun(int ExitCode, IReadOnlyList<string> Lines, string StandardError)
{
    /// <summary>The child's managed heap limit: far below what the faults allocated, far above what a refusal needs.</summary>
    public const string HeapLimit = "0x20000000"; // 512 MB

    private static readonly TimeSpan timeout = TimeSpan.FromMinutes(2);

    public static HostileRun Start(params string[] args)
    {
        var helper = Path.Combine(AppContext.BaseDirectory, "Hostile.CrashHelper.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.Environment["DOTNET_GCHeapHardLimit"] = HeapLimit;
        start.ArgumentList.Add(helper);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var child = Process.Start(start)!;
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(timeout))
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit(TimeSpan.FromSeconds(30));
            throw new TimeoutException($"the hostile-input helper did not finish '{string.Join(' ', args)}' within {timeout}");
        }
        child.WaitForExit();
        // The child has exited, so its streams end; the time-out only bounds a stream left open by a grandchild.
#pragma warning disable RS0030 // bounded by the time-out of WaitAsync, which raises when it passes.
        var streams = Task.WhenAll(output, errors).WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
#pragma warning restore RS0030
        return new HostileRun(child.ExitCode, streams[0].Split('\n', StringSplitOptions.RemoveEmptyEntries), streams[1]);
    }

    /// <summary>The lines that start with the prefix, without it.</summary>
    public IEnumerable<string> Of(string prefix) =>
        Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l[prefix.Length..]);

    /// <summary>The process ended normally at the end of its case.</summary>
    public HostileRun AssertFinished()
    {
        Assert.True(ExitCode == 0 && Lines.Contains("finished"),
            $"the helper ended with exit code {ExitCode}:\n{string.Join('\n', Lines)}\n{StandardError}");
        return this;
    }
}

/// <summary>
/// The folders of one hostile case: a data folder and a content folder the case may use, and a watched folder
/// beside them, outside both, holding a file that nothing may read a link to, change or delete.
/// </summary>
internal sealed class HostileFolders : IDisposable
{
    private readonly Dictionary<string, (long Length, DateTime Written)> outsideBefore;

    public HostileFolders()
    {
        Root = Directory.CreateTempSubdirectory("hostile-").FullName;
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Content);
        Directory.CreateDirectory(Outside);
        File.WriteAllBytes(Secret, [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        outsideBefore = Snapshot();
    }

    public string Root { get; }

    public string Data => Path.Combine(Root, "data");

    public string Content => Path.Combine(Root, "content");

    public string Outside => Path.Combine(Root, "outside");

    /// <summary>The file in the watched folder.</summary>
    public string Secret => Path.Combine(Outside, "secret.png");

    /// <summary>Where the engine keeps its persistent data under <see cref="Data"/>.</summary>
    public string Persistent => Path.Combine(Data, "persistent");

    /// <summary>Makes a symbolic link at <paramref name="link"/> (parent folders included) to <paramref name="target"/>.</summary>
    public static string Link(string link, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        if (Directory.Exists(target)) Directory.CreateSymbolicLink(link, target);
        else File.CreateSymbolicLink(link, target);
        return link;
    }

    /// <summary>Nothing in the watched folder was added, removed or written, and its file reads as it was.</summary>
    public void AssertOutsideUntouched()
    {
        Assert.Equal(outsideBefore, Snapshot());
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3], File.ReadAllBytes(Secret));
    }

    private Dictionary<string, (long, DateTime)> Snapshot() =>
        Directory.EnumerateFileSystemEntries(Outside, "*", SearchOption.AllDirectories)
            .ToDictionary(p => p, p => File.Exists(p) ? (new FileInfo(p).Length, File.GetLastWriteTimeUtc(p)) : (-1L, Directory.GetLastWriteTimeUtc(p)));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A case's child process may still hold a file for a moment; the temporary folder goes with the machine.
        }
    }
}
