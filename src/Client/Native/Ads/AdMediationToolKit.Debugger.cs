using Engine;
using Scripting.Binding;

namespace Client.Native;

// The advertising SDK's own debugger screen. This build has no SDK screen: the calls are recorded.
public sealed partial class AdMediationToolKit
{
    private static readonly ContextLocal<List<string>> debuggerCalls = new(static () => []);

    /// <summary>The arguments of the debugger calls made so far in this engine.</summary>
    public static IReadOnlyList<string> DebuggerCalls => debuggerCalls.Value;

    /// <summary>Opens the SDK's debugger screen for the given placement or mode text.</summary>
    [ScriptMember]
    public static void ShowMediationDebugger(string argument) => debuggerCalls.Value.Add(argument ?? "");
}
