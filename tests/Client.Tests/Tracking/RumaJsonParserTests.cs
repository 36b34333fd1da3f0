using Qor_Dorn_SDK;

namespace Client.Tests.Tracking;

public class RumaJsonParserTests
{
    [Theory]
    [InlineData("{\"a\":[1,2,],}")]
    [InlineData("{}  \t\r\n")]
    [InlineData(" {\"a\" : { \"b\" : [ ] , } }")]
    [InlineData("{\"s\":\"tab\there\"}")]
    public void AcceptedTexts(string json) => Assert.True(RumaJsonParser.TryDeserialize(json, out _));

    [Theory]
    [InlineData("[1]")]
    [InlineData("{} x")]
    [InlineData("{,}")]
    [InlineData("{\"a\":[,1]}")]
    [InlineData("{\"a\":+1}")]
    [InlineData("{\"a\":.5}")]
    [InlineData("{\"a\":tru}")]
    [InlineData("{\"a\":1")]
    [InlineData("{\"a\" 1}")]
    [InlineData("{a:1}")]
    [InlineData("{\"a\":\"\\u12G4\"}")]
    [InlineData("{\"a\":\"open")]
    [InlineData("{\"a\":-Infinity}")]
    public void RejectedTextsFailAndTryDeserializeGivesAnEmptyMap(string json)
    {
        Assert.Throws<FormatException>(() => RumaJsonParser.Deserialize(json));
        Assert.False(RumaJsonParser.TryDeserialize(json, out var map));
        Assert.Empty(map);
    }

    [Fact]
    public void TheEmptyTextIsAnEmptyMap()
    {
        Assert.Empty(RumaJsonParser.Deserialize(""));
        Assert.True(RumaJsonParser.TryDeserialize(null, out var map));
        Assert.Empty(map);
    }

    [Fact]
    public void NumbersReadAsTheNarrowestOfIntLongAndDouble()
    {
        var map = RumaJsonParser.Deserialize("{\"i\":1,\"n\":-7,\"l\":2147483648,\"d\":1.5,\"e\":1e3,\"b\":true,\"z\":null}");
        Assert.IsType<int>(map["i"]);
        Assert.Equal(-7, map["n"]);
        Assert.Equal(2147483648L, Assert.IsType<long>(map["l"]));
        Assert.Equal(1.5, Assert.IsType<double>(map["d"]));
        Assert.Equal(1000.0, Assert.IsType<double>(map["e"]));
        Assert.Equal(true, map["b"]);
        Assert.Null(map["z"]);
    }

    [Fact]
    public void EscapesReadAsTheirCharactersAndAnUnknownEscapeAsTheLetter()
    {
        var map = RumaJsonParser.Deserialize("{\"s\":\"\\q\\\"\\/\\\\\\b\\f\\n\\r\\t\\u00e9\\uD83D\\ude00\"}");
        Assert.Equal("q\"/\\\b\f\n\r\té\U0001F600", map["s"]);
    }

    [Fact]
    public void ARepeatedKeyKeepsItsFirstPositionAndTakesTheSecondValue()
    {
        var map = RumaJsonParser.Deserialize("{\"a\":1,\"b\":2,\"a\":3}");
        Assert.Equal([("a", (object?)3), ("b", 2)], map.Select(e => (e.Key, e.Value)));
    }

    private static string Nested(int depth) => "{\"x\":" + new string('[', depth) + new string(']', depth) + "}";

    [Theory]
    [InlineData(64, 64, true)]
    [InlineData(65, 64, false)]
    [InlineData(1, 0, true)]
    [InlineData(2, 0, false)]
    [InlineData(500, RumaJsonParser.UnlimitedDepth, true)]
    public void NestingIsLimitedToTheGivenDepthBelowTheTopObject(int depth, int limit, bool accepted) =>
        Assert.Equal(accepted, RumaJsonParser.TryDeserialize(Nested(depth), out _, limit));

    private static readonly object rejected = new();

    private static string Deep(string open, int depth, string close = "") =>
        "{\"a\":" + string.Concat(Enumerable.Repeat(open, depth)) + string.Concat(Enumerable.Repeat(close, depth)) + (close.Length > 0 ? "}" : "");

    /// <summary>Hostile and damaged texts: each is read, or is a format failure; none ends the process.</summary>
    public static TheoryData<string, int, object?> HostileTexts => new()
    {
        { Deep("[", 100_000, "]"), RumaJsonParser.UnlimitedDepth, rejected },
        { Deep("[", 100_000), RumaJsonParser.UnlimitedDepth, rejected },
        { Deep("{\"a\":", 100_000), RumaJsonParser.UnlimitedDepth, rejected },
        { Deep("[", 100_000, "]"), RumaJsonParser.DefaultMaxDepth, rejected },
        { Deep("[", RumaJsonParser.MaxNestingDepth, "]"), RumaJsonParser.UnlimitedDepth, new string('[', RumaJsonParser.MaxNestingDepth) + new string(']', RumaJsonParser.MaxNestingDepth) },
        { Deep("[", RumaJsonParser.MaxNestingDepth + 1, "]"), RumaJsonParser.UnlimitedDepth, rejected },
        { "{\"a\":1\0}", RumaJsonParser.UnlimitedDepth, rejected },
        { "{\"a\":-1\0\0}", RumaJsonParser.UnlimitedDepth, rejected },
        { "{\"a\":2147483648\0}", RumaJsonParser.UnlimitedDepth, rejected },
        { "{\"a\":1.5\0}", RumaJsonParser.UnlimitedDepth, rejected },
        { "{\"a\":\"\\u004\0\"}", RumaJsonParser.UnlimitedDepth, rejected },
        { "{\"a\":\"\\u\0041\"}", RumaJsonParser.UnlimitedDepth, rejected },
        { "{\"a\":\"\\u004a\\u004B\"}", RumaJsonParser.UnlimitedDepth, "JK" },
        { "{\"a\":\"x\0y\"}", RumaJsonParser.UnlimitedDepth, "x\0y" },
        { "{\"a\":1e400}", RumaJsonParser.UnlimitedDepth, rejected },
        { "{\"a\":" + new string('9', 400) + "}", RumaJsonParser.UnlimitedDepth, rejected },
        { "{\"a\":18446744073709551616}", RumaJsonParser.UnlimitedDepth, 18446744073709551616.0 },
        { "{\"a\":-12e-1}", RumaJsonParser.UnlimitedDepth, -1.2 },
    };

    [Theory]
    [MemberData(nameof(HostileTexts))]
    public void HostileTextsReadOrFailAsFormatFailures(string json, int limit, object? expected)
    {
        bool read = RumaJsonParser.TryDeserialize(json, out var map, limit);
        if (expected == rejected)
        {
            Assert.False(read);
            Assert.Empty(map);
            Assert.Throws<FormatException>(() => RumaJsonParser.Deserialize(json, limit));
            Assert.Equal(UserPropertiesSetPrepareOutcome.InvalidJson, RumaJsonParser.PrepareUserPropertiesSetInput(json).Outcome);
            return;
        }
        Assert.True(read);
        if (expected is string nested && nested.StartsWith('['))
            Assert.Equal("{\"a\":" + nested + "}", RumaJsonParser.SerializeDictionary(map));
        else
            Assert.Equal(expected, map["a"]);
        Assert.Equal(UserPropertiesSetPrepareOutcome.Ok, RumaJsonParser.PrepareUserPropertiesSetInput(json).Outcome);
    }

    [Fact]
    public void DeepNestingOnAThreadWithASmallStackIsAFormatFailure()
    {
        bool? read = null;
        var thread = new Thread(() => read = RumaJsonParser.TryDeserialize(Deep("[", RumaJsonParser.MaxNestingDepth, "]"), out _, RumaJsonParser.UnlimitedDepth), 128 * 1024);
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
        Assert.False(read);
    }

    [Fact]
    public void TheWriterIsCompactAndEscapesOnlyWhatJSONNeeds()
    {
        var map = new Dictionary<string, object?>
        {
            ["list"] = new List<object?> { true, null, 2.5, "a\nb" },
            ["k\u0001/"] = 3L,
            ["nested"] = new Dictionary<string, object?> { ["q"] = "\"\\é" },
            ["arr"] = new[] { 1, 2 },
            ["nan"] = double.NaN,
            ["other"] = DayOfWeek.Monday,
        };
        Assert.Equal("{\"list\":[true,null,2.5,\"a\\nb\"],\"k\\u0001/\":3,\"nested\":{\"q\":\"\\\"\\\\é\"},\"arr\":[1,2],\"nan\":null,\"other\":\"Monday\"}",
            RumaJsonParser.SerializeDictionary(map));
        Assert.Equal("null", RumaJsonParser.SerializeDictionary(null));
    }

    [Fact]
    public void WrittenTextReadsBackToTheSameValues()
    {
        var map = new Dictionary<string, object?> { ["a"] = 0.1, ["b"] = -5, ["c"] = 9_000_000_000L, ["d"] = "\u0007\t\u2028" };
        Assert.Equal(map, RumaJsonParser.Deserialize(RumaJsonParser.SerializeDictionary(map)));
    }

    [Fact]
    public void ABatchHoldsEventRecordsInTheirFixedMemberOrderWithPropertiesAsAString()
    {
        var session = new SessionEventData { uuid = "u1", event_name = "start_session", event_timestamp = 10, public_properties = "{\"uid\":1}", event_properties = new() { ["sid"] = "s" }, snum = 1 };
        var ordinary = new EventData { uuid = "u2", event_name = "click", event_timestamp = 11, public_properties = "{}", event_properties = null, snum = 2 };

        var json = RumaJsonParser.SerializeEventList(new List<object?> { session, ordinary, null });

        Assert.Equal("[{\"uuid\":\"u1\",\"event_name\":\"start_session\",\"event_timestamp\":10,\"public_properties\":\"{\\\"uid\\\":1}\",\"event_properties\":{\"sid\":\"s\"},\"snum\":1,\"event_kind\":\"session\"},"
            + "{\"uuid\":\"u2\",\"event_name\":\"click\",\"event_timestamp\":11,\"public_properties\":\"{}\",\"event_properties\":null,\"snum\":2,\"event_kind\":\"event\"},null]", json);
        Assert.Equal("null", RumaJsonParser.SerializeEventList(null));
        Assert.Equal("null", RumaJsonParser.SerializeEventData(null));
    }

    [Theory]
    [InlineData(" \t ", UserPropertiesSetPrepareOutcome.NoPayload, null)]
    [InlineData(null, UserPropertiesSetPrepareOutcome.NoPayload, null)]
    [InlineData("  { \"vip\" : 3 , \"tags\" : [ 1 , 2 ] }  ", UserPropertiesSetPrepareOutcome.Ok, "{\"vip\":3,\"tags\":[1,2]}")]
    [InlineData("{vip:3}", UserPropertiesSetPrepareOutcome.InvalidJson, null)]
    public void UserPropertiesAreCheckedAndMadeCompact(string? input, UserPropertiesSetPrepareOutcome outcome, string? payload) =>
        Assert.Equal(new UserPropertiesSetPrepareResult(outcome, payload), RumaJsonParser.PrepareUserPropertiesSetInput(input));

    [Fact]
    public void LongTextsAreCutForDiagnosticsWithTheCutLength()
    {
        Assert.Equal("abc", RumaJsonParser.TruncateForDiagnostics("abc", 3));
        Assert.Null(RumaJsonParser.TruncateForDiagnostics(null, 3));
        Assert.Equal("ab...(+3 chars)", RumaJsonParser.TruncateForDiagnostics("abcde", 2));
    }
}
