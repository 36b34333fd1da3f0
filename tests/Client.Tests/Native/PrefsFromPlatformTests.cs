/*
 * Tests how QorSDKMgr.StorePrefsFromJson moves members of a JSON object from the platform into
 * PrefsStore, guarded by a list of allowed names. Each test passes JSON text in, then reads the
 * stored keys and the engine's log.
 */
using System.Text.Json;
using Client.Common;
using Client.Native;

namespace Client.Tests.Native;

public sealed class PrefsFromPlatformTests : IDisposable
{
    private readonly NativeFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void AllowedMembersAreStoredAndOthersRefusedByNameOnly()
    {
        // A value is set first so that an overwrite by the refused member would show.
        PrefsStore.SetString(PrefsKeyNames.Language, "en");

        QorSDKMgr.Instance().StorePrefsFromJson(
            """{"PlatformPushToken":"tok-1","Language":"xx-secret","":"empty","PlatformInstallReferrer":"store"}""");

        Assert.Equal("tok-1", PrefsStore.GetString("PlatformPushToken"));
        Assert.Equal("store", PrefsStore.GetString("PlatformInstallReferrer"));
        Assert.Equal("en", PrefsStore.GetString(PrefsKeyNames.Language));
        Assert.False(PrefsStore.HasKey(""));
        // Of four members two are stored. Language gives the one warning, and the member with the
        // empty name is dropped without any.
        string warning = Assert.Single(f.Engine.Warnings());
        Assert.Equal(QorSDKMgr.RefusedPreferenceWarning + PrefsKeyNames.Language, warning);
        // The refused value must not reach the log, because it may be private.
        Assert.DoesNotContain("xx-secret", string.Join("\n", f.Engine.Messages.Select(m => m.Message)));
    }

    [Fact]
    public void TheDefaultAllowListHoldsNoNameTheHostReads()
    {
        string[] hostNames = [PrefsKeyNames.DataRevision, PrefsKeyNames.Language, PrefsKeyNames.ResetRequest, "LaunchCount"];

        Assert.Empty(NativeSettings.PlatformPreferenceNames.Intersect(hostNames));
    }

    /// <summary>
    /// Valid JSON of another kind is ignored silently, while broken text, as in the next test,
    /// throws to the caller.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("\"PlatformPushToken\"")]
    [InlineData("null")]
    public void JsonThatIsNotAnObjectChangesNothing(string json)
    {
        QorSDKMgr.Instance().StorePrefsFromJson(json);

        Assert.False(PrefsStore.HasKey("PlatformPushToken"));
        Assert.Empty(f.Engine.Messages);
    }

    [Fact]
    public void TextTheReaderRejectsFailsToTheCaller()
    {
        // ThrowsAny is needed because the reader throws a type derived from JsonException.
        Assert.ThrowsAny<JsonException>(() => QorSDKMgr.Instance().StorePrefsFromJson("{\"PlatformPushToken\":"));

        Assert.False(PrefsStore.HasKey("PlatformPushToken"));
    }
}
