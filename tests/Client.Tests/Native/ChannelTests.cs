/*
 * Checks the event channel that carries SDK messages to named listeners. A message enters as a map
 * through DeviceServices.PostSdkEvent, as JSON text through QorSDKMgr.AndroidNotifyHandle, or from
 * the simulated platform through SendMessage, which waits for the next frame. The NativeModule
 * keeps the listener names under their event key, and the fixture records deliveries as pairs of
 * listener and text in f.Delivered, with f.To picking those of one listener. The tests cover the
 * JSON form, bad input, registration during a dispatch, a missing module, a destroyed manager and
 * the order of the event names.
 */
using Client.Native;
using Client.Shell;
using Engine;
using Engine.Rendering;

namespace Client.Tests.Native;

public sealed class ChannelTests : IDisposable
{
    private readonly NativeFixture f = new();

    private enum Suit
    {
        /// <summary>
        /// The value 7 differs from the member's position 0, so the JSON shows whether the
        /// underlying number was written.
        /// </summary>
        Spades = 7,
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void APostedMapReachesEveryListenerInOrderAsCompactJson()
    {
        f.Native.AddListener("E", "first");
        f.Native.AddListener("E", "second");

        DeviceServices.PostSdkEvent(new Dictionary<string, object>
        {
            [SdkEventKeys.EventKey] = "E",
            ["a"] = 1,
            ["b"] = true,
            ["c"] = 1.5f,
            ["s"] = "x",
            ["e"] = Suit.Spades,
        });

        // The members keep the order of the map, an enum becomes its number, and no spaces are
        // added.
        const string Expected = """{"event":"E","a":1,"b":true,"c":1.5,"s":"x","e":7}""";
        Assert.Equal([("first", Expected), ("second", Expected)], f.Delivered);
        Assert.Empty(f.Engine.Messages);
    }

    [Fact]
    public void TextsOutsideLatinLettersAreWrittenAsTheyAre()
    {
        f.Native.AddListener("E", "l");

        DeviceServices.PostSdkEvent(new Dictionary<string, object> { [SdkEventKeys.EventKey] = "E", ["名前"] = "Zoë \"ß\"" });

        Assert.Equal("{\"event\":\"E\",\"名前\":\"Zoë \\\"ß\\\"\"}", Assert.Single(f.To("l")));
    }

    [Fact]
    public void MapsThatCannotBeSentGiveOneWarningEachAndReachNoListener()
    {
        f.Native.AddListener("E", "l");

        // The four posts fail for different reasons: no map, no event key, a texture as a value,
        // and NaN, which JSON has no number for. The warnings are then checked in the same order.
        DeviceServices.PostSdkEvent((Dictionary<string, object>?)null);
        DeviceServices.PostSdkEvent(new Dictionary<string, object> { ["name"] = "E" });
        DeviceServices.PostSdkEvent(new Dictionary<string, object> { [SdkEventKeys.EventKey] = "E", ["picture"] = new Texture2D(1, 1) });
        DeviceServices.PostSdkEvent(new Dictionary<string, object> { [SdkEventKeys.EventKey] = "E", ["x"] = float.NaN });

        Assert.Empty(f.Delivered);
        var warnings = f.Engine.Warnings();
        Assert.Equal(4, warnings.Count);
        Assert.Equal(DeviceServices.NoMapWarning, warnings[0]);
        Assert.Equal(DeviceServices.NoEventKeyWarning, warnings[1]);
        // The reason follows the fixed text, hence the prefix check; the next assertion wants the
        // offending key named in it.
        Assert.StartsWith(DeviceServices.SendFailedWarning, warnings[2]);
        Assert.Contains("picture", warnings[2]);
        Assert.StartsWith(DeviceServices.SendFailedWarning, warnings[3]);
    }

    [Theory]
    [InlineData("""{"extra":{"deep":[1,2]},"event":"E","unknown":"ü"}""")]
    [InlineData("""{ "event" : "E" }""")]
    [InlineData("""{"a":1,"b":2,"event":"E"}""")]
    public void AReceivedTextIsDispatchedWholeAndUnchangedWhereverItsKeyIs(string json)
    {
        f.Native.AddListener("E", "l");

        QorSDKMgr.Instance().AndroidNotifyHandle(json);

        // The listener gets the received text itself, not a rewritten one: the spaces in the
        // second case and the unknown members in the first must survive.
        Assert.Equal([json], f.To("l"));
    }

    [Theory]
    [InlineData("""{"name":"E"}""")]
    [InlineData("""{"event":"nobody listens"}""")]
    public void ATextWithoutKeyOrListenerIsDroppedSilently(string json)
    {
        // The listener is for E, so the first text fails for lack of the event key and the second
        // because its key has no listener.
        f.Native.AddListener("E", "l");

        QorSDKMgr.Instance().AndroidNotifyHandle(json);

        Assert.Empty(f.Delivered);
        Assert.Empty(f.Engine.Messages);
    }

    [Theory]
    [InlineData("{broken", "")]
    [InlineData("[1,2]", "Array")]
    [InlineData("\"event\"", "String")]
    public void TextThatIsNoJsonObjectGivesOneErrorWithTheReason(string json, string kind)
    {
        f.Native.AddListener("E", "l");

        QorSDKMgr.Instance().AndroidNotifyHandle(json);

        Assert.Empty(f.Delivered);
        string error = Assert.Single(f.Engine.Errors());
        Assert.StartsWith(NativeModule.BadMessageError, error);
        // Being longer than the fixed text proves that a reason was appended. For valid JSON of
        // the wrong shape that reason must name the kind found, Array or String.
        Assert.True(error.Length > NativeModule.BadMessageError.Length);
        Assert.Contains(kind, error);
    }

    [Fact]
    public void AListenerIsListedOnceAndOneRemovalRemovesIt()
    {
        var manager = QorSDKMgr.Instance();
        manager.RegisterOperateType("E", "l");
        // The second registration must change nothing. If the name were listed twice, the first
        // message would arrive twice, and the single removal would leave one entry to hear the
        // second message.
        manager.RegisterOperateType("E", "l");
        manager.AndroidNotifyHandle("""{"event":"E"}""");
        manager.RemoveOperateType("E", "l");
        manager.AndroidNotifyHandle("""{"event":"E","n":2}""");

        Assert.Equal(["""{"event":"E"}"""], f.To("l"));
    }

    [Fact]
    public void AListenerRegisteredDuringItsEventsDispatchHearsOnlyTheNextOne()
    {
        var manager = QorSDKMgr.Instance();
        // Replaces the module's callback so that a registration happens in the middle of a
        // dispatch, and still records to f.Delivered for the assertions.
        NativeModule.StringCallback = (listener, text) =>
        {
            f.Delivered.Add((listener, text));
            manager.RegisterOperateType("E", "late");
        };
        manager.RegisterOperateType("E", "early");

        manager.AndroidNotifyHandle("""{"event":"E","n":1}""");
        manager.AndroidNotifyHandle("""{"event":"E","n":2}""");

        // Message 1 reaches early, which registers late too late for that round; message 2 reaches
        // early and then late. The callback registers late again on each delivery, which adds no
        // second entry.
        Assert.Equal(["early", "early", "late"], f.Delivered.Select(d => d.Listener));
        Assert.Equal("""{"event":"E","n":2}""", f.Delivered[2].Text);
    }

    [Fact]
    public void WithoutTheNativeModuleMessagesAreDroppedWithOneWarningAndTheLookupIsRepeated()
    {
        using var bare = new NativeFixture(withNativeModule: false);
        var manager = QorSDKMgr.Instance();

        manager.RegisterOperateType("E", "l");
        manager.AndroidNotifyHandle("""{"event":"E","secret":"s3cr3t"}""");

        // Both the registration and the message find no module, yet one warning is expected.
        // Comparing the whole list also shows that the message's content does not reach the
        // warnings.
        Assert.Equal([QorSDKMgr.NoNativeModuleWarning], bare.Engine.Warnings());
        Assert.DoesNotContain("s3cr3t", QorSDKMgr.NoNativeModuleWarning);
        Assert.Null(bare.Native.GetListeners("E"));

        // The earlier registration was dropped, not queued, so it has to be repeated once the
        // module is there. That it now works shows that the manager did not remember the failed
        // lookup.
        bare.Client.AddModule(bare.Native);
        manager.RegisterOperateType("E", "l");
        manager.AndroidNotifyHandle("""{"event":"E"}""");

        Assert.Equal(["""{"event":"E"}"""], bare.To("l"));
    }

    [Fact]
    public void ADestroyedManagerIsMadeAgainUnderItsNameAndTheRegistrationsRemain()
    {
        var first = QorSDKMgr.Instance();
        first.RegisterOperateType("E", "l");
        EngineObject.Destroy(first.GameObject);
        // Destruction takes effect with the frame, so the old object is really gone before the
        // next post.
        f.Frames();

        DeviceServices.PostSdkEvent(new Dictionary<string, object> { [SdkEventKeys.EventKey] = "E" });

        var second = QorSDKMgr.Instance();
        Assert.NotSame(first, second);
        Assert.Equal(QorSDKMgr.ObjectName, second.GameObject.Name);
        // The delivery works without registering again because the listener names live in the
        // NativeModule and not in the destroyed manager.
        Assert.Equal(["""{"event":"E"}"""], f.To("l"));
    }

    [Fact]
    public void ThePlatformsCallsArriveAtTheNextFrameAndOnlyAtObjectsThatExist()
    {
        f.Native.AddListener("E", "l");
        // Called for its side effect: it makes the object that the platform addresses by name
        // below.
        QorSDKMgr.Instance();

        f.Platform.SendMessage(QorSDKMgr.ObjectName, nameof(QorSDKMgr.AndroidNotifyHandle), """{"event":"E"}""");
        f.Platform.SendMessage("Nobody", nameof(QorSDKMgr.AndroidNotifyHandle), """{"event":"E","to":"nobody"}""");
        Assert.Empty(f.Delivered);
        f.Frames();

        Assert.Equal(["""{"event":"E"}"""], f.To("l"));
        // A message for an unknown object name ends up in Undelivered and raises nothing.
        Assert.Equal("Nobody", Assert.Single(f.Platform.Undelivered).ObjectName);
    }

    [Fact]
    public void TheFourLogHandlersWriteBehindTheirPrefixes()
    {
        var manager = QorSDKMgr.Instance();
        foreach (var handler in new[] { "PlatformLog", "PlatformWarning", "PlatformError", "PlatformDebug" })
            f.Platform.SendMessage(QorSDKMgr.ObjectName, handler, handler + " text");
        f.Frames();

        Assert.Equal(
            [QorSDKMgr.PlatformInfoPrefix + "PlatformLog text", QorSDKMgr.PlatformWarningPrefix + "PlatformWarning text",
             QorSDKMgr.PlatformErrorPrefix + "PlatformError text", QorSDKMgr.PlatformDebugPrefix + "PlatformDebug text"],
            f.Engine.Plain());
    }

    [Fact]
    public void TheEventNamesAreFiftySevenDistinctTextsInTheirFixedOrderWithTheNativeModulesKeyFirst()
    {
        // A field's index here is its position, counted from zero, so 57 fields give 0 to 56.
        // Inserting a constant anywhere but at the end shifts those after it and breaks the table
        // below.
        var fields = typeof(SdkEventKeys).GetFields();
        var texts = fields.Select(field => (string)field.GetValue(null)!).ToList();

        Assert.Equal(57, texts.Count);
        Assert.Equal(57, texts.Distinct().Count());
        Assert.Equal(NativeModule.EventKey, texts[0]);
        // The positions the host sends from, which the platform side and the scripts count on.
        var sent = new (int, string)[]
        {
            (1, nameof(SdkEventKeys.StoreInitEvent)), (3, nameof(SdkEventKeys.StorePurchaseEvent)),
            (4, nameof(SdkEventKeys.ScreenshotSavedEvent)), (5, nameof(SdkEventKeys.ImageSavedEvent)),
            (6, nameof(SdkEventKeys.ImagePickedEvent)), (11, nameof(SdkEventKeys.SocialHideGameEvent)),
            (20, nameof(SdkEventKeys.SocialInviteEvent)), (23, nameof(SdkEventKeys.SocialDeleteRequestEvent)),
            (25, nameof(SdkEventKeys.ContactResultEvent)), (27, nameof(SdkEventKeys.ScorePageEvent)),
            (42, nameof(SdkEventKeys.ImageWriteFailedEvent)), (43, nameof(SdkEventKeys.AppleSignInEvent)),
            (46, nameof(SdkEventKeys.AssetDownloadFailedEvent)), (47, nameof(SdkEventKeys.DeepLinkEvent)),
            (48, nameof(SdkEventKeys.VersionNoticeEvent)), (49, nameof(SdkEventKeys.AttributionChangedEvent)),
            (51, nameof(SdkEventKeys.TextureChangedEvent)), (53, nameof(SdkEventKeys.BlockPuzzleResult)),
            (56, nameof(SdkEventKeys.BlockPuzzleContinueAd)),
        };
        Assert.Equal(sent.Select(s => s.Item2), sent.Select(s => fields[s.Item1].Name));
    }
}
