using System.Text;
using Qor_Dorn_SDK;

namespace Client.Tests.Tracking;

[Collection(TrackingCollection.Name)]
public class RumaFallbackSimpleStoreTests
{
    [Fact]
    public void SetSessionOnAMissingFileWritesExactlyTheTwoMembersAsUTF8WithBOM()
    {
        using var env = new TrackingTestEnv();
        Assert.False(RumaFallbackSimpleStore.TryGetSession(out _, out _));

        RumaFallbackSimpleStore.SetSession("s", 100);
        RumaFallbackSimpleStore.SetLastKnownUid(0);

        var bytes = File.ReadAllBytes(RumaFallbackSimpleStore.StorePath);
        Assert.Equal(Encoding.UTF8.Preamble.ToArray(), bytes[..3]);
        Assert.Equal("{\"sessionId\":\"s\",\"eventTime\":\"100\"}", Encoding.UTF8.GetString(bytes[3..]));
        Assert.True(RumaFallbackSimpleStore.TryGetSession(out var id, out var time));
        Assert.Equal(("s", 100L), (id, time));
    }

    [Theory]
    [InlineData("{\"lastKnownUid\":\"0\"}", false, 0L)]
    [InlineData("{\"lastKnownUid\":\"abc\"}", false, 0L)]
    [InlineData("{\"lastKnownUid\":\" -42 \"}", true, -42L)]
    [InlineData("{\"lastKnownUid\":77}", true, 77L)]
    [InlineData("not json", false, 0L)]
    [InlineData("   ", false, 0L)]
    public void TheLastKnownUidReadsOnlyAsANonZeroInteger(string content, bool found, long uid)
    {
        using var env = new TrackingTestEnv();
        File.WriteAllText(RumaFallbackSimpleStore.StorePath, content);
        Assert.Equal((found, uid), (RumaFallbackSimpleStore.TryGetLastKnownUid(out var read), read));
        Assert.Equal(content == "not json", env.Warnings.Count == 1);
    }

    private const string Stored = "{\"sessionId\":\"s\",\"tempUidJson\":\"{\\\"k\\\":\\\"v\\\"}\"}";

    private static byte[] WithPreamble(Encoding encoding, string text) => [.. encoding.GetPreamble(), .. encoding.GetBytes(text)];

    /// <summary>Store files as found on disk: the session they give (null: the file reads as absent), whether the anonymous id pair reads, and whether a warning is logged.</summary>
    public static TheoryData<byte[], string?, bool, bool> StoreFiles => new()
    {
        { WithPreamble(new UTF8Encoding(true), Stored), "s", true, false },
        { Encoding.UTF8.GetBytes(Stored), "s", true, false },
        { WithPreamble(new UnicodeEncoding(false, true), Stored), null, false, true },
        { WithPreamble(new UnicodeEncoding(true, true), Stored), null, false, true },
        { WithPreamble(new UTF32Encoding(false, true), Stored), null, false, true },
        { WithPreamble(new UTF32Encoding(true, true), Stored), null, false, true },
        { [.. "{\"sessionId\":\""u8, 0xC3, 0x28, .. "\"}"u8], null, false, true },
        { Encoding.UTF8.GetBytes("{\"sessionId\":" + new string('[', 100_000)), null, false, true },
        { Encoding.UTF8.GetBytes("{\"sessionId\":\"s\",\"tempUidJson\":\"{\\\"a\\\":" + new string('[', 100_000) + "\"}"), "s", false, false },
    };

    [Theory]
    [MemberData(nameof(StoreFiles))]
    public void AStoreFileIsReadOnlyAsUtf8JsonAndAnythingElseReadsAsAbsent(byte[] content, string? session, bool tempUid, bool warned)
    {
        using var env = new TrackingTestEnv();
        File.WriteAllBytes(RumaFallbackSimpleStore.StorePath, content);

        Assert.Equal(session, RumaFallbackSimpleStore.Load()?.sessionId);
        Assert.Equal(tempUid, RumaFallbackSimpleStore.TryLoadTempUidDictionary(out _));
        Assert.Equal(warned, env.Warnings.Count > 0);
        RumaFallbackSimpleStore.SetLastKnownUid(5);
        Assert.True(RumaFallbackSimpleStore.TryGetLastKnownUid(out var uid));
        Assert.Equal(5, uid);
    }

    [Fact]
    public void ASnapshotCanClearTheSessionAndSetTheUserIdInOneSave()
    {
        using var env = new TrackingTestEnv();
        RumaFallbackSimpleStore.SetSession("old", 5);
        RumaFallbackSimpleStore.SetTempUidPair(123, "salt");

        RumaFallbackSimpleStore.ApplyDictionarySnapshot(new Dictionary<SimpleDataType, object?>
        {
            [SimpleDataType.LastKnownUid] = 99L,
            [SimpleDataType.UserPro] = "{\"ignored\":1}",
        }, deletePersistedSessionIdRow: true);

        Assert.False(RumaFallbackSimpleStore.TryGetSession(out _, out _));
        Assert.True(RumaFallbackSimpleStore.TryGetLastKnownUid(out var uid));
        Assert.Equal(99, uid);
        Assert.True(RumaFallbackSimpleStore.TryLoadTempUidDictionary(out var pair));
        Assert.Equal(new Dictionary<string, object?> { ["tempIdCacheKey"] = "123", ["tempuidSaltKey"] = "salt" }, pair);
    }

    [Fact]
    public void ClearingMembersAndTheFile()
    {
        using var env = new TrackingTestEnv();
        RumaFallbackSimpleStore.ClearSession();
        Assert.False(File.Exists(RumaFallbackSimpleStore.StorePath));

        RumaFallbackSimpleStore.SetLastKnownUid(8);
        RumaFallbackSimpleStore.SetTempUidPair(0, "ignored");
        RumaFallbackSimpleStore.SetTempUidPair(1, "");
        Assert.False(RumaFallbackSimpleStore.TryLoadTempUidDictionary(out _));
        RumaFallbackSimpleStore.ClearLastKnownUid();
        Assert.Equal("{}", File.ReadAllText(RumaFallbackSimpleStore.StorePath));
        RumaFallbackSimpleStore.ClearAll();
        Assert.False(File.Exists(RumaFallbackSimpleStore.StorePath));
    }

    [Fact]
    public void AnUnwritableFolderIsReportedAsAWarningAndNothingIsRaised()
    {
        using var env = new TrackingTestEnv();
        Directory.CreateDirectory(RumaFallbackSimpleStore.StorePath + ".tmp");
        RumaFallbackSimpleStore.SetSession("s", 1);
        Assert.Single(env.Warnings);
        Assert.Null(RumaFallbackSimpleStore.Load());
    }
}

public class RumaTimeTickUtilTests
{
    [Theory]
    [InlineData(59.5, "59.5 seconds ago")]
    [InlineData(60, "1 minutes ago")]
    [InlineData(3599, "59 minutes ago")]
    [InlineData(7200, "2 hours ago")]
    [InlineData(86400, "1 days ago")]
    [InlineData(2592000, "1 months ago")]
    [InlineData(31104000 * 2.5, "2 years ago")]
    public void GetTimeLongAgoPicksTheUnitByRange(double seconds, string text) =>
        Assert.Equal(text, RumaTimeTickUtil.GetTimeLongAgo(seconds));

    [Fact]
    public void EventTimeIsUnixSecondsWithAnOptionalServerOffset()
    {
        long now, shifted;
        do
        {
            now = RumaTimeTickUtil.GetEventTimesTamp();
            shifted = RumaTimeTickUtil.GetEventTimesTamp(true, -30);
        } while (now != RumaTimeTickUtil.GetEventTimesTamp());
        Assert.Equal(now - 30, shifted);
        Assert.InRange(RumaTimeTickUtil.GetEventTimesTamp(false, -30) - now, 0, 1);
        Assert.InRange(RumaTimeTickUtil.GetEventTimesTampMilliseconds() / 1000 - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), -1, 1);
    }
}
