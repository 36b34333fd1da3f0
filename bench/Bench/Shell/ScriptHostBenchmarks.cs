/*
 * Times calls from C# into a Lua script whose handlers only bump counters, so the figures reflect
 * mainly the crossing. Setup builds the module, listeners and packet once, outside the timed
 * methods that reuse them.
 */
using BenchmarkDotNet.Attributes;
using Client.Net;
using Client.Shell;
using Engine;

namespace Bench.Shell;

/// <summary>
/// The script host's per-frame and per-event crossings: the update call, a native event to three
/// listeners, and a TCP packet's delivery with a 256-byte body.
/// </summary>
[MemoryDiagnoser]
public class ScriptHostBenchmarks
{
    private HeadlessHost host = null!;
    private LuaModule module = null!;
    private NativeModule native = null!;
    private Packet packet = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        module = new LuaModule();
        module.Initialize(null!);
        // Must follow Initialize, as the state is nullable; the handlers are globals because
        // PacketDelivery names its function by string.
        LuaModule.State!.DoString("""
            frames, events, bytes = 0, 0, 0
            function Update(dt, unscaled) frames = frames + 1 end
            function OnNativeEvent(listener, text) events = events + 1 end
            function OnPacket(id, extra, body) bytes = bytes + #body end
            """);
        native = new NativeModule();
        // All three register under "login", the name the benchmark dispatches; changing only one
        // of the two would leave these listeners out.
        foreach (var listener in new[] { "a", "b", "c" })
            native.AddListener("login", listener);
        packet = new OutputPacket(1001, new byte[256]);
    }

    /// <summary>
    /// Releases in reverse order of creation, the module before its host.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        module.Dispose();
        host.Dispose();
    }

    [Benchmark]
    public void Update() => module.OnUpdate(1f / 30f, 1f / 30f);

    [Benchmark]
    public void NativeEventToThreeListeners() => native.DispatchStringEvent("login", """{"event":"login"}""");

    [Benchmark]
    public void PacketDelivery() => module.CallWithPacket("OnPacket", packet);
}
