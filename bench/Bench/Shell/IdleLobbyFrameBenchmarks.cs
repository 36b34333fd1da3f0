using BenchmarkDotNet.Attributes;
using Client.UI.Views;
using Engine;
using Engine.RaylibHost.Fonts;
using Engine.RaylibHost.Graphics;
using Engine.Rendering;
using LocalServer;
using AppProgram = App.Program;

namespace Bench.Shell;

/// <summary>
/// One frame of the idle lobby, booted as the app boots it headless (its loopback servers in the process, a fixed
/// frame step), after the lobby opened and 600 frames more. The allocated column is the whole process's.
/// </summary>
[MemoryDiagnoser]
public class IdleLobbyFrameBenchmarks
{
    private DirectoryInfo home = null!;
    private LocalServers servers = null!;
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        home = Directory.CreateTempSubdirectory("qorpoker-idle-bench-");
        Texture2D.Decoder = new RaylibImageDecoder();
        var options = new EngineOptions
        {
            DataRoot = home.FullName,
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            ScreenWidth = 1280,
            ScreenHeight = 720,
        };
        servers = AppProgram.StartLocalServers(options.ContentRoot);
        options = options with { TrustedRoots = [servers.Certificates.Authority] };
        host = new HeadlessHost(options, 1f / 30f, renderer: new HeadlessRenderer());
        host.Context.Fonts = new RaylibFontRasterizer();
        if (!AppProgram.StartClient(false, "", ""))
            throw new InvalidOperationException("The client did not start.");
        if (!host.RunUntil(() => PanelManager.getInstance().GetPanel("UI/LobbyPanel") is not null, TimeSpan.FromSeconds(60)))
            throw new InvalidOperationException("The lobby did not open.");
        host.RunFrames(600);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        servers.Dispose();
        home.Delete(true);
    }

    [Benchmark]
    public bool IdleFrame() => host.RunFrame();
}
