/*
 * Runs the Lua content of the app from boot to visible effect and judges it mainly by the lines
 * the scripts log. Each test loads the scripts with SampleScripts, installs the start-up
 * configuration in the prepare callback, boots with the app's own client modules and runs to the
 * AppRun state. Only then does it open the log filter, since start-up lets nothing but errors
 * through and would hide the plain lines. Local servers and SimPlatform play the remote and native
 * side, so they must be set up before the scripts reach the run stage.
 */
using Client.Common;
using Client.Native;
using Client.Net;
using Client.Platform;
using Client.Shell;
using Engine;
using LocalServer.Tcp;

namespace Client.Tests.Shell;

/// <summary>The app's sample scripts, run by the real boot sequence in a headless engine.</summary>
[Collection(Client.Tests.Games.Physics.MiniGameWorldCollection.Name)]
public sealed class SampleScriptTests
{
    internal static readonly string contentFolder = FindContentFolder();

    [Fact]
    public void TheMainScriptStartsInTheRunStageGreetsTheGameServerAndQuitsOnEscape()
    {
        using var server = new TcpGameServer(NetSettings.DefaultPacketKey).Start();
        // The port is set before the boot, because the script connects as soon as the run stage
        // starts.
        NetSettings.GameServerPort = server.Port;
        var assets = SampleScripts();
        using var boot = new BootScene(_ =>
        {
            BootSeams.Update = assets;
            // Puts the default network in place of the one the boot scene supplies, so that the
            // scripts can reach the local server.
            BootSeams.Network = BootSeams.DefaultNetwork;
            InstallStartupConfig();
        }, modules: AppRunState.CreateClientModules);

        boot.RunUntilState(AppState.AppRun);
        // Start-up keeps errors only; the script's reply line is plain.
        Debug.Logger.FilterLogType = LogType.Log;
        boot.Engine.Host.RunFrame();

        // The main script has counted this launch, which shows that it ran and could write
        // preferences.
        Assert.Equal(1, PrefsStore.GetInt("LaunchCount", 0));
        Assert.Empty(boot.Engine.Errors());
        Assert.Empty(boot.Engine.Warnings(m => m.Contains("does not exist")));
        Assert.Empty(assets.Repairs);
        // Checked before the key press, so that the quit request at the end can only come from
        // Escape.
        Assert.False(boot.Engine.Host.QuitRequested);

        // The reply comes over a real socket and takes an unknown number of frames, so the test
        // waits for the line with a time limit.
        Assert.True(boot.Engine.Host.RunUntil(() => boot.Engine.Plain(m => m.StartsWith("Game server replied: hello", StringComparison.Ordinal)).Count == 1, TimeSpan.FromSeconds(10)));
        // The lobby's script started the collector with the collection server's address; it samples every frame.
        Assert.True(Pym.PymCollecterMgr.IsInited);
        Assert.Equal(Pym.PymCollectSettings.ReportUrl, Pym.PymCollecterMgr.ReportPath);
        // Runs through the collector's skipped frames first; after them, three frames must add
        // exactly three samples.
        boot.Engine.Host.RunFrames(Pym.PymCollecterMgr.SkipFrame);
        int sampled = Pym.PymCollecterMgr.Current.component!.SampleCount;
        boot.Engine.Host.RunFrames(3);
        Assert.Equal(sampled + 3, Pym.PymCollecterMgr.Current.component!.SampleCount);

        boot.Engine.Host.Context.Input.PressKey(KeyCode.Escape);
        // Keys fire on release, so a press alone would not make the script quit.
        boot.Engine.Host.Context.Input.ReleaseKey(KeyCode.Escape);
        boot.Engine.Host.RunFrame();
        Assert.True(boot.Engine.Host.QuitRequested);
    }

    [Fact]
    public void TheLobbyPanelOpensUnderTheMainRootAndItsBoundEventsReachTheScript()
    {
        using var server = new TcpGameServer(NetSettings.DefaultPacketKey).Start();
        NetSettings.GameServerPort = server.Port;
        var assets = SampleScripts();
        // The content folder also serves as content root here, so that the lobby panel can be
        // loaded from it.
        using var boot = new BootScene(_ =>
        {
            BootSeams.Update = assets;
            BootSeams.Network = BootSeams.DefaultNetwork;
            InstallStartupConfig();
        }, modules: AppRunState.CreateClientModules, contentRoot: contentFolder);
        boot.RunUntilState(AppState.AppRun);
        Debug.Logger.FilterLogType = LogType.Log;
        boot.Engine.Host.RunFrames(3);
        Assert.Empty(boot.Engine.Errors());

        var panel = Client.UI.Views.PanelManager.getInstance().GetPanel("UI/LobbyPanel");
        Assert.NotNull(panel);
        Assert.Same(Client.UI.Views.UIRoots.GetMainRoot()!.Transform, panel.Transform.Parent);
        var input = boot.Engine.Host.Context.Input;
        // The first scene gives the main root a UI camera with an event camera; the boot scene of the tests
        // gives it a bare root, so the test adds the same camera.
        var mainRoot = Client.UI.Views.UIRoots.GetMainRoot()!;
        var camera = BootScene.UiCameraOf(mainRoot);
        boot.Engine.Host.RunFrames(15);
        // Finds the object under the panel by its path and projects its position through the UI
        // camera to the screen point where the mouse must go.
        System.Numerics.Vector2 ScreenOf(string path)
        {
            var p = camera.WorldToScreenPoint(Client.UI.Views.UITools.GetSceneObject(path, panel)!.Transform.Position);
            return new System.Numerics.Vector2(p.X, p.Y);
        }
        // The press and the release fall in separate frames, because both within one frame might
        // not be seen as a click. The pointer is moved beforehand, so it already rests on the
        // target when the button goes down.
        void Click(System.Numerics.Vector2 at)
        {
            input.SetMousePosition(at);
            boot.Engine.Host.RunFrames(2);
            input.SetMouseButton(0, true);
            boot.Engine.Host.RunFrame();
            input.SetMouseButton(0, false);
            boot.Engine.Host.RunFrame();
        }

        Click(ScreenOf("Join"));
        Assert.Single(boot.Engine.Plain(m => m == "Lobby: join clicked (1)."));
        Click(ScreenOf("Sound"));
        Assert.Single(boot.Engine.Plain(m => m == "Lobby: sound off."));

        var row = ScreenOf("Tables/Rows/Row2");
        input.SetMousePosition(row);
        boot.Engine.Host.RunFrames(2);
        input.SetMouseButton(0, true);
        boot.Engine.Host.RunFrame();
        // Drags the row by 30 units in six steps of 5, one per frame, so that the list sees a
        // movement and not a single jump.
        for (int i = 1; i <= 6; i++)
        {
            input.SetMousePosition(row + new System.Numerics.Vector2(0f, 5f * i));
            boot.Engine.Host.RunFrame();
        }
        input.SetMouseButton(0, false);
        // The list may go on moving after the release, so the test waits for the script's own line
        // instead of counting frames.
        Assert.True(boot.Engine.Host.RunUntil(() => boot.Engine.Plain(m => m == "Lobby: the table list came to rest.").Count == 1, TimeSpan.FromSeconds(10)));
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop)]
    [InlineData(RuntimePlatform.Android)]
    public void TheSampleScriptsAskForTheLocationAndShowThePositionTheyReceive(RuntimePlatform platform)
    {
        var assets = SampleScripts();
        using var boot = new BootScene(_ =>
        {
            Application.Platform = platform;
            // The file is written before Load reads it; it makes the location service take two
            // seconds to start and then report this position.
            File.WriteAllText(SimScenario.DefaultPath, """{"location":{"initSeconds":2,"longitude":13.4,"latitude":52.5}}""");
            SimPlatform.Install(SimScenario.Load());
            BootSeams.Update = assets;
            InstallStartupConfig();
        }, modules: AppRunState.CreateClientModules);

        boot.RunUntilState(AppState.AppRun);
        Debug.Logger.FilterLogType = LogType.Log;
        // Three seconds cover the two the service needs, so the position has arrived when the
        // lines are compared.
        boot.RunSeconds(3f);

        Assert.Equal(["Location: longitude 13.4, latitude 52.5."], boot.Engine.Plain(m => m.StartsWith("Location", StringComparison.Ordinal)));
        Assert.Single(SimPlatform.Current.CallsOf(AndroidDeviceServices.ClassName, AndroidDeviceServices.StaticHookMethod));
        Assert.Contains("Platform: SDK started, {\"event\":\"sdk_init\",\"code\":0}", boot.Engine.Plain());
        // Held for the life of the app: the SDK class and its object, and on the phone the toolkit's device-services class.
        Assert.Equal(platform == RuntimePlatform.Android ? 3 : 2, SimPlatform.Current.OpenHandles);
    }

    [Fact]
    public void FTwoPlaysAToneThroughTheVoiceEncoderDecoderAndPlayer()
    {
        var assets = SampleScripts();
        using var boot = new BootScene(_ =>
        {
            BootSeams.Update = assets;
            InstallStartupConfig();
        }, modules: AppRunState.CreateClientModules);

        boot.RunUntilState(AppState.AppRun);
        Debug.Logger.FilterLogType = LogType.Log;
        boot.Engine.Host.Context.Input.PressKey(KeyCode.F2);
        boot.Engine.Host.Context.Input.ReleaseKey(KeyCode.F2);
        boot.RunSeconds(0.2f);

        // The 50 packets hold 1600 bytes in all, which is 32 bytes for each.
        Assert.Equal(["Voice check: 50 Speex packets, 1600 bytes, playing: True."], boot.Engine.Plain(m => m.StartsWith("Voice check", StringComparison.Ordinal)));
        var voices = ((NullAudio)boot.Engine.Host.Context.Audio).Voices.Values;
        // Comparing the whole list also proves that no second voice was opened.
        Assert.Equal([Client.Voice.EngineAudioPlayer.ClipName], voices.Select(c => c.Name));
        Assert.Empty(boot.Engine.Errors());
    }

    /// <summary>The lines each platform sample of the scripts logs, in order, and what it asked of the simulated platform.</summary>
    [Theory]
    [InlineData("Ads: ")]
    [InlineData("Store: ")]
    public void TheSampleScriptsDriveAPlatformBridgeToItsEnd(string prefix)
    {
        var assets = SampleScripts();
        using var boot = new BootScene(_ =>
        {
            SimPlatform.Install(new SimScenario());
            BootSeams.Update = assets;
            InstallStartupConfig();
        }, modules: AppRunState.CreateClientModules, contentRoot: contentFolder);
        // The last line of each list marks the end of its flow and is what the test waits for.
        string[] expected = prefix == "Ads: "
            ? ["Ads: ready.", "Ads: rewarded ad loaded (sample_rewarded).", "Ads: reward earned (REWARDED, sample_rewarded).", "Ads: rewarded ad closed."]
            : ["Store: ready.", "Store: bought sample_coins for order SAMPLE-ORDER-1.", "Store: purchase consumed."];

        boot.RunUntilState(AppState.AppRun);
        Debug.Logger.FilterLogType = LogType.Log;
        Assert.True(boot.Engine.Host.RunUntil(() => boot.Engine.Plain(m => m == expected[^1]).Count == 1, TimeSpan.FromSeconds(20)));

        // Comparing all lines with the prefix catches a missing, repeated or misplaced step, not
        // only a missing end.
        Assert.Equal(expected, boot.Engine.Plain(m => m.StartsWith(prefix, StringComparison.Ordinal)));
        if (prefix == "Ads: ")
        {
            // The arguments show that the scenario name travels from the script to the plugin as a
            // "scenario=" entry behind the ad's name.
            var show = SimPlatform.Current.Ads.Calls.Last(c => c.Call == "rewarded." + AdAutoLoadClient.ShowCall);
            Assert.Equal(["sample_rewarded", "scenario=sample_bonus"], show.Arguments);
        }
        else
        {
            // Exactly one payment request may reach the plugin, with the product and the order in
            // a single JSON argument.
            Assert.Equal(
                ["""{"productId":"sample_coins","orderId":"SAMPLE-ORDER-1"}"""],
                SimPlatform.Current.CallsOf(Client.Native.StoreBillingBridge.PluginClass, Client.Native.StoreBillingBridge.PayMethod).Select(c => c.Arguments.Single()));
        }
        Assert.Empty(boot.Engine.Errors());
    }

    [Fact]
    public void TheSampleScriptsLogInToTheSocialNetworkShowTheUserAndRecordAnAttributionEvent()
    {
        using var pictures = new LocalServer.Social.SocialServer().Start();
        using var push = new LocalServer.Push.PushServer().Start();
        // This setting is static and would outlive the test, so the finally block empties it
        // again.
        NetSettings.PushServerUrl = push.BaseUrl;
        try
        {
            var assets = SampleScripts();
            // The kits here are the app's own singletons and not fakes, so the checks below can
            // see that start-up really started them.
            using var boot = new BootScene(_ =>
            {
                SimPlatform.Install(new SimScenario());
                FBToolKit.PictureUrlPrefix = pictures.PictureUrlPrefix;
                FBToolKit.PictureUrlSuffix = LocalServer.Social.SocialServer.PictureUrlSuffix;
                BootSeams.Update = assets;
                InstallStartupConfig();
            }, makeKits: () => [AttributionTracker.Instance, StoreBillingBridge.Instance, AnalyticsUtils.Instance, FBToolKit.Instance],
                modules: AppRunState.CreateClientModules, contentRoot: contentFolder);

            boot.RunUntilState(AppState.AppRun);
            Debug.Logger.FilterLogType = LogType.Log;
            // The picture and the push registration finish independently of each other, so both
            // are awaited. On a timeout the assertion prints the whole log, which shows how far
            // the flow got.
            Assert.True(boot.Engine.Host.RunUntil(() => boot.Engine.Plain(m => m.StartsWith("Social: profile picture", StringComparison.Ordinal)).Count == 1
                && push.Registrations.Count == 1, TimeSpan.FromSeconds(20)), string.Join("\n", boot.Engine.Messages.Select(m => m.Type + " " + m.Message)));

            // The start-up started every kit against its stand-in.
            Assert.Equal(1, AttributionSdk.Current.Starts);
            Assert.Equal(1, SocialSdk.Current.InitCalls);

            Assert.True(AnalyticsUtils.AnalyticsReady);
            Assert.True(PushMessageUtil.Instance.Enabled);
            Assert.Contains("Social: logged in.", boot.Engine.Plain());
            Assert.Contains($"Social: user Sim Player ({SocialSdk.UserId}).", boot.Engine.Plain());
            Assert.Contains($"Social: profile picture shown, {LocalServer.Social.SocialServer.PictureSize}x{LocalServer.Social.SocialServer.PictureSize}.", boot.Engine.Plain());
            Assert.Equal("social_login", Assert.Single(AttributionSdk.Current.Tracked).Token);
            Assert.Empty(boot.Engine.Errors());
            // The login token must not turn up in any log message, whatever its type.
            Assert.DoesNotContain(boot.Engine.Messages, m => m.Message.Contains(SocialSdk.SimulatedToken, StringComparison.Ordinal));
        }
        finally
        {
            NetSettings.PushServerUrl = "";
        }
    }

    /// <summary>
    /// Reads each Lua file under the content folder and keys it by its relative path with forward
    /// slashes, so a file x.lua directly in the Lua folder becomes "Lua/x.lua" on each operating
    /// system.
    /// </summary>
    internal static ScriptAssets SampleScripts()
    {
        var assets = new ScriptAssets();
        foreach (var file in Directory.GetFiles(Path.Combine(contentFolder, "Lua"), "*.lua", SearchOption.AllDirectories))
            assets.Scripts[Path.GetRelativePath(contentFolder, file).Replace('\\', '/')] = File.ReadAllText(file);
        return assets;
    }

    /// <summary>
    /// Copies the configuration from the streaming folder to the path where the app looks for it.
    /// The copy does not overwrite, so it throws if a file is already there and can run only once
    /// for a data folder.
    /// </summary>
    internal static void InstallStartupConfig()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(AppPaths.GetStartupConfigPath())!);
        File.Copy(Path.Combine(contentFolder, "streaming", Path.GetFileName(AppPaths.GetStartupConfigPath())), AppPaths.GetStartupConfigPath());
    }

    private static string FindContentFolder() => global::Tests.Shared.SourceTree.Content;
}
