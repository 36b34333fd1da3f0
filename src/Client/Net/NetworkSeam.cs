using Client.Shell;

namespace Client.Net;

/// <summary>
/// The networking side of the boot sequence: the TCP connection manager's tick and close, and the
/// HTTP client's delivery and network-detection results.
/// </summary>
internal sealed class NetworkSeam : INetworkSeam
{
    public event Action<string>? DetectionHandler
    {
        add
        {
            if (value is not null)
                HttpClient.getInstance().detectionHandler += AsDetectionHandler(value);
        }
        remove
        {
            if (value is not null)
                HttpClient.getInstance().detectionHandler -= AsDetectionHandler(value);
        }
    }

    public void TickClient() => TcpManager.getInstance().TickClient();

    public void ReleaseMessage() => HttpClient.getInstance().releaseMessage();

    public void Disconnect() => TcpManager.getInstance().disConnect();

    /// <summary>The same subscriber as a detection handler; equal handlers come from equal actions, so removing works.</summary>
    private static NetDetectionHandler? AsDetectionHandler(Action<string> action) =>
        (NetDetectionHandler?)Delegate.Combine([.. action.GetInvocationList().Select(d => d.Method.CreateDelegate<NetDetectionHandler>(d.Target))]);
}
