/*
 * Drives the client's boot state machine through a BootScene and checks what the stages leave
 * behind: installed data, stored preferences, tracked steps, dialogs and module calls. The prepare
 * callback plants files, preferences or failures, RunUntilState then runs the boot to a named
 * state, and the assertions read the fakes that the scene exposes. The detection test also builds
 * an AppUpdateState by hand against a fresh update fake, and the module order test calls the
 * module factory without booting at all.
 */
using Client.Common;
using Client.Shell;
using Client.UI.Views;
using Engine;

namespace Client.Tests.Shell;

public sealed class BootStateTests
{
    private static void WriteStartupConfig(string text)
    {
        // WriteAllText does not create missing folders, so the folder has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(AppPaths.GetStartupConfigPath())!);
        File.WriteAllText(AppPaths.GetStartupConfigPath(), text);
    }

    private static string PackagedDataFile => Path.Combine(Application.StreamingAssetsPath, AppConstants.DataFileName);

    /// <summary>
    /// Joined by plain concatenation, so this names a file inside the config directory only if that
    /// path ends in a separator.
    /// </summary>
    private static string InstalledDataFile => Util.GetConfigDirectory() + AppConstants.DataFileName;

    private static void WritePackagedData(string text) => File.WriteAllText(PackagedDataFile, text);

    [Fact]
    public void AnInstalledVersionEqualToThePackagedOneSkipsTheCopyAndTheReset()
    {
        using var boot = new BootScene(prepare: _ =>
        {
            // The packaged 7 equals the recorded 7, so the copy step ends in CopySkipped.
            WriteStartupConfig("{\"dataVersion\":\"7\"}");
            WritePackagedData("packaged");
            PrefsStore.SetInt(AppConstants.InstalledDataVersionKey, 7);
        });

        boot.RunUntilState(AppState.AppRun);

        Assert.Equal(0, boot.Update.ResetCount);
        // The preparation creates no installed file, so its absence here proves that nothing was
        // copied.
        Assert.False(File.Exists(InstalledDataFile));
        Assert.Contains((StartupSteps.Copy, StartupSteps.Begin, StartupSteps.CopySkipped), boot.Tracking.StartupSteps());
    }

    [Fact]
    public void ANewPackagedVersionIsCopiedAndRecorded()
    {
        using var boot = new BootScene(prepare: _ =>
        {
            // Packaged 8 against recorded 7 makes the copy run; the extra key shows that other
            // entries do not disturb reading the version.
            WriteStartupConfig("{\"dataVersion\":\"8\",\"other\":\"x\"}");
            WritePackagedData("packaged v8");
            PrefsStore.SetInt(AppConstants.InstalledDataVersionKey, 7);
            PrefsStore.SetInt(PrefsKeyNames.DataRevision, 99);
        });

        boot.RunUntilState(AppState.AppRun);

        Assert.Equal("packaged v8", File.ReadAllText(InstalledDataFile));
        Assert.Equal(1, boot.Update.ResetCount);
        Assert.Equal(8, PrefsStore.GetInt(AppConstants.InstalledDataVersionKey));
        // The revision was planted as 99, so finding 3 shows that the boot overwrote it along with
        // the reset.
        Assert.Equal(3, PrefsStore.GetInt(PrefsKeyNames.DataRevision));
        Assert.Contains((StartupSteps.Copy, StartupSteps.Begin, StartupSteps.CopyDone), boot.Tracking.StartupSteps());
        Assert.Equal(1, PrefsStore.GetInt(AppConstants.RunReachedKey));
    }

    /// <summary>
    /// Three ways to have no usable version: text that is not JSON, no file at all, and a version
    /// that is not a number.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("{\"dataVersion\":\"seven\"}")]
    public void AnUnreadableConfigurationStillCopiesButKeepsTheDownloadsAndRecordsNothing(string config)
    {
        using var boot = new BootScene(prepare: _ =>
        {
            // The empty case writes nothing, so it covers a missing configuration and not an empty
            // file.
            if (config.Length > 0)
                WriteStartupConfig(config);
            WritePackagedData("packaged");
            File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, "unused"), "");
            PrefsStore.SetInt(AppConstants.InstalledDataVersionKey, 7);
        });

        boot.RunUntilState(AppState.AppRun);

        Assert.Equal("packaged", File.ReadAllText(InstalledDataFile));
        Assert.Equal(0, boot.Update.ResetCount);
        // The recorded 7 stays, because there is no readable version to put in its place.
        Assert.Equal(7, PrefsStore.GetInt(AppConstants.InstalledDataVersionKey));
        Assert.Contains(boot.Tracking.StartupSteps(), s => s.Step == StartupSteps.Config && s.Detail == StartupSteps.Failure);
    }

    [Fact]
    public void AFailedCopyLeavesTheInstalledFileAndRecordsNoVersion()
    {
        using var boot = new BootScene(prepare: _ =>
        {
            DebugSettings.DebugMode = true;
            // Version 8 asks for a copy, but no packaged data file is written here, so the copy
            // has no source and fails.
            WriteStartupConfig("{\"dataVersion\":\"8\"}");
            Directory.CreateDirectory(Util.GetConfigDirectory());
            File.WriteAllText(InstalledDataFile, "installed v7");
            PrefsStore.SetInt(AppConstants.InstalledDataVersionKey, 7);
        });

        boot.RunUntilState(AppState.AppRun);

        // The old content must survive whole: a copy that emptied or deleted the target before
        // opening its source would break this.
        Assert.Equal("installed v7", File.ReadAllText(InstalledDataFile));
        Assert.Equal(0, boot.Update.ResetCount);
        Assert.Equal(7, PrefsStore.GetInt(AppConstants.InstalledDataVersionKey));
        Assert.Single(boot.Engine.Warnings(m => m.Contains(AppConstants.DataFileName)));
    }

    [Fact]
    public void AResetRequestEmptiesTheDownloadFolderOnce()
    {
        using var boot = new BootScene(prepare: _ => PrefsStore.SetInt(PrefsKeyNames.ResetRequest, 1));

        boot.RunUntilState(AppState.AppRun);

        // The key is removed once the request is honoured; if it stayed, the next start would find
        // the request again.
        Assert.False(PrefsStore.HasKey(PrefsKeyNames.ResetRequest));
        Assert.Equal(1, boot.Update.ResetCount);
    }

    [Fact]
    public void TheAssetManagerWaitsForTheSplash()
    {
        using var boot = new BootScene(prepare: _ => DebugSettings.DebugMode = true, splash: true, showTime: 2.5f);
        boot.Engine.Host.RunFrame();
        Assert.True(boot.StartupScreen!.ActiveSelf);

        boot.RunUntilState(AppState.AppUpdate);

        // The fake notes the splash state and the time when its version manager starts, so these
        // two checks prove the order and the 2.5 second delay, which the final state alone could
        // not show.
        Assert.True(boot.Update.SplashFinishedAtInit);
        Assert.True(boot.Update.VersionManagerInitTime >= 2.5f);
        Assert.False(boot.StartupScreen!.ActiveSelf);
        Assert.NotNull(PanelManager.getInstance().GetPanel(PanelPaths.StartupPanel));
    }

    [Fact]
    public void AnExceptionWhileEnteringAStateEndsInTheQuitOnlyDialog()
    {
        // The planted exception surfaces when AppUpdate starts the update flow, which is inside
        // entering the state.
        using var boot = new BootScene(prepare: b => b.Update.FailUpdateFlow = new InvalidOperationException("no flow"));

        boot.RunUntilState(AppState.AppUpdate);
        boot.Engine.Host.RunFrames(3);

        var dialog = QorTipsManager.Instance.Current!;
        Assert.Contains("no flow", dialog.Content);
        // The machine stays in AppUpdate: a failed entry neither advances to the run stage nor
        // falls back.
        Assert.Equal((uint)AppState.AppUpdate, boot.Current!.Id);
        Assert.Contains((StartupSteps.Update, StartupSteps.Failure, nameof(InvalidOperationException)), boot.Tracking.StartupSteps());
        Assert.Single(boot.Engine.Errors(m => m.Contains("no flow")));
        // Confirming the dialog quits the application.
        QorTipsManager.Instance.Current!.OnOk();
        Assert.True(Application.IsQuitting);
    }

    /// <summary>
    /// Each row holds the raw result, the expected flow starts and the expected override clears.
    /// Entering the state starts one flow by itself, so 2 means one restart: "retry" gives 1 + 1 =
    /// 2, while "default_server" stays at 1 and clears once. Unknown actions, a missing action key
    /// and unreadable text leave the counts at 1 and 0.
    /// </summary>
    [Theory]
    [InlineData("{\"action\":\"retry\"}", 2, 0)]
    [InlineData("{\"action\":\"recheck\"}", 2, 0)]
    [InlineData("{\"action\":\"default_server\"}", 1, 1)]
    [InlineData("{\"action\":\"other\"}", 1, 0)]
    [InlineData("{\"choice\":\"retry\"}", 1, 0)]
    [InlineData("", 1, 0)]
    [InlineData("not json", 1, 0)]
    public void DetectionResultsRestartTheFlowOrClearTheOverride(string result, int flows, int clears)
    {
        using var boot = new BootScene();
        boot.RunUntilState(AppState.AppRun);
        // The booted state has already dropped its subscription, so the results raised below reach
        // only the state built here.
        Assert.False(boot.Network.HasDetectionSubscriber);

        var update = new AppUpdateState(boot.Client);
        var fresh = new FakeUpdate();
        // Swapped in after the boot and before Enter, so the counts start from zero and exclude
        // the flow that the boot ran.
        BootSeams.Update = fresh;
        update.Enter(null);
        boot.Network.RaiseDetection(result);
        update.Exit(null);
        // Raised after Exit, this retry would add one more flow start if the handler were still
        // attached.
        boot.Network.RaiseDetection("{\"action\":\"retry\"}");

        Assert.Equal(flows, fresh.UpdateFlowStarts);
        Assert.Equal(clears, fresh.OverrideClears);
    }

    [Fact]
    public void TheRunStageCreatesTheNativeInputLuaAndNetModulesInThatOrder()
    {
        using var engine = new TestEngine();

        var modules = AppRunState.CreateClientModules();

        Assert.Equal([ModuleNames.Native, ModuleNames.Input, ModuleNames.Lua, ModuleNames.Net], modules.Select(m => m.ModuleName));
        // The Lua module takes hold of static state as soon as it is constructed, so the modules
        // are disposed although none was initialised.
        foreach (var module in modules)
            module.Dispose();
    }

    [Fact]
    public void ModulesTickInOrderFollowedByTheNetworkDeliveryInTheSameFrame()
    {
        var calls = new List<string>();
        string[] names = [ModuleNames.Native, ModuleNames.Input, ModuleNames.Lua, ModuleNames.Net];
        using var boot = new BootScene(modules: () => [.. names.Select(n => new RecordingModule(n, calls))]);
        boot.RunUntilState(AppState.AppRun);
        // One frame is spent in the run stage before both lists are cleared, so the assertions see
        // the calls of exactly one complete frame.
        boot.Engine.Host.RunFrame();
        boot.Calls.Clear();
        calls.Clear();

        boot.Engine.Host.RunFrame();

        Assert.Equal(names, calls);
        Assert.Equal(["tcp", "http"], boot.Calls);
    }

    [Fact]
    public void AFailingModuleIsLoggedAndTheOthersAndTheNetworkStillRun()
    {
        var calls = new List<string>();
        // B fails in initialisation as well as in every update, which shows that a module whose
        // initialisation failed still gets its tick.
        using var boot = new BootScene(modules: () =>
            [new RecordingModule("A", calls), new RecordingModule("B", calls, failUpdate: true, failInit: true), new RecordingModule("C", calls)]);
        boot.RunUntilState(AppState.AppRun);
        boot.Engine.Host.RunFrame();
        calls.Clear();
        boot.Calls.Clear();

        boot.Engine.Host.RunFrame();

        // B is listed because it records the call before it throws; C after it proves that the
        // loop goes on.
        Assert.Equal(["A", "B", "C"], calls);
        Assert.Equal(["tcp", "http"], boot.Calls);
        Assert.Contains((StartupSteps.Module, StartupSteps.Failure, "B"), boot.Tracking.StartupSteps());
        Assert.Contains(boot.Engine.Errors(), m => m.Contains("B failed"));
    }

    [Fact]
    public void ModulesAreCreatedShortlyAfterStartAndInitialisedOnlyInTheRunStage()
    {
        var module = new RecordingModule("M", []);
        using var boot = new BootScene(splash: true, modules: () => [module]);

        boot.RunSeconds(0.5f);
        // Half a second in, with the splash still up, the module is registered, but its null Owner
        // shows that Initialize has not run yet.
        Assert.Same(module, boot.Client.GetModule("M"));
        Assert.Null(module.Owner);

        boot.RunUntilState(AppState.AppRun);
        Assert.Same(boot.Client, module.Owner);
    }
}
