/*
 * Checks how NativeModule hands events to named listeners and how InputModule turns polled keys
 * and axes into such events. The constructor points the static callbacks of NativeModule at one
 * list, so a delivery shows up as "listener: payload", or as the bare listener name when the event
 * has no payload. Input tests set the simulated key or axis state and then call Frame, which steps
 * the engine and polls the module. The callbacks are shared static state, so a test that needs
 * another reaction replaces one after the constructor has run.
 */
using System.Globalization;
using Client.Shell;
using Client.Voice;
using Engine;
using Engine.Rendering;

namespace Client.Tests.Shell;

public sealed class NativeAndInputModuleTests : IDisposable
{
    private readonly TestEngine engine = new();
    private readonly List<string> delivered = [];

    public NativeAndInputModuleTests()
    {
        NativeModule.StringCallback = (listener, text) => delivered.Add($"{listener}: {text}");
        NativeModule.ObjectCallback = (listener, payload) => delivered.Add($"{listener}: {payload}");
        NativeModule.NullCallback = listener => delivered.Add(listener);
        // The invariant culture keeps 0.5 from being written as "0,5" on a machine with a decimal
        // comma.
        NativeModule.FloatCallback = (listener, value) => delivered.Add(listener + ": " + value.ToString(CultureInfo.InvariantCulture));
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void ANativeMessageGoesWholeToTheListenersOfTheEventItNames()
    {
        var native = new NativeModule();
        native.AddListener("login", "A");
        native.AddListener("login", "B");
        // Listeners are found by text, so the number 42 in the second message has to match the
        // name "42".
        native.AddListener("42", "N");

        native.OnNativeMessage("""{"event":"login","token":"t"}""");
        native.OnNativeMessage("""{"event":42}""");

        Assert.Equal(["""A: {"event":"login","token":"t"}""", """B: {"event":"login","token":"t"}""", """N: {"event":42}"""], delivered);
        Assert.Empty(engine.Errors());
    }

    [Fact]
    public void AMessageWithoutTheEventKeyDispatchesAndLogsNothing()
    {
        var native = new NativeModule();
        native.AddListener("login", "A");

        native.OnNativeMessage("""{"name":"login"}""");

        // Valid JSON without an event key is ignored silently, unlike text that is no JSON object,
        // which logs an error.
        Assert.Empty(delivered);
        Assert.Empty(engine.Messages);
    }

    /// <summary>
    /// The array case parses as JSON but has no properties to look up, so it must fail like empty,
    /// broken or null text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{broken")]
    [InlineData("[\"event\"]")]
    [InlineData(null)]
    public void TextThatIsNotAJsonObjectLogsOneErrorAndDispatchesNothing(string? json)
    {
        var native = new NativeModule();
        native.AddListener("login", "A");

        native.OnNativeMessage(json);

        Assert.Empty(delivered);
        Assert.StartsWith(NativeModule.BadMessageError, Assert.Single(engine.Errors()));
    }

    [Fact]
    public void EventsWithoutAPayloadOrNameAreNotDispatched()
    {
        var native = new NativeModule();
        native.AddListener("voice", "A");
        // With a listener under the empty name, an empty event name must be refused by the
        // dispatch itself; it can't pass merely because nobody listens.
        native.AddListener("", "E");
        var texture = new Texture2D(1, 1) { Name = "shot" };

        native.DispatchStringEvent("voice", "");
        native.DispatchStringEvent("", "text");
        native.DispatchRecordEvent("voice", null);
        native.DispatchRecordEvent("", new VoiceMessageData(1, [1]));
        // The C# reference stays non-null after the destruction, so this shows that a destroyed
        // texture counts as a missing payload.
        EngineObject.DestroyImmediate(texture);
        native.DispatchTextureEvent("voice", texture);
        Assert.Empty(delivered);

        // The same listener now receives both kinds of event, which proves that the empty list
        // above came from the arguments and not from a lost registration.
        var record = new VoiceMessageData(3, [0, 1]);
        native.DispatchStringEvent("voice", "text");
        native.DispatchRecordEvent("voice", record);
        Assert.Equal(["A: text", $"A: {record}"], delivered);
    }

    [Fact]
    public void AKeyFiresEachOfItsIdsInOrderOnReleaseAndStaysWatchedWhileOneRemains()
    {
        var input = new InputModule();
        input.Initialize(null!);
        input.RegisterKey("space", "x");
        input.RegisterKey("space", "y");
        input.RegisterKey("nokey", "z");
        // An unknown key name costs one warning at registration and is not watched, as the key
        // list further down shows.
        Assert.Single(engine.Warnings(m => m.Contains("no key named \"nokey\"")));

        engine.Host.Context.Input.PressKey(KeyCode.Space);
        Frame(input);
        // Holding the key down delivers nothing; the ids fire in the frame that sees the release.
        Assert.Empty(delivered);
        engine.Host.Context.Input.ReleaseKey(KeyCode.Space);
        Frame(input);
        Assert.Equal(["x", "y"], delivered);

        input.RemoveKey("space", "x");
        Assert.Equal(["space"], input.Keys);
        delivered.Clear();
        // A press and a release set before the same frame still count as one full stroke.
        engine.Host.Context.Input.PressKey(KeyCode.Space);
        engine.Host.Context.Input.ReleaseKey(KeyCode.Space);
        Frame(input);
        Assert.Equal(["y"], delivered);

        input.RemoveKey("space", "y");
        Assert.Empty(input.Keys);
        // Removing an id from a key that is no longer watched must neither throw nor bring the key
        // back.
        input.RemoveKey("space", "never");
        Assert.Empty(input.Keys);
    }

    [Fact]
    public void AKeyWhoseLastListenerLeavesDuringItsEventIsNoLongerWatched()
    {
        var input = new InputModule();
        input.Initialize(null!);
        input.RegisterKey("space", "once");
        input.RegisterKey("return", "stays");
        // The listener removes its own key while the module is still delivering that key's event,
        // so the module's loop must cope with its key set changing under it.
        NativeModule.NullCallback = listener =>
        {
            delivered.Add(listener);
            input.RemoveKey("space", listener);
        };

        engine.Host.Context.Input.PressKey(KeyCode.Space);
        engine.Host.Context.Input.ReleaseKey(KeyCode.Space);
        Frame(input);

        Assert.Equal(["once"], delivered);
        Assert.Equal(["return"], input.Keys);
        Assert.Empty(engine.Warnings());
    }

    [Fact]
    public void AnAxisFiresItsValueOnlyAwayFromRest()
    {
        var input = new InputModule();
        input.Initialize(null!);
        input.RegisterInputAxis("Horizontal", "h");
        input.RegisterInputAxis("Horizontal", "h2");

        // An axis nobody has moved is at rest, so a frame delivers nothing rather than a stream of
        // zeros.
        Frame(input);
        Assert.Empty(delivered);

        engine.Host.Context.Input.SetAxis("Horizontal", 0.5f);
        Frame(input);
        Assert.Equal(["h: 0.5", "h2: 0.5"], delivered);

        input.RemoveInputAxis("Horizontal", "h");
        // The axis stays watched because h2 still listens; only the removal of the last id drops
        // it.
        Assert.Equal(["Horizontal"], input.Axes);
        input.RemoveInputAxis("Horizontal", "h2");
        Assert.Empty(input.Axes);
    }

    [Fact]
    public void TheScriptsReachTheInputModuleThroughTheRootClient()
    {
        var input = new InputModule();
        input.Initialize(null!);
        // The root client starts the tracking SDK; this test has no use for it.
        BootSeams.Tracking = new FakeTracking();
        var client = new GameObject("client").AddComponent<QorPokerClient>();
        client.AddModule(input);

        // InputBindings is given no reference to the module, so the key can only get there through
        // the client that holds it.
        InputBindings.Instance.RegisterKey("a", "pressed");
        engine.Host.Context.Input.PressKey(KeyCode.A);
        engine.Host.Context.Input.ReleaseKey(KeyCode.A);
        Frame(input);

        Assert.Equal(["pressed"], delivered);
    }

    private void Frame(InputModule input)
    {
        // The engine frame comes first so that the input state set by the test is current when the
        // module polls it.
        engine.Host.RunFrame();
        input.OnUpdate(Time.DeltaTime, Time.UnscaledDeltaTime);
    }
}
