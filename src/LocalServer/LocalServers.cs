using LocalServer.Tcp;

namespace LocalServer;

/// <summary>The loopback stand-ins of the game's servers that the app starts when it runs on its own.</summary>
public sealed class LocalServers : IDisposable
{
    /// <summary>The loopback port of the game server's TCP endpoint in the app's own run.</summary>
    public const int DefaultGamePort = 14701;

    private LocalServers(TcpGameServer game) => Game = game;

    public TcpGameServer Game { get; }

    /// <summary>Starts every stand-in; throws <see cref="System.Net.Sockets.SocketException"/> when a port is taken.</summary>
    /// <param name="gameKey">The key text of the game protocol's encrypted bodies.</param>
    public static LocalServers Start(string gameKey, int gamePort = DefaultGamePort) =>
        new(new TcpGameServer(gameKey, gamePort).Start());

    public void Dispose() => Game.Dispose();
}
