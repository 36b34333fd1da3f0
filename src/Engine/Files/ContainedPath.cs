namespace Engine;

/// <summary>
/// The one rule for paths that content, scripts or servers choose: a path is used only when it lies inside the
/// folder it belongs to after every symbolic link on the way is followed to its final target, so that a link
/// planted inside a data folder leads nowhere outside it.
/// </summary>
public static class ContainedPath
{
    /// <summary>
    /// The most links followed while one path is resolved; a longer chain (or a loop of links) is no path. The
    /// number is the one the kernels we run on allow for a single lookup.
    /// </summary>
    public const int MaxLinkHops = 40;

    private static StringComparison Comparison =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>Compares two paths as the file systems we run on do: ignoring case on Windows and macOS, exactly elsewhere.</summary>
    public static StringComparer NameComparer =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;

    /// <summary>
    /// The full form of <paramref name="path"/> (relative paths are taken from <paramref name="root"/>) with every
    /// link resolved, when it lies strictly inside <paramref name="root"/>; null for a path that leaves it or is
    /// no path at all.
    /// </summary>
    public static string? Resolve(string root, string? path)
    {
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(root)) return null;
        try
        {
            string fullRoot = ResolveLinks(Path.GetFullPath(root));
            string? full = ResolveLinks(Path.GetFullPath(path, fullRoot));
            return full is not null && IsInside(full, fullRoot) ? full : null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// The full form of an absolute or current-folder path with links resolved, when it lies inside one of the
    /// roots; null otherwise.
    /// </summary>
    public static string? ResolveAny(string? path, params ReadOnlySpan<string> roots)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        foreach (string root in roots)
            if (Resolve(root, full) is { } inside) return inside;
        return null;
    }

    /// <summary>Whether a full, link-resolved path lies strictly inside a full, link-resolved folder.</summary>
    public static bool IsInside(string full, string fullRoot)
    {
        string prefix = Path.TrimEndingDirectorySeparator(fullRoot) + Path.DirectorySeparatorChar;
        return full.Length > prefix.Length && full.StartsWith(prefix, Comparison);
    }

    /// <summary>
    /// The full path with every component that is a link replaced by its target, down to the last component;
    /// components that do not exist yet are kept as they stand.
    /// </summary>
    /// <exception cref="IOException">The links form a loop or a chain longer than <see cref="MaxLinkHops"/>.</exception>
    public static string ResolveLinks(string fullPath)
    {
        string root = Path.GetPathRoot(fullPath) ?? "";
        var pending = new Stack<string>(fullPath[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse());
        string current = root;
        int hops = 0;
        while (pending.Count > 0)
        {
            string part = pending.Pop();
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Join(current, part);
            string? target = LinkTarget(next);
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops)
                throw new IOException($"The path {fullPath} follows more than {MaxLinkHops} links.");
            // The target replaces the link: an absolute one starts again at its root, a relative one at the link's folder.
            string resolved = Path.IsPathRooted(target) ? target : Path.Join(current, target);
            string targetRoot = Path.GetPathRoot(resolved) ?? "";
            foreach (string piece in resolved[targetRoot.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse())
                pending.Push(piece);
            current = targetRoot;
        }
        return current;
    }

    private static string? LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
