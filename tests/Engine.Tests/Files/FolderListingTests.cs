/*
 * Checks FolderListing, which keeps the sorted paths of the entries whose names have a given start
 * and end, and updates them on Refresh. Refresh returns true only when the paths changed, and
 * Paths then holds the new state. Zone builds a folder with names that nearly match and links of
 * every kind, and Managed gives the expected list. The tests also follow one listing through a
 * series of changes and measure that looks at unchanged folders allocate nothing.
 */
using Tests.Shared;

namespace Engine.Tests.Files;

/// <summary>The kept folder listing against the managed listing, and its looks at a folder that changes.</summary>
public sealed class FolderListingTests : IDisposable
{
    private readonly DirectoryInfo root = Directory.CreateTempSubdirectory("qorpoker-folder-listing-");

    public void Dispose() => root.Delete(true);

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(root.FullName, name)).FullName;

    /// <summary>
    /// A missing folder gives an empty list here, where the enumeration itself would throw.
    /// </summary>
    private static string[] Managed(string folder, string pattern, bool folders)
        => !Directory.Exists(folder) ? []
            : [.. (folders ? Directory.EnumerateDirectories(folder, pattern) : Directory.EnumerateFiles(folder, pattern)).Order(StringComparer.Ordinal)];

    /// <summary>A thermal zone's folder as the kernel shows it: trip files, other files, a subfolder and links of every kind.</summary>
    private string Zone()
    {
        var zone = Folder("thermal_zone0");
        var elsewhere = Folder("devices");
        // The start has 11 characters and the end 5, and they may not share any: trip_point__type
        // with 16 matches, trip_point_type with 15 does not.
        foreach (var name in new[] { "trip_point_0_type", "trip_point_0_temp", "trip_point_12_type", "trip_point__type", "trip_point_type", "trip_point_1_typex", "temp", "type", "Trip_point_2_type" })
            File.WriteAllText(Path.Combine(zone, name), "x\n");
        Directory.CreateDirectory(Path.Combine(zone, "trip_point_3_type"));
        Directory.CreateDirectory(Path.Combine(zone, "power"));
        File.CreateSymbolicLink(Path.Combine(zone, "trip_point_4_type"), Path.Combine(zone, "type"));
        // A link that leads nowhere is listed as a file, while one that leads to a folder is
        // listed as a folder.
        File.CreateSymbolicLink(Path.Combine(zone, "trip_point_5_type"), Path.Combine(elsewhere, "missing"));
        Directory.CreateSymbolicLink(Path.Combine(zone, "trip_point_6_type"), elsewhere);
        Directory.CreateSymbolicLink(Path.Combine(zone, "subsystem"), elsewhere);
        Directory.CreateDirectory(Path.Combine(zone, "\u00e9trip_point_7_type"));
        Directory.CreateDirectory(Path.Combine(zone, "trip_point_\u00e9_type"));
        return zone;
    }

    [Theory]
    [InlineData("trip_point_", "_type", false)]
    [InlineData("trip_point_", "_type", true)]
    [InlineData("t", "", false)]
    [InlineData("", "", true)]
    [InlineData("", "_type", false)]
    [InlineData("sub", "", true)]
    [InlineData("trip_point_\u00e9", "", true)]
    [InlineData("X", "", false)]
    public void ItListsWhatTheManagedListingLists(string start, string end, bool folders)
    {
        var zone = Zone();
        var listing = new FolderListing(zone, start, end, folders);
        listing.Refresh();
        // The managed pattern is the start, a star and the end, matching the two parts given to
        // the listing.
        var expected = Managed(zone, start + "*" + end, folders);
        Assert.Equal(expected, listing.Paths.ToArray());
        // A second look finds the same, in place.
        Assert.False(listing.Refresh());
        Assert.Equal(expected, listing.Paths.ToArray());
    }

    [Fact]
    public void ALookSeesEntriesComeAndGoAndKeepsThePathsOtherwise()
    {
        var supplies = Folder("power_supply");
        Directory.CreateDirectory(Path.Combine(supplies, "AC"));
        var listing = new FolderListing(supplies, "BAT", "", folders: true);
        // AC does not match, so the list stays empty and nothing has changed.
        Assert.False(listing.Refresh());
        Assert.True(listing.Paths.IsEmpty);

        Directory.CreateDirectory(Path.Combine(supplies, "BAT1"));
        Assert.True(listing.Refresh());
        var first = listing.Paths[0];
        Assert.Equal(Path.Combine(supplies, "BAT1"), first);
        Assert.False(listing.Refresh());
        // An unchanged entry keeps the very same string, so callers may hold on to it between
        // looks.
        Assert.Same(first, listing.Paths[0]);

        Directory.CreateSymbolicLink(Path.Combine(supplies, "BAT0"), Folder("battery0"));
        // The new link sorts before BAT1 although it was made later.
        Assert.True(listing.Refresh());
        Assert.Equal([Path.Combine(supplies, "BAT0"), Path.Combine(supplies, "BAT1")], listing.Paths.ToArray());

        // A link whose folder went away is no folder any more.
        Directory.Delete(Path.Combine(root.FullName, "battery0"));
        Assert.True(listing.Refresh());
        Assert.Equal([Path.Combine(supplies, "BAT1")], listing.Paths.ToArray());

        // A name that is kept, now a file.
        Directory.Delete(Path.Combine(supplies, "BAT1"));
        File.WriteAllText(Path.Combine(supplies, "BAT1"), "");
        // The name is still there but its kind is not, so comparing names alone would miss this
        // change.
        Assert.True(listing.Refresh());
        Assert.True(listing.Paths.IsEmpty);

        Directory.Delete(supplies, true);
        // The list was already empty, so losing the whole folder is no change, and it is no error
        // either.
        Assert.False(listing.Refresh());
        Assert.True(listing.Paths.IsEmpty);
        Directory.CreateDirectory(Path.Combine(supplies, "BAT2"));
        Assert.True(listing.Refresh());
        Assert.Equal([Path.Combine(supplies, "BAT2")], listing.Paths.ToArray());
        Directory.Delete(supplies, true);
        // This time an entry was held when the folder went, so the same loss is reported as a
        // change.
        Assert.True(listing.Refresh());
        Assert.True(listing.Paths.IsEmpty);
    }

    [Fact]
    public void WildcardsAreRefused()
    {
        // The constructor refuses these, before any look at the folder. Besides wildcards it
        // refuses a start that ends in a dot and an end that begins with one.
        Assert.Throws<ArgumentException>(() => new FolderListing(root.FullName, "BAT*", "", true));
        Assert.Throws<ArgumentException>(() => new FolderListing(root.FullName, "", "?", true));
        Assert.Throws<ArgumentException>(() => new FolderListing(root.FullName, "a.", "", true));
        Assert.Throws<ArgumentException>(() => new FolderListing(root.FullName, "", ".txt", false));
    }

    [Fact]
    public void ALookAtAnUnchangedFolderMakesNoObject()
    {
        var zone = Zone();
        var trips = new FolderListing(zone, "trip_point_", "_type", folders: false);
        var links = new FolderListing(root.FullName, "", "", folders: true);
        var missing = new FolderListing(Path.Combine(root.FullName, "missing"), "BAT", "", folders: true);
        // The first looks fill the lists and may report a change; from then on each must report
        // none.
        trips.Refresh();
        links.Refresh();
        missing.Refresh();
        for (int i = 0; i < 3; i++) Look();
        long before = ThreadAllocations.StartCount();
        for (int i = 0; i < 50; i++) Look();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The five are 0, 12, the one with nothing in the middle, the link 4 to a file and the
        // dead link 5.
        Assert.Equal(5, trips.Paths.Length);

        void Look()
        {
            // Each further look runs only if the one before gave false, so all three run as long
            // as nothing changes.
            Assert.False(trips.Refresh() || links.Refresh() || missing.Refresh());
        }
    }
}
