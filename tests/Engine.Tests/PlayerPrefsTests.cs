/*
 * Checks that PlayerPrefs keeps typed values in memory and in a prefs.json file under the data
 * root. A restart is imitated by disposing one HeadlessHost and opening another on the same
 * options, so whatever the later host reads must have come from disk. Two tests plant a prefs.json
 * by hand before the host starts, to show how values that cannot be saved and text that cannot be
 * parsed are handled. LogCapture counts the error lines those cases produce.
 */
namespace Engine.Tests;

public class PlayerPrefsTests
{
    [Fact]
    public void SavedPreferencesSurviveARestart()
    {
        using var root = new TempFolder();
        var options = new EngineOptions { DataRoot = root.Path };
        using (new HeadlessHost(options))
        {
            PlayerPrefs.SetInt("coins", 42);
            PlayerPrefs.SetFloat("volume", 0.75f);
            // Quotes and characters outside ASCII show that the text survives JSON escaping and
            // file encoding in both directions.
            PlayerPrefs.SetString("lang", "pt-BR \"quoted\" ✓");
            PlayerPrefs.Save();
            Assert.True(File.Exists(Path.Combine(Application.PersistentDataPath, "prefs.json")));
        }
        using (new HeadlessHost(options))
        {
            Assert.Equal(42, PlayerPrefs.GetInt("coins"));
            Assert.Equal(0.75f, PlayerPrefs.GetFloat("volume"));
            Assert.Equal("pt-BR \"quoted\" ✓", PlayerPrefs.GetString("lang"));
            // No Save follows, so the deletion reaches the third host only through the write made
            // when this one is disposed.
            PlayerPrefs.DeleteKey("coins");
        }
        // Shutting the host down saves as well.
        using (new HeadlessHost(options))
        {
            Assert.False(PlayerPrefs.HasKey("coins"));
            Assert.True(PlayerPrefs.HasKey("lang"));
        }
    }

    [Fact]
    public void AKeyHoldsOneTypedValueAndOtherTypesReadAsTheDefault()
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetInt("k", 3);
        // The key exists but holds an int, so the float and string reads return the caller's
        // fallback instead of converting 3.
        Assert.Equal(7f, PlayerPrefs.GetFloat("k", 7f));
        Assert.Equal("d", PlayerPrefs.GetString("k", "d"));
        PlayerPrefs.SetString("k", "text");
        // Setting a string replaced the int under the same key, so GetInt falls back to its
        // default of 0 and not to the earlier 3.
        Assert.Equal(0, PlayerPrefs.GetInt("k"));
        PlayerPrefs.DeleteAll();
        Assert.False(PlayerPrefs.HasKey("k"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void AFloatThatIsNotFiniteIsRefusedAndTheOthersStillSave(float value)
    {
        using var root = new TempFolder();
        var options = new EngineOptions { DataRoot = root.Path };
        using (new HeadlessHost(options))
        {
            PlayerPrefs.SetFloat("volume", 0.5f);
            // The refusal must come before the stored value changes: "volume" still reads 0.5
            // after the restart, and the later Save is not blocked.
            var refused = Assert.Throws<ArgumentOutOfRangeException>(() => PlayerPrefs.SetFloat("volume", value));
            Assert.Contains("volume", refused.Message);
            PlayerPrefs.SetInt("coins", 7);
            PlayerPrefs.Save();
        }
        using (new HeadlessHost(options))
        {
            Assert.Equal(0.5f, PlayerPrefs.GetFloat("volume"));
            Assert.Equal(7, PlayerPrefs.GetInt("coins"));
        }
    }

    [Fact]
    public void AFileValueJsonCannotWriteBackIsLeftOutOfTheNextSaveWithAnErrorLine()
    {
        using var root = new TempFolder();
        var options = new EngineOptions { DataRoot = root.Path };
        // The file has to lie where the host looks for its preferences, the "persistent" folder
        // under DataRoot.
        var folder = Path.Combine(root.Path, "persistent");
        Directory.CreateDirectory(folder);
        // A number past the float range reads as infinity, which JSON has no number for.
        File.WriteAllText(Path.Combine(folder, "prefs.json"), """{ "big": { "float": 1e999 }, "coins": { "int": 3 } }""");
        using (new HeadlessHost(options))
        {
            // Capturing starts just before the preferences are used, so the single error line
            // covers the reading and saving below.
            using var log = new LogCapture();
            PlayerPrefs.SetInt("coins", 4);
            PlayerPrefs.Save();
            Assert.Equal(4, PlayerPrefs.GetInt("coins"));
            // The save must finish: no temporary file stays behind, and the file is not set aside
            // as unreadable because of one bad value.
            Assert.Empty(Directory.GetFiles(folder, "prefs.json.tmp"));
            Assert.Empty(Directory.GetFiles(folder, "*.bad"));
            Assert.Contains("\"big\" cannot be saved", Assert.Single(log.Of(LogType.Error)));
        }
        using (new HeadlessHost(options))
        {
            Assert.Equal(4, PlayerPrefs.GetInt("coins"));
            // Only the unsavable entry is lost; "coins" carries its new value 4 across the
            // restart.
            Assert.False(PlayerPrefs.HasKey("big"));
        }
    }

    [Fact]
    public void AnUnreadableFileIsKeptAsideAndReported()
    {
        using var root = new TempFolder();
        var options = new EngineOptions { DataRoot = root.Path };
        var folder = Path.Combine(root.Path, "persistent");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{ not json");
        using var host = new HeadlessHost(options);
        using var log = new LogCapture();
        // The capture was opened after the host, yet it sees the error, so the file is read on
        // first use and not at host start. The read still answers with the fallback 5.
        Assert.Equal(5, PlayerPrefs.GetInt("x", 5));
        Assert.Single(log.Of(LogType.Error));
        Assert.Single(Directory.GetFiles(folder, "prefs.json.*.bad"));
    }
}
