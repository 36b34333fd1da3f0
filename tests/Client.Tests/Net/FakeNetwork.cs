using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Engine;
using LocalServer.Tls;

namespace Client.Tests.Net;

/// <summary>
/// The tests' network platform: resolves only the names it was given (any other fails as HostNotFound), connects
/// only the hosts and addresses it was given, to loopback endpoints of the stand-ins, and can fail a connect
/// with a chosen socket error or hold it until released (a held connect ends when its token is cancelled).
/// Timers fire when the test says so, and so does the network notification. A connect to anything else is
/// refused and recorded in <see cref="Strays"/>, which <see cref="AssertNoStrays"/> checks.
/// </summary>
internal sealed class FakeNetwork : INetworkPlatform
{
    private readonly ConcurrentDictionary<string, IPAddress[]> names = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentDictionary<(string Host, int Port), IPEndPoint> targets = new();
    private readonly ConcurrentDictionary<(string Host, int Port), SocketError> failures = new();
    private readonly ConcurrentDictionary<(string Host, int Port), ManualResetEventSlim> holds = new();
    private readonly List<FakeTimer> timers = [];
    private readonly ConcurrentQueue<string> strays = new();
    private readonly ConcurrentQueue<(string Host, int Port)> connects = new();

    public event Action? NetworkAddressChanged;

    /// <summary>Connects asked for so far, as (host or address text, port).</summary>
    public IReadOnlyList<(string Host, int Port)> Connects => [.. connects];

    public IReadOnlyList<string> Strays => [.. strays];

    /// <summary>Makes the engine trust the development authority and route every connect through this fake.</summary>
    public void Install(DevelopmentCertificates certificates)
    {
        NetworkPlatform.Platform = this;
        NetworkPlatform.TrustedRoots = [certificates.Authority];
    }

    public FakeNetwork Name(string name, params string[] addresses)
    {
        names[name] = [.. addresses.Select(IPAddress.Parse)];
        return this;
    }

    /// <summary>Connects to the host (a name or an address text) and port reach the loopback port.</summary>
    public FakeNetwork Map(string host, int port, int loopbackPort)
    {
        targets[(Key(host), port)] = new IPEndPoint(IPAddress.Loopback, loopbackPort);
        return this;
    }

    public FakeNetwork Fail(string host, int port, SocketError error)
    {
        failures[(Key(host), port)] = error;
        return this;
    }

    /// <summary>Holds connects to the host and port until the returned event is set.</summary>
    public ManualResetEventSlim Hold(string host, int port) => holds.GetOrAdd((Key(host), port), _ => new ManualResetEventSlim(false));

    public void RaiseNetworkChange() => NetworkAddressChanged?.Invoke();

    /// <summary>Fires every timer that is due by now or not yet disposed; returns how many fired.</summary>
    public int FireTimers()
    {
        FakeTimer[] due;
        lock (timers)
        {
            due = [.. timers];
            timers.Clear();
        }
        foreach (var timer in due)
            timer.Fire();
        return due.Length;
    }

    public int PendingTimers
    {
        get
        {
            lock (timers)
                return timers.Count(t => !t.Disposed);
        }
    }

    public void AssertNoStrays() => Assert.Empty(strays);

    public Task<IPAddress[]> ResolveAsync(string host, CancellationToken token) =>
        names.TryGetValue(host, out var found) ? Task.FromResult(found) : Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound));

    public Socket Connect(string host, int port, AddressFamily family, CancellationToken token) => Open(host, port, token);

    public ValueTask<Socket> ConnectAsync(string host, int port, CancellationToken token) =>
        new(Task.Run(() => Open(host, port, token), CancellationToken.None));

    public IDisposable StartTimer(TimeSpan due, Action callback)
    {
        var timer = new FakeTimer(callback);
        lock (timers)
            timers.Add(timer);
        return timer;
    }

    private Socket Open(string host, int port, CancellationToken token)
    {
        connects.Enqueue((host, port));
        Wait(Key(host), port, token);
        var candidates = IPAddress.TryParse(host, out var literal) ? [literal]
            : targets.ContainsKey((Key(host), port)) || failures.ContainsKey((Key(host), port)) ? Array.Empty<IPAddress>()
            : names.TryGetValue(host, out var resolved) ? resolved
            : throw new SocketException((int)SocketError.HostNotFound);
        string key = candidates.Length > 0 ? Key(candidates[0].ToString()) : Key(host);
        if (key != Key(host))
            Wait(key, port, token);
        token.ThrowIfCancellationRequested();
        if (failures.TryGetValue((key, port), out var error))
            throw new SocketException((int)error);
        if (!targets.TryGetValue((key, port), out var target))
        {
            strays.Enqueue($"{host}:{port}");
            throw new SocketException((int)SocketError.ConnectionRefused);
        }
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            using (token.Register(socket.Dispose))
                socket.Connect(target);
            return socket;
        }
        catch (Exception) when (token.IsCancellationRequested)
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

    private void Wait(string key, int port, CancellationToken token)
    {
        if (!holds.TryGetValue((key, port), out var hold))
            return;
        while (!hold.Wait(TimeSpan.FromMilliseconds(50), token))
        {
        }
    }

    private static string Key(string host) => IPAddress.TryParse(host.Trim('[', ']'), out var address) ? address.ToString() : host.ToLowerInvariant();

    private sealed class FakeTimer(Action callback) : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Fire()
        {
            if (!Disposed)
                callback();
        }

        public void Dispose() => Disposed = true;
    }
}
