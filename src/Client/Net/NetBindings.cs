using Scripting;
using Scripting.Binding;

namespace Client.Net;

/// <summary>The TCP connection manager and the packet types as the scripts reach them.</summary>
public static class NetBindings
{
    public static ScriptBindings Register(ScriptBindings b)
    {
        // Script callbacks raise their errors into the manager's tick, like every bound callback.
        b.Delegate<TcpOutputDelegate>(f => packet => f.Call(ScriptErrorMode.Raise, packet))
            .Delegate<TcpInputDelegate>(f => packet => f.Call(ScriptErrorMode.Raise, packet))
            .Delegate<TcpEventDelegate>(f => err => f.Call(ScriptErrorMode.Raise, err));

        b.Class<TcpManager>(nameof(TcpManager))
            .Method(nameof(TcpManager.getInstance), TcpManager.getInstance)
            .Method<TcpManager, bool, string>(nameof(TcpManager.SetEncrypt), (m, encrypt, key) => m.SetEncrypt(encrypt, key))
            .Method<TcpManager, string, int>(nameof(TcpManager.connectWithIP), (m, ip, port) => m.connectWithIP(ip, port))
            .Method<TcpManager, string, int>(nameof(TcpManager.connectWithName), (m, name, port) => m.connectWithName(name, port))
            .Method<TcpManager>(nameof(TcpManager.disConnect), m => m.disConnect())
            .Method<TcpManager, bool>(nameof(TcpManager.isConnected), m => m.isConnected())
            .Method<TcpManager, int, bool>(nameof(TcpManager.send), (m, id) => m.send(id))
            .Method<TcpManager, OutputPacket, bool>(nameof(TcpManager.send), (m, packet) => m.send(packet))
            .Method<TcpManager, int, byte[], bool>(nameof(TcpManager.sendPbf), (m, id, buffer) => m.sendPbf(id, buffer))
            .Method<TcpManager, string, string, string>(nameof(TcpManager.ReportEntranceDiagnostic), (m, phase, result, detail) => m.ReportEntranceDiagnostic(phase, result, detail))
            .Property(nameof(TcpManager.outputDelegate), m => m.outputDelegate, (m, d) => m.outputDelegate = d)
            .Property(nameof(TcpManager.inputDelegate), m => m.inputDelegate, (m, d) => m.inputDelegate = d)
            .Property(nameof(TcpManager.closedDelegate), m => m.closedDelegate, (m, d) => m.closedDelegate = d)
            .Property(nameof(TcpManager.connectedDelegate), m => m.connectedDelegate, (m, d) => m.connectedDelegate = d);

        b.Static(nameof(NetSettings))
            .StaticProperty(nameof(NetSettings.GameServerHost), () => NetSettings.GameServerHost)
            .StaticProperty(nameof(NetSettings.GameServerPort), () => NetSettings.GameServerPort)
            .StaticProperty(nameof(NetSettings.HttpApiHost), () => NetSettings.HttpApiHost)
            .StaticProperty(nameof(NetSettings.HttpApiPort), () => NetSettings.HttpApiPort);

        b.Class<Packet>(nameof(Packet))
            .Method("New", () => new Packet())
            .Method<bool, string>(nameof(Packet.SetEncrypt), Packet.SetEncrypt)
            .StaticProperty(nameof(Packet.LengthFieldSize), () => Packet.LengthFieldSize)
            .StaticProperty(nameof(Packet.HeaderSize), () => Packet.HeaderSize)
            .Property(nameof(Packet.TotalSize), p => p.TotalSize)
            .Property(nameof(Packet.BodyLength), p => p.BodyLength)
            .Property(nameof(Packet.MsgId), p => p.MsgId)
            .Property(nameof(Packet.Seq), p => p.Seq)
            .Property(nameof(Packet.EncryptFlag), p => p.EncryptFlag)
            .Property(nameof(Packet.Body), p => p.Body)
            .Property(nameof(Packet.Extra), p => p.Extra, (p, extra) => p.Extra = extra);

        b.Class<OutputPacket>(nameof(OutputPacket));

        b.Class<InputPacket>(nameof(InputPacket))
            .Property(nameof(InputPacket.Position), p => p.Position)
            .Method<InputPacket, byte>(nameof(InputPacket.ReadByte), p => p.ReadByte())
            .Method<InputPacket, short>(nameof(InputPacket.ReadShort), p => p.ReadShort())
            .Method<InputPacket, int>(nameof(InputPacket.ReadInt), p => p.ReadInt())
            .Method<InputPacket, long>(nameof(InputPacket.ReadLong), p => p.ReadLong())
            .Method<InputPacket, int, byte[]>(nameof(InputPacket.ReadByteBuffer), (p, size) => p.ReadByteBuffer(size))
            .Method<InputPacket, string>(nameof(InputPacket.ReadString), p => p.ReadString());
        return b;
    }
}
