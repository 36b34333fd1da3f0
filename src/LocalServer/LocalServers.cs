using LocalServer.Tcp;

namespace LocalServer;

/// <summary>The loopback stand-ins of the game's servers that the app starts when it runs on its own.</summary>
public sealed class LocalServers : IDisposable
{
    private LocalServers(TcpGameServer game) => Game = game;

    public TcpGameServer Game { get; }

    /// <summary>Starts every stand-in on free loopback ports; throws <see cref="System.Net.Sockets.SocketException"/> when none can listen.</summary>
    /// <param name="gameKey">The key text of the game protocol's encrypted bodies.</param>
    public static LocalServers Start(string gameKey) => new(new TcpGameServer(gameKey).Start());

    public void Dispose() => Game.Dispose();
}
