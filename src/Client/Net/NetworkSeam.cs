using Client.Shell;

namespace Client.Net;

/// <summary>The networking side of the boot sequence: the TCP connection manager's tick and close.</summary>
internal sealed class NetworkSeam : INetworkSeam
{
    public event Action<string>? DetectionHandler
    {
        add { }
        remove { }
    }

    public void TickClient() => TcpManager.getInstance().TickClient();

    public void ReleaseMessage()
    {
    }

    public void Disconnect() => TcpManager.getInstance().disConnect();
}
