/*
 * Nests a second engine host inside a first to show that static packet and toolkit state follows
 * the current engine and returns when the inner host is disposed.
 */
using Client.Native;
using Client.Net;
using Engine;

namespace Client.Tests.Net;

/// <summary>Two engines in one process keep their own packet cipher, sequence counter and toolkit singletons.</summary>
public sealed class PerEngineStateTests
{
    [Fact]
    public void AnotherEngineSeesNoneOfTheFirstEnginesNetAndToolkitState()
    {
        using var first = new HeadlessHost();
        Packet.SetEncrypt(true, "0123456789abcdef");
        OutputPacket.SequenceCounter = 20000;
        var tracker = AttributionTracker.Instance;
        using (var second = new HeadlessHost())
        {
            Assert.Equal(EncryptMode.None, Packet.Mode);
            Assert.Equal(NetSettings.DefaultPacketKey, Packet.Key);
            // A fresh engine counts from 10000, not from the first engine's 20000.
            Assert.Equal(10001, OutputPacket.NextSequence());
            Assert.NotSame(tracker, AttributionTracker.Instance);
        }
        Assert.Equal((EncryptMode.Encrypt, "0123456789abcdef"), (Packet.Mode, Packet.Key));
        // The inner engine's increment left this counter alone, so 20000 becomes 20001.
        Assert.Equal(20001, OutputPacket.NextSequence());
        Assert.Same(tracker, AttributionTracker.Instance);
    }
}
