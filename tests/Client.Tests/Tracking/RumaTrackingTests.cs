using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Microsoft.Data.Sqlite;
using Qor_Dorn_SDK;

namespace Client.Tests.Tracking;

/// <summary>A device wall clock that moves only when the test moves it.</summary>
internal sealed class TestClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(double seconds) => Now += TimeSpan.FromSeconds(seconds);

    public long UnixSeconds => Now.ToUnixTimeSeconds();
}

/// <summary>What the tests read of the facade and its cache.</summary>
internal static class TrackingProbe
{
    public static RumaTracking Facade => RumaTracking.Instance!;

    public static RumaTrackingCache Cache => RumaTrackingCache.Instance;

    public static int Pending => Cache.GetTotalSessionDicCount();

    /// <summary>The pending events as the next batch would carry them, session events first.</summary>
    public static JsonArray PendingEvents()
    {
        int size = RumaTracking.GetReportBatchCount();
        RumaTracking.SetReportBatchCount(1000);
        Cache.CollectBatchEvent(out var json);
        RumaTracking.SetReportBatchCount(size);
        return json.Length == 0 ? [] : JsonNode.Parse(json, documentOptions: new System.Text.Json.JsonDocumentOptions { MaxDepth = 256 })!.AsArray();
    }

    public static string Name(JsonNode? e) => (string)e!["event_name"]!;

    public static long Stamp(JsonNode? e) => (long)e!["event_timestamp"]!;

    public static JsonObject Properties(JsonNode? e) => e!["event_properties"]!.AsObject();

    public static JsonObject PublicProperties(JsonNode? e) => JsonNode.Parse((string)e!["public_properties"]!)!.AsObject();

    /// <summary>Starts the SDK and runs frames until its ready callback has run.</summary>
    public static void InitAndWait(TrackingTestEnv env, string url, Action? ready = null)
    {
        bool done = false;
        RumaTracking.Init(url, () =>
        {
            done = true;
            ready?.Invoke();
        });
        env.RunUntil(() => done);
    }
}

[Collection(TrackingCollection.Name)]
public class RumaTrackingTests
{
    private static readonly string[] ordinaryOrder =
    [
        RumaTracking.PublicUserIdKey, RumaTracking.PublicDeviceIdKey, RumaTracking.PublicDeviceModelKey, RumaTracking.PublicOperatingSystemKey,
        RumaTracking.PublicAppVersionKey, RumaTracking.PublicOsVersionKey, RumaTracking.PublicCountryKey,
    ];

    [Theory]
    [InlineData("  http://h:1/ruma/events \t", "http://h:1/ruma/events", "http://h:1/ruma/healthy")]
    [InlineData("http://h:1/other/events", "http://h:1/other/events", "http://h:1/other/events")]
    [InlineData("http://h:1/RUMA/events", "http://h:1/RUMA/events", "http://h:1/RUMA/events")]
    [InlineData("http://h:1/a/ruma/x/ruma/events", "http://h:1/a/ruma/x/ruma/events", "http://h:1/a/ruma/healthy")]
    [InlineData("   ", "", "")]
    [InlineData(null, "", "")]
    public void InitStoresTheUrlTrimmedAndDerivesTheHealthUrl(string? url, string post, string health)
    {
        using var env = new TrackingTestEnv();
        RumaTracking.Init(url);

        Assert.Equal(post, RumaTracking.ReportPostUrl);
        Assert.Equal(health, RumaTracking.ReportHealthyUrl);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(45, 45)]
    public void TheBatchSizeIsAtLeastOne(int given, int expected)
    {
        using var env = new TrackingTestEnv();
        RumaTracking.SetReportBatchCount(given);

        Assert.Equal(expected, RumaTracking.GetReportBatchCount());
        Assert.Equal(expected, TrackingProbe.Facade.BatchTriggerCount);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(86400, 86400)]
    [InlineData(100000, 86400)]
    public void TheBatchIntervalIsClampedToOneSecondToOneDay(int given, int expected)
    {
        using var env = new TrackingTestEnv();
        RumaTracking.SetReportBatchIntervalSeconds(given);
        Assert.Equal(expected, TrackingProbe.Facade.BatchTriggerIntervalSeconds);

        RumaTracking.Init("");
        Assert.Equal(expected, TrackingProbe.Facade.BatchTriggerIntervalSeconds);
    }

    [Fact]
    public void StartUpWaitsForTheCacheThenPersistsTheSessionAndCallsReadyOnce()
    {
        using var env = new TrackingTestEnv();
        int ready = 0;
        RumaTracking.Init("", () => ready++);
        Assert.False(TrackingProbe.Cache.IsCheck());
        Assert.Equal(0, ready);

        env.RunUntil(() => ready > 0);
        env.RunFor(1);

        Assert.Equal(1, ready);
        Assert.True(TrackingProbe.Cache.IsCheck());
        Assert.True(TrackingProbe.Cache.IsReadyForEventIngest());
        string sessionId = (string)TrackingProbe.Properties(TrackingProbe.PendingEvents()[0])[RumaTracking.SessionIdKey]!;
        env.RunUntil(() => StoredValue(env, "SessionID") == sessionId);
        Assert.NotNull(StoredValue(env, "EventTime"));
        // The events recorded before the database was loaded have their rows now.
        env.RunUntil(() => TrackingProbe.Cache.PendingRowWrites() == 0);
        Assert.Equal(1, CountRows(env, "SQLiteSessionEventData"));
    }

    [Fact]
    public void AReadyCallbackThatFailsIsLoggedAndTheSdkGoesOn()
    {
        using var env = new TrackingTestEnv();
        TrackingProbe.InitAndWait(env, "", () => throw new InvalidOperationException("boom"));

        Assert.Contains(env.Errors, e => e.Contains("boom"));
        RumaTracking.ReportEvent("after");
        Assert.Equal(2, TrackingProbe.Pending);
    }

    public static TheoryData<bool, bool, bool, bool, bool, int, int> OutcomeRows => new()
    {
        // opened, hydrated, hydration failed, hard issue, fallback store -> errors, warnings
        { true, true, false, false, false, 0, 0 },
        { false, true, false, false, true, 0, 1 },
        { true, false, true, true, false, 1, 1 },
        { false, true, false, true, false, 1, 0 },
        { false, false, false, true, false, 1, 1 },
        { true, false, false, false, false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(OutcomeRows))]
    public void TheStartUpOutcomeLogFollowsItsTable(bool opened, bool hydrated, bool failed, bool hard, bool fallback, int errors, int warnings)
    {
        using var env = new TrackingTestEnv();
        RumaTracking.LogDefaultInitOutcome(new RumaTracking.InitCompletionSnapshot(opened, hydrated, failed, hard), fallback);

        Assert.Equal(errors, env.Errors.Count);
        Assert.Equal(warnings, env.Warnings.Count);
        Assert.Empty(env.Infos);
    }

    [Fact]
    public void InDebugModeTheOutcomeLogEndsWithTheFourFlags()
    {
        using var env = new TrackingTestEnv(debugMode: true);
        RumaTracking.LogDefaultInitOutcome(new RumaTracking.InitCompletionSnapshot(true, false, false, false), false);

        Assert.Equal(3, env.Infos.Count);
        Assert.EndsWith("opened=True hydrated=False hydrationFailed=False hardIssue=False", env.Infos[^1]);
    }

    [Fact]
    public void WithoutADatabaseStartUpWarnsOnceAndRunsOnTheFallbackStore()
    {
        using var env = new TrackingTestEnv();
        Directory.CreateDirectory(env.PathOf(RumaTrackingCache.SdkSqliteDatabaseFileName));
        TrackingProbe.InitAndWait(env, "");

        Assert.Single(env.Warnings, w => w.Contains("start-up"));
        Assert.DoesNotContain(env.Errors, e => e.Contains("start-up"));
        Assert.True(TrackingProbe.Facade.EvaluateTrackingStorageReady());
        Assert.True(RumaFallbackSimpleStore.TryGetSession(out var sessionId, out _));
        Assert.NotEmpty(sessionId!);
    }

    [Fact]
    public void BeforeInitTheUserIdIsZeroAndEventsAreStoredButNothingRuns()
    {
        using var env = new TrackingTestEnv();
        Assert.Equal(0L, RumaTracking.GetUserId());
        Assert.NotNull(RumaTracking.Recorded);
        Assert.False(TrackingProbe.Facade.IsWoken);

        RumaTracking.ReportEvent("early");
        env.RunFor(20);

        Assert.True(TrackingProbe.Facade.IsWoken);
        Assert.Equal([RumaTracking.StartSession, "early"], TrackingProbe.PendingEvents().Select(TrackingProbe.Name));
        Assert.Equal(0, RumaTrackingRoutineHost.Instance.CountByName(RumaTracking.TrackingRoutineTag));
        Assert.Equal(RumaTracking.UpdateState.Idle, TrackingProbe.Facade.CurrentState);
    }

    [Fact]
    public void AResumeFlushesAndAppliesTheIdleRuleOnlyOnceTheCacheIsChecked()
    {
        using var env = new TrackingTestEnv();
        var clock = new TestClock();
        RumaTimeTickUtil.Clock = clock;
        RumaTracking.ReportEvent("early");
        clock.Advance(400);

        env.Host.SetPaused(true);
        env.Host.SetPaused(false);
        Assert.Equal(2, TrackingProbe.Pending);
        Assert.Equal(RumaTracking.UpdateState.Idle, TrackingProbe.Facade.CurrentState);

        TrackingProbe.InitAndWait(env, "");
        clock.Advance(400);
        env.Host.SetPaused(true);
        Assert.Equal(2, TrackingProbe.Pending);
        env.Host.SetPaused(false);

        // No report URL: the flush it started has failed at once and cools down.
        Assert.Equal(RumaTracking.UpdateState.CoolingDown, TrackingProbe.Facade.CurrentState);
        Assert.Equal([RumaTracking.StartSession, RumaTracking.EndSession, RumaTracking.StartSession, "early"],
            TrackingProbe.PendingEvents().Select(TrackingProbe.Name));
    }

    [Fact]
    public void DestroyingTheComponentStopsEverythingAndALaterInstanceStartsFresh()
    {
        using var env = new TrackingTestEnv();
        RumaTracking.SetReportBatchCount(5);
        TrackingProbe.InitAndWait(env, "");
        RumaTracking.ReportEvent("x");
        var first = TrackingProbe.Facade;
        first.updateServer();
        Assert.Equal(RumaTracking.UpdateState.CoolingDown, first.CurrentState);
        Assert.True(RumaTrackingRoutineHost.Instance.CountByName(RumaTracking.TrackingRoutineTag) >= 2);

        EngineObject.Destroy(first.GameObject);
        env.Host.RunFrame();

        Assert.False(RumaTrackingRoutineHost.IsAlive);
        Assert.Equal(RumaTracking.UpdateState.Idle, first.CurrentState);
        Assert.False(TrackingProbe.Cache.CanAcceptEventsInMemory());
        Assert.Null(RumaTracking.Recorded);

        var second = TrackingProbe.Facade;
        Assert.NotSame(first, second);
        Assert.False(second.IsWoken);
        Assert.Equal(RumaTracking.DefaultReportBatchCount, second.BatchTriggerCount);
        Assert.Equal(RumaTracking.UpdateState.Idle, second.CurrentState);
    }

    [Fact]
    public void WithTwoLiveComponentsTheFirstIsTakenAndTheOtherDestroyed()
    {
        using var env = new TrackingTestEnv();
        var first = new GameObject("one").AddComponent<RumaTracking>();
        var other = new GameObject("two").AddComponent<RumaTracking>();

        Assert.Same(first, RumaTracking.Instance);
        env.Host.RunFrame();

        Assert.True(EngineObject.Exists(first.GameObject));
        Assert.False(EngineObject.Exists(other.GameObject));
        Assert.Same(first, RumaTracking.Instance);
    }

    [Fact]
    public void AnEmptyNameOpensTheSessionButStoresNoEvent()
    {
        using var env = new TrackingTestEnv();
        RumaTracking.ReportEvent("");
        RumaTracking.ReportEvent("", "{\"a\":1}");
        RumaTracking.ReportEvent((TrackingEventRecord?)null);
        RumaTracking.ReportEvent(null, null);

        Assert.True(TrackingProbe.Facade.IsWoken);
        Assert.Equal([RumaTracking.StartSession], TrackingProbe.PendingEvents().Select(TrackingProbe.Name));
    }

    [Theory]
    [InlineData("[1,2]", "{}")]
    [InlineData("42", "{}")]
    [InlineData("not json", "{}")]
    [InlineData("{\"a\":", "{}")]
    [InlineData("", "{}")]
    [InlineData("{\"level\":3,\"tags\":[\"x\"]}", "{\"level\":3,\"tags\":[\"x\"]}")]
    public void EventDataThatIsNotAJsonObjectGivesAnEmptyPropertyMap(string data, string expected)
    {
        using var env = new TrackingTestEnv();
        RumaTracking.ReportEvent("with data", data);

        var stored = TrackingProbe.PendingEvents()[1];
        Assert.Equal("with data", TrackingProbe.Name(stored));
        Assert.Equal(expected, TrackingProbe.Properties(stored).ToJsonString());
    }

    [Fact]
    public void EventDataNestedDeeperThanSixtyFourLevelsGivesAnEmptyPropertyMap()
    {
        using var env = new TrackingTestEnv();
        // Levels below the top object, as the reader counts them.
        static string Nested(int levels) => string.Concat(Enumerable.Repeat("{\"a\":", levels + 1)) + "1" + new string('}', levels + 1);
        RumaTracking.ReportEvent("deep", Nested(65));
        RumaTracking.ReportEvent("limit", Nested(64));

        var events = TrackingProbe.PendingEvents();
        Assert.Empty(TrackingProbe.Properties(events[1]));
        Assert.NotEmpty(TrackingProbe.Properties(events[2]));
    }

    [Fact]
    public void APreparedRecordKeepsItsUuidAndCountsOneMorePass()
    {
        using var env = new TrackingTestEnv();
        var clock = new TestClock();
        RumaTimeTickUtil.Clock = clock;
        RumaTracking.ReportEvent(new EventData { uuid = "ordinary", event_name = "prepared", event_timestamp = 5, snum = 4 });
        RumaTracking.ReportEvent(new SessionEventData { uuid = "end", event_name = RumaTracking.EndSession, event_timestamp = 7, snum = 4 });
        RumaTracking.ReportEvent(new SessionEventData { uuid = "start", event_name = RumaTracking.StartSession, event_timestamp = 7, snum = 4 });

        var byUuid = TrackingProbe.PendingEvents().ToDictionary(e => (string)e!["uuid"]!);
        Assert.All(new[] { "ordinary", "end", "start" }, uuid => Assert.Equal(5, (int)byUuid[uuid]!["snum"]!));
        Assert.Equal(clock.UnixSeconds, TrackingProbe.Stamp(byUuid["ordinary"]));
        Assert.Equal(7, TrackingProbe.Stamp(byUuid["end"]));
        Assert.Equal(clock.UnixSeconds, TrackingProbe.Stamp(byUuid["start"]));
    }

    [Fact]
    public void EventsOfOneSecondShareTheStampAndSessionEventsGoToTheirOwnBucket()
    {
        using var env = new TrackingTestEnv();
        var clock = new TestClock();
        RumaTimeTickUtil.Clock = clock;
        RumaTracking.ReportEvent("a");
        clock.Advance(0.4);
        RumaTracking.ReportEvent("b");

        var events = TrackingProbe.PendingEvents();
        Assert.Equal(TrackingProbe.Stamp(events[1]), TrackingProbe.Stamp(events[2]));
        Assert.NotEqual((string)events[1]!["uuid"]!, (string)events[2]!["uuid"]!);
        Assert.All(events, e => Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", (string)e!["uuid"]!));

        var sent = TrackingProbe.Cache.CollectBatchEvent(out _);
        Assert.Single(sent[SessionType.start_end_session]);
        Assert.Equal(2, sent[SessionType.default_session].Count);
    }

    [Theory]
    [InlineData(299, false)]
    [InlineData(300, true)]
    [InlineData(4000, true)]
    public void AnEventAfterTheIdleIntervalClosesTheSessionAndOpensANewOne(int idleSeconds, bool newSession)
    {
        using var env = new TrackingTestEnv();
        var clock = new TestClock();
        RumaTimeTickUtil.Clock = clock;
        RumaTracking.ReportEvent("first");
        long start = clock.UnixSeconds;
        clock.Advance(10);
        RumaTracking.ReportEvent("second");
        long last = clock.UnixSeconds;
        clock.Advance(idleSeconds);
        RumaTracking.ReportEvent("third");

        var events = TrackingProbe.PendingEvents();
        if (!newSession)
        {
            Assert.Equal([RumaTracking.StartSession, "first", "second", "third"], events.Select(TrackingProbe.Name));
            return;
        }
        Assert.Equal([RumaTracking.StartSession, RumaTracking.EndSession, RumaTracking.StartSession, "first", "second", "third"], events.Select(TrackingProbe.Name));
        var end = events[1];
        var next = events[2];
        Assert.Equal(last, TrackingProbe.Stamp(end));
        Assert.Equal(clock.UnixSeconds - start, (long)TrackingProbe.Properties(end)[RumaTracking.SessionDurationKey]!);
        Assert.Equal(TrackingProbe.Properties(events[0])[RumaTracking.SessionIdKey]!.ToString(), TrackingProbe.Properties(end)[RumaTracking.SessionIdKey]!.ToString());
        Assert.Equal(clock.UnixSeconds, TrackingProbe.Stamp(next));
        Assert.NotEqual(TrackingProbe.Properties(end)[RumaTracking.SessionIdKey]!.ToString(), TrackingProbe.Properties(next)[RumaTracking.SessionIdKey]!.ToString());
        Assert.Equal(clock.UnixSeconds, TrackingProbe.Stamp(events[5]));
    }

    [Fact]
    public void TheSessionIdIsTheDeviceTicksWhateverTheServerOffset()
    {
        using var env = new TrackingTestEnv();
        var clock = new TestClock();
        RumaTimeTickUtil.Clock = clock;
        var facade = TrackingProbe.Facade;
        facade.CacheNeedServerTime = true;
        facade.CacheServerLocalTimeDiffSeconds = 600;
        RumaTracking.ReportEvent("x");

        var start = TrackingProbe.PendingEvents()[0];
        string id = (string)TrackingProbe.Properties(start)[RumaTracking.SessionIdKey]!;
        Assert.Matches("^[0-9]{18,}$", id);
        Assert.Equal(clock.Now.UtcTicks.ToString(System.Globalization.CultureInfo.InvariantCulture), id);
        Assert.Equal(clock.UnixSeconds + 600, TrackingProbe.Stamp(start));
        Assert.Equal(0L, (long)TrackingProbe.Properties(start)[RumaTracking.SessionDurationKey]!);
    }

    [Fact]
    public void PublicPropertiesHaveTheirOrderAndTheAnonymousMembersOnlyWhileAnonymous()
    {
        using var env = new TrackingTestEnv();
        RumaTracking.ReportEvent("anonymous");
        TrackingProbe.Cache.isTmpID = false;
        RumaTracking.ReportEvent("registered");
        TrackingProbe.Cache.isTmpID = true;
        RumaTracking.ReportEvent("anonymous again");

        var events = TrackingProbe.PendingEvents();
        var anonymous = TrackingProbe.PublicProperties(events[1]);
        Assert.Equal([.. ordinaryOrder, RumaTracking.PublicAnonymousKey, RumaTracking.PublicAnonymousSaltKey], anonymous.Select(p => p.Key));
        Assert.Equal(1, (int)anonymous[RumaTracking.PublicAnonymousKey]!);
        Assert.Equal(36, ((string)anonymous[RumaTracking.PublicAnonymousSaltKey]!).Length);
        Assert.Equal(RumaTracking.GetUserId(), (long)anonymous[RumaTracking.PublicUserIdKey]!);
        Assert.Equal(RumaTracking.OsLinux, (string)anonymous[RumaTracking.PublicOperatingSystemKey]!);
        Assert.Equal(Application.Version, (string)anonymous[RumaTracking.PublicAppVersionKey]!);

        var registered = TrackingProbe.PublicProperties(events[2]);
        Assert.Equal(ordinaryOrder, registered.Select(p => p.Key));
        Assert.Equal([.. ordinaryOrder, RumaTracking.PublicAnonymousKey, RumaTracking.PublicAnonymousSaltKey], TrackingProbe.PublicProperties(events[3]).Select(p => p.Key));
    }

    private static string? StoredValue(TrackingTestEnv env, string key)
    {
        using var db = new SqliteConnection($"Data Source={env.PathOf(RumaTrackingCache.SdkSqliteDatabaseFileName)};Pooling=False;Mode=ReadOnly");
        db.Open();
        using var query = db.CreateCommand();
        query.CommandText = "SELECT * FROM SQLiteSimpleData";
        using var reader = query.ExecuteReader();
        while (reader.Read())
        {
            var row = Enumerable.Range(0, reader.FieldCount).ToDictionary(reader.GetName, i => reader.IsDBNull(i) ? null : Convert.ToString(reader.GetValue(i), CultureInfo.InvariantCulture));
            if (row.Values.Contains(key)) return row.Where(p => p.Value != key && p.Key != "Id").Select(p => p.Value).FirstOrDefault();
        }
        return null;
    }

    private static int CountRows(TrackingTestEnv env, string table)
    {
        using var db = new SqliteConnection($"Data Source={env.PathOf(RumaTrackingCache.SdkSqliteDatabaseFileName)};Pooling=False;Mode=ReadOnly");
        db.Open();
        using var query = db.CreateCommand();
        query.CommandText = $"SELECT COUNT(*) FROM {table}";
        return Convert.ToInt32(query.ExecuteScalar(), CultureInfo.InvariantCulture);
    }
}
