using Engine;

namespace Client.Tracking;

/// <summary>Keeps the paths that the scripts choose for log files inside the app's data folders.</summary>
internal static class LogPaths
{
    /// <summary>
    /// The full form of the path when it lies inside the persistent-data or the temporary-cache folder;
    /// null for a path that leaves them (".." segments, or a rooted path elsewhere) or is no path.
    /// </summary>
    public static string? Resolve(string? path) =>
        ContainedPath.ResolveAny(path, Application.PersistentDataPath, Application.TemporaryCachePath);

    /// <summary>The full form of the path; a path outside the data folders is refused as unauthorised.</summary>
    public static string Require(string? path) =>
        Resolve(path) ?? throw new UnauthorizedAccessException($"The path '{path}' is not in the app's data folders.");
}
