/*
 * Checks the search for the first subfolder, in ordinal order, whose name starts with a given
 * prefix. Listed works out the expected answer with the managed listing, and the tests compare the
 * two over a folder that mixes folders, files and links. They also pin down which arguments are
 * refused and that a search without a result allocates nothing. Each test has its own temporary
 * folder.
 */
namespace Engine.Tests.Files;

/// <summary>The look for a subfolder by the start of its name, against the managed folder listing.</summary>
public sealed class FolderEntriesTests : IDisposable
{
    private readonly DirectoryInfo root = Directory.CreateTempSubdirectory("qorpoker-folder-entries-");

    public void Dispose() => root.Delete(true);

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(root.FullName, name)).FullName;

    /// <summary>
    /// Ordinal sorting makes the answer independent of the order in which the file system lists its
    /// entries; no match gives null.
    /// </summary>
    private static string? Listed(string folder, string prefix)
        => Directory.EnumerateDirectories(folder, prefix + "*").Order(StringComparer.Ordinal).FirstOrDefault();

    [Fact]
    public void FindsWhatTheManagedListingFindsAmongFoldersFilesAndLinks()
    {
        var supplies = Folder("power_supply");
        var elsewhere = Folder("devices");
        foreach (var name in new[] { "BAT1", "BAT0x", "AC", "bat0", "ÄBAT", "BAT\u00e91", ".hidden" })
            Directory.CreateDirectory(Path.Combine(supplies, name));
        File.WriteAllText(Path.Combine(supplies, "BAT-file"), "");
        // As the kernel lists a battery: a link to its device's folder, and a link that leads nowhere.
        Directory.CreateSymbolicLink(Path.Combine(supplies, "BAT0"), Directory.CreateDirectory(Path.Combine(elsewhere, "battery0")).FullName);
        // Both this dead link and BAT-file sort before BAT0, as ! and - come before 0, so the
        // search must pass over them to give BAT0.
        File.CreateSymbolicLink(Path.Combine(supplies, "BAT!gone"), Path.Combine(elsewhere, "missing"));
        // A link to a file is no folder, although its name matches.
        File.CreateSymbolicLink(Path.Combine(supplies, "ACfile"), Path.Combine(supplies, "BAT-file"));

        foreach (var prefix in new[] { "BAT", "BAT0", "BAT1", "BAT\u00e9", "bat", "A", "AC", "Ä", "X", "BAT-file", ".", ".." })
            Assert.Equal(Listed(supplies, prefix), FolderEntries.FirstFolderStartingWith(supplies, prefix));
        Assert.Equal(Path.Combine(supplies, "BAT0"), FolderEntries.FirstFolderStartingWith(supplies, "BAT"));
        Assert.Null(FolderEntries.FirstFolderStartingWith(Folder("empty"), "BAT"));
    }

    [Fact]
    public void AMissingFolderOrAWildcardIsRefused()
    {
        Assert.Throws<DirectoryNotFoundException>(() => FolderEntries.FirstFolderStartingWith(Path.Combine(root.FullName, "missing"), "BAT"));
        // The prefix is taken literally, so a star is refused and never matched as a pattern.
        Assert.Throws<ArgumentException>(() => FolderEntries.FirstFolderStartingWith(root.FullName, "BAT*"));
    }

    [Fact]
    public void ALookThatFindsNothingMakesNoObject()
    {
        var supplies = Folder("no-battery");
        Directory.CreateDirectory(Path.Combine(supplies, "AC"));
        // The first search does any one-time work before the count starts.
        Assert.Null(FolderEntries.FirstFolderStartingWith(supplies, "BAT"));
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Only a search without a match can be free of allocations, as a match hands back a path
        // string.
        for (int i = 0; i < 10; i++) Assert.Null(FolderEntries.FirstFolderStartingWith(supplies, "BAT"));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
