using Engine;

namespace Client.Tracking;

/// <summary>Keeps the paths that the scripts choose for log files inside the app's data folders.</summary>
internal static class LogPaths
{
    /// <summary>
    /// The full form of the path when it lies inside the persistent-data or the temporary-cache folder;
    /// null for a path that leaves them (".." segments, or a rooted path elsewhere) or is no path.
    /// </summary>
    public static string? Resolve(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
            return null;
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        return Inside(full, Application.PersistentDataPath) || Inside(full, Application.TemporaryCachePath) ? full : null;
    }

    /// <summary>The full form of the path; a path outside the data folders is refused as unauthorised.</summary>
    public static string Require(string? path) =>
        Resolve(path) ?? throw new UnauthorizedAccessException($"The path '{path}' is not in the app's data folders.");

    private static bool Inside(string full, string root)
    {
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        return full.StartsWith(fullRoot, StringComparison.Ordinal) && full.Length > fullRoot.Length;
    }
}
