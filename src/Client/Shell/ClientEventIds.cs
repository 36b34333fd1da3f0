using Scripting.Binding;

namespace Client.Shell;

/// <summary>The fixed ids under which the host signals platform and network events to the scripts.</summary>
[ScriptClass]
public static class ClientEventIds
{
    [ScriptMember]
    public const int TcpError = 60002;
    [ScriptMember]
    public const int Resume = 60003;
    [ScriptMember]
    public const int Pause = 60004;
    [ScriptMember]
    public const int HttpError = 60005;
    [ScriptMember]
    public const int NetworkDetection = 60006;
}
