using Client.Net;

namespace Client.Tests.Net;

/// <summary>
/// The encryption mode, key and sequence counter of packets are process-wide, so every test that
/// creates or parses packets runs in this one sequential collection and starts from plain mode.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PacketState
{
    public const string Name = "Packet state";

    public const string Key16 = "0123456789abcdef";

    public static void Plain() => Packet.SetEncrypt(false, NetSettings.DefaultPacketKey);
}
