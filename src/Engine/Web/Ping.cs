using System.Net;
using System.Net.NetworkInformation;

namespace Engine;

/// <summary>
/// An ICMP echo to an IP address, started at construction. <see cref="IsDone"/> and <see cref="Time"/> change
/// between frames, like a web request's outcome.
/// </summary>
public sealed class Ping : IDisposable
{
    const int TimeoutMs = 5000;

    readonly System.Net.NetworkInformation.Ping ping = new();
    volatile bool disposed;

    public Ping(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        Address = address;
        var context = EngineContext.Current;
        if (!IPAddress.TryParse(address, out var ip))
        {
            IsDone = true;
            return;
        }
        _ = Run(context, ip);
    }

    public string Address { get; }

    public bool IsDone { get; private set; }

    /// <summary>Round trip in milliseconds; -1 when no answer came.</summary>
    public int Time { get; private set; } = -1;

    async Task Run(EngineContext context, IPAddress ip)
    {
        int time = -1;
        try
        {
            var reply = await ping.SendPingAsync(ip, TimeoutMs).ConfigureAwait(false);
            if (reply.Status == IPStatus.Success) time = (int)reply.RoundtripTime;
        }
        catch (Exception e) when (e is PingException or InvalidOperationException or ObjectDisposedException) { }
        context.Post(() =>
        {
            Time = time;
            IsDone = true;
        });
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ping.Dispose();
    }
}
