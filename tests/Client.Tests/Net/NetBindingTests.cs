using Client.Net;
using Client.Tests.Shell;

namespace Client.Tests.Net;

[Collection(PacketState.Name)]
public sealed class NetBindingTests : IDisposable
{
    private readonly ScriptHostFixture f = new();

    public NetBindingTests() => PacketState.Plain();

    public void Dispose() => f.Dispose();

    [Fact]
    public void ScriptsQueueMessagesAndReadReceivedPackets()
    {
        f.Start("""
            local tcp = TcpManager.getInstance()
            refused = tcp:send(0)
            queued = tcp:send(5) and tcp:sendPbf(7, 'a\0b')
            header = Packet.HeaderSize + Packet.LengthFieldSize == Packet.New().TotalSize
            tcp.inputDelegate = function(p)
              got = table.concat({ p.MsgId, p.Extra, p:ReadString(), p.Position, p.BodyLength }, ',')
              overrun = pcall(function() p:ReadLong() end)
            end
            tcp.closedDelegate = function(text) closed = text end
            """);
        var tcp = TcpManager.getInstance();

        tcp.inputDelegate!(InputPacket.ParseFrame(Convert.FromHexString("0900" + "00000000" + "0000" + "FEFF" + "03000000616263"), 17)!);
        tcp.closedDelegate!("gone");

        Assert.False(f.Eval<bool>("refused"));
        Assert.True(f.Eval<bool>("queued"));
        Assert.True(f.Eval<bool>("header"));
        Assert.Equal("9,-2,abc,7,7", f.Eval<string>("got"));
        Assert.False(f.Eval<bool>("overrun"));
        Assert.Equal("gone", f.Eval<string>("closed"));
    }

    [Fact]
    public void AScriptReadsCallsAndWrapsAHostCallback()
    {
        var tcp = TcpManager.getInstance();
        var seen = new List<string>();
        tcp.closedDelegate = text => seen.Add("host:" + text);
        f.Start("""
            local tcp = TcpManager.getInstance()
            local old = tcp.closedDelegate
            same = rawequal(old, tcp.closedDelegate)
            old('direct')
            tcp.closedDelegate = function(text)
              wrapped = text
              old(text)
            end
            """);

        tcp.closedDelegate!("gone");
        f.Lua.DoString("TcpManager.getInstance().closedDelegate('again')", "test", Scripting.ScriptErrorMode.Raise);

        Assert.True(f.Eval<bool>("same"));
        Assert.Equal(["host:direct", "host:gone", "host:again"], seen);
        Assert.Equal("again", f.Eval<string>("wrapped"));
    }
}
