using Scripting;
using Scripting.Binding;

namespace Client.Net;

/// <summary>The TCP callback types as scripts make them; the manager and the packets come from their script attributes.</summary>
public static class NetBindings
{
    public static ScriptBindings Register(ScriptBindings b)
    {
        // Script callbacks raise their errors into the manager's tick, like every bound callback.
        b.Delegate<TcpOutputDelegate>(f => packet => f.Call(ScriptErrorMode.Raise, packet))
            .Delegate<TcpInputDelegate>(f => packet => f.Call(ScriptErrorMode.Raise, packet))
            .Delegate<TcpEventDelegate>(f => err => f.Call(ScriptErrorMode.Raise, err));

        // Packets read their position, which the base class keeps for its own use.
        b.Class<InputPacket>(nameof(InputPacket))
            .Property(nameof(InputPacket.Position), p => p.Position);
        return b;
    }
}
