namespace Client.Shell;

/// <summary>The fixed ids under which the host signals platform and network events to the scripts.</summary>
public static class ClientEventIds
{
    public const int TcpError = 60002;
    public const int Resume = 60003;
    public const int Pause = 60004;
    public const int HttpError = 60005;
    public const int NetworkDetection = 60006;
}
