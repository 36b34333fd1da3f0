using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Engine;

/// <summary>
/// What the app's network code asks of the machine: name resolution, outgoing TCP connects, one-shot timers and
/// the network-address-changed notification. The default is the operating system; a test puts its own in place.
/// </summary>
public interface INetworkPlatform
{
    /// <summary>The addresses of a host name; fails with a <see cref="SocketException"/> when it has none.</summary>
    Task<IPAddress[]> ResolveAsync(string host, CancellationToken token);

    /// <summary>
    /// Connects a stream socket to the host (a name or an address text) and port, blocking the calling thread
    /// (<see cref="AddressFamily.Unknown"/>: a dual-mode socket that reaches either family);
    /// fails with a <see cref="SocketException"/>, or with <see cref="OperationCanceledException"/> once the
    /// token is cancelled.
    /// </summary>
    Socket Connect(string host, int port, AddressFamily family, CancellationToken token);

    /// <summary>The same connect without blocking the caller.</summary>
    ValueTask<Socket> ConnectAsync(string host, int port, CancellationToken token);

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="due"/>, on a thread of its own, unless disposed first.</summary>
    IDisposable StartTimer(TimeSpan due, Action callback);

    /// <summary>Raised on any thread when the machine's network addresses change; subscribing may fail where the machine cannot tell.</summary>
    event Action NetworkAddressChanged;
}

/// <summary>The operating system's networking.</summary>
public sealed class OsNetworkPlatform : INetworkPlatform
{
    public static OsNetworkPlatform Instance { get; } = new();

    private OsNetworkPlatform() { }

    public event Action NetworkAddressChanged
    {
        add => NetworkChange.NetworkAddressChanged += Handler(value);
        remove => NetworkChange.NetworkAddressChanged -= Handler(value);
    }

    public Task<IPAddress[]> ResolveAsync(string host, CancellationToken token) => Dns.GetHostAddressesAsync(host, token);

    public Socket Connect(string host, int port, AddressFamily family, CancellationToken token)
    {
        var socket = family == AddressFamily.Unknown ? new Socket(SocketType.Stream, ProtocolType.Tcp) : new Socket(family, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            using (token.Register(socket.Dispose))
                socket.Connect(host, port);
            token.ThrowIfCancellationRequested();
            return socket;
        }
        catch (Exception e) when (token.IsCancellationRequested && e is SocketException or ObjectDisposedException)
        {
            socket.Dispose();
            throw new OperationCanceledException(token);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    public async ValueTask<Socket> ConnectAsync(string host, int port, CancellationToken token)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(host, port, token).ConfigureAwait(false);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    public IDisposable StartTimer(TimeSpan due, Action callback) => new Timer(_ => callback(), null, due, System.Threading.Timeout.InfiniteTimeSpan);

    // One system handler per subscriber, so that removing it finds the same delegate again.
    // Process-wide: the operating system's address-change event is one for the process; this pairs each caller's handler with its subscription.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Action, NetworkAddressChangedEventHandler> handlers = new();

    private static NetworkAddressChangedEventHandler Handler(Action action) => handlers.GetValue(action, a => (_, _) => a());
}

/// <summary>
/// The network platform and the certificate trust of the current engine context. Every outgoing connection of the
/// app goes through <see cref="Platform"/>; every TLS connection validates the server's certificate against
/// <see cref="TrustedRoots"/> (the system's roots when none are set), and any policy error fails it.
/// </summary>
public static class NetworkPlatform
{
    private static readonly ContextLocal<State> state = new(() => new State());

    public static INetworkPlatform Platform
    {
        get => state.Value.Platform;
        set
        {
            state.Value.Platform = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    /// <summary>
    /// The roots a server certificate must chain to; null for the system's roots. Starts as the engine options'
    /// <see cref="EngineOptions.TrustedRoots"/>.
    /// </summary>
    public static X509Certificate2Collection? TrustedRoots
    {
        get => state.Value.Roots;
        set
        {
            state.Value.Roots = OwnCopies(value);
        }
    }

    /// <summary>
    /// Copies of the roots, owned here and never disposed: a handshake still under way may build its chain with
    /// them after the caller has disposed its own certificates (a disposed root would be freed under it).
    /// </summary>
    private static X509Certificate2Collection? OwnCopies(X509Certificate2Collection? roots)
    {
        if (roots is null)
            return null;
        var copies = new X509Certificate2Collection();
        foreach (var root in roots)
            copies.Add(X509CertificateLoader.LoadCertificate(root.RawData));
        return copies;
    }

    /// <summary>Subscribes to the platform's network-address-changed notification; false when the platform cannot tell.</summary>
    public static bool TryWatch(INetworkPlatform platform, Action handler)
    {
        ArgumentNullException.ThrowIfNull(platform);
        try
        {
            platform.NetworkAddressChanged += handler;
            return true;
        }
        catch (Exception e) when (e is PlatformNotSupportedException or NotSupportedException or InvalidOperationException or NetworkInformationException)
        {
            return false;
        }
    }

    /// <summary>The chain policy of TLS connections under <see cref="TrustedRoots"/>; null for the system's own.</summary>
    public static X509ChainPolicy? ChainPolicy(X509Certificate2Collection? roots)
    {
        if (roots is null)
            return null;
        var policy = new X509ChainPolicy
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            RevocationMode = X509RevocationMode.NoCheck,
        };
        policy.CustomTrustStore.AddRange(roots);
        return policy;
    }

    private sealed class State
    {
        public INetworkPlatform Platform = OsNetworkPlatform.Instance;
        public X509Certificate2Collection? Roots = OwnCopies(EngineContext.Current.Options.TrustedRoots);
    }
}
