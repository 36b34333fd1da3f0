using Scripting.Binding;

namespace Client.Net;

/// <summary>The packets' read position; the manager, the packets and their callback types come from their script attributes.</summary>
public static class NetBindings
{
    public static ScriptBindings Register(ScriptBindings b)
    {
        // Packets read their position, which the base class keeps for its own use.
        b.Class<InputPacket>(nameof(InputPacket))
            .Property(nameof(InputPacket.Position), p => p.Position);
        return b;
    }
}
