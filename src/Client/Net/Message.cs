namespace Client.Net;

public enum TransportEventType
{
    Connected = 0,
    Data = 1,
    Disconnected = 2,
}

/// <summary>
/// One event of the transport for the main thread. For <see cref="TransportEventType.Data"/>,
/// <see cref="data"/> is a received frame without its length prefix (header and body).
/// </summary>
public readonly record struct Message(int connectionId, TransportEventType eventType, byte[]? data = null);
