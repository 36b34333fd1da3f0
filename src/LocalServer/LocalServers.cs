using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using LocalServer.Collect;
using LocalServer.Doh;
using LocalServer.HotUpdate;
using LocalServer.Http;
using LocalServer.Logs;
using LocalServer.Notice;
using LocalServer.Push;
using LocalServer.Rounds;
using LocalServer.Social;
using LocalServer.Tcp;
using LocalServer.Tls;
using LocalServer.Tracking;

namespace LocalServer;

/// <summary>The loopback stand-ins of the game's servers that the app starts when it runs on its own.</summary>
public sealed class LocalServers : IDisposable
{
    /// <summary>The hot-update configuration document in the app's content folder.</summary>
    public const string ConfigDocumentPath = "hotupdate/config.json";

    /// <summary>The DNS-over-HTTPS providers' table in the app's content folder (a JSON array of records), if any.</summary>
    public const string DohRecordsPath = "net/doh-records.json";

    /// <summary>The names the TLS stand-ins' certificate is made for: the designated hosts, the providers' own, and loopback.</summary>
    public static readonly string[] TlsNames = ["api.qorpoker.test", "login.qorpoker.test", "dns1.qorpoker.test", "dns2.qorpoker.test", "127.0.0.1", "localhost"];

    private LocalServers(HotUpdateServer hotUpdate, TcpGameServer game)
    {
        HotUpdate = hotUpdate;
        Game = game;
    }

    /// <summary>The hot-update server, on a free loopback port.</summary>
    public HotUpdateServer HotUpdate { get; }

    /// <summary>The game server's TCP endpoint, on a free loopback port.</summary>
    public TcpGameServer Game { get; }

    /// <summary>The mini games' round service on <see cref="Game"/>; each game adds its table.</summary>
    public required RoundService Rounds { get; init; }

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

    /// <summary>The push registration and receipt endpoints, on a free loopback port.</summary>
    public required PushServer Push { get; init; }

    /// <summary>The social network's picture host, on a free loopback port.</summary>
    public required SocialServer Social { get; init; }

    /// <summary>The update-notice service, on a free loopback port.</summary>
    public required NoticeServer Notice { get; init; }

    /// <summary>The development authority that issued the TLS stand-ins' certificate; the app trusts it while they run.</summary>
    public required DevelopmentCertificates Certificates { get; init; }

    /// <summary>The two DNS-over-HTTPS providers, on free loopback TLS ports.</summary>
    public required DohProviderServer Doh1 { get; init; }

    /// <inheritdoc cref="Doh1"/>
    public required DohProviderServer Doh2 { get; init; }

    private X509Certificate2? serverCertificate;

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
        DevelopmentCertificates? certificates = null;
        X509Certificate2? tlsCertificate = null;
        DohProviderServer? doh1 = null;
        DohProviderServer? doh2 = null;
        PushServer? push = null;
        SocialServer? social = null;
        NoticeServer? notice = null;
        try
        {
            certificates = new DevelopmentCertificates();
            tlsCertificate = certificates.IssueServer(TlsNames);
            game = new TcpGameServer(gameKey).Start();
            var rounds = RoundService.FromContent(contentRoot);
            ColorCubeRounds.Register(rounds, contentRoot);
            SlotsRounds.Register(rounds, contentRoot);
            WheelRounds.Register(rounds, contentRoot);
            PlinkoRounds.Register(rounds, contentRoot);
            PinkoRounds.Register(rounds, contentRoot);
            LuckyRounds.Register(rounds, contentRoot);
            DropBallRounds.Register(rounds, contentRoot);
            BilliardsRounds.Register(rounds, contentRoot);
            CockfightRounds.Register(rounds, contentRoot);
            rounds.Attach(game);
            api = new HttpApiServer().Start().StartTls(tlsCertificate);
            tracking = new TrackingCollectorServer().Start();
            logs = new LogUploadServer().Start();
            files = new FileHostServer().Start();
            push = new PushServer().Start();
            social = new SocialServer().Start();
            var records = DohRecords(contentRoot);
            doh1 = new DohProviderServer { Records = records }.Start(tlsCertificate);
            doh2 = new DohProviderServer { Records = records }.Start(tlsCertificate);
            notice = new NoticeServer().Start();
            return new LocalServers(hotUpdate, game)
            {
                Rounds = rounds, Api = api, Tracking = tracking, Logs = logs, Files = files, Collector = new DataCollectorServer().Start(),
                Push = push, Social = social,
                Certificates = certificates, Doh1 = doh1, Doh2 = doh2, Notice = notice, serverCertificate = tlsCertificate,
            };
        }
        catch
        {
            // Whatever started before the failure is stopped again.
            notice?.Dispose();
            social?.Dispose();
            push?.Dispose();
            doh2?.Dispose();
            doh1?.Dispose();
            tlsCertificate?.Dispose();
            certificates?.Dispose();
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

    /// <summary>The providers' records from the content folder; none when the file is absent.</summary>
    private static List<DohRecord> DohRecords(string contentRoot)
    {
        string path = Path.Combine(contentRoot, DohRecordsPath);
        if (!File.Exists(path))
            return [];
        return JsonSerializer.Deserialize<List<DohRecord>>(File.ReadAllText(path), new JsonSerializerOptions(JsonSerializerDefaults.Web))
            ?? throw new InvalidDataException($"{DohRecordsPath} holds no list of records.");
    }

    public void Dispose()
    {
        Notice.Dispose();
        Social.Dispose();
        Push.Dispose();
        Doh2.Dispose();
        Doh1.Dispose();
        serverCertificate?.Dispose();
        Certificates.Dispose();
        Collector.Dispose();
        Files.Dispose();
        Logs.Dispose();
        Tracking.Dispose();
        Api.Dispose();
        Game.Dispose();
        HotUpdate.Dispose();
    }
}
