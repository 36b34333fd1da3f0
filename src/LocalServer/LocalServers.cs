using System.Net.Sockets;
using LocalServer.HotUpdate;
using LocalServer.Tcp;

namespace LocalServer;

/// <summary>The loopback stand-ins of the game's servers that the app starts when it runs on its own.</summary>
public sealed class LocalServers : IDisposable
{
    /// <summary>The loopback port of the game server's TCP endpoint in the app's own run.</summary>
    public const int DefaultGamePort = 14701;

    /// <summary>The hot-update configuration document in the app's content folder.</summary>
    public const string ConfigDocumentPath = "hotupdate/config.json";

    private LocalServers(HotUpdateServer hotUpdate, TcpGameServer? game, string? gameStartError)
    {
        HotUpdate = hotUpdate;
        Game = game;
        GameStartError = gameStartError;
    }

    /// <summary>The hot-update server, on a free loopback port.</summary>
    public HotUpdateServer HotUpdate { get; }

    /// <summary>The game server; null when its port was taken.</summary>
    public TcpGameServer? Game { get; }

    /// <summary>Why the game server did not start, or null.</summary>
    public string? GameStartError { get; }

    /// <summary>Starts every stand-in. The game server's port is fixed, so the others run on without it when that port is taken.</summary>
    /// <param name="gameKey">The key text of the game protocol's encrypted bodies.</param>
    /// <param name="contentRoot">The app's content folder, which holds the configuration document.</param>
    public static LocalServers Start(string gameKey, string contentRoot, int gamePort = DefaultGamePort)
    {
        string document = File.ReadAllText(Path.Combine(contentRoot, ConfigDocumentPath));
        var hotUpdate = new HotUpdateServer(document).Start();
        try
        {
            return new LocalServers(hotUpdate, new TcpGameServer(gameKey, gamePort).Start(), null);
        }
        catch (SocketException e)
        {
            return new LocalServers(hotUpdate, null, e.Message);
        }
    }

    public void Dispose()
    {
        Game?.Dispose();
        HotUpdate.Dispose();
    }
}
