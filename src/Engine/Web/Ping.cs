using System.Net;
using System.Net.NetworkInformation;

namespace Engine;

/// <summary>
/// An ICMP echo to an IP address, started at construction. <see cref="IsDone"/> and <see cref="Time"/> change
/// between frames, like a web request's outcome.
/// </summary>
public sealed class Ping : IDisposable
{
    private const int TimeoutMs = 5000;

    private readonly System.Net.NetworkInformation.Ping ping = new();
    private volatile bool disposed;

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

    private async Task Run(EngineContext context, IPAddress ip)
    {
        int time = -1;
        string? failure = null;
        try
        {
            var reply = await ping.SendPingAsync(ip, TimeoutMs).ConfigureAwait(false);
            if (reply.Status == IPStatus.Success) time = (int)reply.RoundtripTime;
        }
        catch (PingException e)
        {
            failure = e.InnerException?.Message ?? e.Message;
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { }
        context.Post(() =>
        {
            // A ping that could not be sent at all (no permission for ICMP, say) is logged; an unanswered one is not.
            if (failure is not null) Debug.LogWarning($"Ping to {ip} could not be sent: {failure}");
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
