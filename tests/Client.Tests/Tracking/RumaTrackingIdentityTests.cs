using System.Globalization;
using System.Text.Json.Nodes;
using Client.Platform;
using Engine;
using Microsoft.Data.Sqlite;
using Qor_Dorn_SDK;
using static Client.Tests.Tracking.TrackingProbe;

namespace Client.Tests.Tracking;

/// <summary>The stored values of the SDK's key-value table, read and written beside the SDK.</summary>
internal static class StoredValues
{
    private static SqliteConnection Open(TrackingTestEnv env)
    {
        var db = new SqliteConnection($"Data Source={env.PathOf(RumaTrackingCache.SdkSqliteDatabaseFileName)};Pooling=False");
        db.Open();
        return db;
    }

    /// <summary>The value of the key, after every write handed to the worker has run; null without a row.</summary>
    public static string? Read(TrackingTestEnv env, SimpleDataType key)
    {
        Cache.RunSqlite(() => { });
        using var db = Open(env);
        using var query = db.CreateCommand();
        query.CommandText = "SELECT Value FROM SQLiteSimpleData WHERE \"Key\" = $key ORDER BY Id DESC LIMIT 1";
        query.Parameters.AddWithValue("$key", key.ToString());
        return query.ExecuteScalar() as string;
    }

    public static void Write(TrackingTestEnv env, SimpleDataType key, string value)
    {
        using var db = Open(env);
        using var command = db.CreateCommand();
        command.CommandText = "DELETE FROM SQLiteSimpleData WHERE \"Key\" = $key; INSERT INTO SQLiteSimpleData (\"Key\", Value) VALUES ($key, $value)";
        command.Parameters.AddWithValue("$key", key.ToString());
        command.Parameters.AddWithValue("$value", value);
        command.ExecuteNonQuery();
    }

    public static string Pair(long id, string salt) =>
        $"{{\"{RumaTrackingCache.TempUidJsonKeyTempNumeric}\":\"{id.ToString(CultureInfo.InvariantCulture)}\",\"{RumaTrackingCache.TempUidJsonKeySalt}\":\"{salt}\"}}";

    /// <summary>The anonymous id this device derives from the salt.</summary>
    public static long DeviceId(string salt) =>
        RumaDeviceFingerprint.DeriveAnonymousIdNumeric(RumaDeviceFingerprint.DeriveTempUidNumericFromDeviceFingerprint(), salt);
}

[Collection(TrackingCollection.Name)]
public sealed class RumaTrackingIdentityTests : IDisposable
{
    private const long MaxAnonymousId = 9999999999999;

    private readonly TrackingTestEnv env = new();
    private readonly TestClock clock = new();

    public RumaTrackingIdentityTests() => RumaTimeTickUtil.Clock = clock;

    public void Dispose() => env.Dispose();

    /// <summary>Ends this storage life; the next start is a new one over the same data folder.</summary>
    private void Restart()
    {
        if (RumaTracking.Recorded is { } tracking) EngineObject.DestroyImmediate(tracking.GameObject);
        RumaTrackingCache.Instance.Dispose();
        RumaTrackingCache.ResetStatic();
        RumaTrackingRoutineHost.Shutdown();
        PlatformSQLite.Close();
        RumaTracking.userId = 0;
    }

    private void BreakDatabase() => Directory.CreateDirectory(env.PathOf(RumaTrackingCache.SdkSqliteDatabaseFileName));

    private static string SessionIdOf(JsonNode? e) => (string)Properties(e)[RumaTracking.SessionIdKey]!;

    private static HashSet<string> Uuids() => [.. PendingEvents().Select(e => (string)e!["uuid"]!)];

    // ----- identity restore -----

    [Fact]
    public void OnAFreshInstallTheAnonymousIdIsStoredByTheCheckAndRestoredAtTheNextStart()
    {
        InitAndWait(env, "");
        long id = RumaTracking.GetUserId();
        Assert.InRange(id, RumaDeviceFingerprint.AnonymousNumericIdMin, MaxAnonymousId);
        Assert.True(RumaTracking.GetIsAnonymousIdentity());
        var pair = JsonNode.Parse(StoredValues.Read(env, SimpleDataType.TempUid)!)!;
        Assert.Equal(id.ToString(CultureInfo.InvariantCulture), (string)pair[RumaTrackingCache.TempUidJsonKeyTempNumeric]!);
        string salt = (string)pair[RumaTrackingCache.TempUidJsonKeySalt]!;
        Assert.Equal(id, StoredValues.DeviceId(salt));
        Assert.Equal(salt, (string)PublicProperties(PendingEvents()[0])[RumaTracking.PublicAnonymousSaltKey]!);

        Restart();
        InitAndWait(env, "");

        Assert.Equal(id, RumaTracking.GetUserId());
        Assert.True(RumaTracking.GetIsAnonymousIdentity());
        Assert.Equal(StoredValues.Pair(id, salt), StoredValues.Read(env, SimpleDataType.TempUid));
    }

    [Theory]
    [InlineData("not json", "")]
    [InlineData("{\"tempuidSaltKey\":\"s1\"}", "s1")]
    [InlineData("{\"tempIdCacheKey\":\"1234567890123\"}", "")]
    [InlineData("{\"tempIdCacheKey\":\"abc\",\"tempuidSaltKey\":\"s1\"}", "s1")]
    [InlineData("{\"tempIdCacheKey\":\"1234567890123\",\"tempuidSaltKey\":\"another device\"}", "another device")]
    public void AStoredPairThatDoesNotVerifyRestoresNothing(string stored, string salt)
    {
        RumaTracking.Instance!.EnsureEventAcceptanceReady();
        RumaTracking.userId = 0;
        StoredValues.Write(env, SimpleDataType.TempUid, stored);

        Assert.False(Cache.TryGetPersistedTempUserId(out _));
        Assert.False(Cache.TryRestoreEarlyIdentity());
        Assert.Equal(salt, Cache.GetTempUidSalt());
        Assert.Equal(0L, RumaTracking.userId);
    }

    public static TheoryData<string> PrecedenceRows => ["set", "last known", "pair", "none"];

    [Theory]
    [MemberData(nameof(PrecedenceRows))]
    public void AtStartUpTheIdentityFollowsItsPrecedence(string row)
    {
        const string Salt = "7d444840-9dc0-11d1-b245-5ffdce74fad2";
        long pairId = StoredValues.DeviceId(Salt);
        Cache.InitializeStorage();
        StoredValues.Write(env, SimpleDataType.TempUid, StoredValues.Pair(pairId, Salt));
        if (row is "set" or "last known") StoredValues.Write(env, SimpleDataType.LastKnownUid, "55");
        if (row == "none") StoredValues.Write(env, SimpleDataType.TempUid, StoredValues.Pair(pairId + 1, Salt));
        if (row == "set") RumaTracking.userId = 77;

        InitAndWait(env, "");

        long id = RumaTracking.GetUserId();
        switch (row)
        {
            case "set":
                Assert.Equal(77L, id);
                break;
            case "last known":
                Assert.Equal(55L, id);
                Assert.Null(StoredValues.Read(env, SimpleDataType.TempUid));
                break;
            case "pair":
                Assert.Equal(pairId, id);
                break;
            default:
                Assert.NotEqual(pairId + 1, id);
                Assert.InRange(id, RumaDeviceFingerprint.AnonymousNumericIdMin, MaxAnonymousId);
                Assert.True(Cache.TryGetPersistedTempUserId(out long stored));
                Assert.Equal(id, stored);
                break;
        }
        Assert.Equal(row is "pair" or "none", RumaTracking.GetIsAnonymousIdentity());
    }

    [Fact]
    public void WritesOfNoIdDoNothing()
    {
        InitAndWait(env, "");
        string? pair = StoredValues.Read(env, SimpleDataType.TempUid);
        StoredValues.Write(env, SimpleDataType.TempUid, "not json");

        Cache.WriteLastKnownUid(0);
        Cache.PersistTempUidIfMissing(0, "salt");
        Cache.PersistTempUidIfMissing(5, "");

        Assert.Null(StoredValues.Read(env, SimpleDataType.LastKnownUid));
        Assert.Equal("not json", StoredValues.Read(env, SimpleDataType.TempUid));
        Assert.NotNull(pair);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFirstRegisteredIdLinksTheStoredAnonymousIdOnceAndForgetsThePair(bool fallback)
    {
        if (fallback) BreakDatabase();
        InitAndWait(env, "");
        long anonymousId = RumaTracking.GetUserId();
        string salt = Cache.GetTempUidSalt();
        Assert.Equal(anonymousId, StoredValues.DeviceId(salt));
        // A pair left in the fallback file goes with the database's.
        if (!fallback) RumaFallbackSimpleStore.SetTempUidPair(anonymousId, salt);
        int before = Pending;

        RumaTracking.SetUserId(42);
        RumaTracking.ReportEvent("after");
        RumaTracking.SetUserId(43);

        var added = PendingEvents().Skip(before).ToList();
        Assert.Equal([RumaTrackingCache.AnonymousLinkEventName, "after"], added.Select(Name));
        var link = Properties(added[0]);
        Assert.Equal(anonymousId, (long)link[RumaTrackingCache.LinkAnonymousIdKey]!);
        Assert.Equal(42L, (long)link[RumaTrackingCache.LinkRealIdKey]!);
        Assert.Equal(salt, (string)link[RumaTrackingCache.LinkSaltKey]!);
        var after = PublicProperties(added[1]);
        Assert.Equal(42L, (long)after[RumaTracking.PublicUserIdKey]!);
        Assert.False(after.ContainsKey(RumaTracking.PublicAnonymousKey));
        Assert.False(after.ContainsKey(RumaTracking.PublicAnonymousSaltKey));
        Assert.Null(Cache.GetTempUidDic());
        Assert.False(RumaFallbackSimpleStore.TryLoadTempUidDictionary(out _));
        Assert.Equal(43L, Cache.TryReadPersistedLastKnownUid());

        // Nothing stored: nothing to link.
        Cache.ReportMatchTempToRealAndClear(44);
        Assert.Equal(before + 2, Pending);
    }

    [Fact]
    public void BeforeStorageIsReadyARegisteredIdIsRefusedWithOneWarning()
    {
        RumaTracking.SetUserId(0);
        Assert.Empty(env.Warnings);
        RumaTracking.SetUserId(9);

        Assert.Single(env.Warnings);
        Assert.Equal(0L, RumaTracking.GetUserId());
    }

    [Fact]
    public void ClearingTheIdForgetsItInMemoryAndTheNextReportRestoresTheLastKnownOne()
    {
        InitAndWait(env, "");
        RumaTracking.SetUserId(42);
        RumaTracking.SetUserId(0);
        Assert.Equal(0L, RumaTracking.GetUserId());
        Assert.False(RumaTracking.GetIsAnonymousIdentity());

        RumaTracking.ReportEvent("x");
        Assert.Equal(42L, RumaTracking.GetUserId());
    }

    // ----- cold-start sessions -----

    [Theory]
    [InlineData(300, false)]
    [InlineData(301, false)]
    [InlineData(300, true)]
    [InlineData(301, true)]
    public void AtAColdStartAStoredSessionContinuesUntilItExpires(int idleSeconds, bool fallback)
    {
        if (fallback) BreakDatabase();
        InitAndWait(env, "");
        RumaTracking.ReportEvent("x");
        string oldSession = Facade.CacheSessionId;
        long last = clock.UnixSeconds;
        if (!fallback) env.RunUntil(() => StoredValues.Read(env, SimpleDataType.SessionID) == oldSession);
        var earlier = Uuids();

        Restart();
        clock.Advance(idleSeconds);
        InitAndWait(env, "");

        var added = PendingEvents().Where(e => !earlier.Contains((string)e!["uuid"]!)).ToList();
        if (idleSeconds <= 300)
        {
            Assert.Empty(added);
            Assert.Equal(oldSession, Facade.CacheSessionId);
            return;
        }
        var end = Assert.Single(added, e => Name(e) == RumaTracking.EndSession);
        var start = Assert.Single(added, e => Name(e) == RumaTracking.StartSession);
        Assert.Equal(2, added.Count);
        Assert.Equal(oldSession, SessionIdOf(end));
        Assert.Equal(last, Stamp(end));
        Assert.Equal(SessionIdOf(start), Facade.CacheSessionId);
        Assert.Equal(clock.UnixSeconds, Stamp(start));
        if (fallback)
        {
            Assert.True(RumaFallbackSimpleStore.TryGetSession(out var stored, out _));
            Assert.Equal(SessionIdOf(start), stored);
        }
        else
        {
            env.RunUntil(() => StoredValues.Read(env, SimpleDataType.SessionID) == SessionIdOf(start));
        }
    }

    [Fact]
    public void StoredUserPropertiesWithoutASessionAreRestoredAndASessionOpens()
    {
        Cache.InitializeStorage();
        StoredValues.Write(env, SimpleDataType.UserPro, "{\"vip\":true}");
        InitAndWait(env, "");

        Assert.Equal("{\"vip\":true}", RumaTracking.GetUserPropertiesJsonSnapshot());
        Assert.True(Facade.IsInActiveSession());
        Assert.Equal([RumaTracking.StartSession], PendingEvents().Select(Name));
    }

    // ----- unregister -----

    [Fact]
    public void UnregisterWhileAnonymousWarnsAndNeverCompletes()
    {
        InitAndWait(env, "");
        long id = RumaTracking.GetUserId();
        bool completed = false;
        RumaTracking.UnregisterAccount(() => completed = true);
        env.RunFor(0.5);

        Assert.False(completed);
        Assert.Single(env.Warnings);
        Assert.Equal(id, RumaTracking.GetUserId());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnregisterForgetsTheUserAndCompletesWithTheNewAnonymousIdInPlace(bool fallback)
    {
        if (fallback) BreakDatabase();
        InitAndWait(env, "");
        RumaTracking.SetUserId(42);
        RumaTracking.SetUserProperties("{\"a\":1}");
        string oldSession = Facade.CacheSessionId;
        var earlier = Uuids();
        long atCompletion = 0;
        bool anonymousAtCompletion = false;

        RumaTracking.UnregisterAccount(() =>
        {
            atCompletion = RumaTracking.GetUserId();
            anonymousAtCompletion = RumaTracking.GetIsAnonymousIdentity();
        });
        env.RunUntil(() => atCompletion != 0);

        Assert.InRange(atCompletion, RumaDeviceFingerprint.AnonymousNumericIdMin, MaxAnonymousId);
        Assert.True(anonymousAtCompletion);
        Assert.Equal("", RumaTracking.GetUserPropertiesJsonSnapshot());
        Assert.Equal(0, Facade.HasNewUserPropertiesFlag);
        var added = PendingEvents().Where(e => !earlier.Contains((string)e!["uuid"]!)).ToList();
        Assert.Equal([RumaTracking.EndSession, RumaTracking.StartSession], added.Select(Name).Order(StringComparer.Ordinal));
        Assert.Equal(oldSession, SessionIdOf(added.Single(e => Name(e) == RumaTracking.EndSession)));
        string newSession = SessionIdOf(added.Single(e => Name(e) == RumaTracking.StartSession));
        Assert.Equal(newSession, Facade.CacheSessionId);
        Assert.Equal(atCompletion, PublicProperties(added.Single(e => Name(e) == RumaTracking.StartSession))[RumaTracking.PublicUserIdKey]!.GetValue<long>());
        if (fallback)
        {
            var stored = RumaFallbackSimpleStore.Load()!;
            Assert.Null(stored.lastKnownUid);
            Assert.Equal(newSession, stored.sessionId);
            Assert.True(RumaFallbackSimpleStore.TryLoadTempUidDictionary(out var pair));
            Assert.Equal(atCompletion.ToString(CultureInfo.InvariantCulture), pair[RumaTrackingCache.TempUidJsonKeyTempNumeric]);
        }
        else
        {
            Assert.Null(StoredValues.Read(env, SimpleDataType.LastKnownUid));
            Assert.Null(StoredValues.Read(env, SimpleDataType.UserPro));
            Assert.True(Cache.TryGetPersistedTempUserId(out long stored));
            Assert.Equal(atCompletion, stored);
            env.RunUntil(() => StoredValues.Read(env, SimpleDataType.SessionID) == newSession);
        }

        Restart();
        InitAndWait(env, "");
        Assert.Equal(atCompletion, RumaTracking.GetUserId());
    }

    // ----- user properties -----

    [Fact]
    public void UserPropertiesMergeInFirstSetOrderAndRemovalEmptiesThem()
    {
        InitAndWait(env, "");
        RumaTracking.SetUserProperties("{\"a\":1}");
        RumaTracking.SetUserProperties("{\"b\":2}");
        Assert.Equal("{\"a\":1,\"b\":2}", RumaTracking.GetUserPropertiesJsonSnapshot());
        RumaTracking.SetUserProperties(" {\"a\":3} ");
        Assert.Equal("{\"a\":3,\"b\":2}", RumaTracking.GetUserPropertiesJsonSnapshot());
        Assert.Equal("{\"a\":3,\"b\":2}", StoredValues.Read(env, SimpleDataType.UserPro));
        foreach (var ignored in new[] { "", "   ", null, "[1]", "{\"a\":", "{}" }) RumaTracking.SetUserProperties(ignored);
        Assert.Equal("{\"a\":3,\"b\":2}", RumaTracking.GetUserPropertiesJsonSnapshot());

        Assert.False(RumaTracking.RemoveUserPropertiesKeys(["zz", "", null, "A"]));
        Assert.False(RumaTracking.RemoveUserPropertiesKeys([]));
        Assert.False(RumaTracking.RemoveUserPropertiesKeys(null));
        Assert.True(RumaTracking.RemoveUserPropertiesKeys(["a", "a", "zz"]));
        Assert.Equal("{\"b\":2}", RumaTracking.GetUserPropertiesJsonSnapshot());
        Assert.Equal(1, Facade.HasNewUserPropertiesFlag);

        Assert.True(RumaTracking.RemoveUserPropertiesKeys(["b"]));
        Assert.Equal("", RumaTracking.GetUserPropertiesJsonSnapshot());
        Assert.Equal(0, Facade.HasNewUserPropertiesFlag);
        RumaTracking.SetUserProperties("{}");
        Assert.Equal(0, Facade.HasNewUserPropertiesFlag);
        Assert.Null(StoredValues.Read(env, SimpleDataType.UserPro));

        // The removed properties stay removed at the next start.
        Restart();
        InitAndWait(env, "");
        Assert.Equal("", RumaTracking.GetUserPropertiesJsonSnapshot());
    }

    [Fact]
    public void BeforeTheStorageCheckUserPropertiesAreNotTaken()
    {
        RumaTracking.SetUserProperties("{\"a\":1}");
        Assert.False(RumaTracking.RemoveUserPropertiesKeys(["a"]));
        Assert.Equal("", RumaTracking.GetUserPropertiesJsonSnapshot());
    }

    [Fact]
    public void EventsCarryTheDeviceValues()
    {
        RumaTracking.ReportEvent("x");
        var common = PublicProperties(PendingEvents()[1]);

        Assert.Equal(RumaDeviceFingerprint.GetStableDeviceId(), (string)common[RumaTracking.PublicDeviceIdKey]!);
        Assert.StartsWith(RumaDeviceFingerprint.StableIdPrefix + SystemInfo.DeviceModel, (string)common[RumaTracking.PublicDeviceIdKey]!);
        Assert.Equal(SystemInfo.DeviceModel, (string)common[RumaTracking.PublicDeviceModelKey]!);
        Assert.Equal(SystemInfo.OperatingSystem, (string)common[RumaTracking.PublicOsVersionKey]!);
        Assert.Equal(RumaDeviceFingerprint.DefaultCountry, (string)common[RumaTracking.PublicCountryKey]!);
    }
}
