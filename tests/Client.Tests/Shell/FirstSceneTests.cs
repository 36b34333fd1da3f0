/*
 * Boots the first scene from a temporary content folder against a local hot update server, and
 * checks separately how packaged read-only files are installed. Both classes copy the dialog's
 * folders into their own temporary folder in the constructor and delete it in Dispose. xUnit
 * creates a new instance for each test, so no test sees another's files. Tests that need more
 * content write it before creating the TestEngine on that folder.
 */
using Client.Common;
using Client.Shell;
using Client.UI.Views;
using Engine;
using LocalServer.HotUpdate;

namespace Client.Tests.Shell;

public sealed class FirstSceneTests : IDisposable
{
    private readonly string content = Directory.CreateTempSubdirectory("qorpoker-content-").FullName;

    /// <summary>A content folder with the dialog template and what it draws with.</summary>
    public FirstSceneTests()
    {
        // GetFiles does not descend, so only the files directly inside these three folders are
        // copied.
        foreach (var folder in new[] { "UI", "fonts", "atlases" })
        {
            var from = Path.Combine(AppContext.BaseDirectory, "content", folder);
            Directory.CreateDirectory(Path.Combine(content, folder));
            foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(content, folder, Path.GetFileName(file)));
        }
    }

    /// <summary>
    /// The engines are using locals of the tests, so they are already disposed when xUnit calls
    /// this and the folder is deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(content, true);

    [Fact]
    public void TheFirstSceneShowsTheSplashThenRunsTheBootStagesToTheRunStage()
    {
        Directory.CreateDirectory(Path.Combine(content, "Config"));
        File.WriteAllText(Path.Combine(content, "Config", "QorChannelData.json"), """{ "ChannelID": "desktop", "Version": "1.0.0", "Svn": 4 }""");
        // The key appears twice with different values to show that the first entry wins.
        File.WriteAllText(Path.Combine(content, "Config", "QorSDKData.json"), """{ "sdkConfigInfo": [ { "key": "k", "val": "first" }, { "key": "k", "val": "second" } ] }""");
        using var engine = new TestEngine(1024, 768, content);
        // The server reports the same version and Svn number as the channel data above, so there
        // is nothing newer to fetch.
        using var server = new HotUpdateServer("""{ "MinVersion": "1.0.0", "Version": "1.0.0", "SvnVersion": 4 }""").Start();
        // The server address and the tracking fake have to be in place before the scene loads,
        // because the boot it starts uses both.
        Update.UpdateScene.PointConfigurationAt(server);
        var tracking = new FakeTracking();
        BootSeams.Tracking = tracking;

        FirstScene.Load();
        engine.Host.RunFrame();
        var startupScreen = UIRoots.GetMainRoot()!.Transform.Find(StartGame.StartupScreenName)!.GameObject;
        Assert.True(startupScreen.ActiveSelf);
        // On a 1024 by 768 screen a height of 0.6 leaves 460.8 rows, about 2.22 to 1 at full
        // width, so the picture is letterboxed and not stretched.
        Assert.Equal(0.6f, UIRoots.GetMainRoot()!.GetComponentInChildren<Camera>()!.Rect.Height, 4);
        var uiRoot = UIRoots.GetMainRoot()!.GetComponent<Client.UI.Core.UIRoot>()!;
        Assert.Equal((StartGame.DesignWidth, StartGame.DesignHeight, false), (uiRoot.manualWidth, uiRoot.manualHeight, uiRoot.fitWidth));

        // The client and its state machine may not exist in the first frames; the null-conditional
        // chain then compares as false and the loop goes on, for ten seconds at most.
        Assert.True(engine.Host.RunUntil(() => QorPokerClient.Instance?.FSM?.Current?.Id == (uint)AppState.AppRun, TimeSpan.FromSeconds(10)));

        // This is engine time, which advances by frames, so the splash's 2.5 seconds need not pass
        // on the wall clock.
        Assert.True(Time.ScaledTime >= 2.5f);
        Assert.False(startupScreen.ActiveSelf);
        Assert.Equal("desktop", AppData.ChannelData!.ChannelID);
        Assert.True(SdkConfigCache.TryGetValue("k", out var value));
        Assert.Equal("first", value);
        Assert.False(SdkConfigCache.TryGetValue("missing", out _));
        Assert.Contains(tracking.StartupSteps(), s => s.Step == StartupSteps.UpdateDone);
    }

    [Fact]
    public void UiRootsAskedForOnTheMainLayerShareTheMainRootSoOneCameraDrawsIt()
    {
        using var engine = new TestEngine(contentRoot: content);
        FirstScene.Load();
        engine.Host.RunFrame();
        var mainRoot = UIRoots.GetMainRoot()!;

        var panel = Client.UI.Core.TarnTools.CreateUiRoot(false);
        var widget = Client.UI.Core.TarnTools.AddChild(mainRoot).AddComponent<Client.UI.Core.UIWidget>();
        engine.Host.RunFrame();

        // The main root itself comes back, not a second root on the same layer.
        Assert.Same(mainRoot, panel.GameObject);
        Assert.Same(mainRoot.GetComponent<Client.UI.Core.UIPanel>(), widget.panel);
        // Shifting 1 by the layer number picks that layer's bit in the culling mask, so layer 5
        // would test the value 32. A second camera with this bit set would draw the interface
        // twice.
        Assert.Single(EngineObject.FindObjectsOfType<Camera>(), c => (c.CullingMask & (1 << mainRoot.Layer)) != 0);
    }

    [Fact]
    public void WithoutTheSdkConfigurationEveryKeyIsAbsent()
    {
        // No SDK configuration file is written here, so the lookup has to cope with its absence
        // and report the key as missing instead of throwing.
        using var engine = new TestEngine(contentRoot: content);

        Assert.False(SdkConfigCache.TryGetValue("k", out _));
    }

    [Fact]
    public void MissingChannelDataEndsInTheFatalDialogWithErrorNumberOne()
    {
        using var engine = new TestEngine(contentRoot: content);

        Assert.Null(AppData.GetChannelData());

        // The number is appended to the label as text, so the content ends in 1.
        Assert.Equal(ClientTexts.ErrorCodeLabel + 1, QorTipsManager.Instance.Current!.Content);
        Assert.Single(engine.Errors(m => m.Contains(AppData.ChannelDataPath)));
    }
}

/// <summary>
/// Uses the "streaming" folder of the temporary content as the package, and compares it with what
/// InstallReadOnlyData writes to the client's own paths.
/// </summary>
public sealed class AppPackageTests : IDisposable
{
    private readonly string content = Directory.CreateTempSubdirectory("qorpoker-content-").FullName;

    /// <summary>A content folder with the dialog template and what it draws with.</summary>
    public AppPackageTests()
    {
        foreach (var folder in new[] { "UI", "fonts", "atlases" })
        {
            var from = Path.Combine(AppContext.BaseDirectory, "content", folder);
            Directory.CreateDirectory(Path.Combine(content, folder));
            foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(content, folder, Path.GetFileName(file)));
        }
    }

    public void Dispose() => Directory.Delete(content, true);

    [Fact]
    public void ThePackagedReadOnlyDataIsPutInPlace()
    {
        Directory.CreateDirectory(Path.Combine(content, "streaming", "sub"));
        File.WriteAllText(Path.Combine(content, "streaming", "QorPoker_startup.json"), "{\"dataVersion\":\"2\"}");
        File.WriteAllText(Path.Combine(content, "streaming", "sub", "file.txt"), "x");
        using var engine = new TestEngine(contentRoot: content);

        Client.Platform.AppPackage.InstallReadOnlyData();

        Assert.Equal("{\"dataVersion\":\"2\"}", File.ReadAllText(AppPaths.GetStartupConfigPath()));
        // Subfolders keep their relative path: streaming/sub/file.txt arrives as sub/file.txt.
        Assert.Equal("x", File.ReadAllText(Path.Combine(Engine.Application.StreamingAssetsPath, "sub", "file.txt")));
    }

    [Fact]
    public void AnUnchangedPackageWritesNothingAndAChangedFileIsWrittenAgain()
    {
        string packaged = Path.Combine(content, "streaming", "QorPoker_startup.json");
        Directory.CreateDirectory(Path.GetDirectoryName(packaged)!);
        File.WriteAllText(packaged, "{\"dataVersion\":\"2\"}");
        using var engine = new TestEngine(contentRoot: content);
        Client.Platform.AppPackage.InstallReadOnlyData();
        string installed = AppPaths.GetStartupConfigPath();
        // A fixed stamp far in the past. Any rewrite would replace it with the current time, so
        // finding it unchanged proves that the second installation did not write the file.
        var stamp = new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(installed, stamp);

        Client.Platform.AppPackage.InstallReadOnlyData();
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(installed));

        // The new text is exactly as long as the old one, so a comparison by size alone would miss
        // the change.
        File.WriteAllText(packaged, "{\"dataVersion\":\"3\"}");
        Client.Platform.AppPackage.InstallReadOnlyData();
        Assert.Equal("{\"dataVersion\":\"3\"}", File.ReadAllText(installed));
    }
}
