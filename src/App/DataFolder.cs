namespace App;

/// <summary>
/// Checks, before anything else runs, that the app's data folder and the folders it writes at every
/// start can be created and written, so that a folder that cannot be used ends the app with one clear
/// line instead of failing half-way through start-up. Nothing already in the folder is changed.
/// </summary>
internal static class DataFolder
{
    /// <summary>
    /// The folders under the data root that the app writes to: the packaged data, the downloaded bundles, the
    /// copied configuration, the scripts' log files and the caches (downloads, the ad-event log).
    /// </summary>
    private static readonly string[] writtenAtStart =
    [
        "persistent", "streaming", Path.Combine("persistent", "bundles"), Path.Combine("persistent", "qorpoker"),
        Path.Combine("persistent", "qorpoker", "config"), Path.Combine("persistent", "qorpoker", "logs"),
        "cache", Path.Combine("cache", "qorpoker"),
    ];

    /// <summary>Null when the folder can be used, else a line naming the folder and what failed.</summary>
    public static string? FindProblem(string root)
    {
        foreach (string folder in (string[])[root, .. writtenAtStart.Select(sub => Path.Combine(root, sub))])
        {
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return FileInTheWay(folder) is { } file
                    ? $"the data folder {folder} cannot be created: {file} is a file, not a folder"
                    : $"the data folder {folder} cannot be created: {Reason(e)}";
            }
            try
            {
                string probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}");
                using var file = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"the data folder {folder} cannot be written: {Reason(e)}";
            }
        }
        return null;
    }

    /// <summary>The nearest existing path above <paramref name="folder"/> when it is a plain file.</summary>
    private static string? FileInTheWay(string folder)
    {
        for (string? path = Path.GetDirectoryName(folder); !string.IsNullOrEmpty(path); path = Path.GetDirectoryName(path))
        {
            if (File.Exists(path))
                return path;
            if (Directory.Exists(path))
                return null;
        }
        return null;
    }

    // The library's own texts repeat the path; permission is the common case and is said plainly.
    private static string Reason(Exception e) => e is UnauthorizedAccessException ? "permission denied" : e.Message.TrimEnd('.');
}
