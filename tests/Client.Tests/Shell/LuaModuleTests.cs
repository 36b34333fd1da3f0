/*
 * Runs LuaModule with real scripts through a ScriptHostFixture and checks the traffic both ways:
 * host callbacks arriving at global Lua functions, and scripts reaching libraries, scene objects
 * and routines. Start runs the given text as the main script, f.Assets serves script files by path
 * or fails them on demand, and Eval reads an expression back from the running state. The host
 * callbacks and LuaModule.State are static and outlive a test's objects, so the fixture is
 * disposed after each test.
 */
using Client.Games.Other;
using Client.Games.Physics;
using Client.Net;
using Client.Shell;
using Client.UI.Views;
using Client.Voice;
using Engine;
using Scripting;

namespace Client.Tests.Shell;

public sealed class LuaModuleTests : IDisposable
{
    // Every handler function records its call as "function(arg, arg, ...)".
    private const string RecordingHandlers = """
        calls = {}
        local function record(name)
          return function(...)
            local parts = {}
            for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
            calls[#calls + 1] = name .. '(' .. table.concat(parts, ', ') .. ')'
          end
        end
        for _, name in ipairs({ 'OnObjectEvent', 'OnUIEvent', 'OnNativeEvent', 'OnSceneObjectEvent',
                                'OnTextDownload', 'OnTextureDownload', 'OnNetworkEvent' }) do
          _G[name] = record(name)
        end
        """;

    private readonly ScriptHostFixture f = new();

    public void Dispose() => f.Dispose();

    private List<string> Calls()
    {
        using var calls = f.Lua.GetGlobal<LuaTable>("calls");
        // Lua arrays start at 1, so the range begins there and takes Length entries.
        return [.. Enumerable.Range(1, calls.Length).Select(calls.Get<string>)];
    }

    [Fact]
    public void TheMainScriptRunsWithTheLibrariesAndItsEntryIsCalledOnce()
    {
        // Stored under Lua/Framework, so require 'Util' finds it through the first search pattern,
        // with the question mark replaced by the module name.
        f.Assets.Scripts["Lua/Framework/Util.lua"] = "return { twice = function(x) return 2 * x end }";
        // One boolean sums up the libraries. cjson.safe returns nil for broken text where plain
        // cjson would raise an error, and bit.band(6, 3) is 2 because binary 110 and 011 share
        // only the middle bit.
        f.Start("""
            entered = 0
            local cjson, safe = require 'cjson', require 'cjson.safe'
            libraries = cjson.encode({ 1, 2 }) == '[1,2]' and safe.decode('{broken') == nil
              and require('lpeg') ~= nil and bit.band(6, 3) == 2 and require('socket.core') ~= nil
            twice = require('Util').twice(21)
            function Main() entered = entered + 1 end
            function Update(dt, unscaled) lastDt, lastUnscaled = dt, unscaled end
            """);

        Assert.True(f.Eval<bool>("libraries"));
        Assert.Equal(42, f.Eval<int>("twice"));
        // The script only defines Main; the count of 1 shows that the host called it.
        Assert.Equal(1, f.Eval<int>("entered"));
        // The order matters: patterns are tried from left to right, so a script in Framework hides
        // one of the same name in a later folder.
        Assert.Equal(["Lua/Framework/?.lua", "Lua/?.lua", "Lua/Common/?.lua", "Lua/Logic/?.lua", "Lua/View/?.lua"], f.Lua.SearchPaths);
        Assert.Single(f.Engine.Warnings(m => m.Contains("'pb' is missing")));
        Assert.Empty(f.Engine.Errors());

        // A time scale of 0 makes the scaled delta 0 while the unscaled one keeps the frame step,
        // so swapped arguments would show.
        Time.TimeScale = 0f;
        f.Engine.Host.RunFrame();
        f.Module!.OnUpdate(Time.DeltaTime, Time.UnscaledDeltaTime);
        Assert.Equal(0f, f.Eval<float>("lastDt"));
        Assert.Equal(f.Engine.Host.FrameStep, f.Eval<float>("lastUnscaled"), 5);
        // Ticking the module does not enter Main again.
        Assert.Equal(1, f.Eval<int>("entered"));
    }

    [Fact]
    public void EveryHostCallbackReachesItsScriptFunctionWithItsArguments()
    {
        f.Start(RecordingHandlers);
        var a = new GameObject("a");
        var b = new GameObject("b");
        var native = new NativeModule();
        // Native events are addressed to listeners: the script receives the listener id L1 and not
        // the event name.
        native.AddListener("evt", "L1");

        // Raised in the order of the expected list below, with differing argument counts and
        // types, so a dropped, swapped or misrouted argument shows up in the comparison.
        f.Assets.RaiseInit("group", "done");
        WexUIEventHandle.object2Handle!(1, a, "x");
        WexUIEventHandle.objectHandle!(2, "y");
        WexUIEventHandle.objectVector2Handle!(3, a, 1.5f, -2f);
        WexUIEventHandle.objectTwoIntHandle!(4, a, 5, 6);
        // The module fills these static callbacks when it starts, so they are read only after
        // Start.
        native.DispatchFloat(NativeModule.FloatCallback, "evt", 0.25f);
        native.DispatchNull(NativeModule.NullCallback, "evt");
        native.DispatchObject(NativeModule.ObjectCallback, "evt", b);
        native.DispatchStringEvent("evt", "text");
        QorLuaObjectBridge.gameobjectNotify!("7", QorLuaObjectBridge.CreatedEvent);
        GuestureCheck.pressNotify!(GuestureCheck.PressId, true, a);
        GuestureCheck.dragNotify!(GuestureCheck.DragEndId, b);
        WexUIEventHandle.onCollisionEnter!("hit", a, b);
        QorColorGameDataGenerater.onColorDataGenerate!("color", 3);
        PinkoBallManager.onBallDownOver!("pinko", 1);
        PlinkoBallManager.onBallDownOver!("plinko", 2);
        // The null must arrive as an explicit nil argument; the recorder counts with select('#'),
        // which includes trailing nils, so a dropped argument would read "moved" alone.
        QorBilliardManager.onBallMoveFinish!("moved", null);
        QorBilliardManager.onBallGoal!("goal", 9);
        QorBilliardManager.onFirstColliderBall!("first", "ball");

        Assert.Equal(
        [
            "OnObjectEvent(group, done)",
            "OnUIEvent(1, a (GameObject), x)",
            "OnUIEvent(2, y)",
            "OnUIEvent(3, a (GameObject), 1.5, -2)",
            "OnUIEvent(4, a (GameObject), 5, 6)",
            "OnNativeEvent(L1, 0.25)",
            "OnNativeEvent(L1)",
            "OnNativeEvent(L1, b (GameObject))",
            "OnNativeEvent(L1, text)",
            "OnSceneObjectEvent(7, created)",
            "OnObjectEvent(onPress, true, a (GameObject))",
            "OnObjectEvent(onDragEnd, b (GameObject))",
            "OnObjectEvent(hit, a (GameObject), b (GameObject))",
            "OnObjectEvent(color, 3)",
            "OnObjectEvent(pinko, 1)",
            "OnObjectEvent(plinko, 2)",
            "OnObjectEvent(moved, nil)",
            "OnObjectEvent(goal, 9)",
            "OnObjectEvent(first, ball)",
        ], Calls());
    }

    [Fact]
    public void ExistingSubscribersStayAndNothingIsCalledAfterDispose()
    {
        var others = new List<string>();
        // Plain assignment discards earlier subscribers, leaving this one alone. It is set before
        // Start to show that the module adds its own handler next to it and does not replace it.
        WexUIEventHandle.objectHandle = (id, _) => others.Add("ui " + id);
        f.Start(RecordingHandlers);
        WexUIEventHandle.objectHandle!(1, null);
        Assert.Equal(["ui 1"], others);
        Assert.Single(Calls());

        f.Module!.Dispose();
        Assert.Null(LuaModule.State);
        // The other subscriber keeps the delegate non-null, so it can still be invoked; only the
        // module's part has gone.
        WexUIEventHandle.objectHandle!(2, null);
        Assert.Equal(["ui 1", "ui 2"], others);
        // Nobody else subscribes to these two, so null proves that the module removed its own
        // handlers.
        Assert.Null(NativeModule.StringCallback);
        Assert.Null(QorBilliardManager.onFirstColliderBall);
        Assert.False(f.Assets.HasInitSubscriber);
        // These late calls have no assertion of their own: they must return quietly without a Lua
        // state, since an exception would fail the test.
        LuaModule.NotifyTextDownload("id", 1, "text");
        f.Module.RaiseNetworkEvent(ClientEventIds.Pause, "1");
        f.Module.OnUpdate(0.1f, 0.1f);
    }

    [Fact]
    public void ANewModuleReplacesTheStateAndTheOldOneCannotEndIt()
    {
        var old = f.Start("generation = 1");
        // Constructing a module already takes over the static state, before Initialize is called,
        // so the older module can no longer be initialised.
        var replacement = new LuaModule();
        Assert.False(old.Initialize(f.Owner));

        // Only the owner of the current state may end it; without that rule, disposing the old
        // module late would take the state away from its replacement.
        old.Dispose();
        Assert.NotNull(LuaModule.State);
        Assert.True(replacement.Initialize(f.Owner));
        // The new state runs the same main script again, which sets the global anew.
        Assert.Equal(1, f.Eval<int>("generation"));
        replacement.Dispose();
        Assert.Null(LuaModule.State);
    }

    [Fact]
    public void AScriptErrorInAHandlerReachesTheHostCodeThatRaisedTheCallback()
    {
        // Two routes with different error handling: object callbacks are invoked directly, so the
        // script error travels up to the raiser, while native events pass through the module's
        // dispatch, which catches and logs it.
        f.Start("function OnObjectEvent(id) error('bad ' .. id) end function OnNativeEvent(id) error('native ' .. id) end");

        var e = Assert.Throws<ScriptException>(() => PlinkoBallManager.onBallDownOver!("ball", null));
        Assert.Contains("bad ball", e.Message);

        var native = new NativeModule();
        native.AddListener("evt", "L1");
        native.DispatchStringEvent("evt", "text");
        Assert.Single(f.Engine.Errors(m => m.Contains("native L1")));
    }

    [Fact]
    public void AScriptListenerThatRaisesIsLoggedAndTheNextListenerStillReceivesTheEvent()
    {
        // L1 raises before the append, so the list can only hold entries of listeners that ran to
        // the end.
        f.Start("""
            reached = {}
            function OnNativeEvent(listener, text)
              if listener == 'L1' then error('first listener failed') end
              reached[#reached + 1] = listener .. ' ' .. text
            end
            """);
        var native = new NativeModule();
        native.AddListener("evt", "L1");
        native.AddListener("evt", "L2");

        native.DispatchStringEvent("evt", "text");

        Assert.Equal("L2 text", f.Eval<string>("reached[1]"));
        Assert.Equal(1, f.Eval<int>("#reached"));
        Assert.Single(f.Engine.Errors(m => m.Contains("first listener failed")));
    }

    [Fact]
    public void AMissingOrDamagedScriptGivesTheMissingFileErrorAndOneRepairRequest()
    {
        // Opening this path throws, unlike 'Absent', which is simply not there.
        f.Assets.Failing["Lua/Common/Broken.lua"] = new IOException("bundle lua_common is damaged");
        // pcall turns the error raised by require into false and a message, so the main script
        // itself runs on and both results can be read.
        f.Start("""
            okMissing, missing = pcall(require, 'Absent')
            okBroken, broken = pcall(require, 'Broken')
            """);

        Assert.False(f.Eval<bool>("okMissing"));
        Assert.Contains("module 'Absent' not found", f.Eval<string>("missing"));
        Assert.False(f.Eval<bool>("okBroken"));
        Assert.Contains("no file 'Lua/Common/Broken.lua'", f.Eval<string>("broken"));
        // Only the damaged bundle asks for a repair; a script that is merely absent does not.
        Assert.Equal(["bundle lua_common is damaged"], f.Assets.Repairs);
    }

    [Fact]
    public void WithoutAMainScriptTheModuleStillStarts()
    {
        // Here the main script itself cannot be opened. Initialize still returns true, leaving one
        // logged error and one repair request.
        f.Assets.Failing["Lua/Main.lua"] = new InvalidDataException("bundle lua is damaged");
        var module = new LuaModule();

        Assert.True(module.Initialize(f.Owner));
        Assert.Single(f.Engine.Errors(m => m.Contains("cannot open Main")));
        Assert.Equal(["bundle lua is damaged"], f.Assets.Repairs);
        module.Dispose();
    }

    [Fact]
    public void CallsWithBytesAndPacketsKeepEmbeddedZeros()
    {
        var module = f.Start("""
            function OnBytes(text, bytes) gotText, gotBytes = text, bytes end
            function OnPacket(id, extra, body) packet = { id, extra, body } end
            """);

        // No Lua function has this name; the empty error list at the end shows that the call is
        // ignored without a log entry.
        module.CallWithBytes("Undefined", "x", [1]);
        // Zeros at the start and in the middle: text treated as zero-terminated would arrive
        // empty, so the bytes have to be passed with their length.
        module.CallWithBytes("OnBytes", "name", [0, 1, 0, 2]);
        Assert.Equal("name", f.Eval<string>("gotText"));
        Assert.Equal([0, 1, 0, 2], f.Eval<byte[]>("gotBytes"));

        // An empty body arrives as an empty string and not as nil, so a script can take its length
        // without a check.
        module.CallWithPacket("OnPacket", new TestPacket(1, 0, []));
        Assert.Equal(1, f.Eval<int>("packet[1]"));
        Assert.Equal("", f.Eval<string>("packet[3]"));
        // 513 is 2 * 256 + 1, so losing the high byte would give 1 and swapping the bytes 258; -3
        // shows that the sign of the extra value survives.
        module.CallWithPacket("OnPacket", new TestPacket(513, -3, [7, 0, 0, 8]));
        Assert.Equal(513, f.Eval<int>("packet[1]"));
        Assert.Equal(-3, f.Eval<int>("packet[2]"));
        Assert.Equal([7, 0, 0, 8], f.Eval<byte[]>("packet[3]"));
        Assert.Empty(f.Engine.Errors());
    }

    [Fact]
    public void NetworkEventsAndDownloadsReachTheirFunctions()
    {
        var module = f.Start(RecordingHandlers);

        // The caller gives only an id and a text, yet the handler gets three arguments, with 0 in
        // the middle; Resume arrives as 60003.
        module.RaiseNetworkEvent(ClientEventIds.Resume, "2.5");
        LuaModule.NotifyTextDownload("news", 1, "hello");
        LuaModule.NotifyTextureDownload("avatar", 0, null);

        Assert.Equal(["OnNetworkEvent(60003, 0, 2.5)", "OnTextDownload(news, 1, hello)", "OnTextureDownload(avatar, 0, nil)"], Calls());
    }

    [Fact]
    public void ScriptRoutinesWaitOnTheRoutineHost()
    {
        f.Start("coroutine.start(function() coroutine.wait(0.1); waited = true end)");
        // The global is still nil at this point; comparing it with true yields a real boolean for
        // Eval to convert.
        Assert.False(f.Eval<bool>("waited == true"));

        // The wait can end only while the host runs frames, so the engine is driven until the flag
        // is set.
        f.Engine.RunUntil(() => f.Eval<bool>("waited == true"), 30);
    }

    [Fact]
    public void AVoiceRecordReachesTheNativeListenersWithItsBytes()
    {
        // The record reaches the script as an object whose members it reads by name; the zero in
        // its data must survive the way back as well.
        f.Start("function OnNativeEvent(listener, record) got = { listener, record.Seconds, record.Data } end");
        var native = new NativeModule();
        native.AddListener("voice", "L");

        native.DispatchRecordEvent("voice", new VoiceMessageData(4, [9, 0, 9]));

        Assert.Equal("L", f.Eval<string>("got[1]"));
        Assert.Equal(4, f.Eval<int>("got[2]"));
        Assert.Equal([9, 0, 9], f.Eval<byte[]>("got[3]"));
    }

    [Fact]
    public void DestroyedSceneObjectsReadAsDestroyed()
    {
        // Keeps the object in a global, so the reference outlives the callback that delivered it.
        f.Start("function OnObjectEvent(id, go) held = go end");
        var go = new GameObject("gone");
        PinkoBallManager.onBallDownOver!("ball", go);
        Assert.False(f.Eval<bool>("IsNull(held)"));

        // The destruction takes effect at once, so the next check needs no frame in between. The
        // script still holds its reference, and IsNull reports that the object behind it has gone.
        EngineObject.DestroyImmediate(go);
        Assert.True(f.Eval<bool>("IsNull(held)"));
    }

    [Fact]
    public void ScriptsReachTheSceneThroughTheEngineClasses()
    {
        // The child is deactivated before Find, which shows that inactive children are found too.
        // GetChild(5) is out of range with one child, and pcall receives that failure as an
        // ordinary Lua error.
        f.Start("""
            local root = GameObject.New('root')
            local child = GameObject.New('child')
            child.transform:SetParent(root.transform, false)
            child:SetActive(false)
            found = root.transform:Find('child').gameObject.name
            count, active, width = root.transform.childCount, child.activeSelf, Screen.width
            ok, message = pcall(function() return root.transform:GetChild(5) end)
            """);

        Assert.Equal("child", f.Eval<string>("found"));
        Assert.Equal(1, f.Eval<int>("count"));
        Assert.False(f.Eval<bool>("active"));
        Assert.Equal(Screen.Width, f.Eval<int>("width"));
        Assert.False(f.Eval<bool>("ok"));
        // The object made by the script is a real scene object that host code can find by name.
        Assert.NotNull(GameObject.Find("root"));
    }

    /// <summary>
    /// Fills the packet fields directly, so a test can choose the id, extra value and body without
    /// any network decoding.
    /// </summary>
    private sealed class TestPacket : Packet
    {
        public TestPacket(ushort id, short extra, byte[] body)
        {
            MsgId = id;
            Extra = extra;
            Body = body;
            // The length is kept apart from the array, so it has to be set to match the body.
            BodyLength = body.Length;
        }
    }
}
