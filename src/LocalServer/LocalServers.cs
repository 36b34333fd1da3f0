using System.Security.Cryptography;
using System.Text.Json;
using LocalServer.Collect;
using LocalServer.HotUpdate;
using LocalServer.Http;
using LocalServer.Logs;
using LocalServer.Tcp;
using LocalServer.Tracking;

namespace LocalServer;

/// <summary>The loopback stand-ins of the game's servers that the app starts when it runs on its own.</summary>
public sealed class LocalServers : IDisposable
{
    /// <summary>The hot-update configuration document in the app's content folder.</summary>
    public const string ConfigDocumentPath = "hotupdate/config.json";

    private LocalServers(HotUpdateServer hotUpdate, TcpGameServer game)
    {
        HotUpdate = hotUpdate;
        Game = game;
    }

    /// <summary>The hot-update server, on a free loopback port.</summary>
    public HotUpdateServer HotUpdate { get; }

    /// <summary>The game server's TCP endpoint, on a free loopback port.</summary>
    public TcpGameServer Game { get; }

    /// <summary>The game servers' HTTP API, on a free loopback port.</summary>
    public required HttpApiServer Api { get; init; }

    /// <summary>The tracking collector, on a free loopback port.</summary>
    public required TrackingCollectorServer Tracking { get; init; }

    /// <summary>The data-collection server (ping and reports), on a free loopback port.</summary>
    public required DataCollectorServer Collector { get; init; }
    /// <summary>The file host of the scripts' downloads, on a free loopback port.</summary>
    public required FileHostServer Files { get; init; }

    /// <summary>The log server that takes the log file uploads, on a free loopback port.</summary>
    public required LogUploadServer Logs { get; init; }

    /// <summary>Starts every stand-in on free loopback ports.</summary>
    /// <param name="gameKey">The key text of the game protocol's encrypted bodies.</param>
    /// <param name="contentRoot">The app's content folder, which holds the configuration document.</param>
    public static LocalServers Start(string gameKey, string contentRoot)
    {
        string document = File.ReadAllText(Path.Combine(contentRoot, ConfigDocumentPath));
        var hotUpdate = new HotUpdateServer(document);
        // The development key pair: the app's default manifest key is its public half, so that the
        // manifest a run stores still verifies at the next start.
        using (var key = DevelopmentSigningKey())
        {
            hotUpdate.Bundles = BundleBuilder.Build(contentRoot, BundleBuilder.ReadLayout(contentRoot), DataRevision(document), key);
            hotUpdate.ManifestPublicKey = key.ExportSubjectPublicKeyInfo();
        }
        hotUpdate.Start();
        TcpGameServer? game = null;
        HttpApiServer? api = null;
        TrackingCollectorServer? tracking = null;
        LogUploadServer? logs = null;
        FileHostServer? files = null;
        try
        {
            game = new TcpGameServer(gameKey).Start();
            api = new HttpApiServer().Start();
            tracking = new TrackingCollectorServer().Start();
            logs = new LogUploadServer().Start();
            files = new FileHostServer().Start();
            return new LocalServers(hotUpdate, game) { Api = api, Tracking = tracking, Logs = logs, Files = files, Collector = new DataCollectorServer().Start() };
        }
        catch
        {
            // Whatever started before the failure is stopped again.
            files?.Dispose();
            logs?.Dispose();
            tracking?.Dispose();
            api?.Dispose();
            game?.Dispose();
            hotUpdate.Dispose();
            throw;
        }
    }

    /// <summary>The development key pair that the bundles of the app's own run are signed with.</summary>
    public static ECDsa DevelopmentSigningKey()
    {
        using var stream = typeof(LocalServers).Assembly.GetManifestResourceStream("LocalServer.DevelopmentSigningKey.pem")
            ?? throw new InvalidOperationException("The development signing key is missing from the assembly.");
        using var reader = new StreamReader(stream);
        var key = ECDsa.Create();
        key.ImportFromPem(reader.ReadToEnd());
        return key;
    }

    /// <summary>The data revision that the configuration document names, which the manifest carries as its version.</summary>
    private static int DataRevision(string document)
    {
        using var json = JsonDocument.Parse(document);
        return json.RootElement.TryGetProperty("SvnVersion", out var revision) && revision.TryGetInt32(out int value) ? value : 0;
    }

    public void Dispose()
    {
        Collector.Dispose();
        Files.Dispose();
        Logs.Dispose();
        Tracking.Dispose();
        Api.Dispose();
        Game.Dispose();
        HotUpdate.Dispose();
    }
}
