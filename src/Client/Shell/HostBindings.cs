using Client.Net;
using Client.Voice;
using Scripting.Binding;

namespace Client.Shell;

/// <summary>Everything the scripts reach of the host, built once and installed into the script state.</summary>
public static class HostBindings
{
    private static readonly Lazy<ScriptBindings> all = new(() =>
    {
        var bindings = new ScriptBindings();
        EngineBindings.Register(bindings);
        ShellBindings.Register(bindings);
        NetBindings.Register(bindings);
        HttpBindings.Register(bindings);
        Update.UpdateBindings.Register(bindings);
        Update.VersionManagerBindings.Register(bindings);
        VoiceBindings.Register(bindings);
        Qor_Dorn_SDK.TrackingBindings.Register(bindings);
        return bindings;
    });

    public static ScriptBindings All => all.Value;
}
