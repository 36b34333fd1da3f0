namespace Tests.Shared;

/// <summary>The checkout the tests were built from, found above the test's own folder: its root, sources and the app's content.</summary>
public static class SourceTree
{
    /// <summary>The folder that holds the solution file.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The sources of the projects, <c>src/</c>.</summary>
    public static string Sources => Path.Combine(Root, "src");

    /// <summary>The app's content folder, <c>src/App/content</c>, with the sample scripts and every game's content.</summary>
    public static string Content => Path.Combine(Root, "src", "App", "content");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "QorPoker.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("The repository was not found above " + AppContext.BaseDirectory);
    }
}
