using Client.Shell;

namespace Client.Net;

/// <summary>
/// The networking side of the boot sequence: the TCP connection manager's tick and close, and the
/// HTTP client's delivery and network-detection results.
/// </summary>
internal sealed class NetworkSeam : INetworkSeam
{
    public event NetDetectionHandler? DetectionHandler
    {
        add => HttpClient.getInstance().detectionHandler += value;
        remove => HttpClient.getInstance().detectionHandler -= value;
    }

    public void TickClient() => TcpManager.getInstance().TickClient();

    public void ReleaseMessage() => HttpClient.getInstance().releaseMessage();

    public void Disconnect() => TcpManager.getInstance().disConnect();
}
