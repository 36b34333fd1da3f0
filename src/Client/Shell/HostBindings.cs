using Client.Net;
using Scripting.Binding;

namespace Client.Shell;

/// <summary>
/// Everything the scripts reach of the host, built once and installed into the script state: the
/// registration generated from the script attributes, then the hand-written adapters (callback types
/// with their error mode, members whose script form differs from their C# form).
/// </summary>
public static class HostBindings
{
    private static readonly Lazy<ScriptBindings> all = new(() =>
    {
        var bindings = GeneratedBindings.Register(new ScriptBindings());
        EngineBindings.Register(bindings);
        ShellBindings.Register(bindings);
        NetBindings.Register(bindings);
        HttpBindings.Register(bindings);
        Update.VersionManagerBindings.Register(bindings);
        Native.NativeBindings.Register(bindings);
        Qor_Dorn_SDK.TrackingBindings.Register(bindings);
        Tracking.LogBindings.Register(bindings);
        UI.Text.TextBindings.Register(bindings);
        UI.Core.UIBindings.Register(bindings);
        UI.Ext.AnimationBindings.Register(bindings);
        Games.Other.SlotsBindings.Register(bindings);
        global::Game.SB.CockfightBindings.Register(bindings);
        return bindings;
    });

    public static ScriptBindings All => all.Value;
}
