using Qor_Dorn_SDK;
using Scripting;
using Scripting.Binding;
using static Client.Tests.Tracking.TrackingProbe;

namespace Client.Tests.Tracking;

[Collection(TrackingCollection.Name)]
public sealed class TrackingBindingTests : IDisposable
{
    private readonly TrackingTestEnv env = new();
    private readonly LuaState lua = new();

    public TrackingBindingTests()
    {
        lua.Log = (_, _) => { };
        lua.Install(TrackingBindings.Register(new ScriptBindings()));
    }

    public void Dispose()
    {
        lua.Dispose();
        env.Dispose();
    }

    private void Run(string code) => lua.DoString(code, "test", ScriptErrorMode.Raise);

    [Fact]
    public void ScriptsStartTheSdkAndReportEventsByArgumentCount()
    {
        Run("""
            RumaTracking.SetReportBatchCount(50)
            RumaTracking.Init('  http://127.0.0.1:1/ruma/events ', function() ready = true end)
            RumaTracking.ReportEvent('plain')
            RumaTracking.ReportEvent('with data', '{"coins":5}')
            same = RumaTracking.Instance == RumaTracking.Instance
            anonymous = RumaTracking.Instance.IsAnonymousIdentity
            uid = RumaTracking.GetUserId()
            size = RumaTracking.GetUserPropertiesUtf8PayloadByteCount()
            """);
        env.RunUntil(() => lua.GetGlobal<bool>("ready"));

        Assert.Equal("http://127.0.0.1:1/ruma/events", RumaTracking.ReportPostUrl);
        Assert.Equal(50, RumaTracking.GetReportBatchCount());
        Assert.True(lua.GetGlobal<bool>("same"));
        Assert.True(lua.GetGlobal<bool>("anonymous"));
        Assert.InRange(lua.GetGlobal<long>("uid"), RumaDeviceFingerprint.AnonymousNumericIdMin, 9999999999999L);
        var events = PendingEvents();
        Assert.Equal([RumaTracking.StartSession, "plain", "with data"], events.Select(Name));
        Assert.Equal(5, (int)Properties(events[2])["coins"]!);

        Run("RumaTracking.Init('')");
        Assert.Equal("", RumaTracking.ReportPostUrl);
    }

    [Theory]
    [InlineData("RumaTracking.Init()")]
    [InlineData("RumaTracking.Init('a', function() end, 3)")]
    [InlineData("RumaTracking.ReportEvent()")]
    [InlineData("RumaTracking.ReportEvent('a', 'b', 'c')")]
    [InlineData("RumaTracking.UnregisterAccount(function() end, 2)")]
    public void AnyOtherArgumentCountIsAScriptError(string call)
    {
        Assert.Throws<ScriptException>(() => Run(call));
        Assert.Equal(0, Pending);
    }

    [Fact]
    public void AScriptErrorInTheReadyCallbackIsLoggedNotRaised()
    {
        Run("RumaTracking.Init('', function() error('bad ready') end)");
        env.RunUntil(() => env.Errors.Any(e => e.Contains("bad ready")));
        Assert.True(Cache.IsCheck());
    }

    [Fact]
    public void ScriptsSetTheUserAndItsPropertiesAndUnregister()
    {
        Run("RumaTracking.Init('', function() ready = true end)");
        env.RunUntil(() => lua.GetGlobal<bool>("ready"));
        Run("""
            RumaTracking.SetUserId(42)
            RumaTracking.SetUserProperties('{"a":1,"b":2,"c":3}')
            removed = RumaTracking.RemoveUserPropertiesKeys({'a', 'zz'})
            missing = RumaTracking.RemoveUserPropertiesKeys({'zz'})
            props = RumaTracking.GetUserPropertiesJsonSnapshot()
            uid = RumaTracking.GetUserId()
            done = 0
            RumaTracking.UnregisterAccount(function() done = RumaTracking.GetUserId() end)
            """);

        Assert.True(lua.GetGlobal<bool>("removed"));
        Assert.False(lua.GetGlobal<bool>("missing"));
        Assert.Equal("{\"b\":2,\"c\":3}", lua.GetGlobal<string>("props"));
        Assert.Equal(42L, lua.GetGlobal<long>("uid"));
        env.RunUntil(() => lua.GetGlobal<long>("done") != 0);
        Assert.NotEqual(42L, lua.GetGlobal<long>("done"));

        // Without a callback, while anonymous: refused with a warning.
        Run("RumaTracking.UnregisterAccount()");
        env.RunUntil(() => env.Warnings.Count > 0);
    }
}
