/*
 * Checks the version comparison and hashing of AppUtil, then the small JSON files it keeps under
 * Util.GetDataDirectory(). The first class works on plain values and starts no engine. Each test
 * of the second opens its own TestEngine before it asks for the data folder and disposes it on
 * leaving, so paths belong inside that scope.
 */
using Client.Common;

namespace Client.Tests.Shell;

public sealed class AppUtilTests
{
    /// <summary>
    /// Parts compare as numbers from the left: 1.2.10 against 1.2.9 is decided by 10 and 9, where
    /// text order would say the reverse. 1.2 equals 1.2.0, so a part missing at the end counts as
    /// zero.
    /// </summary>
    [Theory]
    [InlineData("1.2.10", "1.2.9", 1)]
    [InlineData("1.10", "1.9.9", 1)]
    [InlineData("2.0", "2.0", 0)]
    [InlineData("1.2", "1.3", -1)]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("1.2", "1.2.1", -1)]
    [InlineData("3", "2.99.99", 1)]
    public void CompareVersionComparesPartsAsNumbers(string a, string b, int expected)
    {
        Assert.Equal(expected, AppUtil.CompareVersion(a, b));
        Assert.Equal(-expected, AppUtil.CompareVersion(b, a));
    }

    /// <summary>
    /// An empty part between two dots raises, unlike a part that is missing at the end.
    /// </summary>
    [Theory]
    [InlineData("1.2a", "1.2")]
    [InlineData("1..2", "1.0.2")]
    [InlineData("", "1")]
    public void CompareVersionRaisesOnAPartThatIsNotDecimal(string a, string b)
    {
        Assert.Throws<FormatException>(() => AppUtil.CompareVersion(a, b));
    }

    [Fact]
    public void CreateMD5HashDigestsTheAsciiBytes()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", AppUtil.CreateMD5Hash("abc"));
        // ASCII encoding turns é into a question mark, so both inputs hash the same byte.
        // Switching to UTF-8 would break this.
        Assert.Equal(AppUtil.CreateMD5Hash("?"), AppUtil.CreateMD5Hash("é"));
    }
}

public sealed class AppUtilFileTests
{
    [Fact]
    public void ReadingAMissingFileCreatesItEmptyAndYieldsTheDefault()
    {
        using var engine = new TestEngine();

        // This read has to create the folders sub/dir as well as the file; the checks below depend
        // on it.
        Assert.Equal("none", AppUtil.GetByFile("sub/dir/settings.json", "k", "none"));

        string path = Path.Combine(Util.GetDataDirectory(), "sub/dir/settings.json");
        Assert.True(File.Exists(path));
        Assert.Equal(0, new FileInfo(path).Length);
    }

    [Fact]
    public void TextMapsAndPlayerMapsRoundTrip()
    {
        using var engine = new TestEngine();

        AppUtil.SaveToFile("map.json", "a", "1");
        AppUtil.SaveToFile("map.json", "b", "2");
        AppUtil.DelByFile("map.json", "a");
        AppUtil.SavePlayerInfo("players.json", "1001", "nick", "ann");
        AppUtil.SavePlayerInfo("players.json", "1001", "level", "3");

        Assert.Equal("x", AppUtil.GetByFile("map.json", "a", "x"));
        Assert.Equal("2", AppUtil.GetByFile("map.json", "b", "x"));
        Assert.Equal("ann", AppUtil.GetPlayerInfo("players.json", "1001", "nick", ""));
        Assert.Equal("3", AppUtil.GetPlayerInfo("players.json", "1001", "level", ""));
        Assert.Equal("-", AppUtil.GetPlayerInfo("players.json", "2002", "nick", "-"));
        // The exact text pins the key order and the lack of whitespace. It also shows that the
        // second save merged into the entry of 1001 and that looking up 2002 added nothing.
        Assert.Equal("{\"1001\":{\"nick\":\"ann\",\"level\":\"3\"}}", File.ReadAllText(Path.Combine(Util.GetDataDirectory(), "players.json")));
    }

    [Fact]
    public void AFileThatIsNotAJsonObjectIsAnErrorForTheCaller()
    {
        using var engine = new TestEngine();
        Directory.CreateDirectory(Util.GetDataDirectory());
        File.WriteAllText(Path.Combine(Util.GetDataDirectory(), "bad.json"), "[1,2]");

        // The text is valid JSON with an array at its root. ThrowsAny also accepts types derived
        // from JsonException.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => AppUtil.GetByFile("bad.json", "k", ""));
    }

    [Theory]
    [InlineData("../escape.json")]
    [InlineData("sub/../../escape.json")]
    [InlineData("/tmp/escape.json")]
    [InlineData("")]
    public void NamesThatLeaveTheDataFolderAreRefused(string name)
    {
        using var engine = new TestEngine();

        Assert.ThrowsAny<Exception>(() => AppUtil.SaveToFile(name, "k", "v"));
        // Both dotted names resolve to one level above the data folder, which is where this looks.
        Assert.False(File.Exists(Path.Combine(Util.GetDataDirectory(), "..", "escape.json")));
    }

    [Fact]
    public void AFolderBesideTheDataFolderWhoseNameStartsTheSameIsOutsideIt()
    {
        using var engine = new TestEngine();
        // Without the trim, a trailing separator would put "-other" inside the data folder instead
        // of beside it.
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Util.GetDataDirectory()));
        string sibling = Path.GetFileName(root) + "-other";

        Assert.Throws<UnauthorizedAccessException>(() => AppUtil.SaveToFile(root + "-other/escape.json", "k", "v"));
        Assert.Throws<UnauthorizedAccessException>(() => AppUtil.SaveToFile("../" + sibling + "/escape.json", "k", "v"));
        Assert.False(Directory.Exists(root + "-other"));
    }

    [Fact]
    public void ARootedPathInsideTheDataFolderIsAccepted()
    {
        using var engine = new TestEngine();
        string inside = Path.Combine(Util.GetDataDirectory(), "rooted.json");

        AppUtil.SaveToFile(inside, "k", "v");

        Assert.Equal("v", AppUtil.GetByFile("rooted.json", "k", ""));
    }
}
