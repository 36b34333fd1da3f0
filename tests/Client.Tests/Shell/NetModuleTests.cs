/*
 * Checks NetModule as the link between the delegates of TcpManager and the network functions of
 * the scripts. The constructor starts a Lua state with recording functions, initialises the module
 * against it and takes the shared TcpManager, whose delegates the tests then invoke by hand. Close
 * events wait for OnUpdate, while packets go through at once.
 */
using Client.Net;
using Client.Shell;
using Scripting;

namespace Client.Tests.Shell;

public sealed class NetModuleTests : IDisposable
{
    // The network function records each call as "(a, b, c)", a byte string as "type:length".
    private const string Scripts = """
        calls = {}
        initialised = 0
        function OnNetworkInit() initialised = initialised + 1 end
        function OnNetworkEvent(a, b, c)
          calls[#calls + 1] = '(' .. tostring(a) .. ', ' .. tostring(b) .. ', ' .. type(c) .. ':' .. tostring(c) .. ')'
        end
        """;

    private readonly ScriptHostFixture f = new();
    private readonly NetModule module = new();
    private readonly TcpManager tcp;

    public NetModuleTests()
    {
        var lua = f.Start(Scripts);
        Assert.True(module.Initialize(new OneModuleOwner(lua)));
        tcp = TcpManager.getInstance();
    }

    public void Dispose()
    {
        // The module goes first, while the Lua state it was initialised with still exists.
        module.Dispose();
        f.Dispose();
    }

    [Fact]
    public void StartingCallsTheScriptsInitialisationOnce() => Assert.Equal(1, f.Eval<int>("initialised"));

    [Fact]
    public void TwoClosesInOneFrameReachTheScriptsAsOneEventWithTheSecondText()
    {
        tcp.closedDelegate!("first");
        tcp.closedDelegate!("second");
        // The delegate only stores the text; a second close before the update overwrites the
        // first.
        Assert.Empty(Calls());

        module.OnUpdate(0.1f, 0.1f);
        module.OnUpdate(0.1f, 0.1f);

        Assert.Equal(["(60002, 0, string:second)"], Calls());
    }

    [Fact]
    public void PacketsReachTheNetworkFunctionAtOnceWithTheirBodyAsAByteString()
    {
        tcp.inputDelegate!(Frame(7, -3, []));
        // The zero byte in the middle shows that the body is passed by length and not cut at a
        // terminator.
        tcp.inputDelegate!(Frame(8, 2, [0x61, 0x00, 0x62]));

        Assert.Equal(["(7, -3, string:)", "(8, 2, string:a\0b)"], Calls());
    }

    [Fact]
    public void DisposingUnsubscribesAndLeavesOtherSubscribers()
    {
        var seen = new List<string>();
        // This extra subscriber keeps closedDelegate non-null after the module has left, so it can
        // still be invoked.
        tcp.closedDelegate += seen.Add;

        module.Dispose();
        tcp.closedDelegate!("late");
        module.OnUpdate(0.1f, 0.1f);

        Assert.Null(tcp.inputDelegate);
        Assert.Equal(["late"], seen);
        Assert.Empty(Calls());
    }

    private List<string> Calls()
    {
        // Lua arrays start at 1, hence the range.
        using var calls = f.Lua.GetGlobal<LuaTable>("calls");
        return [.. Enumerable.Range(1, calls.Length).Select(calls.Get<string>)];
    }

    /// <summary>
    /// Writes the id at offset 0 and the extra value at offset 8, leaves the other header bytes
    /// zero and puts the body right behind the header.
    /// </summary>
    private static InputPacket Frame(ushort id, short extra, byte[] body)
    {
        var frame = new byte[Packet.HeaderSize + body.Length];
        BitConverter.TryWriteBytes(frame.AsSpan(0), id);
        BitConverter.TryWriteBytes(frame.AsSpan(8), extra);
        body.CopyTo(frame, Packet.HeaderSize);
        return InputPacket.ParseFrame(frame, frame.Length)!;
    }
}
