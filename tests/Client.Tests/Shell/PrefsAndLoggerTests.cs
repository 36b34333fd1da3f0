/*
 * Checks that PrefsStore keeps its values in PlayerPrefs under a prefix, and that AppLogger maps
 * its levels to the engine's log types. Each test creates its own TestEngine, which supplies the
 * store and records the messages, and disposes it at the end.
 */
using Client.Common;
using Engine;

namespace Client.Tests.Shell;

public sealed class PrefsAndLoggerTests
{
    [Fact]
    public void KeysAreStoredBehindThePrefix()
    {
        using var engine = new TestEngine();

        PrefsStore.SetInt("coins", 5);
        PrefsStore.SetFloat("volume", 0.5f);
        PrefsStore.SetString("name", "ann");

        Assert.True(PrefsStore.HasKey("coins"));
        Assert.True(PlayerPrefs.HasKey(PrefsStore.KeyPrefix + "coins"));
        Assert.False(PlayerPrefs.HasKey("coins"));
        Assert.Equal(5, PrefsStore.GetInt("coins"));
        // The default of 1 differs from the stored 0.5, so falling back to it would be noticed.
        Assert.Equal(0.5f, PrefsStore.GetFloat("volume", 1f));
        Assert.Equal("ann", PrefsStore.GetString("name"));

        PrefsStore.DeleteKey("coins");
        Assert.False(PrefsStore.HasKey("coins"));
    }

    [Fact]
    public void MissingKeysYieldTheDefaults()
    {
        using var engine = new TestEngine();

        Assert.Equal(0, PrefsStore.GetInt("none"));
        Assert.Equal(-1, PrefsStore.GetInt("none", -1));
        Assert.Equal(0f, PrefsStore.GetFloat("none"));
        Assert.Equal("", PrefsStore.GetString("none"));
        Assert.Equal("d", PrefsStore.GetString("none", "d"));
    }

    [Fact]
    public void DeleteAllAlsoRemovesUnprefixedKeys()
    {
        using var engine = new TestEngine();
        PrefsStore.SetInt("mine", 1);
        // Written directly to PlayerPrefs, so the key carries no prefix; DeleteAll empties the
        // whole store and not just the prefixed part.
        PlayerPrefs.SetInt("bucket", 7);

        PrefsStore.DeleteAll();

        Assert.False(PrefsStore.HasKey("mine"));
        Assert.False(PlayerPrefs.HasKey("bucket"));
    }

    [Fact]
    public void LevelsMapToTheEngineChannelsAndUnknownLevelsAreDropped()
    {
        using var engine = new TestEngine();

        AppLogger.Trace("t");
        AppLogger.Log("l");
        AppLogger.Infor("i");
        AppLogger.Warning("w");
        AppLogger.Error("e");
        AppLogger.Fatal("f");
        // None, a negative value and a value past the range must be dropped without an exception.
        AppLogger.WriteLog("none", LogLevel.None);
        AppLogger.WriteLog("negative", (LogLevel)(-1));
        AppLogger.WriteLog("beyond", (LogLevel)9);

        // Nine calls leave six messages: the three lowest levels share Log, and Error and Fatal
        // share Error.
        Assert.Equal(
            [(LogType.Log, "t"), (LogType.Log, "l"), (LogType.Log, "i"), (LogType.Warning, "w"), (LogType.Error, "e"), (LogType.Error, "f")],
            engine.Messages);
    }
}
